using System.Collections;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// Per-part settings as stored in a model: string keys in insertion order, each holding a JSON value.
/// A value is null, a <see cref="bool"/>, a <see cref="string"/>, an <see cref="int"/> or <see cref="long"/>,
/// a <see cref="decimal"/>, a nested <see cref="SavedItemProperties"/> (a JSON object) or an
/// <see cref="IReadOnlyList{T}"/> of such values (a JSON array). Read-back numbers are <see cref="long"/>
/// when written without a point or exponent, otherwise <see cref="decimal"/>.
/// </summary>
public sealed class SavedItemProperties : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly List<string> _keys = [];
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    /// <summary>Number of entries.</summary>
    public int Count => _keys.Count;

    /// <summary>The keys in insertion order.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>
    /// Gets the value of a key, or sets it: a new key goes to the end, an existing key keeps its place.
    /// </summary>
    /// <exception cref="KeyNotFoundException">Getting a key that is not present.</exception>
    /// <exception cref="ArgumentException">Setting a value of a type a model cannot store.</exception>
    public object? this[string key]
    {
        get => _values[key];
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            CheckValue(value, nameof(value));
            if (!_values.ContainsKey(key))
            {
                _keys.Add(key);
            }

            _values[key] = value;
        }
    }

    /// <summary>Adds a new key at the end.</summary>
    /// <exception cref="ArgumentException">The key is already present, or the value has a type a model cannot store.</exception>
    public void Add(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckValue(value, nameof(value));
        if (!_values.TryAdd(key, value))
        {
            throw new ArgumentException($"The key \"{key}\" is already present.", nameof(key));
        }

        _keys.Add(key);
    }

    /// <summary>Whether the key is present.</summary>
    public bool ContainsKey(string key) => _values.ContainsKey(key);

    /// <summary>Gets the value of a key if it is present.</summary>
    public bool TryGetValue(string key, out object? value) => _values.TryGetValue(key, out value);

    /// <summary>Removes a key; the others keep their order.</summary>
    public bool Remove(string key)
    {
        if (!_values.Remove(key))
        {
            return false;
        }

        _keys.Remove(key);
        return true;
    }

    /// <summary>The entries in insertion order.</summary>
    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        foreach (string key in _keys)
        {
            yield return new KeyValuePair<string, object?>(key, _values[key]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Whether a value can be stored in a model (list elements are checked when written).</summary>
    internal static bool IsStorable(object? value) =>
        value is null or bool or string or int or long or decimal or SavedItemProperties or IReadOnlyList<object?>;

    private static void CheckValue(object? value, string parameterName)
    {
        if (!IsStorable(value))
        {
            throw new ArgumentException(
                $"A part property cannot hold a {value!.GetType().Name}; use bool, string, int, long, decimal, a nested map or a list.",
                parameterName);
        }
    }
}
