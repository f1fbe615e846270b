using System.Text.Json.Nodes;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Auth;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>The login, the login gate and the player-data load, over HTTP against a real backend.</summary>
public class CloudManagerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static string State(CloudManager m) => (m.IsLoggedIn, m.playerDataLoading, m.playerDataLoaded) switch
    {
        (false, false, _) => "Idle",
        (false, true, _) => "Logging in",
        (true, _, false) => "Logged in, loading",
        (true, _, true) => "Ready",
    };

    [Fact]
    public void Start_up_logs_in_by_the_install_id_then_loads_player_data_in_order_and_keeps_the_account()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        var seen = new List<string>();
        void Note(string s) { if (seen.Count == 0 || seen[^1] != s) seen.Add(s); }
        var signals = new List<string>();
        t.World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.ShopItemsChanged, _ => signals.Add("ShopItemsChanged"));
        t.World.Signals.Connect(SignalNames.GameCategory, SignalNames.PlayerDataLoaded, _ => signals.Add("playerDataLoaded:" + cloud.playerDataLoaded));

        Assert.Null(cloud.PlayerName);
        Assert.Null(cloud.UserEntityId);
        Assert.Null(cloud.UserAccountId);
        Note(State(cloud));
        bool ran = false;
        cloud.Login(_ =>
        {
            ran = true;
            signals.Add("action:" + cloud.playerDataLoaded);
        }, e => throw new InvalidOperationException(e.FullReport));
        Note(State(cloud));
        t.StepUntil(() => { Note(State(cloud)); return ran; }, Patience);
        t.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(new[] { "Idle", "Logging in", "Logged in, loading", "Ready" }, seen);
        Assert.True(cloud.playerDataLoading); // not cleared by a successful load
        Assert.Equal(new[] { "ShopItemsChanged", "action:True", "playerDataLoaded:True" }, signals.Take(3));
        Assert.Equal(1, backend.Requests.CountOf("/LoginWithCustomID"));
        var id = File.ReadAllText(Path.Combine(backend.Folder, DeviceIdentifier.FileName));
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotNull(cloud.UserEntityId);
        Assert.Equal(cloud.UserEntityId, cloud.UserEntityKey!.Id);
        Assert.NotNull(cloud.catalogItems);
        Assert.NotEmpty(cloud.catalogItems!.shopItems);
        Assert.NotNull(cloud.InventoryGifts);
        Assert.Empty(cloud.InventoryItems!);

        // The same install logs in to the same account.
        Assert.Equal(cloud.UserAccountId, CloudTestBackend.Wait(backend.PlayerClient().LoginWithCustomIdAsync(new(id))).Value!.PlayerId);
    }

    [Fact]
    public void Game_events_kept_while_offline_go_to_the_backend_once_logged_in()
    {
        using var backend = CloudTestBackend.Start();
        var previous = Analytics.Recorder;
        var file = new JsonLinesAnalytics(Path.Combine(backend.Folder, "analytics.jsonl"));
        Analytics.Recorder = file;
        try
        {
            Analytics.Record("level_start", new Dictionary<string, object> { ["level"] = "Quest1" });
            using var t = new GameTestWorld();
            var cloud = t.CloudWorld();
            cloud.DoUserAction(_ => { }, null);

            t.StepUntil(() => backend.Requests.CountOf("/Client/WriteEvents") > 0 && new FileInfo(file.FilePath).Length == 0, Patience);
        }
        finally
        {
            AnalyticsUploader.Shared?.Stop();
            Analytics.Recorder = previous;
        }
    }

    [Fact]
    public void A_reply_that_comes_back_after_its_connection_was_replaced_is_dropped()
    {
        using var t = new GameTestWorld();
        t.CloudWorld();
        int answers = 0;
        using (CloudTestBackend.Offline())
            CloudConnection.Call<GetTitleDataResult>("GetTitleData", c => c.GetTitleDataAsync(new GetTitleDataRequest()), _ => answers++, _ => answers++);
        using var next = CloudTestBackend.Offline();
        CloudConnection.Call<GetTitleDataResult>("GetTitleData", c => c.GetTitleDataAsync(new GetTitleDataRequest()), _ => answers++, _ => answers++);

        t.StepUntil(() => answers > 0, Patience);
        t.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(1, answers);
    }

    [Fact]
    public void The_login_log_never_shows_the_install_id_whole()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        LoginResult? login = null;
        cloud.DoUserAction(r => login = r, null);
        t.StepUntil(() => login is not null, Patience);

        var id = DeviceIdentifier.Get();
        Assert.Contains(t.Lines.Lines, l => l.Message == "Using custom device ID: " + CloudAuthentication.MaskedId(id));
        Assert.DoesNotContain(t.Lines.Lines, l => l.Message.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void When_logged_in_a_user_action_runs_at_once_and_sends_nothing()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        LoginResult? first = null;
        cloud.DoUserAction(r => first = r, null);
        t.StepUntil(() => first is not null, Patience);
        t.StepFor(TimeSpan.FromMilliseconds(300));
        int before = backend.Requests.Count;

        LoginResult? second = null;
        cloud.DoUserAction(r => second = r, null);
        Assert.Same(first, second);
        t.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(before, backend.Requests.Count);
    }

    [Fact]
    public void Two_actions_before_the_first_login_replied_start_two_logins_and_both_run_after_their_loads()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        int loads = 0;
        t.World.Signals.Connect(SignalNames.GameCategory, SignalNames.PlayerDataLoaded, _ => loads++);
        var ran = new List<bool>();
        cloud.DoUserAction(_ => ran.Add(cloud.playerDataLoaded), null);
        cloud.DoUserAction(_ => ran.Add(cloud.playerDataLoaded), null);
        t.StepUntil(() => ran.Count == 2 && loads == 2, Patience);

        Assert.Equal(2, backend.Requests.CountOf("/LoginWithCustomID"));
        Assert.Equal(2, backend.Requests.CountOf("/GetItem"));
        Assert.Equal(new[] { true, true }, ran);
    }

    [Fact]
    public void A_catalogue_of_more_than_one_page_is_read_whole_and_mapped_by_the_rules()
    {
        var catalog = new JsonArray
        {
            new JsonObject { ["id"] = "coins", ["type"] = "currency", ["alternateIds"] = FriendlyId("CarCoins"), ["title"] = new JsonObject { ["NEUTRAL"] = "Coins" } },
            new JsonObject { ["id"] = "gems", ["type"] = "currency", ["alternateIds"] = FriendlyId("Gems") },
        };
        for (int i = 0; i < 120; i++)
            catalog.Add(Part($"part.P{i:000}", $"P{i:000}", Prices(("coins", 10 + i))));
        // First price without coins: not for sale, even though the second price has them.
        catalog.Add(Part("part.GemsOnly", "GemsOnly", Prices(("gems", 5)), Prices(("coins", 5))));
        catalog.Add(Part("part.Free", "Free"));
        catalog.Add(Gift("gift.Kept", "Kept"));
        catalog.Add(Gift("gift.Lonely", "Lonely"));
        catalog.Add(new JsonObject
        {
            ["id"] = "bundle.Kept", ["type"] = "bundle", ["alternateIds"] = FriendlyId("KeptBundle"),
            ["priceOptions"] = new JsonObject { ["prices"] = new JsonArray { Prices(("gift.Kept", 1)) } },
            ["itemReferences"] = new JsonArray { new JsonObject { ["id"] = "coins", ["amount"] = 100 } },
        });

        using var backend = CloudTestBackend.Start(catalog);
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        bool done = false;
        cloud.Login(_ => done = true, e => throw new InvalidOperationException(e.FullReport));
        t.StepUntil(() => done, Patience);

        Assert.True(backend.Requests.CountOf("/SearchItems") >= 3);
        var shop = cloud.catalogItems!.shopItems;
        Assert.Equal(120, shop.Count);
        Assert.Equal(Enumerable.Range(0, 120).Select(i => $"P{i:000}").Order(), shop.Select(s => s.ItemId).Order());
        Assert.Equal(10 + 119, cloud.GetItemPrice("P119"));
        Assert.False(cloud.IsItemInShop("GemsOnly"));
        Assert.False(cloud.IsItemInShop("Free"));
        Assert.Equal("P007", cloud.GetItemByCloudId("part.P007").ItemId);
        var missing = Assert.Throws<ItemNotFoundException>(() => cloud.GetItemByCloudId("part.None"));
        Assert.Equal("Item not found for cloudId:part.None", missing.Message);
        var gift = Assert.Single(cloud.catalogItems.giftItems);
        Assert.Equal(("Kept", "gift.Kept", "bundle.Kept"), (gift.ItemId, gift.ItemCloudId, gift.Bundle.Id));
        Assert.Single(cloud.catalogItems.bundles);
        Assert.Equal(120, cloud.ShopItemCount);

        // Stacks the game cannot make itself (leaderboard gifts, a stack spent down to nothing), written the way the
        // server keeps them: a gift no bundle takes is dropped, and so is a stack that holds nothing.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(backend.Folder, "cloud.db")))
        {
            db.Open();
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO inventory_items (player_id, stack_id, item_id, item_type, amount, updated_at) VALUES " +
                "($p, 'Gifts', 'gift.Kept', 'catalogItem', 2, 0), ($p, 'Gifts', 'gift.Lonely', 'catalogItem', 1, 0), " +
                "($p, 'CarParts', 'part.P001', 'catalogItem', 0, 0), ($p, 'CarParts', 'part.P002', 'catalogItem', 1, 0)";
            insert.Parameters.AddWithValue("$p", cloud.UserAccountId);
            Assert.Equal(4, insert.ExecuteNonQuery());
        }
        bool gifts = false, parts = false;
        cloud.LoadInventoryGifts(() => gifts = true, e => throw new InvalidOperationException(e.FullReport));
        cloud.LoadInventoryCarPartItems(() => parts = true, e => throw new InvalidOperationException(e.FullReport));
        t.StepUntil(() => gifts && parts, Patience);
        var kept = Assert.Single(cloud.InventoryGifts!);
        Assert.Equal(("gift.Kept", 2), (kept.GiftItem.ItemCloudId, kept.Amount));
        Assert.Equal("part.P002", Assert.Single(cloud.InventoryItems!).Id);
    }

    [Fact]
    public void Coins_and_owned_parts_follow_the_backend_and_the_coin_signal_goes_out_only_on_a_change()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        int changes = 0;
        t.World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.CoinsChanged, _ => changes++);
        bool done = false;
        cloud.Login(_ => done = true, null);
        t.StepUntil(() => done, Patience);
        t.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, cloud.Coins);
        Assert.Equal(0, changes);

        // The player earns coins and buys a part elsewhere (another device, say); the refresh picks both up.
        var player = backend.PlayerClient();
        var coin = cloud.coinsItem!;
        Assert.True(CloudTestBackend.Wait(player.AddInventoryItemsAsync(new(500, new InventoryItemReference(coin.Id)))).IsSuccess);
        var part = cloud.catalogItems!.shopItems[0];
        var bought = CloudTestBackend.Wait(player.PurchaseInventoryItemsAsync(new(1, new InventoryItemReference(part.ItemCloudId),
            new[] { new PurchasePriceAmount(coin.Id, part.Price) })));
        Assert.True(bought.IsSuccess, bought.Error?.FullReport);

        int? balance = null;
        cloud.RefreshCoins(b => balance = b);
        t.StepUntil(() => balance is not null, Patience);
        Assert.Equal(500 - part.Price, balance);
        Assert.Equal(1, changes);
        balance = null;
        cloud.RefreshCoins(b => balance = b);
        t.StepUntil(() => balance is not null, Patience);
        Assert.Equal(1, changes);

        cloud.Coins = cloud.Coins;
        Assert.Equal(1, changes);

        IReadOnlyList<InventoryItem>? cached = null;
        cloud.GetPlayerInventoryItems(items => cached = items, null);
        Assert.NotNull(cached); // from memory, at once
        Assert.Empty(cached!);
        bool reloaded = false;
        cloud.LoadInventoryCarPartItems(() => reloaded = true, null);
        t.StepUntil(() => reloaded, Patience);
        var owned = Assert.Single(cloud.InventoryItems!);
        Assert.Equal(part.ItemCloudId, owned.Id);
    }

    [Fact]
    public void With_the_backend_unreachable_start_up_shows_one_message_and_the_next_action_tries_again()
    {
        using var backend = CloudTestBackend.Offline();
        using var t = new GameTestWorld();
        var events = new List<string>();
        Analytics.Recorder = new ListRecorder(events);
        try
        {
            var cloud = t.CloudWorld();
            cloud.Init();
            Assert.Equal("Logging in", State(cloud));
            t.StepUntil(() => !cloud.playerDataLoading, Patience);
            Assert.Equal("Idle", State(cloud));
            Assert.Equal(new[] { "errorLoadPlayerData" }, events);

            int failures = 0;
            cloud.DoUserAction(_ => throw new InvalidOperationException("offline actions must not run"), _ => failures++);
            cloud.DoUserAction(_ => throw new InvalidOperationException("offline actions must not run"), cloud.OnLoadPlayerDataError);
            t.StepUntil(() => failures == 1 && !cloud.playerDataLoading, Patience);
            t.StepFor(TimeSpan.FromMilliseconds(200));

            Assert.Equal(3, backend.Requests.CountOf("/LoginWithCustomID"));
            var dialogs = UiSystem.For(t.World).Popups.Open.Where(p => p.PopupName == GlobalUiManager.InformationDialog).ToList();
            var dialog = Assert.Single(dialogs);
            Assert.Equal(CloudManager.LoadPlayerDataErrorText, dialog.Labels[0].Text);
            Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Connection refused", StringComparison.Ordinal));
        }
        finally
        {
            Analytics.Recorder = null;
        }
    }

    [Fact]
    public void A_backend_that_never_answers_leaves_the_frames_running_and_ends_in_the_message_at_the_timeout()
    {
        using var backend = CloudTestBackend.Silent(TimeSpan.FromSeconds(3), out var listener);
        using var _ = listener;
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        cloud.Init();
        int frames = 0;
        t.StepUntil(() => ++frames >= 100 || !cloud.playerDataLoading, Patience);
        Assert.Equal(100, frames); // frames went on while the request hung
        Assert.Equal("Logging in", State(cloud));
        Assert.Empty(UiSystem.For(t.World).Popups.Open);

        t.StepUntil(() => !cloud.playerDataLoading, Patience);
        Assert.Equal("Idle", State(cloud));
        var dialog = Assert.Single(UiSystem.For(t.World).Popups.Open);
        Assert.Equal(CloudManager.LoadPlayerDataErrorText, dialog.Labels[0].Text);
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("timed out", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("_changeme_", true)]
    [InlineData("_ChangeMe_", false)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("Racer", false)]
    public void A_missing_empty_or_placeholder_name_needs_a_change(string? name, bool needed)
    {
        var token = new EntityTokenResponse("t", DateTimeOffset.UtcNow, new EntityKey("e", EntityKey.TitlePlayerAccount));
        var withProfile = new LoginResult("s", "p", false, token, new PlayerCombinedInfoResultPayload(new PlayerProfile("p", DateTimeOffset.UtcNow, name)));
        Assert.Equal(needed, CloudManager.NeedDisplayNameChange(withProfile));
        Assert.True(CloudManager.NeedDisplayNameChange(new LoginResult("s", "p", false, token)));
    }

    private static JsonArray FriendlyId(string value) => new() { new JsonObject { ["type"] = "FriendlyId", ["value"] = value } };

    private static JsonObject Prices(params (string Item, int Amount)[] amounts) =>
        new() { ["amounts"] = new JsonArray(amounts.Select(a => (JsonNode)new JsonObject { ["itemId"] = a.Item, ["amount"] = a.Amount }).ToArray()) };

    private static JsonObject Part(string id, string friendly, params JsonObject[] prices)
    {
        var part = new JsonObject { ["id"] = id, ["type"] = "catalogItem", ["contentType"] = "CarPart", ["alternateIds"] = FriendlyId(friendly) };
        if (prices.Length > 0) part["priceOptions"] = new JsonObject { ["prices"] = new JsonArray(prices.Cast<JsonNode>().ToArray()) };
        return part;
    }

    private static JsonObject Gift(string id, string friendly) => new()
    {
        ["id"] = id, ["type"] = "catalogItem", ["contentType"] = "Gift", ["alternateIds"] = FriendlyId(friendly),
        ["title"] = new JsonObject { ["NEUTRAL"] = friendly + " gift" },
    };

    private sealed class ListRecorder(List<string> names) : IAnalyticsRecorder
    {
        public void Record(string eventName, IReadOnlyDictionary<string, object>? parameters) => names.Add(eventName);
    }
}
