namespace Wheelwright.Engine;

/// <summary>The passes a frame is drawn in, in order; the run report lists each one's cost.</summary>
public enum RenderPass
{
    Shadow,
    Sky,
    Opaque,
    Transparent,
    Outline,
    PostProcess,
    Overlay,
}
