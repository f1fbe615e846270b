namespace Wheelwright.Engine.Ui;

/// <summary>
/// An element the player can operate: it can be switched off (drawn dimmed, ignores input), takes keyboard
/// focus by Tab or by a click, and shows a ring while focused from the keyboard.
/// </summary>
public abstract class Selectable : UiElement
{
    public bool Interactable { get; set; } = true;

    /// <summary>Tab and the arrow keys can move focus here.</summary>
    public bool Focusable { get; set; } = true;

    public bool IsFocused => SceneObject.World is { } w && UiSystem.Existing(w)?.Focused == this;

    /// <summary>The pointer is over the element (and nothing else above it).</summary>
    public bool IsHovered => SceneObject.World is { } w && UiSystem.Existing(w)?.IsHovering(this) == true;

    /// <summary>Focus is on this element and was put there by the keyboard, so the ring shows.</summary>
    protected bool ShowsFocusRing => IsFocused && UiSystem.Existing(World)?.FocusVisible == true;

    /// <summary>Can take input now: interactable, enabled and on an active object.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>Gives this element keyboard focus, with the ring showing.</summary>
    public void Focus() => Ui.SetFocus(this, visible: true);

    /// <summary>Enter or Space while focused.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>An arrow key while focused; true when the element used it (otherwise focus moves).</summary>
    protected internal virtual bool OnNavigate(MoveDirection direction) => false;

    /// <summary>
    /// Every frame while focused, before the system's own keys: true when the element takes the keyboard this
    /// frame, so Enter, Space and the arrows are its own (text fields).
    /// </summary>
    protected internal virtual bool OnKeyboard(InputState input) => false;

    protected internal virtual void OnFocusChanged(bool focused) { }

    protected void DrawFocusRing(UiDrawContext ctx, float cornerRadiusUnits)
    {
        if (!ShowsFocusRing) return;
        float o = ctx.Px(ctx.Theme.FocusRingOffset);
        var r = RectTransform.ScreenRect;
        var ring = new Rect(r.X - o, r.Y - o, r.Width + 2 * o, r.Height + 2 * o);
        ctx.StrokeRect(ring, ctx.Theme.FocusRing, ctx.Theme.FocusRingThickness, cornerRadiusUnits + ctx.Theme.FocusRingOffset);
    }
}
