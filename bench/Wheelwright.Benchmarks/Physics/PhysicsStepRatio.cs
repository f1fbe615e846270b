using System.Diagnostics;
using System.Globalization;

namespace Wheelwright.Benchmarks.Physics;

/// <summary>
/// The physics step's ratio to Jitter alone, measured by interleaving: rounds of a few raw steps, then as many of
/// ours, then as many frame steps, so a load that comes and goes on a shared machine falls on both sides alike.
/// Prints the median ratio over the rounds and its quartiles, per solve mode, with the load average.
/// </summary>
internal static class PhysicsStepRatio
{
    private const int StepsPerRound = 20;

    public static void Run(int rounds)
    {
        foreach (bool deterministic in new[] { true, false })
        {
            using var scene = new PhysicsStepScene(deterministic);
            var raw = new List<double>();
            var steps = new List<double>();
            var frames = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                raw.Add(Time(scene.RawStep));
                steps.Add(Time(scene.Step));
                frames.Add(Time(scene.FrameStep));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"deterministic={deterministic} rounds={rounds}x{StepsPerRound} load={LoadAverage()} raw={Median(raw):0.000} ms | step {Describe(raw, steps)} | one step a frame {Describe(raw, frames)}"));
        }
    }

    private static double Time(Action step)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < StepsPerRound; i++) step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / StepsPerRound;
    }

    private static string Describe(List<double> raw, List<double> ours)
    {
        var ratios = raw.Zip(ours, (a, b) => b / a).Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"{Median(ours):0.000} ms, ratio {ratios[ratios.Length / 2]:0.00} (quartiles {ratios[ratios.Length / 4]:0.00}-{ratios[3 * ratios.Length / 4]:0.00})");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";
}
