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
    public static Matrix4x4 ForCamera(Camera camera, float far) => ToGlDepth(camera.ProjectionMatrixWithFar(far));
}
