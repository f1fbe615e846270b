using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// An on-screen stick. Pressing inside its circle and dragging moves the knob (at most to the rim); the value is
/// the knob's position with right and up positive, each −1 to 1, zero inside the dead zone and rising from 0 at
/// its edge to 1 at the rim. Releasing returns it to zero. The value is written to the named input axes
/// (empty names write nothing); disabling sets them to 0.
/// </summary>
public sealed class Joystick : UiElement, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _knob;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Radius of the neutral zone as a fraction of the stick's radius.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Right and up positive, each −1 to 1.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Where the knob is drawn, within the unit circle, right and up positive.</summary>
    public Vector2 Knob => _knob;

    public float Horizontal => Value.X;
    public float Vertical => Value.Y;
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        e.UseDragThreshold = false;
        IsHeld = true;
        Track(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Track(e.Position);
    public void OnEndDrag(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) => Release();

    protected override void OnDisabled() => Release();

    /// <summary>Sets the stick from a screen point as a drag to it would.</summary>
    public void Track(Vector2 screenPoint)
    {
        var r = RectTransform.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        if (radius <= 0) return;
        var d = (screenPoint - r.Center) / radius;
        d.Y = -d.Y;
        float m = d.Length();
        if (m > 1) { d /= m; m = 1; }
        _knob = d;
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        Write(m <= dz ? Vector2.Zero : d / m * ((m - dz) / (1 - dz)));
    }

    /// <summary>
    /// Moves the knob to a value (right and up positive, each −1 … 1) the player gives some other way, so the stick
    /// shows what the car gets. Held, the stick is the input itself and stays as it is. Writes no axes.
    /// </summary>
    public void ShowValue(Vector2 value)
    {
        if (IsHeld) return;
        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        float m = value.Length();
        if (m > 1) { value /= m; m = 1; }
        // The inverse of the dead-zone curve in Track, so a shown value sits where a drag to it would put the knob.
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        _knob = m <= 0f ? Vector2.Zero : value / m * (dz + m * (1 - dz));
    }

    private void Release()
    {
        IsHeld = false;
        _knob = Vector2.Zero;
        Write(Vector2.Zero);
    }

    private void Write(Vector2 value)
    {
        Value = value;
        if (SceneObject.World is not { } world) return;
        if (!string.IsNullOrEmpty(HorizontalAxis)) world.Input.SetAxis(HorizontalAxis, value.X);
        if (!string.IsNullOrEmpty(VerticalAxis)) world.Input.SetAxis(VerticalAxis, value.Y);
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
        float radius = MathF.Min(r.Width, r.Height) / 2;
        ctx.Circle(r.Center, radius, t.Panel);
        ctx.Arc(r.Center, radius, radius - ctx.Px(3), 0, 360, IsHeld ? t.Accent : t.PanelBorder);
        ctx.Circle(r.Center, radius * DeadZone, t.Track.WithAlpha(0.6f));
        float knob = radius * 0.42f;
        var at = r.Center + new Vector2(_knob.X, -_knob.Y) * (radius - knob);
        ctx.Circle(at, knob, IsHeld ? t.AccentHover : t.Accent);
    }
}
