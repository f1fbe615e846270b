using System.Numerics;

namespace Wheelwright.Game.CarSave.Old;

/// <summary>A placed part in the oldest model texts: float coordinates, no settings.</summary>
public sealed class SavedItem
{
    /// <summary>The part's catalogue id.</summary>
    public string? ItemId { get; set; }

    /// <summary>The part's local position.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The part's local rotation; unrotated when a text had none.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Converts to a current part: coordinates rounded to seven significant digits, no settings.</summary>
    /// <exception cref="OverflowException">A coordinate is too large for a decimal.</exception>
    public CarSave.SavedItem ToSavedItem() => new()
    {
        ItemId = ItemId,
        Position = new SavedVector(Position),
        Rotation = new SavedQuaternion(Rotation),
        Properties = null,
    };
}
