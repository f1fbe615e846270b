using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A screen or panel that shows and hides with a short transition. Notifications arrive in this order: show
/// started, shown (when the transition ends); hide started, hidden. A hidden view keeps its object active (so its
/// components keep running) but neither draws nor takes input; a view takes input only while fully shown.
/// Transitions run on unscaled time, so a view that stops the game clock still animates.
/// </summary>
public class View : Component
{
    private float _progress = 1f;
    private bool _stateSet;
    private ViewState _state = ViewState.Shown;

    public ViewTransition Transition { get; set; } = ViewTransition.Pop;

    /// <summary>Seconds the show transition takes.</summary>
    public float ShowDuration { get; set; } = UiTheme.Default.TransitionDuration;

    /// <summary>Seconds the hide transition takes.</summary>
    public float HideDuration { get; set; } = UiTheme.Default.TransitionDuration;

    /// <summary>The view is shown when it first appears in a scene; otherwise it starts hidden.</summary>
    public bool StartVisible { get; set; } = true;

    /// <summary>While shown, keyboard focus stays inside this view (dialogs).</summary>
    public bool Modal { get; set; }

    public ViewState State
    {
        get { EnsureStartState(); return _state; }
        private set => _state = value;
    }

    /// <summary>0 when fully hidden, 1 when fully shown; eased in between.</summary>
    public float Visibility => Ease(_progress);

    /// <summary>Drawn at all (shown or in a transition).</summary>
    public bool IsVisible => State != ViewState.Hidden;

    /// <summary>Fully shown: the only state that takes input.</summary>
    public bool IsShown => State == ViewState.Shown;

    public event Action? ShowStarted;
    public event Action? Shown;
    public event Action? HideStarted;
    public event Action? Hidden;

    protected override void OnCreated() => EnsureStartState();

    /// <summary>Starts showing; from a running hide it turns back from where that hide got to.</summary>
    public void Show()
    {
        EnsureStartState();
        if (State is ViewState.Shown or ViewState.Showing) return;
        State = ViewState.Showing;
        OnShowStarted();
        ShowStarted?.Invoke();
        if (ShowDuration <= 0) FinishShow();
    }

    /// <summary>Starts hiding; from a running show it turns back from where that show got to.</summary>
    public void Hide()
    {
        EnsureStartState();
        if (State is ViewState.Hidden or ViewState.Hiding) return;
        State = ViewState.Hiding;
        OnHideStarted();
        HideStarted?.Invoke();
        if (HideDuration <= 0) FinishHide();
    }

    /// <summary>Shows or hides at once, without a transition or notifications.</summary>
    public void SetVisibleInstantly(bool visible)
    {
        _stateSet = true;
        State = visible ? ViewState.Shown : ViewState.Hidden;
        _progress = visible ? 1f : 0f;
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (State == ViewState.Showing)
        {
            _progress = ShowDuration <= 0 ? 1f : MathF.Min(1f, _progress + dt / ShowDuration);
            if (_progress >= 1f - 1e-4f) FinishShow();
        }
        else if (State == ViewState.Hiding)
        {
            _progress = HideDuration <= 0 ? 0f : MathF.Max(0f, _progress - dt / HideDuration);
            if (_progress <= 1e-4f) FinishHide();
        }
    }

    /// <summary>Called as showing begins, before the notification.</summary>
    protected virtual void OnShowStarted() { }
    protected virtual void OnShown() { }
    protected virtual void OnHideStarted() { }

    /// <summary>Called once hidden, before the notification.</summary>
    protected virtual void OnHidden() { }

    /// <summary>The scale, offset (reference units) and opacity the transition gives the view now.</summary>
    internal (float Scale, Vector2 Offset, float Alpha) TransitionPose()
    {
        float v = Visibility, away = 1f - v;
        const float slide = 48f;
        return Transition switch
        {
            ViewTransition.None => (1f, Vector2.Zero, 1f),
            ViewTransition.Fade => (1f, Vector2.Zero, v),
            ViewTransition.Pop => (0.92f + 0.08f * v, Vector2.Zero, v),
            ViewTransition.SlideFromBottom => (1f, new Vector2(0, slide * away), v),
            ViewTransition.SlideFromTop => (1f, new Vector2(0, -slide * away), v),
            ViewTransition.SlideFromLeft => (1f, new Vector2(-slide * away, 0), v),
            ViewTransition.SlideFromRight => (1f, new Vector2(slide * away, 0), v),
            _ => (1f, Vector2.Zero, v),
        };
    }

    private void EnsureStartState()
    {
        if (_stateSet) return;
        _stateSet = true;
        _state = StartVisible ? ViewState.Shown : ViewState.Hidden;
        _progress = StartVisible ? 1f : 0f;
    }

    private void FinishShow()
    {
        _progress = 1f;
        State = ViewState.Shown;
        OnShown();
        Shown?.Invoke();
    }

    private void FinishHide()
    {
        _progress = 0f;
        State = ViewState.Hidden;
        OnHidden();
        Hidden?.Invoke();
    }

    // Ease-out cubic: quick to respond, soft to settle.
    private static float Ease(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
