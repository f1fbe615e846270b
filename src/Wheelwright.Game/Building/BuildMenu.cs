using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Car;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Building;

/// <summary>
/// The floating build menu: stays beside the part in hand or the selected part, fully on screen, and shows the
/// wheel settings panel for wheels only. The panel sits just right of the chosen corner, centred on it.
/// </summary>
public sealed class BuildMenu : Component
{
    /// <summary>The part to follow; set by the car builder.</summary>
    public SceneObject? target;

    /// <summary>Space between the part and the panel, in reference units.</summary>
    public const float GAP = 24f;

    public bool followTarget = true;
    public WheelPartInfo? wheelPartInfo;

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
        rt.AnchoredPosition = KeepInside(point + new Vector2(GAP, -size.Y / 2f), size, canvas.Size);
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
