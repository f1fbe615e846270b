using System.Numerics;

namespace Wheelwright.Game.CarSave.Old;

/// <summary>A model in the oldest texts, which carry no version, no creator name and no part settings.</summary>
public sealed class OldModelData
{
    /// <summary>The model id.</summary>
    public string? Id { get; set; }

    /// <summary>Local position of the parts container.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The parts, in order.</summary>
    public List<SavedItem> Items { get; set; } = [];

    /// <summary>
    /// Converts to a current model of version <see cref="ModelSerializer.CURRENT_VERSION"/>, so that loading it
    /// does not recompute the steering wheels.
    /// </summary>
    /// <exception cref="OverflowException">A coordinate is too large for a decimal.</exception>
    public ModelData ToSavedData() => new()
    {
        Version = ModelSerializer.CURRENT_VERSION,
        Id = Id,
        Position = new SavedVector(Position),
        CreatorDisplayName = null,
        Items = Items.Select(item => item.ToSavedItem()).ToList(),
    };
}
