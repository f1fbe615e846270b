using System.Numerics;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// An off-screen colour, depth and stencil target the window's 3D scene is drawn into when it is drawn smaller
/// than the window, then scaled up onto the window with a linear filter. Stencil is there for the outlines.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, DepthStencilAttachment = 0x821A, Depth24Stencil8 = 0x88F0;

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private uint _framebuffer, _colour;

    /// <summary>Finds the GL 3 entry points rlgl does not wrap; needs the window's context to be current.</summary>
    public SceneTarget()
    {
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Gl.Proc("glGenRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Gl.Proc("glBindRenderbuffer");
        _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Gl.Proc("glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Gl.Proc("glFramebufferRenderbuffer");
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public uint Id => _framebuffer;
    public bool IsValid => _framebuffer != 0;

    /// <summary>(Re)makes the target at this size when it is not already; false when the driver refuses it.</summary>
    public bool EnsureSize(int width, int height)
    {
        if (IsValid && width == Width && height == Height) return true;
        Dispose();
        if (_genRenderbuffers is null || _renderbufferStorage is null || _framebufferRenderbuffer is null || _bindRenderbuffer is null) return false;
        _framebuffer = Rl.Rlgl.LoadFramebuffer();
        _colour = Rl.Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        Rl.Rlgl.FramebufferAttach(_framebuffer, _colour, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        // rlgl's attach leaves the window's framebuffer bound: bind this one again for the depth-stencil buffer.
        Rl.Rlgl.EnableFramebuffer(_framebuffer);
        uint depthStencil;
        _genRenderbuffers(1, &depthStencil);
        _bindRenderbuffer(Renderbuffer, depthStencil);
        _renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depthStencil);
        bool complete = Rl.Rlgl.FramebufferComplete(_framebuffer);
        Rl.Rlgl.DisableFramebuffer();
        Width = width;
        Height = height;
        Gl.BindTexture(Gl.Texture2D, _colour);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, (int)Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, (int)Gl.Linear);
        Gl.BindTexture(Gl.Texture2D, 0);
        if (!complete) Dispose();
        return complete;
    }

    /// <summary>Draws the scene over the whole window, scaled up with the linear filter; blending off, so it replaces what is there.</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableFramebuffer();
        OverlayPainter.UseWindowPixels(windowWidth, windowHeight);
        Rl.Rlgl.DisableColorBlend();
        var texture = new Rl.Texture2D { Id = _colour, Width = Width, Height = Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        // GL keeps the bottom row first: the source is read upside down to land the right way up.
        Rl.Raylib.DrawTexturePro(texture, new Rl.Rectangle(0, 0, Width, -Height), new Rl.Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.EnableDepthTest();
    }

    public void Dispose()
    {
        // rlgl's unload frees the framebuffer's depth attachment with it, the depth-stencil buffer here.
        if (_framebuffer != 0) Rl.Rlgl.UnloadFramebuffer(_framebuffer);
        if (_colour != 0) Rl.Rlgl.UnloadTexture(_colour);
        _framebuffer = _colour = 0;
        Width = Height = 0;
    }
}
