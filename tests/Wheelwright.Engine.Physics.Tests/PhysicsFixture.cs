using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Engine.Physics.Tests;

/// <summary>A fresh game world with physics, stepped at the fixed rate, and builders for the usual objects.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsFixture()
    {
        World = new GameWorld(new Logger(console: false));
        Physics = PhysicsWorld.Of(World);
    }

    public GameWorld World { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Runs whole frames of one fixed step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Tick(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public SceneObject Ground(float size = 200f, float thickness = 1f)
    {
        var g = World.CreateObject("Ground", position: new Vector3(0, -thickness / 2f, 0));
        g.AddComponent<BoxCollider>().Size = new Vector3(size, thickness, size);
        return g;
    }

    public RigidBody Box(Vector3 position, Vector3? size = null, float mass = 1f, Quaternion? rotation = null)
    {
        var o = World.CreateObject("Box", position: position, rotation: rotation);
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public RigidBody Sphere(Vector3 position, float radius, float mass = 1f)
    {
        var o = World.CreateObject("Sphere", position: position);
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => World.Dispose();
}
