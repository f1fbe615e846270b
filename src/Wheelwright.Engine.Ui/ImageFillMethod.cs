namespace Wheelwright.Engine.Ui;

/// <summary>How an image shows less than all of itself for a fill amount below 1.</summary>
public enum ImageFillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>A bar growing from the left (origin start) or the right (origin end).</summary>
    Horizontal,
    /// <summary>A bar growing from the bottom (origin start) or the top (origin end).</summary>
    Vertical,
    /// <summary>A pie or ring growing clockwise from the top (origin start) or from the bottom (origin end).</summary>
    Radial,
}
