using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// Merges level geometry that holds still into a few meshes, one per look (colour, emission, smoothness, lit or
/// not), layer and 64 m square of the level, so buildings, track pieces, fences and trees go out in a handful of draws.
/// Nothing needs marking: a renderer that has not moved or changed its look for half a second joins its square's
/// batch; one that moves, changes or goes away leaves it, and until the batch is rebuilt its
/// members are drawn one by one again. Textured, see-through and mirrored renderers are never merged. A steady
/// frame allocates nothing; building a batch does.
/// </summary>
public sealed class StaticBatches
{
    public const int SettleFrames = 30;
    public const float CellSize = 64f;
    private const int MaxVertices = ushort.MaxValue;
    private const int RebuildsPerFrame = 32;

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(1024);
    private readonly Dictionary<GroupKey, Batch> _groups = new();
    private readonly List<Batch> _batches = new();
    private readonly List<MeshRenderer> _gone = new();
    private int _frame;

    /// <summary>The batches drawn this frame in place of their members.</summary>
    public List<Batch> Intact { get; } = new();

    /// <summary>Drawn through an intact batch this frame, so not on its own.</summary>
    public bool IsBatched(MeshRenderer renderer) => _tracks.TryGetValue(renderer, out var t) && t.Batch is { IsIntact: true };

    /// <summary>Once per frame, before any camera: follows every renderer and rebuilds batches whose members changed.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        _frame++;
        foreach (var b in _batches) b.SeenMembers = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Batchable(r)) continue;
            var world = r.Transform.LocalToWorld;
            var look = new Look(r.Material.Color, r.Material.Emission, r.Material.Smoothness, r.Material.Unlit);
            if (!_tracks.TryGetValue(r, out var t))
            {
                t = new Track();
                _tracks[r] = t;
                t.World = world;
                t.Look = look;
            }
            else if (t.World != world || t.Look != look)
            {
                t.World = world;
                t.Look = look;
                t.Still = 0;
                if (t.Batch is { } left) left.Dirty = true;
            }
            else if (t.Still < SettleFrames && ++t.Still == SettleFrames)
            {
                t.Key = new GroupKey(look, r.SceneObject.Layer, r.CastShadows,
                    (int)MathF.Floor(world.M41 / CellSize), (int)MathF.Floor(world.M43 / CellSize));
                GroupOf(t.Key).Dirty = true;
            }
            t.Seen = _frame;
            if (t.Batch is { } batch && t.Still >= SettleFrames) batch.SeenMembers++;
        }

        Intact.Clear();
        int rebuilds = 0;
        foreach (var b in _batches)
        {
            if (b.SeenMembers != b.Members.Count) b.Dirty = true;
            if (b.Dirty && rebuilds < RebuildsPerFrame)
            {
                Rebuild(b);
                rebuilds++;
            }
            b.IsIntact = !b.Dirty && b.Mesh is not null;
            if (b.IsIntact) Intact.Add(b);
        }
        if (_frame % 600 == 0) ForgetGone();
    }

    private static bool Batchable(MeshRenderer r) =>
        r.Mesh is not null && r.Material.Texture is null && !r.Material.IsTransparent && r.Transform.LocalToWorld.GetDeterminant() > 0;

    private Batch GroupOf(GroupKey key)
    {
        if (_groups.TryGetValue(key, out var b)) return b;
        b = new Batch(key.Layer, key.CastShadows);
        _groups[key] = b;
        _batches.Add(b);
        return b;
    }

    /// <summary>Gathers the square's settled renderers of one look and merges them, in world space, into one mesh.</summary>
    private void Rebuild(Batch batch)
    {
        batch.Dirty = false;
        foreach (var r in batch.Members)
            if (_tracks.TryGetValue(r, out var old) && old.Batch == batch) old.Batch = null;
        batch.Members.Clear();
        batch.Mesh = null;
        var key = default(GroupKey);
        bool found = false;
        foreach (var (k, b) in _groups)
            if (b == batch) { key = k; found = true; break; }
        if (!found) return;

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        Material? material = null;
        foreach (var (r, t) in _tracks)
        {
            if (t.Still < SettleFrames || t.Seen != _frame || t.Key != key) continue;
            var g = MeshGeometry.Build(r.Mesh!);
            if (positions.Count + g.Positions.Count > MaxVertices) continue;
            Matrix4x4.Invert(t.World, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = positions.Count;
            for (int i = 0; i < g.Positions.Count; i++)
            {
                positions.Add(Vector3.Transform(g.Positions[i], t.World));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(g.Normals[i], normalMatrix)));
            }
            foreach (int index in g.Indices) indices.Add(first + index);
            batch.Members.Add(r);
            material ??= r.Material;
        }
        // One renderer alone gains nothing from a copy of itself.
        if (batch.Members.Count < 2)
        {
            batch.Members.Clear();
            return;
        }
        foreach (var r in batch.Members) _tracks[r].Batch = batch;
        batch.Mesh = Mesh.Custom(positions.ToArray(), indices.ToArray(), normals.ToArray());
        batch.Material = material!;
        batch.Bounds = batch.Mesh.LocalBounds;
        batch.SeenMembers = batch.Members.Count;
    }

    /// <summary>Drops what is known of renderers not seen for a while (destroyed, or switched off for good).</summary>
    private void ForgetGone()
    {
        _gone.Clear();
        foreach (var (r, t) in _tracks)
            if (_frame - t.Seen > 600) _gone.Add(r);
        foreach (var r in _gone)
        {
            if (_tracks[r].Batch is { } b) b.Dirty = true;
            _tracks.Remove(r);
        }
    }

    private readonly record struct Look(Color Color, Color Emission, float Smoothness, bool Unlit);

    private readonly record struct GroupKey(Look Look, int Layer, bool CastShadows, int CellX, int CellZ);

    private sealed class Track
    {
        public Matrix4x4 World;
        public Look Look;
        public GroupKey Key;
        public int Still;
        public int Seen;
        public Batch? Batch;
    }

    /// <summary>One merged mesh in world space, drawn with the look its members share.</summary>
    public sealed class Batch(int layer, bool castShadows)
    {
        public int Layer { get; } = layer;
        public bool CastShadows { get; } = castShadows;
        public Mesh? Mesh { get; internal set; }
        public Material Material { get; internal set; } = new();
        public Bounds Bounds { get; internal set; }
        public List<MeshRenderer> Members { get; } = new();
        internal int SeenMembers;
        internal bool Dirty;
        internal bool IsIntact;
    }
}
