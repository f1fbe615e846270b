using System.Runtime.CompilerServices;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// GPU objects keyed by the engine objects they were made from. Keys are held weakly; GPU memory can only be
/// freed on the render thread, so <see cref="Sweep"/> (called every so often from the frame) frees the entries
/// whose keys were collected.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(Action<TValue> free) where TKey : class where TValue : class
{
    private readonly ConditionalWeakTable<TKey, TValue> _table = new();
    private readonly List<(WeakReference<TKey> Key, TValue Value)> _entries = new();

    public bool TryGet(TKey key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TValue value) => _table.TryGetValue(key, out value);

    public void Add(TKey key, TValue value)
    {
        _table.AddOrUpdate(key, value);
        _entries.Add((new WeakReference<TKey>(key), value));
    }

    /// <summary>Frees and forgets one entry now (its key changed shape, or was released).</summary>
    public void Remove(TKey key)
    {
        if (!_table.TryGetValue(key, out var value)) return;
        _table.Remove(key);
        _entries.RemoveAll(e => ReferenceEquals(e.Value, value));
        free(value);
    }

    public void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Key.TryGetTarget(out _)) continue;
            free(_entries[i].Value);
            _entries.RemoveAt(i);
        }
    }

    public void Clear()
    {
        foreach (var (key, value) in _entries)
        {
            free(value);
            if (key.TryGetTarget(out var k)) _table.Remove(k);
        }
        _entries.Clear();
    }
}
