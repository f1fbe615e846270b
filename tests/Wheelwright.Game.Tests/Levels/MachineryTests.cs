using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

public class MachineryTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void A_platform_leg_eases_in_and_out(float u, float s) => Assert.Equal(s, MovingPlatform.Curve(u), 5);

    [Fact]
    public void A_ten_unit_leg_at_speed_two_takes_five_seconds_and_is_half_way_at_two_and_a_half()
    {
        using var t = new GameTestWorld();
        var platform = Platform(t.World, new Vector3(0, 0, 10), speed: 2f);
        // The first frame sets the leg out; travel starts with the next.
        t.Step(151);
        Assert.InRange(platform.Transform.Position.Z, 4.99f, 5.01f);
        t.Step(150);
        Assert.InRange(platform.Transform.Position.Z, 9.95f, 10f);
        t.Step(150);
        Assert.InRange(platform.Transform.Position.Z, 4.9f, 5.1f);
    }

    [Fact]
    public void A_platform_whose_target_is_its_start_stays_put()
    {
        using var t = new GameTestWorld();
        var platform = Platform(t.World, new Vector3(3, 1, 2), speed: 2f, start: new Vector3(3, 1, 2));
        t.Step(30);
        Assert.Equal(new Vector3(3, 1, 2), platform.Transform.Position);
    }

    [Fact]
    public void An_oscillator_follows_a_sine_of_its_travel()
    {
        var start = new Vector3(1, 5, 0);
        var travel = new Vector3(0, 2, 0);
        Assert.Equal(start, Oscillator.Position(start, travel, 0f));
        Assert.Equal(7f, Oscillator.Position(start, travel, MathF.PI / 2).Y, 5);
        Assert.Equal(5f, Oscillator.Position(start, travel, MathF.PI).Y, 4);
        Assert.Equal(3f, Oscillator.Position(start, travel, 3 * MathF.PI / 2).Y, 5);
    }

    [Fact]
    public void A_running_oscillator_is_two_up_after_a_quarter_swing()
    {
        using var t = new GameTestWorld();
        var o = t.World.CreateObject("Swinger", position: new Vector3(0, 5, 0));
        o.AddComponent<BoxCollider>();
        o.AddComponent<RigidBody>().IsKinematic = true;
        var oscillator = o.AddComponent<Oscillator>();
        oscillator.travel = new Vector3(0, 2, 0);
        oscillator.speed = 1f;
        t.Step((int)MathF.Round(MathF.PI / 2 * 60) + 2);
        Assert.Equal(7f, o.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(9f, 0.6f)]
    [InlineData(10f, 0.2f)]
    public void A_lift_starts_and_stops_at_a_fifth_of_its_speed(float y, float factor) =>
        Assert.Equal(factor, Excalator.SpeedFactor(0f, 10f, y), 4);

    [Theory]
    [InlineData(0f, 1f, 3000f + 10000f)]
    [InlineData(2f, 1f, 3000f - 10000f / 9f)]
    [InlineData(1f, 1f, 3000f)]
    [InlineData(0f, 1f, 100000f)]
    public void The_lift_force_grows_with_the_square_of_the_relative_speed_error(float vertical, float desired, float expected)
    {
        float start = expected >= 100000f ? 99000f : 3000f;
        Assert.Equal(expected, Excalator.NextPower(start, desired, vertical, 100000f), 1);
    }

    [Fact]
    public void A_lift_waits_at_rest_then_rises_straight_up_and_rests_at_the_top()
    {
        using var t = new GameTestWorld();
        var o = new SceneObject("Lift");
        o.Transform.LocalPosition = new Vector3(4, 0, -2);
        o.AttachComponent(new BoxCollider { Size = new Vector3(4, 0.5f, 4) });
        var body = (RigidBody)o.AttachComponent(new RigidBody { Mass = 200f, IsKinematic = true });
        o.AttachComponent(new ConstantForce());
        // The ends are taken at creation, so the lift is set up before it joins.
        var lift = (Excalator)o.AttachComponent(new Excalator { targetHeight = 3f, speed = 2f, delay = 1f });
        t.World.AddToScene(o);
        t.Step(30);
        Assert.False(lift.IsMoving);
        Assert.True(body.IsKinematic);
        t.Step(60 * 8);
        Assert.True(body.IsKinematic, "resting at the top");
        Assert.Equal(3f, o.Transform.Position.Y, 2);
        Assert.Equal(4f, o.Transform.Position.X, 3);
        Assert.Equal(-2f, o.Transform.Position.Z, 3);
    }

    private static MovingPlatform Platform(GameWorld world, Vector3 target, float speed, Vector3 start = default)
    {
        var o = new SceneObject("Platform");
        o.Transform.LocalPosition = start;
        o.AttachComponent(new BoxCollider());
        o.AttachComponent(new RigidBody { IsKinematic = true });
        var platform = (MovingPlatform)o.AttachComponent(new MovingPlatform { target = target, speed = speed });
        world.AddToScene(o);
        return platform;
    }
}
