using System.Text.Json;

namespace Wheelwright.Game.Core;

/// <summary>
/// Appends each event as one line of JSON to a file: {"id", "name", "time", "parameters"}. The id is unique per
/// event, so the uploader can tell which lines the backend already has.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsRecorder
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;

    public JsonLinesAnalytics(string filePath, TimeProvider? clock = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
    }

    public string FilePath { get; }

    public void Record(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        var line = JsonSerializer.Serialize(new
        {
            id = Guid.CreateVersion7().ToString("N"),
            name = eventName,
            time = _clock.GetUtcNow().ToString("O"),
            parameters = parameters ?? new Dictionary<string, object>(),
        });
        lock (_gate) File.AppendAllText(FilePath, line + "\n");
    }

    /// <summary>
    /// Empties the file when it is still exactly <paramref name="length"/> bytes long, that is when nothing was
    /// recorded since the caller read that far; the check and the cut happen under the recording lock.
    /// </summary>
    public bool TruncateIfLength(long length)
    {
        lock (_gate)
        {
            var file = new FileInfo(FilePath);
            if (!file.Exists || file.Length != length) return false;
            using (new FileStream(FilePath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite)) { }
            return true;
        }
    }
}
