using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>Which levels are unlocked on this device, and the current level id, in the preferences store.</summary>
public static class UserData
{
    private const string CurrentLevelKey = "currentLevel";

    private static PreferencesStore Store => PreferencesStore.Shared;
    private static string UnlockKey(string levelId) => "level." + levelId + ".unlocked";

    public static bool IsLevelUnlocked(string levelId) => Store.GetInt(UnlockKey(levelId), 0) == 1;

    public static void UnlockLevel(string levelId)
    {
        Store.SetInt(UnlockKey(levelId), 1);
        Store.Save();
    }

    public static string GetCurrentLevel() => Store.GetString(CurrentLevelKey, "");

    public static void SetCurrentLevel(string currentLevel)
    {
        Store.SetString(CurrentLevelKey, currentLevel);
        Store.Save();
    }

    public static string CurrentLevel
    {
        get => GetCurrentLevel();
        set => SetCurrentLevel(value);
    }
}
