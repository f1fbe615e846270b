using Microsoft.Extensions.Time.Testing;
using Wheelwright.Engine;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>
/// The reset watch against a real backend whose clock, like the watch's, is a fake one: an hour before the
/// weekly reset (Monday 00:00 UTC) the watch is armed; game time then runs it to the reset and the polling.
/// </summary>
public class LeaderboardResetWatchTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly DateTimeOffset Monday = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);

    private sealed class Rig : IDisposable
    {
        public readonly FakeTimeProvider Clock = new(Monday.AddHours(-1));
        public readonly CloudTestBackend Backend;
        public readonly GameTestWorld T = new();
        public readonly CloudManager Cloud;
        public readonly Dictionary<string, int> Signals = new();

        /// <summary>Game time of the last "LeaderboardsNextResetLoaded".</summary>
        public double ArmedAt;

        public Rig(bool levelsFirst = true)
        {
            Backend = CloudTestBackend.Start(time: Clock);
            if (levelsFirst) AddLevels();
            Cloud = T.CloudWorld();
            Cloud.clock = Clock;
            foreach (var name in new[] { SignalNames.LeaderboardsNextResetLoaded, SignalNames.LeaderboardReset, SignalNames.LeaderboardResetCompleted })
            {
                Signals[name] = 0;
                T.World.Signals.Connect(SignalNames.GameCategory, name, _ => Signals[name]++);
            }
            T.World.Signals.Connect(SignalNames.GameCategory, SignalNames.LeaderboardsNextResetLoaded, _ => ArmedAt = T.World.Time.TimeAsDouble);
            // Game time runs in long frames here: an hour of it in a few thousand frames.
            T.World.Time.FixedDeltaTime = 0.1f;
            T.World.Time.MaxPhysicsStepsPerFrame = 4;
        }

        /// <summary>The level list, as the shared "Common" object brings it.</summary>
        public void AddLevels()
        {
            var levels = T.World.CreateObject("Common").AddComponent<LevelManager>();
            levels.levels = [new LevelData { levelId = "TheCity", scene = "TheCity" }, new LevelData { levelId = "Quest1", leaderboardId = "Quest1", scene = "Quest1", levelType = LevelType.Quest }];
        }

        public void LogIn()
        {
            Cloud.Login(null, e => throw new InvalidOperationException(e.FullReport));
            T.StepUntil(() => Signals[SignalNames.LeaderboardsNextResetLoaded] == 1 && Cloud.playerDataLoaded, Patience);
        }

        /// <summary>Runs game time on by <paramref name="seconds"/> (the wall clock stays where it is).</summary>
        public void RunGameTime(double seconds) => RunGameTimeTo(T.World.Time.TimeAsDouble + seconds);

        public void RunGameTimeTo(double end)
        {
            while (T.World.Time.TimeAsDouble < end - 1e-3) T.World.Tick((float)Math.Min(1.0 / 3.0, end - T.World.Time.TimeAsDouble));
        }

        /// <summary>
        /// Steps frames of real time until the reply to the request just sent has come back, with game time
        /// standing still meanwhile, so the delays the watch arms are measured from where the test stands.
        /// </summary>
        public void AwaitReplies() => Frozen(() => T.StepFor(TimeSpan.FromMilliseconds(400)));

        public void Frozen(Action wait)
        {
            T.World.Time.TimeScale = 0;
            try { wait(); }
            finally { T.World.Time.TimeScale = 1; }
        }

        public int Polls => Backend.Requests.CountOf("/Client/GetLeaderboard");

        public void Dispose()
        {
            T.Dispose();
            Backend.Dispose();
        }
    }

    [Fact]
    public void The_watch_fires_at_the_reset_polls_every_30_s_through_an_old_version_or_a_failure_and_announces_the_new_version_once()
    {
        using var rig = new Rig();
        rig.LogIn();
        var cloud = rig.Cloud;
        // The player tops the week, so the reset leaves a gold gift.
        Assert.True(CloudTestBackend.Wait(rig.Backend.PlayerClient().UpdatePlayerStatisticsAsync(new([new("Quest1", 5000)]))).IsSuccess);
        Assert.Equal(Monday, cloud.leaderboardsNextReset);
        Assert.Equal(0, cloud.leaderboardVersion);
        Assert.True(cloud.IsScheduled(CloudManager.OnLeaderboardResetCall));

        // Armed for 3600 s of game time.
        rig.RunGameTimeTo(rig.ArmedAt + 3599);
        Assert.Equal(0, rig.Signals[SignalNames.LeaderboardReset]);
        rig.RunGameTimeTo(rig.ArmedAt + 3601);
        Assert.Equal(1, rig.Signals[SignalNames.LeaderboardReset]);

        // The server has not reset yet: the old version asks again 30 s later.
        rig.AwaitReplies();
        Assert.True(cloud.IsScheduled(CloudManager.CheckResetCompletedCall));
        int polls = rig.Polls;
        rig.RunGameTime(29);
        Assert.Equal(polls, rig.Polls);

        // A poll that fails (the network drops) tries again after the same 30 s instead of ending the watch.
        rig.Backend.Requests.Refuse = path => path.EndsWith("/GetLeaderboard", StringComparison.Ordinal);
        rig.RunGameTime(2);
        rig.AwaitReplies();
        Assert.Equal(polls + 1, rig.Polls);
        Assert.True(cloud.IsScheduled(CloudManager.CheckResetCompletedCall));
        rig.Backend.Requests.Refuse = null;

        // The server resets (its clock passes Monday); the next poll finds version 1.
        rig.Clock.SetUtcNow(Monday.AddMinutes(1));
        var client = rig.Backend.PlayerClient();
        rig.Frozen(() => rig.T.StepUntil(() =>
        {
            rig.Clock.Advance(TimeSpan.FromSeconds(1));
            return CloudTestBackend.Wait(client.GetLeaderboardAsync(new("Quest1", 0, 1))).Value!.Version == 1;
        }, Patience));
        rig.RunGameTime(29);
        rig.AwaitReplies();
        Assert.Equal(0, rig.Signals[SignalNames.LeaderboardResetCompleted]);
        rig.RunGameTime(2);
        rig.AwaitReplies();
        Assert.Equal(1, rig.Signals[SignalNames.LeaderboardResetCompleted]);
        Assert.Equal(1, cloud.leaderboardVersion);
        Assert.Equal(Monday.AddDays(7), cloud.leaderboardsNextReset);
        Assert.True(cloud.IsScheduled(CloudManager.OnLeaderboardResetCall), "not armed for the next period");
        Assert.False(cloud.IsScheduled(CloudManager.CheckResetCompletedCall));
        // The gifts manager hears of it and reloads the gift list, which now holds the finished week's reward.
        rig.T.StepUntil(() => cloud.InventoryGifts?.Any(g => g.GiftItem.ItemId == "GoldGift") == true, Patience);
        Assert.Contains(rig.T.Lines.Lines, l => l.Message == "OnLeaderboardResetCompleted  - LoadInventoryGifts");

        // And only once: no more polling until the next reset.
        polls = rig.Polls;
        rig.RunGameTime(120);
        rig.AwaitReplies();
        Assert.Equal(polls, rig.Polls);
        Assert.Equal(1, rig.Signals[SignalNames.LeaderboardResetCompleted]);
    }

    [Fact]
    public void A_login_before_the_level_list_exists_arms_the_watch_once_a_scene_brings_the_list()
    {
        // The game logs in from the start scene; the level list comes with the menu.
        using var rig = new Rig(levelsFirst: false);
        bool done = false;
        rig.Cloud.Login(_ => done = true, e => throw new InvalidOperationException(e.FullReport));
        rig.T.StepUntil(() => done && rig.Cloud.playerDataLoaded, Patience);
        rig.AwaitReplies();
        Assert.Equal(0, rig.Polls);
        Assert.False(rig.Cloud.IsScheduled(CloudManager.OnLeaderboardResetCall));

        rig.T.World.RegisterScene("Menu", _ => rig.AddLevels());
        rig.T.World.LoadSceneNow("Menu");
        rig.T.StepUntil(() => rig.Signals[SignalNames.LeaderboardsNextResetLoaded] == 1, Patience);
        Assert.True(rig.Cloud.IsScheduled(CloudManager.OnLeaderboardResetCall));
        Assert.Equal(Monday, rig.Cloud.leaderboardsNextReset);

        // Later scenes leave it be.
        rig.T.World.LoadSceneNow("Menu");
        rig.AwaitReplies();
        Assert.Equal(1, rig.Polls);
    }

    [Fact]
    public void Resuming_before_the_reset_rearms_with_the_time_left_and_resuming_after_it_fires_at_once()
    {
        using var rig = new Rig();
        rig.LogIn();
        var cloud = rig.Cloud;

        // Ten minutes of wall time pass while the game is away; game time stands still.
        rig.Clock.Advance(TimeSpan.FromMinutes(10));
        rig.T.World.BroadcastApplicationPause(true);
        Assert.True(cloud.IsScheduled(CloudManager.OnLeaderboardResetCall), "a pause alone must leave the call alone");
        rig.T.World.BroadcastApplicationPause(false);
        rig.RunGameTime(2999);
        Assert.Equal(0, rig.Signals[SignalNames.LeaderboardReset]);
        rig.RunGameTime(2);
        Assert.Equal(1, rig.Signals[SignalNames.LeaderboardReset]);
        Assert.Contains(rig.T.Lines.Lines, l => l.Message == "Paused:True");
        Assert.Contains(rig.T.Lines.Lines, l => l.Message == "Paused:False");

        // Armed again by the next player-data load; the game is away past the reset time: it fires on resume.
        cloud.LoadLeaderboardsNextReset();
        rig.T.StepUntil(() => rig.Signals[SignalNames.LeaderboardsNextResetLoaded] == 2, Patience);
        rig.Clock.SetUtcNow(Monday.AddSeconds(5));
        rig.T.World.BroadcastApplicationPause(true);
        rig.T.World.BroadcastApplicationPause(false);
        Assert.Equal(2, rig.Signals[SignalNames.LeaderboardReset]);
        Assert.False(cloud.IsScheduled(CloudManager.OnLeaderboardResetCall));
    }
}
