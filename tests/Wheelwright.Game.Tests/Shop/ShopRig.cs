using System.Text.Json.Nodes;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>
/// A game world logged in to a real backend with the store started, a player who holds some coins, and a level
/// whose drawer sells what it has none of. Counts "Game"/"CoinsChanged".
/// </summary>
internal sealed class ShopRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly bool _ownsBackend;

    private ShopRig(CloudTestBackend backend, bool ownsBackend, GameTestWorld t, CloudManager cloud)
    {
        Backend = backend;
        _ownsBackend = ownsBackend;
        T = t;
        Cloud = cloud;
        t.World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.CoinsChanged, _ => CoinsChanges++);
    }

    public CloudTestBackend Backend { get; }
    public GameTestWorld T { get; }
    public CloudManager Cloud { get; }
    public CloudClient Player => _player ??= Backend.PlayerClient();
    public int CoinsChanges { get; set; }
    public InventoryManager? Level { get; private set; }

    private CloudClient? _player;

    /// <summary>
    /// A player holding <paramref name="coins"/> more, logged in with the player data loaded and the store started on
    /// the backend's folder. <paramref name="backend"/>, when given, outlives the rig (a later start of the game);
    /// by default the rig has one of its own with the game's seed.
    /// </summary>
    public static ShopRig Start(int coins, CloudTestBackend? backend = null, StoreAnswer answer = StoreAnswer.Ask, bool logIn = true)
    {
        bool owns = backend is null;
        backend ??= CloudTestBackend.Start();
        if (coins > 0)
        {
            var player = backend.PlayerClient();
            var added = CloudTestBackend.Wait(player.AddInventoryItemsAsync(new(coins, new InventoryItemReference("coins"))));
            if (!added.IsSuccess) throw new InvalidOperationException(added.Error.FullReport);
        }
        var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        cloud.storeAnswer = answer;
        var rig = new ShopRig(backend, owns, t, cloud);
        return logIn ? rig.LogIn() : rig;
    }

    /// <summary>Logs in as start-up does, store included, and waits for the player data.</summary>
    public ShopRig LogIn()
    {
        Cloud.Login(null, null);
        Cloud.InitializeIap();
        T.StepUntil(() => Cloud.playerDataLoaded, Patience);
        T.StepFor(TimeSpan.FromMilliseconds(300));
        CoinsChanges = 0;
        return this;
    }

    /// <summary>A level that sells parts: one slot per (part, count), with a drawer of selectors.</summary>
    public InventoryManager OpenLevel(params (string Part, int Count)[] slots)
    {
        var root = T.World.CreateObject("Inventory");
        var content = T.World.CreateObject("Content", root.Transform);
        content.AddComponent<RectTransform>();
        var level = new InventoryManager { AllowShopItems = true, ContentPanel = content, PartSelectorTemplate = PartSelector.CreateTemplate() };
        foreach (var (part, count) in slots) level.ItemSlots.Add(new InventoryItemSlot { Item = Part(part), Count = count });
        ShopConnector.Connect(level);
        root.AttachComponent(level);
        T.Step();
        return Level = level;
    }

    /// <summary>The selectors of the drawer, in order.</summary>
    public List<PartSelector> Selectors() =>
        Level!.ContentPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<PartSelector>()).OfType<PartSelector>().Where(s => !s.IsDestroyed).ToList();

    public PopupRegistry Popups => UiSystem.For(T.World).Popups;

    /// <summary>The open popups' names, oldest first.</summary>
    public List<string> OpenPopups() => Popups.Open.Where(p => p.State is ViewState.Showing or ViewState.Shown).Select(p => p.PopupName).ToList();

    /// <summary>Waits until the named popup has finished showing, and returns it.</summary>
    public Popup Shown(string name)
    {
        Popup? popup = null;
        T.StepUntil(() => (popup = Popups.Open.LastOrDefault(p => p.PopupName == name && p.State == ViewState.Shown)) is not null, Patience);
        return popup!;
    }

    /// <summary>Presses a control where a player would: at its centre on the screen.</summary>
    public void Click(UiElement element) => T.Click(element);

    public void Click(Popup popup, string caption) => Click(popup.Buttons.Single(b => b.Caption?.Text == caption));

    /// <summary>What the backend holds of a catalogue item in the player's default stack.</summary>
    public int Held(string itemId, string stack = InventoryItem.DefaultStack)
    {
        var items = CloudTestBackend.Wait(Player.GetInventoryItemsAsync(new($"stackId eq '{stack}'", 50))).Value!.Items;
        return items.FirstOrDefault(i => i.Id == itemId)?.Amount ?? 0;
    }

    /// <summary>The game's own record of a part, template and display settings included.</summary>
    public static ItemData Part(string id) => Car.GameContent.Open().GetAsset<ItemData>("items/" + id);

    /// <summary>A catalogue of the coin, parts at the given prices, and a gift bought with coins (only here, to hand gifts out).</summary>
    public static JsonArray Catalogue(params (string Part, int Price)[] parts)
    {
        var catalog = new JsonArray
        {
            JsonNode.Parse("""{"id": "coins", "type": "currency", "alternateIds": [{"type": "FriendlyId", "value": "CarCoins"}]}"""),
            JsonNode.Parse("""{"id": "gift.Gold", "type": "catalogItem", "contentType": "Gift", "alternateIds": [{"type": "FriendlyId", "value": "Gold"}], "title": {"NEUTRAL": "Gold"}, "priceOptions": {"prices": [{"amounts": [{"itemId": "coins", "amount": 1}]}]}}"""),
            JsonNode.Parse("""{"id": "bundle.Gold", "type": "bundle", "priceOptions": {"prices": [{"amounts": [{"itemId": "gift.Gold", "amount": 1}]}]}, "itemReferences": [{"id": "coins", "amount": 250}]}"""),
        };
        foreach (var (part, price) in parts)
            catalog.Add(JsonNode.Parse($$$"""{"id": "part.{{{part}}}", "type": "catalogItem", "contentType": "CarPart", "alternateIds": [{"type": "FriendlyId", "value": "{{{part}}}"}], "priceOptions": {"prices": [{"amounts": [{"itemId": "coins", "amount": {{{price}}}}]}]}}"""));
        return catalog;
    }

    /// <summary>Points the game at a port nothing listens on, as if the backend had gone.</summary>
    public static void GoOffline() =>
        CloudConnection.Current = new CloudConnection(Task.FromResult(CloudConnection.CreateClient(new Uri("http://127.0.0.1:1"), TimeSpan.FromSeconds(5))));

    /// <summary>The store's file of purchases not yet confirmed, as a later start would read it.</summary>
    public IReadOnlyList<StorePurchase> PendingOnDisk() => new PendingPurchases(Backend.Folder, T.Log).All;

    public void Dispose()
    {
        T.Dispose();
        if (_ownsBackend) Backend.Dispose();
    }
}
