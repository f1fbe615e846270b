using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A layer of UI. A top-level canvas covers the screen; canvases draw in ascending <see cref="SortingOrder"/>,
/// so higher orders are on top and take the pointer first. A canvas inside another draws with its parent unless
/// <see cref="OverrideSorting"/> is on, when it becomes a layer of its own at its own order.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas sorts by its own order instead of drawing with its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The canvas takes pointer and keyboard input; off for pure displays (HUD readouts).</summary>
    public bool Interactive { get; set; } = true;

    /// <summary>Extra scale on top of the window's UI scale.</summary>
    public float ScaleFactor { get; set; } = 1f;

    internal long RegistrationSequence { get; set; }

    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True for a canvas that draws as its own layer (top-level or overriding).</summary>
    public bool IsLayer => OverrideSorting || ParentCanvas is null;

    /// <summary>The nearest canvas among the ancestors, or null for a top-level canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Device pixels per reference unit.</summary>
    public float Scale => RectTransform.Scale;

    /// <summary>The canvas size in reference units.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>A screen point in canvas units: reference units from the canvas's top-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => (screenPoint - RectTransform.ScreenRect.Position) / Scale;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => RectTransform.ScreenRect.Position + canvasPoint * Scale;

    protected override void OnCreated() => _ = RectTransform;
    protected override void OnEnabled() => UiSystem.For(World).Register(this);
    protected override void OnDisabled() => UiSystem.Existing(World)?.Unregister(this);
}
