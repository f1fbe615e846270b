using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// Finds what the player sees on screen by its text: a control whose caption or object name is the text (a
/// button, a switch), else a text label showing it. Only shown elements count; the top-most canvas is searched
/// first. Scripted sessions and tests use it to press things by what they say rather than by pixel.
/// </summary>
public static class UiLocator
{
    /// <summary>The shown element with this caption, object name or text, or null.</summary>
    public static UiElement? Find(UiSystem ui, string text)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(text);
        UiElement? label = null;
        var layers = ui.Layers;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (!layers[i].Interactive) continue;
            if (Search(layers[i].RectTransform, layers[i], text, ref label) is { } control) return control;
        }
        return label;
    }

    /// <summary>The centre of the shown element with this caption, name or text on screen.</summary>
    /// <exception cref="InvalidOperationException">Nothing shown says it.</exception>
    public static Vector2 Locate(UiSystem ui, string text) =>
        Find(ui, text)?.RectTransform.ScreenRect.Center ?? throw new InvalidOperationException($"Nothing on screen says \"{text}\".");

    // Later siblings draw over earlier ones, so children are searched last first.
    private static Selectable? Search(RectTransform rt, Canvas layer, string text, ref UiElement? label)
    {
        var o = rt.SceneObject;
        if (!ReferenceEquals(o, layer.SceneObject) && o.GetComponent<Canvas>() is { IsLayer: true }) return null;
        if (UiSystem.IsHiddenView(o)) return null;
        var children = rt.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i].SceneObject;
            if (c.ActiveSelf && !c.IsDestroyed && c.GetComponent<RectTransform>() is { } crt && Search(crt, layer, text, ref label) is { } found) return found;
        }
        if (o.Name == text && UiSystem.Find<Selectable>(o) is { } named) return named;
        if (UiSystem.Find<Label>(o) is { } l && l.Text == text)
        {
            // A caption stands for the control it belongs to (a button, a switch, a part card).
            for (var t = o.Transform; t is not null; t = t.Parent)
            {
                if (UiSystem.Find<Selectable>(t.SceneObject) is { } owner) return owner;
                if (ReferenceEquals(t.SceneObject, layer.SceneObject)) break;
            }
            label ??= l;
        }
        return null;
    }
}
