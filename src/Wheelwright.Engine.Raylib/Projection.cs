using System.Numerics;

namespace Wheelwright.Engine.Raylib;

/// <summary>Matrix helpers between the engine's System.Numerics conventions and OpenGL's.</summary>
internal static class Projection
{
    /// <summary>
    /// Remaps depth of a System.Numerics projection (clip z in [0, w]) to OpenGL's [−w, w]; x and y are untouched,
    /// so screen positions (and therefore picking) stay exactly those of the engine camera.
    /// </summary>
    public static Matrix4x4 ToGlDepth(Matrix4x4 projection)
    {
        var toGl = Matrix4x4.Identity;
        toGl.M33 = 2f;
        toGl.M43 = -1f;
        return projection * toGl;
    }

    /// <summary>The engine camera's projection with its far plane pulled in to <paramref name="far"/>, in OpenGL depth.</summary>
    public static Matrix4x4 ForCamera(Camera camera, float far)
    {
        var p = camera.ProjectionMatrix;
        float n = camera.NearClip;
        far = MathF.Max(far, n * 2f);
        if (camera.Orthographic)
        {
            p.M33 = 1f / (n - far);
            p.M43 = n / (n - far);
        }
        else
        {
            p.M33 = far / (n - far);
            p.M43 = n * far / (n - far);
        }
        return ToGlDepth(p);
    }

    /// <summary>The six planes (inside where dot(plane.xyz, p) + plane.w ≥ 0) of an OpenGL-depth view-projection.</summary>
    public static void ExtractFrustum(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    public static bool Intersects(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float reach = Vector3.Dot(b.Extents, Vector3.Abs(n));
            if (Vector3.Dot(n, b.Center) + p.W + reach < 0) return false;
        }
        return true;
    }
}
