namespace Wheelwright.Engine;

/// <summary>
/// Mixer groups with exposed volume parameters in decibels (for example "MusicVolume", "UIVolume").
/// A source plays through one group; its loudness is its own volume times the group's gain.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    /// <summary>Declares a parameter with its starting value.</summary>
    public void Expose(string parameter, float decibels = 0f) => _parameters[parameter] = Clamp(decibels);

    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.ContainsKey(parameter)) return false;
        _parameters[parameter] = Clamp(decibels);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _parameters.TryGetValue(parameter, out decibels);

    public IReadOnlyDictionary<string, float> Parameters => _parameters;

    /// <summary>Linear gain of a parameter (1 at 0 dB, 0 at the floor); unknown parameters pass sound unchanged.</summary>
    public float Gain(string? parameter)
    {
        if (parameter is null || !_parameters.TryGetValue(parameter, out var db)) return 1f;
        return db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);
    }

    private static float Clamp(float db) => float.IsNaN(db) ? MinDecibels : Math.Clamp(db, MinDecibels, 20f);
}
