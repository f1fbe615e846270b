using Wheelwright.Engine;

namespace Wheelwright.Game.Settings;

/// <summary>Restores the music and interface volumes from the preferences store and writes them back when disabled.</summary>
public sealed class AudioSettingStore : Component
{
    public const string AUDIO_SETTINGS_PREFIX = "audio/";
    public const string MusicVolume = "MusicVolume";
    public const string UIVolume = "UIVolume";
    public const float DefaultMusicVolume = -40f;
    public const float DefaultUiVolume = -10f;

    private static readonly WorldLocal<AudioSettingStore> InstanceSlot = new();

    /// <summary>The mixer holding the volume parameters; the world's mixer when not set.</summary>
    public AudioMixer? audioMixer;

    /// <summary>The last key read.</summary>
    public string channelName = "";

    public static AudioSettingStore? Instance => InstanceSlot.Value is { IsDestroyed: false } live ? live : null;

    private AudioMixer Mixer => audioMixer ??= World.Audio;

    protected override void OnCreated()
    {
        if (Instance is not null && !ReferenceEquals(InstanceSlot.Of(World), this))
        {
            SceneObject.Destroy();
            return;
        }
        InstanceSlot.Set(World, this);
    }

    protected override void OnFirstFrame()
    {
        SetSavedVolume(MusicVolume, DefaultMusicVolume);
        SetSavedVolume(UIVolume, DefaultUiVolume);
    }

    public void SetSavedVolume(string channel, float defaultValue)
    {
        var key = AUDIO_SETTINGS_PREFIX + channel;
        channelName = key;
        var store = PreferencesStore.Shared;
        float value = store.HasKey(key) ? store.GetFloat(key, defaultValue) : defaultValue;
        if (!Mixer.SetFloat(channel, value))
        {
            Mixer.Expose(channel, value);
        }
    }

    protected override void OnDisabled()
    {
        if (!ReferenceEquals(InstanceSlot.Of(World), this)) return;
        SaveAudioVolume(MusicVolume);
        SaveAudioVolume(UIVolume);
        PreferencesStore.Shared.Save();
    }

    public void SaveAudioVolume(string channel)
    {
        if (Mixer.GetFloat(channel, out var value)) PreferencesStore.Shared.SetFloat(AUDIO_SETTINGS_PREFIX + channel, value);
    }
}
