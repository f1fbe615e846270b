namespace Wheelwright.Engine.Ui;

/// <summary>
/// Hands each key press of a frame to one taker. An open dialog comes first (the UI system's own), then the
/// handlers added here from the highest layer down (within a layer the one added last first), then the UI's
/// screen-wide keys (Tab moves focus, Enter or Space presses the focused control). The first that takes a press
/// uses it up: <see cref="InputState.WasKeyPressed"/> answers false for it afterwards, so one press does one thing.
/// A full-screen overlay that blocks the game (an advert) captures the keyboard instead: while it holds the
/// capture every press goes to it alone, dialogs included, and is used up whether it wanted it or not.
/// </summary>
public sealed class KeyRouter
{
    /// <summary>Something the player handles right now, in the world (the part in hand, a selection).</summary>
    public const int Selection = 300;

    /// <summary>A panel beside the world (a drawer, a strip).</summary>
    public const int Panel = 200;

    /// <summary>The screen itself (pause, switching views, leaving).</summary>
    public const int Screen = 100;

    private readonly List<Entry> _handlers = new();
    private long _added;
    private Action<Key>? _capture;

    /// <summary>Some overlay holds the keyboard.</summary>
    public bool IsCaptured => _capture is not null;

    /// <summary>Every press goes to <paramref name="take"/> alone until <see cref="Release"/>; a later capture replaces it.</summary>
    public void Capture(Action<Key> take) => _capture = take ?? throw new ArgumentNullException(nameof(take));

    /// <summary>Ends the capture of <paramref name="take"/>; a capture that has been replaced stays.</summary>
    public void Release(Action<Key> take)
    {
        if (_capture == take) _capture = null;
    }

    /// <summary>Hands a press to the capture; false when nothing holds the keyboard.</summary>
    internal bool OfferCaptured(Key key)
    {
        if (_capture is not { } capture) return false;
        capture(key);
        return true;
    }

    /// <summary>Offers presses to <paramref name="take"/> at a layer; it answers true when it used the key.</summary>
    public void Add(int layer, Func<Key, bool> take)
    {
        ArgumentNullException.ThrowIfNull(take);
        _handlers.Add(new Entry(layer, ++_added, take));
        _handlers.Sort(static (a, b) => a.Layer != b.Layer ? b.Layer.CompareTo(a.Layer) : b.Order.CompareTo(a.Order));
    }

    public void Remove(Func<Key, bool> take) => _handlers.RemoveAll(e => e.Take == take);

    /// <summary>Offers one press down the layers; true when a handler took it.</summary>
    internal bool Offer(Key key)
    {
        // A handler may add or remove handlers (a view it opens); the ones present at the press are asked.
        foreach (var entry in _handlers.ToArray())
            if (entry.Take(key)) return true;
        return false;
    }

    private readonly record struct Entry(int Layer, long Order, Func<Key, bool> Take);
}
