using System.Reflection;

namespace Wheelwright.Engine;

/// <summary>Component types content may name, by their simple type name.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes every concrete public component type of an assembly nameable, and the layers it names.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
            foreach (var t in assembly.GetExportedTypes())
            {
                if (t.GetCustomAttribute<LayerNamesAttribute>() is not null) Layers.NameConstantsOf(t);
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (ByName.TryGetValue(t.Name, out var existing) && existing != t) Ambiguous.Add(t.Name);
                else ByName[t.Name] = t;
            }
        }
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    public static Type Resolve(string name, Func<string, Exception> error)
    {
        lock (Gate)
        {
            if (Ambiguous.Contains(name)) throw error($"component type '{name}' is ambiguous; more than one assembly defines it");
            if (ByName.TryGetValue(name, out var t)) return t;
            var near = ByName.Keys.OrderBy(k => Distance(k.ToLowerInvariant(), name.ToLowerInvariant())).FirstOrDefault(k => Distance(k.ToLowerInvariant(), name.ToLowerInvariant()) <= 2);
            throw error($"unknown component type '{name}'" + (near is null ? "" : $" (did you mean '{near}'?)"));
        }
    }
}
