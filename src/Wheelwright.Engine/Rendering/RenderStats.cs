namespace Wheelwright.Engine;

/// <summary>Counts of the last rendered frame, overall and per pass.</summary>
public sealed class RenderStats
{
    private readonly RenderPassStats[] _passes = new RenderPassStats[PassCount];

    public static int PassCount { get; } = Enum.GetValues<RenderPass>().Length;

    public int Cameras { get; set; }

    /// <summary>Meshes drawn in the camera passes (opaque and transparent), batches counted once.</summary>
    public int MeshDrawCalls { get; set; }
    public int OverlayCommands { get; set; }

    /// <summary>Renderers dropped by frustum and distance culling.</summary>
    public int Culled { get; set; }

    /// <summary>Switches of program, texture, material or target between draws.</summary>
    public int StateChanges { get; set; }

    public ref RenderPassStats Pass(RenderPass pass) => ref _passes[(int)pass];

    public int DrawCalls
    {
        get
        {
            int n = 0;
            foreach (var p in _passes) n += p.DrawCalls;
            return n;
        }
    }

    public long Triangles
    {
        get
        {
            long n = 0;
            foreach (var p in _passes) n += p.Triangles;
            return n;
        }
    }

    public void Count(RenderPass pass, int triangles)
    {
        ref var p = ref _passes[(int)pass];
        p.DrawCalls++;
        p.Triangles += triangles;
    }

    /// <summary>Starts a frame: every count to zero, every time unmeasured.</summary>
    public void Reset()
    {
        Cameras = 0;
        MeshDrawCalls = 0;
        OverlayCommands = 0;
        Culled = 0;
        StateChanges = 0;
        for (int i = 0; i < _passes.Length; i++) _passes[i] = new RenderPassStats { Milliseconds = double.NaN };
    }
}
