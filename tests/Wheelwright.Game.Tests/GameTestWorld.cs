using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Tests;

/// <summary>A fresh world with in-memory preferences and an empty singleton registry, stepped at 60 fps.</summary>
internal sealed class GameTestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public GameTestWorld()
    {
        Log = new Logger(console: false);
        Log.AddSink(Lines);
        World = new GameWorld(Log);
        PreferencesStore.Shared = new PreferencesStore();
        Singleton.SingletonsMap.Clear();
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
