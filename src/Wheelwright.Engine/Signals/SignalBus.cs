namespace Wheelwright.Engine;

/// <summary>A signal: an optional text message and an optional typed value.</summary>
public readonly record struct Signal(string Category, string Name, string Message, object? Value)
{
    public T? ValueAs<T>() => Value is T t ? t : default;
}

/// <summary>
/// Streams identified by (category, name), both case-sensitive ("game" and "Game" differ).
/// Receivers run in connection order; sending to a stream nobody listens to does nothing.
/// </summary>
public sealed class SignalBus
{
    private readonly Dictionary<(string, string), List<Action<Signal>>> _streams = new();

    public void Connect(string category, string name, Action<Signal> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        var key = (category, name);
        if (!_streams.TryGetValue(key, out var list)) _streams[key] = list = new List<Action<Signal>>();
        list.Add(receiver);
    }

    /// <summary>Removes one connection of the receiver; unknown receivers are ignored.</summary>
    public void Disconnect(string category, string name, Action<Signal> receiver)
    {
        if (_streams.TryGetValue((category, name), out var list)) list.Remove(receiver);
    }

    public void Send(string category, string name, string message = "", object? value = null)
    {
        if (!_streams.TryGetValue((category, name), out var list) || list.Count == 0) return;
        var signal = new Signal(category, name, message ?? "", value);
        foreach (var r in list.ToArray()) r(signal);
    }

    public int ReceiverCount(string category, string name) => _streams.TryGetValue((category, name), out var l) ? l.Count : 0;
}
