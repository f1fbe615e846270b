namespace Wheelwright.Game.CarSave;

/// <summary>
/// The stored container of a model: the text kept in the preferences store and the display properties of a
/// gallery item. Keys in order: "version", "id", "compressedModelData", "creatorDisplayName", "modelHash".
/// </summary>
public sealed class ModelSavedData
{
    /// <summary>Format version; always <see cref="ModelSerializer.CURRENT_VERSION"/> when written.</summary>
    public int Version { get; set; }

    /// <summary>The model id.</summary>
    public string? Id { get; set; }

    /// <summary>The packed payload, compressed and encoded by <see cref="StringCompressor.CompressString"/>.</summary>
    public string? CompressedModelData { get; set; }

    /// <summary>Display name of the publisher; null for models saved on the device.</summary>
    public string? CreatorDisplayName { get; set; }

    /// <summary>32 lower-case hexadecimal digits: the 128-bit hash of the uncompressed payload text.</summary>
    public string? ModelHash { get; set; }

    /// <summary>Reads a container text. Unknown keys are ignored; missing keys leave their defaults.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">The text is not a container object or a member has the wrong type.</exception>
    public static ModelSavedData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return ModelJson.ReadContainer(json);
    }

    /// <summary>The compact container text, null members written.</summary>
    public string ToJson() => ModelJson.WriteContainer(this);
}
