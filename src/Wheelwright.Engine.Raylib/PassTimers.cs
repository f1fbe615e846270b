namespace Wheelwright.Engine.Raylib;

/// <summary>
/// Device time of each pass of the window's frame, from GL timer queries. A query is read a few frames after it
/// was issued, when the device has long finished it, so timing never stalls the frame; a pass drawn more than
/// once in a frame (several cameras) is timed the first time only.
/// </summary>
internal sealed unsafe class PassTimers : IDisposable
{
    private const int FramesInFlight = 3;

    private readonly uint[] _ids = new uint[FramesInFlight * RenderStats.PassCount];
    private readonly bool[] _issued = new bool[FramesInFlight * RenderStats.PassCount];
    private int _slot;
    private int _open = -1;
    private bool _created;

    /// <summary>Off unless frame times are measured: queries cost a little on every pass.</summary>
    public bool Enabled { get; set; }

    /// <summary>Starts a frame: the oldest frame's results go into <paramref name="stats"/>.</summary>
    public void BeginFrame(RenderStats stats)
    {
        if (!Enabled) return;
        if (!_created)
        {
            fixed (uint* p = _ids) Gl.GenQueries(_ids.Length, p);
            _created = true;
        }
        _slot = (_slot + 1) % FramesInFlight;
        for (int pass = 0; pass < RenderStats.PassCount; pass++)
        {
            int i = _slot * RenderStats.PassCount + pass;
            if (!_issued[i]) continue;
            _issued[i] = false;
            uint available = 0;
            Gl.GetQueryObject(_ids[i], Gl.QueryResultAvailable, &available);
            if (available == 0) continue;
            ulong nanoseconds = 0;
            Gl.GetQueryObject64(_ids[i], Gl.QueryResult, &nanoseconds);
            stats.Pass((RenderPass)pass).Milliseconds = nanoseconds / 1e6;
        }
    }

    public void Begin(RenderPass pass)
    {
        if (!Enabled || !_created) return;
        End();
        int i = _slot * RenderStats.PassCount + (int)pass;
        if (_issued[i]) return;
        Gl.BeginQuery(Gl.TimeElapsed, _ids[i]);
        _issued[i] = true;
        _open = i;
    }

    public void End()
    {
        if (_open < 0) return;
        Gl.EndQuery(Gl.TimeElapsed);
        _open = -1;
    }

    public void Dispose()
    {
        if (!_created) return;
        End();
        fixed (uint* p = _ids) Gl.DeleteQueries(_ids.Length, p);
        _created = false;
    }
}
