using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>
/// Stops game time while the pause view on its object is shown: time stops as the view starts showing and runs
/// again once it is fully hidden. In a level, Esc opens it when no dialog is open (Esc on the open view closes
/// it, through its close-on-escape). Leaving the scene while paused gives the next scene a running clock.
/// </summary>
public sealed class PauseGameDialog : Component
{
    /// <summary>Esc opens the view when nothing else is open.</summary>
    public bool openOnEscape = true;

    private View? _view;
    private bool _paused;

    public View? View => _view;

    protected override void OnFirstFrame()
    {
        _view = GetComponent<View>() ?? throw new InvalidOperationException($"The pause dialog '{SceneObject.Name}' has no view.");
        _view.ShowStarted += Pause;
        _view.Hidden += Resume;
    }

    protected override void OnUpdate()
    {
        if (!openOnEscape || _view is null || !World.Input.WasKeyPressed(Key.Escape)) return;
        if (_view.State != ViewState.Hidden || AnyDialogOpen()) return;
        _view.Show();
    }

    protected override void OnDisabled()
    {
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

    /// <summary>A popup or another modal view (settings) is on screen, so Esc belongs to it.</summary>
    private bool AnyDialogOpen()
    {
        var ui = UiSystem.For(World);
        if (ui.KeyboardCaptured || ui.Popups.Open.Count > 0) return true;
        foreach (var view in World.FindAll<View>())
            if (view.Modal && view.IsVisible && !ReferenceEquals(view, _view)) return true;
        return false;
    }
}
