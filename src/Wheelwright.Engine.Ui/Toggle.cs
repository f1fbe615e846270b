using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// An on/off switch: a tick box, a sliding switch or a round option of a <see cref="ToggleGroup"/>, with its
/// caption in a child label. A click or Enter/Space flips it; in a group that allows no switch-off, the option
/// that is on stays on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleStyle Style { get; set; } = ToggleStyle.Checkbox;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group that makes this toggle exclusive with others, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Remove(this);
            _group = value;
            if (IsActiveAndEnabled) Join();
        }
    }

    /// <summary>Raised with the new value whenever it changes (also when the group turns this one off).</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (the group still turns the others off).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnabled() => Join();
    protected override void OnDisabled() => _group?.Remove(this);

    public void OnPointerClick(PointerEventData e) => Flip();
    protected internal override void OnSubmit() => Flip();

    private void Flip()
    {
        if (!IsInteractable) return;
        Ui.PlayClick();
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.OnToggleOn(this);
        if (notify) ValueChanged?.Invoke(value);
    }

    private void Join()
    {
        if (_group is null) return;
        _group.Add(this);
        if (_isOn) _group.OnToggleOn(this);
    }

    /// <summary>The indicator's square or pill at the left of the rectangle, in device pixels.</summary>
    private Rect Indicator(UiDrawContext ctx)
    {
        var r = RectTransform.ScreenRect;
        float h = MathF.Min(r.Height, ctx.Px(28));
        float w = Style == ToggleStyle.Switch ? h * 1.8f : h;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, w, h);
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var t = ctx.Theme;
        bool live = IsInteractable;
        var box = Indicator(ctx);
        var on = live ? t.Accent : t.DisabledText;
        var off = live ? (IsHovered ? t.ControlHover : t.Control) : t.Disabled;
        float units = box.Height / ctx.Scale;
        switch (Style)
        {
            case ToggleStyle.Switch:
                ctx.FillRect(box, _isOn ? on : off, units / 2);
                float knob = box.Height * 0.38f;
                float cx = _isOn ? box.Right - box.Height / 2 : box.X + box.Height / 2;
                ctx.Circle(new Vector2(cx, box.Y + box.Height / 2), knob, live ? t.Text : t.DisabledText);
                break;
            case ToggleStyle.Radio:
                ctx.Circle(box.Center, box.Height / 2, _isOn ? on : off);
                ctx.Circle(box.Center, box.Height / 2 - ctx.Px(3), live ? t.Track : t.Disabled);
                if (_isOn) ctx.Circle(box.Center, box.Height * 0.24f, on);
                break;
            default:
                ctx.FillRect(box, _isOn ? on : off, 6);
                if (_isOn) ctx.FillRect(box.Inset(box.Height * 0.28f), live ? t.OnAccent : t.Disabled, 3);
                break;
        }
        if (ShowsFocusRing)
        {
            float o = ctx.Px(t.FocusRingOffset);
            var ring = new Rect(box.X - o, box.Y - o, box.Width + 2 * o, box.Height + 2 * o);
            ctx.StrokeRect(ring, t.FocusRing, t.FocusRingThickness, (Style == ToggleStyle.Checkbox ? 6 : units / 2) + t.FocusRingOffset);
        }
    }
}
