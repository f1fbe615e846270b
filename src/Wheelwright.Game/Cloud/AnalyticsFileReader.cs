using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// Reads the analytics file line by line from a byte position while the game may still append to it: only lines
/// that end in a line break count, so a line being written is left for the next read.
/// </summary>
internal static class AnalyticsFileReader
{
    /// <summary>The parameter that carries each event's id to the backend, so a batch sent twice can be told apart.</summary>
    public const string EventIdParameter = "eventId";

    private const int ChunkBytes = 64 * 1024;

    /// <summary>Up to <paramref name="maxEvents"/> events from <paramref name="position"/> on.</summary>
    public static AnalyticsBatch Read(string path, long position, int maxEvents)
    {
        var events = new List<AnalyticsBatch.Line>();
        var unreadable = new List<string>();
        foreach (var (line, end) in Lines(path, position))
        {
            if (line.Trim().Length > 0)
            {
                if (Parse(line) is { } e) events.Add(new AnalyticsBatch.Line(e.Id, e.Event, end));
                else unreadable.Add(line);
            }
            position = end;
            if (events.Count == maxEvents) break;
        }
        return new AnalyticsBatch(events, position, unreadable);
    }

    /// <summary>The byte position just after the line with id <paramref name="id"/>, or 0 when no line has it.</summary>
    public static long PositionAfter(string path, string id)
    {
        foreach (var (line, end) in Lines(path, 0))
            if (LineId(line) == id) return end;
        return 0;
    }

    /// <summary>Complete lines (blank ones too) from <paramref name="position"/> on, each with the position after its line break.</summary>
    private static IEnumerable<(string Line, long End)> Lines(string path, long position)
    {
        if (!File.Exists(path)) yield break;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (position > stream.Length) yield break;
        stream.Position = position;
        var pending = new MemoryStream();
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            int start = 0;
            for (int i = 0; i < read; i++)
            {
                if (chunk[i] != (byte)'\n') continue;
                pending.Write(chunk, start, i - start);
                position += pending.Length + 1;
                var line = Encoding.UTF8.GetString(pending.GetBuffer(), 0, (int)pending.Length).TrimEnd('\r');
                pending.SetLength(0);
                start = i + 1;
                yield return (line, position);
            }
            pending.Write(chunk, start, read - start);
        }
    }

    private static (string Id, AnalyticsEvent Event)? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                return null;
            DateTimeOffset? time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(t.GetString(), out var parsed) ? parsed : null;
            var id = LineId(root, line);
            var parameters = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (root.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object)
                foreach (var member in p.EnumerateObject()) parameters[member.Name] = member.Value.Clone();
            parameters.TryAdd(EventIdParameter, JsonSerializer.SerializeToElement(id));
            return (id, new AnalyticsEvent(name.GetString()!, time, parameters));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? LineId(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? LineId(doc.RootElement, line) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Lines written before events carried ids are named by a hash of their text.
    private static string LineId(JsonElement root, string line) =>
        root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } text
            ? text
            : "line-" + Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(line)));
}
