using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Economy;

/// <summary>A part's picture with its price (and how many) in the shop's multi-part dialog.</summary>
public sealed class PartImage : Component
{
    /// <summary>Between the count and the unit price: "3 × 150".</summary>
    public const string COUNT_SEPARATOR = " × ";

    public Transform? partModelTransform;
    public Engine.Camera? modelCamera;
    public Label? priceLabel;
    public PartPictureRenderer? modelImageRenderer;

    /// <summary>Shows the unit price (prefixed by the count when there are two or more) and frames the part.</summary>
    public void LoadItemModel(ItemData itemData, int count, int unitPrice)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        if (priceLabel is not null) priceLabel.Text = PriceText(count, unitPrice);
        modelImageRenderer?.MoveCameraToStudio();
        if (partModelTransform is not null) DisplayModelFraming.Frame(itemData, partModelTransform, modelCamera);
        if (modelImageRenderer is not null) modelImageRenderer.freeze = true;
    }

    public static string PriceText(int count, int unitPrice)
    {
        var price = unitPrice.ToString(CultureInfo.InvariantCulture);
        return count >= 2 ? count.ToString(CultureInfo.InvariantCulture) + COUNT_SEPARATOR + price : price;
    }
}
