using System.Numerics;

namespace Wheelwright.Game.CarSave;

/// <summary>A stored rotation: exact decimal components, written under the keys "x", "y", "z", "w".</summary>
public sealed record SavedQuaternion
{
    /// <summary>Creates the all-zero quaternion.</summary>
    public SavedQuaternion()
    {
    }

    /// <summary>Creates a rotation from exact components.</summary>
    public SavedQuaternion(decimal x, decimal y, decimal z, decimal w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>
    /// Creates a rotation from an engine quaternion, each component rounded to seven significant digits.
    /// </summary>
    /// <exception cref="OverflowException">A component is not finite.</exception>
    public SavedQuaternion(Quaternion quaternion)
        : this(
            DecimalConversion.FromSingle(quaternion.X),
            DecimalConversion.FromSingle(quaternion.Y),
            DecimalConversion.FromSingle(quaternion.Z),
            DecimalConversion.FromSingle(quaternion.W))
    {
    }

    /// <summary>A new identity rotation (0, 0, 0, 1).</summary>
    public static SavedQuaternion Identity => new(0m, 0m, 0m, 1m);

    /// <summary>The x component.</summary>
    public decimal X { get; set; }

    /// <summary>The y component.</summary>
    public decimal Y { get; set; }

    /// <summary>The z component.</summary>
    public decimal Z { get; set; }

    /// <summary>The w component.</summary>
    public decimal W { get; set; }

    /// <summary>
    /// Converts back to an engine quaternion, each component to its nearest 32-bit float.
    /// The result is not renormalised, so a stored rotation loads exactly as stored.
    /// </summary>
    public Quaternion ToQuaternion() =>
        new(DecimalConversion.ToSingle(X), DecimalConversion.ToSingle(Y), DecimalConversion.ToSingle(Z), DecimalConversion.ToSingle(W));
}
