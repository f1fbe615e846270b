using System.Numerics;

namespace Wheelwright.Engine.Ui.Tests;

/// <summary>A fresh headless world with a canvas, stepped at 60 frames a second, with scripted pointer and keys.</summary>
internal sealed class UiTestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public UiTestWorld(int width = 1280, int height = 720)
    {
        World = new GameWorld(new Logger(console: false));
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = UiBuilder.Canvas(World.ActiveScene, "Canvas");
    }

    public GameWorld World { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => UiSystem.For(World);
    public InputState Input => World.Input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    /// <summary>Steps until a condition holds, at most a number of frames; returns the frames taken.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        throw new InvalidOperationException("The condition never held.");
    }

    public void Press(Vector2 p) { Input.SetPointer(p, true); Step(); }
    public void MoveTo(Vector2 p) { Input.SetPointer(p, true); Step(); }
    public void Release(Vector2 p) { Input.SetPointer(p, false); Step(); }

    public void Click(Vector2 p)
    {
        Input.SetPointer(p, false);
        Step();
        Press(p);
        Release(p);
    }

    /// <summary>Drags from one point to another in even steps, one per frame, without releasing.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
    }

    public void Tap(Key key, bool shift = false, bool control = false)
    {
        if (shift) Input.SetKey(Key.LeftShift, true);
        if (control) Input.SetKey(Key.LeftControl, true);
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Input.SetKey(Key.LeftShift, false);
        Input.SetKey(Key.LeftControl, false);
        Step();
    }

    public void Type(string text)
    {
        Input.AddText(text);
        Step();
    }

    public void Dispose() => World.Dispose();
}
