using System.Diagnostics;
using System.Text.Json.Nodes;
using Wheelwright.Engine;

namespace Wheelwright;

/// <summary>
/// How long the start took, counted from the process's launch as the system recorded it (so the runtime's own
/// start counts too): the first frame of a screen the player can use (the scene after the start scene's title, or
/// the scene asked for) and the moment the embedded backend could take requests, which it does in the background.
/// </summary>
internal sealed class StartupTimes
{
    private readonly DateTime _launch = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly string? _titleScene;
    private long _backendMs = -1;

    /// <param name="titleScene">The scene that only shows a title before the menu opens; null when the run opens another scene.</param>
    public StartupTimes(string? titleScene) => _titleScene = titleScene;

    public long? InteractiveFrame { get; private set; }
    public double? InteractiveMs { get; private set; }
    public string? InteractiveScene { get; private set; }

    /// <summary>After each frame: the first one drawn on a usable scene is the interactive one, and is logged.</summary>
    public void FrameDone(GameWorld world)
    {
        if (InteractiveFrame is not null) return;
        var scene = world.ActiveScene.Name;
        if (scene == _titleScene) return;
        InteractiveFrame = world.Time.FrameCount;
        InteractiveMs = Math.Round(SinceLaunch(), 1);
        InteractiveScene = scene;
        world.Log.Info($"First interactive frame: {scene}, frame {InteractiveFrame}, {InteractiveMs:F0} ms after launch.");
    }

    /// <summary>The embedded backend answered its address; called on whichever thread started it.</summary>
    public void BackendReady() => Interlocked.Exchange(ref _backendMs, (long)SinceLaunch());

    /// <summary>The report's "startup" member; a time never reached is null.</summary>
    public JsonObject ToJson()
    {
        long backend = Interlocked.Read(ref _backendMs);
        return new JsonObject
        {
            ["interactiveScene"] = InteractiveScene,
            ["interactiveFrame"] = InteractiveFrame,
            ["interactiveMs"] = InteractiveMs,
            ["backendReadyMs"] = backend < 0 ? null : backend,
        };
    }

    private double SinceLaunch() => (DateTime.UtcNow - _launch).TotalMilliseconds;
}
