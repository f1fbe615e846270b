using Wheelwright.Engine;

namespace Wheelwright.Game.Tests;

/// <summary>A fresh world (its own in-memory preferences, singletons and event hub), stepped at 60 fps.</summary>
internal sealed class GameTestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public GameTestWorld()
    {
        Log = new Logger(console: false);
        Log.AddSink(Lines);
        World = new GameWorld(Log);
        Cloud.CloudTestBackend.ConnectNewWorld();
    }

    public GameWorld World { get; }
    public Logger Log { get; }
    public MemoryLogSink Lines { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    public void Dispose() => World.Dispose();
}
