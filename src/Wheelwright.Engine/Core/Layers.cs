using System.Reflection;

namespace Wheelwright.Engine;

/// <summary>
/// The engine's own layers, and the names content uses for layers. A class marked <see cref="LayerNamesAttribute"/>
/// names its <c>const int</c> fields as layers when its assembly is registered: <c>CAR_PART_LAYER</c> is "CarPart".
/// </summary>
[LayerNames]
public static class Layers
{
    public const int Default = 0;

    /// <summary>Objects ordinary ray casts pass through.</summary>
    public const int IgnoreRaycast = 2;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Named = new(StringComparer.Ordinal);

    static Layers() => NameConstantsOf(typeof(Layers));

    public static int? ByName(string name)
    {
        lock (Gate) return Named.TryGetValue(name, out var layer) ? layer : null;
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return Named.OrderBy(p => p.Value).Select(p => p.Key).ToList(); }
    }

    internal static void NameConstantsOf(Type holder)
    {
        foreach (var f in holder.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!f.IsLiteral || f.FieldType != typeof(int)) continue;
            int layer = (int)f.GetRawConstantValue()!;
            if (layer is < 0 or > 31) throw new InvalidOperationException($"{holder.Name}.{f.Name} = {layer} is not a layer (0 to 31)");
            var name = ContentName(f.Name);
            lock (Gate)
            {
                if (Named.TryGetValue(name, out var existing) && existing != layer)
                    throw new InvalidOperationException($"layer name '{name}' means both {existing} and {layer}");
                Named[name] = layer;
            }
        }
    }

    /// <summary>"CAR_PART_LAYER" → "CarPart"; "IgnoreRaycast" stays.</summary>
    private static string ContentName(string field)
    {
        if (!field.Contains('_')) return field;
        var words = field.Split('_', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (words[^1] == "LAYER") words.RemoveAt(words.Count - 1);
        return string.Concat(words.Select(w => w[0] + w[1..].ToLowerInvariant()));
    }
}
