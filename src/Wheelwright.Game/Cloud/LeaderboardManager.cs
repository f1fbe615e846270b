using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The game's one way to the level leaderboards: a quest's score goes in here and the tables come out here. Every
/// call goes through the cloud manager's login gate, so a failed login reaches the same error callback; a failure
/// is also logged and recorded. Without a cloud manager the error callback hears of it as a connection error.
/// </summary>
public static class LeaderboardManager
{
    /// <summary>
    /// Stores <paramref name="score"/> (thousandths) as the player's value on the level's leaderboard. A player
    /// without a display name is asked for one first, so no nameless row ever reaches the table.
    /// </summary>
    public static void SubmitScore(LevelData levelData, int score, Action onScoreSubmitted, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        ArgumentNullException.ThrowIfNull(onScoreSubmitted);
        ArgumentNullException.ThrowIfNull(errorCallback);
        void Failed(CloudError error)
        {
            errorCallback(error);
            CloudManager.LogBackendError("SubmitLeaderboardScore", error);
        }
        WithCloud(Failed, cloud => cloud.DoNamedUserAction(_ =>
        {
            var request = new UpdatePlayerStatisticsRequest([new StatisticUpdate(levelData.leaderboardId, score)]);
            CloudConnection.Call<EmptyResult>("UpdatePlayerStatistics", c => c.UpdatePlayerStatisticsAsync(request), _ =>
            {
                onScoreSubmitted();
                Analytics.Record("LeaderboardScoreSubmitted", new() { ["levelName"] = levelData.levelId, ["score"] = score });
            }, Failed);
        }, Failed));
    }

    /// <summary>
    /// Stores <paramref name="score"/> (thousandths) with the recorded run that earned it. A server that verifies runs
    /// replays the recording and stores what the replay earned; the reply carries the value stored. A run it cannot
    /// verify comes back as <see cref="CloudErrorCode.RunNotVerified"/>.
    /// </summary>
    public static void SubmitRun(LevelData levelData, int score, string recording, Action<SubmitRunResult> onSubmitted, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentNullException.ThrowIfNull(onSubmitted);
        ArgumentNullException.ThrowIfNull(errorCallback);
        void Failed(CloudError error)
        {
            errorCallback(error);
            CloudManager.LogBackendError("SubmitLeaderboardScore", error);
        }
        WithCloud(Failed, cloud => cloud.DoNamedUserAction(_ =>
        {
            var request = new SubmitRunRequest(levelData.leaderboardId, score, recording);
            CloudConnection.Call<SubmitRunResult>("SubmitRun", c => c.SubmitRunAsync(request), result =>
            {
                onSubmitted(result);
                Analytics.Record("LeaderboardScoreSubmitted", new() { ["levelName"] = levelData.levelId, ["score"] = result.Value });
            }, Failed);
        }, Failed));
    }

    /// <summary>The player's value on the level's leaderboard (an empty list before the first score of the period).</summary>
    public static void GetPlayerLeaderboardScore(LevelData levelData, Action<GetPlayerStatisticsResult> resultCallback, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        var request = new GetPlayerStatisticsRequest([levelData.leaderboardId]);
        Read("GetPlayerLeaderboardScore", "GetPlayerStatistics", c => c.GetPlayerStatisticsAsync(request), resultCallback, errorCallback);
    }

    /// <summary>The top of the level's leaderboard, with its version and next reset time.</summary>
    public static void LoadTopLeaderboard(LevelData levelData, Action<GetLeaderboardResult> resultCallback, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        var request = new GetLeaderboardRequest(levelData.leaderboardId);
        Read("LoadLeaderboard", "GetLeaderboard", c => c.GetLeaderboardAsync(request), resultCallback, errorCallback);
    }

    /// <summary>The part of the level's leaderboard around the player.</summary>
    public static void LoadMyLeaderboard(LevelData levelData, Action<GetLeaderboardResult> resultCallback, Action<CloudError> errorCallback) =>
        LoadAroundPlayer(levelData, null, resultCallback, errorCallback);

    /// <summary>
    /// The player's own 1-based place on the level's leaderboard, or null while the player has no score in this
    /// period. For the level cards: one row only.
    /// </summary>
    public static void LoadMyPlace(LevelData levelData, Action<int?> resultCallback, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        LoadAroundPlayer(levelData, 1, reply =>
        {
            var me = CloudManager.Instance?.UserAccountId;
            var mine = reply.Leaderboard.FirstOrDefault(e => e.PlayerId == me);
            resultCallback(mine is { StatValue: not 0 } ? mine.Position + 1 : null);
        }, errorCallback);
    }

    /// <summary>Those of <paramref name="playerIds"/> whose score on the level's leaderboard has its verified run kept, to race.</summary>
    public static void LoadRunHolders(LevelData levelData, IReadOnlyList<string> playerIds, Action<GetLeaderboardRunsResult> resultCallback, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        var request = new GetLeaderboardRunsRequest(levelData.leaderboardId, playerIds);
        Read("LoadLeaderboardRuns", "GetLeaderboardRuns", c => c.GetLeaderboardRunsAsync(request), resultCallback, errorCallback);
    }

    /// <summary>The verified run behind the player's score on the level's leaderboard, as the backend hands it out (unchecked).</summary>
    public static void LoadRun(LevelData levelData, string playerId, Action<GetRunResult> resultCallback, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        var request = new GetRunRequest(levelData.leaderboardId, playerId);
        Read("LoadRun", "GetRun", c => c.GetRunAsync(request), resultCallback, errorCallback);
    }

    private static void LoadAroundPlayer(LevelData levelData, int? count, Action<GetLeaderboardResult> resultCallback, Action<CloudError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        var request = new GetLeaderboardAroundPlayerRequest(levelData.leaderboardId, count);
        Read("LoadLeaderboard", "GetLeaderboardAroundPlayer", c => c.GetLeaderboardAroundPlayerAsync(request), resultCallback, errorCallback);
    }

    private static void Read<T>(string operation, string endpoint, Func<CloudClient, Task<CloudResult<T>>> call, Action<T> resultCallback, Action<CloudError> errorCallback)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        ArgumentNullException.ThrowIfNull(errorCallback);
        void Failed(CloudError error)
        {
            errorCallback(error);
            CloudManager.LogBackendError(operation, error);
        }
        WithCloud(Failed, cloud => cloud.DoUserAction(_ => CloudConnection.Call(endpoint, call, resultCallback, Failed), Failed));
    }

    private static void WithCloud(Action<CloudError> failed, Action<CloudManager> action)
    {
        if (CloudManager.Instance is { } cloud) action(cloud);
        else failed(new CloudError("Leaderboards", new ErrorResponse((int)CloudErrorCode.ConnectionError, nameof(CloudErrorCode.ConnectionError), 0, "no cloud manager is running")));
    }
}
