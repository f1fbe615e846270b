using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>One hint panel: optionally pauses the game while it is on screen, and any tap closes it.</summary>
public sealed class TutorialView : Component
{
    public bool pauseGameOnShow;

    private View? _view;
    private long _shownFrame = -1;

    protected override void OnCreated()
    {
        _view = GetComponent<View>();
        if (_view is null) return;
        _view.ShowStarted += OnShowView;
        _view.HideStarted += OnHideView;
    }

    protected override void OnDestroyed()
    {
        if (_view is null) return;
        _view.ShowStarted -= OnShowView;
        _view.HideStarted -= OnHideView;
        // A hint closed by leaving the level must not leave the game paused.
        if (pauseGameOnShow && _view.IsVisible) Time.TimeScale = 1f;
    }

    public void OnShowView()
    {
        _shownFrame = Time.FrameCount;
        if (pauseGameOnShow) Time.TimeScale = 0f;
    }

    public void OnHideView()
    {
        if (pauseGameOnShow) Time.TimeScale = 1f;
    }

    protected override void OnUpdate()
    {
        // The press that made the hint appear does not also close it.
        if (_view is { IsVisible: true } && Time.FrameCount > _shownFrame && World.Input.PointerPressed) _view.Hide();
    }
}
