namespace Wheelwright.Engine;

/// <summary>Where the mapper is (file, JSON path, current object) and the references waiting for resolution.</summary>
public sealed class MappingContext
{
    private readonly List<PendingReference> _pending;

    public MappingContext(string file) : this(file, "$", null, new List<PendingReference>()) { }

    private MappingContext(string file, string path, SceneObject? current, List<PendingReference> pending)
    {
        File = file;
        Path = path;
        CurrentObject = current;
        _pending = pending;
    }

    public string File { get; }
    public string Path { get; }
    public SceneObject? CurrentObject { get; }
    public IReadOnlyList<PendingReference> Pending => _pending;

    public MappingContext At(string path) => new(File, path, CurrentObject, _pending);
    public MappingContext WithObject(SceneObject o) => new(File, Path, o, _pending);
    internal void Defer(PendingReference p) => _pending.Add(p);
    public AssetLoadException Error(string path, string problem) => new(File, path, problem);
}
