using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The UI of one level: the win menu, the quest score dialog, the hand-over to the leaderboard view, and the overlay that blocks all
/// input while an advert plays. Found by a scene search; each level scene has one.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>The win view.</summary>
    public View? winMenu;

    /// <summary>What a won quest shows instead of the win menu.</summary>
    public Levels.QuestScoreDialog? questScoreDialog;

    /// <summary>Covers the whole UI and swallows the pointer while active.</summary>
    public SceneObject? DisableUiOverlay;

    /// <summary>The first UI manager in the loaded scenes, or null.</summary>
    public static UiManager? Instance() => GameWorld.Current?.FindFirst<UiManager>();

    protected override void OnEnabled()
    {
        GameEvents.AdStarted += DisableInput;
        GameEvents.AdFinished += EnableInput;
    }

    protected override void OnDisabled()
    {
        GameEvents.AdStarted -= DisableInput;
        GameEvents.AdFinished -= EnableInput;
    }

    public void ShowWinMenu() => winMenu?.Show();

    public void HideWinMenu() => winMenu?.Hide();

    /// <summary>Fills the quest score dialog with the run's stats, then opens it with "Game"/"QuestCompleted".</summary>
    public void ShowQuestScoreDialog(Levels.GameStats gameStats)
    {
        questScoreDialog?.SetGameStats(gameStats);
        World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.QuestCompleted);
    }

    /// <summary>Opens the leaderboard view, which listens for "Game"/"ShowLeaderboard".</summary>
    public void ShowLeaderboard() => World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowLeaderboard);

    public void DisableInput()
    {
        if (DisableUiOverlay.Exists()) DisableUiOverlay.SetActive(true);
    }

    public void EnableInput()
    {
        if (DisableUiOverlay.Exists()) DisableUiOverlay.SetActive(false);
    }
}
