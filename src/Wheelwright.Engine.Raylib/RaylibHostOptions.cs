namespace Wheelwright.Engine.Raylib;

/// <summary>How <see cref="RaylibHost.Run"/> opens the window and how long it runs.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Wheelwright";

    /// <summary>Window size in screen units (drawable pixels on a display without scaling).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>After the last frame, the window's picture is saved here as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Never show the window (CI, screenshots, benchmarks).</summary>
    public bool HiddenWindow { get; init; }

    /// <summary>
    /// Turn vsync off and time every frame to the end of its GPU work (see <see cref="RaylibRunReport"/>); every so often a
    /// frame times each pass instead and is left out of the frame times.
    /// </summary>
    public bool MeasureFrameTimes { get; init; }

    /// <summary>
    /// Every frame counts as this many seconds instead of the time it took, so a replayed session plays exactly as
    /// it did headless, however fast the machine draws.
    /// </summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>
    /// Scripted input that replaces the window's mouse and keys (a replayed session); the window still reports its size.
    /// </summary>
    public IInputSource? Input { get; init; }

    /// <summary>Called once the window is open, before the first frame (install the clipboard, load the first scene).</summary>
    public Action<GameWorld, RaylibWindow>? OnOpened { get; init; }

    /// <summary>Called every frame with the frame index after the world has ticked and drawn, before the picture is shown.</summary>
    public Action<GameWorld, int>? OnFrame { get; init; }
}
