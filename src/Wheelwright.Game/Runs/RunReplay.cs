using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Runs;

/// <summary>
/// Plays a recording again in a world whose level scene has just been loaded, one physics step a frame: loads its
/// vehicle from the level's stock, asks for driving at once, feeds the recorded input step by step and presses the
/// recorded buttons between the same steps, and reports the finish the replay reaches.
/// </summary>
public sealed class RunReplay : IDisposable
{
    /// <summary>Steps the replay may drive past the end of the input before it counts as not finished.</summary>
    private const int GRACE_STEPS = 2;

    /// <summary>Frames a replay may take before driving starts (the level loading, the countdown).</summary>
    private const int START_FRAMES = 60 * 10;

    private readonly GameWorld _world;
    private readonly RunRecording _recording;
    private readonly int _inputSteps;
    private GameManager? _manager;
    private RecordedInputProvider? _provider;
    private bool _loaded;
    private long _goStep = -1;
    private int _frames;
    private RunReplayResult? _result;

    private RunReplay(GameWorld world, RunRecording recording)
    {
        _world = world;
        _recording = recording;
        _inputSteps = recording.InputSteps;
        GameEvents.StartDrive += OnGo;
        foreach (var tutorial in world.FindAll<TutorialManager>()) tutorial.Enabled = false;
    }

    /// <summary>Prepares the replay; call <see cref="OnFrame"/> after every frame of 1/60 s until <see cref="Result"/> is set.</summary>
    public static RunReplay Start(GameWorld world, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(recording);
        if (world.Time.FixedDeltaTime * RunRecording.STEPS_PER_SECOND is < 0.999f or > 1.001f)
            throw new InvalidOperationException($"A replay needs {RunRecording.STEPS_PER_SECOND} physics steps a second.");
        return new RunReplay(world, recording);
    }

    /// <summary>Set once the replay is over.</summary>
    public RunReplayResult? Result => _result;

    /// <summary>Plays the whole replay in a world whose level scene has just been loaded.</summary>
    public static RunReplayResult Play(GameWorld world, RunRecording recording)
    {
        using var replay = Start(world, recording);
        while (replay.Result is null)
        {
            world.Tick(1f / RunRecording.STEPS_PER_SECOND);
            replay.OnFrame();
        }
        return replay.Result;
    }

    public void OnFrame()
    {
        if (_result is not null) return;
        if (++_frames > START_FRAMES + RunRecording.MAX_STEPS + GRACE_STEPS)
        {
            End("the replay took too long");
            return;
        }
        var manager = _manager ??= GameManager.Instance();
        if (manager is null)
        {
            if (_frames > START_FRAMES) End("the level has no game flow");
            return;
        }
        if (manager.introCamera.Exists() && manager.introCamera.Enabled) manager.introCamera.OnFinishAnimation();
        if (!_loaded)
        {
            if (manager.gameState == GameState.BUILDING && manager.carBuilder is { isBuilding: true } builder) LoadAndDrive(manager, builder);
            else if (_frames > START_FRAMES) End("the level never reached building");
            return;
        }
        if (_goStep < 0)
        {
            if (manager.gameState == GameState.BUILDING) End("driving never started");
            else if (_frames > START_FRAMES) End("the countdown never ended");
            return;
        }

        int next = (int)Math.Min(int.MaxValue, _world.Time.PhysicsStepCount - _goStep);
        if (manager.gameState == GameState.WIN) return;
        if (manager.gameState != GameState.DRIVING) End("the car went back to the platform");
        else if (next > _inputSteps + GRACE_STEPS) End("the run did not reach the finish");
        else Press(_recording.StepAt(next).Presses);
    }

    private void LoadAndDrive(GameManager manager, Building.CarBuilder builder)
    {
        _loaded = true;
        if (LevelManager.GetCurrentLevelId() is { } level && level != _recording.LevelId)
        {
            End($"the level open is {level}, not {_recording.LevelId}");
            return;
        }
        ModelData model;
        try { model = ModelSerializer.DeserializeModel(_recording.Vehicle); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            End($"the vehicle cannot be read: {ex.Message}");
            return;
        }
        if (builder.car is not { } car || !car.HaveAllPartsToLoad(model))
        {
            End("the vehicle uses parts the level's stock does not hold");
            return;
        }
        if (!HeadlessDrive.LoadOntoPlatform(builder, model))
        {
            End("the vehicle cannot be built");
            return;
        }
        if (InputManager.Instance() is { } input)
        {
            _provider = input.SceneObject.AddComponent<RecordedInputProvider>();
            _provider.recording = _recording;
            input.SetDriveControlInputProvider(_provider);
        }
        manager.StateChanged += OnStateChanged;
        manager.StartDriveMode();
    }

    private void Press(InputPresses presses)
    {
        if ((presses & InputPresses.Boost) != 0) _world.FindFirst<BoostersController>()?.OnBoostersButtonPressed();
        if ((presses & InputPresses.Fire) != 0) _world.FindFirst<GunController>()?.OnButtonPressed();
    }

    private void OnGo()
    {
        if (!_loaded || _goStep >= 0) return;
        _goStep = _world.Time.PhysicsStepCount;
        if (_provider is not null) _provider.goStep = _goStep;
    }

    private void OnStateChanged(GameState state)
    {
        if (state != GameState.WIN || _result is not null || _goStep < 0 || _manager?.LastWin is not { } win) return;
        _result = new RunReplayResult(_recording.LevelId, (int)(_world.Time.PhysicsStepCount - _goStep), win.score, StepsDriven(), null);
    }

    private int StepsDriven() => _goStep < 0 ? 0 : (int)Math.Min(int.MaxValue, _world.Time.PhysicsStepCount - _goStep);

    private void End(string refusal) => _result ??= new RunReplayResult(_recording.LevelId, null, null, StepsDriven(), refusal);

    public void Dispose()
    {
        GameEvents.StartDrive -= OnGo;
        if (_manager is not null) _manager.StateChanged -= OnStateChanged;
    }
}
