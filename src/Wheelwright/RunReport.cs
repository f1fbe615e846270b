using System.Text.Json;
using System.Text.Json.Nodes;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Ui;

namespace Wheelwright;

/// <summary>The one line of JSON printed after a run with --frames.</summary>
internal sealed class RunReport
{
    private readonly JsonObject _json;
    private RunReport(JsonObject json) => _json = json;

    public static RunReport Build(string scene, GameWorld world, ILogger log, FrameClock clock, RenderStatsLog render) => new(new JsonObject
    {
        ["scene"] = scene,
        ["frames"] = world.Time.FrameCount,
        ["physicsSteps"] = world.Time.PhysicsStepCount,
        ["cappedFrames"] = world.Time.CappedFrameCount,
        ["warnings"] = log.WarningCount,
        ["errors"] = log.ErrorCount,
        ["frameMsMedian"] = Math.Round(clock.Percentile(0.5), 3),
        ["frameMsP99"] = Math.Round(clock.Percentile(0.99), 3),
        ["cloud"] = CloudState(),
        ["dialogs"] = Dialogs(world),
        ["leaderboard"] = LeaderboardState(world),
        ["render"] = render.ToJson(world.RenderSettings),
    });

    /// <summary>The dialogs on screen at the end, each as its name and first text, oldest first.</summary>
    private static JsonArray Dialogs(GameWorld world) => new(UiSystem.For(world).Popups.Open
        .Where(p => p.IsVisible)
        .Select(p => (JsonNode)new JsonObject { ["name"] = p.PopupName, ["text"] = p.Labels.Count > 0 ? p.Labels[0].Text : null })
        .ToArray());

    /// <summary>What the run knew of the player's account at the end; null without a cloud manager.</summary>
    private static JsonObject? CloudState() => CloudManager.Instance is not { } cloud ? null : new JsonObject
    {
        ["loggedIn"] = cloud.IsLoggedIn,
        ["playerDataLoaded"] = cloud.playerDataLoaded,
        ["displayName"] = cloud.PlayerName,
        ["coins"] = cloud.Coins,
        ["shopItems"] = cloud.ShopItemCount,
        ["ownedParts"] = cloud.InventoryItems?.Count,
    };

    /// <summary>The level's leaderboard dialog as the player last saw it; null in a scene without one.</summary>
    private static JsonObject? LeaderboardState(GameWorld world)
    {
        if (world.FindFirst<LeaderboardDialog>() is not { } dialog) return null;
        var rows = new JsonArray();
        if (dialog.leaderboardContent is { } content)
            foreach (var row in content.SceneObject.GetComponentsInHierarchy<LeaderboardPlayerEntry>().Where(r => !r.IsDestroyed))
                rows.Add(new JsonObject
                {
                    ["place"] = row.PositionText?.Text,
                    ["name"] = row.PlayerNameText?.Text,
                    ["score"] = row.ScoreText?.Text,
                    ["own"] = row.IsOwnRow,
                });
        return new JsonObject
        {
            ["shown"] = dialog.GetComponent<View>()?.IsVisible ?? false,
            ["myPlace"] = dialog.MyPlace,
            ["resetsIn"] = dialog.refreshPanel is { ActiveSelf: true } ? dialog.refreshInValue?.Text : null,
            ["rows"] = rows,
        };
    }

    /// <summary>Adds a member (drive runs add state, win, score …).</summary>
    public RunReport With(string key, JsonNode? value)
    {
        _json[key] = value;
        return this;
    }

    public string ToJson() => _json.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}
