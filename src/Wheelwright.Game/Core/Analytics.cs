namespace Wheelwright.Game.Core;

/// <summary>The game's one entry point for analytics events.</summary>
public static class Analytics
{
    /// <summary>The active recorder; events are dropped until start-up sets one.</summary>
    public static IAnalyticsRecorder? Recorder { get; set; }

    public static void Record(string eventName, Dictionary<string, object>? parameters = null) =>
        Recorder?.Record(eventName, parameters);
}
