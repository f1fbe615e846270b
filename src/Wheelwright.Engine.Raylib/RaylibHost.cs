using System.Diagnostics;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>Runs a game world in a window: poll input, tick (which renders), update audio, show the picture.</summary>
public static class RaylibHost
{
    /// <summary>
    /// Opens the window, runs frames until it is closed, the game quits or the frame limit is reached, then tells
    /// the world the application is quitting and closes the window. The world draws through the window's
    /// renderer while running and gets its previous renderer back afterwards.
    /// </summary>
    public static RaylibRunReport Run(GameWorld world, RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.FrameLimit is <= 0) throw new ArgumentOutOfRangeException(nameof(options), "The frame limit must be positive.");

        var times = new List<(int Frame, double Ms)>(options.MeasureFrameTimes ? options.FrameLimit ?? 4096 : 0);
        var previousRenderer = world.Renderer;
        using var window = RaylibWindow.Open(options, world.RenderSettings.AntiAliasing);
        world.Renderer = window.Renderer;
        window.Renderer.MeasurePassTimes = options.MeasureFrameTimes;
        int frame = 0;
        try
        {
            options.OnOpened?.Invoke(world, window);
            long last = Stopwatch.GetTimestamp();
            while (!window.CloseRequested)
            {
                long start = Stopwatch.GetTimestamp();
                float delta = options.FixedFrameSeconds ?? (frame == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(last, start).TotalSeconds);
                last = start;

                if (options.Input is { } script)
                {
                    RaylibInput.PollScreen(world.Screen);
                    script.Poll(world.Input, world.Screen);
                }
                else
                {
                    window.Input.Poll(world.Input, world.Screen);
                    if (frame == 0 && window.Input.QueueNote is { } note) world.Log.Info(note);
                }
                Rl.Raylib.BeginDrawing();
                world.Tick(delta);
                window.Audio.Update(world);
                options.OnFrame?.Invoke(world, frame);
                if (options.MeasureFrameTimes)
                {
                    // Wait for the GPU so the time covers the frame's whole cost, not just its submission.
                    Rl.Rlgl.DrawRenderBatchActive();
                    Gl.Finish();
                    if (!window.Renderer.LastFrameProfiled) times.Add((frame, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
                }
                frame++;
                bool lastFrame = frame == options.FrameLimit || world.QuitRequested;
                if (lastFrame && options.ScreenshotPath is { } path) SaveScreenshot(path);
                Rl.Raylib.EndDrawing();
                if (lastFrame) break;
            }
            world.BroadcastApplicationQuit();
        }
        finally
        {
            world.Renderer = previousRenderer;
        }
        return new RaylibRunReport(frame, times);
    }

    /// <summary>Writes the back buffer as PNG (raylib's own screenshot call drops the directory part of the path).</summary>
    private static void SaveScreenshot(string path)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Rl.Raylib.LoadImageFromScreen();
        try
        {
            if (!Rl.Raylib.ExportImage(image, path)) throw new IOException($"Could not write the screenshot to '{path}'.");
        }
        finally { Rl.Raylib.UnloadImage(image); }
    }
}
