namespace Wheelwright.Game.CarSave;

/// <summary>A model in memory.</summary>
public sealed class ModelData
{
    /// <summary>Format version the model was read from; 5 for a model built from the live vehicle.</summary>
    public int Version { get; set; }

    /// <summary>Model id: a new lowercase hyphenated UUID on every save; null only when a stored text had none.</summary>
    public string? Id { get; set; }

    /// <summary>Local position of the vehicle's parts container when the model was saved.</summary>
    public SavedVector Position { get; set; } = new();

    /// <summary>Display name of the player who published the model; null for models saved on the device.</summary>
    public string? CreatorDisplayName { get; set; }

    /// <summary>The parts, in the vehicle's part order.</summary>
    public List<SavedItem> Items { get; set; } = [];
}
