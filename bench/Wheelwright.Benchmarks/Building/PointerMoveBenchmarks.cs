using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;

namespace Wheelwright.Benchmarks.Building;

/// <summary>
/// One pointer move with a cube in hand over a 300-cube car (10 × 10 × 3): the placement ray, both snap
/// searches, the overlap test and the outline colour, beside the plain scan of every snap point in the scene
/// that any search has to make.
/// </summary>
[MemoryDiagnoser]
public class PointerMoveBenchmarks
{
    private GameWorld _world = null!;
    private CarBuilder _builder = null!;
    private RigidBodyCollisionChecker _checker = null!;
    private readonly Vector2[] _points = new Vector2[2];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameWorld(new Logger(console: false));
        var assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        ComponentTypes.Register(typeof(Item).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        var cube = assets.GetAsset<ItemData>("items/Cube");
        var inventory = new SceneObject("Inventory");
        inventory.AttachComponent(new InventoryManager { ItemSlots = { new InventoryItemSlot { Item = cube, Count = 400 } } });
        var platform = new SceneObject("Platform");
        platform.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        platform.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(14, 0.3f, 14));
        platform.AddComponent<BoxCollider>().Size = new Vector3(14, 0.3f, 14);
        var carObject = new SceneObject("Car");
        carObject.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var parts = new SceneObject("Parts");
        parts.Transform.SetParent(carObject.Transform, false);
        var car = (Wheelwright.Game.Car.Car)carObject.AttachComponent(new Wheelwright.Game.Car.Car { parts = parts.Transform, bodies = parts.Transform });
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 14, -16);
        var camera = cam.AddComponent<Camera>();
        _world.AddRootsToScene(new[] { inventory, platform, carObject, cam });
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0), Vector3.UnitY);
        _world.Tick(1f / 60f);

        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                for (int y = 0; y < 3; y++)
                {
                    var pos = new Vector3(x - 4.5f, 0.8f + y, z - 4.5f);
                    var item = _world.Instantiate(cube.itemTemplate!.SceneObject, null, pos, Quaternion.Identity).GetComponent<Item>()!;
                    car.AddPart(item);
                }

        var builderObject = new SceneObject("CarBuilder");
        _builder = (CarBuilder)builderObject.AttachComponent(new CarBuilder { car = car, buildPlatform = platform, camera = camera });
        _world.AddToScene(builderObject);
        _builder.StartBuild();
        _builder.OnPartSelect(cube.itemTemplate!);
        _world.Tick(1f / 60f);
        _world.Tick(1f / 60f);
        _checker = _builder.DraggedObject!.GetComponentInHierarchy<RigidBodyCollisionChecker>()!;
        // Two points over the car's top, half a cube apart: each move finds a new snap pair.
        _points[0] = Screen(camera, new Vector3(0.5f, 3.3f, 0.5f));
        _points[1] = Screen(camera, new Vector3(1.0f, 3.3f, 0.5f));
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainScan()
    {
        float best = float.MaxValue;
        var target = new Vector3(0.5f, 3.3f, 0.5f);
        foreach (var s in _world.FindAll<SnapPoint>())
            best = MathF.Min(best, Vector3.DistanceSquared(s.Transform.Position, target));
        return best;
    }

    [Benchmark]
    public bool PointerMove()
    {
        var p = _points[_next ^= 1];
        _builder.PositionDraggable(p.X, p.Y);
        _builder.CheckIsOnPlatform();
        bool overlaps = _checker.CheckIntersectsWithAny();
        _builder.UpdateDraggableColor();
        return overlaps && _builder.CanConnect();
    }
}
