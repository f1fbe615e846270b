using System.Text.Json;

namespace Wheelwright.Game.Core;

/// <summary>Appends each event as one line of JSON to a file: {"name", "time", "parameters"}.</summary>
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
            name = eventName,
            time = _clock.GetUtcNow().ToString("O"),
            parameters = parameters ?? new Dictionary<string, object>(),
        });
        lock (_gate) File.AppendAllText(FilePath, line + "\n");
    }
}
