using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// Text in the UI font, aligned inside its rectangle, optionally wrapped at word boundaries and optionally
/// shrunk (down to <see cref="MinFontSize"/>) until it fits. Lines are measured with the renderer's measurer
/// and kept until the text, size or rectangle change.
/// </summary>
public sealed class Label : UiElement
{
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private string? _cachedText;
    private float _cachedSize, _cachedWidth, _cachedHeight, _fittedPx;
    private bool _cachedWrap, _cachedAutoSize;
    private ITextMeasurer? _cachedMeasurer;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = UiTheme.Default.FontBody;

    public Color Color { get; set; } = UiTheme.Default.Text;
    public HorizontalAlign Alignment { get; set; } = HorizontalAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool AutoSize { get; set; }

    /// <summary>The smallest size (reference units) auto size goes down to.</summary>
    public float MinFontSize { get; set; } = 10;

    /// <summary>A rounded plate drawn behind the laid-out text (not the whole rectangle), so the text reads over any scene; clear draws none.</summary>
    public Color Backdrop { get; set; } = Color.Clear;

    /// <summary>Reference units the backdrop reaches past the text on each side.</summary>
    public Vector2 BackdropPadding { get; set; } = new(14, 6);

    /// <summary>The lines as last laid out.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The font size in device pixels as last laid out (after auto size).</summary>
    public float LaidOutFontSize => _fittedPx;

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (Text.Length == 0) return;
        var r = RectTransform.ScreenRect;
        Relayout(ctx.Text, ctx.Scale, r, ctx.Theme.LineSpacing);
        float lineHeight = _fittedPx * ctx.Theme.LineSpacing;
        float blockHeight = lineHeight * _lines.Count;
        float y = VerticalAlignment switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) / 2,
        };
        float inset = (lineHeight - _fittedPx) / 2;
        if (Backdrop.A > 0) DrawBackdrop(ctx, r, y, blockHeight);
        for (int i = 0; i < _lines.Count; i++, y += lineHeight)
        {
            float x = Alignment switch
            {
                HorizontalAlign.Left => r.X,
                HorizontalAlign.Right => r.Right - _widths[i],
                _ => r.X + (r.Width - _widths[i]) / 2,
            };
            ctx.DrawText(_lines[i], new Vector2(x, y + inset), _fittedPx, Color);
        }
    }

    private void DrawBackdrop(UiDrawContext ctx, Rect r, float top, float blockHeight)
    {
        float widest = 0;
        for (int i = 0; i < _widths.Count; i++) widest = MathF.Max(widest, _widths[i]);
        if (widest <= 0) return;
        float x = Alignment switch
        {
            HorizontalAlign.Left => r.X,
            HorizontalAlign.Right => r.Right - widest,
            _ => r.X + (r.Width - widest) / 2,
        };
        var pad = BackdropPadding * ctx.Scale;
        var plate = new Rect(x - pad.X, top - pad.Y, widest + 2 * pad.X, blockHeight + 2 * pad.Y);
        ctx.FillRect(plate, Backdrop, MathF.Min(BackdropPadding.Y + FontSize * 0.6f, UiTheme.Default.CornerRadius));
    }

    /// <summary>Lays the text out for the current rectangle (done by drawing; exposed for measuring).</summary>
    public void Relayout(ITextMeasurer measurer, float scale, Rect r, float lineSpacing)
    {
        float sizePx = FontSize * scale;
        // Compared by value: readouts assign a freshly formatted but often equal string every frame.
        if (string.Equals(_cachedText, Text, StringComparison.Ordinal) && _cachedSize == sizePx && _cachedWidth == r.Width && _cachedHeight == r.Height
            && _cachedWrap == Wrap && _cachedAutoSize == AutoSize && ReferenceEquals(_cachedMeasurer, measurer)) return;
        _cachedText = Text;
        _cachedSize = sizePx;
        _cachedWidth = r.Width;
        _cachedHeight = r.Height;
        _cachedWrap = Wrap;
        _cachedAutoSize = AutoSize;
        _cachedMeasurer = measurer;

        float minPx = MathF.Min(sizePx, MinFontSize * scale);
        float px = sizePx;
        while (true)
        {
            float widest = TextLayout.Break(measurer, Text, px, r.Width, Wrap, _lines, _widths);
            bool fits = widest <= r.Width + 0.5f && _lines.Count * px * lineSpacing <= r.Height + 0.5f;
            if (!AutoSize || fits || px <= minPx) break;
            px = MathF.Max(minPx, px - MathF.Max(1f, px * 0.08f));
        }
        _fittedPx = px;
    }
}
