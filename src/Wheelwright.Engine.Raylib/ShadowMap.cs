using System.Numerics;
using Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// A square depth texture seen from the sun, fitted each frame around a slice of the camera's view (the renderer
/// keeps a near one for crisp contact shadows and a far one out to the shadow distance). Sampled with hardware depth comparison and bilinear filtering, so each tap is
/// already a 2×2 PCF.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private uint _framebuffer;
    private uint _depthTexture;

    public int Size { get; private set; }
    public bool IsValid => _framebuffer != 0;
    public Raylib_cs.Texture2D DepthTexture => new() { Id = _depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>Light view × projection in engine (row-vector) form, for culling and for the lit shader.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>World units covered by one texel.</summary>
    public float TexelWorldSize { get; private set; }

    public void EnsureSize(int size)
    {
        if (size == Size && IsValid) return;
        Dispose();
        _depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        Rlgl.FramebufferAttach(_framebuffer, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        Gl.BindTexture(Gl.Texture2D, _depthTexture);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareMode, (int)Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareFunc, (int)Gl.LessOrEqual);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, (int)Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, (int)Gl.Linear);
        Gl.BindTexture(Gl.Texture2D, 0);
        Size = size;
        if (!complete) Dispose();
    }

    /// <summary>
    /// Fits the light's box around the camera's view from its near plane out to <paramref name="distance"/>:
    /// the view slice's corners bound it in light space, with its size rounded up to whole metres and its
    /// position snapped to whole texels, so shadow edges hold still while the camera moves.
    /// </summary>
    public void Fit(Camera camera, float distance, Vector3 lightDirection)
    {
        var t = camera.Transform;
        Vector3 pos = t.Position, forward = t.Forward, up = t.Up, right = t.Right;
        var lightUp = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, lightDirection, lightUp);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2);
        foreach (float d in (ReadOnlySpan<float>)[camera.NearClip, distance])
        {
            float h = camera.Orthographic ? camera.OrthographicSize : d * tanHalf;
            float w = h * camera.Aspect;
            for (int corner = 0; corner < 4; corner++)
            {
                var p = pos + forward * d + right * (corner % 2 == 0 ? -w : w) + up * (corner < 2 ? -h : h);
                var l = Vector3.Transform(p, view);
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
            }
        }
        float size = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y));
        float texel = size / Size;
        float cx = MathF.Round((min.X + max.X) * 0.5f / texel) * texel;
        float cy = MathF.Round((min.Y + max.Y) * 0.5f / texel) * texel;
        float half = size * 0.5f;
        // The view looks down −Z: distances along the light are −z. Casters up to a slice's depth (and at least
        // 50 m) toward the sun still throw shadows into it.
        float nearest = -max.Z - MathF.Max(50f, max.Z - min.Z), farthest = -min.Z;
        var proj = Matrix4x4.CreateOrthographicOffCenter(cx - half, cx + half, cy - half, cy + half, nearest, farthest);
        ViewProjection = view * Projection.ToGlDepth(proj);
        TexelWorldSize = texel;
    }

    /// <summary>Binds the depth target and clears it; draw casters, then <see cref="End"/>.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Gl.Clear(Gl.DepthBufferBit);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(2.0f, 4.0f);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Disable(Gl.PolygonOffsetFill);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_depthTexture != 0) Rlgl.UnloadTexture(_depthTexture);
        _framebuffer = 0;
        _depthTexture = 0;
    }
}
