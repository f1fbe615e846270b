using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wheelwright.Benchmarks.Physics;

/// <summary>
/// 1,000 boxes in stacks of ten and 20 four-wheel cars driving circles, built twice: through our layer, and as the
/// same bodies in a Jitter world of their own. Sleeping is off in both so every body is simulated every step; the
/// cars' chassis are continuous in both, as the test car's is.
/// </summary>
internal sealed class PhysicsStepScene : IDisposable
{
    public const float Dt = 1f / 60f;
    private const int Stacks = 100, StackHeight = 10, Cars = 20;

    public PhysicsStepScene(bool deterministic)
    {
        Game = new GameWorld(new Wheelwright.Engine.Logger(console: false));
        Physics = PhysicsWorld.Of(Game);
        Physics.Settings.AllowSleeping = false;
        Physics.Settings.Deterministic = deterministic;
        var ground = Game.CreateObject("Ground", position: new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        ForEachBox(p =>
        {
            var o = Game.CreateObject("Box", position: p);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Wheelwright.Engine.Physics.RigidBody>();
        });
        for (int i = 0; i < Cars; i++)
        {
            var car = TestVehicle.Build(Game, CarPosition(i));
            car.Throttle = 0.6f;
            car.Steering = 0.5f;
        }

        Raw = new World { AllowDeactivation = false, SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular, SolverIterations = Physics.Settings.SolverIterations };
        var rawGround = Raw.CreateRigidBody();
        rawGround.Position = new Vector3(0, -0.5f, 0);
        rawGround.AddShape(new BoxShape(1000f, 1f, 1000f));
        rawGround.MotionType = MotionType.Static;
        ForEachBox(p => RawBody(p, new BoxShape(1f), 1f));
        for (int i = 0; i < Cars; i++) RawBody(CarPosition(i) + new Vector3(0, 0.2f, 0), new BoxShape(1.8f, 0.5f, 4f), TestVehicle.ChassisMass).EnableCcd = true;

        // Settle both before measuring.
        for (int i = 0; i < 120; i++)
        {
            Game.Tick(Dt);
            Raw.Step(Dt, true);
        }
    }

    public GameWorld Game { get; }
    public PhysicsWorld Physics { get; }
    public World Raw { get; }

    public void RawStep() => Raw.Step(Dt, true);

    /// <summary>A step as a frame's catch-up steps follow each other.</summary>
    public void Step()
    {
        Physics.Step(Dt);
        Physics.DeliverNotifications();
    }

    /// <summary>A step as a frame of one step takes it: the workers are put to sleep after it.</summary>
    public void FrameStep()
    {
        Step();
        Physics.StepsDone();
    }

    public void Dispose()
    {
        Game.Dispose();
        Raw.Dispose();
    }

    private JBody RawBody(Vector3 position, RigidBodyShape shape, float mass)
    {
        JBody b = Raw.CreateRigidBody();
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
