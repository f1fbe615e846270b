using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

/// <summary>The shipped levels, loaded and played headless as a player would open them.</summary>
public class LevelContentTests
{
    public static readonly string[] LevelIds =
        { "TrainingGrounds", "TheCity", "PerformanceTest", "Quest1", "Quest2", "Quest3", "Quest4", "Quest5", "Adventure" };

    public static TheoryData<string> Levels() => new(LevelIds);

    internal const string FullThrottle = """[{"t": 0, "throttle": 1}]""";

    [Fact]
    public void The_catalogue_lists_every_level_with_its_scene_and_picture_and_quests_unlock_in_a_chain()
    {
        var db = GameContent.Open();
        var common = db.GetTemplate("Common");
        var manager = common.GetComponent<LevelManager>()!;
        Assert.Equal(LevelIds.Order(), manager.levels.Select(l => l.levelId).Order());
        foreach (var level in manager.levels)
        {
            Assert.Contains(level.scene, db.SceneNames);
            Assert.True(File.Exists(Path.Combine(db.Root, level.levelImage)), $"{level.levelId} has no picture at {level.levelImage}");
        }
        for (int i = 1; i < 5; i++)
            Assert.Equal("Quest" + (i + 1), Assert.Single(manager.GetLevelById("Quest" + i)!.nextLevels!).levelId);
        Assert.Empty(manager.GetLevelById("Quest5")!.nextLevels!);
        Assert.Contains("Menu", db.SceneNames);
    }

    [Fact]
    public void The_menu_shows_a_card_with_a_picture_for_every_level()
    {
        using var run = LevelRun.Open("Menu", null, drive: false, null);
        run.Step(3);
        var menu = run.Test.World.FindFirst<MenuScreen>()!;
        // A tab's grid fills when the tab is first shown.
        for (int page = 1; page < menu.Containers.Count; page++)
        {
            menu.ShowPage(page);
            run.Step();
        }
        foreach (var c in menu.Containers) c.SceneObject.SetActive(true);
        var cards = menu.Containers.SelectMany(c => c.LevelsGrid!.SceneObject.GetComponentsInHierarchy<LevelSelector>()).ToList();
        Assert.Equal(LevelIds.Order(), cards.Select(c => c.levelData!.levelId).Order());
        Assert.All(cards, c => Assert.NotNull(c.levelImage!.Texture));
        Assert.Equal(0, run.Test.Log.WarningCount);
    }

    [Fact]
    public void A_won_level_shows_its_best_time_on_its_card_and_a_level_never_won_shows_none()
    {
        using var run = LevelRun.Open("Menu", null, drive: false, null);
        UserData.UnlockLevel("Quest1");
        UserData.UnlockLevel("Quest2");
        BestTimes.Record("Quest1", TimeSpan.FromMilliseconds(10134));
        run.Step(2);
        var menu = run.Test.World.FindFirst<MenuScreen>()!;
        menu.ShowPage(1);
        run.Step();

        var cards = menu.Containers[1].LevelsGrid!.SceneObject.GetComponentsInHierarchy<LevelSelector>().ToDictionary(c => c.levelData!.levelId);
        var won = cards["Quest1"].bestTime!;
        Assert.True(won.SceneObject.ActiveInHierarchy);
        Assert.Equal("Best 0:10.13", won.label!.Text);
        Assert.False(cards["Quest2"].bestTime!.SceneObject.ActiveInHierarchy);
        Assert.False(cards["Quest3"].bestTime!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, run.Test.Log.WarningCount);
    }

    [Fact]
    public void Play_on_a_card_loads_its_level_behind_the_loading_screen_and_makes_it_current()
    {
        using var run = LevelRun.Open("Menu", null, drive: false, null);
        UserData.UnlockLevel("Quest1");
        run.Step(2);
        var menu = run.Test.World.FindFirst<MenuScreen>()!;
        menu.ShowPage(1);
        run.Step();
        var card = menu.Containers[1].LevelsGrid!.SceneObject.GetComponentsInHierarchy<LevelSelector>().Single(c => c.levelData!.levelId == "Quest1");
        var loading = run.Test.World.FindFirst<LoadingScreen>()!;

        card.playButton!.Press();
        Assert.True(loading.IsShowing);
        run.Step();
        Assert.Equal("Quest1", run.Test.World.ActiveScene.Name);
        Assert.Equal("Quest1", LevelManager.GetCurrentLevelId());
        run.Step(60);
        Assert.False(loading.IsShowing);
        Assert.Equal(GameState.BUILDING, run.Manager.gameState);
        Assert.True(run.Manager.isQuest);
        Assert.Equal(0, run.Test.Log.WarningCount);
    }

    /// <summary>The demo model each quest and the adventure ship with; its run is assets/runs/&lt;level&gt;.json.</summary>
    public static TheoryData<string, string> DemoRuns() => new()
    {
        { "Quest1", "Buggy" },
        { "Quest2", "Buggy" },
        { "Quest3", "Buggy" },
        { "Quest4", "Buggy" },
        { "Quest5", "Buggy" },
        { "Adventure", "Buggy" },
    };

    [Theory]
    [MemberData(nameof(DemoRuns))]
    public void Each_quest_and_the_adventure_go_from_build_to_a_win_with_their_demo_model_and_run(string level, string model)
    {
        string script = File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "runs", level + ".json"));
        using var run = LevelRun.Open(level, model, drive: true, script);
        // The adventure and the bridges wait for their machinery; every run is over well inside the minute.
        for (int i = 0; i < 60 * 60 && run.Manager.gameState != GameState.WIN; i++) run.Step();

        var report = run.Drive.ReportFields();
        Assert.Equal("WIN", (string?)report["state"]);
        Assert.True((bool)report["win"]!);
        Assert.True((double)report["score"]! > 0, $"score {report["score"]}");
        Assert.InRange((double)report["playTimeSeconds"]!, 1, 60);
        Assert.True((double)report["distanceDriven"]! > 80, $"the car drove only {report["distanceDriven"]} m");
        Assert.Equal(0, run.Test.Log.WarningCount);
        Assert.Equal(0, run.Test.Log.ErrorCount);
        foreach (var next in LevelManager.Instance!.GetLevelById(level)!.nextLevels ?? new())
            Assert.True(UserData.IsLevelUnlocked(next.levelId), $"{next.levelId} is still locked");
        Assert.Equal((double)report["playTimeSeconds"]!, BestTimes.Get(level)!.Value.TotalSeconds, 2);
    }

    public static TheoryData<string, string> QuestsAndModels()
    {
        var data = new TheoryData<string, string>();
        foreach (var model in new[] { "Buggy", "Sprinter" })
            for (int quest = 1; quest <= 5; quest++) data.Add("Quest" + quest, model);
        return data;
    }

    [Theory]
    [MemberData(nameof(QuestsAndModels))]
    public void No_quest_is_won_at_full_throttle_without_steering_boost_or_fire(string quest, string model)
    {
        using var run = LevelRun.Open(quest, model, drive: true, FullThrottle);
        bool drove = false;
        for (int i = 0; i < 60 * 60 && run.Manager.gameState != GameState.WIN; i++)
        {
            run.Step();
            drove |= run.Manager.isDriving();
            // Back on the platform: the course threw the car out.
            if (drove && run.Manager.gameState == GameState.BUILDING) break;
        }

        Assert.True(drove);
        Assert.NotEqual(GameState.WIN, run.Manager.gameState);
        Assert.Null(run.Manager.LastWin);
        Assert.True(run.Drive.DistanceDriven > 30, $"the car drove only {run.Drive.DistanceDriven:0.0} m");
    }

    [Theory]
    // The open-road quests scored by time. The smash quests score how hard the targets fly, which hangs on the very
    // step a shell is fired; the sliding bridges need the stop timed to the step, finer than slow frames read inputs.
    [InlineData("Quest1")]
    [InlineData("Quest2")]
    public void A_demo_run_on_frames_too_slow_to_catch_up_wins_in_the_same_play_time_and_score(string level)
    {
        var smooth = PlayDemo(level, GameTestWorld.Frame);
        // A fifth of a second a frame needs twelve steps; the world takes four, so the game plays at a third of the speed.
        var slow = PlayDemo(level, 0.2f);

        Assert.True(slow.CappedFrames > 0);
        // The two runs differ only in how often inputs are read: every step, or every fourth.
        Assert.InRange(slow.PlayTime, smooth.PlayTime - 0.1, smooth.PlayTime + 0.1);
        Assert.InRange(slow.Score, smooth.Score * 0.99, smooth.Score * 1.01);
    }

    private static (double PlayTime, double Score, long CappedFrames) PlayDemo(string level, float frameSeconds)
    {
        string script = File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "runs", level + ".json"));
        using var run = LevelRun.Open(level, "Buggy", drive: true, script);
        var time = run.Test.World.Time;
        while (time.TimeAsDouble < 60 && run.Manager.gameState != GameState.WIN) run.Step(frameSeconds: frameSeconds);
        var report = run.Drive.ReportFields();
        Assert.Equal("WIN", (string?)report["state"]);
        return ((double)report["playTimeSeconds"]!, (double)report["score"]!, time.CappedFrameCount);
    }

    [Theory]
    // Boost held from "Go !" and boost switched on at top speed: the buggy used to lift its rear wheels and spin out.
    [InlineData("""[{"t": 0, "throttle": 1, "boost": true}]""")]
    [InlineData("""[{"t": 0, "throttle": 1}, {"t": 3, "throttle": 1, "boost": true}]""")]
    public void The_demo_buggy_boosts_down_the_straight_on_all_four_wheels(string script)
    {
        // The test track's straight runs some 220 m before its crate field.
        using var run = LevelRun.Open("PerformanceTest", "Buggy", drive: true, script);
        var flight = new FlightLog();
        while (run.Test.World.Time.FrameCount < 60 * 20 && !(run.Body is { } b && b.WorldCenterOfMass.Z > 190f))
        {
            run.Step();
            // Off the build platform first.
            if (run.Body is { } body && body.WorldCenterOfMass.Z > 8f) flight.Record(run);
        }

        Assert.True(run.Body!.WorldCenterOfMass.Z > 190f);
        Assert.True(run.Body.Velocity.Length() > 45f, $"only {run.Body.Velocity.Length():0.0} m/s");
        Assert.True(flight.LowestUp > 0.97f, $"the body tilted to up.y {flight.LowestUp:0.00}");
        Assert.True(flight.FastestYaw < 0.3f, $"the body yawed at {flight.FastestYaw:0.00} rad/s");
        Assert.Equal(0, flight.FramesWithAWheelUp);
    }

    [Theory]
    // Throttle boosters mounted above the centre of mass tipped both demos nose first off a ramp, to land on their roofs.
    [InlineData("Buggy")]
    [InlineData("Sprinter")]
    public void The_demo_models_fly_off_the_jump_ramp_at_full_throttle_level(string model)
    {
        using var run = LevelRun.Open("Quest2", model, drive: true, FullThrottle);
        var flight = new FlightLog();
        // From the ramp's foot to short of the far bank: the gap is built too wide for full throttle alone.
        while (run.Test.World.Time.FrameCount < 60 * 20 && !(run.Body is { } b && b.WorldCenterOfMass.Z > 85f))
        {
            run.Step();
            if (run.Body is { } body && body.WorldCenterOfMass.Z > 30f) flight.Record(run);
        }

        Assert.True(flight.FramesWithAllWheelsUp > 20, "the car should have flown off the ramp");
        Assert.True(flight.LowestUp > 0.75f, $"the body tilted to up.y {flight.LowestUp:0.00}");
        Assert.NotEqual(GameState.WIN, run.Manager.gameState);
    }

    [Theory]
    // Shells fired while boosting at the gate burst ahead of the car: its own blast used to throw it up.
    [InlineData(2.5)]
    [InlineData(3.0)]
    public void The_demo_buggy_keeps_its_wheels_down_when_its_shells_hit_the_gate_ahead(double fireAt)
    {
        string script = $$"""
            [{"t": 0, "throttle": 1, "boost": true},
             {"t": {{fireAt}}, "throttle": 1, "boost": true, "fire": true},
             {"t": {{fireAt + 0.1}}, "throttle": 1, "boost": true}]
            """;
        using var run = LevelRun.Open("Quest3", "Buggy", drive: true, script);
        var flight = new FlightLog();
        int shellsFired = 0;
        // Up to the moment the car itself reaches the gate at z 89.
        while (run.Test.World.Time.FrameCount < 60 * 15 && !(run.Body is { } b && b.WorldCenterOfMass.Z > 82f))
        {
            run.Step();
            flight.Record(run);
            shellsFired = Math.Max(shellsFired, run.Test.World.FindAll<Bullet>().Count);
        }

        Assert.True(shellsFired >= 1);
        Assert.Empty(run.Test.World.FindAll<Bullet>());
        Assert.True(flight.LowestUp > 0.97f, $"the body tilted to up.y {flight.LowestUp:0.00}");
        Assert.True(flight.FramesWithAllWheelsUp < 3, $"all wheels were off the ground for {flight.FramesWithAllWheelsUp} frames");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gate_stands_up_to_a_ramming_car_and_a_shell_knocks_it_out_of_the_way(bool fire)
    {
        string script = fire ? File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "runs", "Quest3.json")) : FullThrottle;
        using var run = LevelRun.Open("Quest3", "Buggy", drive: true, script);
        for (int i = 0; i < 60 * 12 && run.Manager.gameState != GameState.WIN; i++) run.Step();

        var doorUp = Vector3.Transform(Vector3.UnitY, run.Test.World.FindObject("Door")!.Transform.Rotation).Y;
        if (fire)
        {
            Assert.Equal(GameState.WIN, run.Manager.gameState);
            Assert.True(doorUp < 0.5f, $"the shot gate still stands (up.y {doorUp:0.00})");
        }
        else
        {
            Assert.Null(run.Manager.LastWin);
            Assert.True(doorUp > 0.98f, $"the rammed gate tipped to up.y {doorUp:0.00}");
            Assert.True(run.Body is null || run.Body.WorldCenterOfMass.Z < 90f, "the car got through the gate");
        }
    }

    [Fact]
    public void The_boost_jump_is_not_cleared_at_the_wheels_top_speed_without_any_booster()
    {
        using var run = LevelRun.OpenWithText("Quest2", PlainCar(), drive: true, FullThrottle);
        bool drove = false;
        for (int i = 0; i < 60 * 30 && run.Manager.gameState != GameState.WIN; i++)
        {
            run.Step();
            drove |= run.Manager.isDriving();
            if (drove && run.Manager.gameState == GameState.BUILDING) break;
        }

        // Falling short lands in the water, which sends the car back to the platform.
        Assert.Equal(GameState.BUILDING, run.Manager.gameState);
        Assert.True(run.Drive.DistanceDriven > 40, $"the car drove only {run.Drive.DistanceDriven:0.0} m");
    }

    /// <summary>Three beams, a cab and four plain wheels: what a player builds before owning a booster.</summary>
    private static string PlainCar()
    {
        var model = new ModelData { Version = ModelSerializer.CURRENT_VERSION, Id = "7d3e2c1b-0a9f-4e8d-b7c6-5a4f3e2d1c0b" };
        void Add(string id, Vector3 at, Quaternion turn, SavedItemProperties? properties = null) =>
            model.Items.Add(new SavedItem { ItemId = id, Position = new SavedVector(at), Rotation = new SavedQuaternion(turn), Properties = properties });
        foreach (float x in new[] { -1f, 0f, 1f }) Add("Beam3", new Vector3(x, 0, 0), Quaternion.Identity);
        foreach (float x in new[] { -1.83f, 1.83f })
            foreach (float z in new[] { -1f, 1f })
                Add("Wheel", new Vector3(x, 0, z), x < 0 ? new Quaternion(0, 1, 0, 0) : Quaternion.Identity,
                    new SavedItemProperties { ["steer"] = z > 0, ["drive"] = true, ["brake"] = true });
        Add("Cab", new Vector3(0, 1, 0), Quaternion.Identity);
        return ModelSerializer.SerializeModel(model);
    }

    /// <summary>How the car's main body moved while it was driving.</summary>
    private sealed class FlightLog
    {
        public float LowestUp { get; private set; } = 1f;
        public float FastestYaw { get; private set; }
        public int FramesWithAWheelUp { get; private set; }
        public int FramesWithAllWheelsUp { get; private set; }

        public void Record(LevelRun run)
        {
            if (!run.Manager.isDriving() || run.Body is not { } body) return;
            LowestUp = MathF.Min(LowestUp, Vector3.Transform(Vector3.UnitY, body.Transform.Rotation).Y);
            FastestYaw = MathF.Max(FastestYaw, MathF.Abs(body.AngularVelocity.Y));
            var wheels = body.SceneObject.GetComponentsInHierarchy<WheelCollider>();
            int grounded = wheels.Count(w => w.IsGrounded);
            if (grounded < wheels.Count) FramesWithAWheelUp++;
            if (grounded == 0) FramesWithAllWheelsUp++;
        }
    }

    internal sealed class LevelRun : IDisposable
    {
        private LevelRun(GameTestWorld test, HeadlessDrive drive)
        {
            Test = test;
            Drive = drive;
        }

        public GameTestWorld Test { get; }
        public HeadlessDrive Drive { get; }
        public GameManager Manager => GameManager.Instance()!;

        /// <summary>The rigid body of the car's main body while it drives.</summary>
        public RigidBody? Body => Manager.car?.mainCarBody is { } main && main.SceneObject.ActiveInHierarchy ? main.GetComponent<RigidBody>() : null;

        /// <summary>Frames as the launcher runs them: the world, then the headless driver.</summary>
        public void Step(int frames = 1, float frameSeconds = GameTestWorld.Frame)
        {
            for (int i = 0; i < frames; i++)
            {
                Test.World.Tick(frameSeconds);
                Drive.OnFrame();
            }
        }

        /// <summary>Opens a level with one of the shipped models, by name.</summary>
        public static LevelRun Open(string scene, string? model, bool drive, string? script) =>
            OpenWithText(scene, model is null ? null : File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "models", model + ".txt")), drive, script);

        /// <summary>Opens a level with a model given as stored text.</summary>
        public static LevelRun OpenWithText(string scene, string? modelText, bool drive, string? script)
        {
            var test = new GameTestWorld();
            var db = GameContent.Open();
            ComponentTypes.Register(typeof(UiSystem).Assembly);
            test.World.Assets = db;
            db.RegisterScenes(test.World);
            UiSystem.For(test.World);
            test.World.LoadSceneNow(scene);
            var run = new LevelRun(test, HeadlessDrive.Start(test.World, modelText, drive, script));
            return run;
        }

        public void Dispose()
        {
            Drive.Dispose();
            Test.Dispose();
        }
    }
}
