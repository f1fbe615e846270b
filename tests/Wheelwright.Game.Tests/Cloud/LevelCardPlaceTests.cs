using Wheelwright.Cloud;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class LevelCardPlaceTests
{
    [Fact]
    public void A_card_shows_the_players_online_place_once_player_data_has_loaded_and_nothing_without_a_score_or_a_board()
    {
        using var backend = CloudTestBackend.Start();
        var own = backend.PlayerClient();
        Assert.True(CloudTestBackend.Wait(own.UpdateUserTitleDisplayNameAsync(new("Card Reader"))).IsSuccess);
        Assert.True(CloudTestBackend.Wait(own.UpdatePlayerStatisticsAsync(new([new("Quest1", 1000)]))).IsSuccess);
        var other = new CloudClient(new HttpClient { BaseAddress = backend.Url });
        Assert.True(CloudTestBackend.Wait(other.LoginWithCustomIdAsync(new("card-other", true))).IsSuccess);
        Assert.True(CloudTestBackend.Wait(other.UpdatePlayerStatisticsAsync(new([new("Quest1", 2000)]))).IsSuccess);

        using var t = new GameTestWorld();
        var levels = t.World.CreateObject("Common").AddComponent<LevelManager>();
        levels.levels =
        [
            new LevelData { levelId = "Quest1", leaderboardId = "Quest1", scene = "Quest1", levelType = LevelType.Quest },
            new LevelData { levelId = "Quest2", leaderboardId = "Quest2", scene = "Quest2", levelType = LevelType.Quest },
            new LevelData { levelId = "Sandboxed", scene = "Sandboxed", levelType = LevelType.Quest },
        ];
        var cloud = t.CloudWorld();
        var grid = t.World.CreateObject("Grid");
        var container = t.World.CreateObject("Quests").AddComponent<LevelsContainer>();
        container.LevelsGrid = grid.Transform;
        container.LevelType = LevelType.Quest;
        container.cardTemplate = MenuScreen.CardTemplate(UiTheme.Default);
        t.Step();
        // Filled before the login: nothing to show, and no login started by the cards.
        container.LoadLevels();
        var places = grid.GetComponentsInHierarchy<LevelSelector>().Select(c => c.onlinePlace!).ToList();
        t.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, backend.Requests.Count);
        Assert.All(places, p => Assert.False(p.tag!.ActiveSelf));

        bool done = false;
        cloud.Login(_ => done = true, e => throw new InvalidOperationException(e.FullReport));
        t.StepUntil(() => done && places[0].tag!.ActiveSelf, TimeSpan.FromSeconds(20));
        t.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal("#2 online", places[0].label!.Text);
        Assert.False(places[1].tag!.ActiveSelf);
        Assert.False(places[2].tag!.ActiveSelf);

        // The menu opened again, logged in by now: the cards ask at once.
        container.LoadLevels();
        places = grid.GetComponentsInHierarchy<LevelSelector>().Select(c => c.onlinePlace!).ToList();
        t.StepUntil(() => places[0].tag!.ActiveSelf, TimeSpan.FromSeconds(20));
        Assert.Equal("#2 online", places[0].label!.Text);
    }
}
