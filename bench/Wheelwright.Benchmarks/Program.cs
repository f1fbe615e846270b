using BenchmarkDotNet.Running;
using Wheelwright.Benchmarks.Physics;

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Model*'.
// "physics-ratio [rounds]" instead interleaves the physics step with Jitter's own, for a shared machine.
if (args is ["physics-ratio", ..])
{
    int rounds = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 100;
    PhysicsStepRatio.Run(rounds);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
