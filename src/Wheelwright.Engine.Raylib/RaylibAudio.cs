using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// Plays the world's audio sources through raylib. Each source gets its own voice (volume and pitch are its own);
/// looping clips stream as seamless music, one-shots play on a small pool of aliases so they overlap.
/// With no audio device it does nothing beyond dropping requested one-shots.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int MaxOneShotVoicesPerClip = 8;

    private readonly FrameObjects _objects = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly List<AudioClip> _loadedClips = new();
    private int _stamp;
    private bool _disposed;

    /// <summary>Opens the default audio device; call after the window is open.</summary>
    public RaylibAudio()
    {
        Rl.Raylib.InitAudioDevice();
        IsDeviceReady = Rl.Raylib.IsAudioDeviceReady();
    }

    /// <summary>False when no audio device could be opened (headless machines); everything is then silent.</summary>
    public bool IsDeviceReady { get; }

    public void Update(GameWorld world)
    {
        if (_disposed) return;
        _objects.Gather(world);
        _stamp++;
        foreach (var source in _objects.AudioSources)
        {
            if (IsDeviceReady)
            {
                float volume = MathF.Max(0f, source.Volume * world.Audio.Gain(source.MixerParameter));
                float pitch = MathF.Max(0.01f, source.Pitch);
                UpdateVoice(source, volume, pitch);
                foreach (var clip in source.PendingOneShots) PlayOneShot(clip, volume, pitch);
            }
            source.PendingOneShots.Clear();
        }
        foreach (var (source, voice) in _voices)
            if (voice.Stamp != _stamp) _gone.Add(source);
        foreach (var source in _gone)
        {
            _voices[source].Release();
            _voices.Remove(source);
        }
        _gone.Clear();
    }

    private void UpdateVoice(AudioSource source, float volume, float pitch)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices.Add(source, voice);
        }
        voice.Stamp = _stamp;
        if (!ReferenceEquals(voice.Clip, source.Clip) || voice.Looping != source.Loop)
        {
            // A different clip (or loop mode) while playing starts the new one.
            voice.Release();
            voice.Clip = source.Clip;
            voice.Looping = source.Loop;
            voice.PlayCount = -1;
        }
        if (voice.Clip is null || !source.IsPlaying)
        {
            if (voice.Playing) voice.Stop();
            voice.PlayCount = source.PlayCount;
            return;
        }
        if (voice.PlayCount != source.PlayCount)
        {
            voice.Start(ClipAudioOf(voice.Clip));
            voice.PlayCount = source.PlayCount;
        }
        voice.Apply(volume, pitch);
        if (voice.Looping) Rl.Raylib.UpdateMusicStream(voice.Music);
        else if (!Rl.Raylib.IsSoundPlaying(voice.Sound))
        {
            voice.Playing = false;
            source.MarkFinished();
        }
    }

    private void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var audio = ClipAudioOf(clip);
        Rl.Sound? free = null;
        foreach (var alias in audio.OneShots)
            if (!Rl.Raylib.IsSoundPlaying(alias)) { free = alias; break; }
        if (free is null && audio.OneShots.Count < MaxOneShotVoicesPerClip)
        {
            free = Rl.Raylib.LoadSoundAlias(audio.Sound);
            audio.OneShots.Add(free.Value);
        }
        // Every voice busy: cut the one that has played longest.
        var sound = free ?? audio.OneShots[audio.NextSteal++ % audio.OneShots.Count];
        Rl.Raylib.SetSoundVolume(sound, volume);
        Rl.Raylib.SetSoundPitch(sound, pitch);
        Rl.Raylib.PlaySound(sound);
    }

    private ClipAudio ClipAudioOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipAudio a && ReferenceEquals(a.Owner, this)) return a;
        a = new ClipAudio(this, clip);
        clip.BackendHandle = a;
        _loadedClips.Add(clip);
        return a;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values) voice.Release();
        _voices.Clear();
        foreach (var clip in _loadedClips)
            if (clip.BackendHandle is ClipAudio a && ReferenceEquals(a.Owner, this))
            {
                a.Free();
                clip.BackendHandle = null;
            }
        _loadedClips.Clear();
        if (IsDeviceReady) Rl.Raylib.CloseAudioDevice();
    }

    /// <summary>One clip on the device: the decoded sound, its one-shot aliases and a WAV image for streaming loops.</summary>
    private sealed class ClipAudio
    {
        private byte* _wav;
        private int _wavLength;

        public ClipAudio(RaylibAudio owner, AudioClip clip)
        {
            Owner = owner;
            Clip = clip;
            fixed (float* samples = clip.Samples)
            {
                var wave = new Rl.Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
                Sound = Rl.Raylib.LoadSoundFromWave(wave);
            }
        }

        public RaylibAudio Owner { get; }
        public AudioClip Clip { get; }
        public Rl.Sound Sound { get; }
        public List<Rl.Sound> OneShots { get; } = new();
        public int NextSteal { get; set; }

        /// <summary>A music stream over the clip as 16-bit WAV; the bytes stay alive as long as the clip is loaded.</summary>
        public Rl.Music OpenLoop()
        {
            if (_wav is null) _wav = EncodeWav(Clip, out _wavLength);
            fixed (byte* type = ".wav\0"u8) return Rl.Raylib.LoadMusicStreamFromMemory((sbyte*)type, _wav, _wavLength);
        }

        public void Free()
        {
            foreach (var alias in OneShots) Rl.Raylib.UnloadSoundAlias(alias);
            OneShots.Clear();
            Rl.Raylib.UnloadSound(Sound);
            if (_wav is not null) NativeMemory.Free(_wav);
            _wav = null;
        }

        private static byte* EncodeWav(AudioClip clip, out int length)
        {
            int dataBytes = clip.Samples.Length * 2;
            length = 44 + dataBytes;
            var wav = (byte*)NativeMemory.Alloc((nuint)length);
            var span = new Span<byte>(wav, length);
            "RIFF"u8.CopyTo(span);
            BitConverter.TryWriteBytes(span[4..], length - 8);
            "WAVEfmt "u8.CopyTo(span[8..]);
            BitConverter.TryWriteBytes(span[16..], 16);
            BitConverter.TryWriteBytes(span[20..], (short)1);
            BitConverter.TryWriteBytes(span[22..], (short)1);
            BitConverter.TryWriteBytes(span[24..], clip.SampleRate);
            BitConverter.TryWriteBytes(span[28..], clip.SampleRate * 2);
            BitConverter.TryWriteBytes(span[32..], (short)2);
            BitConverter.TryWriteBytes(span[34..], (short)16);
            "data"u8.CopyTo(span[36..]);
            BitConverter.TryWriteBytes(span[40..], dataBytes);
            var pcm = MemoryMarshal.Cast<byte, short>(span[44..]);
            for (int i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(clip.Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            return wav;
        }
    }

    /// <summary>A source's own playback: a sound alias, or a music stream when the source loops.</summary>
    private sealed class Voice
    {
        private bool _hasSound, _hasMusic;

        public AudioClip? Clip;
        public bool Looping;
        public bool Playing;
        public int PlayCount;
        public int Stamp;
        public Rl.Sound Sound;
        public Rl.Music Music;

        public void Start(ClipAudio audio)
        {
            if (Looping)
            {
                if (!_hasMusic)
                {
                    Music = audio.OpenLoop();
                    Music.Looping = true;
                    _hasMusic = true;
                }
                Rl.Raylib.StopMusicStream(Music);
                Rl.Raylib.PlayMusicStream(Music);
            }
            else
            {
                if (!_hasSound)
                {
                    Sound = Rl.Raylib.LoadSoundAlias(audio.Sound);
                    _hasSound = true;
                }
                Rl.Raylib.PlaySound(Sound);
            }
            Playing = true;
        }

        public void Apply(float volume, float pitch)
        {
            if (_hasMusic)
            {
                Rl.Raylib.SetMusicVolume(Music, volume);
                Rl.Raylib.SetMusicPitch(Music, pitch);
            }
            if (_hasSound)
            {
                Rl.Raylib.SetSoundVolume(Sound, volume);
                Rl.Raylib.SetSoundPitch(Sound, pitch);
            }
        }

        public void Stop()
        {
            if (_hasMusic) Rl.Raylib.StopMusicStream(Music);
            if (_hasSound) Rl.Raylib.StopSound(Sound);
            Playing = false;
        }

        public void Release()
        {
            Stop();
            if (_hasMusic) Rl.Raylib.UnloadMusicStream(Music);
            if (_hasSound) Rl.Raylib.UnloadSoundAlias(Sound);
            _hasMusic = _hasSound = false;
        }
    }
}
