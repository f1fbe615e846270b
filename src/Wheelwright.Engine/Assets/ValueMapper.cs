using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Wheelwright.Engine;

/// <summary>
/// Sets public fields and settable properties of an object from a JSON object, by member name.
/// Numbers, booleans, strings, enums (by name), vectors ([x, y, z]), rotations (Euler degrees [x, y, z] or a
/// quaternion [x, y, z, w]), colours ("#rrggbb" or [r, g, b, a]), lists and arrays, meshes and nested plain
/// objects are understood; references (strings starting with "@" or "$") are handed to a resolver.
/// </summary>
public sealed class ValueMapper
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> Members = new();
    private static readonly ConcurrentDictionary<Type, Func<JsonNode, MappingContext, object>> Converters = new();

    /// <summary>Teaches the mapper a type it cannot build member by member.</summary>
    public static void RegisterConverter<T>(Func<JsonNode, MappingContext, T> convert) where T : notnull =>
        Converters[typeof(T)] = (n, c) => convert(n, c);

    /// <summary>Fills <paramref name="target"/> from <paramref name="json"/>; keys listed in <paramref name="skip"/> are not members.</summary>
    public void Populate(object target, JsonObject json, MappingContext ctx, params string[] skip) => Fill(target, json, ctx, true, skip);

    /// <summary>Changes the members <paramref name="json"/> names on an object already filled; the rest stay as they are.</summary>
    public void Overlay(object target, JsonObject json, MappingContext ctx, params string[] skip) => Fill(target, json, ctx, false, skip);

    private void Fill(object target, JsonObject json, MappingContext ctx, bool checkRequired, string[] skip)
    {
        var members = MembersOf(target.GetType());
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, node) in json)
        {
            if (Array.IndexOf(skip, key) >= 0) continue;
            var memberPath = ctx.Path + "." + key;
            if (!members.TryGetValue(key, out var member))
                throw ctx.Error(memberPath, $"{target.GetType().Name} has no settable member '{key}'");
            seen.Add(member.Name);
            var type = MemberType(member);
            var value = Convert(node, type, ctx.At(memberPath), member);
            if (value is PendingReference pending) ctx.Defer(pending.WithSetter(v => SetMember(member, target, v)));
            else SetMember(member, target, value);
        }
        if (!checkRequired) return;
        foreach (var m in members.Values.Distinct())
            if (m.GetCustomAttribute<RequiredAttribute>() is not null && !seen.Contains(m.Name))
                throw ctx.Error(ctx.Path, $"{target.GetType().Name}.{m.Name} is required but not set");
    }

    public object? Convert(JsonNode? node, Type type, MappingContext ctx, MemberInfo? member = null)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            if (!type.IsValueType || underlying is not null) return null;
            throw ctx.Error(ctx.Path, $"null is not a valid {type.Name}");
        }
        type = underlying ?? type;

        if (node is JsonValue jv && jv.TryGetValue(out string? text) && text.Length > 0 && (text[0] == '@' || text[0] == '$')
            && (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform) || type == typeof(object)
                || (text[0] == '$' && typeof(IDataAsset).IsAssignableFrom(type))))
            return new PendingReference(text, type, ctx.Path, ctx.CurrentObject);

        if (type == typeof(int) && node is not JsonValue && member?.GetCustomAttribute<LayerMaskAttribute>() is not null)
            return LayerMask(node, ctx);

        if (Converters.TryGetValue(type, out var conv))
            return Guard(ctx, type, () => conv(node, ctx));

        try
        {
            if (type == typeof(string)) return node.GetValue<string>();
            if (type == typeof(float)) return node.GetValue<float>();
            if (type == typeof(double)) return node.GetValue<double>();
            if (type == typeof(int)) return node.GetValue<int>();
            if (type == typeof(long)) return node.GetValue<long>();
            if (type == typeof(bool)) return node.GetValue<bool>();
            if (type == typeof(decimal)) return node.GetValue<decimal>();
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw ctx.Error(ctx.Path, $"expected {Describe(type)}, got {Short(node)}");
        }

        if (type.IsEnum)
        {
            var name = node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            if (name is not null && Enum.TryParse(type, name, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e;
            throw ctx.Error(ctx.Path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Short(node)}");
        }
        if (type == typeof(Vector3)) return ToVector3(node, ctx);
        if (type == typeof(Vector2)) { var f = Floats(node, ctx, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(node, ctx, 3, 4);
            return f.Length == 3 ? MathUtil.FromEulerDegrees(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (node is JsonValue cv && cv.TryGetValue(out string? hex))
                return Guard(ctx, type, () => Color.FromHex(hex));
            var f = Floats(node, ctx, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type == typeof(Mesh)) return ToMesh(node, ctx);

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (node is not JsonArray arr) throw ctx.Error(ctx.Path, $"expected a list, got {Short(node)}");
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            var pendings = new List<(int, PendingReference)>();
            for (int i = 0; i < arr.Count; i++)
            {
                var item = Convert(arr[i], elem, ctx.At($"{ctx.Path}[{i}]"));
                if (item is PendingReference p) { pendings.Add((i, p)); list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null); }
                else list.Add(item);
            }
            object result = list;
            if (type.IsArray)
            {
                var a = Array.CreateInstance(elem, list.Count);
                list.CopyTo(a, 0);
                result = a;
            }
            foreach (var (i, p) in pendings)
            {
                var target = (IList)result;
                ctx.Defer(p.WithSetter(v => target[i] = v));
            }
            return result;
        }

        if (node is JsonObject obj && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && !typeof(EngineObject).IsAssignableFrom(type))
        {
            var instance = Activator.CreateInstance(type)!;
            Populate(instance, obj, ctx);
            return instance;
        }
        throw ctx.Error(ctx.Path, $"cannot read {Short(node)} as {Describe(type)}");
    }

    /// <summary>A layer mask by layer names: ["CarPart"] is those layers, {"except": ["ButtonModel"]} every layer but those.</summary>
    private static int LayerMask(JsonNode node, MappingContext ctx)
    {
        bool except = node is JsonObject;
        var list = node is JsonObject o ? o.Count == 1 ? o["except"] : null : node;
        if (list is not JsonArray names) throw ctx.Error(ctx.Path, $"expected a number, a list of layer names or {{\"except\": [layer names]}}, got {Short(node)}");
        int mask = 0;
        for (int i = 0; i < names.Count; i++)
        {
            var at = except ? $"{ctx.Path}.except[{i}]" : $"{ctx.Path}[{i}]";
            var name = names[i] is JsonValue v && v.TryGetValue(out string? s) ? s : throw ctx.Error(at, $"expected a layer name, got {Short(names[i])}");
            mask |= 1 << (Layers.ByName(name) ?? throw ctx.Error(at, $"no layer named '{name}' (known: {string.Join(", ", Layers.Names)})"));
        }
        return except ? ~mask : mask;
    }

    private static object Guard(MappingContext ctx, Type type, Func<object> read)
    {
        try { return read(); }
        catch (AssetLoadException) { throw; }
        catch (Exception ex) { throw ctx.Error(ctx.Path, $"invalid {type.Name}: {ex.Message}"); }
    }

    private static Vector3 ToVector3(JsonNode node, MappingContext ctx)
    {
        var f = Floats(node, ctx, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private Mesh ToMesh(JsonNode node, MappingContext ctx)
    {
        if (node is not JsonObject o) throw ctx.Error(ctx.Path, "a mesh is an object with a \"shape\"");
        var shape = (MeshShape)Convert(o["shape"], typeof(MeshShape), ctx.At(ctx.Path + ".shape"))!;
        float F(string key, float def)
        {
            var n = o[key];
            return n is null ? def : (float)Convert(n, typeof(float), ctx.At($"{ctx.Path}.{key}"))!;
        }
        Vector3 Size() => o["size"] is { } s ? ToVector3(s, ctx.At(ctx.Path + ".size")) : Vector3.One;
        return (Mesh)Guard(ctx, typeof(Mesh), () => shape switch
        {
            MeshShape.Box => Mesh.Box(Size()),
            MeshShape.Wedge => Mesh.Wedge(Size()),
            MeshShape.Plane => Mesh.Plane(Size().X, Size().Z),
            MeshShape.Sphere => Mesh.Sphere(F("radius", 0.5f), (int)F("segments", 24)),
            MeshShape.Cylinder => Mesh.Cylinder(F("radius", 0.5f), F("height", 1f), (int)F("segments", 24)),
            MeshShape.Capsule => Mesh.Capsule(F("radius", 0.5f), F("height", 2f), (int)F("segments", 16)),
            _ => throw new FormatException("custom meshes cannot be authored inline; give a model file"),
        });
    }

    private static float[] Floats(JsonNode node, MappingContext ctx, int min, int max)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max)
            throw ctx.Error(ctx.Path, $"expected a list of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, got {Short(node)}");
        var f = new float[a.Count];
        for (int i = 0; i < a.Count; i++)
        {
            try { f[i] = a[i]!.GetValue<float>(); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or NullReferenceException)
            { throw ctx.Error($"{ctx.Path}[{i}]", $"expected a number, got {Short(a[i])}"); }
        }
        return f;
    }

    internal static Dictionary<string, MemberInfo> MembersOf(Type t) => Members.GetOrAdd(t, static type =>
    {
        var d = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly) d.TryAdd(f.Name, f);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) d.TryAdd(p.Name, p);
        // An exact-case member wins over a case-insensitive twin.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public)) if (!f.IsInitOnly) d[f.Name] = f;
        return d;
    });

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    private static string Describe(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(decimal)
        ? "a number" : t == typeof(bool) ? "true or false" : t == typeof(string) ? "a string" : $"a {t.Name}";

    internal static string Short(JsonNode? node)
    {
        var s = node?.ToJsonString() ?? "null";
        return s.Length > 40 ? s[..37] + "..." : s;
    }
}

/// <summary>A reference met while mapping, resolved once every object of the file exists.</summary>
public sealed record PendingReference(string Text, Type Type, string Path, SceneObject? Context)
{
    internal Action<object?>? Setter { get; init; }
    internal PendingReference WithSetter(Action<object?> setter) => this with { Setter = setter };
}
