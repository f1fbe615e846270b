using System.Numerics;
using System.Text.Json.Nodes;
using Wheelwright.Engine;
using Wheelwright.Game.Building;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Driving.Input;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Plays a level without a player: loads a stored model into the car when build mode begins, optionally starts
/// driving straight away, feeds a drive script to the input manager, and reports how the run went.
/// </summary>
public sealed class HeadlessDrive : IDisposable
{
    private readonly GameWorld _world;
    private readonly ModelData? _model;
    private readonly DriveScript? _script;
    private readonly bool _drive;
    private bool _prepared;
    private bool _modelHandled;
    private bool _driveStarted;
    private double? _goTime;
    private Vector3? _lastPosition;
    private ScriptedInputProvider? _provider;
    private bool _boostHeld;

    private HeadlessDrive(GameWorld world, ModelData? model, DriveScript? script, bool drive)
    {
        _world = world;
        _model = model;
        _script = script;
        _drive = drive;
        GameEvents.StartDrive += OnStartDrive;
    }

    /// <summary>Metres the main body has travelled while driving.</summary>
    public double DistanceDriven { get; private set; }

    /// <summary>Whether the model given was loaded into the car.</summary>
    public bool ModelLoaded { get; private set; }

    /// <summary>
    /// Prepares a run in a world whose level scene has just been loaded (before its first frame).
    /// <paramref name="modelText"/> is a stored model (the text of a model file); <paramref name="inputJson"/> a
    /// drive script. Either may be null.
    /// </summary>
    /// <exception cref="FormatException">The model or the script cannot be read; the message says why.</exception>
    /// <param name="playerPresent">A scripted player works the screen (a UI session): hints stay, as they would for a player.</param>
    public static HeadlessDrive Start(GameWorld world, string? modelText, bool drive, string? inputJson, bool playerPresent = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ModelData? model = null;
        if (modelText is not null)
        {
            try { model = ModelSerializer.DeserializeModel(modelText); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { throw new FormatException($"the model cannot be read: {ex.Message}", ex); }
        }
        var script = inputJson is null ? null : DriveScript.Parse(inputJson);
        // A file of pointer and key steps only leaves the driving to the player's own keys.
        if (script is { Steps.Count: 0 }) script = null;
        // Nobody is there to read hints.
        if (!playerPresent)
            foreach (var tutorial in world.FindAll<TutorialManager>()) tutorial.Enabled = false;
        return new HeadlessDrive(world, model, script, drive);
    }

    /// <summary>Call after every frame.</summary>
    public void OnFrame()
    {
        var manager = GameManager.Instance();
        if (manager is null) return;
        if (!_prepared)
        {
            _prepared = true;
            // Nobody is there to watch the fly-over.
            if (manager.introCamera.Exists() && manager.introCamera.Enabled) manager.introCamera.OnFinishAnimation();
        }
        if (!_modelHandled && manager.gameState == GameState.BUILDING && manager.carBuilder is { isBuilding: true } builder)
        {
            _modelHandled = true;
            if (_model is not null) LoadModel(builder);
            if (_script is not null) InstallScript();
            if (_drive && !_driveStarted)
            {
                _driveStarted = true;
                manager.StartDriveMode();
            }
        }
        RunScript(manager);
        Measure(manager);
    }

    private void LoadModel(CarBuilder builder) => ModelLoaded = LoadOntoPlatform(builder, _model!);

    /// <summary>Loads a model into the builder's car and stands it on the platform at once, as the builder would after a short slide.</summary>
    public static bool LoadOntoPlatform(CarBuilder builder, ModelData model)
    {
        if (builder.car is not { } car || !car.Load(model)) return false;
        if (car.parts is not { } parts) return true;
        float lowest = ObjectUtils.CalculateLowestPoint(parts);
        if (!float.IsNaN(lowest)) parts.Position += new Vector3(0, builder.BuildHeight - lowest, 0);
        car.UpdateCenter();
        return true;
    }

    private void InstallScript()
    {
        if (InputManager.Instance() is not { } input) return;
        _provider = input.SceneObject.AddComponent<ScriptedInputProvider>();
        _provider.script = _script;
        input.SetDriveControlInputProvider(_provider);
    }

    private void OnStartDrive() => _goTime = _world.Time.TimeAsDouble;

    private void RunScript(GameManager manager)
    {
        if (_provider is null || _goTime is not { } go) return;
        _provider.seconds = _world.Time.TimeAsDouble - go;
        if (!manager.isDriving()) return;
        var step = _provider.Current;
        var boosters = _world.FindFirst<BoostersController>();
        if (boosters is not null && step.boost != _boostHeld && (step.boost != boosters.IsActive)) boosters.OnBoostersButtonPressed();
        _boostHeld = step.boost;
        if (step.fire) _world.FindFirst<GunController>()?.OnButtonPressed();
    }

    private void Measure(GameManager manager)
    {
        var position = CarPosition(manager);
        if (manager.isDriving() && position is { } p && _lastPosition is { } last) DistanceDriven += Vector3.Distance(p, last);
        _lastPosition = manager.isDriving() ? position : null;
    }

    private static Vector3? CarPosition(GameManager manager)
    {
        if (manager.car is not { } car) return null;
        if (car.mainCarBody.Exists() && car.mainCarBody.SceneObject.ActiveInHierarchy && car.mainCarBody.massCenterTransform is { } centre) return centre.Position;
        return car.GetCenter();
    }

    /// <summary>Stops listening to the game; call when the run is over.</summary>
    public void Dispose() => GameEvents.StartDrive -= OnStartDrive;

    /// <summary>"state", "win", "score", "playTimeSeconds", "carPosition", "carSpeed", "distanceDriven".</summary>
    public JsonObject ReportFields()
    {
        var manager = GameManager.Instance();
        var win = manager?.LastWin;
        double? playTime = win is not null ? win.playTime.TotalSeconds
            : manager?.isDriving() == true && _goTime is { } go ? _world.Time.TimeAsDouble - go : null;
        var position = manager is null ? null : CarPosition(manager);
        float speed = _world.FindFirst<SpeedTracker>()?.speed ?? 0f;
        return new JsonObject
        {
            ["state"] = manager?.gameState.ToString(),
            ["win"] = win is not null,
            ["score"] = win is null ? null : Math.Round(win.score, 3),
            ["playTimeSeconds"] = playTime is { } s ? Math.Round(s, 3) : null,
            ["carPosition"] = position is { } p ? new JsonArray(Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3)) : null,
            ["carSpeed"] = Math.Round(speed, 3),
            ["distanceDriven"] = Math.Round(DistanceDriven, 3),
            ["modelLoaded"] = ModelLoaded,
        };
    }
}
