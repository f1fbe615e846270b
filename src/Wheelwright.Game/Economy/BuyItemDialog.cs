using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Economy;

/// <summary>
/// The popup that sells one part: a still picture of it framed by its own camera, its price and a buy button.
/// The balance is checked here; the purchase itself is the cloud manager's.
/// </summary>
public sealed class BuyItemDialog : Component
{
    public const string PurchaseFailedText = "Failed to purchase the item. Please check your internet connection.";

    /// <summary>The preview fills the picture with less room around it than the drawer's cards.</summary>
    public const float PreviewMargin = 0.9f;

    public Transform? partModelTransform;
    public Engine.Camera? modelCamera;
    public PartPictureRenderer? modelImageRenderer;
    public NumberText? priceLabel;
    public Label? nameLabel;
    public Button? buyButton;

    internal ItemData? _itemData;

    public ItemData? ItemData => _itemData;

    public void LoadItem(ItemData itemData)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        _itemData = itemData;
        LoadItemModel(itemData);
        UpdateItemData();
    }

    /// <summary>Frames the part in front of the dialog's model camera.</summary>
    public void LoadItemModel(ItemData itemData)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        if (nameLabel is not null) nameLabel.Text = "Buy " + (itemData.displayName.Length > 0 ? itemData.displayName : itemData.ItemId);
        modelImageRenderer?.MoveCameraToStudio();
        if (partModelTransform is not null) DisplayModelFraming.Frame(itemData, partModelTransform, modelCamera, PreviewMargin);
        if (modelImageRenderer is not null) modelImageRenderer.freeze = true;
    }

    /// <summary>Shows the part's price at once, with no count.</summary>
    public void UpdateItemData()
    {
        if (_itemData is null || priceLabel is null || CloudManager.Instance is not { } cloud) return;
        priceLabel.SetInstantValue(cloud.GetItemPrice(_itemData.ItemId));
    }

    /// <summary>The buy button: too few coins opens the coin offer; otherwise the button waits for the backend.</summary>
    public void BuyItem()
    {
        if (_itemData is not { } item || CloudManager.Instance is not { } cloud) return;
        int price = cloud.GetItemPrice(item.ItemId);
        if (cloud.Coins < price)
        {
            GlobalUiManager.Instance?.ShowNotEnoughCoinsPopup();
            return;
        }
        if (buyButton is not null) buyButton.Interactable = false;
        var popup = SceneObject.GetComponent<Popup>();
        cloud.BuyItem(item.ItemId, () => popup?.Hide(), _ =>
        {
            GlobalUiManager.Instance?.ShowInformationDialog(PurchaseFailedText);
            if (buyButton.Exists()) buyButton.Interactable = true;
        });
    }
}
