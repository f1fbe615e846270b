namespace Wheelwright.Game.Building;

/// <summary>Whether the mirrored twin of the part in hand can go down, and if not, why.</summary>
public enum TwinState
{
    /// <summary>It fits, or no twin is made (mirroring off, or the part stands on the centre plane).</summary>
    Fits,
    Overlaps,
    /// <summary>Nothing on the other side for it to join.</summary>
    Unjoined,
    TooFewInStock,
}
