using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelwright.Engine;

/// <summary>
/// Loads authored content from the assets folder: scenes (scenes/NAME.json), object templates
/// (templates/PATH.json, named by their path without extension) and data records. Objects are described as
/// <c>{"name", "active", "layer", "tag", "position", "rotation", "scale", "template", "components": [{"type", …members}], "children": […]}</c>.
/// Member values referring to objects are "@Root/Child" (from the file's roots), "@." or "@./Child" (from the
/// object being described) and "$template/name" (a template); "#Type" after any of them picks a component.
/// </summary>
public sealed class AssetDatabase
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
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
            var description = json["object"] as JsonObject ?? json;
            var ctx = new MappingContext(rel);
            var root = BuildObject(description, ctx.At(json["object"] is null ? "$" : "$.object"), null);
            // Known before its references resolve, so a record it points at may point back (a part and its catalogue entry).
            _templates[name] = root;
            try { ResolveReferences(ctx, new[] { root }); }
            catch
            {
                _templates.Remove(name);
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
        if (json["objects"] is not JsonArray objects) throw new AssetLoadException(rel, "$", "a scene needs an \"objects\" list");
        var roots = new List<SceneObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject description) throw new AssetLoadException(rel, $"$.objects[{i}]", "expected an object");
            roots.Add(BuildObject(description, ctx.At($"$.objects[{i}]"), null));
        }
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

    private static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "position", "rotation", "scale", "template", "components", "children" };

    private SceneObject BuildObject(JsonObject description, MappingContext ctx, Transform? parent)
    {
        foreach (var (key, _) in description)
            if (Array.IndexOf(ObjectKeys, key) < 0) throw ctx.Error($"{ctx.Path}.{key}", $"unknown object key '{key}' (expected one of {string.Join(", ", ObjectKeys)})");

        SceneObject o;
        if (description["template"] is { } tplNode)
        {
            var tplName = (string)_mapper.Convert(tplNode, typeof(string), ctx.At(ctx.Path + ".template"))!;
            SceneObject template;
            try { template = GetTemplate(tplName); }
            catch (AssetLoadException ex) when (ex.File != ctx.File) { throw ctx.Error(ctx.Path + ".template", ex.Message); }
            o = Instantiation.CloneTree(template);
            if (description["name"] is not null) o.Name = Read<string>(description, "name", ctx);
        }
        else o = new SceneObject(description["name"] is null ? "Object" : Read<string>(description, "name", ctx));

        if (parent is not null) parent.AddChildRaw(o.Transform);
        if (description["tag"] is not null) o.Tag = Read<string>(description, "tag", ctx);
        if (description["layer"] is not null)
        {
            int layer = Read<int>(description, "layer", ctx);
            if (layer is < 0 or > 31) throw ctx.Error(ctx.Path + ".layer", $"layer must be between 0 and 31, got {layer}");
            o.Layer = layer;
        }
        if (description["position"] is not null) o.Transform.LocalPosition = Read<Vector3>(description, "position", ctx);
        if (description["rotation"] is not null) o.Transform.LocalRotation = Read<Quaternion>(description, "rotation", ctx);
        if (description["scale"] is not null) o.Transform.LocalScale = Read<Vector3>(description, "scale", ctx);
        if (description["active"] is not null && !Read<bool>(description, "active", ctx)) o.SetActive(false);

        var objCtx = ctx.WithObject(o);
        if (description["components"] is JsonArray comps)
            for (int i = 0; i < comps.Count; i++)
            {
                var cpath = $"{ctx.Path}.components[{i}]";
                if (comps[i] is not JsonObject c) throw ctx.Error(cpath, "expected an object");
                if (c["type"] is not JsonValue tv || !tv.TryGetValue(out string? typeName))
                    throw ctx.Error(cpath, "a component needs a \"type\"");
                var type = ComponentTypes.Resolve(typeName, msg => ctx.Error(cpath + ".type", msg));
                var component = (Component)Activator.CreateInstance(type)!;
                _mapper.Populate(component, c, objCtx.At(cpath), "type");
                o.AttachComponentRaw(component);
            }
        else if (description["components"] is not null) throw ctx.Error(ctx.Path + ".components", "expected a list");

        if (description["children"] is JsonArray children)
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is not JsonObject child) throw ctx.Error($"{ctx.Path}.children[{i}]", "expected an object");
                BuildObject(child, ctx.At($"{ctx.Path}.children[{i}]"), o.Transform);
            }
        else if (description["children"] is not null) throw ctx.Error(ctx.Path + ".children", "expected a list");
        return o;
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
