using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Layout is in reference units (a 1280×720 screen)
/// with Y down: anchor and pivot (0, 0) are the top-left corner, (1, 1) the bottom-right. The anchors mark a
/// region of the parent; <see cref="SizeDelta"/> is added to that region's size; the pivot is placed at the
/// anchors' pivot point moved by <see cref="AnchoredPosition"/>. The UI system turns this into device pixels
/// (<see cref="ScreenRect"/>) every frame, multiplying reference units by the canvas scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchored region, in reference units (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from the anchors' pivot point, in reference units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Children draw and take pointer input only inside this rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The rectangle in device pixels as of the last layout.</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>Device pixels per reference unit as of the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Width and height in reference units as of the last layout.</summary>
    public Vector2 Size => ScreenRect.Size / Scale;

    /// <summary>The rectangle of the parent object, when it has one.</summary>
    public RectTransform? Parent => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Sets anchors and pivot from a preset; stretched directions keep their margins in <see cref="SizeDelta"/>.</summary>
    public void SetAnchors(AnchorPreset preset)
    {
        (Vector2 min, Vector2 max, Vector2 pivot) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPreset.Top => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.TopRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.Bottom => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.BottomRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.StretchTop => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            AnchorPreset.StretchBottom => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            AnchorPreset.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
            AnchorPreset.StretchRight => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
            AnchorPreset.StretchHorizontal => (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.StretchVertical => (new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f)),
            AnchorPreset.StretchAll => (new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f)),
            _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, "Unknown anchor preset."),
        };
        AnchorMin = min;
        AnchorMax = max;
        Pivot = pivot;
    }

    /// <summary>A screen point relative to this rectangle's pivot, in reference units (Y down).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var r = ScreenRect;
        var pivot = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
        return (screenPoint - pivot) / Scale;
    }

    /// <summary>A point relative to this rectangle's pivot (reference units, Y down) as a screen point.</summary>
    public Vector2 LocalToScreen(Vector2 localPoint)
    {
        var r = ScreenRect;
        return new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height) + localPoint * Scale;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Places this rectangle inside a parent rectangle (device pixels) at a scale.</summary>
    internal void Layout(Rect parent, float scale)
    {
        Scale = scale;
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0, ax1 - ax0 + SizeDelta.X * scale);
        float h = MathF.Max(0, ay1 - ay0 + SizeDelta.Y * scale);
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * scale;
        ScreenRect = new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>Covers a whole rectangle exactly (the screen, for a top-level canvas).</summary>
    internal void LayoutAsRoot(Rect area, float scale)
    {
        Scale = scale;
        ScreenRect = area;
    }
}
