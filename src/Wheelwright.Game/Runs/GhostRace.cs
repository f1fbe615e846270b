using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Ui.Images;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Runs;

/// <summary>
/// Races a recorded run: from every "Go !" of the level, the run's vehicle drives beside the player as a
/// translucent ghost along its recorded poses (interpolated between the ten-a-second samples). The ghost is made of
/// display models only (no bodies, no colliders), so it touches nothing. At the player's finish the gap to the
/// run's finish is known as <see cref="GapSteps"/> and <see cref="GapText"/>.
/// </summary>
public sealed class GhostRace : Component
{
    /// <summary>How opaque the ghost is.</summary>
    public const float GHOST_ALPHA = 0.4f;

    /// <summary>The pale blue the ghost's colours are drawn halfway to, so it never passes for a real car.</summary>
    public static readonly Color GhostTint = Color.FromHex("#cfe8ff");

    private RunRecording? _run;
    private ModelData? _model;
    private GameManager? _manager;
    private SceneObject? _ghost;
    private long _goStep = -1;

    /// <summary>Whose run it is, as the finish names them.</summary>
    public string RivalName { get; private set; } = "";

    /// <summary>Steps the run took from "Go !" to its finish.</summary>
    public int RivalFinishStep => _run?.FinishStep ?? 0;

    /// <summary>The player's finish minus the run's, in physics steps, once the player has won the race; positive is behind.</summary>
    public int? GapSteps { get; private set; }

    /// <summary>"+1.24 s behind Ann", "-0.50 s ahead of Ann" or "0.00 s, level with Ann", once the player has finished.</summary>
    public string? GapText => GapSteps is { } gap ? FormatGap(gap, RivalName) : null;

    /// <summary>The ghost while it is on the track.</summary>
    public SceneObject? Ghost => _ghost;

    /// <summary>
    /// Why <paramref name="run"/> cannot be raced in level <paramref name="levelId"/>, or null when it can: a run of
    /// another level, one without its finish, or poses that do not reach the finish.
    /// </summary>
    public static string? Problem(RunRecording run, string? levelId)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.LevelId != levelId) return $"it is a run of {run.LevelId}, not of {levelId}";
        if (run.FinishStep is not { } finish || finish <= 0 || finish > RunRecording.MAX_STEPS) return "it has no finish";
        if (run.Poses.Count == 0 || (run.Poses.Count - 1) * RunRecording.POSE_INTERVAL + RunRecording.POSE_INTERVAL < finish) return "its poses do not reach its finish";
        try { ModelSerializer.DeserializeModel(run.Vehicle); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return $"its vehicle cannot be read: {ex.Message}"; }
        return null;
    }

    /// <summary>The longest recording text taken to race: a ten-minute run stays well below it.</summary>
    public const int MAX_RECORDING_CHARS = 256 * 1024;

    /// <summary>Reads a recording that came from outside (a file, the backend) and checks it can be raced in <paramref name="levelId"/>.</summary>
    /// <exception cref="FormatException">It cannot; the message says why.</exception>
    public static RunRecording ReadRaceable(string text, string? levelId)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MAX_RECORDING_CHARS) throw new FormatException($"the recording is longer than {MAX_RECORDING_CHARS} characters");
        RunRecording run;
        try { run = RunRecordingSerializer.Read(text); }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidDataException or FormatException or UnsupportedRunVersion)
        {
            throw new FormatException($"not a run recording: {ex.Message}", ex);
        }
        return Problem(run, levelId) is { } problem ? throw new FormatException($"this run cannot be raced here: {problem}") : run;
    }

    /// <summary>
    /// Races <paramref name="run"/> (checked with <see cref="Problem"/>) from the next "Go !" of the level open in
    /// <paramref name="world"/>, in place of any run raced before.
    /// </summary>
    public static GhostRace Start(GameWorld world, RunRecording run, string rivalName)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(run);
        if (Problem(run, run.LevelId) is { } problem) throw new ArgumentException("This run cannot be raced: " + problem, nameof(run));
        foreach (var earlier in world.FindAll<GhostRace>()) earlier.SceneObject.Destroy();
        var race = world.CreateObject("GhostRace").AddComponent<GhostRace>();
        race._run = run;
        race._model = ModelSerializer.DeserializeModel(run.Vehicle);
        race.RivalName = rivalName;
        return race;
    }

    // From creation on, so a level without a countdown, whose "Go !" comes as driving is asked for, is not missed.
    protected override void OnCreated() => GameEvents.StartDrive += OnGo;

    protected override void OnDestroyed()
    {
        if (_manager is not null) _manager.StateChanged -= OnStateChanged;
        GameEvents.StartDrive -= OnGo;
    }

    private void OnGo()
    {
        if (_manager is null && GameManager.Instance() is { } manager)
        {
            _manager = manager;
            manager.StateChanged += OnStateChanged;
        }
        _goStep = Time.PhysicsStepCount;
        GapSteps = null;
        _ghost ??= BuildGhost();
        _ghost?.SetActive(true);
        Follow();
    }

    private void OnStateChanged(GameState state)
    {
        if (state == GameState.WIN && _goStep >= 0 && _run?.FinishStep is { } rival)
            GapSteps = (int)(Time.PhysicsStepCount - _goStep) - rival;
        else if (state == GameState.BUILDING)
        {
            _goStep = -1;
            _ghost?.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (_goStep >= 0) Follow();
    }

    /// <summary>Puts the ghost where the run's main body was at this step of the race; past the run's end it waits at its last pose.</summary>
    private void Follow()
    {
        if (_ghost is null || _run is not { Poses.Count: > 0 } run) return;
        var (position, rotation) = PoseAt(run, Time.PhysicsStepCount - _goStep);
        _ghost.Transform.Position = position;
        _ghost.Transform.Rotation = rotation;
    }

    /// <summary>The main body's pose <paramref name="step"/> steps after "Go !", interpolated between the samples around it.</summary>
    public static (Vector3 Position, Quaternion Rotation) PoseAt(RunRecording run, long step)
    {
        ArgumentNullException.ThrowIfNull(run);
        var poses = run.Poses;
        double at = Math.Clamp(step / (double)RunRecording.POSE_INTERVAL, 0, poses.Count - 1);
        int i = (int)Math.Floor(at);
        if (i >= poses.Count - 1) return (poses[^1].Position, poses[^1].Rotation);
        float t = (float)(at - i);
        return (Vector3.Lerp(poses[i].Position, poses[i + 1].Position, t), Quaternion.Slerp(poses[i].Rotation, poses[i + 1].Rotation, t));
    }

    /// <summary>
    /// The run's vehicle as display models, laid out around its main body as the level lays out a vehicle loaded
    /// into the car; parts the catalogue lacks are left out.
    /// </summary>
    private SceneObject? BuildGhost()
    {
        if (_model is null || _manager?.car is not { bodies: { } bodies } car || ItemsManager.Instance() is not { } catalogue) return null;
        var ghost = World.CreateObject("Ghost", Transform);
        var offset = car.Transform.Position + _model.Position.ToVector3();
        var unrotate = Quaternion.Inverse(bodies.Rotation);
        foreach (var saved in _model.Items)
        {
            if (saved?.ItemId is not { } id || catalogue.GetItemById(id) is not { } record || saved.Position is null || saved.Rotation is null) continue;
            var part = DisplayModels.Create(record, ghost.Transform);
            part.Transform.LocalPosition = Vector3.Transform(offset + saved.Position.ToVector3() - bodies.Position, unrotate);
            part.Transform.LocalRotation = unrotate * car.Transform.Rotation * saved.Rotation.ToQuaternion();
        }
        ObjectUtils.MakeUiModel(ghost);
        foreach (var renderer in ghost.GetComponentsInHierarchy<MeshRenderer>())
        {
            var material = renderer.Material.Clone();
            material.Color = Color.Lerp(material.Color, GhostTint, 0.5f) with { A = GHOST_ALPHA };
            renderer.Material = material;
            renderer.CastShadows = false;
        }
        return ghost;
    }

    /// <summary>The gap as the finish shows it: positive steps are behind the rival, negative ahead.</summary>
    public static string FormatGap(int steps, string rivalName)
    {
        string seconds = (Math.Abs(steps) / (double)RunRecording.STEPS_PER_SECOND).ToString("0.00", CultureInfo.InvariantCulture);
        return steps switch
        {
            > 0 => $"+{seconds} s behind {rivalName}",
            < 0 => $"-{seconds} s ahead of {rivalName}",
            _ => $"{seconds} s, level with {rivalName}",
        };
    }

    /// <summary>The race as a run report names it: the rival, the run's finish and, once the player has won, the gap.</summary>
    public JsonObject ReportFields() => new()
    {
        ["name"] = RivalName,
        ["finishStep"] = RivalFinishStep,
        ["gapSteps"] = GapSteps,
        ["gapSeconds"] = GapSteps is { } gap ? Math.Round(gap / (double)RunRecording.STEPS_PER_SECOND, 3) : null,
        ["gap"] = GapText,
    };
}
