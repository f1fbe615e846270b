using BenchmarkDotNet.Attributes;

namespace Wheelwright.Benchmarks.Physics;

/// <summary>
/// One physics step of the <see cref="PhysicsStepScene"/> through our layer (components, sync, wheels, triggers,
/// notifications) against the same bodies stepped by Jitter alone. Steps follow each other as a frame's catch-up
/// steps do; the last method ends each step as a frame of one step does, so it pays for waking the workers every step.
/// On a shared machine prefer <see cref="PhysicsStepRatio"/>, which interleaves the two.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private PhysicsStepScene _scene = null!;

    [Params(true, false)]
    public bool Deterministic { get; set; }

    [GlobalSetup]
    public void Setup() => _scene = new PhysicsStepScene(Deterministic);

    [Benchmark(Baseline = true, Description = "Jitter2 alone")]
    public void RawJitterStep() => _scene.RawStep();

    [Benchmark(Description = "Wheelwright physics")]
    public void WheelwrightStep() => _scene.Step();

    [Benchmark(Description = "Wheelwright physics, one step a frame")]
    public void WheelwrightFrameStep() => _scene.FrameStep();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
