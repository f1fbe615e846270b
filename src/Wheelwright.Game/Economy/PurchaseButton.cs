using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;

namespace Wheelwright.Game.Economy;

/// <summary>A button of the coin offer that buys a store product and shows the store's price for it.</summary>
public sealed class PurchaseButton : Component
{
    public string iapProductId = CloudManager.CoinPackProductId;
    public Label? priceText;

    private Button? _button;

    /// <summary>Before the store has started there is no price, and the label keeps its own text.</summary>
    protected override void OnCreated()
    {
        if (CloudManager.Instance?.GetIapProductPrice(iapProductId) is { } price && priceText is not null) priceText.Text = price;
        _button = GetComponent<Button>();
        if (_button is not null) _button.Clicked += Purchase;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null) _button.Clicked -= Purchase;
    }

    public void Purchase() => CloudManager.Instance?.Purchase(iapProductId);
}
