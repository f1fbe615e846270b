namespace Wheelwright.Game.Core;

/// <summary>Where named analytics events with their parameters go.</summary>
public interface IAnalyticsRecorder
{
    void Record(string eventName, IReadOnlyDictionary<string, object>? parameters);
}
