using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wheelwright.Benchmarks.Physics;

/// <summary>
/// One physics step of 1,000 boxes in stacks of ten and 20 four-wheel cars driving circles, through our layer
/// (components, sync, wheels, triggers, notifications) against the same bodies stepped by Jitter alone, side by side.
/// Sleeping is off in both so every body is simulated every step; the cars' chassis are continuous in both, as the
/// test car's is. Steps follow each other as a frame's catch-up steps do; the last method ends each step as a frame
/// of one step does, putting Jitter's workers to sleep, so it pays for waking them every step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const float Dt = 1f / 60f;
    private const int Stacks = 100, StackHeight = 10, Cars = 20;

    private GameWorld _game = null!;
    private PhysicsWorld _physics = null!;
    private World _raw = null!;

    [Params(true, false)]
    public bool Deterministic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameWorld(new Wheelwright.Engine.Logger(console: false));
        _physics = PhysicsWorld.Of(_game);
        _physics.Settings.AllowSleeping = false;
        _physics.Settings.Deterministic = Deterministic;
        var ground = _game.CreateObject("Ground", position: new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        ForEachBox(p =>
        {
            var o = _game.CreateObject("Box", position: p);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Wheelwright.Engine.Physics.RigidBody>();
        });
        for (int i = 0; i < Cars; i++)
        {
            var car = TestVehicle.Build(_game, CarPosition(i));
            car.Throttle = 0.6f;
            car.Steering = 0.5f;
        }

        _raw = new World { AllowDeactivation = false, SolveMode = Deterministic ? SolveMode.Deterministic : SolveMode.Regular, SolverIterations = _physics.Settings.SolverIterations };
        var rawGround = _raw.CreateRigidBody();
        rawGround.Position = new Vector3(0, -0.5f, 0);
        rawGround.AddShape(new BoxShape(1000f, 1f, 1000f));
        rawGround.MotionType = MotionType.Static;
        ForEachBox(p => RawBody(p, new BoxShape(1f), 1f));
        for (int i = 0; i < Cars; i++) RawBody(CarPosition(i) + new Vector3(0, 0.2f, 0), new BoxShape(1.8f, 0.5f, 4f), TestVehicle.ChassisMass).EnableCcd = true;

        // Settle both before measuring.
        for (int i = 0; i < 120; i++)
        {
            _game.Tick(Dt);
            _raw.Step(Dt, true);
        }
    }

    [Benchmark(Baseline = true, Description = "Jitter2 alone")]
    public void RawJitterStep() => _raw.Step(Dt, true);

    [Benchmark(Description = "Wheelwright physics")]
    public void WheelwrightStep()
    {
        _physics.Step(Dt);
        _physics.DeliverNotifications();
    }

    [Benchmark(Description = "Wheelwright physics, one step a frame")]
    public void WheelwrightFrameStep()
    {
        _physics.Step(Dt);
        _physics.DeliverNotifications();
        _physics.StepsDone();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _raw.Dispose();
    }

    private JBody RawBody(Vector3 position, RigidBodyShape shape, float mass)
    {
        JBody b = _raw.CreateRigidBody();
        b.Position = position;
        b.AddShape(shape);
        b.SetMassInertia(mass);
        b.Friction = 0.6f;
        return b;
    }

    private static void ForEachBox(Action<Vector3> make)
    {
        for (int s = 0; s < Stacks; s++)
            for (int h = 0; h < StackHeight; h++)
                make(new Vector3(s % 10 * 3f - 15f, 0.5f + h, s / 10 * 3f - 15f));
    }

    private static Vector3 CarPosition(int i) => new(60f + i % 5 * 30f, 1f, i / 5 * 30f);
}
