using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui.Images;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Models;

/// <summary>
/// The detail panel of one model: a live, slowly turning 3D view of it, its creator, its rating and vote counts,
/// the vote buttons (only for other players' models) and the button that loads it into the car.
/// </summary>
public sealed class GalleryModelInfo : Component
{
    /// <summary>Margin added around the model's bounds when it is framed for the live view.</summary>
    public const float FRAMING_MARGIN = 1.05f;

    /// <summary>Degrees a second the shown model turns about its upright axis.</summary>
    public const float TURN_SPEED = 20f;

    public ModelRatingIndicator? ModelRatingIndicator;

    /// <summary>The live view; its model root holds the shown vehicle.</summary>
    public ModelImageRenderer? modelImageRenderer;

    public Button? voteButton;
    public SceneObject? voteButtonsPanel;
    public Label? likesCountText;
    public Label? dislikesCountText;
    public Button? likeButton;
    public Button? dislikeButton;
    public Button? loadButton;
    public Button? closeButton;
    public SceneObject? loadingSign;
    public Label? creatorText;
    public SceneObject? creatorInfoPanel;

    /// <summary>Shows and hides the panel.</summary>
    public View? view;

    private Transform? _modelRoot;
    private Quaternion _rootRotation = Quaternion.Identity;
    private ModelInfo? _modelInfo;
    private bool _loaded;
    private bool _subscribed;

    public ModelInfo? ModelInfo => _modelInfo;

    public bool IsLoaded => _loaded;

    protected override void OnCreated()
    {
        if (modelImageRenderer?.model is { } root)
        {
            _modelRoot = root.Transform;
            _rootRotation = root.Transform.Rotation;
        }
        if (likeButton is not null) likeButton.Clicked += LikeItem;
        if (dislikeButton is not null) dislikeButton.Clicked += DislikeItem;
        if (voteButton is not null) voteButton.Clicked += ShowModelVoteDialog;
        if (loadButton is not null) loadButton.Clicked += LoadModel;
        if (closeButton is not null) closeButton.Clicked += Close;
    }

    protected override void OnFirstFrame()
    {
        GameEvents.CarLoadingStarted += OnCarLoadingStarted;
        GameEvents.CarLoadingFinished += OnCarLoadingFinished;
        _subscribed = true;
    }

    protected override void OnUpdate()
    {
        if (_loaded && _modelRoot is not null)
            _modelRoot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TURN_SPEED * MathUtil.Deg2Rad * Time.UnscaledDeltaTime) * _modelRoot.Rotation;
    }

    protected override void OnDestroyed()
    {
        if (likeButton is not null) likeButton.Clicked -= LikeItem;
        if (dislikeButton is not null) dislikeButton.Clicked -= DislikeItem;
        if (voteButton is not null) voteButton.Clicked -= ShowModelVoteDialog;
        if (loadButton is not null) loadButton.Clicked -= LoadModel;
        if (closeButton is not null) closeButton.Clicked -= Close;
        if (!_subscribed) return;
        GameEvents.CarLoadingStarted -= OnCarLoadingStarted;
        GameEvents.CarLoadingFinished -= OnCarLoadingFinished;
        _subscribed = false;
    }

    /// <summary>Shows a model in place of the one shown.</summary>
    public void LoadModelInfo(ModelInfo modelInfo)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        if (_loaded) UnloadModel();
        _modelInfo = modelInfo;
        LoadImage();
        UpdateVotes();
        UpdateModelInfo();
        _loaded = true;
        view?.Show();
    }

    public void UnloadModel()
    {
        if (modelImageRenderer.Exists()) modelImageRenderer.SceneObject.SetActive(false);
        if (_modelRoot is not null)
        {
            ObjectPool.DespawnChildren(_modelRoot);
            _modelRoot.Rotation = _rootRotation;
        }
        _loaded = false;
    }

    /// <summary>Hides the panel and stops drawing the model.</summary>
    public void Close()
    {
        UnloadModel();
        _modelInfo = null;
        view?.Hide();
    }

    /// <summary>Builds the model from display models of its parts, centred on the root and framed for the camera.</summary>
    public void LoadImage()
    {
        if (_modelInfo is null || _modelRoot is null) return;
        var catalogue = ItemsManager.Instance();
        foreach (var saved in _modelInfo.ModelData.Items)
        {
            // A part this game does not know cannot be shown; the rest of the vehicle still is.
            if (saved?.ItemId is not { } id || catalogue?.GetItemById(id) is not { } record || saved.Position is null || saved.Rotation is null) continue;
            var part = DisplayModels.Create(record, _modelRoot);
            part.Transform.LocalPosition = saved.Position.ToVector3();
            part.Transform.LocalRotation = saved.Rotation.ToQuaternion();
        }
        ObjectUtils.SetLayerRecursively(_modelRoot.SceneObject, LayerConstants.BUTTON_MODEL_LAYER);

        // Centred on the root, so the turning model stays in place.
        var centre = ObjectUtils.GetBoundsWithChildren(_modelRoot.SceneObject).Center;
        var shift = _modelRoot.Position - centre;
        foreach (var child in _modelRoot.Children) child.Position += shift;

        if (modelImageRenderer?.camera is { } camera)
        {
            var bounds = ObjectUtils.GetBoundsWithChildren(_modelRoot.SceneObject);
            float d = bounds.Extents.Length() * FRAMING_MARGIN / MathF.Sin(camera.FieldOfView * 0.017453292f / 2f);
            _modelRoot.Position = camera.Transform.Position + d * Vector3.UnitZ + (_modelRoot.Position - bounds.Center);
        }
        if (modelImageRenderer.Exists()) modelImageRenderer.SceneObject.SetActive(true);
    }

    /// <summary>Rating and counts of a gallery model, with votes open only on other players' models.</summary>
    public void UpdateVotes()
    {
        if (_modelInfo is null) return;
        if (!_modelInfo.IsGalleryModel())
        {
            ModelRatingIndicator?.SceneObject.SetActive(false);
            voteButtonsPanel?.SetActive(false);
            return;
        }
        if (ModelRatingIndicator is not null)
        {
            ModelRatingIndicator.SceneObject.SetActive(true);
            ModelRatingIndicator.SetRating(_modelInfo.RatingAverage ?? 0f, _modelInfo.TotalVotesCount ?? 0);
        }
        if (likesCountText is not null) likesCountText.Text = (_modelInfo.Likes ?? 0).ToString(CultureInfo.InvariantCulture);
        if (dislikesCountText is not null) dislikesCountText.Text = (_modelInfo.Dislikes ?? 0).ToString(CultureInfo.InvariantCulture);
        bool canVote = !_modelInfo.IsOwnModel();
        if (likeButton is not null) likeButton.Interactable = canVote;
        if (dislikeButton is not null) dislikeButton.Interactable = canVote;
        if (voteButton is not null) voteButton.Interactable = canVote;
    }

    public void UpdateModelInfo()
    {
        if (creatorInfoPanel is null) return;
        var name = _modelInfo is { } info && info.IsGalleryModel() ? info.ModelData.CreatorDisplayName : null;
        creatorInfoPanel.SetActive(name is not null);
        if (name is not null && creatorText is not null) creatorText.Text = name;
    }

    // ---- buttons ----

    public void LikeItem()
    {
        if (_modelInfo?.GalleryItemId is { } id) ModelsManager.Instance?.LikeItem(id);
    }

    public void DislikeItem()
    {
        if (_modelInfo?.GalleryItemId is { } id) ModelsManager.Instance?.DislikeItem(id);
    }

    public void LoadModel()
    {
        if (_modelInfo is not null) ModelsManager.Instance?.LoadModel(_modelInfo, silent: false);
    }

    public void ShowModelVoteDialog()
    {
        if (_modelInfo is not null) ModelsManager.Instance?.ShowModelVoteDialog(_modelInfo);
    }

    public void OnCarLoadingStarted()
    {
        if (loadingSign.Exists()) loadingSign.SetActive(true);
    }

    public void OnCarLoadingFinished()
    {
        if (loadingSign.Exists()) loadingSign.SetActive(false);
    }
}
