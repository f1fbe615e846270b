using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Building;

/// <summary>
/// The steps of building a car in one level, as snapshots of the car in its own save form: the first is the empty
/// car, each step adds the car as it stands after an action, undo and redo move along them. A new step after undo
/// drops the steps that were undone.
/// </summary>
public sealed class BuildHistory
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int MAX_STEPS = 200;

    private readonly List<Step> _steps = new();
    private int _index;

    public BuildHistory() => _steps.Add(Step.Of(new ModelData { Version = ModelSerializer.CURRENT_VERSION }));

    public bool CanUndo => _index > 0;
    public bool CanRedo => _index < _steps.Count - 1;

    /// <summary>The car as the history has it now.</summary>
    public ModelData Current => _steps[_index].Model;

    /// <summary>Adds the car after an action; an action that left the car as it was adds nothing.</summary>
    /// <returns>Whether a step was added.</returns>
    public bool Record(ModelData snapshot)
    {
        var step = Step.Of(snapshot);
        if (step.Payload.AsSpan().SequenceEqual(_steps[_index].Payload)) return false;
        _steps.RemoveRange(_index + 1, _steps.Count - _index - 1);
        _steps.Add(step);
        if (_steps.Count > MAX_STEPS) _steps.RemoveAt(0);
        _index = _steps.Count - 1;
        return true;
    }

    /// <summary>Steps back; the snapshot to restore, or null at the start.</summary>
    public ModelData? Undo() => CanUndo ? _steps[--_index].Model : null;

    /// <summary>Steps forward again; the snapshot to restore, or null when nothing was undone.</summary>
    public ModelData? Redo() => CanRedo ? _steps[++_index].Model : null;

    /// <summary>
    /// The car's save with the parts container where it comes to rest, so a car that is still sliding to the ground
    /// and the same car at rest are one snapshot.
    /// </summary>
    public static ModelData Snapshot(Car.Car car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var model = car.Save();
        model.Position = new SavedVector(car.SettledPartsPosition);
        return model;
    }

    /// <summary>The payload text of a model (position and parts, no id): equal texts are the same car.</summary>
    public static byte[] PayloadOf(ModelData model)
    {
        var writer = new CompactJsonWriter(256 + model.Items.Count * 160);
        ModelJson.WritePayload(new PackedModelData { Position = model.Position, Items = model.Items }, writer);
        return writer.WrittenSpan.ToArray();
    }

    private sealed record Step(ModelData Model, byte[] Payload)
    {
        public static Step Of(ModelData model) => new(model, PayloadOf(model));
    }
}
