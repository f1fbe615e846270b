using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// Says which UI elements are under a screen point, topmost first: canvases from the highest sorting order
/// down, and inside a canvas later-drawn elements (children, later siblings) before earlier ones. Elements of
/// canvases that take no input, of views that are not fully shown, and outside clipping parents are left out.
/// Uses the rectangles of the last layout.
/// </summary>
public readonly struct UiRaycaster
{
    private readonly UiSystem _system;

    internal UiRaycaster(UiSystem system) => _system = system;

    /// <summary>Adds the raycast-target elements under a point to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<UiElement> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var layers = _system.Layers;
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i].Interactive) Visit(layers[i].RectTransform, layers[i], screenPoint, results);
    }

    /// <summary>The elements under a point, topmost first.</summary>
    public List<UiElement> Raycast(Vector2 screenPoint)
    {
        var list = new List<UiElement>();
        Raycast(screenPoint, list);
        return list;
    }

    private static void Visit(RectTransform rt, Canvas layer, Vector2 p, List<UiElement> results)
    {
        var o = rt.SceneObject;
        if (!ReferenceEquals(o, layer.SceneObject) && o.GetComponent<Canvas>() is { IsLayer: true, Enabled: true }) return;
        if (UiSystem.Find<View>(o) is { IsShown: false }) return;
        var children = rt.Transform.Children;
        if (!rt.ClipChildren || rt.ScreenRect.Contains(p))
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var c = children[i].SceneObject;
                if (c.ActiveSelf && !c.IsDestroyed && c.GetComponent<RectTransform>() is { } crt) Visit(crt, layer, p, results);
            }
        var components = o.Components;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is UiElement { Enabled: true, IsDestroyed: false, RaycastTarget: true } e && e.HitTest(p)) results.Add(e);
    }
}
