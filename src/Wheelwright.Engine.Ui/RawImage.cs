namespace Wheelwright.Engine.Ui;

/// <summary>Shows a texture or a render target (a camera's picture, a part thumbnail), optionally keeping its aspect.</summary>
public sealed class RawImage : UiElement
{
    public RawImage() => RaycastTarget = false;

    public Texture2D? Texture { get; set; }

    /// <summary>Shown instead of <see cref="Texture"/> when set.</summary>
    public RenderTexture? RenderTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Fits the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = RectTransform.ScreenRect;
        if (RenderTexture is { IsReleased: false } target) ctx.DrawRenderTarget(target, Fit(r, target.Width, target.Height), Color);
        else if (Texture is { } texture) ctx.DrawTexture(texture, Fit(r, texture.Width, texture.Height), Color);
    }

    private Rect Fit(Rect r, int width, int height)
    {
        if (!PreserveAspect || r.Width <= 0 || r.Height <= 0) return r;
        float s = MathF.Min(r.Width / width, r.Height / height);
        float w = width * s, h = height * s;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}
