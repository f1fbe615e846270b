/*
 * Checks how a LevelManager unlocks the levels that follow the current one, filters and finds
 * levels, and starts one. Both tests create a GameTestWorld, put the manager on an object named
 * Common and fill its levels list before calling it. Results are read back through the world's
 * signals, UserData, a recorder and the manager's static getters. Analytics.Recorder is static
 * state, so the second test clears it again after use.
 */
using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Core;

public class LevelManagerTests
{
    [Fact]
    public void Winning_unlocks_each_successor_and_signals_it_and_an_empty_list_unlocks_nothing()
    {
        using var t = new GameTestWorld();
        var q2 = new LevelData { levelId = "Quest2", scene = "Quest2", levelType = LevelType.Quest };
        // Disabled on purpose: Quest3 is still unlocked and signalled as a successor of Quest1,
        // yet GetLevelsByType leaves it out below.
        var q3 = new LevelData { levelId = "Quest3", scene = "Quest3", levelType = LevelType.Quest, enabled = false };
        var q1 = new LevelData { levelId = "Quest1", scene = "Quest1", levelType = LevelType.Quest, nextLevels = new() { q2, q3 } };
        var sandbox = new LevelData { levelId = "TrainingGrounds", scene = "TrainingGrounds" };
        var manager = t.World.CreateObject("Common").AddComponent<LevelManager>();
        manager.levels.AddRange(new[] { q1, q2, q3, sandbox });
        var unlocked = new List<string>();
        t.World.Signals.Connect("game", "LevelUnlocked", s => unlocked.Add(s.Message));

        manager.currentLevelId = "Quest1";
        manager.UnlockNextLevels();
        Assert.Equal(new[] { "Quest2", "Quest3" }, unlocked);
        Assert.True(UserData.IsLevelUnlocked("Quest3"));

        manager.currentLevelId = "Quest2";
        manager.UnlockNextLevels();
        // Quest2 lists no successors, so the count stays at the two signals sent for Quest1.
        Assert.Equal(2, unlocked.Count);

        Assert.Equal(new[] { q1, q2 }, manager.GetLevelsByType(LevelType.Quest));
        // Ids match by exact case, and an unknown id gives null instead of throwing.
        Assert.Null(manager.GetLevelById("quest1"));
        Assert.Same(q2, LevelManager.GetCurrentLevelData());
    }

    [Fact]
    public void Starting_a_level_makes_it_current_loads_its_scene_and_records_the_event()
    {
        using var t = new GameTestWorld();
        var recorder = new ListRecorder();
        Analytics.Recorder = recorder;
        t.World.RegisterScene("TheCityScene", _ => { });
        var manager = t.World.CreateObject("Common").AddComponent<LevelManager>();
        // Keeps the manager out of the scene that StartLevel replaces.
        manager.SceneObject.DontDestroyOnLoad();
        manager.levels.Add(new LevelData { levelId = "TheCity", scene = "TheCityScene" });

        manager.StartLevel("TheCity");
        t.Step();
        Assert.Equal("TheCityScene", t.World.ActiveScene.Name);
        Assert.Equal("TheCity", LevelManager.GetCurrentLevelId());
        var (name, parameters) = Assert.Single(recorder.Events);
        Assert.Equal("startLevel", name);
        Assert.Equal("TheCity", parameters!["levelName"]);
        Analytics.Recorder = null;
    }

    private sealed class ListRecorder : IAnalyticsRecorder
    {
        public List<(string, IReadOnlyDictionary<string, object>?)> Events { get; } = new();
        public void Record(string eventName, IReadOnlyDictionary<string, object>? parameters) => Events.Add((eventName, parameters));
    }
}
