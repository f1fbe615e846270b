namespace Wheelwright.Engine.Physics;

/// <summary>
/// The vehicle's engine note and tyre skid: two looping sources whose pitch and volume follow the driven wheels'
/// speed, the throttle and how much the tyres slide.
/// </summary>
public sealed class VehicleAudio : Component
{
    /// <summary>The engine's source; one is added to this object when none is set.</summary>
    public AudioSource? EngineSource;

    /// <summary>The skid's source; one is added to this object when none is set.</summary>
    public AudioSource? SkidSource;

    public float IdlePitch = 0.6f;
    public float MaxPitch = 2.2f;
    public float IdleVolume = 0.35f;
    public float MaxVolume = 0.8f;
    public string? MixerParameter = "SfxVolume";

    private static readonly Lazy<AudioClip> EngineClip = new(() => EngineSound.CreateEngineLoop());
    private static readonly Lazy<AudioClip> SkidClip = new(EngineSound.CreateSkidLoop);
    private float _pitch;

    protected override void OnEnabled()
    {
        EngineSource = Prepare(EngineSource, EngineClip.Value);
        SkidSource = Prepare(SkidSource, SkidClip.Value);
        _pitch = IdlePitch;
        EngineSource.Play();
    }

    protected override void OnDisabled()
    {
        EngineSource?.Stop();
        SkidSource?.Stop();
    }

    protected override void OnUpdate()
    {
        var vehicle = GetComponent<VehicleController>();
        if (vehicle is null || EngineSource is null || SkidSource is null) return;
        float throttle = MathF.Abs(vehicle.Throttle);
        float target = IdlePitch + (MaxPitch - IdlePitch) * MathUtil.Clamp01(vehicle.EngineLoad * 0.85f + throttle * 0.15f);
        _pitch = MathUtil.Lerp(_pitch, target, 1f - MathF.Exp(-8f * Time.DeltaTime));
        EngineSource.Pitch = _pitch;
        EngineSource.Volume = IdleVolume + (MaxVolume - IdleVolume) * throttle;

        int sliding = 0, wheels = 0;
        foreach (var w in vehicle.Wheels)
        {
            if (w.Collider is null) continue;
            wheels++;
            if (w.Collider.IsSliding) sliding++;
        }
        float skid = wheels > 0 ? (float)sliding / wheels : 0f;
        SkidSource.Volume = skid;
        if (skid > 0f && !SkidSource.IsPlaying) SkidSource.Play();
        else if (skid == 0f && SkidSource.IsPlaying) SkidSource.Stop();
    }

    private AudioSource Prepare(AudioSource? source, AudioClip clip)
    {
        source ??= SceneObject.AddComponent<AudioSource>();
        source.Clip ??= clip;
        source.Loop = true;
        source.MixerParameter ??= MixerParameter;
        return source;
    }
}
