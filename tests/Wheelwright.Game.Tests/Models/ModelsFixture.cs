using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Models;
using Wheelwright.Game.Building;
using Wheelwright.Game.Tests.Car;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Tests.Models;

/// <summary>The build screen with its saved-vehicles strip and the game's dialogs, over the real part catalogue.</summary>
internal sealed class ModelsFixture : IDisposable
{
    /// <param name="seed">Fills the preferences before the strip reads them.</param>
    public ModelsFixture(Action<PreferencesStore>? seed = null, int stock = 20)
    {
        Cars = new CarFixture(stock, new Vector3(0, 0.3f, 0));
        seed?.Invoke(PreferencesStore.Shared);
        Dialogs = GameUi.Install(World);
        var cam = World.CreateObject("Camera", position: new Vector3(0, 9, -9));
        cam.Tag = Engine.Camera.MainCameraTag;
        var camera = cam.AddComponent<Engine.Camera>();
        cam.Transform.LookAt(new Vector3(0, 0.3f, 0), Vector3.UnitY);
        var platform = World.CreateObject("Platform");
        var builderObject = new SceneObject("CarBuilder");
        Builder = (CarBuilder)builderObject.AttachComponent(new CarBuilder { car = Cars.Car, buildPlatform = platform, camera = camera });
        BuildScreen.Create(World.ActiveScene, Builder, Cars.Inventory);
        World.AddToScene(builderObject);
        Builder.StartBuild();
        Manager = ModelsManager.Instance!;
        Step(2);
    }

    public CarFixture Cars { get; }
    public CarBuilder Builder { get; }
    public GameWorld World => Cars.World;
    public GlobalUiManager Dialogs { get; }
    public ModelsManager Manager { get; }
    public Wheelwright.Game.Car.Car Car => Cars.Car;
    public PreferencesStore Prefs => PreferencesStore.Shared;
    public GameTestWorld Test => Cars.Test;
    public SavedModelsGarage Garage => Manager.GetComponent<SavedModelsGarage>()!;

    /// <summary>Opens the folded garage with its button and waits until the strip takes the pointer.</summary>
    public void OpenGarage()
    {
        Test.Click(Garage.button!);
        Test.StepUntil(() => Garage.stripView!.IsShown);
    }

    public void Step(int frames = 1) => Cars.Test.Step(frames);

    /// <summary>Puts <paramref name="cubes"/> cubes on the car.</summary>
    public void PlaceCubes(int cubes)
    {
        for (int i = 0; i < cubes; i++) Cars.Place("Cube", new Vector3(i * 0.6f, 0.3f, 0));
    }

    public IReadOnlyList<Popup> OpenPopups => UiSystem.For(World).Popups.Open;

    public List<ModelSelector> Entries() =>
        Manager.SavedModelsContentPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<ModelSelector>()!)
            .Where(s => s is { IsDestroyed: false }).ToList();

    /// <summary>A model of <paramref name="cubes"/> cubes side by side, as a fresh save would make it.</summary>
    public static ModelData Cubes(int cubes, string? id = null)
    {
        var model = new ModelData { Version = ModelSerializer.CURRENT_VERSION, Id = id ?? Guid.NewGuid().ToString("D") };
        for (int i = 0; i < cubes; i++)
            model.Items.Add(new SavedItem { ItemId = "Cube", Position = new SavedVector(new Vector3(i * 0.6f, 0.3f, 0)), Rotation = SavedQuaternion.Identity });
        return model;
    }

    public static string Text(ModelData model) => ModelSerializer.SerializeModel(model);

    /// <summary>The stored-model keys as (index, text), and the count.</summary>
    public (int Count, SortedDictionary<int, string> Keys) Stored()
    {
        var keys = new SortedDictionary<int, string>();
        foreach (var key in Prefs.Keys)
            if (key.StartsWith(ModelsManager.SAVED_MODEL_KEY_PREFIX, StringComparison.Ordinal))
                keys[int.Parse(key[ModelsManager.SAVED_MODEL_KEY_PREFIX.Length..], System.Globalization.CultureInfo.InvariantCulture)] = Prefs.GetString(key);
        return (Prefs.GetInt(ModelsManager.SAVED_MODELS_COUNT_KEY), keys);
    }

    public void Dispose() => Cars.Dispose();
}
