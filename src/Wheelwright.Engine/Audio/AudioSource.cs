namespace Wheelwright.Engine;

/// <summary>Plays a clip through a mixer parameter. The audio back end reads these every frame.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>The mixer volume parameter this source plays through, e.g. "MusicVolume" or "UIVolume".</summary>
    public string? MixerParameter { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Bumped by every <see cref="Play"/>, so the back end restarts the sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>One-shot clips requested since the back end last looked (they overlap the main clip).</summary>
    public List<AudioClip> PendingOneShots { get; } = new();

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(AudioClip clip) => PendingOneShots.Add(clip);

    /// <summary>Called by the back end when a non-looping clip has finished.</summary>
    public void MarkFinished() => IsPlaying = false;

    protected override void OnEnabled()
    {
        World.Tracked<AudioSource>().Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        IsPlaying = false;
        World.Tracked<AudioSource>().Remove(this);
    }
}
