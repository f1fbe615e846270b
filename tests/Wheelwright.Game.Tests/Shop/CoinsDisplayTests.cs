/*
 * Sets the balance on a game with an offline backend and checks that the top bar's label counts up
 * to it over several frames, and that its button opens the coin offer.
 */
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>The coins in the top bar follow the balance, counting to it, and open the coin offer.</summary>
public class CoinsDisplayTests
{
    [Fact]
    public void A_new_balance_counts_up_on_the_top_bar_and_its_button_opens_the_coin_offer()
    {
        using var backend = CloudTestBackend.Offline();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        GlobalUiManager.Instance!.ShowTopBarPanel();
        t.Step(30);
        var stats = t.World.FindFirst<CoinsStats>()!;
        var text = stats.coinsText!;
        Assert.Equal(("0", 0), (text.GetComponent<Label>()!.Text, text.value));

        cloud.Coins = 1000;
        Assert.Equal(1000, text.value);
        // The target value changes at once while the label lags behind: 1000 / 30 is 33.3, rounded
        // up to 34 for the first step.
        Assert.Equal(34, text.ShownValue); // 1,000 in 30 steps: the first at once
        // Three times the 30 steps the count needs, so the label has settled on the full amount.
        t.Step(90);
        Assert.Equal(1000.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), text.GetComponent<Label>()!.Text);

        var more = stats.SceneObject.GetComponentInHierarchy<Button>()!;
        Assert.Equal(TopBar.GetCoinsCaption, more.Caption!.Text);
        t.Click(more);
        t.StepUntil(() => UiSystem.For(t.World).Popups.Open.Any(p => p.PopupName == ShopDialogs.BuyCoinsDialogName && p.State == ViewState.Shown));
    }
}
