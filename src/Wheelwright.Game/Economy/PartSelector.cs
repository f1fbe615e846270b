using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Economy;

/// <summary>
/// One entry of the part drawer: a picture of the part with its count (or its price). A tap takes the part in
/// hand; a drag scrolls the drawer until the pointer leaves it, and from then on carries the part out onto the
/// platform. In buy mode both offer the part for purchase instead.
/// </summary>
public sealed class PartSelector : Component, IDragHandler
{
    public const float SIZE = 124f;

    public Item? partTemplate;
    public Transform? PartModelTransform;
    public Engine.Camera? ModelCamera;
    public PartPictureRenderer? modelImageRenderer;
    public Label? CountLabel;
    public SceneObject? CountPanel;
    public Label? PriceLabel;
    public SceneObject? PricePanel;
    public Label? NameLabel;
    public CarBuilder? carBuilder;
    public ScrollView? scrollRect;

    private SelectorMode _selectorMode;
    private ItemData? _itemData;
    private bool _isDragging;
    private Button? _button;

    public SelectorMode Mode => _selectorMode;
    public ItemData? ItemData => _itemData;
    public bool IsDragging => _isDragging;

    protected override void OnCreated()
    {
        scrollRect = SceneObject.GetComponentInParent<ScrollView>();
        _button = GetComponent<Button>();
        if (_button is not null) _button.Clicked += OnPartSelected;
    }

    protected override void OnFirstFrame() => carBuilder ??= World.FindFirst<CarBuilder>();

    protected override void OnDestroyed()
    {
        if (_button is not null) _button.Clicked -= OnPartSelected;
    }

    public void SetBuildMode()
    {
        _selectorMode = SelectorMode.BUILD;
        CountPanel?.SetActive(true);
        PricePanel?.SetActive(false);
    }

    public void SetBuyMode()
    {
        _selectorMode = SelectorMode.BUY;
        CountPanel?.SetActive(false);
        PricePanel?.SetActive(true);
    }

    public void UpdateCount(int count)
    {
        if (CountLabel is not null) CountLabel.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdatePrice(int price)
    {
        if (PriceLabel is not null) PriceLabel.Text = price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Remembers the part and frames its display model in the selector's picture.</summary>
    public void LoadItemModel(ItemData itemData)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        _itemData = itemData;
        partTemplate = itemData.itemTemplate;
        if (NameLabel is not null) NameLabel.Text = itemData.displayName.Length > 0 ? itemData.displayName : itemData.ItemId;
        modelImageRenderer?.MoveCameraToStudio();
        if (PartModelTransform is not null) DisplayModelFraming.Frame(itemData, PartModelTransform, ModelCamera);
        if (modelImageRenderer is not null) modelImageRenderer.freeze = true;
    }

    /// <summary>A tap: build mode takes the part in hand (and shows its menu), buy mode offers it for purchase.</summary>
    public void OnPartSelected()
    {
        if (_selectorMode == SelectorMode.BUY)
        {
            RequestPurchase();
            return;
        }
        var builder = Builder();
        if (builder is null || partTemplate is null) return;
        builder.OnPartSelect(partTemplate);
        builder.PauseDragging();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _isDragging = true;
        scrollRect?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_isDragging) return;
        if (scrollRect is not null && scrollRect.RectTransform.ContainsScreenPoint(e.Position))
        {
            // A hand heading up out of the drawer, even on a slant, is pulling the part, not scrolling the list.
            if (!IsPull(e.Position - e.PressPosition)) scrollRect.OnDrag(e);
            return;
        }
        // The pointer left the drawer: the rest of the gesture carries the part, and the list stops where it is
        // instead of coasting on under the part.
        _isDragging = false;
        scrollRect?.StopCoasting();
        if (_selectorMode == SelectorMode.BUY)
        {
            RequestPurchase();
            return;
        }
        var builder = Builder();
        if (builder is null || partTemplate is null) return;
        builder.OnPartSelect(partTemplate);
        builder.StartDragging(Vector3.Zero);
    }

    /// <summary>Up by at least half as much as across: steeper than about 27 degrees.</summary>
    public static bool IsPull(Vector2 moved) => moved.Y < 0 && -moved.Y >= 0.5f * MathF.Abs(moved.X);

    public void OnEndDrag(PointerEventData e)
    {
        _isDragging = false;
        scrollRect?.OnEndDrag(e);
    }

    private CarBuilder? Builder() => carBuilder.Exists() ? carBuilder : carBuilder = World.FindFirst<CarBuilder>();

    private void RequestPurchase()
    {
        if (_itemData is not null) InventoryManager.Instance()?.BuyItemRequested?.Invoke(_itemData);
    }

    /// <summary>The default selector: a card with the part's picture, its name and a count badge (or a price tag).</summary>
    public static SceneObject CreateTemplate()
    {
        var theme = UiTheme.Default;
        var root = new SceneObject("PartSelector");
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(SIZE, SIZE);
        var card = root.AddComponent<Button>();
        card.Style = ButtonStyle.Secondary;
        card.CornerRadius = theme.CornerRadius;
        var selector = root.AddComponent<PartSelector>();

        var picture = Child(root, "Picture").AddComponent<RawImage>();
        picture.Stretch(6);
        picture.RectTransform.SizeDelta = new Vector2(-12, -30);
        picture.RectTransform.AnchoredPosition = new Vector2(0, -9);
        picture.PreserveAspect = true;

        var name = Child(root, "Name").AddComponent<Label>();
        name.Place(AnchorPreset.StretchBottom, new Vector2(-12, 24), new Vector2(0, -4));
        name.FontSize = theme.FontSmall;
        name.Alignment = HorizontalAlign.Center;
        name.AutoSize = true;
        name.Color = theme.TextMuted;

        var (countPanel, count) = Badge(root, "Count", 40, theme.Accent, theme.OnAccent, theme);
        // A price reads as coins, never as a count: a coin before it, in the coins' colour.
        var (pricePanel, price) = Badge(root, "Price", 72, theme.Panel, theme.Accent, theme);
        price.RectTransform.SizeDelta = new Vector2(-22, 0);
        price.RectTransform.AnchoredPosition = new Vector2(10, 0);
        Ui.ShopDialogs.CoinDisc(pricePanel.GetComponent<RectTransform>()!, 16).Place(AnchorPreset.Left, new Vector2(16, 16), new Vector2(6, 0));
        pricePanel.SetActive(false);

        var (renderer, camera, holder) = PartPictureRenderer.AddTo(root, picture);
        selector.PartModelTransform = holder;
        selector.ModelCamera = camera;
        selector.modelImageRenderer = renderer;
        selector.CountLabel = count;
        selector.CountPanel = countPanel;
        selector.PriceLabel = price;
        selector.PricePanel = pricePanel;
        selector.NameLabel = name;
        return root;
    }

    /// <summary>A rounded tag in the card's top-right corner with a centred label: "NamePanel" holding "NameLabel".</summary>
    private static (SceneObject Panel, Label Label) Badge(SceneObject root, string name, float width, Color fill, Color? text, UiTheme theme)
    {
        var panel = Child(root, name + "Panel");
        var back = panel.AddComponent<Image>();
        back.Place(AnchorPreset.TopRight, new Vector2(width, 26), new Vector2(-6, 6));
        back.Color = fill;
        back.CornerRadius = 13;
        back.RaycastTarget = false;
        var label = Child(panel, name + "Label").AddComponent<Label>();
        label.Stretch();
        label.FontSize = theme.FontSmall;
        label.Alignment = HorizontalAlign.Center;
        if (text is { } c) label.Color = c;
        return (panel, label);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
