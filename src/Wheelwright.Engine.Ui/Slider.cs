using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the track, or with the arrow keys
/// while focused (left/down lower it, right/up raise it, by <see cref="KeyStep"/>).
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    /// <summary>The value snaps to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Change per arrow key; 0 means a tenth of the range (1 for whole numbers).</summary>
    public float KeyStep { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        e.UseDragThreshold = false;
        SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnEndDrag(PointerEventData e) { }

    protected internal override bool OnNavigate(MoveDirection direction)
    {
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Value += direction is MoveDirection.Left or MoveDirection.Down ? -step : step;
        return true;
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    private (float X0, float X1, float Y, float Handle) Track(float scale)
    {
        var r = RectTransform.ScreenRect;
        float handle = MathF.Min(r.Height / 2, 14 * scale);
        return (r.X + handle, r.Right - handle, r.Y + r.Height / 2, handle);
    }

    private void SetFromPointer(Vector2 p)
    {
        var (x0, x1, _, _) = Track(RectTransform.Scale);
        NormalizedValue = x1 > x0 ? (p.X - x0) / (x1 - x0) : 0f;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var t = ctx.Theme;
        bool live = IsInteractable;
        var (x0, x1, y, handle) = Track(ctx.Scale);
        float th = ctx.Px(8);
        float hx = x0 + (x1 - x0) * NormalizedValue;
        ctx.FillRect(new Rect(x0 - handle / 2, y - th / 2, x1 - x0 + handle, th), live ? t.Track : t.Disabled, 4);
        ctx.FillRect(new Rect(x0 - handle / 2, y - th / 2, hx - x0 + handle / 2, th), live ? t.Accent : t.DisabledText, 4);
        ctx.Circle(new Vector2(hx, y), handle, live ? (IsHovered ? t.AccentHover : t.Text) : t.DisabledText);
        if (ShowsFocusRing) ctx.StrokeRect(new Rect(hx - handle - ctx.Px(4), y - handle - ctx.Px(4), 2 * handle + ctx.Px(8), 2 * handle + ctx.Px(8)), t.FocusRing, t.FocusRingThickness, handle / ctx.Scale + 4);
    }
}
