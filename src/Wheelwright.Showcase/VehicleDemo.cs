using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;

namespace Wheelwright.Showcase;

/// <summary>
/// Runs the vehicle showcase: loads stored models into the car and drives them with the keyboard. F fires the guns,
/// Space toggles the boost, B switches between the build and the drive form, R starts the drive again from the
/// build pose, N loads the next model.
/// </summary>
public sealed class VehicleDemo : Component
{
    public Wheelwright.Game.Car.Car? car;
    public GunController? gunController;
    public BoostersController? boostersController;
    public VehicleFollowCamera? followCamera;

    /// <summary>Stored model texts, as paths under the assets folder.</summary>
    public List<string> models = new();

    private int _modelIndex;
    private bool _driving;

    protected override void OnFirstFrame() => LoadModel(0);

    /// <summary>Loads the model at <paramref name="index"/> of <see cref="models"/> and starts driving it.</summary>
    public void LoadModel(int index)
    {
        if (car is null || models.Count == 0) return;
        _modelIndex = (index % models.Count + models.Count) % models.Count;
        var root = World.Assets?.Root ?? AssetDatabase.FindDefaultRoot();
        var path = Path.Combine(root, models[_modelIndex]);
        StartBuild();
        var model = ModelSerializer.DeserializeModel(File.ReadAllText(path));
        if (!car.Load(model)) return;
        World.Log.Info($"Loaded model {models[_modelIndex]} with {car.GetPartsCount()} parts.");
        StartDrive();
    }

    public void StartDrive()
    {
        if (car is null) return;
        car.SetDriveMode();
        if (InputManager.Instance() is { } input) input.driveEnabled = true;
        _driving = true;
        GameEvents.InvokeStartDrive();
        Follow(car.mainCarBody?.massCenterTransform ?? car.centerTransform);
    }

    public void StartBuild()
    {
        if (car is null) return;
        if (InputManager.Instance() is { } input) input.driveEnabled = false;
        _driving = false;
        car.SetBuildMode();
        GameEvents.InvokeStartBuild();
        Follow(car.centerTransform);
    }

    private void Follow(Transform? target)
    {
        if (followCamera is null || target is null) return;
        followCamera.Target = target;
        followCamera.Snap();
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.WasKeyPressed(Key.N)) LoadModel(_modelIndex + 1);
        else if (input.WasKeyPressed(Key.B))
        {
            if (_driving) StartBuild();
            else StartDrive();
        }
        else if (input.WasKeyPressed(Key.R))
        {
            StartBuild();
            StartDrive();
        }
        if (!_driving) return;
        if (input.WasKeyPressed(Key.F) || input.WasGamepadPressed(GamepadButton.A)) gunController?.OnButtonPressed();
        if (input.WasKeyPressed(Key.Space) || input.WasGamepadPressed(GamepadButton.B)) boostersController?.OnBoostersButtonPressed();
    }

    protected override void OnLateUpdate()
    {
        var overlay = World.Renderer.Overlay;
        float scale = World.Screen.UiScale;
        var ink = new Color(1f, 1f, 1f, 0.92f);
        overlay.FillRect(new Rect(12 * scale, 12 * scale, 560 * scale, 96 * scale), new Color(0.05f, 0.07f, 0.1f, 0.55f), 10 * scale);
        string model = models.Count > 0 ? Path.GetFileNameWithoutExtension(models[_modelIndex]) : "no model";
        overlay.Text($"{model}   {(_driving ? "driving" : "building")}", new Vector2(24 * scale, 20 * scale), 24 * scale, ink);
        overlay.Text("W/S throttle  A/D steer  F fire  Space boost  B build/drive  R restart  N next", new Vector2(24 * scale, 50 * scale), 16 * scale, ink);
        Bar(overlay, scale, 0, "Guns", gunController?.ChargeProgress, new Color(1f, 0.55f, 0.2f));
        if (InputManager.Instance() is { hasTriggerableBoosters: true })
            Bar(overlay, scale, 1, "Boost", boostersController?.ChargeProgress, new Color(0.35f, 0.7f, 1f));
    }

    private static void Bar(DrawList2D overlay, float scale, int row, string label, float? progress, Color colour)
    {
        if (progress is not { } p) return;
        float x = 24 * scale + row * 270 * scale, y = 78 * scale, width = 180 * scale, height = 14 * scale;
        overlay.Text(label, new Vector2(x, y - 2 * scale), 14 * scale, Color.White);
        overlay.FillRect(new Rect(x + 60 * scale, y, width, height), new Color(1f, 1f, 1f, 0.2f), 4 * scale);
        overlay.FillRect(new Rect(x + 60 * scale, y, width * Math.Clamp(p, 0f, 1f), height), colour, 4 * scale);
    }
}
