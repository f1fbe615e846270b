using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The leaderboard reset watch: the next reset time and the statistic version are read when player data loads,
/// a delayed call fires at that time, and the backend is then polled every 30 seconds until it reports a higher
/// version. The reset time always comes from the backend.
/// </summary>
public sealed partial class CloudManager
{
    public const float ResetPollSeconds = 30f;
    internal const string OnLeaderboardResetCall = nameof(OnLeaderboardReset);
    internal const string CheckResetCompletedCall = nameof(CheckIfLeaderboardResetCompleted);

    /// <summary>When the backend resets its leaderboards next, as it last said; null when unknown or never.</summary>
    public DateTimeOffset? leaderboardsNextReset;

    /// <summary>The statistic version the backend last reported; null before the first read.</summary>
    public int? leaderboardVersion;

    private bool _waitingForLevels;

    /// <summary>The wall clock the watch compares reset times with (a test's fake clock).</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>Reads the leaderboard of the first level that has one (its schedule stands for all), one entry only.</summary>
    public void GetLeaderboard(Action<GetLeaderboardResult> resultCallback, Action<CloudError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        var reference = LevelManager.Instance?.levels.FirstOrDefault(l => !string.IsNullOrEmpty(l.leaderboardId));
        if (reference is null) return;
        var request = new GetLeaderboardRequest(reference.leaderboardId, MaxResultsCount: 1);
        CloudConnection.Call<GetLeaderboardResult>("GetLeaderboard", c => c.GetLeaderboardAsync(request), resultCallback, errorCallback);
    }

    /// <summary>
    /// Reads the next reset and the version, then arms the watch. The first login happens in the start scene,
    /// before the level list exists: the read then waits for the first scene that brings the level manager.
    /// </summary>
    public void LoadLeaderboardsNextReset()
    {
        if (LevelManager.Instance is null)
        {
            if (!_waitingForLevels) World.SceneLoaded += OnSceneLoadedBeforeWatch;
            _waitingForLevels = true;
            return;
        }
        GetLeaderboard(reply =>
        {
            leaderboardsNextReset = reply.NextReset;
            leaderboardVersion = reply.Version;
            OnLeaderboardsNextResetLoaded();
        }, error => LogBackendError("LoadLeaderboardsNextReset", error));
    }

    private void OnSceneLoadedBeforeWatch(Scene scene)
    {
        if (LevelManager.Instance is null) return;
        StopWaitingForLevels();
        LoadLeaderboardsNextReset();
    }

    private void StopWaitingForLevels()
    {
        if (_waitingForLevels) World.SceneLoaded -= OnSceneLoadedBeforeWatch;
        _waitingForLevels = false;
    }

    public void OnLeaderboardsNextResetLoaded()
    {
        ScheduleLeaderboardReset();
        World.Signals.Send(SignalNames.GameCategory, SignalNames.LeaderboardsNextResetLoaded);
    }

    /// <summary>Arms one more delayed <see cref="OnLeaderboardReset"/> for the known future reset time.</summary>
    public void ScheduleLeaderboardReset()
    {
        if (leaderboardsNextReset is not { } next) return;
        var now = clock.GetUtcNow();
        if (next <= now) return;
        Schedule(OnLeaderboardResetCall, (float)Math.Abs((next - now).TotalSeconds), OnLeaderboardReset);
    }

    public void OnLeaderboardReset()
    {
        World.Log.Info("OnLeaderboardReset");
        World.Signals.Send(SignalNames.GameCategory, SignalNames.LeaderboardReset);
        CheckIfLeaderboardResetCompleted();
    }

    public void CheckIfLeaderboardResetCompleted()
    {
        World.Log.Info("CheckIfLeaderboardResetCompleted");
        // A failed poll tries again as an old version does: a network blip at the reset must not end the watch.
        GetLeaderboard(OnResetPollReply, error =>
        {
            World.Log.Warning($"Polling for the leaderboard reset failed ({error.Message}); trying again in {ResetPollSeconds} s.");
            ScheduleResetPoll();
        });
    }

    private void OnResetPollReply(GetLeaderboardResult reply)
    {
        if (leaderboardVersion is { } known && reply.Version > known)
        {
            leaderboardVersion = reply.Version;
            leaderboardsNextReset = reply.NextReset;
            World.Log.Info("LeaderboardResetCompleted");
            World.Signals.Send(SignalNames.GameCategory, SignalNames.LeaderboardResetCompleted);
            ScheduleLeaderboardReset();
        }
        else ScheduleResetPoll();
    }

    private void ScheduleResetPoll() => Schedule(CheckResetCompletedCall, ResetPollSeconds, CheckIfLeaderboardResetCompleted);

    protected override void OnDestroyed() => StopWaitingForLevels();

    protected override void OnApplicationPause(bool paused)
    {
        World.Log.Info("Paused:" + (paused ? "True" : "False"));
        if (paused || !IsScheduled(OnLeaderboardResetCall)) return;
        // Game time stood still while paused; the wall clock did not.
        CancelScheduled(OnLeaderboardResetCall);
        if (leaderboardsNextReset is not { } next) return;
        if (next > clock.GetUtcNow()) ScheduleLeaderboardReset();
        else OnLeaderboardReset();
    }
}
