namespace Wheelwright.Engine.Ui;

/// <summary>
/// A coloured (optionally textured, rounded and bordered) rectangle: panels, bars and icons. With a fill method
/// it shows only <see cref="FillAmount"/> of itself: a horizontal or vertical bar, or a pie or ring.
/// </summary>
public sealed class Image : UiElement
{
    private float _fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn tinted by <see cref="Color"/>; a plain fill when null.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius { get; set; }

    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>Border width in reference units; 0 draws none.</summary>
    public float BorderThickness { get; set; }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>How much of the image shows with a fill method, from 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Width of a radial fill's ring in reference units; 0 fills a pie.</summary>
    public float RingThickness { get; set; }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = RectTransform.ScreenRect;
        switch (FillMethod)
        {
            case ImageFillMethod.Radial:
                DrawRadial(ctx, r);
                break;
            case ImageFillMethod.Horizontal or ImageFillMethod.Vertical:
                if (_fillAmount <= 0) break;
                var part = FillPart(r);
                if (Texture is null) ctx.FillRect(part, Color, MathF.Min(CornerRadius, MathF.Min(part.Width, part.Height) / 2 / ctx.Scale));
                else
                {
                    ctx.PushClip(part);
                    ctx.DrawTexture(Texture, r, Color);
                    ctx.PopClip();
                }
                break;
            default:
                if (Texture is null) ctx.FillRect(r, Color, CornerRadius);
                else ctx.DrawTexture(Texture, r, Color);
                break;
        }
        if (BorderThickness > 0 && FillMethod == ImageFillMethod.None) ctx.StrokeRect(r, BorderColor, BorderThickness, CornerRadius);
    }

    private Rect FillPart(Rect r)
    {
        if (FillMethod == ImageFillMethod.Horizontal)
        {
            float w = r.Width * _fillAmount;
            return FillOrigin == FillOrigin.Start ? r with { Width = w } : new Rect(r.Right - w, r.Y, w, r.Height);
        }
        float h = r.Height * _fillAmount;
        return FillOrigin == FillOrigin.Start ? new Rect(r.X, r.Bottom - h, r.Width, h) : r with { Height = h };
    }

    private void DrawRadial(UiDrawContext ctx, Rect r)
    {
        if (_fillAmount <= 0) return;
        float outer = MathF.Min(r.Width, r.Height) / 2;
        float inner = RingThickness > 0 ? MathF.Max(0, outer - ctx.Px(RingThickness)) : 0;
        float start = FillOrigin == FillOrigin.Start ? -90f : 90f;
        ctx.Arc(r.Center, outer, inner, start, start + 360f * _fillAmount, Color);
    }
}
