using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>The game's one entry point for analytics events.</summary>
public static class Analytics
{
    private static readonly WorldLocal<IAnalyticsRecorder> Recorders = new();

    /// <summary>The current world's recorder; events are dropped until start-up sets one.</summary>
    public static IAnalyticsRecorder? Recorder
    {
        get => Recorders.Value;
        set => Recorders.Value = value;
    }

    public static void Record(string eventName, Dictionary<string, object>? parameters = null) =>
        Recorder?.Record(eventName, parameters);
}
