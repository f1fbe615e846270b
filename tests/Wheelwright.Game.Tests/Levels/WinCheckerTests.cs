using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Utils;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

public class WinCheckerTests
{
    [Theory]
    [InlineData(1.0, 15000.0)]
    [InlineData(10.0, 1500.0)]
    [InlineData(30.0, 500.0)]
    public void A_goal_scores_fifteen_thousand_over_the_seconds_taken(double seconds, double score) =>
        Assert.Equal(score, ColliderWinChecker.Score(TimeSpan.FromSeconds(seconds)), 6);

    [Fact]
    public void Reaching_the_goal_ten_seconds_after_Go_scores_1500()
    {
        using var t = new GameTestWorld();
        var goal = t.World.CreateObject("Goal").AddComponent<ColliderWinChecker>();
        var wins = new List<GameStats>();
        goal.OnWin += wins.Add;
        t.Step();
        GameEvents.InvokeStartDrive();
        t.Step(600);

        goal.OnTriggerEnter(CarPart(t.World, LayerConstants.CAR_PART_LAYER));
        goal.OnTriggerEnter(CarPart(t.World, 0));

        var stats = Assert.Single(wins);
        Assert.Equal(10.0, stats.playTime.TotalSeconds, 3);
        Assert.Equal(1500.0, stats.score, 1);
    }

    [Fact]
    public void A_smash_wins_once_per_drive_a_second_later_with_the_flying_targets_and_a_new_drive_rearms_it()
    {
        using var t = new GameTestWorld();
        var targets = t.World.CreateObject("Targets");
        var a = Target(t.World, targets, mass: 4f);
        var b = Target(t.World, targets, mass: 9f);
        var smash = t.World.CreateObject("SmashZone").AddComponent<SmashWinChecker>();
        smash.smashObjectsParent = targets;
        var wins = new List<GameStats>();
        smash.OnWin += wins.Add;
        t.Step();
        GameEvents.InvokeStartDrive();

        var part = CarPart(t.World, LayerConstants.CAR_PART_LAYER);
        smash.OnTriggerEnter(part);
        a.Velocity = new Vector3(3, 0, 0);
        b.Velocity = new Vector3(0, 0, 4);
        smash.OnTriggerEnter(part);
        t.Step(30);
        Assert.Empty(wins);
        t.Step(40);
        var stats = Assert.Single(wins);
        Assert.Equal(Math.Sqrt(3 * 4) + Math.Sqrt(4 * 9), stats.score, 2);

        smash.OnTriggerEnter(part);
        t.Step(120);
        Assert.Single(wins);

        GameEvents.InvokeStartDrive();
        smash.OnTriggerEnter(part);
        t.Step(70);
        Assert.Equal(2, wins.Count);
    }

    [Fact]
    public void Only_the_vehicle_arms_a_smash()
    {
        using var t = new GameTestWorld();
        var smash = t.World.CreateObject("SmashZone").AddComponent<SmashWinChecker>();
        t.Step();
        GameEvents.InvokeStartDrive();
        smash.OnTriggerEnter(CarPart(t.World, 0));
        Assert.False(smash.IsWinInvoked);
    }

    private static Collider CarPart(GameWorld world, int layer)
    {
        var o = world.CreateObject("Part");
        o.Layer = layer;
        return o.AddComponent<BoxCollider>();
    }

    private static RigidBody Target(GameWorld world, SceneObject parent, float mass)
    {
        var o = world.CreateObject("Crate", parent.Transform, new Vector3(world.Tracked<RigidBody>().Count * 5, 50, 0));
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = false;
        body.Drag = 0f;
        return body;
    }
}
