using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Models;

/// <summary>
/// What one stored-model key holds, by key index: a model shown in the list, or a text this game cannot show
/// (a newer version, or one that does not read) kept exactly as found, or nothing (a missing or empty key).
/// </summary>
internal sealed class StoredModel
{
    public ModelData? Model { get; init; }

    /// <summary>The stored text of a model that is not listed, written back unchanged whenever keys move.</summary>
    public string? KeptText { get; init; }

    public bool IsEmpty => Model is null && KeptText is null;
}
