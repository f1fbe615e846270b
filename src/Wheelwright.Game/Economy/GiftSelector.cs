using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Economy;

/// <summary>
/// One gift in the gifts popup: its title, the coins its bundle carries, and Claim. A claim turns one unit of
/// the gift into its bundle; the gift list then reloads and the popup rebuilds. A failed claim leaves the entry.
/// </summary>
public sealed class GiftSelector : Component
{
    public const string ClaimCaption = "Claim";
    public const float WIDTH = 500f;
    public const float HEIGHT = 64f;

    public Label? giftText;
    public NumberText? carCoinsValueText;
    public Button? claimButton;
    public InventoryGiftItem? gift;

    protected override void OnCreated()
    {
        if (claimButton is not null) claimButton.Clicked += ClaimGift;
    }

    protected override void OnDestroyed()
    {
        if (claimButton is not null) claimButton.Clicked -= ClaimGift;
    }

    public void LoadGift(InventoryGiftItem giftToLoad)
    {
        ArgumentNullException.ThrowIfNull(giftToLoad);
        gift = giftToLoad;
        if (giftText is not null) giftText.Text = giftToLoad.GiftItem.Title;
        if (carCoinsValueText is not null) carCoinsValueText.value = CoinValue(giftToLoad, CloudManager.Instance?.coinsItem?.Id);
    }

    /// <summary>The coins of the gift's bundle: the first of its items that is the coin item; 0 without one.</summary>
    public static int CoinValue(InventoryGiftItem gift, string? coinItemId)
    {
        ArgumentNullException.ThrowIfNull(gift);
        if (coinItemId is null) return 0;
        foreach (var reference in gift.GiftItem.Bundle.ItemReferences ?? [])
            if (reference.Id == coinItemId) return reference.Amount ?? 0;
        return 0;
    }

    /// <summary>The claim button; it waits while the claim is on its way, so one press claims one unit.</summary>
    public void ClaimGift()
    {
        if (gift is null || CloudManager.Instance is not { } cloud) return;
        if (claimButton is not null) claimButton.Interactable = false;
        cloud.ClaimGift(gift, null, _ =>
        {
            if (claimButton.Exists()) claimButton.Interactable = true;
        });
    }

    /// <summary>The default entry: a gift box, the title, the coin value and Claim in one row.</summary>
    public static SceneObject CreateTemplate()
    {
        var theme = UiTheme.Default;
        var root = new SceneObject("GiftEntry");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(WIDTH, HEIGHT);
        var back = root.AddComponent<Image>();
        back.Color = theme.Control;
        back.CornerRadius = theme.CornerRadius;
        back.RaycastTarget = false;
        var rect = root.GetComponent<RectTransform>()!;
        var selector = root.AddComponent<GiftSelector>();

        GiftBox(rect, 36).Place(AnchorPreset.Left, new Vector2(36, 36), new Vector2(14, 0));
        selector.giftText = rect.Label("", theme.FontBody, HorizontalAlign.Left, "Title").Place(AnchorPreset.Left, new Vector2(170, HEIGHT), new Vector2(62, 0));
        ShopDialogs.CoinDisc(rect, 26).Place(AnchorPreset.Right, new Vector2(26, 26), new Vector2(-240, 0));
        var value = rect.Label("0", theme.FontTitle, HorizontalAlign.Right, "Coins").Place(AnchorPreset.Right, new Vector2(86, HEIGHT), new Vector2(-146, 0));
        value.Color = theme.Accent;
        selector.carCoinsValueText = value.SceneObject.AddComponent<NumberText>();
        selector.claimButton = rect.Button(ClaimCaption, name: "ClaimButton").Place(AnchorPreset.Right, new Vector2(120, 44), new Vector2(-12, 0));
        return root;
    }

    /// <summary>A wrapped present: an orange box with a ribbon across it.</summary>
    public static Image GiftBox(Component parent, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var box = parent.Image(UiTheme.Default.Accent, "GiftBox").Size(size, size);
        box.CornerRadius = size / 8;
        box.RaycastTarget = false;
        var ribbon = Color.FromHex("#c0392b");
        var across = box.Image(ribbon, "RibbonAcross").Place(AnchorPreset.StretchHorizontal, new Vector2(0, size / 5));
        across.RaycastTarget = false;
        var down = box.Image(ribbon, "RibbonDown").Place(AnchorPreset.StretchVertical, new Vector2(size / 5, 0));
        down.RaycastTarget = false;
        return box;
    }
}
