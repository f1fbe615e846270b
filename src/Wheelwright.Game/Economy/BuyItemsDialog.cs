using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Economy;

/// <summary>The popup that sells every part a model needs and the player lacks, at their total price.</summary>
public sealed class BuyItemsDialog : Component
{
    public NumberText? priceLabel;
    public PartsList? partsList;
    public Button? buyButton;

    /// <summary>Raised once the parts are bought (and the popup is closing).</summary>
    public event Action? onPurchaseCompleted;

    internal Dictionary<ItemData, int> _items = new();
    internal int _totalPrice;

    public IReadOnlyDictionary<ItemData, int> Items => _items;

    public int TotalPrice => _totalPrice;

    public void LoadItems(Dictionary<ItemData, int> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = items;
        if (CloudManager.Instance is { } cloud) partsList?.LoadCarPartsList(items, cloud.GetItemPrice);
        CentreParts();
        UpdateTotalPrice();
    }

    public void UpdateTotalPrice()
    {
        var cloud = CloudManager.Instance;
        _totalPrice = cloud is null ? 0 : _items.Sum(entry => cloud.GetItemPrice(entry.Key.ItemId) * entry.Value);
        priceLabel?.SetInstantValue(_totalPrice);
    }

    // The row starts at its left edge: a padding of half the room left over puts the parts in the middle.
    private void CentreParts()
    {
        if (partsList?.partsPanel is not { } panel || panel.SceneObject.GetComponent<HorizontalLayoutGroup>() is not { } layout) return;
        var row = panel.SceneObject.GetComponent<RectTransform>()!;
        float used = _items.Count * PartImage.SIZE + Math.Max(0, _items.Count - 1) * layout.Spacing;
        layout.Padding = Math.Max(0, (row.SizeDelta.X - used) / 2);
    }

    /// <summary>The buy button: too few coins opens the coin offer; otherwise the button waits for the backend.</summary>
    public void BuyItems()
    {
        if (CloudManager.Instance is not { } cloud) return;
        if (cloud.Coins < _totalPrice)
        {
            GlobalUiManager.Instance?.ShowNotEnoughCoinsPopup();
            return;
        }
        if (buyButton is not null) buyButton.Interactable = false;
        var popup = SceneObject.GetComponent<Popup>();
        cloud.BuyItems(_items, () =>
        {
            popup?.Hide();
            onPurchaseCompleted?.Invoke();
        }, _ =>
        {
            GlobalUiManager.Instance?.ShowInformationDialog(BuyItemDialog.PurchaseFailedText);
            if (buyButton.Exists()) buyButton.Interactable = true;
        });
    }
}
