using Wheelwright.Engine;

namespace Wheelwright.Game.Levels;

/// <summary>One level of the catalogue, authored as a data asset (levels/ID.json).</summary>
public sealed class LevelData : IDataAsset
{
    [Required] public string levelId = "";
    public string leaderboardId = "";
    public bool enabled = true;
    [Required] public string scene = "";
    public LevelType levelType;
    public string levelTitle = "";
    public string levelDescription = "";

    /// <summary>Card picture, a file under assets/ (PNG).</summary>
    public string levelImage = "";
    public List<LevelData>? nextLevels = new();

    public override string ToString() => levelId;
}
