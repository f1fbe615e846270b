namespace Wheelwright.Engine.Ui;

/// <summary>
/// A button: it runs <see cref="Clicked"/> when a press begins and ends over it (not when released elsewhere or
/// dragged away as a scroll), or on Enter/Space while focused. Its caption is the first label among its
/// descendants, coloured for the style and state.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _held;
    private Label? _caption;

    public ButtonStyle Style { get; set; } = ButtonStyle.Primary;

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius { get; set; } = UiTheme.Default.ControlCornerRadius;

    /// <summary>The button sets its caption's colour to match its style and state.</summary>
    public bool TintsCaption { get; set; } = true;

    public event Action? Clicked;

    /// <summary>The caption label (the first label among the descendants), or null.</summary>
    public Label? Caption => _caption.Exists() ? _caption : _caption = SceneObject.GetComponentInHierarchy<Label>();

    /// <summary>Held down with the pointer still over it.</summary>
    public bool IsPressed => _held && IsHovered;

    /// <summary>Clicks the button as the player would, if it is interactable.</summary>
    public void Press()
    {
        if (!IsInteractable) return;
        Ui.PlayClick();
        Clicked?.Invoke();
    }

    public void OnPointerDown(PointerEventData e) => _held = IsInteractable;
    public void OnPointerUp(PointerEventData e) => _held = false;
    public void OnPointerClick(PointerEventData e) => Press();
    protected internal override void OnSubmit() => Press();

    protected override void OnDisabled() => _held = false;

    protected internal override void Draw(UiDrawContext ctx)
    {
        var (fill, text) = ctx.Theme.ButtonColors(Style, IsInteractable, IsHovered, IsPressed);
        ctx.FillRect(RectTransform.ScreenRect, fill, CornerRadius);
        if (TintsCaption && Caption is { } caption) caption.Color = text;
        DrawFocusRing(ctx, CornerRadius);
    }
}
