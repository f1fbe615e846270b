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
