using System.Collections;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Ui.Images;

/// <summary>
/// A live 512 × 512 camera view of a model in a raw image that can be frozen into a still picture. Setting
/// <see cref="freeze"/> asks for the still (or the live view back); the next frame switches. Frozen, the camera
/// and the model are switched off, so a still costs nothing to draw.
/// </summary>
public sealed class ModelImageRenderer : Component
{
    public const int TextureResolution = 512;
    public const int DEPTH_BITS = 16;

    public RawImage? image;
    public Engine.Camera? camera;

    /// <summary>Root object of the shown model.</summary>
    public SceneObject? model;

    /// <summary>Requested still state.</summary>
    public bool freeze;

    /// <summary>The first still removes the view, its camera and its model.</summary>
    public bool destroyOnFreeze;

    private bool _isFrozen;
    private bool _started;
    private RenderTexture? _renderTexture;
    private Texture2D? _still;

    public bool IsFrozen => _isFrozen;

    /// <summary>The live view's render target.</summary>
    public RenderTexture? LiveTexture => _renderTexture;

    /// <summary>The last still picture (32-bit), once one has arrived.</summary>
    public Texture2D? Still => _still;

    protected override void OnFirstFrame()
    {
        _started = true;
        EnsureTarget();
        ShowLive();
        if (freeze) Freeze();
    }

    protected override void OnUpdate()
    {
        if (!_started || freeze == _isFrozen) return;
        if (freeze) Freeze();
        else Unfreeze();
    }

    public void Freeze()
    {
        freeze = true;
        _isFrozen = true;
        Snapshot(OnStill);
    }

    public void Unfreeze()
    {
        freeze = false;
        if (camera.Exists()) camera.SceneObject.SetActive(true);
        if (model.Exists()) model.SetActive(true);
        _isFrozen = false;
        ShowLive();
    }

    /// <summary>Renders the camera once at the end of this frame into a 32-bit picture.</summary>
    public void Snapshot(Action<Texture2D>? onSnapshotDone) => StartRoutine(SnapshotRoutine(onSnapshotDone));

    private IEnumerator SnapshotRoutine(Action<Texture2D>? onSnapshotDone)
    {
        yield return Wait.EndOfFrame;
        var target = EnsureTarget();
        if (camera.Exists()) World.Renderer.RenderCamera(camera);
        onSnapshotDone?.Invoke(World.Renderer.ReadPixels(target, TextureFormat.Rgba32));
    }

    private void OnStill(Texture2D picture)
    {
        // Unfrozen while the picture was on its way: the live view stays.
        if (!_isFrozen) return;
        _still = picture;
        if (image.Exists())
        {
            image.RenderTexture = null;
            image.Texture = picture;
        }
        if (destroyOnFreeze)
        {
            if (camera.Exists()) camera.SceneObject.Destroy();
            if (model.Exists()) ObjectPool.DespawnChildren(model.Transform);
            SceneObject.Destroy();
            return;
        }
        if (camera.Exists()) camera.SceneObject.SetActive(false);
        if (model.Exists()) model.SetActive(false);
    }

    private void ShowLive()
    {
        if (!image.Exists()) return;
        image.Texture = null;
        image.RenderTexture = _renderTexture;
    }

    private RenderTexture EnsureTarget()
    {
        if (_renderTexture is { IsReleased: false } existing) return existing;
        _renderTexture = World.Renderer.CreateRenderTexture(TextureResolution, TextureResolution, DEPTH_BITS);
        if (camera.Exists()) camera.TargetTexture = _renderTexture;
        return _renderTexture;
    }

    protected override void OnDestroyed()
    {
        if (model.Exists()) ObjectPool.DespawnChildren(model.Transform);
        _renderTexture?.Release();
        _renderTexture = null;
    }
}
