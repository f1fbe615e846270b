using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A visible piece of UI on an object with a <see cref="RectTransform"/>. The UI system draws elements in
/// hierarchy order (parents under children) and asks the topmost ones under the pointer to take its input.
/// </summary>
public abstract class UiElement : Component
{
    private RectTransform? _rect;

    /// <summary>The element takes pointer input (and so hides what lies under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle of this element's object (added when missing).</summary>
    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The UI system of the world this element lives in.</summary>
    protected UiSystem Ui => UiSystem.For(World);

    /// <summary>The theme in force.</summary>
    protected UiTheme Theme => SceneObject.World is { } w ? UiSystem.For(w).Theme : UiTheme.Default;

    protected override void OnCreated() => _ = RectTransform;

    /// <summary>Draws the element under its children.</summary>
    protected internal abstract void Draw(UiDrawContext ctx);

    /// <summary>Draws over the element's children (scroll bars, overlays); nothing by default.</summary>
    protected internal virtual void DrawOverChildren(UiDrawContext ctx) { }

    /// <summary>Whether a screen point hits the element; its rectangle by default.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ScreenRect.Contains(screenPoint);
}
