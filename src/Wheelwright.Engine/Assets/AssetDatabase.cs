using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelwright.Engine;

/// <summary>
/// Loads authored content from the assets folder: scenes (scenes/NAME.json), object templates
/// (templates/PATH.json, named by their path without extension) and data records. Objects are described as
/// <c>{"name", "active", "layer", "tag", "position", "rotation", "scale", "template", "overrides", "components": [{"type", …members}], "children": […]}</c>;
/// a layer is a number or a layer name. A template holds one object (<c>{"object": …}</c>) or a set of several
/// (<c>{"objects": […]}</c>), which a list of objects places whole with only "template" and "overrides".
/// Overrides change objects of the placed template by their path from its top; on a placed template, a component
/// of a type the object already has changes only the members given.
/// Member values referring to objects are "@Root/Child" (from the file's roots), "@." or "@./Child" (from the
/// object being described) and "$template/name" (a template); "#Type" after any of them picks a component.
/// </summary>
public sealed class AssetDatabase
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _templateSets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IDataAsset> _dataAssets = new(StringComparer.Ordinal);
    private readonly ValueMapper _mapper = new();
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public AssetDatabase(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"Assets folder '{Root}' does not exist.");
    }

    public string Root { get; }

    /// <summary>The assets folder shipped beside the executable, or found by walking up from the working folder.</summary>
    public static string FindDefaultRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        throw new DirectoryNotFoundException("No assets folder with scenes/ was found beside the program or above the working folder.");
    }

    public IEnumerable<string> SceneNames => Directory.Exists(Path.Combine(Root, "scenes"))
        ? Directory.GetFiles(Path.Combine(Root, "scenes"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)
        : Enumerable.Empty<string>();

    public IEnumerable<string> TemplateNames => Directory.Exists(Path.Combine(Root, "templates"))
        ? Directory.GetFiles(Path.Combine(Root, "templates"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(Root, "templates"), f)[..^5].Replace('\\', '/')).Order(StringComparer.Ordinal)
        : Enumerable.Empty<string>();

    /// <summary>Makes every scene file loadable by name in the world.</summary>
    public void RegisterScenes(GameWorld world)
    {
        foreach (var name in SceneNames) world.RegisterScene(name, scene => BuildScene(world, name));
    }

    /// <summary>A template by name; loaded once and kept (templates are never in a scene).</summary>
    public SceneObject GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        string rel = $"templates/{name}.json";
        var file = Path.Combine(Root, rel);
        if (!File.Exists(file)) throw new AssetLoadException(rel, "$", $"no template named '{name}'");
        if (!_loadingTemplates.Add(name)) throw new AssetLoadException(rel, "$", $"template '{name}' refers to itself");
        try
        {
            var json = ReadJson(rel);
            var ctx = new MappingContext(rel);
            SceneObject root;
            IReadOnlyList<SceneObject> roots;
            if (json["objects"] is { } set)
            {
                // A set of several top-level objects, placed together and referring to each other by name.
                root = new SceneObject(name);
                roots = BuildList(set, ctx, "$.objects", root.Transform);
                _templateSets.Add(name);
            }
            else
            {
                var description = json["object"] as JsonObject ?? json;
                root = BuildObject(description, ctx.At(json["object"] is null ? "$" : "$.object"), null);
                roots = new[] { root };
            }
            // Known before its references resolve, so a record it points at may point back (a part and its catalogue entry).
            _templates[name] = root;
            try { ResolveReferences(ctx, roots); }
            catch
            {
                _templates.Remove(name);
                _templateSets.Remove(name);
                throw;
            }
            return root;
        }
        finally { _loadingTemplates.Remove(name); }
    }

    /// <summary>Builds a scene's objects into the world's active scene and applies its render settings.</summary>
    public void BuildScene(GameWorld world, string name)
    {
        string rel = $"scenes/{name}.json";
        var json = ReadJson(rel);
        var ctx = new MappingContext(rel);
        if (json["renderSettings"] is JsonObject rs) _mapper.Populate(world.RenderSettings, rs, ctx.At("$.renderSettings"));
        if (json["objects"] is not JsonArray) throw new AssetLoadException(rel, "$", "a scene needs an \"objects\" list");
        var roots = BuildList(json["objects"], ctx, "$.objects", null);
        ResolveReferences(ctx, roots);
        world.AddRootsToScene(roots);
    }

    /// <summary>Reads a plain data record (catalogue entries, level records) from a JSON file.</summary>
    public T LoadData<T>(string relativePath) where T : new()
    {
        var json = ReadJson(relativePath);
        var ctx = new MappingContext(relativePath);
        var data = new T();
        _mapper.Populate(data, json, ctx);
        ResolveReferences(ctx, Array.Empty<SceneObject>());
        return data;
    }

    /// <summary>Reads a list of records stored as a JSON array, or as an object holding <paramref name="listKey"/>.</summary>
    public List<T> LoadList<T>(string relativePath, string listKey)
    {
        var json = ReadNode(relativePath);
        var ctx = new MappingContext(relativePath);
        var node = json is JsonObject o ? o[listKey] : json;
        var list = (List<T>?)_mapper.Convert(node, typeof(List<T>), ctx.At(json is JsonObject ? "$." + listKey : "$"))
            ?? throw new AssetLoadException(relativePath, "$", $"expected a list \"{listKey}\"");
        ResolveReferences(ctx, Array.Empty<SceneObject>());
        return list;
    }

    /// <summary>The shared instance of a data asset stored at assets/PATH.json.</summary>
    public T GetAsset<T>(string path) where T : class, IDataAsset => (T)GetAsset(typeof(T), path);

    public IDataAsset GetAsset(Type type, string path)
    {
        if (_dataAssets.TryGetValue(path, out var existing))
        {
            if (!type.IsInstanceOfType(existing)) throw new AssetLoadException(path + ".json", "$", $"already loaded as {existing.GetType().Name}, not {type.Name}");
            return existing;
        }
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) throw new AssetLoadException(path + ".json", "$", $"{type.Name} cannot be created from data");
        var rel = path + ".json";
        var json = ReadJson(rel);
        var ctx = new MappingContext(rel);
        var asset = (IDataAsset)Activator.CreateInstance(type)!;
        _dataAssets[path] = asset; // before its members, so records may refer to each other in a ring
        try
        {
            _mapper.Populate(asset, json, ctx);
            ResolveReferences(ctx, Array.Empty<SceneObject>());
        }
        catch
        {
            _dataAssets.Remove(path);
            throw;
        }
        asset.OnLoaded();
        return asset;
    }

    public JsonNode ReadNode(string relativePath)
    {
        var file = Path.Combine(Root, relativePath);
        if (!File.Exists(file)) throw new AssetLoadException(relativePath, "$", "file not found");
        try { return JsonNode.Parse(File.ReadAllText(file), documentOptions: JsonOptions) ?? throw new AssetLoadException(relativePath, "$", "the file is empty"); }
        catch (JsonException ex) { throw new AssetLoadException(relativePath, $"line {ex.LineNumber + 1}", $"not valid JSON: {ex.Message}", ex); }
    }

    private JsonObject ReadJson(string rel) => ReadNode(rel) as JsonObject ?? throw new AssetLoadException(rel, "$", "expected a JSON object at the top");

    private static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "position", "rotation", "scale", "template", "overrides", "components", "children" };
    private static readonly string[] OverrideKeys = { "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };

    /// <summary>Builds a list of object descriptions; an entry placing a set of objects adds every object of the set.</summary>
    private List<SceneObject> BuildList(JsonNode? node, MappingContext ctx, string path, Transform? parent)
    {
        if (node is not JsonArray list) throw ctx.Error(path, "expected a list");
        var built = new List<SceneObject>();
        for (int i = 0; i < list.Count; i++)
        {
            var at = ctx.At($"{path}[{i}]");
            if (list[i] is not JsonObject description) throw at.Error(at.Path, "expected an object");
            if (Placed(description, at) is { } set && _templateSets.Contains(set.Name)) built.AddRange(PlaceSet(set.Name, set.Root, description, at, parent));
            else built.Add(BuildObject(description, at, parent));
        }
        return built;
    }

    /// <summary>The template a description places, by its "template" key, or none.</summary>
    private (string Name, SceneObject Root)? Placed(JsonObject description, MappingContext ctx)
    {
        if (description["template"] is not { } node) return null;
        var name = (string)_mapper.Convert(node, typeof(string), ctx.At(ctx.Path + ".template"))!;
        try { return (name, GetTemplate(name)); }
        catch (AssetLoadException ex) when (ex.File != ctx.File) { throw ctx.Error(ctx.Path + ".template", ex.Message); }
    }

    private List<SceneObject> PlaceSet(string name, SceneObject holder, JsonObject description, MappingContext ctx, Transform? parent)
    {
        foreach (var (key, _) in description)
            if (key is not ("template" or "overrides"))
                throw ctx.Error($"{ctx.Path}.{key}", $"'{name}' is a set of objects: placing it takes only \"template\" and \"overrides\", not '{key}'");
        // Copied as one tree, so the set's objects point at each other's copies.
        var copy = Instantiation.CloneTree(holder);
        var roots = copy.Transform.Children.Select(c => c.SceneObject).ToList();
        foreach (var root in roots)
        {
            copy.Transform.RemoveChildRaw(root.Transform);
            parent?.AddChildRaw(root.Transform);
        }
        ApplyOverrides(description["overrides"], roots, ctx, name);
        return roots;
    }

    private SceneObject BuildObject(JsonObject description, MappingContext ctx, Transform? parent)
    {
        foreach (var (key, _) in description)
            if (Array.IndexOf(ObjectKeys, key) < 0) throw ctx.Error($"{ctx.Path}.{key}", $"unknown object key '{key}' (expected one of {string.Join(", ", ObjectKeys)})");

        var placed = Placed(description, ctx);
        SceneObject o;
        if (placed is { } template)
        {
            if (_templateSets.Contains(template.Name)) throw ctx.Error(ctx.Path + ".template", $"'{template.Name}' is a set of objects and can be placed only in a list of objects");
            o = Instantiation.CloneTree(template.Root);
            if (description["name"] is not null) o.Name = Read<string>(description, "name", ctx);
        }
        else
        {
            if (description["overrides"] is not null) throw ctx.Error(ctx.Path + ".overrides", "overrides change the objects of a template; this object places none");
            o = new SceneObject(description["name"] is null ? "Object" : Read<string>(description, "name", ctx));
        }

        if (parent is not null) parent.AddChildRaw(o.Transform);
        Describe(o, description, ctx, fromTemplate: placed is not null);
        if (placed is { } t) ApplyOverrides(description["overrides"], o.Transform.Children.Select(c => c.SceneObject).ToList(), ctx, t.Name);
        return o;
    }

    /// <summary>
    /// Changes objects of a placed template, named by their path from the template's top ("Camera", "Rig/Fallback"),
    /// with the keys an object description has; a component whose type the object already has gets the members given.
    /// </summary>
    private void ApplyOverrides(JsonNode? node, IReadOnlyList<SceneObject> scope, MappingContext ctx, string templateName)
    {
        if (node is null) return;
        var path = ctx.Path + ".overrides";
        if (node is not JsonObject overrides) throw ctx.Error(path, "expected an object of object paths");
        foreach (var (target, fragmentNode) in overrides)
        {
            var at = $"{path}['{target}']";
            var o = FindByPath(target, null, scope) ?? throw ctx.Error(at, $"template '{templateName}' has no object '{target}'");
            if (fragmentNode is not JsonObject fragment) throw ctx.Error(at, "expected an object description");
            foreach (var (key, _) in fragment)
                if (Array.IndexOf(OverrideKeys, key) < 0) throw ctx.Error($"{at}.{key}", $"an override cannot set '{key}' (expected one of {string.Join(", ", OverrideKeys)})");
            Describe(o, fragment, ctx.At(at), fromTemplate: true);
        }
    }

    /// <summary>Sets what a description gives on an object: flags, pose, components and children.</summary>
    private void Describe(SceneObject o, JsonObject description, MappingContext ctx, bool fromTemplate)
    {
        if (description["tag"] is not null) o.Tag = Read<string>(description, "tag", ctx);
        if (description["layer"] is { } layerNode) o.Layer = ReadLayer(layerNode, ctx.At(ctx.Path + ".layer"));
        if (description["position"] is not null) o.Transform.LocalPosition = Read<Vector3>(description, "position", ctx);
        if (description["rotation"] is not null) o.Transform.LocalRotation = Read<Quaternion>(description, "rotation", ctx);
        if (description["scale"] is not null) o.Transform.LocalScale = Read<Vector3>(description, "scale", ctx);
        if (description["active"] is not null && Read<bool>(description, "active", ctx) != o.ActiveSelf) o.SetActive(!o.ActiveSelf);

        var objCtx = ctx.WithObject(o);
        if (description["components"] is JsonArray comps)
            for (int i = 0; i < comps.Count; i++)
            {
                var cpath = $"{ctx.Path}.components[{i}]";
                if (comps[i] is not JsonObject c) throw ctx.Error(cpath, "expected an object");
                if (c["type"] is not JsonValue tv || !tv.TryGetValue(out string? typeName))
                    throw ctx.Error(cpath, "a component needs a \"type\"");
                var type = ComponentTypes.Resolve(typeName, msg => ctx.Error(cpath + ".type", msg));
                var existing = fromTemplate ? o.Components.Where(x => x.GetType() == type).ToList() : new List<Component>();
                if (existing.Count > 1) throw ctx.Error(cpath, $"'{o.Name}' has {existing.Count} {typeName} components; which one to change is unclear");
                if (existing.Count == 1)
                {
                    _mapper.Overlay(existing[0], c, objCtx.At(cpath), "type");
                    continue;
                }
                var component = (Component)Activator.CreateInstance(type)!;
                _mapper.Populate(component, c, objCtx.At(cpath), "type");
                o.AttachComponentRaw(component);
            }
        else if (description["components"] is not null) throw ctx.Error(ctx.Path + ".components", "expected a list");

        if (description["children"] is not null) BuildList(description["children"], ctx, ctx.Path + ".children", o.Transform);
    }

    private int ReadLayer(JsonNode node, MappingContext ctx)
    {
        if (node is JsonValue v && v.TryGetValue(out string? name))
            return Layers.ByName(name) ?? throw ctx.Error(ctx.Path, $"no layer named '{name}' (known: {string.Join(", ", Layers.Names)})");
        int layer = (int)_mapper.Convert(node, typeof(int), ctx)!;
        if (layer is < 0 or > 31) throw ctx.Error(ctx.Path, $"layer must be between 0 and 31, got {layer}");
        return layer;
    }

    private T Read<T>(JsonObject description, string key, MappingContext ctx) => (T)_mapper.Convert(description[key], typeof(T), ctx.At($"{ctx.Path}.{key}"))!;

    private void ResolveReferences(MappingContext ctx, IReadOnlyList<SceneObject> roots)
    {
        foreach (var p in ctx.Pending)
            p.Setter!(Resolve(p, ctx, roots));
    }

    private object? Resolve(PendingReference p, MappingContext ctx, IReadOnlyList<SceneObject> roots)
    {
        string text = p.Text;
        string? componentName = null;
        int hash = text.IndexOf('#');
        if (hash >= 0) { componentName = text[(hash + 1)..]; text = text[..hash]; }

        if (text[0] == '$' && typeof(IDataAsset).IsAssignableFrom(p.Type))
        {
            try { return GetAsset(p.Type, text[1..]); }
            catch (AssetLoadException ex) when (ex.File != ctx.File) { throw ctx.Error(p.Path, ex.Message); }
        }

        SceneObject? target;
        if (text[0] == '$')
        {
            try { target = GetTemplate(text[1..]); }
            catch (AssetLoadException ex) when (ex.File != ctx.File) { throw ctx.Error(p.Path, ex.Message); }
        }
        else target = FindByPath(text[1..], p.Context, roots)
            ?? throw ctx.Error(p.Path, $"no object at '{text}'");

        Type want = p.Type;
        if (componentName is not null)
        {
            var ct = ComponentTypes.Resolve(componentName, msg => ctx.Error(p.Path, msg));
            var c = target.Components.FirstOrDefault(x => ct.IsInstanceOfType(x))
                ?? throw ctx.Error(p.Path, $"'{target.Name}' has no {componentName}");
            if (!want.IsInstanceOfType(c)) throw ctx.Error(p.Path, $"{componentName} is not a {want.Name}");
            return c;
        }
        if (want == typeof(SceneObject) || want == typeof(object) || want == typeof(EngineObject)) return target;
        if (want == typeof(Transform)) return target.Transform;
        var comp = target.Components.FirstOrDefault(x => want.IsInstanceOfType(x));
        return comp ?? throw ctx.Error(p.Path, $"'{target.Name}' has no {want.Name}");
    }

    private static SceneObject? FindByPath(string path, SceneObject? context, IReadOnlyList<SceneObject> roots)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        SceneObject? cur;
        int start;
        if (parts.Length > 0 && parts[0] == ".")
        {
            cur = context;
            start = 1;
        }
        else if (parts.Length == 0) return null;
        else
        {
            cur = roots.FirstOrDefault(r => r.Name == parts[0]);
            start = 1;
        }
        for (int i = start; cur is not null && i < parts.Length; i++)
            cur = parts[i] == ".." ? cur.Transform.Parent?.SceneObject : cur.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(c => c.Name == parts[i]);
        return cur;
    }
}
