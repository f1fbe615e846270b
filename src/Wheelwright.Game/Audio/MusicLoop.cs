using Wheelwright.Engine;

namespace Wheelwright.Game.Audio;

/// <summary>
/// The background tune: eight bars at a relaxed 76 beats a minute in F major (Fmaj7, Dm7, B♭maj7, Cadd9 twice),
/// a slow triangle pad, a round bass, a soft pulse-wave arpeggio and, the second time round, a simple lead.
/// Tails that run past the end wrap to the start and the final smoothing runs round the loop twice, so the
/// clip repeats without a seam.
/// </summary>
internal static class MusicLoop
{
    private const double BeatsPerMinute = 76;
    private const int BeatsPerBar = 4;

    private static readonly int[][] Chords =
    {
        new[] { 53, 57, 60, 64 }, // Fmaj7
        new[] { 50, 53, 57, 60 }, // Dm7
        new[] { 46, 50, 53, 57 }, // B♭maj7
        new[] { 48, 52, 55, 62 }, // Cadd9
    };

    private static readonly int[] BassRoots = { 41, 38, 34, 36 };
    private static readonly int[] ArpPattern = { 0, 1, 2, 3, 2, 1, 2, 3 };

    // (bar, beat, beats, note) of the lead in bars 5 to 8.
    private static readonly (int Bar, double Beat, double Beats, int Note)[] Lead =
    {
        (4, 0, 2, 69), (4, 2, 1, 72), (4, 3, 1, 69),
        (5, 0, 2, 65), (5, 2, 1, 67), (5, 3, 1, 69),
        (6, 0, 2, 74), (6, 2, 2, 72),
        (7, 0, 2, 67), (7, 2, 1, 64), (7, 3, 1, 67),
    };

    public static AudioClip Make()
    {
        double beat = 60.0 / BeatsPerMinute;
        int beatSamples = (int)Math.Round(beat * Synth.SampleRate);
        beat = (double)beatSamples / Synth.SampleRate;
        int bars = 8;
        var buffer = new float[beatSamples * BeatsPerBar * bars];
        double Time(int bar, double beats) => (bar * BeatsPerBar + beats) * beat;

        static float Pad(double phase, double t) => 0.5f * Synth.Triangle(phase) + 0.5f * Synth.Triangle(phase * 1.003);
        static float Bass(double phase, double t) => Synth.Triangle(phase) * 0.85f + Synth.Sine(phase * 2) * 0.15f;
        static float Arp(double phase, double t) => 0.35f * Synth.Pulse(phase, 0.25) + 0.65f * Synth.Triangle(phase);
        static float LeadVoice(double phase, double t) => Synth.Triangle(phase) * (1f + 0.04f * Synth.Sine(5.5 * t));

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            foreach (var note in chord)
                Synth.AddTone(buffer, Time(bar, 0), BeatsPerBar * beat - 0.3, Pad, Synth.Frequency(note), 0.11f, 0.7, 0.6, wrap: true);

            int root = BassRoots[bar % BassRoots.Length];
            Synth.AddTone(buffer, Time(bar, 0), 1.6 * beat, Bass, Synth.Frequency(root), 0.32f, 0.01, 0.25, wrap: true);
            Synth.AddTone(buffer, Time(bar, 2), 1.6 * beat, Bass, Synth.Frequency(root + 7), 0.26f, 0.01, 0.25, wrap: true);

            for (int step = 0; step < 8; step++)
            {
                int note = chord[ArpPattern[step]] + 12;
                float accent = step % 2 == 0 ? 0.075f : 0.055f;
                Synth.AddTone(buffer, Time(bar, step * 0.5), 0.06, Arp, Synth.Frequency(note), accent, 0.004, 0.16, wrap: true);
            }
        }
        foreach (var (bar, start, beats, note) in Lead)
            Synth.AddTone(buffer, Time(bar, start), beats * beat - 0.08, LeadVoice, Synth.Frequency(note), 0.13f, 0.03, 0.3, wrap: true);

        Smooth(buffer, 0.35f);
        return new AudioClip("Music", Synth.Normalise(buffer, 0.8f), Synth.SampleRate);
    }

    /// <summary>A gentle one-pole low-pass; the first pass round the loop only warms the filter up.</summary>
    private static void Smooth(float[] buffer, float amount)
    {
        float state = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                state += (buffer[i] - state) * amount;
                if (pass == 1) buffer[i] = state;
            }
    }
}
