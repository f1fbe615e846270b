namespace Wheelwright.Engine;

/// <summary>
/// The enabled components of one kind in a world (cameras, renderers, lights…), kept as they enable and
/// disable so per-frame systems never walk the whole scene. Order is not meaningful.
/// </summary>
public sealed class TrackedSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public IReadOnlyList<T> Items => _items;

    public void Add(T c)
    {
        if (_index.ContainsKey(c)) return;
        _index[c] = _items.Count;
        _items.Add(c);
    }

    public void Remove(T c)
    {
        if (!_index.Remove(c, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }
}
