using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The bar along the top of the screen in menus and levels: Settings and Quit (which asks first) at the right, under
/// them the coin display with the free-coins advert to its left and the gifts button below. It starts hidden; screens
/// show it through <see cref="GlobalUiManager.ShowTopBarPanel"/>.
/// </summary>
public static class TopBar
{
    public const int SortingOrder = 500;
    public const string SettingsCaption = "Settings";
    public const string QuitCaption = "Quit";
    /// <summary>The caption of the button beside the coins that opens the coin offer.</summary>
    public const string GetCoinsCaption = "+";
    public const string FreeCoinsCaption = "Free coins";
    public const string GiftsCaption = "Gifts";
    private const float FreeCoinsWidth = 150;
    private const float AmountWidth = 96;
    private const float CoinsWidth = 2 + 28 + AmountWidth + 44 + 3 * 8;

    /// <summary>A detached top-bar canvas whose Settings button runs <paramref name="openSettings"/>.</summary>
    public static View Build(Action openSettings)
    {
        ArgumentNullException.ThrowIfNull(openSettings);
        var theme = UiTheme.Default;
        var canvas = UiBuilder.CanvasTemplate("TopBar", SortingOrder);
        var view = canvas.AsView(ViewTransition.SlideFromTop, startVisible: false);

        var row = canvas.Group("Buttons").Place(AnchorPreset.TopRight, new Vector2(2 * 140 + theme.Spacing, 44), new Vector2(-16, 12));
        row.HorizontalLayout(spacing: theme.Spacing);
        row.Button(SettingsCaption, openSettings, ButtonStyle.Secondary).Size(140, 44);
        row.Button(QuitCaption, SendExitRequest, ButtonStyle.Secondary).Size(140, 44);
        AddCoins(canvas);
        AddFreeCoinsAndGifts(canvas);
        return view;
    }

    /// <summary>The coin balance with its "+" to more coins, under Settings and Quit, clear of the hint line at the top.</summary>
    private static void AddCoins(Component canvas)
    {
        var theme = UiTheme.Default;
        var coins = canvas.Group("Coins").Place(AnchorPreset.TopRight, new Vector2(CoinsWidth, 44), new Vector2(-16, 64));
        var layout = coins.HorizontalLayout(spacing: 8, padding: 0);
        layout.ExpandChildren = false;
        layout.ChildAlignment = LayoutAlign.Center;
        var back = coins.SceneObject.AddComponent<Image>();
        back.Color = theme.Panel;
        back.CornerRadius = 22;
        back.RaycastTarget = false;
        coins.Group("Gap").Size(2, 44);
        ShopDialogs.CoinDisc(coins, 28);
        var amount = coins.Label("0", theme.FontTitle, HorizontalAlign.Right, "CoinsAmount").Size(AmountWidth, 44);
        amount.Color = theme.Accent;
        var stats = coins.SceneObject.AddComponent<CoinsStats>();
        stats.coinsText = amount.SceneObject.AddComponent<NumberText>();
        var more = coins.Button(GetCoinsCaption, stats.BuyCoins, ButtonStyle.Primary, "GetCoins").Size(44, 44);
        more.CornerRadius = 22;
    }

    /// <summary>Left of the coins the advert that earns coins; under them the gifts button, shown only while gifts wait.</summary>
    private static void AddFreeCoinsAndGifts(Component canvas)
    {
        var freeCoins = canvas.Button(FreeCoinsCaption, style: ButtonStyle.Secondary, name: "FreeCoins")
            .Place(AnchorPreset.TopRight, new Vector2(FreeCoinsWidth, 44), new Vector2(-(16 + CoinsWidth + 8), 64));
        freeCoins.AsView(ViewTransition.Fade);
        freeCoins.SceneObject.AddComponent<WatchAdButton>();

        var gifts = canvas.Button(GiftsCaption, () => GlobalUiManager.Instance?.ShowGiftsPopup(), ButtonStyle.Primary, "Gifts")
            .Place(AnchorPreset.TopRight, new Vector2(CoinsWidth, 44), new Vector2(-16, 116));
        gifts.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<GiftsManager>().giftsButton = gifts;
    }

    private static void SendExitRequest() =>
        GameWorld.Current?.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation);
}
