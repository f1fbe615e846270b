using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Tests.Ui;

/// <summary>Scripted pointer and keys for driving the game's screens headless, one frame per action.</summary>
internal static class UiScript
{
    public static void Click(this GameTestWorld t, Vector2 p)
    {
        t.World.Input.SetPointer(p, false);
        t.Step();
        t.World.Input.SetPointer(p, true);
        t.Step();
        t.World.Input.SetPointer(p, false);
        t.Step();
    }

    public static void Click(this GameTestWorld t, UiElement element) => t.Click(element.RectTransform.ScreenRect.Center);

    public static void Tap(this GameTestWorld t, Key key, bool shift = false)
    {
        if (shift) t.World.Input.SetKey(Key.LeftShift, true);
        t.World.Input.SetKey(key, true);
        t.Step();
        t.World.Input.SetKey(key, false);
        t.World.Input.SetKey(Key.LeftShift, false);
        t.Step();
    }

    /// <summary>Steps until a condition holds; fails after ten seconds of frames.</summary>
    public static void StepUntil(this GameTestWorld t, Func<bool> condition)
    {
        for (int i = 0; i < 600; i++)
        {
            if (condition()) return;
            t.Step();
        }
        throw new InvalidOperationException("The condition never held.");
    }

    /// <summary>The one toggle with this caption under a root.</summary>
    public static Toggle ToggleNamed(this Component root, string caption) =>
        root.GetComponentsInHierarchy<Toggle>().Single(x => x.SceneObject.Name == caption + "Toggle");

    public static Button ButtonNamed(this Component root, string caption) =>
        root.GetComponentsInHierarchy<Button>().Single(x => x.Caption?.Text == caption);
}
