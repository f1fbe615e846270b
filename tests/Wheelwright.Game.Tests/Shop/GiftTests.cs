/*
 * Tests the path of a gift from the backend's gifts stack to the top bar's button, the gifts popup
 * and the player's balance. BackendWithGifts builds a catalogue and a player who has paid for
 * gifts, ShopRig logs a game in to that backend, and GiftsButton shows the top bar once the gift
 * list is there. The tests then press controls and step the world until the result arrives,
 * comparing the dialog, the game's cached coins and the backend's own record. The gifts must be
 * bought before the rig starts if the login is to find them; a later purchase needs a reload
 * signal.
 */
using System.Text.Json.Nodes;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>Gifts waiting in the player's inventory, shown and claimed through the top bar against the real backend.</summary>
public class GiftTests
{
    private static readonly TimeSpan Patience = ShopRig.Patience;

    /// <summary>
    /// The coins can be followed through the test: 10 granted, 3 spent on gifts, so 7 at login; the
    /// first Gold makes 257, the second 507, and Silver adds a Beam2 instead of coins.
    /// </summary>
    [Fact]
    public void A_gift_stack_of_two_claimed_leaves_one_and_raises_the_balance_by_its_bundles_coins()
    {
        // Two Gold gifts (250 coins each) and a Silver one (a part, no coins), bought with 3 of 10 coins.
        using var backend = BackendWithGifts(("gift.Gold", 2), ("gift.Silver", 1));
        // Zero coins makes the rig add none, so the 7 left on the backend stay the whole balance.
        // The backend is passed in and so not owned by the rig; the using order disposes the rig
        // first and the backend after it.
        using var rig = ShopRig.Start(coins: 0, backend);
        int giftLoads = 0;
        // Connected after the login has finished, so it counts announcements from here on. It must
        // still read 1 after the first claim, which shows that the claim did not announce another
        // full load.
        rig.T.World.Signals.Connect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, _ => giftLoads++);
        var giftsButton = GiftsButton(rig);
        Assert.True(giftsButton.SceneObject.ActiveSelf);

        rig.Click(giftsButton);
        var popup = rig.Shown(GiftDialogs.GiftsPopupName);
        var dialog = popup.GetComponent<GiftsDialog>()!;
        // A stack is spread out into one entry per gift, so Gold with an amount of 2 gives two
        // rows.
        Assert.Equal([("Gold", 250), ("Gold", 250), ("Silver", 0)], Entries(dialog));
        Assert.False(dialog.emptyText!.ActiveSelf);

        rig.Click(dialog.Entries.First().claimButton!);
        // The entry and the balance may change in different steps, so the wait asks for both
        // before anything is compared.
        rig.T.StepUntil(() => dialog.Entries.Count() == 2 && rig.Cloud.Coins == 257, Patience);
        Assert.Equal([("Gold", 250), ("Silver", 0)], Entries(dialog));
        Assert.Equal((1, 257, 1), (rig.Held("gift.Gold", InventoryItem.GiftsStack), rig.Held("coins"), giftLoads));
        Assert.Equal(ViewState.Shown, popup.State);

        // The last gifts go: the stack is removed, the popup closes and the button goes.
        rig.Click(dialog.Entries.First().claimButton!);
        rig.T.StepUntil(() => dialog.Entries.Count() == 1, Patience);
        rig.Click(dialog.Entries.Single().claimButton!);
        // The popup and the button are waited for together, as both have to react to the list
        // becoming empty.
        rig.T.StepUntil(() => !popup.Exists() && !giftsButton.SceneObject.ActiveSelf, Patience);
        Assert.Equal((507, 1), (rig.Cloud.Coins, rig.Held("part.Beam2")));
        // Asks the backend itself, filtered to the gifts stack, so an empty dialog cannot hide a
        // gift that is still held there.
        var stacks = CloudTestBackend.Wait(rig.Player.GetInventoryItemsAsync(new($"stackId eq '{InventoryItem.GiftsStack}'", 50))).Value!.Items;
        Assert.Empty(stacks);
    }

    /// <summary>
    /// The balance is 9 throughout: 10 coins granted less 1 for the Gold gift.
    /// </summary>
    [Fact]
    public void With_the_backend_down_a_claim_shows_nothing_keeps_the_entry_and_lets_the_player_try_again()
    {
        using var backend = BackendWithGifts(("gift.Gold", 1));
        using var rig = ShopRig.Start(coins: 0, backend);
        var giftsButton = GiftsButton(rig);
        rig.Click(giftsButton);
        var dialog = rig.Shown(GiftDialogs.GiftsPopupName).GetComponent<GiftsDialog>()!;
        // The connection is cut after the popup is shown, so the list and the login come from a
        // working backend and the claim is the call that fails.
        ShopRig.GoOffline();

        var entry = dialog.Entries.Single();
        rig.Click(entry.claimButton!);
        // The button goes off within the click itself, before any further step, which keeps a
        // second press from sending the same claim again.
        Assert.False(entry.claimButton!.Interactable);
        // The button coming back on marks the failure as handled; the checks below would prove
        // nothing if they ran earlier.
        rig.T.StepUntil(() => entry.claimButton.Interactable, Patience);
        // The gifts popup being the one open popup means that no error message was put over it.
        Assert.Equal([GiftDialogs.GiftsPopupName], rig.OpenPopups());
        Assert.Same(entry, dialog.Entries.Single());
        Assert.Equal((9, 0), (rig.Cloud.Coins, rig.CoinsChanges));
        Assert.True(giftsButton.SceneObject.ActiveSelf);
        Assert.Contains(rig.T.Lines.Lines, l => l.Message.StartsWith("Backend call ClaimGift failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both outcomes of the reload that a leaderboard reset starts: one that succeeds and
    /// turns the button on, and one that fails and leaves it on.
    /// </summary>
    [Fact]
    public void A_leaderboard_reset_reloads_the_gifts_and_the_button_shows_the_rewards_it_brought()
    {
        using var backend = BackendWithGifts();
        using var rig = ShopRig.Start(coins: 0, backend);
        var giftsButton = GiftsButton(rig);
        Assert.False(giftsButton.SceneObject.ActiveSelf);

        // The reset's reward lands in the gifts stack on the backend; the game hears of the reset.
        Buy(rig.Player, ("gift.Gold", 1));
        // The purchase went straight to the backend, so the game's list is out of date until this
        // signal makes it load again.
        rig.T.World.Signals.Send(SignalNames.GameCategory, SignalNames.LeaderboardResetCompleted);
        rig.T.StepUntil(() => giftsButton.SceneObject.ActiveSelf, Patience);
        Assert.Contains(rig.T.Lines.Lines, l => l.Message == "OnLeaderboardResetCompleted  - LoadInventoryGifts");
        Assert.Equal(1, rig.Cloud.InventoryGifts!.Single().Amount);

        // A reload that fails announces nothing: the button stays as it was and the game plays on.
        Buy(rig.Player, ("gift.Gold", 1));
        ShopRig.GoOffline();
        // Counted before the signal, so that the wait below reacts to a new backend line and not
        // to one logged earlier.
        int failures = rig.T.Lines.Lines.Count(l => l.Message.StartsWith("Backend call", StringComparison.Ordinal));
        rig.T.World.Signals.Send(SignalNames.GameCategory, SignalNames.LeaderboardResetCompleted);
        rig.T.StepUntil(() => rig.T.Lines.Lines.Count(l => l.Message.StartsWith("Backend call", StringComparison.Ordinal)) > failures || rig.Cloud.InventoryGifts is null, Patience);
        // A few more steps give any listener time to react, so a button wrongly turned off would
        // be seen.
        rig.T.Step(5);
        Assert.True(giftsButton.SceneObject.ActiveSelf);
        Assert.Empty(rig.OpenPopups());
    }

    [Fact]
    public void The_gifts_popup_with_no_gifts_says_so()
    {
        using var backend = BackendWithGifts();
        using var rig = ShopRig.Start(coins: 0, backend);
        // Opened through the manager, because the top bar's button is inactive when there are no
        // gifts to press it for.
        GlobalUiManager.Instance!.ShowGiftsPopup();
        var dialog = rig.Shown(GiftDialogs.GiftsPopupName).GetComponent<GiftsDialog>()!;
        Assert.Empty(dialog.Entries);
        Assert.True(dialog.emptyText!.ActiveSelf);
    }

    /// <summary>
    /// With "coins" the value is 250: the part reference is passed over, the first match is taken
    /// and the later 5 is not added to it. A null coin id, or one the bundle does not hold, gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("coins", 250)]
    [InlineData(null, 0)]
    [InlineData("gems", 0)]
    public void A_gifts_coin_value_is_its_bundles_first_coin_reference(string? coinItemId, int expected)
    {
        var bundle = new CatalogItem("bundle.Gold", CatalogItem.TypeBundle,
            ItemReferences: [new CatalogItemReference("part.Beam2", 1), new CatalogItemReference("coins", 250), new CatalogItemReference("coins", 5)]);
        var gift = new InventoryGiftItem
        {
            GiftItem = new GiftItem { Title = "Gold", ItemCloudId = "gift.Gold", ItemId = "Gold", Bundle = bundle },
            Amount = 1,
            InventoryItem = new InventoryItem("gift.Gold", InventoryItem.GiftsStack, CatalogItem.TypeCatalogItem, 1),
        };
        Assert.Equal(expected, GiftSelector.CoinValue(gift, coinItemId));
    }

    /// <summary>The shop's test catalogue with a Silver gift whose bundle holds a part, and a player who bought the given gifts.</summary>
    private static CloudTestBackend BackendWithGifts(params (string Gift, int Count)[] gifts)
    {
        // Starts from the coin, the Gold gift with its 250-coin bundle, and Beam2, which Silver's
        // bundle refers to. A bundle's price is one gift of its kind, which ties the gift to its
        // contents.
        var catalog = ShopRig.Catalogue(("Beam2", 10));
        catalog.Add(JsonNode.Parse("""{"id": "gift.Silver", "type": "catalogItem", "contentType": "Gift", "alternateIds": [{"type": "FriendlyId", "value": "Silver"}], "title": {"NEUTRAL": "Silver"}, "priceOptions": {"prices": [{"amounts": [{"itemId": "coins", "amount": 1}]}]}}"""));
        catalog.Add(JsonNode.Parse("""{"id": "bundle.Silver", "type": "bundle", "priceOptions": {"prices": [{"amounts": [{"itemId": "gift.Silver", "amount": 1}]}]}, "itemReferences": [{"id": "part.Beam2", "amount": 1}]}"""));
        var backend = CloudTestBackend.Start(catalog);
        var player = backend.PlayerClient();
        // These 10 coins pay for the gifts at 1 coin each, including those a test buys later, so a
        // test can hand out ten at most.
        Assert.True(CloudTestBackend.Wait(player.AddInventoryItemsAsync(new(10, new InventoryItemReference("coins")))).IsSuccess);
        Buy(player, gifts);
        return backend;
    }

    /// <summary>
    /// Pays 1 coin for each unit and puts the gifts in the gifts stack, not the default one, since
    /// that stack is where the tests look for them. It goes through the given client, so the
    /// running game is not told.
    /// </summary>
    private static void Buy(CloudClient player, params (string Gift, int Count)[] gifts)
    {
        foreach (var (gift, count) in gifts)
        {
            var bought = CloudTestBackend.Wait(player.PurchaseInventoryItemsAsync(new(count, new InventoryItemReference(gift, StackId: InventoryItem.GiftsStack), [new PurchasePriceAmount("coins", 1)])));
            Assert.True(bought.IsSuccess, bought.Error?.FullReport);
        }
    }

    /// <summary>The top bar shown, and its gifts button once the first gift list has arrived.</summary>
    private static Button GiftsButton(ShopRig rig)
    {
        // Waiting for a non-null list matters even when it is empty: before that, an inactive
        // button would not tell "no gifts" from "not loaded yet".
        GlobalUiManager.Instance!.ShowTopBarPanel();
        rig.T.StepUntil(() => GlobalUiManager.Instance.topBarPanel!.IsShown && rig.Cloud.InventoryGifts is not null, Patience);
        return rig.T.World.FindFirst<GiftsManager>()!.giftsButton!;
    }

    /// <summary>
    /// Reads what the rows display, in dialog order, so the comparisons cover the order as well as
    /// the values.
    /// </summary>
    private static List<(string, int)> Entries(GiftsDialog dialog) =>
        dialog.Entries.Select(e => (e.giftText!.Text, e.carCoinsValueText!.value)).ToList();
}
