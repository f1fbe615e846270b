using System.Numerics;

namespace Wheelwright.Engine;

public enum DrawCommandKind { FillRect, StrokeRect, Text, Texture, RenderTarget, Circle, PushClip, PopClip, Arc }

/// <summary>One 2D draw command in screen pixels.</summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind, Rect Rect, Color Color, float Radius = 0, float Thickness = 0,
    string? Text = null, float FontSize = 0, Texture2D? Texture = null, RenderTexture? Target = null,
    float StartAngle = 0, float EndAngle = 0);

/// <summary>
/// The 2D layer drawn over the 3D view each frame, in order. The UI fills it; the renderer draws it.
/// </summary>
public sealed class DrawList2D
{
    private readonly List<DrawCommand> _commands = new(256);

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public void Clear() => _commands.Clear();

    public void FillRect(Rect r, Color c, float cornerRadius = 0) => _commands.Add(new(DrawCommandKind.FillRect, r, c, cornerRadius));
    public void StrokeRect(Rect r, Color c, float thickness, float cornerRadius = 0) => _commands.Add(new(DrawCommandKind.StrokeRect, r, c, cornerRadius, thickness));
    public void Circle(Vector2 centre, float radius, Color c) => _commands.Add(new(DrawCommandKind.Circle, new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c, radius));

    /// <summary>Text with its top-left corner at <paramref name="position"/>.</summary>
    public void Text(string text, Vector2 position, float size, Color c) =>
        _commands.Add(new(DrawCommandKind.Text, new Rect(position.X, position.Y, 0, 0), c, Text: text, FontSize: size));

    public void Texture(Texture2D texture, Rect r, Color tint) => _commands.Add(new(DrawCommandKind.Texture, r, tint, Texture: texture));
    public void RenderTarget(RenderTexture target, Rect r, Color tint) => _commands.Add(new(DrawCommandKind.RenderTarget, r, tint, Target: target));
    /// <summary>
    /// A ring between two radii (a pie when the inner radius is 0) from one angle to another; degrees clockwise on
    /// screen from the +X direction. Radius holds the outer radius and Thickness outer minus inner.
    /// </summary>
    public void Arc(Vector2 centre, float outerRadius, float innerRadius, float startDegrees, float endDegrees, Color c) =>
        _commands.Add(new(DrawCommandKind.Arc, new Rect(centre.X - outerRadius, centre.Y - outerRadius, outerRadius * 2, outerRadius * 2), c,
            outerRadius, outerRadius - innerRadius, StartAngle: startDegrees, EndAngle: endDegrees));

    public void PushClip(Rect r) => _commands.Add(new(DrawCommandKind.PushClip, r, Color.Clear));
    public void PopClip() => _commands.Add(new(DrawCommandKind.PopClip, default, Color.Clear));
}
