using System.Numerics;

namespace Wheelwright.Game.CarSave;

/// <summary>A stored position: exact decimal coordinates, written under the keys "x", "y", "z".</summary>
public sealed record SavedVector
{
    /// <summary>Creates the origin.</summary>
    public SavedVector()
    {
    }

    /// <summary>Creates a position from exact coordinates.</summary>
    public SavedVector(decimal x, decimal y, decimal z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>
    /// Creates a position from an engine vector, each component rounded to seven significant digits.
    /// </summary>
    /// <exception cref="OverflowException">A component is not finite or is too large for a decimal.</exception>
    public SavedVector(Vector3 vector)
        : this(DecimalConversion.FromSingle(vector.X), DecimalConversion.FromSingle(vector.Y), DecimalConversion.FromSingle(vector.Z))
    {
    }

    /// <summary>The x coordinate.</summary>
    public decimal X { get; set; }

    /// <summary>The y (height) coordinate.</summary>
    public decimal Y { get; set; }

    /// <summary>The z coordinate.</summary>
    public decimal Z { get; set; }

    /// <summary>Converts back to an engine vector, each coordinate to its nearest 32-bit float.</summary>
    public Vector3 ToVector3() =>
        new(DecimalConversion.ToSingle(X), DecimalConversion.ToSingle(Y), DecimalConversion.ToSingle(Z));
}
