using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelwright.Game.Driving.Input;

/// <summary>
/// Scripted driver input: a JSON list of {"t", "throttle", "steer", "boost", "fire"}, each entry held until the
/// next; missing members are 0 or false, throttle and steer are clamped to −1 … 1.
/// </summary>
public sealed class DriveScript
{
    private readonly DriveScriptStep[] _steps;

    public DriveScript(IEnumerable<DriveScriptStep> steps) => _steps = steps.OrderBy(s => s.t).ToArray();

    public IReadOnlyList<DriveScriptStep> Steps => _steps;

    /// <exception cref="FormatException">The text is not such a list; the message says where.</exception>
    public static DriveScript Parse(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException ex) { throw new FormatException($"the input file is not valid JSON: {ex.Message}", ex); }
        if (root is not JsonArray list) throw new FormatException("the input file must hold a JSON list of steps");
        var steps = new List<DriveScriptStep>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject o) throw new FormatException($"step {i + 1} is not an object");
            // Steps at a "frame" are the player's pointer and keys, played by the UI session beside this script.
            if (o.ContainsKey("frame"))
            {
                if (o.ContainsKey("t")) throw new FormatException($"step {i + 1} has both \"t\" and \"frame\"");
                continue;
            }
            try
            {
                steps.Add(new DriveScriptStep(
                    o["t"]?.GetValue<double>() ?? throw new FormatException($"step {i + 1} has no \"t\""),
                    Math.Clamp(o["throttle"]?.GetValue<float>() ?? 0f, -1f, 1f),
                    Math.Clamp(o["steer"]?.GetValue<float>() ?? 0f, -1f, 1f),
                    o["boost"]?.GetValue<bool>() ?? false,
                    o["fire"]?.GetValue<bool>() ?? false));
            }
            catch (InvalidOperationException ex) { throw new FormatException($"step {i + 1}: {ex.Message}", ex); }
        }
        return new DriveScript(steps);
    }

    /// <summary>The entry in force at <paramref name="seconds"/>; all zero before the first.</summary>
    public DriveScriptStep At(double seconds)
    {
        var current = new DriveScriptStep(0, 0, 0, false, false);
        foreach (var step in _steps)
        {
            if (step.t > seconds) break;
            current = step;
        }
        return current;
    }
}
