using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>The level catalogue and the current level; lives in the shared "Common" object.</summary>
public sealed class LevelManager : SingletonComponent<LevelManager>
{
    public List<LevelData> levels = new();
    public string currentLevelId = "";

    public static string GetCurrentLevelId() => Instance?.currentLevelId ?? "";
    public static LevelData? GetCurrentLevelData() => Instance?.GetLevelById(Instance.currentLevelId);

    public LevelData? GetLevelById(string levelId) => levels.FirstOrDefault(l => string.Equals(l.levelId, levelId, StringComparison.Ordinal));

    public List<LevelData> GetLevelsByType(LevelType levelType) => levels.Where(l => l.enabled && l.levelType == levelType).ToList();

    /// <summary>Makes the level current and loads its scene.</summary>
    public void StartLevel(string levelId)
    {
        var level = GetLevelById(levelId) ?? throw new ArgumentException($"No level with id '{levelId}'.", nameof(levelId));
        currentLevelId = levelId;
        SceneLoader.Load(World, level.scene);
        Analytics.Record("startLevel", new() { ["levelName"] = currentLevelId });
    }

    /// <summary>Unlocks the successors of the current level and tells every card.</summary>
    public void UnlockNextLevels()
    {
        var level = GetLevelById(currentLevelId) ?? throw new InvalidOperationException($"The current level '{currentLevelId}' is not in the catalogue.");
        if (level.nextLevels is null) return;
        foreach (var next in level.nextLevels)
        {
            UserData.UnlockLevel(next.levelId);
            World.Signals.Send(SignalNames.GameCategory, SignalNames.LevelUnlocked, next.levelId);
        }
    }
}
