namespace Wheelwright.Engine;

/// <summary>Components that take part in one per-frame pass. Removal leaves a hole that is compacted after the pass.</summary>
internal sealed class PhaseList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;
    private readonly int _phase;

    public PhaseList(int phase) => _phase = phase;

    public int Count => _count;

    public void Add(Component c)
    {
        if (c.PhaseSlots[_phase] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c.PhaseSlots[_phase] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = c.PhaseSlots[_phase];
        if (slot < 0) return;
        _items[slot] = null;
        c.PhaseSlots[_phase] = -1;
        _holes = true;
    }

    /// <summary>Runs the pass over the members present when it began; those added meanwhile wait for the next pass.</summary>
    public void Run(Action<Component> call)
    {
        int n = _count;
        var items = _items;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c.FirstFrameDone) continue;
            call(c);
        }
        Compact();
    }

    public void RunUpdate()
    {
        int n = _count;
        var items = _items;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is not null && c.FirstFrameDone) c.CallUpdate();
        }
        Compact();
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.PhaseSlots[_phase] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
