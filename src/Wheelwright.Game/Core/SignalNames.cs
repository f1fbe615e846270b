namespace Wheelwright.Game.Core;

/// <summary>
/// Every stream of the signal bus the game's code sends or receives. Categories are case-sensitive:
/// "game" and "Game" are different streams.
/// </summary>
public static class SignalNames
{
    public const string GameCategory = "game";
    public const string GameCategoryUpper = "Game";
    public const string BuildUiCategory = "BuildUI";

    // "game" / …
    public const string LevelInventoryLoaded = "levelInventoryLoaded";
    public const string InventoryGiftsLoaded = "InventoryGiftsLoaded";
    public const string LeaderboardResetCompleted = "LeaderboardResetCompleted";
    public const string PlayerDataLoaded = "playerDataLoaded";
    public const string LevelUnlocked = "LevelUnlocked";
    public const string LeaderboardsNextResetLoaded = "LeaderboardsNextResetLoaded";
    public const string LeaderboardReset = "LeaderboardReset";

    // "BuildUI" / …
    public const string CarPartPropertiesChanged = "CarPartPropertiesChanged";

    // "Game" / …
    public const string TriggerBoostersStart = "TriggerBoostersStart";
    public const string ShowModelVoteDialog = "ShowModelVoteDialog";
    public const string PlayerNameChanged = "PlayerNameChanged";
    public const string QuestCompleted = "QuestCompleted";
    public const string ShowLeaderboard = "ShowLeaderboard";
    public const string CoinsChanged = "CoinsChanged";
    public const string ShowExitConfirmation = "ShowExitConfirmation";
    public const string ModelLoaded = "ModelLoaded";
    public const string ShopItemsChanged = "ShopItemsChanged";
}
