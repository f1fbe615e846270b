using System.Collections;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Ui.Images;

/// <summary>
/// One pooled thumbnail studio: a camera aimed along +Z at an empty model root. The requester builds a vehicle
/// under <see cref="model"/>, and a snapshot renders the camera once into a 256 × 256 picture.
/// </summary>
public sealed class ModelTextureRenderer : Component
{
    public const int TextureResolution = 256;
    public const int DEPTH_BITS = 16;

    public Engine.Camera? camera;

    /// <summary>The empty root the vehicle is built under.</summary>
    public Transform? model;

    private RenderTexture? _renderTexture;

    public RenderTexture? RenderTarget => _renderTexture;

    protected override void OnFirstFrame() => EnsureTarget();

    /// <summary>Renders the model once at the end of this frame and hands over the picture.</summary>
    public void RenderModelTexture(Action<Texture2D>? onRenderComplete) => Snapshot(onRenderComplete);

    public void Snapshot(Action<Texture2D>? onSnapshotDone) => StartRoutine(SnapshotRoutine(onSnapshotDone));

    private IEnumerator SnapshotRoutine(Action<Texture2D>? onSnapshotDone)
    {
        yield return Wait.EndOfFrame;
        var target = EnsureTarget();
        var renderer = World.Renderer;
        if (camera is not null) renderer.RenderCamera(camera);
        // Read back straight into the 16-bit format: half the memory of 32-bit, and the cache keeps every picture.
        var texture = renderer.ReadPixels(target, TextureFormat.Rgba4444);
        onSnapshotDone?.Invoke(texture);
    }

    // A renderer made in the middle of a frame is asked for its first picture before its first frame runs.
    private RenderTexture EnsureTarget()
    {
        if (_renderTexture is { IsReleased: false } existing) return existing;
        _renderTexture = World.Renderer.CreateRenderTexture(TextureResolution, TextureResolution, DEPTH_BITS);
        if (camera is not null) camera.TargetTexture = _renderTexture;
        return _renderTexture;
    }

    protected override void OnDestroyed()
    {
        _renderTexture?.Release();
        _renderTexture = null;
    }

    /// <summary>
    /// The default studio: a 30° camera that sees only display models, on a clear background, and the model root
    /// in front of it. The camera component stays disabled: it draws only when a snapshot asks.
    /// </summary>
    public static SceneObject CreateTemplate()
    {
        var root = new SceneObject("ModelTextureRenderer");
        var renderer = root.AddComponent<ModelTextureRenderer>();
        var (camera, model) = AddStudio(root);
        camera.Enabled = false;
        renderer.camera = camera;
        renderer.model = model.Transform;
        return root;
    }

    /// <summary>
    /// Under <paramref name="root"/>: a 30° camera that sees only display models on a clear background, and the
    /// empty model root in front of it, turned so the camera sees a vehicle as the build view does (from the
    /// front-left and a little above).
    /// </summary>
    public static (Engine.Camera Camera, SceneObject Model) AddStudio(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Engine.Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.05f;
        camera.FarClip = 200f;
        camera.CullingMask = 1 << LayerConstants.BUTTON_MODEL_LAYER;
        camera.ClearColor = Color.Clear;
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalPosition = new Vector3(0, 0, 10f);
        model.Transform.LocalRotation = Quaternion.Inverse(MathUtil.FromEulerDegrees(20f, 145f, 0f));
        return (camera, model);
    }
}
