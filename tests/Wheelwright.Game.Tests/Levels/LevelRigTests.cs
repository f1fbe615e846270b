using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Utils;
using Xunit;
using LevelRun = Wheelwright.Game.Tests.Levels.LevelContentTests.LevelRun;

namespace Wheelwright.Game.Tests.Levels;

/// <summary>Levels built from the shared set-up: each still says which level it is, and its loose props reset.</summary>
public class LevelRigTests
{
    [Theory]
    [MemberData(nameof(LevelContentTests.Levels), MemberType = typeof(LevelContentTests))]
    public void Each_level_scene_names_its_own_level(string level)
    {
        using var run = LevelRun.Open(level, null, drive: false, null);
        Assert.Equal(level, run.Test.World.FindFirst<CommonLoader>()!.currentLevelId);
        Assert.Equal(level.StartsWith("Quest", StringComparison.Ordinal), run.Manager.isQuest);
    }

    [Theory]
    [InlineData("TrainingGrounds", true)]
    [InlineData("TheCity", true)]
    [InlineData("PerformanceTest", true)]
    [InlineData("Adventure", false)]
    public void Knocked_about_props_are_back_in_their_start_pose_when_the_player_goes_back_to_building(string level, bool hasProps)
    {
        using var run = LevelRun.Open(level, "Buggy", drive: true, """[{"t": 0, "throttle": 1}]""");
        for (int i = 0; i < 60 * 10 && !run.Manager.isDriving(); i++) run.Step();
        Assert.True(run.Manager.isDriving());

        var loose = run.Test.World.FindAll<RigidBody>()
            .Where(b => !b.IsKinematic && b.SceneObject.GetComponentInParent<Wheelwright.Game.Car.Car>() is null).ToList();
        Assert.Equal(hasProps, loose.Count > 0);
        foreach (var body in loose) Assert.True(body.GetComponent<Resettable>() is not null, $"{body.Name} in {level} does not reset");

        var start = loose.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        foreach (var body in loose)
        {
            body.Transform.Position += new Vector3(3, 2, 1);
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f) * body.Transform.Rotation;
            body.Velocity = new Vector3(4, 0, 0);
            body.AngularVelocity = new Vector3(0, 2, 0);
        }
        run.Step(5);
        run.Manager.StartBuildMode();

        for (int i = 0; i < loose.Count; i++)
        {
            var body = loose[i];
            Assert.True(Vector3.Distance(start[i].Position, body.Transform.Position) < 1e-4f, $"{body.Name} is at {body.Transform.Position}, not {start[i].Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(start[i].Rotation, body.Transform.Rotation)) > 0.99999f, $"{body.Name} stays turned");
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
        }
    }
}
