using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// An on-screen steering wheel: grab it and turn it around its centre. The angle follows the pointer's turn
/// (clockwise positive) up to ±<see cref="MaxAngle"/>; the value is angle ÷ <see cref="MaxAngle"/>, −1 (left)
/// to 1 (right). Released, it turns back to centre at <see cref="ReturnSpeed"/>. The value is written to the
/// named axis when one is given. Not held, it can show a steer that comes from elsewhere (keys, a stick).
/// </summary>
public sealed class SteeringWheel : UiElement, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _grabAngle;
    private bool _showsOutsideSteer;

    /// <summary>Degrees the wheel turns each way.</summary>
    public float MaxAngle { get; set; } = 120f;

    /// <summary>Degrees per second the released wheel turns back.</summary>
    public float ReturnSpeed { get; set; } = 480f;

    /// <summary>Axis to write the value to; empty writes none.</summary>
    public string AxisName { get; set; } = "";

    /// <summary>Current turn in degrees, clockwise positive.</summary>
    public float Angle { get; private set; }

    /// <summary>−1 (full left) to 1 (full right).</summary>
    public float Value => MaxAngle > 0 ? Angle / MaxAngle : 0f;

    public bool IsHeld { get; private set; }

    /// <summary>Let go and still turning back to centre on its own.</summary>
    public bool IsReturning => !IsHeld && !_showsOutsideSteer && Angle != 0;

    public void OnPointerDown(PointerEventData e)
    {
        e.UseDragThreshold = false;
        IsHeld = true;
        _showsOutsideSteer = false;
        _grabAngle = PointerAngle(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => TurnTo(e.Position);

    public void OnEndDrag(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => IsHeld = false;

    protected override void OnDisabled()
    {
        IsHeld = false;
        _showsOutsideSteer = false;
        Angle = 0;
        WriteAxis();
    }

    /// <summary>Turns the held wheel by the pointer's turn around the centre since the last point.</summary>
    public void TurnTo(Vector2 screenPoint)
    {
        float a = PointerAngle(screenPoint);
        float delta = a - _grabAngle;
        // Unwrap across ±180° so crossing the left side is a small turn, not a full one.
        if (delta > 180f) delta -= 360f;
        if (delta < -180f) delta += 360f;
        _grabAngle = a;
        Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
        WriteAxis();
    }

    /// <summary>
    /// Turns the wheel to a steer of −1 … 1 the player gives some other way, so it shows what the car gets. Held or
    /// turning back, the wheel is the steer itself and stays as it is.
    /// </summary>
    public void ShowSteer(float value)
    {
        if (IsHeld || IsReturning) return;
        _showsOutsideSteer = true;
        Angle = Math.Clamp(value, -1f, 1f) * MaxAngle;
    }

    protected override void OnUpdate()
    {
        if (IsHeld || _showsOutsideSteer || Angle == 0) return;
        Angle = MathUtil.MoveTowards(Angle, 0, ReturnSpeed * Time.UnscaledDeltaTime);
        WriteAxis();
    }

    private void WriteAxis()
    {
        if (!string.IsNullOrEmpty(AxisName) && SceneObject.World is { } w) w.Input.SetAxis(AxisName, Value);
    }

    private float PointerAngle(Vector2 p)
    {
        var d = p - RectTransform.ScreenRect.Center;
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    public override bool HitTest(Vector2 screenPoint)
    {
        var r = RectTransform.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        return Vector2.DistanceSquared(screenPoint, r.Center) <= radius * radius;
    }

    // A rim with a light edge and a grip marker at the top, three tapered spokes and a hub, all turning with the
    // wheel; the faint arc under the rim marks how far it turns each way.
    protected internal override void Draw(UiDrawContext ctx)
    {
        var t = ctx.Theme;
        var r = RectTransform.ScreenRect;
        var c = r.Center;
        float outer = MathF.Min(r.Width, r.Height) / 2, inner = outer * 0.78f, hub = outer * 0.27f;
        var rim = t.DialogPanel;
        var metal = IsHeld ? t.ControlHover : t.Control;
        ctx.Arc(c, outer, inner, -90 - MaxAngle, -90 + MaxAngle, t.Accent.WithAlpha(0.18f));
        ctx.Arc(c, outer - ctx.Px(2), inner + ctx.Px(2), 0, 360, rim);
        ctx.Arc(c, outer, outer - ctx.Px(3), 0, 360, t.TextMuted.WithAlpha(0.8f));
        ctx.Arc(c, inner + ctx.Px(2), inner, 0, 360, t.TextMuted.WithAlpha(0.45f));
        foreach (float spoke in new[] { 0f, 180f, 90f })
        {
            float a = spoke + Angle;
            ctx.Arc(c, inner + ctx.Px(1), hub * 0.8f, a - 11, a + 11, metal);
            ctx.Arc(c, inner + ctx.Px(1), hub * 0.8f, a - 2, a + 2, t.TextMuted.WithAlpha(0.35f));
        }
        ctx.Circle(c, hub, metal);
        ctx.Arc(c, hub, hub - ctx.Px(2), 0, 360, t.TextMuted.WithAlpha(0.6f));
        ctx.Circle(c, hub * 0.45f, IsHeld ? t.Accent : rim);
        // The grip at the top of the rim shows the turn.
        ctx.Arc(c, outer + ctx.Px(1), inner - ctx.Px(1), -90 + Angle - 14, -90 + Angle + 14, IsHeld ? t.AccentHover : t.Accent);
    }
}
