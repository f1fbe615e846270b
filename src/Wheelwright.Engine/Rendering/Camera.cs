using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// A perspective (or orthographic) camera looking along its +Z. Screen points are pixels from the top left of
/// its target (the window when <see cref="TargetTexture"/> is null).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>Clear only depth and draw over what is there (overlay cameras).</summary>
    public bool ClearDepthOnly { get; set; }

    /// <summary>Layers drawn: bit n set draws layer n.</summary>
    [LayerMask]
    public int CullingMask { get; set; } = ~0;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/> in the loaded scenes.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = GameWorld.Current?.Tracked<Camera>();
            if (cams is null) return null;
            for (int i = 0; i < cams.Count; i++) if (cams[i].SceneObject.Tag == MainCameraTag) return cams[i];
            return null;
        }
    }

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>
    /// World-to-view matrix. The world is left-handed (X right, Y up, Z forward) while System.Numerics' look-at is
    /// right-handed, so X is mirrored: the camera's own right is the right of the screen.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            return Matrix4x4.CreateLookAt(pos, pos + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot))
                * Matrix4x4.CreateScale(-1f, 1f, 1f);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>The projection with its far plane pulled in to <paramref name="far"/> (at least twice the near plane).</summary>
    public Matrix4x4 ProjectionMatrixWithFar(float far) => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, MathF.Max(far, NearClip * 2f))
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, MathF.Max(far, NearClip * 2f));

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = screen.X / PixelWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / PixelHeight * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var n = new Vector3(near.X, near.Y, near.Z) / near.W;
        var f = new Vector3(far.X, far.Y, far.Z) / far.W;
        var origin = Orthographic ? n : Transform.Position;
        return new Ray(origin, Vector3.Normalize(f - n));
    }

    /// <summary>Screen pixel (X, Y from the top left) and distance in front of the camera (Z; negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * PixelWidth;
        float y = (0.5f - clip.Y / clip.W * 0.5f) * PixelHeight;
        return new Vector3(x, y, depth);
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnabled() => World.Tracked<Camera>().Add(this);
    protected override void OnDisabled() => World.Tracked<Camera>().Remove(this);
}
