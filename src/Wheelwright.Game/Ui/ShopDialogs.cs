using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Economy;

namespace Wheelwright.Game.Ui;

/// <summary>The templates of the shop's named popups and of the test store's confirmation screen.</summary>
public static class ShopDialogs
{
    public const string BuyItemDialogName = "BuyItemDialog";
    public const string NotEnoughPartsPopupName = "NotEnoughPartsPopup";
    public const string NotEnoughCoinsPopupName = "NotEnoughCoinsPopup";
    public const string BuyCoinsDialogName = "BuyCoinsDialog";

    public const string BuyCaption = "Buy";
    public const string BuyAllCaption = "Buy all";
    public const string CloseCaption = "Close";
    public const string BuyCoinsCaption = "Buy coins";
    public const string NotEnoughPartsTitle = "Missing parts";
    public const string NotEnoughPartsText = "This model needs parts you do not have. Buy them all?";
    public const string NotEnoughCoinsTitle = "Not enough coins";
    public const string NotEnoughCoinsText = "You need more coins for this. Get a coin pack?";
    public const string BuyCoinsTitle = "Coins";
    public const string BuyCoinsText = "Coins buy parts for your cars.";
    public const string PriceCaption = "Price";
    public const string TotalCaption = "Total";

    /// <summary>What the coin-pack button says before the store has given its price.</summary>
    public const string PurchaseCaption = "Buy";

    /// <summary>The width inside the dialog panel (560 less its padding), which its rows are stretched to.</summary>
    private const float Width = 500;
    private const float PreviewSize = 220;
    public const float PartsSpacing = 12;

    public static void Register(PopupRegistry popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(BuyItemDialogName, BuyItemTemplate());
        popups.Register(NotEnoughPartsPopupName, BuyItemsTemplate());
        popups.Register(NotEnoughCoinsPopupName, NotEnoughCoinsTemplate());
        popups.Register(BuyCoinsDialogName, BuyCoinsTemplate());
        popups.Register(TestStore.DialogName, TestStoreTemplate());
    }

    /// <summary>"BuyItemDialog": the part's name, its still picture, its price; "Buy" and "Close".</summary>
    private static SceneObject BuyItemTemplate()
    {
        var (template, popup, panel) = Dialog(BuyItemDialogName, 1, BuyCaption, CloseCaption);
        var dialog = template.AddComponent<BuyItemDialog>();
        dialog.nameLabel = popup.Labels[0];
        dialog.nameLabel.FontSize = UiTheme.Default.FontTitle;
        dialog.nameLabel.Size(Width, 44);

        var pictureBox = panel.Group("Preview").Size(PreviewSize, PreviewSize);
        var picture = pictureBox.RawImage(name: "Picture").Stretch();
        picture.PreserveAspect = true;
        var (renderer, camera, holder) = PartPictureRenderer.AddTo(pictureBox.SceneObject, picture);
        dialog.partModelTransform = holder;
        dialog.modelCamera = camera;
        dialog.modelImageRenderer = renderer;
        dialog.priceLabel = PriceRow(panel, PriceCaption);
        dialog.buyButton = popup.Buttons[0];
        ButtonsLast(popup, panel);
        return template;
    }

    /// <summary>"NotEnoughPartsPopup": the missing parts with their counts and prices, the total; "Buy all" and "Close".</summary>
    private static SceneObject BuyItemsTemplate()
    {
        var (template, popup, panel) = Dialog(NotEnoughPartsPopupName, 2, BuyAllCaption, CloseCaption);
        popup.Labels[0].Text = NotEnoughPartsTitle;
        popup.Labels[1].Text = NotEnoughPartsText;
        popup.Labels[1].Size(Width, 56);
        var dialog = template.AddComponent<BuyItemsDialog>();

        var row = panel.Group("Parts").Size(Width, PartImage.SIZE + 28);
        var layout = row.HorizontalLayout(spacing: PartsSpacing);
        layout.ExpandChildren = false;
        layout.ChildAlignment = LayoutAlign.Center;
        var list = row.SceneObject.AddComponent<PartsList>();
        list.partImageTemplate = PartImage.CreateTemplate();
        list.partsPanel = row.Transform;
        dialog.partsList = list;
        dialog.priceLabel = PriceRow(panel, TotalCaption);
        dialog.buyButton = popup.Buttons[0];
        ButtonsLast(popup, panel);
        return template;
    }

    /// <summary>"NotEnoughCoinsPopup": why, and "Buy coins" (the coin offer) or "Close".</summary>
    private static SceneObject NotEnoughCoinsTemplate()
    {
        var (template, popup, _) = Dialog(NotEnoughCoinsPopupName, 2, BuyCoinsCaption, CloseCaption);
        popup.HideOnButtonPress = true;
        popup.Labels[0].Text = NotEnoughCoinsTitle;
        popup.Labels[1].Text = NotEnoughCoinsText;
        return template;
    }

    /// <summary>"BuyCoinsDialog": the coin pack with the store's price on its button; "Close".</summary>
    private static SceneObject BuyCoinsTemplate()
    {
        var (template, popup, panel) = Dialog(BuyCoinsDialogName, 2, CloseCaption);
        popup.HideOnButtonPress = true;
        popup.Labels[0].Text = BuyCoinsTitle;
        popup.Labels[1].Text = BuyCoinsText;
        var theme = UiTheme.Default;
        var offer = panel.Group("CoinPack").Size(Width, theme.ControlHeight);
        CentredRow(offer);
        offer.Group("Gap").Size(30, theme.ControlHeight);
        CoinDisc(offer, 28);
        offer.Label(CloudManager.CoinPackTitle, theme.FontTitle, name: "Pack").Size(170, theme.ControlHeight);
        var button = offer.Button(PurchaseCaption, name: "PurchaseButton").Size(220, theme.ControlHeight);
        var purchase = button.SceneObject.AddComponent<PurchaseButton>();
        purchase.iapProductId = CloudManager.CoinPackProductId;
        purchase.priceText = button.Caption;
        popup.Buttons[0].Style = ButtonStyle.Secondary;
        ButtonsLast(popup, panel);
        return template;
    }

    /// <summary>The test store's own screen, plainly not the game's: it says that nothing is charged.</summary>
    private static SceneObject TestStoreTemplate()
    {
        var (template, popup, _) = Dialog(TestStore.DialogName, 2, TestStore.ConfirmCaption, TestStore.CancelCaption);
        popup.HideOnButtonPress = true;
        popup.Labels[1].Size(Width, 84);
        var panel = popup.Labels[0].Transform.Parent!.SceneObject.GetComponent<Image>()!;
        panel.Color = Color.FromHex("#f3f5f8");
        panel.BorderColor = Color.FromHex("#3a7bd5");
        panel.BorderThickness = 3;
        foreach (var label in popup.Labels) label.Color = Color.FromHex("#1b2029");
        return template;
    }

    /// <summary>A coin: a gold disc with a darker rim.</summary>
    public static Image CoinDisc(Component parent, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var coin = parent.Image(Color.FromHex("#ffc83d"), "Coin").Size(size, size);
        coin.CornerRadius = size / 2;
        coin.BorderColor = Color.FromHex("#c98a00");
        coin.BorderThickness = Math.Max(2, size / 10);
        coin.RaycastTarget = false;
        return coin;
    }

    private static (SceneObject Template, Popup Popup, RectTransform Panel) Dialog(string name, int labels, params string[] buttons)
    {
        var template = UiBuilder.DialogTemplate(name, labels, buttons);
        var popup = template.GetComponent<Popup>()!;
        popup.HideOnButtonPress = false;
        template.AddComponent<ModalWindow>();
        var panel = popup.Labels[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        return (template, popup, panel);
    }

    /// <summary>"Price: [coin] 150" in one centred row; the number is returned.</summary>
    private static NumberText PriceRow(RectTransform panel, string caption)
    {
        var theme = UiTheme.Default;
        var row = panel.Group(caption + "Row").Size(Width, 40);
        CentredRow(row);
        float side = (Width - 26 - 2 * theme.Spacing * 0.75f) / 2;
        row.Label(caption, theme.FontTitle, HorizontalAlign.Right, "Caption").Size(side, 40).Color = theme.TextMuted;
        CoinDisc(row, 26);
        var amount = row.Label("0", theme.FontTitle, HorizontalAlign.Left, caption + "Amount").Size(side, 40);
        amount.Color = theme.Accent;
        return amount.SceneObject.AddComponent<NumberText>();
    }

    private static void CentredRow(RectTransform row)
    {
        var layout = row.HorizontalLayout(spacing: UiTheme.Default.Spacing * 0.75f);
        layout.ExpandChildren = false;
        layout.ChildAlignment = LayoutAlign.Center;
    }

    // The button row goes back to the bottom, under what was added.
    private static void ButtonsLast(Popup popup, RectTransform panel)
    {
        var buttons = popup.Buttons[0].Transform.Parent!;
        buttons.SetParent(null, false);
        buttons.SetParent(panel.Transform, false);
    }
}
