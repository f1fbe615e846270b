using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Tests;

namespace Wheelwright.Game.Tests.Driving;

/// <summary>A floating body with a vehicle controller and a drive controller, and the input manager it reads.</summary>
internal sealed class DriveRig : IDisposable
{
    public DriveRig(float mass = 100f)
    {
        Test = new GameTestWorld();
        Input = World.CreateObject("Input").AddComponent<InputManager>();
        var root = new SceneObject("Body");
        Body = (RigidBody)root.AttachComponent(new RigidBody { Mass = mass, UseGravity = false, Drag = 0f, AngularDrag = 0f });
        root.AttachComponent(new BoxCollider { Size = Vector3.One });
        Vehicle = (VehicleController)root.AttachComponent(new VehicleController());
        Drive = (DriveController)root.AttachComponent(new DriveController());
        World.AddToScene(root);
        Test.Step();
    }

    public GameTestWorld Test { get; }
    public GameWorld World => Test.World;
    public InputManager Input { get; }
    public RigidBody Body { get; }
    public VehicleController Vehicle { get; }
    public DriveController Drive { get; }

    /// <summary>A booster on the body at a local position, pushing along the body's +Z.</summary>
    public Booster AddBooster(bool triggerable, float power, Vector3 localPosition)
    {
        var o = World.CreateObject("Booster", Body.Transform, Body.Transform.TransformPoint(localPosition), Body.Transform.Rotation);
        var flame = World.CreateObject("Flame", o.Transform, o.Transform.Position - o.Transform.Forward * 0.5f);
        flame.SetActive(false);
        var booster = o.AddComponent<Booster>();
        booster.power = power;
        booster.isTriggerable = triggerable;
        booster.flame = flame;
        return booster;
    }

    /// <summary>One physics step (one frame at the fixed rate).</summary>
    public void Step(int steps = 1) => Test.Step(steps);

    public void Dispose() => Test.Dispose();
}
