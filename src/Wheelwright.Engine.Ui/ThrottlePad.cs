using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// An on-screen pad that turns a press into axis values. The pointer is taken relative to the pad's pivot in
/// reference units, up positive. Which axes have names decides the form: only horizontal gives ±multiplier by
/// side outside the dead zone; both make a four-way pad (the angle from +X picks forward 45°–135°, left
/// 135°–225°, backward 225°–315°, else right, tested in that order); only vertical gives y ÷ half the height ×
/// multiplier, unlimited, so a finger beyond the edge gives more. Inside the dead zone (its edge included) the
/// output is zero, and releasing always zeroes it. The two fill images show forward and backward throttle.
/// </summary>
public sealed class ThrottlePad : UiElement, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    public float ValueMultiplier { get; set; } = 1f;

    /// <summary>Radius of the neutral zone around the pivot, in reference units.</summary>
    public float DeadZoneRadius { get; set; }

    /// <summary>Filled by the forward throttle (0 to 1).</summary>
    public Image? ForwardFill { get; set; }

    /// <summary>Filled by the backward throttle (0 to 1).</summary>
    public Image? BackwardFill { get; set; }

    /// <summary>The current output, right and up positive.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        e.UseDragThreshold = false;
        IsHeld = true;
        CalculateInput(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => CalculateInput(e.Position);
    public void OnEndDrag(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e)
    {
        IsHeld = false;
        Write(Vector2.Zero);
    }

    protected override void OnDisabled()
    {
        IsHeld = false;
        Write(Vector2.Zero);
    }

    /// <summary>Sets the output from a screen point.</summary>
    public void CalculateInput(Vector2 screenPoint)
    {
        var p = RectTransform.ScreenToLocal(screenPoint);
        p.Y = -p.Y;
        Write(Output(p, RectTransform.Size.Y / 2));
    }

    /// <summary>The output for a point relative to the pivot (reference units, up positive).</summary>
    public Vector2 Output(Vector2 p, float halfHeight)
    {
        bool hasX = !string.IsNullOrEmpty(HorizontalAxis), hasY = !string.IsNullOrEmpty(VerticalAxis);
        float dz2 = DeadZoneRadius * DeadZoneRadius, m = ValueMultiplier;
        if (hasX && !hasY) return dz2 >= p.X * p.X ? Vector2.Zero : new Vector2(p.X >= 0 ? m : -m, 0);
        if (hasY && !hasX) return dz2 >= p.Y * p.Y || halfHeight <= 0 ? Vector2.Zero : new Vector2(0, p.Y / halfHeight * m);
        if (!hasX) return Vector2.Zero;
        if (dz2 >= p.LengthSquared()) return Vector2.Zero;
        float length = p.Length();
        float theta = length < 1e-15f ? 0f : MathF.Acos(Math.Clamp(p.X / length, -1f, 1f)) * 180f / MathF.PI;
        if (p.Y < 0) theta = 360f - theta;
        if (theta is >= 45f and <= 135f) return new Vector2(0, m);
        if (theta is >= 135f and <= 225f) return new Vector2(-m, 0);
        if (theta is >= 225f and <= 315f) return new Vector2(0, -m);
        return new Vector2(m, 0);
    }

    private void Write(Vector2 value)
    {
        Value = value;
        if (SceneObject.World is { } w)
        {
            if (!string.IsNullOrEmpty(HorizontalAxis)) w.Input.SetAxis(HorizontalAxis, value.X);
            if (!string.IsNullOrEmpty(VerticalAxis)) w.Input.SetAxis(VerticalAxis, value.Y);
        }
        if (ForwardFill.Exists()) ForwardFill.FillAmount = MathF.Max(value.Y, 0);
        if (BackwardFill.Exists()) BackwardFill.FillAmount = value.Y < 0 ? -value.Y : 0;
    }

    // A pedal in a slot: "↑ GO" above the middle, "REV ↓" below, and a knob that rides with the throttle
    // (the fill bars, children of the pad, light up between the middle and the knob).
    protected internal override void Draw(UiDrawContext ctx)
    {
        var t = ctx.Theme;
        var r = RectTransform.ScreenRect;
        ctx.FillRect(r, t.DialogPanel.WithAlpha(0.92f), t.CornerRadius);
        ctx.StrokeRect(r, IsHeld ? t.Accent : t.TextMuted.WithAlpha(0.5f), 2, t.CornerRadius);
        var slot = new Rect(r.Center.X - ctx.Px(4), r.Y + ctx.Px(16), ctx.Px(8), r.Height - ctx.Px(32));
        ctx.FillRect(slot, t.Track, 4);
        ctx.FillRect(new Rect(r.X + ctx.Px(14), r.Center.Y - ctx.Px(1), r.Width - ctx.Px(28), ctx.Px(2)), t.TextMuted.WithAlpha(0.6f));
    }

    protected internal override void DrawOverChildren(UiDrawContext ctx)
    {
        var t = ctx.Theme;
        var r = RectTransform.ScreenRect;
        var forward = Value.Y > 0 ? t.Text : t.TextMuted;
        var backward = Value.Y < 0 ? t.Text : t.TextMuted;
        Caption(ctx, "↑", r.Y + r.Height * 0.12f, ctx.Px(26), forward);
        Caption(ctx, "GO", r.Y + r.Height * 0.12f + ctx.Px(30), ctx.Px(15), forward);
        Caption(ctx, "REV", r.Bottom - r.Height * 0.12f - ctx.Px(30) - ctx.Px(15), ctx.Px(15), backward);
        Caption(ctx, "↓", r.Bottom - r.Height * 0.12f - ctx.Px(26), ctx.Px(26), backward);

        float travel = r.Height / 2 - ctx.Px(22);
        float y = r.Center.Y - Math.Clamp(Value.Y, -1f, 1f) * travel;
        float w = r.Width - ctx.Px(28), h = ctx.Px(22);
        var knob = new Rect(r.Center.X - w / 2, y - h / 2, w, h);
        ctx.FillRect(knob, IsHeld ? t.AccentHover : t.Control, 8);
        ctx.StrokeRect(knob, IsHeld ? t.Accent : t.TextMuted, 2, 8);
        for (int i = -1; i <= 1; i++)
            ctx.FillRect(new Rect(r.Center.X - w * 0.3f, y + i * ctx.Px(5) - ctx.Px(1), w * 0.6f, ctx.Px(2)), IsHeld ? t.OnAccent : t.TextMuted);
    }

    private void Caption(UiDrawContext ctx, string text, float top, float sizePx, Color colour)
    {
        var size = ctx.Text.Measure(text, sizePx);
        ctx.DrawText(text, new Vector2(RectTransform.ScreenRect.Center.X - size.X / 2, top), sizePx, colour);
    }
}
