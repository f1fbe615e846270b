using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;

namespace Wheelwright.Benchmarks.Building;

/// <summary>
/// A build platform with a 300-cube car on it (10 × 10 × 3), a camera looking down at it from the front and the car
/// builder in build mode: the scene the building benchmarks measure in.
/// </summary>
internal sealed class CubeCarRig : IDisposable
{
    public CubeCarRig()
    {
        World = new GameWorld(new Logger(console: false));
        var assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        ComponentTypes.Register(typeof(Item).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        Cube = assets.GetAsset<ItemData>("items/Cube");
        var inventory = new SceneObject("Inventory");
        inventory.AttachComponent(new InventoryManager { ItemSlots = { new InventoryItemSlot { Item = Cube, Count = 400 } } });
        var platform = new SceneObject("Platform");
        platform.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        platform.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(14, 0.3f, 14));
        platform.AddComponent<BoxCollider>().Size = new Vector3(14, 0.3f, 14);
        var carObject = new SceneObject("Car");
        carObject.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var parts = new SceneObject("Parts");
        parts.Transform.SetParent(carObject.Transform, false);
        Car = (Wheelwright.Game.Car.Car)carObject.AttachComponent(new Wheelwright.Game.Car.Car { parts = parts.Transform, bodies = parts.Transform });
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 14, -16);
        Camera = cam.AddComponent<Camera>();
        World.AddRootsToScene(new[] { inventory, platform, carObject, cam });
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0), Vector3.UnitY);
        World.Tick(1f / 60f);

        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                for (int y = 0; y < 3; y++)
                {
                    var pos = new Vector3(x - 4.5f, 0.8f + y, z - 4.5f);
                    var item = World.Instantiate(Cube.itemTemplate!.SceneObject, null, pos, Quaternion.Identity).GetComponent<Item>()!;
                    Car.AddPart(item);
                }

        var builderObject = new SceneObject("CarBuilder");
        Builder = (CarBuilder)builderObject.AttachComponent(new CarBuilder { car = Car, buildPlatform = platform, camera = Camera });
        World.AddToScene(builderObject);
        Builder.StartBuild();
    }

    public GameWorld World { get; }
    public ItemData Cube { get; }
    public Wheelwright.Game.Car.Car Car { get; }
    public Camera Camera { get; }
    public CarBuilder Builder { get; }

    public void Dispose() => World.Dispose();
}
