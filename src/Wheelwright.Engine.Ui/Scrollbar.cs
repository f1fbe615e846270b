using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// The bar along a scroll view's far edge (right for vertical lists, bottom for horizontal ones) that shows the
/// visible part and can be dragged: the thumb follows the pointer, and a press on the track beside the thumb
/// jumps there first. It is the scroll view's last child, so a press on the bar reaches it before the entries.
/// </summary>
public sealed class Scrollbar : UiElement, IPointerDownHandler, IDragHandler
{
    /// <summary>Reference units across the bar that take the pointer; wider than the drawn thumb, for a mouse.</summary>
    public const float GRAB_WIDTH = 16f;

    private const float Thickness = 5f;
    private const float Margin = 3f;
    private const float MinThumb = 24f;

    public ScrollView? ScrollView { get; set; }

    private bool Vertical => ScrollView is { Vertical: true };

    /// <summary>The bar shows and takes the pointer only while there is something to scroll.</summary>
    private bool Active => ScrollView is { ShowScrollbar: true, Content: not null } s && Scrollable(s) > 0;

    private float Scrollable(ScrollView s) => Vertical ? s.MaxOffset.Y : s.MaxOffset.X;

    /// <summary>Lays the bar along the right edge of a vertical list or the bottom edge of a horizontal one.</summary>
    public void PlaceAlongEdge()
    {
        var rt = RectTransform;
        if (Vertical)
        {
            rt.AnchorMin = new Vector2(1, 0);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(1, 0.5f);
            rt.SizeDelta = new Vector2(GRAB_WIDTH, 0);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, GRAB_WIDTH);
        }
        rt.AnchoredPosition = Vector2.Zero;
    }

    public override bool HitTest(Vector2 screenPoint) => Active && base.HitTest(screenPoint);

    public void OnPointerDown(PointerEventData e)
    {
        if (ScrollView is not { } s || !Active) return;
        e.UseDragThreshold = false;
        var (start, length) = Thumb(s);
        float along = Along(e.Position);
        if (along < start || along > start + length) MoveThumbTo(s, along - length / 2);
    }

    public void OnBeginDrag(PointerEventData e) => ScrollView?.StopCoasting();

    public void OnDrag(PointerEventData e)
    {
        if (ScrollView is not { } s || !Active) return;
        var (start, _) = Thumb(s);
        MoveThumbTo(s, start + (Vertical ? e.Delta.Y : e.Delta.X));
    }

    public void OnEndDrag(PointerEventData e) { }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (ScrollView is not { } s || !Active) return;
        var r = RectTransform.ScreenRect;
        var (start, length) = Thumb(s);
        float thick = ctx.Px(Thickness), margin = ctx.Px(Margin);
        var colour = ctx.Theme.TextMuted.WithAlpha(0.55f);
        var thumb = Vertical
            ? new Rect(r.Right - thick - margin, start, thick, length)
            : new Rect(start, r.Bottom - thick - margin, length, thick);
        ctx.FillRect(thumb, colour, Thickness / 2);
    }

    /// <summary>The thumb's start and length along the bar, in screen pixels.</summary>
    private (float Start, float Length) Thumb(ScrollView s)
    {
        var r = RectTransform.ScreenRect;
        float track = Vertical ? r.Height : r.Width;
        float origin = Vertical ? r.Y : r.X;
        float max = Scrollable(s);
        float scale = RectTransform.Scale;
        float visible = track / (track + max * scale);
        float length = MathF.Max(MinThumb * scale, track * visible);
        float position = Vertical ? s.Offset.Y : s.Offset.X;
        return (origin + (track - length) * (max > 0 ? position / max : 0), length);
    }

    private float Along(Vector2 p) => Vertical ? p.Y : p.X;

    private void MoveThumbTo(ScrollView s, float start)
    {
        var r = RectTransform.ScreenRect;
        var (_, length) = Thumb(s);
        float track = Vertical ? r.Height : r.Width;
        float origin = Vertical ? r.Y : r.X;
        float room = track - length;
        float t = room > 0 ? Math.Clamp((start - origin) / room, 0, 1) : 0;
        var n = s.NormalizedPosition;
        s.NormalizedPosition = Vertical ? new Vector2(n.X, t) : new Vector2(t, n.Y);
    }
}
