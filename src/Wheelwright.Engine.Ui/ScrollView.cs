using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A clipped window onto a larger content rectangle, scrolled by dragging (with inertia after release) and by
/// the scroll wheel. The content is kept within bounds: its top-left corner never moves inside the viewport and
/// its far edge never leaves it. Positions are reference units; <see cref="NormalizedPosition"/> is 0 at the
/// start (top, left) and 1 at the end (bottom, right).
/// </summary>
public sealed class ScrollView : UiElement, IPointerDownHandler, IDragHandler, IScrollHandler
{
    private Vector2 _offset;
    private bool _dragging;

    /// <summary>The scrolled content: a child anchored at the top-left (or stretched across the top).</summary>
    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>The content keeps moving after a drag, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units one scroll-wheel notch moves.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Shows the draggable bar (<see cref="Scrollbar"/>) with the visible part.</summary>
    public bool ShowScrollbar { get; set; } = true;

    /// <summary>Current coasting speed in reference units per second.</summary>
    public Vector2 Velocity { get; private set; }

    /// <summary>How far the content is scrolled, in reference units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => Apply(value);
    }

    /// <summary>How far the content can scroll in each direction, in reference units.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var v = RectTransform.Size;
            var c = Content.Size;
            return new Vector2(Horizontal ? MathF.Max(0, c.X - v.X) : 0, Vertical ? MathF.Max(0, c.Y - v.Y) : 0);
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxOffset;
            return new Vector2(max.X > 0 ? _offset.X / max.X : 0, max.Y > 0 ? _offset.Y / max.Y : 0);
        }
        set
        {
            Velocity = Vector2.Zero;
            Apply(new Vector2(Math.Clamp(value.X, 0, 1), Math.Clamp(value.Y, 0, 1)) * MaxOffset);
        }
    }

    public bool IsDragging => _dragging;

    protected override void OnCreated()
    {
        base.OnCreated();
        RectTransform.ClipChildren = true;
    }

    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    /// <summary>Ends any drag and stops the content where it is, with no coasting.</summary>
    public void StopCoasting()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var move = -e.Delta / RectTransform.Scale;
        if (!Horizontal) move.X = 0;
        if (!Vertical) move.Y = 0;
        Apply(_offset + move);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            // Smoothed so one uneven frame does not decide the throw.
            var instant = move / dt;
            Velocity = Vector2.Lerp(Velocity, instant, 0.6f);
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        Velocity = Vector2.Zero;
        var step = -e.ScrollDelta * ScrollSensitivity;
        Apply(_offset + (Vertical ? new Vector2(0, step) : new Vector2(step, 0)));
    }

    protected override void OnUpdate()
    {
        if (_dragging || Velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        var intended = _offset + Velocity * dt;
        Apply(intended);
        var v = Velocity * MathF.Pow(DecelerationRate, dt);
        // Hitting an end stops that direction; a crawl below one unit a second stops altogether.
        if (MathF.Abs(_offset.X - intended.X) > 1e-3f) v.X = 0;
        if (MathF.Abs(_offset.Y - intended.Y) > 1e-3f) v.Y = 0;
        Velocity = v.Length() < 1f ? Vector2.Zero : v;
    }

    private void Apply(Vector2 offset)
    {
        var max = MaxOffset;
        _offset = new Vector2(Math.Clamp(offset.X, 0, max.X), Math.Clamp(offset.Y, 0, max.Y));
        if (Content is not null) Content.AnchoredPosition = -_offset;
    }

    protected internal override void Draw(UiDrawContext ctx) { }
}
