using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>
/// Stops game time while the pause view on its object is shown: time stops as the view starts showing and runs
/// again once it is fully hidden. In a level, Esc opens it when nothing above the screen takes the press (an open
/// dialog, the part menu); Esc on the open view closes it, through its close-on-escape. Leaving the scene while
/// paused gives the next scene a running clock.
/// </summary>
public sealed class PauseGameDialog : Component
{
    /// <summary>Esc opens the view when nothing else is open.</summary>
    public bool openOnEscape = true;

    private View? _view;
    private bool _paused;
    private Func<Key, bool>? _keyTaker;

    public View? View => _view;

    protected override void OnFirstFrame()
    {
        _view = GetComponent<View>() ?? throw new InvalidOperationException($"The pause dialog '{SceneObject.Name}' has no view.");
        _view.ShowStarted += Pause;
        _view.Hidden += Resume;
    }

    protected override void OnEnabled()
    {
        _keyTaker ??= TakeKey;
        UiSystem.For(World).Keys.Add(KeyRouter.Screen, _keyTaker);
    }

    private bool TakeKey(Key key)
    {
        if (key != Key.Escape || !openOnEscape || _view is null || _view.State != ViewState.Hidden) return false;
        _view.Show();
        return true;
    }

    protected override void OnDisabled()
    {
        if (_keyTaker is not null) UiSystem.Existing(World)?.Keys.Remove(_keyTaker);
        if (_paused) Resume();
    }

    protected override void OnDestroyed()
    {
        if (_view is null) return;
        _view.ShowStarted -= Pause;
        _view.Hidden -= Resume;
    }

    private void Pause()
    {
        _paused = true;
        Time.TimeScale = 0f;
    }

    private void Resume()
    {
        _paused = false;
        Time.TimeScale = 1f;
    }
}
