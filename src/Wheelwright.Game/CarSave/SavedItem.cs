namespace Wheelwright.Game.CarSave;

/// <summary>One placed part of a model.</summary>
public sealed class SavedItem
{
    /// <summary>The part's catalogue id; null only when a stored text had none.</summary>
    public string? ItemId { get; set; }

    /// <summary>The part's local position inside the vehicle's parts container.</summary>
    public SavedVector Position { get; set; } = new();

    /// <summary>
    /// The part's local rotation inside the parts container. A stored part without a rotation reads as
    /// unrotated, never as the all-zero quaternion, which is no rotation at all.
    /// </summary>
    public SavedQuaternion Rotation { get; set; } = SavedQuaternion.Identity;

    /// <summary>Per-part settings (wheels only); null for parts without settings.</summary>
    public SavedItemProperties? Properties { get; set; }
}
