using BenchmarkDotNet.Attributes;
using Wheelwright.Game.Building;

namespace Wheelwright.Benchmarks.Building;

/// <summary>
/// Taking back one build step of a 300-cube car (and making it again, in turn): the whole car is put back from its
/// snapshot, parts destroyed and made anew, then the frame it happens in runs. The baseline is a plain frame of the
/// same building scene, measured side by side: the ratio says how many frames one undo costs.
/// </summary>
[MemoryDiagnoser]
public class UndoBenchmarks
{
    private const float Frame = 1f / 60f;
    private CubeCarRig _rig = null!;
    private bool _undone;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new CubeCarRig();
        var builder = _rig.Builder;
        _rig.World.Tick(Frame);
        builder.History.Record(BuildHistory.Snapshot(_rig.Car));
        // One step: a cube taken off the top.
        builder.SelectCarBodyPart(_rig.Car.items[^1]);
        builder.RemoveSelectedCarBodyPart();
        for (int i = 0; i < 40; i++) _rig.World.Tick(Frame);
        if (!builder.History.CanUndo || _rig.Car.GetPartsCount() != 299) throw new InvalidOperationException("the step was not recorded");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true)]
    public int Frame_alone()
    {
        _rig.World.Tick(Frame);
        return _rig.Car.GetPartsCount();
    }

    [Benchmark]
    public int Undo_one_step_and_its_frame()
    {
        // Back and forth over the one step; undoing twice would reach the empty car before it.
        _undone = !_undone;
        if (_undone) _rig.Builder.Undo();
        else _rig.Builder.Redo();
        _rig.World.Tick(Frame);
        return _rig.Car.GetPartsCount();
    }
}
