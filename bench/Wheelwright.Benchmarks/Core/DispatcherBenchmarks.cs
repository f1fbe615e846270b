using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Benchmarks.Core;

/// <summary>The dispatcher's pass with nothing queued must allocate nothing.</summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private GameWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameWorld(new Logger(console: false));
        MainThreadDispatcher.initDispatcher(false);
        _world.Time.TimeScale = 0f;
        _world.Tick(1f / 60f);
    }

    [Benchmark]
    public void EmptyFrameWithDispatcher() => _world.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
