using System.Buffers.Binary;
using System.Text.Json;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Models;

/// <summary>
/// A vehicle shared as text: the stored model text itself. A pasted code comes from outside the game, so it is
/// bounded and checked part by part before anything is saved or built from it.
/// </summary>
public static class ModelCode
{
    /// <summary>Longest code accepted, in characters; a vehicle of a few hundred parts needs a fraction of it.</summary>
    public const int MAX_CODE_LENGTH = 32 * 1024;

    /// <summary>Largest payload the code may say it unpacks to, so a small code cannot inflate into a huge one.</summary>
    public const int MAX_PAYLOAD_BYTES = 1024 * 1024;

    public const int MAX_PARTS = 500;

    /// <summary>Farthest a part may stand from the vehicle's origin on any axis.</summary>
    public const decimal MAX_COORDINATE = 100m;

    public const string NotAModelMessage = "The clipboard does not hold a vehicle code.";
    public const string NewerVersionMessage = "This vehicle code comes from a newer version of the game.";
    public const string UnknownPartsMessage = "This vehicle code uses parts this game does not have.";

    /// <summary>The code of a model: its stored text.</summary>
    public static string Write(ModelData modelData) => ModelSerializer.SerializeModel(modelData);

    /// <summary>
    /// Reads a pasted code. On failure <paramref name="problem"/> holds the message for the player and nothing
    /// has been changed. Parts are checked against <paramref name="catalogue"/> when one is given.
    /// </summary>
    public static bool TryRead(string? text, ItemsManager? catalogue, out ModelData? modelData, out string problem)
    {
        modelData = null;
        problem = NotAModelMessage;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MAX_CODE_LENGTH) return false;
        text = text.Trim();
        if (!PayloadIsBounded(text)) return false;

        ModelData model;
        try
        {
            model = ModelSerializer.DeserializeModel(text);
        }
        catch (UnsupportedModelVersion)
        {
            problem = NewerVersionMessage;
            return false;
        }
        catch (Exception ex) when (IsBadText(ex))
        {
            return false;
        }

        if (model.Position is null || model.Items is null || model.Items.Count > MAX_PARTS || !InRange(model.Position)) return false;
        foreach (var item in model.Items)
        {
            if (item is null || string.IsNullOrEmpty(item.ItemId) || item.Position is null || item.Rotation is null) return false;
            if (!InRange(item.Position) || item.Rotation.ToQuaternion().LengthSquared() < 1e-6f) return false;
            if (catalogue is null) continue;
            if (catalogue.GetItemById(item.ItemId) is not { } record)
            {
                problem = UnknownPartsMessage;
                return false;
            }
            if (record.itemTemplate?.GetComponent<WheelMotorProperties>() is null) continue;
            try { WheelProperties.Validate(item.Properties); }
            catch (FormatException) { return false; }
        }
        modelData = model;
        problem = "";
        return true;
    }

    /// <summary>The errors a stored or pasted text that is not a model raises while it is read.</summary>
    internal static bool IsBadText(Exception ex) =>
        ex is JsonException or InvalidDataException or FormatException or ArgumentException or OverflowException or InvalidOperationException;

    // The packed payload starts with its unpacked length; a container that claims too much is refused unread.
    private static bool PayloadIsBounded(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            // A newer format is left to the reader, which names it as such.
            if (document.RootElement.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number
                && (!version.TryGetInt32(out int v) || v > ModelSerializer.CURRENT_VERSION)) return true;
            if (!document.RootElement.TryGetProperty("compressedModelData", out var packed) || packed.ValueKind != JsonValueKind.String) return true;
            var bytes = Convert.FromBase64String(packed.GetString()!);
            if (bytes.Length < 4) return false;
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
            return length is >= 0 and <= MAX_PAYLOAD_BYTES;
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            return false;
        }
    }

    private static bool InRange(SavedVector v) =>
        Math.Abs(v.X) <= MAX_COORDINATE && Math.Abs(v.Y) <= MAX_COORDINATE && Math.Abs(v.Z) <= MAX_COORDINATE;
}
