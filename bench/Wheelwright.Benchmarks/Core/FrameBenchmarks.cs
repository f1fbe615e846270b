using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;

namespace Wheelwright.Benchmarks.Core;

/// <summary>One frame of 10,000 components with empty updates against a plain loop over 10,000 delegates.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 10_000;
    private GameWorld _world = null!;
    private Action[] _delegates = null!;

    public sealed class EmptyUpdate : Component
    {
        protected override void OnUpdate() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameWorld(new Logger(console: false));
        for (int i = 0; i < Count; i++) _world.CreateObject("o").AddComponent<EmptyUpdate>();
        _world.Time.TimeScale = 0f; // an update-only frame: no physics steps
        _world.Tick(1f / 60f);
        _delegates = new Action[Count];
        for (int i = 0; i < Count; i++) _delegates[i] = Noop;
    }

    private static void Noop() { }

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var d = _delegates;
        for (int i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark]
    public void WorldFrame() => _world.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
