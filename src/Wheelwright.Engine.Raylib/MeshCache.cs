using System.Numerics;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>Uploaded GPU meshes, one per engine <see cref="Mesh"/> instance (meshes never change once made).</summary>
internal sealed class MeshCache
{
    private sealed class Entry(Rl.Mesh mesh) { public readonly Rl.Mesh Mesh = mesh; }

    private readonly GpuCache<Mesh, Entry> _cache = new(e => Rl.Raylib.UnloadMesh(e.Mesh));

    public Rl.Mesh Get(Mesh mesh)
    {
        if (_cache.TryGet(mesh, out var entry)) return entry.Mesh;
        entry = new Entry(Upload(MeshGeometry.Build(mesh)));
        _cache.Add(mesh, entry);
        return entry.Mesh;
    }

    public void Sweep() => _cache.Sweep();
    public void Clear() => _cache.Clear();

    private static Rl.Mesh Upload(MeshGeometry g)
    {
        // 16-bit indices: beyond that the triangles are unrolled and drawn without an index buffer.
        bool indexed = g.Positions.Count <= ushort.MaxValue;
        int vertexCount = indexed ? g.Positions.Count : g.Indices.Count;
        var mesh = new Rl.Mesh(vertexCount, g.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        if (indexed)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < vertexCount; i++) { pos[i] = g.Positions[i]; nrm[i] = g.Normals[i]; uv[i] = g.TexCoords[i]; }
            for (int i = 0; i < g.Indices.Count; i++) idx[i] = (ushort)g.Indices[i];
        }
        else
        {
            for (int i = 0; i < vertexCount; i++)
            {
                int s = g.Indices[i];
                pos[i] = g.Positions[s]; nrm[i] = g.Normals[s]; uv[i] = g.TexCoords[s];
            }
        }
        Rl.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
