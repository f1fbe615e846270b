using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Economy;

namespace Wheelwright.Game.Ui;

/// <summary>The template of the gifts popup.</summary>
public static class GiftDialogs
{
    public const string GiftsPopupName = "GiftsPopup";
    public const string GiftsTitle = "Gifts";
    public const string GiftsText = "Rewards waiting for you. Claim each one for its coins.";
    public const string NoGiftsText = "No gifts right now. Leaderboard rewards arrive here when a leaderboard resets.";
    public const string CloseCaption = "Close";

    private const float ListHeight = 4 * GiftSelector.HEIGHT + 3 * 10 + 8;

    public static void Register(PopupRegistry popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(GiftsPopupName, GiftsTemplate());
    }

    /// <summary>"GiftsPopup": a title, a line, the scrolling list of gift entries (or why there are none); "Close".</summary>
    private static SceneObject GiftsTemplate()
    {
        var template = UiBuilder.DialogTemplate(GiftsPopupName, 2, CloseCaption);
        var popup = template.GetComponent<Popup>()!;
        popup.Labels[0].Text = GiftsTitle;
        popup.Labels[1].Text = GiftsText;
        popup.Labels[1].Size(GiftSelector.WIDTH, 32);
        var panel = popup.Labels[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;

        var list = panel.Group("Gifts").Size(GiftSelector.WIDTH, ListHeight);
        list.ScrollView(out var content, spacing: 10);
        var empty = list.Label(NoGiftsText, UiTheme.Default.FontBody, HorizontalAlign.Center, "NoGifts").Stretch();
        empty.Wrap = true;
        empty.Color = UiTheme.Default.TextMuted;

        var dialog = template.AddComponent<GiftsDialog>();
        dialog.giftsContent = content.Transform;
        dialog.giftEntryTemplate = GiftSelector.CreateTemplate();
        dialog.emptyText = empty.SceneObject;

        // Claim is each entry's main action; Close stays quiet beside them.
        popup.Buttons[0].Style = ButtonStyle.Secondary;
        // The buttons go back under the list.
        var buttons = popup.Buttons[0].Transform.Parent!;
        buttons.SetParent(null, false);
        buttons.SetParent(panel.Transform, false);
        template.AddComponent<ModalWindow>();
        return template;
    }
}
