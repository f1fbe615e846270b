using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// Arranges the active children of its object every layout: it sets their anchors and pivot to the top-left
/// corner and their positions (and, when expanding, their cross size), keeping each child's own
/// <see cref="RectTransform.SizeDelta"/> along the main direction. With <see cref="FitContent"/> the group's own
/// size along the main direction follows its content (for scroll view content; its anchors must not stretch that way).
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>Space inside the group's edges, in reference units.</summary>
    public float Padding { get; set; }

    /// <summary>Space between children, in reference units.</summary>
    public float Spacing { get; set; } = UiTheme.Default.Spacing;

    /// <summary>Children fill the group across the main direction.</summary>
    public bool ExpandChildren { get; set; } = true;

    /// <summary>Where children that do not expand sit across the main direction.</summary>
    public LayoutAlign ChildAlignment { get; set; } = LayoutAlign.Start;

    /// <summary>The group's size along the main direction fits its content.</summary>
    public bool FitContent { get; set; }

    /// <summary>Places the children; true when the group changed its own size.</summary>
    protected internal abstract bool Arrange(RectTransform self, IReadOnlyList<RectTransform> children);

    protected static float AlignOffset(LayoutAlign align, float free) => align switch
    {
        LayoutAlign.Center => free / 2,
        LayoutAlign.End => free,
        _ => 0,
    };

    protected static void PinTopLeft(RectTransform child)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.Pivot = Vector2.Zero;
    }

    /// <summary>Sets the group's own main-direction size; true when it changed.</summary>
    protected static bool FitSize(RectTransform self, bool vertical, float size)
    {
        var s = self.SizeDelta;
        float current = vertical ? s.Y : s.X;
        if (MathF.Abs(current - size) < 0.01f) return false;
        self.SizeDelta = vertical ? s with { Y = size } : s with { X = size };
        return true;
    }
}
