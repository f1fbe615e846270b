using System.Numerics;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>Draws a <see cref="DrawList2D"/> in window pixels (origin top left), with a clip stack as scissor rectangles.</summary>
internal sealed class OverlayPainter(UiFont font, TextureCache textures, Func<RenderTexture, Rl.RenderTexture2D> targetOf)
{
    private readonly List<Rect> _clips = new(16);
    private int _height;
    private RenderStats _stats = null!;
    private uint _texture;
    private float _lastTextSize;
    private uint _shapesTexture;

    /// <summary>Draws the list and counts it into the overlay pass: a draw each time the texture (or the clip) changes.</summary>
    public void Paint(DrawList2D list, int width, int height, RenderStats stats)
    {
        _height = height;
        _stats = stats;
        _texture = uint.MaxValue;
        _lastTextSize = 0;
        _clips.Clear();
        Rl.Rlgl.DrawRenderBatchActive();
        UseWindowPixels(width, height);
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++) Paint(commands[i]);
        Rl.Rlgl.DrawRenderBatchActive();
        UseDefaultShapesTexture();
        Rl.Rlgl.DisableScissorTest();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthTest();
    }

    /// <summary>Draws to the whole window in its pixels, origin top left, with no depth test.</summary>
    public static void UseWindowPixels(int width, int height)
    {
        Rl.Rlgl.Viewport(0, 0, width, height);
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Shapes are drawn from a white texel of the atlas of the text drawn last, so a panel, its label and the next
    /// panel go out in one draw instead of one per switch between shapes and text.
    /// </summary>
    private void ShapesFromTextAtlas()
    {
        if (_lastTextSize <= 0 || !font.TryWhiteTexel(_lastTextSize, out var atlas, out var texel)) return;
        if (atlas.Id == _shapesTexture) return;
        Rl.Raylib.SetShapesTexture(atlas, texel);
        _shapesTexture = atlas.Id;
    }

    private void UseDefaultShapesTexture()
    {
        if (_shapesTexture == 0) return;
        var white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        Rl.Raylib.SetShapesTexture(white, new Rl.Rectangle(0, 0, 1, 1));
        _shapesTexture = 0;
    }

    private void Paint(in DrawCommand c)
    {
        var rect = new Rl.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        var color = ToRaylib(c.Color);
        if (c.Kind is DrawCommandKind.FillRect or DrawCommandKind.StrokeRect or DrawCommandKind.Circle or DrawCommandKind.Arc) ShapesFromTextAtlas();
        else if (c.Kind == DrawCommandKind.Text) _lastTextSize = c.FontSize;
        Count(c);
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect:
                if (c.Radius > 0) Rl.Raylib.DrawRectangleRounded(rect, Roundness(c.Rect, c.Radius), Segments(c.Radius), color);
                else Rl.Raylib.DrawRectangleRec(rect, color);
                break;
            case DrawCommandKind.StrokeRect:
                if (c.Radius > 0)
                {
                    // raylib strokes rounded rectangles outside their edge; inset so the line lies inside, like the square case.
                    var inner = c.Rect.Inset(c.Thickness);
                    var r = new Rl.Rectangle(inner.X, inner.Y, inner.Width, inner.Height);
                    float radius = MathF.Max(0.5f, c.Radius - c.Thickness);
                    Rl.Raylib.DrawRectangleRoundedLinesEx(r, Roundness(inner, radius), Segments(c.Radius), c.Thickness, color);
                }
                else Rl.Raylib.DrawRectangleLinesEx(rect, c.Thickness, color);
                break;
            case DrawCommandKind.Circle:
                Rl.Raylib.DrawCircleSector(c.Rect.Center, c.Radius, 0, 360, Math.Max(24, (int)(c.Radius * 1.5f)), color);
                break;
            case DrawCommandKind.Arc:
                // Angles run clockwise on screen from +X, as raylib's ring does with y pointing down.
                Rl.Raylib.DrawRing(c.Rect.Center, c.Radius - c.Thickness, c.Radius, c.StartAngle, c.EndAngle,
                    Math.Max(12, (int)(MathF.Abs(c.EndAngle - c.StartAngle) / 360f * c.Radius * 1.5f)), color);
                break;
            case DrawCommandKind.Text when c.Text is not null:
                font.Draw(c.Text, c.Rect.Position, c.FontSize, color);
                break;
            case DrawCommandKind.Texture when c.Texture is not null:
                var tex = textures.Get(c.Texture);
                Rl.Raylib.DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, color);
                break;
            case DrawCommandKind.RenderTarget when c.Target is { IsReleased: false }:
                var rt = targetOf(c.Target).Texture;
                // Render targets are stored bottom row first.
                Rl.Raylib.DrawTexturePro(rt, new Rl.Rectangle(0, 0, rt.Width, -rt.Height), rect, Vector2.Zero, 0, color);
                break;
            case DrawCommandKind.PushClip:
                _clips.Add(_clips.Count == 0 ? c.Rect : _clips[^1].Intersect(c.Rect));
                ApplyClip();
                break;
            case DrawCommandKind.PopClip:
                if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                ApplyClip();
                break;
        }
    }

    private void Count(in DrawCommand c)
    {
        uint texture = c.Kind switch
        {
            DrawCommandKind.Text when c.Text is not null => font.TextureFor(c.FontSize),
            DrawCommandKind.Texture when c.Texture is not null => textures.Get(c.Texture).Id,
            DrawCommandKind.RenderTarget when c.Target is { IsReleased: false } => targetOf(c.Target).Texture.Id,
            DrawCommandKind.PushClip or DrawCommandKind.PopClip => _texture,
            _ => Rl.Raylib.GetShapesTexture().Id,
        };
        int triangles = c.Kind switch
        {
            DrawCommandKind.Text => 2 * (c.Text?.Length ?? 0),
            DrawCommandKind.Circle or DrawCommandKind.Arc => Math.Max(24, (int)(c.Radius * 1.5f)),
            DrawCommandKind.FillRect or DrawCommandKind.StrokeRect when c.Radius > 0 => 4 * Segments(c.Radius) + 10,
            DrawCommandKind.StrokeRect => 8,
            DrawCommandKind.PushClip or DrawCommandKind.PopClip => 0,
            _ => 2,
        };
        ref var pass = ref _stats.Pass(RenderPass.Overlay);
        pass.Triangles += triangles;
        if (texture == _texture) return;
        _texture = texture;
        pass.DrawCalls++;
        _stats.StateChanges++;
    }

    private void ApplyClip()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        // The next command starts a new draw.
        _texture = uint.MaxValue;
        if (_clips.Count == 0)
        {
            Rl.Rlgl.DisableScissorTest();
            return;
        }
        var r = _clips[^1];
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Rl.Rlgl.EnableScissorTest();
        // GL scissor boxes count rows from the bottom.
        Rl.Rlgl.Scissor(x, _height - (y + h), w, h);
    }

    private static float Roundness(Rect r, float radius)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0 ? 0 : MathF.Min(1f, 2f * radius / shortSide);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 24);

    public static Rl.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
