using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

/// <summary>
/// Poses cross between transforms and bodies only where something changed: a transform set from code reaches the
/// simulation, a body moved by the simulation reaches its transform, and a body at rest is left alone.
/// </summary>
public class PoseSyncTests
{
    public static TheoryData<string> MovedFromCode => new() { "body", "body's parent", "part of a body", "static collider" };

    [Theory]
    [MemberData(nameof(MovedFromCode))]
    public void A_transform_set_from_code_reaches_the_simulation_on_the_next_step(string moved)
    {
        using var f = new PhysicsFixture();
        var holder = f.World.CreateObject("Holder");
        var body = f.Box(new Vector3(0, 10f, 0));
        body.Transform.SetParent(holder.Transform);
        body.UseGravity = false;
        var part = f.World.CreateObject("Part", body.Transform, new Vector3(0, 10f, 2f));
        part.AddComponent<BoxCollider>();
        var wall = f.World.CreateObject("Wall", position: new Vector3(0, 10f, -20f));
        wall.AddComponent<BoxCollider>();
        f.Step(3);

        var shift = new Vector3(7f, 0, 0);
        var (target, seen) = moved switch
        {
            "body" => (body.Transform, body.SceneObject),
            "body's parent" => (holder.Transform, body.SceneObject),
            "part of a body" => (part.Transform, part),
            _ => (wall.Transform, wall),
        };
        var expected = seen.Transform.Position + shift;
        target.Position += shift;
        f.Step();

        // A ray down onto where the moved thing now is finds it there, and a moved body stays where it was put.
        Assert.True(f.Physics.Raycast(expected + new Vector3(0, 5f, 0), -Vector3.UnitY, out var hit, 10f), $"{moved}: nothing at {expected}");
        Assert.Same(seen, hit.Collider.SceneObject);
        Assert.True(Vector3.Distance(seen.Transform.Position, expected) < 1e-4f, $"{moved}: at {seen.Transform.Position}, put at {expected}");
    }

    public static TheoryData<string> Rehomed => new() { "static collider under a body", "part of one body under another", "part taken out to stand alone" };

    [Theory]
    [MemberData(nameof(Rehomed))]
    public void A_collider_moved_in_the_hierarchy_belongs_to_its_new_body_from_the_next_step(string move)
    {
        using var f = new PhysicsFixture();
        var first = f.Box(new Vector3(0, 10f, 0));
        var second = f.Box(new Vector3(5f, 10f, 0));
        first.UseGravity = second.UseGravity = false;
        var piece = f.World.CreateObject("Piece", move == "static collider under a body" ? null : first.Transform, new Vector3(0, 10f, 3f));
        var collider = piece.AddComponent<BoxCollider>();
        f.Step(3);

        RigidBody? expected = move switch
        {
            "static collider under a body" => second,
            "part of one body under another" => second,
            _ => null,
        };
        piece.Transform.SetParent(expected?.Transform);
        f.Step();
        if (expected is not null) expected.Velocity = new Vector3(0, -3f, 0);
        f.StepSeconds(0.5f);

        var at = piece.Transform.Position;
        Assert.True(f.Physics.Raycast(at + new Vector3(0, 5f, 0), -Vector3.UnitY, out var hit, 10f), $"{move}: nothing at {at}");
        Assert.Same(collider, hit.Collider);
        Assert.Same(expected, hit.RigidBody);
        if (expected is not null) Assert.True(at.Y < 9f, $"{move}: the piece did not go down with its new body ({at})");
    }

    [Fact]
    public void A_body_moved_by_the_simulation_is_read_back_every_step_down_to_a_body_inside_it()
    {
        using var f = new PhysicsFixture();
        var outer = f.Box(new Vector3(0, 20f, 0));
        var inner = f.World.CreateObject("Inner", outer.Transform, new Vector3(5f, 20f, 0));
        inner.AddComponent<BoxCollider>();
        var innerBody = inner.AddComponent<RigidBody>();
        f.Step();
        foreach (var rb in new[] { outer, innerBody })
        {
            long version = rb.Transform.PoseVersion;
            f.Step();
            Assert.True(rb.Transform.PoseVersion > version, $"{rb.SceneObject.Name}: its transform was not written");
            Assert.True(Vector3.Distance(rb.Transform.Position, rb.WorldCenterOfMass) < 1e-4f, $"{rb.SceneObject.Name}: transform {rb.Transform.Position}, body {rb.WorldCenterOfMass}");
        }
        Assert.True(innerBody.Transform.Position.Y < 20f, "the inner body did not fall");
    }

    [Fact]
    public void A_sleeping_body_s_transform_is_left_alone_while_others_move()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var sleeper = f.Box(new Vector3(0, 0.5f, 0));
        f.StepSeconds(4f);
        Assert.True(sleeper.IsSleeping, "the box should have fallen asleep at rest");
        var faller = f.Box(new Vector3(30f, 40f, 0));
        long sleeperVersion = sleeper.Transform.PoseVersion;
        long fallerVersion = faller.Transform.PoseVersion;
        var rest = sleeper.Transform.Position;

        f.Step(60);

        Assert.True(sleeper.IsSleeping);
        Assert.Equal(sleeperVersion, sleeper.Transform.PoseVersion);
        Assert.Equal(rest, sleeper.Transform.Position);
        Assert.True(faller.Transform.PoseVersion > fallerVersion, "the falling box's transform was not written");
    }
}
