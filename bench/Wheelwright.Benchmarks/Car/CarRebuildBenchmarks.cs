using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Benchmarks.Car;

/// <summary>
/// Rebuilding the drive form of a car of 200 real parts (a 10 × 18 deck of cubes on 20 wheels): copying the build
/// form, grouping it through the snap points and setting up the bodies. The baseline is the copy of the build form
/// alone, measured side by side, so the ratio shows what the grouping and set-up add on top of it.
/// </summary>
[MemoryDiagnoser]
public class CarRebuildBenchmarks
{
    private GameWorld _world = null!;
    private Wheelwright.Game.Car.Car _car = null!;

    [Params(40, 200)]
    public int Parts;

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(typeof(CarBody).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        var assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        _world = new GameWorld(new Logger(console: false)) { Assets = assets };
        _world.MakeCurrent();
        var cube = assets.GetAsset<ItemData>("items/Cube");
        var wheel = assets.GetAsset<ItemData>("items/Wheel");

        var inventory = new SceneObject("Inventory");
        inventory.AttachComponent(new InventoryManager
        {
            ItemSlots = { new InventoryItemSlot { Item = cube, Count = 1000 }, new InventoryItemSlot { Item = wheel, Count = 1000 } },
        });
        var root = new SceneObject("Car");
        var parts = new SceneObject("Parts");
        parts.Transform.SetParent(root.Transform, worldPositionStays: false);
        var bodies = new SceneObject("Bodies");
        bodies.Transform.SetParent(root.Transform, worldPositionStays: false);
        _car = (Wheelwright.Game.Car.Car)root.AttachComponent(new Wheelwright.Game.Car.Car
        {
            parts = parts.Transform,
            bodies = bodies.Transform,
            carBodyTemplate = assets.GetTemplate("CarBody"),
        });
        _world.AddRootsToScene(new[] { inventory, root });

        int wheelsPerSide = Parts / 20;
        int length = wheelsPerSide * 2;
        int width = (Parts - 2 * wheelsPerSide) / length;
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++)
                Place(cube, new Vector3(x, 0, z), 0f);
        for (int i = 0; i < wheelsPerSide; i++)
        {
            float z = 2 * i;
            Place(wheel, new Vector3(width - 0.5f + 0.325f, 0, z), 0f);
            Place(wheel, new Vector3(-0.5f - 0.325f, 0, z), 180f);
        }
        if (_car.GetPartsCount() != Parts) throw new InvalidOperationException($"built {_car.GetPartsCount()} parts, wanted {Parts}");
        _car.SetDriveMode();
        _car.SetBuildMode();
    }

    private void Place(ItemData record, Vector3 position, float yaw)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var item = _world.Instantiate(record.itemTemplate!.SceneObject, null, position, rotation).GetComponent<Item>()!;
        _car.AddPart(item);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The rebuild's copy step on its own: the hidden build form copied and thrown away.</summary>
    [Benchmark(Baseline = true)]
    public void CopyBuildForm()
    {
        var parts = _car.parts!.SceneObject;
        parts.SetActive(false);
        ObjectUtils.CreateClone(parts).Destroy();
        parts.SetActive(true);
    }

    [Benchmark]
    public int RebuildDriveForm()
    {
        _car.PartPropertiesChanged();
        _car.SetDriveMode();
        _car.SetBuildMode();
        return _car.CarBodies.Count;
    }
}
