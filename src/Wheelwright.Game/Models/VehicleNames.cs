using Wheelwright.Engine;

namespace Wheelwright.Game.Models;

/// <summary>
/// The names players give their saved vehicles, kept in the preferences beside the stored vehicles and keyed by
/// the model's id, so the stored vehicle text stays exactly as it is and a name follows its vehicle wherever the
/// garage moves it when keys are compacted.
/// </summary>
public static class VehicleNames
{
    public const string KEY_PREFIX = "saved.models.name.";

    /// <summary>Longest name kept; longer input is cut.</summary>
    public const int MAX_LENGTH = 24;

    public static string Key(string modelId) => KEY_PREFIX + modelId;

    /// <summary>The name of a model, or null when it has none.</summary>
    public static string? Get(string? modelId)
    {
        if (string.IsNullOrEmpty(modelId)) return null;
        var prefs = PreferencesStore.Shared;
        string key = Key(modelId);
        if (!prefs.HasKey(key)) return null;
        var name = Clean(prefs.GetString(key));
        return name.Length > 0 ? name : null;
    }

    /// <summary>Names a model (trimmed, control characters dropped, cut to the longest name); a blank name removes it.</summary>
    public static void Set(string modelId, string? name)
    {
        ArgumentException.ThrowIfNullOrEmpty(modelId);
        var clean = Clean(name);
        if (clean.Length == 0) Delete(modelId);
        else PreferencesStore.Shared.SetString(Key(modelId), clean);
    }

    public static void Delete(string? modelId)
    {
        if (!string.IsNullOrEmpty(modelId)) PreferencesStore.Shared.DeleteKey(Key(modelId));
    }

    /// <summary>What a typed or stored name becomes: one line, no control characters, at most <see cref="MAX_LENGTH"/>.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var chars = name.Where(c => !char.IsControl(c)).ToArray();
        var text = new string(chars).Trim();
        return text.Length > MAX_LENGTH ? text[..MAX_LENGTH].TrimEnd() : text;
    }
}
