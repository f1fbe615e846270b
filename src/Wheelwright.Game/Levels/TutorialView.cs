using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// One hint panel: optionally pauses the game while it is on screen, and any tap closes it. A hint that pauses the
/// game also closes with Enter, Space or Esc, before anything else hears the key: with the game stopped, a keyboard
/// player has nothing else those keys could be for.
/// </summary>
public sealed class TutorialView : Component
{
    public bool pauseGameOnShow;

    /// <summary>Keys that close a hint which pauses the game.</summary>
    public static readonly Key[] CloseKeys = [Key.Enter, Key.Space, Key.Escape];

    private View? _view;
    private long _shownFrame = -1;
    private Func<Key, bool>? _keyTaker;

    protected override void OnCreated()
    {
        _view = GetComponent<View>();
        if (_view is null) return;
        _view.ShowStarted += OnShowView;
        _view.HideStarted += OnHideView;
    }

    protected override void OnEnabled()
    {
        _keyTaker ??= TakeKey;
        UiSystem.For(World).Keys.Add(KeyRouter.Selection, _keyTaker);
    }

    protected override void OnDisabled()
    {
        if (_keyTaker is not null) UiSystem.Existing(World)?.Keys.Remove(_keyTaker);
    }

    private bool TakeKey(Key key)
    {
        if (!pauseGameOnShow || _view is not { IsVisible: true } || Time.FrameCount <= _shownFrame || !CloseKeys.Contains(key)) return false;
        _view.Hide();
        return true;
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
