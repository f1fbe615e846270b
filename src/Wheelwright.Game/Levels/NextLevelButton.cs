using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>
/// The way on from a won level: a button that starts the first unlocked successor of the current level, shown
/// only while there is one. It follows the unlocks as they happen, so the level a win has just unlocked is
/// offered at once. Any result screen can carry one beside its own buttons.
/// </summary>
public sealed class NextLevelButton : Component
{
    public const string Caption = "Next level";

    private Button? _button;
    private Action<Signal>? _onUnlocked;

    /// <summary>Adds the button to a result screen's panel (as its main action unless told otherwise).</summary>
    public static NextLevelButton Create(Component panel, float width, float height, ButtonStyle style = ButtonStyle.Primary)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var button = panel.Button(Caption, null, style, "NextLevelButton").Size(width, height);
        return button.SceneObject.AddComponent<NextLevelButton>();
    }

    protected override void OnCreated()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.Clicked += PlayNext;
        _onUnlocked = _ => Refresh();
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.LevelUnlocked, _onUnlocked);
    }

    protected override void OnDestroyed()
    {
        if (_button is not null) _button.Clicked -= PlayNext;
        if (_onUnlocked is not null) World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.LevelUnlocked, _onUnlocked);
    }

    /// <summary>Shows the button exactly when the current level has an unlocked successor.</summary>
    public void Refresh() => SceneObject.SetActive(NextLevel() is not null);

    /// <summary>The first enabled, unlocked level among the current level's successors, or null.</summary>
    public static LevelData? NextLevel() =>
        LevelManager.GetCurrentLevelData()?.nextLevels?.FirstOrDefault(l => l.enabled && UserData.IsLevelUnlocked(l.levelId));

    public void PlayNext()
    {
        if (NextLevel() is { } next) LevelManager.Instance?.StartLevel(next.levelId);
    }
}
