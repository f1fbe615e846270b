using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Runs;

/// <summary>
/// Records every drive of the level from "Go !": the vehicle as it was when driving was asked for, the input each
/// physics step fed the drive controllers, the buttons pressed between steps and the main body's pose. A won run
/// is kept as <see cref="LastWin"/>; leaving for the build view drops the run in progress.
/// </summary>
public sealed class RunRecorder : Component
{
    private GameManager? _manager;
    private BoostersController? _boosters;
    private GunController? _guns;
    private RunRecording? _current;
    private long _goStep = -1;
    private InputPresses _pending;

    /// <summary>The run being driven, from the moment driving was asked for.</summary>
    public RunRecording? Current => _current;

    /// <summary>The last run that won the level, finish and score filled in.</summary>
    public RunRecording? LastWin { get; internal set; }

    protected override void OnFirstFrame()
    {
        _manager = GameManager.Instance();
        if (_manager is not null) _manager.StateChanged += OnStateChanged;
        GameEvents.StartDrive += OnGo;
        _boosters = World.FindFirst<BoostersController>();
        if (_boosters is not null) _boosters.Pressed += OnBoostPressed;
        _guns = World.FindFirst<GunController>();
        if (_guns is not null) _guns.Fired += OnFired;
    }

    protected override void OnDestroyed()
    {
        if (_manager is not null) _manager.StateChanged -= OnStateChanged;
        GameEvents.StartDrive -= OnGo;
        if (_boosters is not null) _boosters.Pressed -= OnBoostPressed;
        if (_guns is not null) _guns.Fired -= OnFired;
    }

    private void OnBoostPressed() => _pending |= InputPresses.Boost;

    private void OnFired() => _pending |= InputPresses.Fire;

    private void OnStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.STARTING:
                _goStep = -1;
                _current = _manager?.car is { } car
                    ? new RunRecording { LevelId = LevelManager.GetCurrentLevelId() ?? "", Vehicle = ModelSerializer.SerializeModel(car.Save()) }
                    : null;
                break;
            case GameState.WIN when _current is not null && _goStep >= 0 && _manager?.LastWin is { } win:
                _current.FinishStep = (int)(Time.PhysicsStepCount - _goStep);
                _current.Score = win.score;
                LastWin = _current;
                _current = null;
                break;
            case GameState.BUILDING:
                _current = null;
                break;
        }
    }

    private void OnGo()
    {
        if (_current is null) return;
        _goStep = Time.PhysicsStepCount;
        _pending = InputPresses.None;
        Record();
    }

    protected override void OnPhysicsStep()
    {
        if (_goStep >= 0 && _manager is not null && _manager.isDriving()) Record();
    }

    /// <summary>The input of this step, once; the step of "Go !" is recorded when it comes, whichever runs first.</summary>
    private void Record()
    {
        if (_current is null) return;
        long step = Time.PhysicsStepCount - _goStep;
        if (_current.InputSteps != step || step >= RunRecording.MAX_STEPS) return;
        var input = InputManager.Instance();
        _current.AddStep(RunInput.ToUnits(input?.throttle ?? 0f), RunInput.ToUnits(input?.steer ?? 0f), _pending);
        _pending = InputPresses.None;
        if (step % RunRecording.POSE_INTERVAL == 0 && _manager?.car?.mainCarBody is { } body && body.Exists())
            _current.Poses.Add(RunPose.From(body.Transform.Position, body.Transform.Rotation));
    }
}
