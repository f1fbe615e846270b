/*
 * Tests purchases made with coins, for a single part from the drawer and for all the missing parts
 * of a model at once. ShopRig logs in a player with a known balance and OpenLevel fills a drawer,
 * where a slot with a count of 0 is for sale. A test opens a dialog, presses its button and steps
 * the world until the answer has come. It then compares the game's coins, the coin signals, the
 * level's stock and, where it matters, what the backend holds or was asked. Failures must leave
 * all of these as they were.
 */
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>Buying parts with coins, from the drawer and for a model, against a real backend.</summary>
public class ShopTests
{
    /// <summary>
    /// Beam2 costs 20, so 100 coins become 80 and its count goes from 0 to 1, both in the game and
    /// on the backend.
    /// </summary>
    [Fact]
    public void A_part_taken_from_the_drawer_is_bought_in_its_dialog_and_joins_the_drawer_at_once()
    {
        using var rig = ShopRig.Start(coins: 100);
        var level = rig.OpenLevel(("Cube", 2), ("Beam2", 0), ("Wheel", 0));
        var selectors = rig.Selectors();
        // The mode follows the stock: the two cubes are there to build with and show their count,
        // while the two empty slots show their prices.
        Assert.Equal(new[] { ("Cube", SelectorMode.BUILD, "2"), ("Beam2", SelectorMode.BUY, "20"), ("Wheel", SelectorMode.BUY, "50") },
            selectors.Select(s => (s.ItemData!.ItemId, s.Mode, s.Mode == SelectorMode.BUY ? s.PriceLabel!.Text : s.CountLabel!.Text)));

        selectors[1].OnPartSelected();
        var dialog = rig.Shown(ShopDialogs.BuyItemDialogName);
        var buy = dialog.GetComponent<BuyItemDialog>()!;
        Assert.Equal("Beam2", buy.ItemData!.ItemId);
        Assert.Equal("20", buy.priceLabel!.GetComponent<Label>()!.Text);
        Assert.NotEmpty(buy.partModelTransform!.Children);

        rig.Click(dialog, ShopDialogs.BuyCaption);
        Assert.False(buy.buyButton!.Interactable); // while the backend has it
        // A closing dialog may be seen hidden or already destroyed, so either state ends the wait.
        rig.T.StepUntil(() => dialog.State == ViewState.Hidden || dialog.IsDestroyed, ShopRig.Patience);
        rig.T.Step(2);

        Assert.Equal(80, rig.Cloud.Coins);
        Assert.Equal(1, rig.CoinsChanges);
        Assert.Equal(1, level.FindItem("Beam2")!.Count);
        Assert.Equal(SelectorMode.BUILD, rig.Selectors().Single(s => s.ItemData!.ItemId == "Beam2").Mode);
        Assert.Equal(80, rig.Held("coins"));
        Assert.Equal(1, rig.Held("part.Beam2"));
        // The cached inventory list can arrive later than the new balance and stock, so it gets a
        // wait of its own.
        rig.T.StepUntil(() => rig.Cloud.InventoryItems?.Any(i => i.Id == "part.Beam2") == true, ShopRig.Patience);
    }

    /// <summary>
    /// Checks the edge of the price test for a part of 20: with 20 coins one request is sent and
    /// the balance ends at 0; with 19 the coins popup opens and no request is sent.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(19, false)]
    public void A_balance_equal_to_the_price_buys_and_one_coin_less_offers_coins_without_asking_the_backend(int coins, bool bought)
    {
        using var rig = ShopRig.Start(coins);
        var level = rig.OpenLevel(("Beam2", 0));
        rig.Selectors()[0].OnPartSelected();
        var dialog = rig.Shown(ShopDialogs.BuyItemDialogName);
        // Taken just before the click, so that the difference below counts the requests of this
        // purchase alone.
        int purchases = rig.Backend.Requests.CountOf("/PurchaseInventoryItems");
        rig.Click(dialog, ShopDialogs.BuyCaption);
        // A fixed time suits both cases, as the one without a request has no answer to wait for.
        rig.T.StepFor(TimeSpan.FromMilliseconds(500));

        Assert.Equal(bought ? 1 : 0, level.FindItem("Beam2")!.Count);
        Assert.Equal(bought ? 0 : coins, rig.Cloud.Coins);
        Assert.Equal(bought ? 1 : 0, rig.Backend.Requests.CountOf("/PurchaseInventoryItems") - purchases);
        Assert.Equal(!bought, rig.OpenPopups().Contains(ShopDialogs.NotEnoughCoinsPopupName));
    }

    [Fact]
    public void A_free_part_is_bought_without_a_coins_signal()
    {
        // Needs a catalogue of its own, since the cube costs 10 in the default one.
        using var backend = CloudTestBackend.Start(ShopRig.Catalogue(("Cube", 0), ("Beam2", 20)));
        using var rig = ShopRig.Start(coins: 50, backend);
        var level = rig.OpenLevel(("Cube", 0));
        bool done = false;
        // Calls the purchase without a dialog. The failure callback throws with the full report,
        // so a refusal shows its reason instead of a timeout.
        rig.Cloud.BuyItem("Cube", () => done = true, e => throw new InvalidOperationException(e.FullReport));
        rig.T.StepUntil(() => done, ShopRig.Patience);
        Assert.Equal(1, level.FindItem("Cube")!.Count);
        Assert.Equal(50, rig.Cloud.Coins);
        // The signal stands for a changed balance, and a price of 0 leaves the 50 coins unchanged.
        Assert.Equal(0, rig.CoinsChanges);
    }

    [Fact]
    public void A_models_missing_parts_are_bought_together_at_their_total_in_one_request()
    {
        using var rig = ShopRig.Start(coins: 100);
        var level = rig.OpenLevel(("Beam2", 0), ("Cube", 1));
        // The dictionary says how many to buy and is not reduced by the stock: the level already
        // has one Cube, one more is bought, and it ends with two.
        var missing = new Dictionary<ItemData, int> { [level.FindItem("Beam2")!.Item!] = 2, [level.FindItem("Cube")!.Item!] = 1 };
        int completed = 0;
        GlobalUiManager.Instance!.ShowBuyItemsDialog(missing, () => completed++);
        var dialog = rig.Shown(ShopDialogs.NotEnoughPartsPopupName);
        var buy = dialog.GetComponent<BuyItemsDialog>()!;
        Assert.Equal(2 * 20 + 10, buy.TotalPrice);
        Assert.Equal("50", buy.priceLabel!.GetComponent<Label>()!.Text);
        var images = buy.partsList!.partsPanel!.Children.Select(c => c.SceneObject.GetComponent<PartImage>()!.priceLabel!.Text);
        // A part needed more than once shows its count and unit price, a single one just its
        // price. The 20 here is for one Beam2, not for both.
        Assert.Equal(new[] { "2" + PartImage.COUNT_SEPARATOR + "20", "10" }, images);

        rig.Click(dialog, ShopDialogs.BuyAllCaption);
        rig.T.StepUntil(() => completed > 0, ShopRig.Patience);
        // Time for a second completion or a second coin signal to appear, which the counts of 1
        // below would catch.
        rig.T.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(1, completed);
        // One request for the whole order means the parts are not bought through a separate call
        // for each.
        Assert.Equal(1, rig.Backend.Requests.CountOf("/ExecuteInventoryOperations"));
        Assert.Equal((2, 2), (level.FindItem("Beam2")!.Count, level.FindItem("Cube")!.Count));
        Assert.Equal((50, 1), (rig.Cloud.Coins, rig.CoinsChanges));
        // The backend charged unit prices: two Beam2 and one Cube arrived for 50 coins.
        Assert.Equal((2, 1, 50), (rig.Held("part.Beam2"), rig.Held("part.Cube"), rig.Held("coins")));
    }

    [Fact]
    public void A_refused_purchase_says_so_keeps_everything_and_lets_the_player_try_again()
    {
        using var rig = ShopRig.Start(coins: 100);
        var level = rig.OpenLevel(("Beam2", 0));
        // Spent elsewhere meanwhile: the game still believes it has 100, the backend holds 10.
        var spent = CloudTestBackend.Wait(rig.Player.PurchaseInventoryItemsAsync(new(9, new InventoryItemReference("part.Cube"), new[] { new PurchasePriceAmount("coins", 10) })));
        // Nine cubes at 10 coins take 90 from the backend's 100. The purchase goes around the
        // game, so its cached balance stays at 100.
        Assert.True(spent.IsSuccess);
        var dialog = rig.Shown(OpenBuyDialog(rig));
        // The game's own check passes, as 100 covers the price of 20, so the request is sent and
        // the refusal comes from the backend, which has 10 left.
        rig.Click(dialog, ShopDialogs.BuyCaption);
        var info = rig.Shown(GlobalUiManager.InformationDialog);

        Assert.Equal(BuyItemDialog.PurchaseFailedText, info.Labels[0].Text);
        Assert.True(dialog.GetComponent<BuyItemDialog>()!.buyButton!.Interactable);
        Assert.Equal(ViewState.Shown, dialog.State);
        // The cached 100 is kept after the refusal; nothing is deducted before the backend has
        // agreed.
        Assert.Equal((100, 0, 0), (rig.Cloud.Coins, rig.CoinsChanges, level.FindItem("Beam2")!.Count));
        Assert.Contains(rig.T.Lines.Lines, l => l.Message.StartsWith("Backend call BuyItem failed", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_backend_gone_buying_shows_the_message_and_changes_nothing()
    {
        using var rig = ShopRig.Start(coins: 100);
        var level = rig.OpenLevel(("Beam2", 0));
        // Cut off after login and after the drawer is built, so prices and balance are known and
        // the dialog can still open.
        ShopRig.GoOffline();
        var dialog = rig.Shown(OpenBuyDialog(rig));
        rig.Click(dialog, ShopDialogs.BuyCaption);
        var info = rig.Shown(GlobalUiManager.InformationDialog);
        Assert.Equal(BuyItemDialog.PurchaseFailedText, info.Labels[0].Text);
        Assert.Equal((100, 0, 0), (rig.Cloud.Coins, rig.CoinsChanges, level.FindItem("Beam2")!.Count));

        // The game plays on: the part in stock is still taken and put back.
        level.AddItem("Beam2");
        // The two calls cancel out, so the slot is back at 0 and its selector has to offer the
        // part for sale again.
        level.RemoveItem("Beam2");
        rig.T.Step(2);
        Assert.Equal(SelectorMode.BUY, rig.Selectors().Single().Mode);
    }

    [Fact]
    public void With_the_backend_gone_buying_a_models_parts_shows_the_message_and_changes_nothing()
    {
        using var rig = ShopRig.Start(coins: 100);
        var level = rig.OpenLevel(("Beam2", 0));
        ShopRig.GoOffline();
        int completed = 0;
        // Two Beam2 cost 40, which the 100 coins cover, so the purchase gets as far as the backend
        // call. The callback must not run when that call fails.
        GlobalUiManager.Instance!.ShowBuyItemsDialog(new Dictionary<ItemData, int> { [level.FindItem("Beam2")!.Item!] = 2 }, () => completed++);
        var dialog = rig.Shown(ShopDialogs.NotEnoughPartsPopupName);
        rig.Click(dialog, ShopDialogs.BuyAllCaption);
        var info = rig.Shown(GlobalUiManager.InformationDialog);

        Assert.Equal(BuyItemDialog.PurchaseFailedText, info.Labels[0].Text);
        Assert.True(dialog.GetComponent<BuyItemsDialog>()!.buyButton!.Interactable);
        Assert.Equal((100, 0, 0, 0), (rig.Cloud.Coins, rig.CoinsChanges, level.FindItem("Beam2")!.Count, completed));
    }

    /// <summary>
    /// Selects the first part of the drawer and returns the dialog's name, ready to be passed to
    /// Shown, which does the waiting. It needs an open level whose first slot is empty, as a part
    /// in stock is not for sale.
    /// </summary>
    private static string OpenBuyDialog(ShopRig rig)
    {
        rig.Selectors()[0].OnPartSelected();
        return ShopDialogs.BuyItemDialogName;
    }
}
