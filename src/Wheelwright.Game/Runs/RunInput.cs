namespace Wheelwright.Game.Runs;

/// <summary>
/// The driver's throttle and steer as a recording holds them: multiples of 1/<see cref="SCALE"/> in −1 … 1. The game
/// drives with these values too, so a replay feeds the physics exactly what the live run fed it.
/// </summary>
public static class RunInput
{
    public const int SCALE = 100;

    /// <summary>The nearest recordable value, limited to −1 … 1 (NaN counts as 0).</summary>
    public static float Quantize(float value) => FromUnits(ToUnits(value));

    public static int ToUnits(float value) => float.IsNaN(value) ? 0 : (int)MathF.Round(Math.Clamp(value, -1f, 1f) * SCALE);

    public static float FromUnits(int units) => units / (float)SCALE;
}
