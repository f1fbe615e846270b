using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The bar along the top of the screen in menus and levels: Settings and Quit (which asks first) at the right, with room at the
/// left for the coin display. It starts hidden; screens show it through <see cref="GlobalUiManager.ShowTopBarPanel"/>.
/// </summary>
public static class TopBar
{
    public const int SortingOrder = 500;
    public const string SettingsCaption = "Settings";
    public const string QuitCaption = "Quit";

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
        return view;
    }

    private static void SendExitRequest() =>
        GameWorld.Current?.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation);
}
