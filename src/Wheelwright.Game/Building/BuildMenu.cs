using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Car;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Building;

/// <summary>
/// The floating build menu: stays beside the part in hand or the selected part, fully on screen, and shows the
/// wheel settings panel for wheels only. The panel sits just right of the chosen corner, centred on it, and moves
/// the least it must to stay clear of the screen's other panels and buttons (the drawer, the Drive button, a hint).
/// </summary>
public sealed class BuildMenu : Component
{
    /// <summary>The part to follow; set by the car builder.</summary>
    public SceneObject? target;

    /// <summary>The vehicle being built: the menu keeps off it and the part where the screen leaves room; set by the car builder.</summary>
    public SceneObject? vehicle;

    /// <summary>Space between the part and the panel, in reference units.</summary>
    public const float GAP = 24f;

    /// <summary>Space kept between the panel and whatever it must stay clear of, in reference units.</summary>
    public const float CLEARANCE = 8f;

    public bool followTarget = true;
    public WheelPartInfo? wheelPartInfo;

    /// <summary>The band along the top that belongs to the top bar's buttons and the hint line, in reference units.</summary>
    public const float TOP_BAND = 56f;

    /// <summary>Panels and buttons the menu never covers while they are on screen.</summary>
    public readonly List<RectTransform> keepClearOf = new();

    private Canvas? m_canvas;
    private CarPartProperties? _carPartProperties;

    /// <summary>The settings last handed in.</summary>
    public CarPartProperties? CarPartProperties => _carPartProperties;

    protected override void OnCreated() => m_canvas = SceneObject.GetComponentInParent<Canvas>();

    protected override void OnEnabled() => UpdatePosition();

    protected override void OnUpdate() => UpdatePosition();

    /// <summary>Puts the panel beside the target's rightmost bounds corner, kept inside the canvas.</summary>
    public void UpdatePosition()
    {
        if (!target.Exists() || !followTarget) return;
        var canvas = m_canvas ??= SceneObject.GetComponentInParent<Canvas>();
        var camera = Engine.Camera.Main;
        if (canvas is null || camera is null) return;
        var renderer = target.GetComponentInHierarchy<MeshRenderer>();
        if (renderer is null) return;
        var b = renderer.WorldBounds;
        var c = b.Center;
        var e = b.Extents;
        Span<Vector3> corners = stackalloc Vector3[]
        {
            new(c.X + e.X, c.Y + e.Y, c.Z + e.Z),
            new(c.X - e.X, c.Y - e.Y, c.Z - e.Z),
            new(c.X + e.X, c.Y - e.Y, c.Z),
            new(c.X - e.X, c.Y + e.Y, c.Z),
        };
        var chosen = corners[0];
        float threshold = -float.MaxValue;
        float screenHeight = camera.PixelHeight;
        foreach (var corner in corners)
        {
            var s = camera.WorldToScreenPoint(corner);
            if (float.IsNaN(s.X)) continue;
            // Measured upwards from the bottom, so a higher corner wins among those equally far right.
            float up = screenHeight - s.Y;
            if (s.X > threshold)
            {
                chosen = corner;
                threshold = s.X - 0.3f * up;
            }
        }
        if (UiUtils.worldToUISpace(canvas, chosen) is not { } point) return;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        var size = rt.Size;
        var inSight = new List<Rect>(2);
        if (Outline(vehicle, canvas, camera) is { } v) inSight.Add(v);
        if (Outline(target, canvas, camera) is { } t) inSight.Add(t);
        rt.AnchoredPosition = FreeSpot(point + new Vector2(GAP, -size.Y / 2f), size, canvas.Size, Obstacles(canvas), inSight);
    }

    // An object's outline on the canvas: its meshes' bounds, corner by corner, through the camera.
    private static Rect? Outline(SceneObject? o, Canvas canvas, Engine.Camera camera)
    {
        if (!o.Exists()) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in o.GetComponentsInHierarchy<MeshRenderer>())
        {
            var b = renderer.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents;
                var s = camera.WorldToScreenPoint(corner);
                if (!(s.Z > 0f) || float.IsNaN(s.X)) return null;
                var c = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
        }
        return min.X <= max.X ? new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y) : null;
    }

    private List<Rect> Obstacles(Canvas canvas)
    {
        var rects = new List<Rect>(keepClearOf.Count + 1) { new(0, 0, canvas.Size.X, TOP_BAND) };
        foreach (var other in keepClearOf)
        {
            if (!other.Exists() || !other.SceneObject.ActiveInHierarchy || other.SceneObject.GetComponentInParent<View>() is { IsVisible: false }) continue;
            var r = other.ScreenRect;
            var from = canvas.ScreenToCanvas(r.Position);
            var to = canvas.ScreenToCanvas(new Vector2(r.Right, r.Bottom));
            rects.Add(new Rect(from.X, from.Y, to.X - from.X, to.Y - from.Y));
        }
        return rects;
    }

    /// <summary>
    /// The top-left corner nearest <paramref name="wanted"/> that keeps a panel of <paramref name="size"/> inside the
    /// canvas and <see cref="CLEARANCE"/> away from every rectangle in <paramref name="keepClear"/>, and off those in
    /// <paramref name="ratherClear"/> too where some corner allows it; where none does, the wanted one kept inside the canvas.
    /// </summary>
    public static Vector2 FreeSpot(Vector2 wanted, Vector2 size, Vector2 canvasSize, IReadOnlyList<Rect> keepClear, IReadOnlyList<Rect>? ratherClear = null)
    {
        if (ratherClear is { Count: > 0 } && Nearest(wanted, size, canvasSize, [.. keepClear, .. ratherClear]) is { } clearOfAll) return clearOfAll;
        return Nearest(wanted, size, canvasSize, keepClear) ?? KeepInside(wanted, size, canvasSize);
    }

    private static Vector2? Nearest(Vector2 wanted, Vector2 size, Vector2 canvasSize, IReadOnlyList<Rect> keepClear)
    {
        var start = KeepInside(wanted, size, canvasSize);
        // A clear spot, if any, has each edge against the canvas, an obstacle's edge, or where the panel wanted to be.
        var xs = new List<float> { start.X };
        var ys = new List<float> { start.Y };
        foreach (var r in keepClear)
        {
            xs.Add(r.X - CLEARANCE - size.X);
            xs.Add(r.Right + CLEARANCE);
            ys.Add(r.Y - CLEARANCE - size.Y);
            ys.Add(r.Bottom + CLEARANCE);
        }
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        foreach (var x in xs)
        foreach (var y in ys)
        {
            var p = KeepInside(new Vector2(x, y), size, canvasSize);
            float distance = Vector2.DistanceSquared(p, wanted);
            if (distance >= bestDistance || Covers(new Rect(p.X, p.Y, size.X, size.Y), keepClear)) continue;
            best = p;
            bestDistance = distance;
        }
        return best;
    }

    private static bool Covers(Rect panel, IReadOnlyList<Rect> keepClear)
    {
        var padded = new Rect(panel.X - CLEARANCE + 0.5f, panel.Y - CLEARANCE + 0.5f, panel.Width + 2 * CLEARANCE - 1f, panel.Height + 2 * CLEARANCE - 1f);
        foreach (var r in keepClear)
        {
            var overlap = padded.Intersect(r);
            if (overlap.Width > 0 && overlap.Height > 0) return true;
        }
        return false;
    }

    /// <summary>A top-left corner that keeps a panel of <paramref name="size"/> inside a canvas of <paramref name="canvasSize"/>.</summary>
    public static Vector2 KeepInside(Vector2 topLeft, Vector2 size, Vector2 canvasSize)
    {
        var p = topLeft;
        if (p.X + size.X > canvasSize.X) p.X = canvasSize.X - size.X;
        p.X = MathF.Max(p.X, 0f);
        if (p.Y + size.Y > canvasSize.Y) p.Y = canvasSize.Y - size.Y;
        p.Y = MathF.Max(p.Y, 0f);
        return p;
    }

    /// <summary>Shows the wheel panel with the given settings when they are a wheel's, hides it otherwise.</summary>
    public void SetCarPartProperties(CarPartProperties? carPartProperties)
    {
        _carPartProperties = carPartProperties;
        if (wheelPartInfo is null) return;
        if (carPartProperties is WheelProperties wheel)
        {
            wheelPartInfo.SetProperties(wheel);
            wheelPartInfo.Show();
        }
        else wheelPartInfo.Hide();
    }
}
