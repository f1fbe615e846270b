using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelwright.Engine;

/// <summary>
/// Integer, float and string values by key, kept as one JSON file. <see cref="Save"/> writes a temporary file
/// and renames it over the old one, so a crash never leaves a half-written store. A file that cannot be read
/// is moved aside (never deleted) and the store starts empty.
/// </summary>
public sealed class PreferencesStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ILogger? _log;

    private readonly record struct Entry(char Kind, long Int, float Float, string? Text);

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public PreferencesStore() { }

    /// <summary>Opens the store at <paramref name="filePath"/>, creating nothing until the first save.</summary>
    public PreferencesStore(string filePath, ILogger? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>The current world's store (<see cref="GameWorld.Preferences"/>): each world, each test, has its own.</summary>
    public static PreferencesStore Shared
    {
        get => GameWorld.Current?.Preferences ?? throw new InvalidOperationException("No game world is running.");
        set => (GameWorld.Current ?? throw new InvalidOperationException("No game world is running.")).Preferences = value;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == 'i' ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == 'f' ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == 's' ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => _values[Check(key)] = new Entry('i', value, 0, null);
    public void SetFloat(string key, float value) => _values[Check(key)] = new Entry('f', 0, value, null);
    public void SetString(string key, string value) => _values[Check(key)] = new Entry('s', 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the store to disk atomically. Memory-only stores do nothing.</summary>
    public void Save()
    {
        if (FilePath is null) return;
        var root = new JsonObject { ["version"] = FormatVersion };
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case 'i': ints[k] = e.Int; break;
                case 'f': floats[k] = e.Float; break;
                default: strings[k] = e.Text; break;
            }
        }
        root["int"] = ints;
        root["float"] = floats;
        root["string"] = strings;

        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                root.WriteTo(writer);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    private void Load()
    {
        // A temporary file left by a crash before the rename is the unfinished write: the old file is the truth.
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath!)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            ReadSection(root, "int", (k, v) => _values[k] = new Entry('i', v.GetValue<long>(), 0, null));
            ReadSection(root, "float", (k, v) => _values[k] = new Entry('f', 0, v.GetValue<float>(), null));
            ReadSection(root, "string", (k, v) => _values[k] = new Entry('s', 0, 0, v.GetValue<string>()));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            _values.Clear();
            string aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(FilePath!, aside, overwrite: true);
            _log?.Warning($"Preferences file '{FilePath}' could not be read ({ex.Message}); kept it as '{aside}' and started with empty preferences.");
        }
    }

    private static void ReadSection(JsonObject root, string name, Action<string, JsonValue> read)
    {
        if (root[name] is null) return;
        if (root[name] is not JsonObject section) throw new JsonException($"\"{name}\" is not an object");
        foreach (var (k, v) in section)
            read(k, v as JsonValue ?? throw new JsonException($"\"{name}.{k}\" is not a plain value"));
    }

    private static string Check(string key) =>
        string.IsNullOrEmpty(key) ? throw new ArgumentException("Preference key must not be empty.", nameof(key)) : key;
}
