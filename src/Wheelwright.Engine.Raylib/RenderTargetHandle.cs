using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>What <see cref="RenderTexture.BackendHandle"/> holds: the raylib target and the renderer that made it.</summary>
internal sealed class RenderTargetHandle(Rl.RenderTexture2D target, RaylibRenderer owner)
{
    public Rl.RenderTexture2D Target { get; } = target;
    public RaylibRenderer Owner { get; } = owner;
}
