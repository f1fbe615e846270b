using System.Numerics;

namespace Wheelwright.Game.Runs;

/// <summary>The main body's pose as a recording keeps it: position in centimetres, rotation in 1/<see cref="ROTATION_SCALE"/>.</summary>
public readonly record struct RunPose(int X, int Y, int Z, int Qx, int Qy, int Qz, int Qw)
{
    public const float POSITION_SCALE = 100f;
    public const float ROTATION_SCALE = 1000f;

    public Vector3 Position => new(X / POSITION_SCALE, Y / POSITION_SCALE, Z / POSITION_SCALE);

    public Quaternion Rotation
    {
        get
        {
            var q = new Quaternion(Qx / ROTATION_SCALE, Qy / ROTATION_SCALE, Qz / ROTATION_SCALE, Qw / ROTATION_SCALE);
            return q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
    }

    public static RunPose From(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        return new RunPose(Round(position.X * POSITION_SCALE), Round(position.Y * POSITION_SCALE), Round(position.Z * POSITION_SCALE),
            Round(q.X * ROTATION_SCALE), Round(q.Y * ROTATION_SCALE), Round(q.Z * ROTATION_SCALE), Round(q.W * ROTATION_SCALE));
    }

    private static int Round(float value) => (int)Math.Clamp(MathF.Round(value), -int.MaxValue, int.MaxValue);
}
