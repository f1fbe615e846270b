using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// One thing the player does at a frame of a scripted session: the pointer goes down, moves or goes up at a
/// screen position, a key is held for some frames, or the shown control with a caption is clicked.
/// </summary>
public readonly record struct UiStep(int Frame, UiStepKind Kind, Vector2 Position = default, Key Key = Key.None, int Frames = 1, string? Target = null)
{
    public static UiStep Down(int frame, Vector2 at) => new(frame, UiStepKind.Down, at);
    public static UiStep Move(int frame, Vector2 to) => new(frame, UiStepKind.Move, to);
    public static UiStep Up(int frame, Vector2 at) => new(frame, UiStepKind.Up, at);
    public static UiStep Press(int frame, Key key, int frames = 1) => new(frame, UiStepKind.Key, Key: key, Frames: frames);
    public static UiStep Click(int frame, string caption) => new(frame, UiStepKind.Click, Target: caption);
}

public enum UiStepKind { Down, Move, Up, Key, Click }
