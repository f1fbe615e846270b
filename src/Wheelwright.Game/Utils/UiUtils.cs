using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Utils;

/// <summary>Pointer-over-UI test and world-to-canvas conversion.</summary>
public static class UiUtils
{
    [ThreadStatic] private static List<UiElement>? _hits;

    /// <summary>True when a UI raycast at the pointer (the mouse, or the first touch) hits at least one element.</summary>
    public static bool IsPointerOverUIObject(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = world.Input;
        return IsPointerOverUIObject(world, input.Touches.Count > 0 ? input.Touches[0].Position : input.PointerPosition);
    }

    /// <summary>True when a UI raycast at a screen point hits at least one element (where a press went down).</summary>
    public static bool IsPointerOverUIObject(GameWorld world, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(world);
        var hits = _hits ??= new List<UiElement>();
        hits.Clear();
        UiSystem.For(world).Raycaster.Raycast(point, hits);
        bool over = hits.Count > 0;
        hits.Clear();
        return over;
    }

    /// <summary>
    /// A world point as seen by the main camera, in the canvas's units (reference units from its top-left corner).
    /// Null when there is no main camera or the point lies behind it.
    /// </summary>
    public static Vector2? worldToUISpace(Canvas parentCanvas, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(parentCanvas);
        var camera = Camera.Main;
        if (camera is null) return null;
        var screen = camera.WorldToScreenPoint(worldPos);
        if (!(screen.Z > 0f) || float.IsNaN(screen.X)) return null;
        return parentCanvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }
}
