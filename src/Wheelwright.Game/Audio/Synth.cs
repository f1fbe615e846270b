namespace Wheelwright.Game.Audio;

/// <summary>Small building blocks for the game's synthesised sounds: oscillators, notes and envelopes.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);

    /// <summary>A triangle wave: soft, round, flute-like.</summary>
    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <summary>A pulse wave with the given duty cycle: the classic chiptune voice.</summary>
    public static float Pulse(double phase, double duty)
    {
        double p = phase - Math.Floor(phase);
        return p < duty ? 1f : -1f;
    }

    /// <summary>Attack, hold and exponential release, in seconds from the note's start; 0 outside the note.</summary>
    public static float Envelope(double t, double attack, double length, double release)
    {
        if (t < 0) return 0f;
        if (t < attack) return (float)(t / attack);
        if (t < length) return 1f;
        double r = t - length;
        if (r > release * 6) return 0f;
        return (float)Math.Exp(-r / release);
    }

    /// <summary>Adds a tone into a buffer; samples past the end wrap to the start, so a loop's tails join up.</summary>
    public static void AddTone(float[] buffer, double start, double length, Func<double, double, float> voice, float frequency, float gain, double attack, double release, bool wrap)
    {
        int first = (int)(start * SampleRate);
        int count = (int)((length + release * 6) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                index %= buffer.Length;
            }
            double t = (double)i / SampleRate;
            float env = Envelope(t, attack, length, release);
            if (env == 0f && t > attack) break;
            buffer[index] += voice(frequency * t, t) * env * gain;
        }
    }

    /// <summary>Scales a buffer so its loudest sample reaches a peak level.</summary>
    public static float[] Normalise(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        }
        return buffer;
    }
}
