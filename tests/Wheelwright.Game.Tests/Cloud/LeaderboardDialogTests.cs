using Microsoft.Extensions.Time.Testing;
using Wheelwright.Cloud;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>The leaderboard dialog over a real backend: the two tables, the player's place and tier, the countdown and the gift button.</summary>
public class LeaderboardDialogTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly DateTimeOffset Monday = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(2, 5, 3, 9, "2d 05:03:09")]
    [InlineData(1, 0, 0, 0, "1d 00:00:00")]
    [InlineData(0, 5, 3, 9, "05:03:09")]
    [InlineData(0, 1, 0, 0, "01:00:00")]
    [InlineData(0, 0, 59, 59, "59:59")]
    [InlineData(0, 0, 0, 59, "00:59")]
    public void The_countdown_reads_days_hours_minutes_seconds_by_its_size(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, LeaderboardDialog.FormatDuration(new TimeSpan(days, hours, minutes, seconds)));

    [Theory]
    [InlineData(12_500, "12")]
    [InlineData(13_500, "14")]
    [InlineData(1_221_200, "1221")]
    [InlineData(499, "0")]
    [InlineData(0, "0")]
    public void A_stored_value_shows_as_the_whole_score(int value, string text) => Assert.Equal(text, LeaderboardPlayerEntry.FormatScore(value));

    [Fact]
    public void The_reward_tiers_shown_are_the_places_and_gift_coins_the_seed_grants_on_every_board()
    {
        var seed = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Car.GameContent.AssetsRoot, "cloud", "seed.json")))!;
        var catalog = seed["catalog"]!.AsArray();
        int Coins(string giftId)
        {
            var bundle = catalog.Single(i => (string?)i!["type"] == "bundle"
                && i["priceOptions"]!["prices"]!.AsArray().Any(p => p!["amounts"]!.AsArray().Any(a => (string?)a!["itemId"] == giftId)))!;
            return (int)bundle["itemReferences"]!.AsArray().Single(r => (string?)r!["id"] == "coins")!["amount"]!;
        }
        var shown = LeaderboardDialog.RewardTiers.Select(t => (t.From, t.To, t.Coins)).ToList();
        var boards = seed["statistics"]!.AsArray();
        Assert.NotEmpty(boards);
        foreach (var board in boards)
        {
            var granted = board!["rewards"]!.AsArray()
                .Select(r => ((int)r!["fromPlace"]!, (int)r["toPlace"]!, Coins((string)r["items"]![0]!["id"]!)))
                .ToList();
            Assert.Equal(shown, granted);
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly FakeTimeProvider Clock = new(Monday.AddHours(-1));
        public readonly CloudTestBackend Backend;
        public readonly GameTestWorld T = new();
        public readonly CloudManager Cloud;
        public readonly LeaderboardDialog Board;

        public Rig()
        {
            Backend = CloudTestBackend.Start(time: Clock);
            Assert.True(CloudTestBackend.Wait(Backend.PlayerClient().UpdateUserTitleDisplayNameAsync(new("Me Myself"))).IsSuccess);
            var levels = T.World.CreateObject("Common").AddComponent<LevelManager>();
            levels.levels = [new LevelData { levelId = "Quest1", leaderboardId = "Quest1", scene = "Quest1", levelType = LevelType.Quest }];
            levels.currentLevelId = "Quest1";
            Cloud = T.CloudWorld();
            Cloud.clock = Clock;
            Board = LeaderboardDialog.Build(T.World.ActiveScene);
            T.Step();
            bool done = false;
            Cloud.Login(_ => done = true, e => throw new InvalidOperationException(e.FullReport));
            T.StepUntil(() => done, Patience);
        }

        /// <summary>Other players with the given values on Quest1.</summary>
        public void Others(params int[] values)
        {
            for (int i = 0; i < values.Length; i++)
            {
                var client = new CloudClient(new HttpClient { BaseAddress = Backend.Url });
                Assert.True(CloudTestBackend.Wait(client.LoginWithCustomIdAsync(new("other-" + i, true))).IsSuccess);
                Assert.True(CloudTestBackend.Wait(client.UpdateUserTitleDisplayNameAsync(new("Other " + i))).IsSuccess);
                Assert.True(CloudTestBackend.Wait(client.UpdatePlayerStatisticsAsync(new([new("Quest1", values[i])]))).IsSuccess);
            }
        }

        public void Open()
        {
            int loads = Backend.Requests.CountOf("/Client/GetLeaderboardAroundPlayer");
            T.World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowLeaderboard);
            T.StepUntil(() => Backend.Requests.CountOf("/Client/GetLeaderboardAroundPlayer") > loads && !Board.loadingSign!.ActiveSelf, Patience);
            T.StepFor(TimeSpan.FromMilliseconds(100));
        }

        public List<LeaderboardPlayerEntry> Rows() => Board.leaderboardContent!.SceneObject.GetComponentsInHierarchy<LeaderboardPlayerEntry>().Where(r => r.Exists()).ToList();

        public List<string> LitTiers() => Board.RewardsList!.SceneObject.GetComponentsInHierarchy<LeaderboardRewardItem>()
            .Where(r => r.currentRewardBackground!.State is ViewState.Shown or ViewState.Showing).Select(r => r.title).ToList();

        public void Dispose()
        {
            T.Dispose();
            Backend.Dispose();
        }
    }

    [Fact]
    public void The_top_and_the_table_around_the_player_mark_the_own_row_and_the_place_lights_its_reward_tier()
    {
        using var rig = new Rig();
        // Eleven others; the player comes fifth.
        rig.Others(900, 800, 700, 600, 400, 300, 200, 150, 120, 110, 100);
        Assert.True(CloudTestBackend.Wait(rig.Backend.PlayerClient().UpdatePlayerStatisticsAsync(new([new("Quest1", 500)]))).IsSuccess);
        rig.Open();

        var top = rig.Rows();
        Assert.Equal(10, top.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), top.Select(r => r.PositionText!.Text));
        var own = Assert.Single(top, r => r.IsOwnRow);
        Assert.Equal("Me Myself", own.PlayerNameText!.Text);
        Assert.Equal("5", own.PositionText!.Text);
        Assert.Equal(5, rig.Board.MyPlace);
        Assert.True(rig.Board.infoPanel!.ActiveSelf);
        Assert.Equal("5", rig.Board.myPlaceNumberText!.Text);
        Assert.False(rig.Board.topLeaderboardButton!.SceneObject.ActiveSelf);
        Assert.True(rig.Board.myLeaderboardButton!.SceneObject.ActiveSelf);
        Assert.True(rig.Board.refreshPanel!.ActiveSelf);
        Assert.Equal("01:00:00", rig.Board.refreshInValue!.Text);
        rig.T.Step(20);
        Assert.Equal(["4th – 10th place"], rig.LitTiers());

        rig.T.Click(rig.Board.myLeaderboardButton);
        var around = rig.Rows();
        Assert.Contains(around, r => r.IsOwnRow && r.PositionText!.Text == "5");
        Assert.Single(around, r => r.IsOwnRow);
        Assert.True(rig.Board.topLeaderboardButton.SceneObject.ActiveSelf);
        Assert.False(rig.Board.myLeaderboardButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_player_without_a_score_has_no_place_though_the_table_around_shows_the_row()
    {
        using var rig = new Rig();
        rig.Others(300, 200);
        rig.Open();
        Assert.Equal(-1, rig.Board.MyPlace);
        Assert.False(rig.Board.infoPanel!.ActiveSelf);
        Assert.Contains(rig.Board.myLeaderboard, e => e.PlayerId == rig.Cloud.UserAccountId && e.StatValue == 0);
        rig.T.Step(20);
        Assert.Empty(rig.LitTiers());
        Assert.Equal(2, rig.Rows().Count);
        Assert.DoesNotContain(rig.Rows(), r => r.IsOwnRow);
    }

    [Fact]
    public void Passing_the_reset_reloads_once_resumes_counting_and_the_reward_gift_lights_the_claim_button()
    {
        using var rig = new Rig();
        Assert.True(CloudTestBackend.Wait(rig.Backend.PlayerClient().UpdatePlayerStatisticsAsync(new([new("Quest1", 700)]))).IsSuccess);
        rig.Open();
        Assert.False(rig.Board.RewardsButton!.ActiveSelf);
        Assert.True(rig.Board.RewardsTitle!.ActiveSelf);

        rig.Clock.SetUtcNow(Monday.AddSeconds(-59));
        rig.T.Step(61);
        Assert.Equal("00:59", rig.Board.refreshInValue!.Text);

        // The backend resets (its clock passes Monday); the dialog's next tick sees the reset time passed.
        rig.Clock.SetUtcNow(Monday.AddMinutes(1));
        var client = rig.Backend.PlayerClient();
        rig.T.StepUntil(() =>
        {
            rig.Clock.Advance(TimeSpan.FromSeconds(1));
            return CloudTestBackend.Wait(client.GetLeaderboardAsync(new("Quest1", 0, 1))).Value!.Version == 1;
        }, Patience);
        int loads = rig.Backend.Requests.CountOf("/Client/GetLeaderboardAroundPlayer");
        rig.T.StepUntil(() => rig.Backend.Requests.CountOf("/Client/GetLeaderboardAroundPlayer") > loads && !rig.Board.loadingSign!.ActiveSelf, Patience);
        rig.T.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(loads + 1, rig.Backend.Requests.CountOf("/Client/GetLeaderboardAroundPlayer"));
        Assert.Equal(Monday.AddDays(7), rig.Board.nextReset);
        Assert.StartsWith("6d 23:", rig.Board.refreshInValue!.Text, StringComparison.Ordinal);
        Assert.Equal(-1, rig.Board.MyPlace); // a new period: no score yet

        // The finished period's winner holds a gift: hidden, the dialog only lights its button; shown, it opens the popup.
        rig.T.World.FindFirst<LeaderboardDialog>()!.GetComponent<View>()!.Hide();
        rig.T.Step(30);
        bool loaded = false;
        rig.Cloud.LoadInventoryGifts(() => loaded = true, e => throw new InvalidOperationException(e.FullReport));
        rig.T.StepUntil(() => loaded, Patience);
        Assert.True(rig.Board.RewardsButton.ActiveSelf);
        Assert.False(rig.Board.RewardsTitle.ActiveSelf);
        Assert.DoesNotContain(UiSystem.For(rig.T.World).Popups.Open, p => p.PopupName == GiftDialogs.GiftsPopupName);

        rig.Open();
        loaded = false;
        rig.Cloud.LoadInventoryGifts(() => loaded = true, e => throw new InvalidOperationException(e.FullReport));
        rig.T.StepUntil(() => loaded, Patience);
        Assert.Contains(UiSystem.For(rig.T.World).Popups.Open, p => p.PopupName == GiftDialogs.GiftsPopupName && p.IsVisible);
    }
}
