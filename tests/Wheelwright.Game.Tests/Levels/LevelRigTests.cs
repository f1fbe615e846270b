using System.Numerics;
using System.Text.Json.Nodes;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Tests.Car;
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
    [InlineData("Quest1", false)]
    [InlineData("Quest2", false)]
    [InlineData("Quest3", true)]
    [InlineData("Quest4", false)]
    [InlineData("Quest5", true)]
    public void Knocked_about_props_are_back_in_their_start_pose_when_the_player_goes_back_to_building(string level, bool hasProps)
    {
        using var run = LevelRun.Open(level, "Buggy", drive: true, """[{"t": 0, "throttle": 1}]""");
        // The pose each prop is authored with: stacked crates settle during the countdown and must still go back.
        var loose = run.Test.World.FindAll<RigidBody>()
            .Where(b => !b.IsKinematic && b.SceneObject.GetComponentInParent<Wheelwright.Game.Car.Car>() is null).ToList();
        var start = loose.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        Assert.Equal(hasProps, loose.Count > 0);
        foreach (var body in loose) Assert.True(body.GetComponent<Resettable>() is not null, $"{body.Name} in {level} does not reset");

        for (int i = 0; i < 60 * 10 && !run.Manager.isDriving(); i++) run.Step();
        Assert.True(run.Manager.isDriving());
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

    [Theory]
    [InlineData("TrainingGrounds")]
    [InlineData("TheCity")]
    [InlineData("PerformanceTest")]
    [InlineData("Adventure")]
    [InlineData("Quest1")]
    [InlineData("Quest2")]
    [InlineData("Quest3")]
    [InlineData("Quest4")]
    [InlineData("Quest5")]
    public void A_level_loads_the_same_world_as_with_its_sets_of_objects_written_out_in_it(string level)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "scenes", level + ".json")))!.AsObject();
        var written = new JsonArray();
        foreach (var entry in scene["objects"]!.AsArray()) WriteOut(entry!.AsObject(), written);
        Assert.True(written.Count > scene["objects"]!.AsArray().Count, $"{level} places no set");
        scene["objects"] = written;

        var root = Directory.CreateTempSubdirectory("ww-written-out").FullName;
        try
        {
            foreach (var dir in Directory.GetDirectories(GameContent.AssetsRoot))
                if (Path.GetFileName(dir) != "scenes") Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", level + ".json"), scene.ToJsonString());

            Assert.Equal(Fingerprint(level, root), Fingerprint(level, GameContent.AssetsRoot));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>An entry placing a set becomes the set's own descriptions with the overrides merged in.</summary>
    private static void WriteOut(JsonObject entry, JsonArray into)
    {
        var file = entry["template"] is { } t ? Path.Combine(GameContent.AssetsRoot, "templates", (string)t! + ".json") : null;
        if (file is null || JsonNode.Parse(File.ReadAllText(file))!["objects"] is not JsonArray set)
        {
            into.Add(entry.DeepClone());
            return;
        }
        var objects = set.DeepClone().AsArray();
        foreach (var (path, fragment) in entry["overrides"]?.AsObject() ?? new JsonObject())
        {
            JsonArray scope = objects;
            JsonObject? target = null;
            foreach (var name in path.Split('/'))
            {
                target = scope.Select(o => o!.AsObject()).Single(o => (string?)o["name"] == name);
                scope = target["children"] as JsonArray ?? new JsonArray();
            }
            foreach (var (key, value) in fragment!.AsObject())
            {
                if (key == "components")
                    foreach (var component in value!.AsArray())
                    {
                        var list = target!["components"]!.AsArray();
                        var same = list.Select(c => c!.AsObject()).FirstOrDefault(c => (string?)c["type"] == (string?)component!["type"]);
                        if (same is null) list.Add(component!.DeepClone());
                        else foreach (var (member, v) in component!.AsObject()) same[member] = v!.DeepClone();
                    }
                else target![key] = value!.DeepClone();
            }
        }
        foreach (var o in objects) WriteOut(o!.AsObject(), into);
    }

    private static string Fingerprint(string level, string assets)
    {
        using var test = new GameTestWorld();
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        var db = GameContent.Open(assets);
        test.World.Assets = db;
        db.RegisterScenes(test.World);
        UiSystem.For(test.World);
        return SceneFingerprint.Of(test.World.LoadSceneNow(level).RootObjects);
    }
}
