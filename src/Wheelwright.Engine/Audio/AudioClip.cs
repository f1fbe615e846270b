namespace Wheelwright.Engine;

/// <summary>Mono 32-bit float samples; the game synthesises its sounds, so clips are made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float LengthSeconds => (float)Samples.Length / SampleRate;

    /// <summary>Back-end data (the loaded sound); not for game code.</summary>
    public object? BackendHandle { get; set; }
}
