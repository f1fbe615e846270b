namespace Wheelwright.Engine.Ui;

/// <summary>Common anchor and pivot settings: a corner, an edge centre, the centre, or stretched across the parent.</summary>
public enum AnchorPreset
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    StretchTop, StretchBottom, StretchLeft, StretchRight, StretchHorizontal, StretchVertical, StretchAll,
}
