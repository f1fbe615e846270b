using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Runs;
using Wheelwright.Game.Tests.Car;
using static Wheelwright.Game.Tests.Levels.LevelContentTests;
using Xunit;

namespace Wheelwright.Game.Tests.Runs;

/// <summary>A demo run driven live against the ghost of its own recording.</summary>
public class GhostRaceTests
{
    [Fact]
    public void The_ghost_of_a_run_touches_nothing_the_race_finishes_on_the_same_step_and_the_gap_is_nought()
    {
        var recorded = RunReplayTests.RecordDemo("Quest1", "Buggy", [GameTestWorld.Frame]);
        string script = File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "runs", "Quest1.json"));
        using var run = LevelRun.Open("Quest1", "Buggy", drive: true, script);
        var race = GhostRace.Start(run.Test.World, recorded, "Me");

        var seen = new List<float>();
        for (int i = 0; i < 60 * 90 && run.Manager.gameState != GameState.WIN; i++)
        {
            run.Step();
            if (race.Ghost is { ActiveSelf: true } ghost && run.Body is not null)
            {
                Assert.Empty(ghost.GetComponentsInHierarchy<RigidBody>());
                Assert.Empty(ghost.GetComponentsInHierarchy<Collider>());
                Assert.NotEmpty(ghost.GetComponentsInHierarchy<MeshRenderer>());
                Assert.All(ghost.GetComponentsInHierarchy<MeshRenderer>(), r => Assert.True(r.Material.IsTransparent && !r.CastShadows));
                // Where the car's parts are, the ghost's are: its whole outline follows the car's.
                var car = Utils.ObjectUtils.GetBoundsWithChildren(run.Manager.car!.mainCarBody!.SceneObject);
                var shown = Utils.ObjectUtils.GetBoundsWithChildren(ghost);
                seen.Add(System.Numerics.Vector3.Distance(car.Center, shown.Center));
            }
        }

        Assert.Equal(GameState.WIN, run.Manager.gameState);
        Assert.Equal(recorded.FinishStep, run.Test.World.FindFirst<RunRecorder>()!.LastWin!.FinishStep);
        Assert.Equal(0, race.GapSteps);
        Assert.Equal("0.00 s, level with Me", race.GapText);
        // The same drive: the ghost rides with the car, off by no more than the samples' rounding and interpolation.
        Assert.NotEmpty(seen);
        Assert.True(seen.Max() < 0.6f, $"the ghost strayed {seen.Max()} m from the car");

        run.Manager.StartBuildMode();
        Assert.False(race.Ghost!.ActiveSelf);
    }
}
