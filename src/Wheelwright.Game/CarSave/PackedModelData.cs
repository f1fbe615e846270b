namespace Wheelwright.Game.CarSave;

/// <summary>The part of a model that is compressed into a container: its position and its parts.</summary>
public sealed class PackedModelData
{
    /// <summary>Local position of the vehicle's parts container.</summary>
    public SavedVector Position { get; set; } = new();

    /// <summary>The parts, in order.</summary>
    public List<SavedItem> Items { get; set; } = [];
}
