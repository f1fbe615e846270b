/*
 * Builds and fills the cards that show one part each with its price. CreateTemplate assembles a
 * card and wires its label, model holder, camera and renderer into the component's fields.
 * PartsList then instantiates a template per entry and calls LoadItemModel, which writes the price
 * line, frames the model and asks for a still picture. PriceText formats the line without touching
 * any card.
 */
using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Economy;

/// <summary>A part's picture with its price (and how many) in the shop's multi-part dialog.</summary>
public sealed class PartImage : Component
{
    /// <summary>Between the count and the unit price: "3 × 150".</summary>
    public const string COUNT_SEPARATOR = " × ";

    public const float SIZE = 112f;

    /// <summary>
    /// A null in any of these four fields makes LoadItemModel skip the step that needs it, except
    /// the camera, which is passed on to the framing as it is.
    /// </summary>
    public Transform? partModelTransform;
    public Engine.Camera? modelCamera;
    public Label? priceLabel;
    public PartPictureRenderer? modelImageRenderer;

    /// <summary>Shows the unit price (prefixed by the count when there are two or more) and frames the part.</summary>
    public void LoadItemModel(ItemData itemData, int count, int unitPrice)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        if (priceLabel is not null) priceLabel.Text = PriceText(count, unitPrice);
        // Must precede the framing. The renderer moves its camera only once, so its own later call
        // on creation leaves the framed view alone.
        modelImageRenderer?.MoveCameraToStudio();
        if (partModelTransform is not null) DisplayModelFraming.Frame(itemData, partModelTransform, modelCamera);
        // Only a request: the renderer passes it to its view when created or on its next update,
        // after the model has been framed.
        if (modelImageRenderer is not null) modelImageRenderer.freeze = true;
    }

    /// <summary>The default part image: the part's picture over its price line.</summary>
    public static SceneObject CreateTemplate()
    {
        var theme = UiTheme.Default;
        var root = new SceneObject("PartImage");
        // 112 wide by 140 high, leaving room for the 100-unit square picture and the 30-unit price
        // line.
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(SIZE, SIZE + 28);
        var image = root.AddComponent<PartImage>();
        var back = root.AddComponent<Image>();
        back.Color = theme.Control;
        back.CornerRadius = theme.CornerRadius;
        back.RaycastTarget = false;

        var pictureObject = new SceneObject("Picture");
        pictureObject.Transform.SetParent(root.Transform, false);
        var picture = pictureObject.AddComponent<RawImage>();
        picture.Place(AnchorPreset.Top, new Vector2(SIZE - 12, SIZE - 12), new Vector2(0, -6));
        picture.PreserveAspect = true;

        var priceObject = new SceneObject("Price");
        priceObject.Transform.SetParent(root.Transform, false);
        var price = priceObject.AddComponent<Label>();
        price.Place(AnchorPreset.StretchBottom, new Vector2(-8, 30), new Vector2(0, 4));
        price.FontSize = theme.FontBody;
        price.Alignment = HorizontalAlign.Center;
        price.Color = theme.Accent;

        // Puts the renderer on the root itself, with the camera and model holder as its children.
        var (renderer, camera, holder) = PartPictureRenderer.AddTo(root, picture);
        image.partModelTransform = holder;
        image.modelCamera = camera;
        image.modelImageRenderer = renderer;
        image.priceLabel = price;
        return root;
    }

    /// <summary>
    /// The unit price is never multiplied: 3 and 150 give "3 × 150", while a count of 1, zero or
    /// less gives just "150".
    /// </summary>
    public static string PriceText(int count, int unitPrice)
    {
        var price = unitPrice.ToString(CultureInfo.InvariantCulture);
        return count >= 2 ? count.ToString(CultureInfo.InvariantCulture) + COUNT_SEPARATOR + price : price;
    }
}
