using System.Numerics;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

/// <summary>Every shipped level driven for a while: the longest runs, in a class of their own so they run beside the rest.</summary>
public class LevelSoakTests
{
    [Theory]
    [MemberData(nameof(LevelContentTests.Levels), MemberType = typeof(LevelContentTests))]
    public void Each_level_plays_six_hundred_frames_at_full_throttle_cleanly_and_the_car_moves(string level)
    {
        using var run = LevelContentTests.LevelRun.Open(level, "Buggy", drive: true, LevelContentTests.FullThrottle);
        run.Step(600);

        Assert.True(run.Drive.ModelLoaded);
        Assert.Equal(0, run.Test.Log.WarningCount);
        Assert.Equal(0, run.Test.Log.ErrorCount);
        Assert.True(run.Drive.DistanceDriven > 20, $"the car drove only {run.Drive.DistanceDriven:0.0} m");
    }

    [Theory]
    [MemberData(nameof(LevelContentTests.Levels), MemberType = typeof(LevelContentTests))]
    public void A_car_that_leaves_the_map_falls_onto_the_catch_floor_and_goes_back_to_building(string level)
    {
        using var run = LevelContentTests.LevelRun.Open(level, "Buggy", drive: true, LevelContentTests.FullThrottle);
        for (int i = 0; i < 60 * 10 && !run.Manager.isDriving(); i++) run.Step();
        Assert.True(run.Manager.isDriving());

        // Off every level's ground, as over the edge of the map at speed.
        var car = run.Manager.car!.SceneObject;
        foreach (var body in car.GetComponentsInHierarchy<RigidBody>())
            body.Transform.Position += new Vector3(2000, 20, 2000);
        for (int i = 0; i < 60 * 8 && run.Manager.isDriving(); i++) run.Step();

        Assert.Equal(GameState.BUILDING, run.Manager.gameState);
        Assert.Equal(0, run.Test.Log.ErrorCount);
    }
}
