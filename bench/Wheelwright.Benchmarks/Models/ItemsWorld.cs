using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Items;

namespace Wheelwright.Benchmarks.Models;

/// <summary>A current headless world with every part record loaded: what building display models needs.</summary>
internal static class ItemsWorld
{
    public static GameWorld Open(out AssetDatabase assets)
    {
        ComponentTypes.Register(typeof(CarBody).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        var world = new GameWorld(new Logger(console: false)) { Assets = assets };
        world.MakeCurrent();
        var catalogue = assets; // an out parameter cannot be read inside the lambda
        var records = Directory.GetFiles(Path.Combine(assets.Root, "items"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Select(id => catalogue.GetAsset<ItemData>("items/" + id)).ToList();
        world.CreateObject("Items").AttachComponent(new ItemsManager { items = records });
        return world;
    }
}
