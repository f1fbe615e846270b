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
    private CubeCarRig _rig = null!;
    private GameWorld _world = null!;
    private CarBuilder _builder = null!;
    private RigidBodyCollisionChecker _checker = null!;
    private readonly Vector2[] _points = new Vector2[2];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new CubeCarRig();
        _world = _rig.World;
        _builder = _rig.Builder;
        var camera = _rig.Camera;
        var cube = _rig.Cube;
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
    public void Cleanup() => _rig.Dispose();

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
