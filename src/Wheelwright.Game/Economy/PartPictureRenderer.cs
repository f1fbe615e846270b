using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui.Images;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Economy;

/// <summary>
/// Shows a part's display model in a raw image through a small off-screen camera of its own, as a live
/// <see cref="ModelImageRenderer"/> view. Each renderer gets its own studio spot far below the playing area, so
/// no camera sees another's model. With <see cref="freeze"/> set the view becomes a still picture and the camera stops.
/// </summary>
public sealed class PartPictureRenderer : Component
{
    public const int PICTURE_SIZE = ModelImageRenderer.TextureResolution;

    /// <summary>Where the studio spots start; spots are <see cref="STUDIO_SPACING"/> apart.</summary>
    public static readonly Vector3 StudioOrigin = new(-5000f, -2000f, -5000f);
    public const float STUDIO_SPACING = 40f;

    private static int _nextSpot;

    public RawImage? image;
    public Engine.Camera? camera;

    /// <summary>Requested still state: the next frame takes the picture and stops the camera.</summary>
    public bool freeze;

    private ModelImageRenderer? _view;
    private bool _inStudio;

    public bool IsFrozen => _view is { IsFrozen: true, Still: not null };

    /// <summary>The live view's render target.</summary>
    public RenderTexture? Picture => _view?.LiveTexture;

    /// <summary>The still picture, once frozen.</summary>
    public Texture2D? Still => _view?.Still;

    protected override void OnCreated()
    {
        if (camera is null) return;
        MoveCameraToStudio();
        _view = SceneObject.AddComponent<ModelImageRenderer>();
        _view.image = image;
        _view.camera = camera;
        _view.freeze = freeze;
    }

    /// <summary>
    /// Puts the camera on a studio spot of its own, once. A model must be framed after this: a card made inside a
    /// hidden drawer is created only when the drawer shows, long after its part was framed.
    /// </summary>
    public void MoveCameraToStudio()
    {
        if (_inStudio || camera is null) return;
        _inStudio = true;
        int spot = Interlocked.Increment(ref _nextSpot);
        camera.Transform.Position = StudioOrigin + new Vector3(spot % 100, spot / 100 % 100, spot / 10000) * STUDIO_SPACING;
        camera.Transform.Rotation = Quaternion.Identity;
        camera.CullingMask = 1 << LayerConstants.BUTTON_MODEL_LAYER;
        camera.ClearColor = Color.Clear;
    }

    // Forwarded before the view's own check, so a request made this frame is taken up this frame.
    protected override void OnUpdate()
    {
        if (_view.Exists()) _view.freeze = freeze;
    }

    /// <summary>
    /// Gives <paramref name="root"/> a picture renderer showing into <paramref name="picture"/>: a model camera and the
    /// holder of the display model, both children of the root.
    /// </summary>
    public static (PartPictureRenderer Renderer, Engine.Camera Camera, Transform Holder) AddTo(SceneObject root, RawImage picture)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(picture);
        var renderer = root.AddComponent<PartPictureRenderer>();
        var cameraObject = new SceneObject("ModelCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Engine.Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.05f;
        camera.FarClip = 100f;
        var holder = new SceneObject("PartModel");
        holder.Transform.SetParent(root.Transform, false);
        renderer.image = picture;
        renderer.camera = camera;
        return (renderer, camera, holder.Transform);
    }

    /// <summary>Starts drawing live again.</summary>
    public void Unfreeze()
    {
        freeze = false;
        if (_view.Exists()) _view.Unfreeze();
    }
}
