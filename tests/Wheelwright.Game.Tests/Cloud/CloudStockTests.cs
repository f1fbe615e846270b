using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>Owned parts join the stock of a level that allows cloud items.</summary>
public class CloudStockTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_level_that_waits_for_the_player_data_gets_the_owned_parts_once_and_reports_its_stock_once()
    {
        using var backend = CloudTestBackend.Start();
        // The player bought two Beam2 and a Booster earlier; this level has no Booster slot.
        var player = backend.PlayerClient();
        Assert.True(CloudTestBackend.Wait(player.AddInventoryItemsAsync(new(1000, new InventoryItemReference("coins")))).IsSuccess);
        foreach (var (part, amount) in new[] { ("part.Beam2", 2), ("part.Booster", 1) })
        {
            var unitPrice = new PurchasePriceAmount("coins", PriceOf(player, part));
            var bought = CloudTestBackend.Wait(player.PurchaseInventoryItemsAsync(new(amount, new InventoryItemReference(part), new[] { unitPrice })));
            Assert.True(bought.IsSuccess, bought.Error?.FullReport);
        }

        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        int stockReports = 0;
        t.World.Signals.Connect(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, _ => stockReports++);
        cloud.Login(null, null);
        var level = Level(t, allowCloud: true);
        t.Step();
        Assert.Equal(0, stockReports); // waits for the cloud stock

        t.StepUntil(() => stockReports > 0, Patience);
        t.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, stockReports);
        Assert.Equal(1 + 2, level.FindItem("Beam2")!.Count);
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message == InventoryManager.ItemNotFoundPrefix + "Booster");
        Assert.Equal(0, t.World.Signals.ReceiverCount(SignalNames.GameCategory, SignalNames.PlayerDataLoaded));

        // The owned parts join a level once: a later announcement of the player data or a second ask adds nothing.
        t.World.Signals.Send(SignalNames.GameCategory, SignalNames.PlayerDataLoaded);
        level.LoadCloudItems();
        t.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(3, level.FindItem("Beam2")!.Count);
        Assert.Equal(1, stockReports);

        // A level opened after the data arrived takes the parts from memory at once; one that allows no cloud
        // items keeps its own stock.
        int requests = backend.Requests.Count;
        var next = Level(t, allowCloud: true);
        var fixedStock = Level(t, allowCloud: false);
        t.Step();
        Assert.Equal(3, next.FindItem("Beam2")!.Count);
        Assert.Equal(1, fixedStock.FindItem("Beam2")!.Count);
        Assert.Equal(requests, backend.Requests.Count);
    }

    [Theory]
    [InlineData("TrainingGrounds", 2)]
    [InlineData("Adventure", 2)]
    [InlineData("Quest1", 0)]
    public void Authored_levels_take_owned_parts_only_where_nothing_is_ranked(string scene, int gained)
    {
        using var backend = CloudTestBackend.Start();
        var player = backend.PlayerClient();
        Assert.True(CloudTestBackend.Wait(player.AddInventoryItemsAsync(new(1000, new InventoryItemReference("coins")))).IsSuccess);
        var unitPrice = new PurchasePriceAmount("coins", PriceOf(player, "part.Beam2"));
        Assert.True(CloudTestBackend.Wait(player.PurchaseInventoryItemsAsync(new(2, new InventoryItemReference("part.Beam2"), new[] { unitPrice }))).IsSuccess);

        using var t = new GameTestWorld();
        var db = Car.GameContent.Open();
        ComponentTypes.Register(typeof(Wheelwright.Engine.Ui.UiSystem).Assembly);
        t.World.Assets = db;
        db.RegisterScenes(t.World);
        var cloud = t.CloudWorld();
        cloud.Login(null, null);
        t.StepUntil(() => cloud.playerDataLoaded, Patience);

        int stockReports = 0;
        t.World.Signals.Connect(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, _ => stockReports++);
        t.World.LoadSceneNow(scene);
        var level = InventoryManager.Instance()!;
        int authored = level.FindItem("Beam2")!.Count;
        t.StepUntil(() => stockReports > 0, Patience);
        t.World.Signals.Send(SignalNames.GameCategory, SignalNames.PlayerDataLoaded);
        t.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, stockReports);
        Assert.Equal(authored + gained, level.FindItem("Beam2")!.Count);
    }

    [Fact]
    public void Offline_a_level_that_allows_cloud_items_still_reports_its_own_stock_once()
    {
        using var backend = CloudTestBackend.Offline();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        int stockReports = 0;
        t.World.Signals.Connect(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, _ => stockReports++);

        // Waiting while the login fails.
        cloud.Login(null, cloud.OnLoadPlayerDataError);
        var waiting = Level(t, allowCloud: true);
        t.Step();
        t.StepUntil(() => stockReports > 0, Patience);
        Assert.Equal(1, waiting.FindItem("Beam2")!.Count);
        Assert.Equal(0, t.World.Signals.ReceiverCount(SignalNames.GameCategory, SignalNames.PlayerDataLoaded));

        // Opened after the failure, with nothing loading: at once.
        Assert.False(cloud.playerDataLoading);
        var later = Level(t, allowCloud: true);
        t.Step();
        Assert.Equal(2, stockReports);
        Assert.Equal(1, later.FindItem("Beam2")!.Count);
        t.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(2, stockReports);
    }

    private static int PriceOf(Wheelwright.Cloud.CloudClient player, string id) =>
        CloudTestBackend.Wait(player.GetItemAsync(new(id))).Value!.Item.PriceOptions!.Prices[0].Amounts.Single(a => a.ItemId == "coins").Amount;

    private static InventoryManager Level(GameTestWorld t, bool allowCloud) =>
        (InventoryManager)t.World.CreateObject("Inventory").AttachComponent(new InventoryManager
        {
            AllowCloudItems = allowCloud,
            ItemSlots = { new InventoryItemSlot { Item = new ItemData { ItemId = "Beam2" }, Count = 1 } },
        });
}
