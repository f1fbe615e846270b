using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>The six planes of a view volume (inside where dot(plane.xyz, p) + plane.w ≥ 0), for culling boxes.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of a view × projection whose clip depth runs from −w (OpenGL) or 0 (System.Numerics) to w.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m, bool depthFromMinusW)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = c4 + c1,
            _right = c4 - c1,
            _bottom = c4 + c2,
            _top = c4 - c2,
            _near = depthFromMinusW ? c4 + c3 : c3,
            _far = c4 - c3,
        };
    }

    /// <summary>A camera's view volume with its far plane pulled in to <paramref name="far"/>.</summary>
    public static Frustum ForCamera(Camera camera, float far) =>
        FromViewProjection(camera.ViewMatrix * camera.ProjectionMatrixWithFar(far), depthFromMinusW: false);

    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = Vector3.Dot(b.Extents, Vector3.Abs(n));
        return Vector3.Dot(n, b.Center) + p.W + reach >= 0;
    }
}
