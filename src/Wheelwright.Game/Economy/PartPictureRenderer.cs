using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Economy;

/// <summary>
/// Shows a part's display model in a raw image through a small off-screen camera of its own. Each renderer gets
/// its own studio spot far below the playing area, so no camera sees another's model. With <see cref="freeze"/>
/// set the camera draws one picture and then stops, leaving a still image.
/// </summary>
public sealed class PartPictureRenderer : Component
{
    public const int PICTURE_SIZE = 256;

    /// <summary>Where the studio spots start; spots are <see cref="STUDIO_SPACING"/> apart.</summary>
    public static readonly Vector3 StudioOrigin = new(-5000f, -2000f, -5000f);
    public const float STUDIO_SPACING = 40f;

    private static int _nextSpot;

    public RawImage? image;
    public Engine.Camera? camera;

    /// <summary>Requested still state: draw once more, then stop the camera.</summary>
    public bool freeze;

    private RenderTexture? _renderTexture;
    private bool _isFrozen;
    private int _framesDrawn;

    public bool IsFrozen => _isFrozen;
    public RenderTexture? Picture => _renderTexture;

    protected override void OnCreated()
    {
        if (camera is null) return;
        int spot = Interlocked.Increment(ref _nextSpot);
        camera.Transform.Position = StudioOrigin + new Vector3(spot % 100, spot / 100 % 100, spot / 10000) * STUDIO_SPACING;
        camera.Transform.Rotation = Quaternion.Identity;
        camera.CullingMask = 1 << LayerConstants.BUTTON_MODEL_LAYER;
        camera.ClearColor = Color.Clear;
        _renderTexture = World.Renderer.CreateRenderTexture(PICTURE_SIZE, PICTURE_SIZE, 24);
        camera.TargetTexture = _renderTexture;
        if (image is not null) image.RenderTexture = _renderTexture;
    }

    protected override void OnLateUpdate()
    {
        if (camera is null) return;
        if (!freeze)
        {
            if (_isFrozen) Unfreeze();
            return;
        }
        // The renderer draws after late update: the frame that asks for a still still draws, the next one stops.
        if (!_isFrozen && _framesDrawn++ >= 1)
        {
            camera.Enabled = false;
            _isFrozen = true;
        }
    }

    /// <summary>Starts drawing live again.</summary>
    public void Unfreeze()
    {
        freeze = false;
        _isFrozen = false;
        _framesDrawn = 0;
        if (camera is not null) camera.Enabled = true;
    }

    protected override void OnDestroyed()
    {
        _renderTexture?.Release();
        _renderTexture = null;
    }
}
