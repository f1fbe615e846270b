using Wheelwright.Engine;

namespace Wheelwright.Game.Levels;

/// <summary>A grid of level cards of one kind, rebuilt from the catalogue.</summary>
public sealed class LevelsContainer : Component
{
    public Transform? LevelsGrid;
    public LevelType LevelType;

    /// <summary>The card, an object template carrying a <see cref="LevelSelector"/>.</summary>
    public SceneObject? cardTemplate;

    public bool LoadOnStartup = true;

    protected override void OnFirstFrame()
    {
        if (LoadOnStartup) LoadLevels();
    }

    public void LoadLevels()
    {
        if (LevelsGrid is null || cardTemplate is null) return;
        // Old cards go at once, so the grid never shows a level twice.
        foreach (var child in LevelsGrid.Children.ToList()) child.SceneObject.Destroy();
        if (LevelManager.Instance is not { } manager) return;
        foreach (var level in manager.GetLevelsByType(LevelType))
        {
            var card = World.Instantiate(cardTemplate, LevelsGrid);
            card.GetComponentInHierarchy<LevelSelector>()?.LoadLevelData(level);
        }
    }
}
