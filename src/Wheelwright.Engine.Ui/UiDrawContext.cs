using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// What an element draws with: the frame's 2D draw list, the theme, the text measurer and the scale, plus the
/// fade and movement of the views being drawn. Rectangles are device pixels from the layout; the context moves
/// them by the running view transitions, rounds edges to whole pixels so lines stay sharp, and fades colours.
/// </summary>
public sealed class UiDrawContext
{
    private readonly Stack<(float Scale, Vector2 Offset, float Alpha)> _transforms = new();
    private readonly Stack<Rect> _clips = new();
    private float _scale = 1f;
    private Vector2 _offset;
    private float _alpha = 1f;

    internal UiDrawContext(DrawList2D list, ITextMeasurer text, UiTheme theme)
    {
        List = list;
        Text = text;
        Theme = theme;
    }

    public DrawList2D List { get; internal set; }
    public ITextMeasurer Text { get; internal set; }
    public UiTheme Theme { get; internal set; }

    /// <summary>Device pixels per reference unit of the canvas being drawn.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The clip rectangle in force (device pixels), or null when nothing clips.</summary>
    public Rect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>Reference units to device pixels.</summary>
    public float Px(float units) => units * Scale;

    public void FillRect(Rect r, Color c, float radiusUnits = 0)
    {
        if (c.A <= 0) return;
        List.FillRect(Map(r), Fade(c), radiusUnits * Scale * _scale);
    }

    public void StrokeRect(Rect r, Color c, float thicknessUnits, float radiusUnits = 0)
    {
        if (c.A <= 0) return;
        List.StrokeRect(Map(r), Fade(c), MathF.Max(1, MathF.Round(thicknessUnits * Scale * _scale)), radiusUnits * Scale * _scale);
    }

    public void Circle(Vector2 centre, float radiusPx, Color c)
    {
        if (c.A <= 0) return;
        List.Circle(MapPoint(centre), radiusPx * _scale, Fade(c));
    }

    public void Arc(Vector2 centre, float outerPx, float innerPx, float startDegrees, float endDegrees, Color c)
    {
        if (c.A <= 0) return;
        List.Arc(MapPoint(centre), outerPx * _scale, innerPx * _scale, startDegrees, endDegrees, Fade(c));
    }

    /// <summary>One line of text with its top-left corner at a point; the size is in device pixels.</summary>
    public void DrawText(string text, Vector2 topLeft, float sizePx, Color c)
    {
        if (c.A <= 0 || text.Length == 0) return;
        var p = MapPoint(topLeft);
        List.Text(text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), MathF.Round(sizePx * _scale), Fade(c));
    }

    public void DrawTexture(Texture2D texture, Rect r, Color tint) => List.Texture(texture, Map(r), Fade(tint));
    public void DrawRenderTarget(RenderTexture target, Rect r, Color tint) => List.RenderTarget(target, Map(r), Fade(tint));

    /// <summary>Limits drawing to a rectangle, within any clip already in force.</summary>
    public void PushClip(Rect r)
    {
        var mapped = Map(r);
        if (_clips.Count > 0) mapped = mapped.Intersect(_clips.Peek());
        _clips.Push(mapped);
        List.PushClip(mapped);
    }

    public void PopClip()
    {
        _clips.Pop();
        List.PopClip();
    }

    /// <summary>True when a layout rectangle lies wholly outside the clip in force, so drawing it shows nothing.</summary>
    public bool IsClippedAway(Rect r)
    {
        if (_clips.Count == 0) return false;
        var c = _clips.Peek();
        var m = MapUnrounded(r);
        return m.Right <= c.X || m.X >= c.Right || m.Bottom <= c.Y || m.Y >= c.Bottom;
    }

    /// <summary>Applies a view's transition: scale about a point, then an offset, and a fade.</summary>
    internal void PushTransform(float scale, Vector2 about, Vector2 offset, float alpha)
    {
        _transforms.Push((_scale, _offset, _alpha));
        // New mapping p → about + (p − about)·scale + offset, composed with the one in force.
        var innerOffset = about * (1 - scale) + offset;
        _offset = _offset + innerOffset * _scale;
        _scale *= scale;
        _alpha *= alpha;
    }

    internal void PopTransform() => (_scale, _offset, _alpha) = _transforms.Pop();

    internal void Reset()
    {
        _transforms.Clear();
        _clips.Clear();
        _scale = 1f;
        _offset = Vector2.Zero;
        _alpha = 1f;
    }

    private Color Fade(Color c) => _alpha >= 1f ? c : c with { A = c.A * _alpha };

    private Vector2 MapPoint(Vector2 p) => p * _scale + _offset;

    private Rect MapUnrounded(Rect r) => new(r.X * _scale + _offset.X, r.Y * _scale + _offset.Y, r.Width * _scale, r.Height * _scale);

    private Rect Map(Rect r)
    {
        var m = MapUnrounded(r);
        float x0 = MathF.Round(m.X), y0 = MathF.Round(m.Y), x1 = MathF.Round(m.Right), y1 = MathF.Round(m.Bottom);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
