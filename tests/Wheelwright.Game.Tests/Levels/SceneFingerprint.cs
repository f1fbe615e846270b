using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Wheelwright.Engine;

namespace Wheelwright.Game.Tests.Levels;

/// <summary>
/// A text picture of a loaded scene: every object with its hierarchy path, flags, world pose and the values of
/// its components' public members, references written as paths. Two ways of authoring one level that load the
/// same world give the same text.
/// </summary>
internal static class SceneFingerprint
{
    public static string Of(IEnumerable<SceneObject> roots)
    {
        var text = new StringBuilder();
        foreach (var root in roots) Write(root, text);
        return text.ToString();
    }

    private static void Write(SceneObject o, StringBuilder text)
    {
        var t = o.Transform;
        text.Append(PathOf(o)).Append(" active=").Append(o.ActiveSelf).Append(" layer=").Append(o.Layer).Append(" tag=").Append(o.Tag)
            .Append(" pos=").Append(Value(t.Position)).Append(" rot=").Append(Value(t.Rotation)).Append(" scale=").Append(Value(t.LocalScale)).Append('\n');
        foreach (var c in o.Components)
        {
            text.Append("  ").Append(c.GetType().Name).Append('\n');
            foreach (var (name, value) in Members(c))
                text.Append("    ").Append(name).Append('=').Append(Value(value)).Append('\n');
        }
        foreach (var child in t.Children) Write(child.SceneObject, text);
    }

    private static IEnumerable<(string, object?)> Members(object target)
    {
        var type = target.GetType();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.Name, StringComparer.Ordinal))
            yield return (f.Name, f.GetValue(target));
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
            yield return (p.Name, p.GetValue(target));
        }
    }

    private static string Value(object? value, int depth = 0) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector3 v => $"({Value(v.X)} {Value(v.Y)} {Value(v.Z)})",
        Vector2 v => $"({Value(v.X)} {Value(v.Y)})",
        Quaternion q => $"({Value(q.X)} {Value(q.Y)} {Value(q.Z)} {Value(q.W)})",
        Component c => (c.SceneObject is { } so ? PathOf(so) : "?") + "#" + c.GetType().Name,
        SceneObject so => PathOf(so),
        Transform tr => PathOf(tr.SceneObject) + "#Transform",
        Mesh m => $"mesh {m.Shape} {Value(m.Size)} {m.Segments} {m.Vertices?.Length}",
        IDataAsset a => a.GetType().Name + ":" + string.Join(",", Members(a).Where(x => x.Item2 is string).Select(x => Value(x.Item2, 9))),
        IConvertible or Enum => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth + 1))) + "]",
        _ when depth < 3 && value.GetType().Namespace?.StartsWith("Wheelwright", StringComparison.Ordinal) == true
            => value.GetType().Name + "{" + string.Join(" ", Members(value).Select(m => m.Item1 + "=" + Value(m.Item2, depth + 1))) + "}",
        _ => value.ToString() ?? "",
    };

    private static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + o.Name : o.Name;
}
