using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

public class TriggerAndLayerTests
{
    private sealed class Journal : Component, ITriggerHandler, ICollisionHandler
    {
        public readonly List<string> Lines = new();
        public void OnTriggerEnter(Collider other) => Lines.Add($"enter {other.Name}");
        public void OnTriggerLeave(Collider other) => Lines.Add($"leave {other.Name}");
        public void OnCollisionEnter(Collision c) => Lines.Add($"hit {c.Collider.Name} {c.Contacts.Count}");
    }

    [Fact]
    public void Trigger_enter_and_leave_arrive_once_per_overlap()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var zone = f.World.CreateObject("Zone", position: new Vector3(0, 0, 5f));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var zoneJournal = zone.AddComponent<Journal>();
        var ball = f.Sphere(Vector3.Zero, 0.25f);
        var ballJournal = ball.SceneObject.AddComponent<Journal>();
        ball.Velocity = new Vector3(0, 0, 5f);
        f.StepSeconds(2.5f);
        Assert.Equal(new[] { "enter Sphere", "leave Sphere" }, zoneJournal.Lines);
        Assert.Equal(new[] { "enter Zone", "leave Zone" }, ballJournal.Lines);
        Assert.InRange(ball.Transform.Position.Z, 11f, 14f); // passed straight through
    }

    [Fact]
    public void Kinematic_trigger_part_reports_static_and_kinematic_colliders_and_its_own_body_hears_it()
    {
        using var f = new PhysicsFixture();
        var wall = f.World.CreateObject("Wall", position: new Vector3(0, 0, 0));
        wall.AddComponent<BoxCollider>();
        var placed = f.Box(new Vector3(3f, 0, 0));
        placed.IsKinematic = true;
        placed.SceneObject.Name = "Placed";

        var dragged = f.World.CreateObject("Dragged", position: new Vector3(10f, 0, 0));
        var rb = dragged.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var child = f.World.CreateObject("Piece", dragged.Transform, new Vector3(10f, 0, 0));
        var c = child.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        var bodyJournal = dragged.AddComponent<Journal>();
        f.Step();
        dragged.Transform.Position = new Vector3(0.5f, 0, 0);
        f.Step();
        dragged.Transform.Position = new Vector3(2.5f, 0, 0);
        f.Step();
        dragged.Transform.Position = new Vector3(10f, 0, 0);
        f.Step();
        Assert.Equal(new[] { "enter Wall", "leave Wall", "enter Placed", "leave Placed" }, bodyJournal.Lines);
    }

    [Fact]
    public void Destroying_an_overlapping_collider_sends_leave_to_the_other_side()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var zone = f.World.CreateObject("Zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var journal = zone.AddComponent<Journal>();
        var ball = f.Sphere(Vector3.Zero, 0.25f);
        f.Step();
        ball.SceneObject.Destroy();
        f.Step();
        Assert.Equal(new[] { "enter Sphere", "leave Sphere" }, journal.Lines);
    }

    [Fact]
    public void Layers_the_matrix_separates_never_touch()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.IgnoreLayerCollision(3, 4);
        var ground = f.Ground();
        ground.Layer = 3;
        var zone = f.World.CreateObject("Zone", position: new Vector3(0, 3f, 0));
        zone.Layer = 3;
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var journal = zone.AddComponent<Journal>();
        var ghost = f.Box(new Vector3(0, 5f, 0));
        ghost.SceneObject.Layer = 4;
        var solid = f.Box(new Vector3(3f, 5f, 0));
        solid.SceneObject.Layer = 5;
        f.StepSeconds(2f);
        Assert.True(ghost.Transform.Position.Y < -5f, "the separated box falls through the ground");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void Collision_enter_reports_the_other_collider_and_contact_points_once()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundJournal = ground.AddComponent<Journal>();
        var box = f.Box(new Vector3(0, 2f, 0));
        var boxJournal = box.SceneObject.AddComponent<Journal>();
        f.StepSeconds(2f);
        Assert.Single(groundJournal.Lines);
        Assert.StartsWith("hit Box ", groundJournal.Lines[0]);
        Assert.Single(boxJournal.Lines);
        Assert.StartsWith("hit Ground ", boxJournal.Lines[0]);
        Assert.NotEqual("hit Ground 0", boxJournal.Lines[0]);
    }
}
