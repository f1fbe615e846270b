using System.Globalization;
using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>The player's fastest winning run of each level on this device, kept in the preferences in milliseconds.</summary>
public static class BestTimes
{
    private static PreferencesStore Store => PreferencesStore.Shared;
    private static string Key(string levelId) => "level." + levelId + ".bestTimeMs";

    /// <summary>The best time of the level, or null when it was never won (or the stored value is not a time).</summary>
    public static TimeSpan? Get(string levelId)
    {
        long ms = Store.GetInt(Key(levelId), 0);
        return ms > 0 ? TimeSpan.FromMilliseconds(ms) : null;
    }

    /// <summary>Keeps the better of the stored time and <paramref name="time"/>; true when the new time is the best.</summary>
    public static bool Record(string levelId, TimeSpan time)
    {
        // A run of no length is no time; the store keeps whole milliseconds.
        long ms = (long)Math.Round(time.TotalMilliseconds);
        if (ms <= 0 || ms > int.MaxValue) return false;
        if (Get(levelId) is { } best && best.TotalMilliseconds <= ms) return false;
        Store.SetInt(Key(levelId), (int)ms);
        Store.Save();
        return true;
    }

    /// <summary>"Best 0:09.87": minutes, seconds and hundredths.</summary>
    public static string Format(TimeSpan time) =>
        string.Create(CultureInfo.InvariantCulture, $"Best {(int)time.TotalMinutes}:{time.Seconds:00}.{time.Milliseconds / 10:00}");
}
