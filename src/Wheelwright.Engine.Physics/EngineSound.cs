namespace Wheelwright.Engine.Physics;

/// <summary>Engine and tyre sounds made in code: seamless one-second loops, pitched by the audio source.</summary>
public static class EngineSound
{
    public const int SampleRate = 22050;

    /// <summary>
    /// A rumbling engine idling at <paramref name="baseFrequency"/> hertz (rounded so the loop holds whole cycles):
    /// a few harmonics, a firing pulse and a little noise.
    /// </summary>
    public static AudioClip CreateEngineLoop(float baseFrequency = 55f)
    {
        int n = SampleRate;
        var samples = new float[n];
        double f = Math.Max(1, Math.Round(baseFrequency));
        var random = new Random(7);
        double peak = 0;
        var raw = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double phase = 2 * Math.PI * f * t;
            double tone = Math.Sin(phase) + 0.55 * Math.Sin(2 * phase + 0.3) + 0.35 * Math.Sin(3 * phase + 1.1) + 0.2 * Math.Sin(4 * phase + 2.0);
            double firing = 0.6 + 0.4 * Math.Pow(0.5 + 0.5 * Math.Sin(phase / 2), 4);
            raw[i] = tone * firing + 0.08 * (random.NextDouble() * 2 - 1);
            peak = Math.Max(peak, Math.Abs(raw[i]));
        }
        for (int i = 0; i < n; i++) samples[i] = (float)(raw[i] / peak * 0.8);
        return new AudioClip("Engine", samples, SampleRate);
    }

    /// <summary>A hissing skid: low-passed noise.</summary>
    public static AudioClip CreateSkidLoop()
    {
        int n = SampleRate;
        var samples = new float[n];
        var random = new Random(11);
        double y = 0, peak = 1e-9;
        var raw = new double[n];
        for (int i = 0; i < n; i++)
        {
            y += 0.25 * ((random.NextDouble() * 2 - 1) - y);
            raw[i] = y;
            peak = Math.Max(peak, Math.Abs(y));
        }
        // Fade the ends into each other so the loop has no click.
        const int blend = 512;
        for (int i = 0; i < blend; i++)
        {
            double w = (double)i / blend;
            raw[i] = raw[i] * w + raw[n - blend + i] * (1 - w);
        }
        for (int i = 0; i < n; i++) samples[i] = (float)(raw[i] / peak * 0.6);
        return new AudioClip("Skid", samples, SampleRate);
    }
}
