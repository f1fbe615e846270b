using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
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

    private const string FullThrottle = """[{"t": 0, "throttle": 1}]""";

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

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_plays_six_hundred_frames_at_full_throttle_cleanly_and_the_car_moves(string level)
    {
        using var run = LevelRun.Open(level, "Buggy", drive: true, FullThrottle);
        run.Step(600);

        Assert.True(run.Drive.ModelLoaded);
        Assert.Equal(0, run.Test.Log.WarningCount);
        Assert.Equal(0, run.Test.Log.ErrorCount);
        Assert.True(run.Drive.DistanceDriven > 20, $"the car drove only {run.Drive.DistanceDriven:0.0} m");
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

    [Fact]
    public void The_first_quest_goes_from_build_to_a_win_with_its_demo_model_and_a_script()
    {
        const string script = """
            [{"t": 0, "throttle": 0.5},
             {"t": 1, "throttle": 1},
             {"t": 12, "throttle": -1}]
            """;
        using var run = LevelRun.Open("Quest1", "Buggy", drive: true, script);
        for (int i = 0; i < 60 * 20 && run.Manager.gameState != GameState.WIN; i++) run.Step();

        var report = run.Drive.ReportFields();
        Assert.Equal("WIN", (string?)report["state"]);
        Assert.True((bool)report["win"]!);
        Assert.InRange((double)report["score"]!, 500, 15000);
        Assert.InRange((double)report["playTimeSeconds"]!, 1, 30);
        Assert.True((double)report["distanceDriven"]! > 200);
        Assert.True(UserData.IsLevelUnlocked("Quest2"));
    }

    [Theory]
    [InlineData("Quest1", "Buggy")]
    [InlineData("Quest2", "Buggy")]
    [InlineData("Quest3", "Buggy")]
    [InlineData("Quest4", "Buggy")]
    [InlineData("Quest5", "Buggy")]
    [InlineData("Quest1", "Sprinter")]
    [InlineData("Quest3", "Sprinter")]
    public void Every_quest_can_be_won_by_a_shipped_model_at_full_throttle(string quest, string model)
    {
        using var run = LevelRun.Open(quest, model, drive: true, FullThrottle);
        for (int i = 0; i < 60 * 30 && run.Manager.gameState != GameState.WIN; i++) run.Step();
        Assert.Equal(GameState.WIN, run.Manager.gameState);
        Assert.True(run.Manager.LastWin!.score > 0);
    }

    private sealed class LevelRun : IDisposable
    {
        private LevelRun(GameTestWorld test, HeadlessDrive drive)
        {
            Test = test;
            Drive = drive;
        }

        public GameTestWorld Test { get; }
        public HeadlessDrive Drive { get; }
        public GameManager Manager => GameManager.Instance()!;

        /// <summary>Frames as the launcher runs them: the world, then the headless driver.</summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Test.Step();
                Drive.OnFrame();
            }
        }

        public static LevelRun Open(string scene, string? model, bool drive, string? script)
        {
            var test = new GameTestWorld();
            var db = GameContent.Open();
            ComponentTypes.Register(typeof(UiSystem).Assembly);
            test.World.Assets = db;
            db.RegisterScenes(test.World);
            UiSystem.For(test.World);
            test.World.LoadSceneNow(scene);
            string? text = model is null ? null : File.ReadAllText(Path.Combine(db.Root, "models", model + ".txt"));
            var run = new LevelRun(test, HeadlessDrive.Start(test.World, text, drive, script));
            return run;
        }

        public void Dispose()
        {
            Drive.Dispose();
            Test.Dispose();
        }
    }
}
