using Wheelwright.Engine;
using Wheelwright.Game.Settings;

namespace Wheelwright.Game.Audio;

/// <summary>Plays the background tune in a loop through the "MusicVolume" mixer parameter, from the first frame on.</summary>
public sealed class MusicPlayer : Component
{
    /// <summary>The tune; the synthesised game tune when not set.</summary>
    public AudioClip? music;

    private AudioSource? _source;

    public AudioSource? Source => _source;

    protected override void OnCreated()
    {
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.MixerParameter = AudioSettingStore.MusicVolume;
        _source.Loop = true;
    }

    protected override void OnFirstFrame()
    {
        _source!.Clip = music ?? GameSounds.Music;
        _source.Play();
    }
}
