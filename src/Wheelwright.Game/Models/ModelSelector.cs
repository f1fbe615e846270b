using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;
using Wheelwright.Game.Ui.Images;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Models;

/// <summary>
/// One entry of a model list (saved or gallery): the model's thumbnail, optionally its id, creator and votes,
/// and the actions load, delete and copy its code. An entry whose model cannot be shown removes itself.
/// </summary>
public sealed class ModelSelector : Component
{
    public const string DeleteConfirmationMessage = "Are you sure you want to delete this model?";
    public const string DeleteCaption = "Delete";
    public const string ItemNotFoundPrefix = "Failed to load model. Item not found: ";
    public const string UnnamedCaption = "Add name";
    public const string RenameMessage = "Name this vehicle";

    /// <summary>Margin added around the model's bounds when it is framed for its thumbnail.</summary>
    public const float FRAMING_MARGIN = 1.02f;

    public ModelRatingIndicator? ModelRatingIndicator;

    /// <summary>Shows the thumbnail; its object is switched on once the picture arrives.</summary>
    public RawImage? image;

    public Label? TitleText;
    public Label? CreatorNameText;
    public SceneObject? RemoveButton;
    public Label? likesCountText;
    public Label? dislikesCountText;

    /// <summary>The entry's clickable area, switched off while the entry is off screen.</summary>
    public SceneObject? button;

    /// <summary>Controls wired to <see cref="RemoveModel"/> and <see cref="CopyModelCode"/> when the entry is created.</summary>
    public Button? deleteButton;
    public Button? copyButton;

    /// <summary>A press on the entry shows the model on the gallery's detail panel instead of loading it.</summary>
    public bool opensModelInfo;

    /// <summary>
    /// The thumbnail is asked for once the entry first comes on screen: a page of fifty renders only what the
    /// player sees, and the rest as the list scrolls to them.
    /// </summary>
    public bool loadImageOnScreen;

    /// <summary>Shows the saved vehicle's name; pressed, it asks for a new one.</summary>
    public Button? nameButton;

    public ModelImageCache? modelImageCache;
    public ModelsManager? modelsManager;
    public Transform? thisTransform;

    private ModelInfo? _modelInfo;
    private bool _isStarted;
    private bool _imageWanted;

    public ModelInfo? ModelInfo
    {
        get => _modelInfo;
        set
        {
            _modelInfo = value;
            if (_isStarted && value is not null) LoadModelSelector();
        }
    }

    // Wired on creation rather than in the template, so every copy of the template calls its own entry.
    protected override void OnCreated()
    {
        thisTransform = Transform;
        if (LoadControl() is { } load) load.Clicked += Pressed;
        if (deleteButton is not null) deleteButton.Clicked += RemoveModel;
        if (copyButton is not null) copyButton.Clicked += CopyModelCode;
        if (nameButton is not null) nameButton.Clicked += Rename;
    }

    protected override void OnDestroyed()
    {
        if (LoadControl() is { } load) load.Clicked -= Pressed;
        if (deleteButton is not null) deleteButton.Clicked -= RemoveModel;
        if (copyButton is not null) copyButton.Clicked -= CopyModelCode;
        if (nameButton is not null) nameButton.Clicked -= Rename;
    }

    private void Pressed()
    {
        if (opensModelInfo) ShowModelInfo();
        else LoadModel();
    }

    private Button? LoadControl() => button is null ? null : button.GetComponent<Button>();

    protected override void OnFirstFrame()
    {
        modelsManager = ModelsManager.Instance;
        if (_modelInfo is not null) LoadModelSelector();
        _isStarted = true;
    }

    protected override void OnUpdate()
    {
        if (!button.Exists() || SceneObject.GetComponent<RectTransform>() is not { } rect) return;
        // Buttons of entries scrolled off the screen must not take presses meant for what is there now.
        var centre = rect.ScreenRect.Center;
        bool onScreen = centre.Y > 0 && centre.Y < World.Screen.Height && centre.X > 0 && centre.X < World.Screen.Width;
        if (button.ActiveSelf != onScreen) button.SetActive(onScreen);
        if (onScreen && _imageWanted)
        {
            _imageWanted = false;
            LoadModelImage();
        }
    }

    public void LoadModelSelector()
    {
        try
        {
            UpdateCreatorName();
            UpdateTitle();
            UpdateName();
            UpdateRemoveButton();
            UpdateVotes();
            if (loadImageOnScreen) _imageWanted = true;
            else LoadModelImage();
        }
        catch (ModelLoadException ex)
        {
            World.Log.Warning(ex.Message);
            SceneObject.Destroy();
        }
    }

    public void UpdateCreatorName()
    {
        if (CreatorNameText is null || _modelInfo is null) return;
        var name = _modelInfo.ModelData.CreatorDisplayName;
        CreatorNameText.SceneObject.SetActive(name is not null);
        if (name is not null) CreatorNameText.Text = name;
    }

    public void UpdateTitle()
    {
        if (TitleText is null) return;
        bool admin = modelsManager.Exists() && modelsManager.AdminMode;
        TitleText.Text = admin ? _modelInfo?.ModelData.Id ?? "" : "";
        TitleText.SceneObject.SetActive(admin);
    }

    /// <summary>The name button reads the vehicle's name, or invites one; gallery models have no local name.</summary>
    public void UpdateName()
    {
        if (nameButton is null || _modelInfo is null) return;
        bool own = !_modelInfo.IsGalleryModel();
        nameButton.SceneObject.SetActive(own);
        if (!own || nameButton.Caption is not { } caption) return;
        var name = VehicleNames.Get(_modelInfo.ModelData.Id);
        caption.Text = name ?? UnnamedCaption;
        caption.Color = name is null ? UiTheme.Default.TextMuted : UiTheme.Default.Text;
    }

    public void UpdateRemoveButton()
    {
        if (RemoveButton is null || _modelInfo is null) return;
        RemoveButton.SetActive(_modelInfo.IsOwnModel() || (modelsManager.Exists() && modelsManager.AdminMode));
    }

    public void UpdateVotes()
    {
        if (_modelInfo is null || !_modelInfo.IsGalleryModel()) return;
        if (likesCountText is not null) likesCountText.Text = (_modelInfo.Likes ?? 0).ToString(CultureInfo.InvariantCulture);
        if (dislikesCountText is not null) dislikesCountText.Text = (_modelInfo.Dislikes ?? 0).ToString(CultureInfo.InvariantCulture);
        ModelRatingIndicator?.SetRating(_modelInfo.RatingAverage ?? 0f, _modelInfo.TotalVotesCount ?? 0);
    }

    public void LoadModelImage()
    {
        if (modelImageCache is null || _modelInfo is null) return;
        var shown = _modelInfo;
        modelImageCache.GetTexture(shown.ModelData.Id, LoadUiModel, texture =>
        {
            // The entry may have gone, or moved on to another model, while the picture was rendered.
            if (IsDestroyed || !ReferenceEquals(_modelInfo, shown) || !image.Exists()) return;
            image.Texture = texture;
            image.SceneObject.SetActive(true);
        }, _ =>
        {
            if (!IsDestroyed && ReferenceEquals(_modelInfo, shown)) SceneObject.Destroy();
        });
    }

    /// <summary>
    /// Builds the model from display models of its parts under the renderer's model root and moves the root so
    /// the whole vehicle fills the camera's view.
    /// </summary>
    /// <exception cref="ModelLoadException">A part the catalogue does not have.</exception>
    public void LoadUiModel(ModelTextureRenderer modelTextureRenderer)
    {
        ArgumentNullException.ThrowIfNull(modelTextureRenderer);
        var root = modelTextureRenderer.model ?? throw new InvalidOperationException("The renderer has no model root.");
        var catalogue = ItemsManager.Instance();
        var model = _modelInfo?.ModelData ?? throw new InvalidOperationException("The entry has no model.");
        foreach (var saved in model.Items)
        {
            var id = saved?.ItemId;
            var record = id is null ? null : catalogue?.GetItemById(id);
            if (record is null || saved!.Position is null || saved.Rotation is null) throw new ModelLoadException(ItemNotFoundPrefix + id);
            var part = DisplayModels.Create(record, root);
            part.Transform.LocalPosition = saved.Position.ToVector3();
            part.Transform.LocalRotation = saved.Rotation.ToQuaternion();
        }
        ObjectUtils.SetLayerRecursively(root.SceneObject, LayerConstants.BUTTON_MODEL_LAYER);
        if (modelTextureRenderer.camera is not { } camera) return;
        var bounds = ObjectUtils.GetBoundsWithChildren(root.SceneObject);
        float d = bounds.Extents.Length() * FRAMING_MARGIN / MathF.Sin(camera.FieldOfView * 0.017453292f / 2f);
        root.Position = camera.Transform.Position + d * Vector3.UnitZ + (root.Position - bounds.Center);
    }

    // ---- actions ----

    public void LoadModel()
    {
        if (_modelInfo is not null && Manager() is { } manager) manager.LoadModel(_modelInfo, silent: false);
    }

    public void RemoveModel()
    {
        if (_modelInfo is null) return;
        var info = _modelInfo;
        var dialogs = GlobalUiManager.Instance ?? throw new InvalidOperationException("The game's dialogs are not installed.");
        dialogs.ShowConfirmationDialog(DeleteConfirmationMessage, () => Manager()?.RemoveModel(info), null, DeleteCaption);
    }

    /// <summary>Shows the model on the gallery's detail panel.</summary>
    public void ShowModelInfo()
    {
        if (_modelInfo is not null && Manager() is { } manager) manager.ShowModelInfo(_modelInfo);
    }

    /// <summary>Copies the model's code to the clipboard.</summary>
    public void CopyModelCode()
    {
        if (_modelInfo is not null && Manager() is { } manager) manager.CopyModelCode(_modelInfo.ModelData);
    }

    /// <summary>Asks for the saved vehicle's name and keeps it.</summary>
    public void Rename()
    {
        if (_modelInfo?.ModelData.Id is not { Length: > 0 } id || _modelInfo.IsGalleryModel()) return;
        var dialogs = GlobalUiManager.Instance ?? throw new InvalidOperationException("The game's dialogs are not installed.");
        dialogs.ShowTextInput(RenameMessage, VehicleNames.Get(id) ?? "", name => Manager()?.RenameSavedModel(id, name));
    }

    private ModelsManager? Manager() => modelsManager.Exists() ? modelsManager : modelsManager = ModelsManager.Instance;
}
