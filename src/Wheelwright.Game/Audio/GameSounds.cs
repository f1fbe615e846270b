using Wheelwright.Engine;

namespace Wheelwright.Game.Audio;

/// <summary>
/// The game's sounds, all synthesised when first asked for: a calm looping tune for the background and short
/// blips for the interface (click, confirm, coins). Each clip is made once and shared.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);
    private static readonly Lazy<AudioClip> ConfirmClip = new(MakeConfirm);
    private static readonly Lazy<AudioClip> CoinsClip = new(MakeCoins);
    private static readonly Lazy<AudioClip> MusicClip = new(MusicLoop.Make);

    /// <summary>A soft tick for buttons and toggles.</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>Two rising notes for an accepted choice.</summary>
    public static AudioClip Confirm => ConfirmClip.Value;

    /// <summary>The bright two-note chime of coins arriving.</summary>
    public static AudioClip Coins => CoinsClip.Value;

    /// <summary>The background tune, made to loop without a seam.</summary>
    public static AudioClip Music => MusicClip.Value;

    private static AudioClip MakeClick()
    {
        var buffer = new float[(int)(0.05 * Synth.SampleRate)];
        // A short, slightly falling sine: reads as a tap rather than a beep.
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double freq = 1800 - 6000 * t;
            float env = (float)(Math.Min(1, t / 0.002) * Math.Exp(-t / 0.012));
            buffer[i] = (float)Math.Sin(2 * Math.PI * freq * t) * env;
        }
        return new AudioClip("Click", Synth.Normalise(buffer, 0.5f), Synth.SampleRate);
    }

    private static AudioClip MakeConfirm()
    {
        var buffer = new float[(int)(0.32 * Synth.SampleRate)];
        static float Voice(double phase, double t) => 0.7f * Synth.Sine(phase) + 0.3f * Synth.Triangle(phase * 2);
        Synth.AddTone(buffer, 0.00, 0.05, Voice, Synth.Frequency(76), 1f, 0.004, 0.04, wrap: false);
        Synth.AddTone(buffer, 0.07, 0.08, Voice, Synth.Frequency(83), 1f, 0.004, 0.06, wrap: false);
        return new AudioClip("Confirm", Synth.Normalise(buffer, 0.5f), Synth.SampleRate);
    }

    private static AudioClip MakeCoins()
    {
        var buffer = new float[(int)(0.55 * Synth.SampleRate)];
        static float Voice(double phase, double t) => 0.6f * Synth.Pulse(phase, 0.5) * 0.5f + 0.5f * Synth.Sine(phase);
        // B5 then E6, the short-long shape players know as "coin".
        Synth.AddTone(buffer, 0.00, 0.06, Voice, Synth.Frequency(83), 1f, 0.002, 0.01, wrap: false);
        Synth.AddTone(buffer, 0.07, 0.10, Voice, Synth.Frequency(88), 1f, 0.002, 0.07, wrap: false);
        return new AudioClip("Coins", Synth.Normalise(buffer, 0.55f), Synth.SampleRate);
    }
}
