using System.Diagnostics;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// Time of each pass of the window's frame, device work included. Every <see cref="Interval"/>th frame is a
/// profiled one: the device is finished at each pass boundary and the wall time between boundaries is the pass's.
/// Finishing splits the device's work in ways a normal frame does not (a tiled software rasteriser would draw
/// the passes of one target together), so the host leaves profiled frames out of its frame times. GL timer
/// queries are no help here: a software rasteriser reports them as time spent waiting, not working.
/// </summary>
internal sealed class PassTimers
{
    public const int Interval = 15;

    private RenderStats? _stats;
    private int _frame;
    private int _open = -1;
    private long _start;

    /// <summary>Off unless frame times are measured.</summary>
    public bool Enabled { get; set; }

    /// <summary>This frame finishes the device at each pass and is no sample of a normal frame's time.</summary>
    public bool Profiling { get; private set; }

    public void BeginFrame(RenderStats stats)
    {
        Profiling = Enabled && ++_frame % Interval == 0;
        _stats = stats;
        _open = -1;
    }

    public void Begin(RenderPass pass)
    {
        if (!Profiling) return;
        End();
        _open = (int)pass;
        _start = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        if (_open < 0 || _stats is null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        ref var pass = ref _stats.Pass((RenderPass)_open);
        double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        pass.Milliseconds = double.IsNaN(pass.Milliseconds) ? ms : pass.Milliseconds + ms;
        _open = -1;
    }
}
