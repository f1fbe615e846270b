using System.IO.Hashing;
using System.Text.Json;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// Turns models into the stored container text and back, reading every older text shape still found on
/// devices and in the gallery.
/// </summary>
public static class ModelSerializer
{
    /// <summary>The format version every writer uses.</summary>
    public const int CURRENT_VERSION = 5;

    // Texts written before version 5 stored part heights 0.47 below where the parts container puts them now.
    private const decimal LEGACY_HEIGHT_LIFT = 0.47m;

    /// <summary>
    /// Rounds the model in place (the caller's record keeps the rounded values), packs it and returns the
    /// container text, null members written.
    /// </summary>
    /// <exception cref="ArgumentException">A part is null, or a property value cannot be stored.</exception>
    public static string SerializeModel(ModelData modelData)
    {
        RoundModelData(modelData);
        return PackModel(modelData).ToJson();
    }

    /// <summary>
    /// Reads a model from any stored text shape. Versions 3 and 4 (containers), 2 (plain model) and missing,
    /// 0, 1 or negative (legacy) come back with every part lifted by 0.47; version 5 comes back as stored.
    /// </summary>
    /// <exception cref="UnsupportedModelVersion">The version is above <see cref="CURRENT_VERSION"/>; nothing else is read.</exception>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">The text or its payload does not have the shape of a model.</exception>
    /// <exception cref="FormatException">The compressed payload is not Base64.</exception>
    public static ModelData DeserializeModel(string modelJson)
    {
        ArgumentNullException.ThrowIfNull(modelJson);
        using JsonDocument document = ModelJson.ParseObject(modelJson);
        JsonElement root = document.RootElement;
        int version = ModelJson.ReadVersion(root);
        if (version > CURRENT_VERSION)
        {
            throw new UnsupportedModelVersion();
        }

        ModelData model;
        if (version >= 3)
        {
            model = UnpackModel(ModelJson.ReadContainer(root));
            if (version == CURRENT_VERSION)
            {
                return model;
            }
        }
        else if (version == 2)
        {
            model = ModelJson.ReadModelData(root);
        }
        else
        {
            model = ModelJson.ReadOldModelData(root).ToSavedData();
        }

        foreach (SavedItem item in model.Items)
        {
            item.Position.Y += LEGACY_HEIGHT_LIFT;
        }

        return model;
    }

    /// <summary>
    /// Builds the container of an already rounded model: version <see cref="CURRENT_VERSION"/>, the model's id
    /// and creator name, the compressed payload (position and parts, null members left out) and its hash.
    /// </summary>
    /// <exception cref="ArgumentException">A part is null, or a property value cannot be stored.</exception>
    public static ModelSavedData PackModel(ModelData modelData)
    {
        CheckModel(modelData);
        var payload = new PackedModelData { Position = modelData.Position, Items = modelData.Items };
        var writer = new CompactJsonWriter(256 + payload.Items.Count * 160);
        ModelJson.WritePayload(payload, writer);
        ReadOnlySpan<byte> payloadText = writer.WrittenSpan;
        return new ModelSavedData
        {
            Version = CURRENT_VERSION,
            Id = modelData.Id,
            CompressedModelData = StringCompressor.CompressUtf8(payloadText),
            CreatorDisplayName = modelData.CreatorDisplayName,
            ModelHash = HashText(payloadText),
        };
    }

    /// <summary>
    /// Decompresses and reads the payload of a container into a new model with the container's id, version
    /// (as stored) and creator name.
    /// </summary>
    /// <exception cref="InvalidDataException">The container has no payload, or the payload is not a model payload.</exception>
    /// <exception cref="FormatException">The payload is not Base64.</exception>
    /// <exception cref="JsonException">The payload is not JSON.</exception>
    public static ModelData UnpackModel(ModelSavedData modelSavedData)
    {
        ArgumentNullException.ThrowIfNull(modelSavedData);
        if (modelSavedData.CompressedModelData is null)
        {
            throw new InvalidDataException("The model text has no compressedModelData.");
        }

        byte[] payloadText = StringCompressor.DecompressToUtf8(modelSavedData.CompressedModelData);
        PackedModelData payload;
        try
        {
            using JsonDocument document = ModelJson.ParseObject(payloadText);
            payload = ModelJson.ReadPayload(document.RootElement);
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException($"compressedModelData: {error.Message}", error);
        }

        return new ModelData
        {
            Version = modelSavedData.Version,
            Id = modelSavedData.Id,
            Position = payload.Position,
            CreatorDisplayName = modelSavedData.CreatorDisplayName,
            Items = payload.Items,
        };
    }

    /// <summary>Rounds the model position, then each part's position and rotation in list order, in place.</summary>
    public static void RoundModelData(ModelData modelData)
    {
        CheckModel(modelData);
        RoundPosition(modelData.Position);
        foreach (SavedItem item in modelData.Items)
        {
            RoundPosition(item.Position);
            RoundRotation(item.Rotation);
        }
    }

    /// <summary>Rounds x, y and z in place with <see cref="RoundDecimal"/>.</summary>
    public static void RoundPosition(SavedVector itemPosition)
    {
        ArgumentNullException.ThrowIfNull(itemPosition);
        itemPosition.X = RoundDecimal(itemPosition.X);
        itemPosition.Y = RoundDecimal(itemPosition.Y);
        itemPosition.Z = RoundDecimal(itemPosition.Z);
    }

    /// <summary>Rounds x, y, z and w in place with <see cref="RoundDecimal"/>.</summary>
    public static void RoundRotation(SavedQuaternion savedQuaternion)
    {
        ArgumentNullException.ThrowIfNull(savedQuaternion);
        savedQuaternion.X = RoundDecimal(savedQuaternion.X);
        savedQuaternion.Y = RoundDecimal(savedQuaternion.Y);
        savedQuaternion.Z = RoundDecimal(savedQuaternion.Z);
        savedQuaternion.W = RoundDecimal(savedQuaternion.W);
    }

    /// <summary>
    /// Rounds to at most two fractional digits, half away from zero, with no trailing zeros and no negative
    /// zero: the value that the pattern "0.##" prints, read back (0.125 → 0.13, −0.125 → −0.13, 2.50 → 2.5).
    /// </summary>
    public static decimal RoundDecimal(decimal value)
    {
        decimal rounded = decimal.Round(value, 2, MidpointRounding.AwayFromZero);
        if (rounded == 0m)
        {
            return 0m;
        }

        // Dropping zero digits is exact, so the rounding mode of these steps does not matter.
        while (rounded.Scale > 0)
        {
            decimal shorter = decimal.Round(rounded, rounded.Scale - 1);
            if (shorter != rounded)
            {
                break;
            }

            rounded = shorter;
        }

        return rounded;
    }

    /// <summary>The hash text of a payload: XxHash128 (seed 0) as 32 lower-case hexadecimal digits.</summary>
    internal static string HashText(ReadOnlySpan<byte> payloadText) =>
        Convert.ToHexStringLower(XxHash128.Hash(payloadText));

    // Assigning null to a non-nullable member is still possible; say which one instead of failing deep inside.
    private static void CheckModel(ModelData modelData)
    {
        ArgumentNullException.ThrowIfNull(modelData);
        if (modelData.Position is null || modelData.Items is null)
        {
            throw new ArgumentException("A model needs a position and a part list.", nameof(modelData));
        }

        for (int i = 0; i < modelData.Items.Count; i++)
        {
            SavedItem? item = modelData.Items[i];
            if (item is null || item.Position is null || item.Rotation is null)
            {
                throw new ArgumentException($"Part {i} of the model is null or has no position or rotation.", nameof(modelData));
            }
        }
    }
}
