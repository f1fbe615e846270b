using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// An on-screen steering wheel: grab it and turn it around its centre. The angle follows the pointer's turn
/// (clockwise positive) up to ±<see cref="MaxAngle"/>; the value is angle ÷ <see cref="MaxAngle"/>, −1 (left)
/// to 1 (right). Released, it turns back to centre at <see cref="ReturnSpeed"/>. The value is written to the
/// named axis when one is given.
/// </summary>
public sealed class SteeringWheel : UiElement, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _grabAngle;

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

    public void OnPointerDown(PointerEventData e)
    {
        e.UseDragThreshold = false;
        IsHeld = true;
        _grabAngle = PointerAngle(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => TurnTo(e.Position);

    public void OnEndDrag(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => IsHeld = false;

    protected override void OnDisabled()
    {
        IsHeld = false;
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

    protected override void OnUpdate()
    {
        if (IsHeld || Angle == 0) return;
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

    protected internal override void Draw(UiDrawContext ctx)
    {
        var t = ctx.Theme;
        var r = RectTransform.ScreenRect;
        var c = r.Center;
        float outer = MathF.Min(r.Width, r.Height) / 2, inner = outer * 0.76f;
        ctx.Arc(c, outer, inner, 0, 360, t.Panel);
        // The grip at the top of the rim shows the turn.
        ctx.Arc(c, outer, inner, -90 + Angle - 22, -90 + Angle + 22, IsHeld ? t.AccentHover : t.Accent);
        // Three spokes as rows of dots, so they turn with the wheel using only circles.
        foreach (float spoke in new[] { 0f, 180f, 90f })
        {
            float rad = (spoke + Angle) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            for (float s = 0.3f; s < 0.95f; s += 0.13f) ctx.Circle(c + dir * inner * s, outer * 0.07f, t.Control);
        }
        ctx.Circle(c, outer * 0.26f, t.Control);
        ctx.Circle(c, outer * 0.12f, IsHeld ? t.Accent : t.TextMuted);
    }
}
