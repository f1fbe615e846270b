using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Core;

/// <summary>
/// Switches a level between building the vehicle and driving it: camera, builder, panels and driver input move
/// together, play starts after the optional countdown, and a reported win unlocks the next levels and shows the
/// result. One per level scene.
/// </summary>
public sealed class GameManager : Component
{
    public const float BUILD_PITCH = 20f;
    public const float BUILD_DISTANCE = 10f;
    public const float DRIVE_PITCH = 30f;
    public const float DRIVE_DISTANCE = 25f;

    private static GameManager? _instance;

    public Car.Car? car;
    public CarBuilder? carBuilder;
    public LevelUI? levelUI;
    public CameraController? cameraController;

    /// <summary>Optional chase camera that replaces the orbit camera while driving.</summary>
    public VehicleFollowCamera? vehicleCameraController;

    public StartCountDown? startCountDown;
    public UiManager? uiManager;
    public WinChecker? winChecker;
    public IntroCamera? introCamera;

    /// <summary>A quest: a win goes to the quest score (the win menu until that dialog exists).</summary>
    public bool isQuest;

    public GameState gameState = GameState.BUILDING;
    public OutlineEffect? buildOutlineEffect;
    public OutlineEffect? pickableOutlineEffect;

    private InputManager? _inputManager;

    /// <summary>The level's controller; falls back to the first one in the loaded scenes.</summary>
    public static GameManager? Instance()
    {
        if (!_instance.Exists()) _instance = GameWorld.Current?.FindFirst<GameManager>();
        return _instance.Exists() ? _instance : null;
    }

    /// <summary>Raised after every change of <see cref="gameState"/>, with the new state.</summary>
    public event Action<GameState>? StateChanged;

    public bool isDriving() => gameState == GameState.DRIVING;

    protected override void OnFirstFrame()
    {
        _instance = this;
        _inputManager = InputManager.Instance();
        if (!introCamera.Exists()) StartRoutine(StartBuildModeInNextFrame());
        if (_inputManager is not null) _inputManager.driveEnabled = false;
        if (winChecker.Exists()) winChecker.OnWin += WinLevel;
        if (startCountDown.Exists()) startCountDown.OnCountDownFinished += StartPlaying;
    }

    protected override void OnDestroyed()
    {
        if (winChecker.Exists()) winChecker.OnWin -= WinLevel;
        if (startCountDown.Exists()) startCountDown.OnCountDownFinished -= StartPlaying;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private System.Collections.IEnumerator StartBuildModeInNextFrame()
    {
        yield return Wait.EndOfFrame;
        StartBuildMode();
    }

    public void StartBuildMode()
    {
        if (buildOutlineEffect.Exists()) buildOutlineEffect.Enabled = true;
        if (pickableOutlineEffect.Exists()) pickableOutlineEffect.Enabled = false;
        if (vehicleCameraController.Exists())
        {
            vehicleCameraController.Enabled = false;
            if (cameraController.Exists()) cameraController.Enabled = true;
        }
        if (cameraController.Exists())
        {
            cameraController.AllowControls = false;
            cameraController.dragging = false;
            cameraController.desiredRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, BUILD_PITCH * MathF.PI / 180f);
            cameraController.desiredDistance = BUILD_DISTANCE;
            cameraController.driveMode = false;
        }
        carBuilder?.StartBuild();
        if (cameraController.Exists() && car.Exists()) cameraController.target = car.centerTransform ?? car.Transform;
        levelUI?.ShowBuildView();
        SetState(GameState.BUILDING);
        if (startCountDown.Exists()) startCountDown.TerminateCountDown();
    }

    public void StartDriveMode()
    {
        if (buildOutlineEffect.Exists()) buildOutlineEffect.Enabled = false;
        if (vehicleCameraController.Exists())
        {
            if (cameraController.Exists()) cameraController.Enabled = false;
            vehicleCameraController.Enabled = true;
        }
        if (cameraController.Exists())
        {
            cameraController.desiredRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, DRIVE_PITCH * MathF.PI / 180f);
            cameraController.desiredDistance = DRIVE_DISTANCE;
            cameraController.driveMode = true;
        }
        carBuilder?.EndBuild();
        var target = DriveCameraTarget();
        if (cameraController.Exists() && target is not null) cameraController.target = target;
        if (vehicleCameraController.Exists() && target is not null)
        {
            vehicleCameraController.Target = car?.mainCarBody?.massCenterTransform ?? target;
            vehicleCameraController.Snap();
        }
        levelUI?.ShowDriveView();
        SetState(GameState.STARTING);
        if (!startCountDown.Exists()) StartPlaying();
        else
        {
            if (Input is { } input) input.driveEnabled = false;
            startCountDown.BeginCountDown();
        }
    }

    /// <summary>The main body's centre, or the car's own centre while it has no main body.</summary>
    public Transform? DriveCameraTarget()
    {
        if (!car.Exists()) return null;
        if (car.mainCarBody.Exists() && car.mainCarBody.centerTransform is { } bodyCentre) return bodyCentre;
        return car.centerTransform ?? car.Transform;
    }

    public void StartPlaying()
    {
        if (cameraController.Exists()) cameraController.AllowControls = true;
        SetState(GameState.DRIVING);
        if (Input is { } input) input.driveEnabled = true;
        GameEvents.InvokeStartDrive();
    }

    public void WinLevel(GameStats gameStats)
    {
        if (gameState != GameState.DRIVING) return;
        if (Input is { } input) input.driveEnabled = false;
        // Known before the state changes, so whoever hears of the win can show its stats.
        LastWin = gameStats;
        SetState(GameState.WIN);
        if (Levels.LevelManager.Instance is { } levels && levels.GetLevelById(levels.currentLevelId) is not null)
        {
            levels.UnlockNextLevels();
            BestTimes.Record(levels.currentLevelId, gameStats.playTime);
        }
        if (isQuest && uiManager?.questScoreDialog is not null) uiManager.ShowQuestScoreDialog(gameStats);
        else uiManager?.ShowWinMenu();
        World.Log.Info("Win level");
        Analytics.Record("winLevel", new() { ["levelName"] = Levels.LevelManager.GetCurrentLevelId() });
    }

    /// <summary>The stats of the last win of this level, or null.</summary>
    public GameStats? LastWin { get; private set; }

    private InputManager? Input => _inputManager.Exists() ? _inputManager : _inputManager = InputManager.Instance();

    private void SetState(GameState state)
    {
        gameState = state;
        StateChanged?.Invoke(state);
    }
}
