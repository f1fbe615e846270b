using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Models;

/// <summary>
/// The player's saved vehicles on this device and the automatic save of the vehicle on the build platform, and
/// the one procedure that loads any model into the car (asking first when it would replace one). The saved
/// list is read once, on the first frame; from then on every change is written through to the preferences.
/// </summary>
/// <remarks>
/// Stored texts this game cannot show (a newer format, or text that does not read) stay in the store: they keep
/// their key until a delete compacts the keys, and then move unchanged, so saving and deleting other vehicles
/// never loses or overwrites them.
/// </remarks>
public sealed partial class ModelsManager : SingletonComponent<ModelsManager>
{
    public const string SAVED_MODELS_COUNT_KEY = "saved.models.count";
    public const string SAVED_MODEL_KEY_PREFIX = "saved.models.model";
    public const string AUTOSAVE_KEY = "saved.models.autosave";

    public const string LoadConfirmationMessage = "Are you sure you want to load this model? It will replace your current model.";
    public const string LoadCaption = "Load";
    public const string NotEnoughPartsMessage = "You do not have enough parts to complete this model!";
    public const string UnsupportedVersionLog = "Model version not supported.";
    public const float SCROLL_TIME = 0.3f;
    public const string CopiedToast = "Copied";

    /// <summary>Parent of the saved-model list entries.</summary>
    public SceneObject? SavedModelsContentPanel;

    /// <summary>Template of a saved-model entry (carries a <see cref="ModelSelector"/>).</summary>
    public SceneObject? savedModelSelectorTemplate;

    /// <summary>Shows model ids and remove buttons on every entry.</summary>
    public bool AdminMode;

    /// <summary>The listed saved models, oldest first.</summary>
    public List<ModelData> savedModelsData = new();

    /// <summary>The builder whose car is saved; the scene's builder when none is set.</summary>
    public CarBuilder? carBuilder;

    /// <summary>The advert manager, found on the first frame.</summary>
    public AdsManager? m_adsManager;


    /// <summary>Offers the missing parts for sale and calls back once bought; set by the shop while it is on.</summary>
    public Action<Dictionary<ItemData, int>, Action>? buyMissingParts;

    /// <summary>Key-aligned contents of the store: entry i is what key i holds.</summary>
    private List<StoredModel> _stored = new();

    private bool _loaded;

    protected override void OnFirstFrame()
    {
        m_adsManager = AdsManager.Instance();
        EnsureLoaded();
        LoadSavedModels();
    }

    // ---- reading ----

    /// <summary>The saved models that can be shown, in key order.</summary>
    public static List<ModelData> ReadModelsData() =>
        ReadStoredModels(GameWorld.Current?.Log).Where(s => s.Model is not null).Select(s => s.Model!).ToList();

    internal static List<StoredModel> ReadStoredModels(ILogger? log)
    {
        var prefs = PreferencesStore.Shared;
        int count = Math.Max(0, prefs.GetInt(SAVED_MODELS_COUNT_KEY));
        var stored = new List<StoredModel>(count);
        for (int i = 0; i < count; i++)
        {
            string key = ModelKey(i);
            string text = prefs.HasKey(key) ? prefs.GetString(key) : "";
            if (string.IsNullOrEmpty(text))
            {
                log?.Warning($"Saved model {i} is missing; it is skipped.");
                stored.Add(new StoredModel());
                continue;
            }
            try
            {
                stored.Add(new StoredModel { Model = ModelSerializer.DeserializeModel(text) });
            }
            catch (UnsupportedModelVersion)
            {
                log?.Warning(UnsupportedVersionLog);
                stored.Add(new StoredModel { KeptText = text });
            }
            catch (Exception ex) when (ModelCode.IsBadText(ex))
            {
                log?.Warning($"Saved model {i} cannot be read ({ex.Message}); it is kept but not listed.");
                stored.Add(new StoredModel { KeptText = text });
            }
        }
        return stored;
    }

    /// <summary>The model under a key; null for a missing or empty key.</summary>
    /// <exception cref="UnsupportedModelVersion">The text is of a newer format.</exception>
    public static ModelData? ReadLocalModelData(string localSavePath)
    {
        var text = PreferencesStore.Shared.GetString(localSavePath);
        return string.IsNullOrEmpty(text) ? null : ModelSerializer.DeserializeModel(text);
    }

    public static string ModelKey(int index) => SAVED_MODEL_KEY_PREFIX + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- the list ----

    /// <summary>Rebuilds the list entries from the saved models.</summary>
    public void LoadSavedModels()
    {
        if (SavedModelsContentPanel is null) return;
        ObjectPool.DespawnChildren(SavedModelsContentPanel.Transform);
        foreach (var model in savedModelsData) AddSavedModelSelector(model);
    }

    public void AddSavedModelSelector(ModelData modelData)
    {
        if (SavedModelsContentPanel is null || savedModelSelectorTemplate is null) return;
        var entry = World.Instantiate(savedModelSelectorTemplate, SavedModelsContentPanel.Transform);
        var selector = entry.GetComponent<ModelSelector>()
            ?? throw new InvalidOperationException($"The entry template '{savedModelSelectorTemplate.Name}' has no ModelSelector.");
        selector.ModelInfo = new ModelInfo(modelData);
    }

    // ---- saving and deleting ----

    /// <summary>Saves the vehicle on the build platform as a new entry at the end of the list (an empty car too).</summary>
    public void SaveCurrentModel()
    {
        if (CurrentCar() is not { } car) return;
        SaveModel(car.Save());
    }

    /// <summary>Appends a model to the list and writes it under the first key after every stored one.</summary>
    public void SaveModel(ModelData modelData)
    {
        ArgumentNullException.ThrowIfNull(modelData);
        EnsureLoaded();
        // Serialized first: a model that cannot be written must not leave a counted key without a text.
        string text = ModelSerializer.SerializeModel(modelData);
        var prefs = PreferencesStore.Shared;
        savedModelsData.Add(modelData);
        _stored.Add(new StoredModel { Model = modelData });
        prefs.SetInt(SAVED_MODELS_COUNT_KEY, _stored.Count);
        prefs.SetString(ModelKey(_stored.Count - 1), text);
        prefs.Save();
        AddSavedModelSelector(modelData);
        if (SceneObject.GetComponentInHierarchy<ScrollView>() is { } scroll && IsActiveAndEnabled)
            StartRoutine(AnimationUtils.AnimateScrollHorizontal(scroll, 1f, SCROLL_TIME));
        Analytics.Record("saveModel");
    }

    /// <summary>
    /// Deletes the first saved model with this id and compacts the keys: what stays (listed models and kept texts)
    /// fills keys 0 to n−1 in order and no higher key remains. Missing keys are dropped in the same pass.
    /// </summary>
    public void RemoveSavedModel(string? modelId)
    {
        EnsureLoaded();
        if (SavedModelsContentPanel is not null)
            foreach (var child in SavedModelsContentPanel.Transform.Children)
                if (child.SceneObject.GetComponent<ModelSelector>() is { IsDestroyed: false } entry && entry.ModelInfo?.ModelData.Id == modelId)
                {
                    entry.SceneObject.Destroy();
                    break;
                }

        int index = _stored.FindIndex(s => s.Model is not null && s.Model.Id == modelId);
        if (index < 0) return;
        savedModelsData.Remove(_stored[index].Model!);
        int oldCount = _stored.Count;
        _stored.RemoveAt(index);
        _stored.RemoveAll(s => s.IsEmpty);

        var prefs = PreferencesStore.Shared;
        prefs.SetInt(SAVED_MODELS_COUNT_KEY, _stored.Count);
        for (int i = _stored.Count; i < oldCount; i++) prefs.DeleteKey(ModelKey(i));
        for (int i = 0; i < _stored.Count; i++)
        {
            var slot = _stored[i];
            prefs.SetString(ModelKey(i), slot.Model is { } model ? ModelSerializer.SerializeModel(model) : slot.KeptText!);
        }
        // Names go by id, not by key, so the vehicles that moved keep theirs; only the deleted one's goes.
        if (!_stored.Any(s => s.Model?.Id == modelId)) VehicleNames.Delete(modelId);
        prefs.Save();
    }

    /// <summary>Names a saved vehicle (a blank name removes its name); the stored vehicle itself is not touched.</summary>
    public void RenameSavedModel(string modelId, string? name)
    {
        ArgumentException.ThrowIfNullOrEmpty(modelId);
        VehicleNames.Set(modelId, name);
        PreferencesStore.Shared.Save();
        if (SavedModelsContentPanel is null) return;
        foreach (var child in SavedModelsContentPanel.Transform.Children)
            if (child.SceneObject.GetComponent<ModelSelector>() is { IsDestroyed: false } entry && entry.ModelInfo?.ModelData.Id == modelId)
                entry.UpdateName();
    }

    /// <summary>Deletes a listed model: from the device, or (for a gallery model) from the gallery.</summary>
    public void RemoveModel(ModelInfo modelInfo)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        if (modelInfo.IsGalleryModel()) DeleteGalleryModel(modelInfo.GalleryItemId!);
        else RemoveSavedModel(modelInfo.ModelData.Id);
    }

    // The list is read on the first frame; a change asked for before it must not write over what it has not read.
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _stored = ReadStoredModels(World.Log);
        savedModelsData = _stored.Where(s => s.Model is not null).Select(s => s.Model!).ToList();
        _loaded = true;
    }

    // ---- autosave ----

    /// <summary>While building, keeps the vehicle on the platform in the autosave slot; an empty car keeps the previous save.</summary>
    public void AutoSave()
    {
        var builder = Builder();
        if (builder is null || !builder.isBuilding || CurrentCar() is not { } car) return;
        var modelData = car.Save();
        if (modelData.Items.Count == 0) return;
        PreferencesStore.Shared.SetString(AUTOSAVE_KEY, ModelSerializer.SerializeModel(modelData));
        PreferencesStore.Shared.Save();
    }

    /// <summary>Loads the autosaved vehicle into an empty car without asking; a car with parts is left alone.</summary>
    public void AutoLoad()
    {
        ModelData? modelData;
        try
        {
            modelData = ReadLocalModelData(AUTOSAVE_KEY);
        }
        catch (UnsupportedModelVersion)
        {
            World.Log.Warning(UnsupportedVersionLog);
            return;
        }
        catch (Exception ex) when (ModelCode.IsBadText(ex))
        {
            World.Log.Warning($"The autosaved model cannot be read ({ex.Message}).");
            return;
        }
        if (modelData is not null) LoadModel(new ModelInfo(modelData), silent: true);
    }

    // ---- loading ----

    /// <summary>
    /// Loads a model into the car: at once into an empty car, after a confirmation over a built one; a model
    /// needing parts the player lacks says so. Silent loads never ask or tell, they only load into an empty car.
    /// </summary>
    public void LoadModel(ModelInfo modelInfo, bool silent)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        if (CurrentCar() is not { } car) return;
        if (!car.HaveAllPartsToLoad(modelInfo.ModelData))
        {
            if (!silent) DisplayNotEnoughPartsError(modelInfo);
            return;
        }
        if (car.GetPartsCount() == 0) LoadCarModel(modelInfo);
        else if (!silent) DisplayLoadConfirmationPopup(modelInfo);
    }

    public void DisplayLoadConfirmationPopup(ModelInfo modelInfo) =>
        Dialogs().ShowConfirmationDialog(LoadConfirmationMessage, () => LoadCarModel(modelInfo), null, LoadCaption);

    /// <summary>Offers the missing parts for sale when the shop is on, else tells the player they are short.</summary>
    public void DisplayNotEnoughPartsError(ModelInfo modelInfo)
    {
        var inventory = InventoryManager.Instance();
        if (inventory is { AllowShopItems: true } && buyMissingParts is { } offer && CurrentCar() is { } car)
        {
            offer(car.GetMissingPartsToLoad(modelInfo.ModelData), () => LoadModel(modelInfo, silent: false));
            return;
        }
        Dialogs().ShowInformationDialog(NotEnoughPartsMessage);
    }

    /// <summary>Raises the loading event, shows an advert first for a gallery model when set, then loads.</summary>
    public void LoadCarModel(ModelInfo modelInfo)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        GameEvents.InvokeCarLoadingStarted();
        var model = modelInfo.ModelData;
        if (modelInfo.IsGalleryModel())
        {
            Analytics.Record("showAddOnGalleryLoad");
            if (GalleryGameSettings() is { showAdOnLoadGalleryModel: true })
            {
                ShowAd(() => LoadCar(model), () => LoadCar(model));
                return;
            }
        }
        LoadCar(model);
    }

    /// <summary>Builds the model on the car; a refused model leaves the car as it was and is not counted as loaded.</summary>
    public void LoadCar(ModelData modelData)
    {
        if (CurrentCar() is { } car && car.Load(modelData)) Analytics.Record("loadModel");
        GameEvents.InvokeCarLoadingFinished();
    }

    // ---- codes ----

    /// <summary>Puts a model's stored text on the clipboard as a code others can paste.</summary>
    public void CopyModelCode(ModelData modelData)
    {
        ArgumentNullException.ThrowIfNull(modelData);
        UiSystem.For(World).Clipboard.SetText(ModelCode.Write(modelData));
        GlobalUiManager.Instance?.ShowToast(CopiedToast);
    }

    /// <summary>
    /// Adds the vehicle of a pasted code to the list under a fresh id (so it never shares a picture or a delete
    /// with another entry) and loads it. A text that is no vehicle code is refused with a message, changing nothing.
    /// </summary>
    public void PasteModelCode()
    {
        var text = UiSystem.For(World).Clipboard.GetText();
        if (!ModelCode.TryRead(text, ItemsManager.Instance(), out var model, out var problem))
        {
            Dialogs().ShowInformationDialog(problem);
            return;
        }
        model!.Id = Guid.NewGuid().ToString("D");
        SaveModel(model);
        LoadModel(new ModelInfo(model), silent: false);
    }

    // ---- helpers ----

    private CarBuilder? Builder() => carBuilder.Exists() ? carBuilder : carBuilder = World.FindFirst<CarBuilder>();

    private Car.Car? CurrentCar() => Builder()?.car is { } car && car.Exists() ? car : Car.Car.Instance();

    private static GlobalUiManager Dialogs() =>
        GlobalUiManager.Instance ?? throw new InvalidOperationException("The game's dialogs are not installed.");
}
