using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// CPU-side triangles of an engine mesh descriptor, centred the way the engine describes them, counter-clockwise
/// seen from outside. Hard edges get their own vertices so flat faces shade flat.
/// </summary>
public sealed class MeshGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<int> Indices = new();

    public static MeshGeometry Build(Mesh mesh)
    {
        var g = new MeshGeometry();
        var s = mesh.Size;
        switch (mesh.Shape)
        {
            case MeshShape.Box: g.AddBox(s * 0.5f); break;
            case MeshShape.Wedge: g.AddWedge(s * 0.5f); break;
            case MeshShape.Plane: g.AddQuad(new(-s.X / 2, 0, s.Z / 2), new(s.X / 2, 0, s.Z / 2), new(s.X / 2, 0, -s.Z / 2), new(-s.X / 2, 0, -s.Z / 2)); break;
            case MeshShape.Sphere: g.AddLathe(SphereProfile(s.X, Math.Max(mesh.Segments / 2, 4)), Math.Max(mesh.Segments, 6)); break;
            case MeshShape.Capsule: g.AddLathe(CapsuleProfile(s.X, s.Y, Math.Max(mesh.Segments / 4, 2)), Math.Max(mesh.Segments, 6)); break;
            case MeshShape.Cylinder: g.AddCylinder(s.X, s.Y, Math.Max(mesh.Segments, 6)); break;
            case MeshShape.Custom: g.AddCustom(mesh); break;
        }
        return g;
    }

    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from its front.</summary>
    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, new(0, 1));
        AddVertex(b, n, new(1, 1));
        AddVertex(c, n, new(1, 0));
        AddVertex(d, n, new(0, 0));
        Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    private void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, new(0, 1));
        AddVertex(b, n, new(1, 1));
        AddVertex(c, n, new(0.5f, 0));
        Indices.AddRange([i, i + 1, i + 2]);
    }

    private void AddBox(Vector3 h)
    {
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // −Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // −X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +Y
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // −Y
    }

    /// <summary>Full height at −Z, sloping down to the bottom edge at +Z.</summary>
    private void AddWedge(Vector3 h)
    {
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // back (−Z)
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // bottom
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), P(-1, 1, -1));   // slope
        AddTriangle(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1));             // +X side
        AddTriangle(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, -1));          // −X side
    }

    private void AddCylinder(float radius, float height, int segments)
    {
        float y0 = -height / 2, y1 = height / 2;
        AddLathe([new(radius, y0, Vector2.UnitX), new(radius, y1, Vector2.UnitX)], segments);
        AddDisc(radius, y1, 1, segments);
        AddDisc(radius, y0, -1, segments);
    }

    private void AddDisc(float radius, float y, float facing, int segments)
    {
        var n = new Vector3(0, facing, 0);
        int centre = AddVertex(new(0, y, 0), n, new(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            AddVertex(new(c * radius, y, s * radius), n, new(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = centre + 1 + i, b = a + 1;
            // Angle grows from +X toward +Z, which is clockwise seen from +Y.
            if (facing > 0) Indices.AddRange([centre, b, a]); else Indices.AddRange([centre, a, b]);
        }
    }

    /// <summary>A profile point: distance from the Y axis, height, and the (radial, up) normal.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, Vector2 Normal);

    /// <summary>Revolves a bottom-to-top profile around Y with smooth normals.</summary>
    private void AddLathe(IReadOnlyList<ProfilePoint> profile, int segments)
    {
        int start = Positions.Count;
        for (int r = 0; r < profile.Count; r++)
        {
            var p = profile[r];
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var n = Vector3.Normalize(new Vector3(c * p.Normal.X, p.Normal.Y, s * p.Normal.X));
                AddVertex(new(c * p.Radius, p.Y, s * p.Radius), n, new((float)i / segments, 1f - (float)r / (profile.Count - 1)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < profile.Count - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * row + i, b = a + 1, c = a + row, d = c + 1;
                Indices.AddRange([a, c, b, b, c, d]);
            }
    }

    private static ProfilePoint[] SphereProfile(float radius, int rings)
    {
        var points = new ProfilePoint[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * r / rings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            points[r] = new(n.X * radius, n.Y * radius, n);
        }
        return points;
    }

    private static ProfilePoint[] CapsuleProfile(float radius, float height, int ringsPerCap)
    {
        float half = MathF.Max(0, height / 2 - radius);
        var points = new List<ProfilePoint>();
        for (int r = 0; r <= ringsPerCap; r++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * r / ringsPerCap;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            points.Add(new(n.X * radius, -half + n.Y * radius, n));
        }
        for (int r = 0; r <= ringsPerCap; r++)
        {
            float phi = MathF.PI / 2 * r / ringsPerCap;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            points.Add(new(n.X * radius, half + n.Y * radius, n));
        }
        return points.ToArray();
    }

    private void AddCustom(Mesh mesh)
    {
        var v = mesh.Vertices!;
        var idx = mesh.Indices!;
        if (mesh.Normals is { } normals)
        {
            for (int i = 0; i < v.Length; i++) AddVertex(v[i], normals[i], Vector2.Zero);
            Indices.AddRange(idx);
            return;
        }
        for (int t = 0; t + 2 < idx.Length; t += 3) AddTriangle(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
    }
}
