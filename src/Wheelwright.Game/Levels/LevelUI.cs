using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>Switches a level's panels between building (build view and part drawer) and driving (drive view).</summary>
public sealed class LevelUI : Component
{
    public SceneObject? BuildView;
    public SceneObject? DriveView;
    public SceneObject? InventoryDrawer;

    /// <summary>Offered in build mode of quest levels only.</summary>
    public SceneObject? LeaderboardButton;

    public void ShowBuildView()
    {
        BuildView?.SetActive(true);
        DriveView?.SetActive(false);
        InventoryDrawer?.SetActive(true);
        LeaderboardButton?.SetActive(GameManager.Instance() is { isQuest: true });
        GlobalUiManager.Instance?.ShowTopBarPanel();
    }

    public void ShowDriveView()
    {
        BuildView?.SetActive(false);
        DriveView?.SetActive(true);
        InventoryDrawer?.SetActive(false);
        GlobalUiManager.Instance?.HideTopBarPanel();
    }
}
