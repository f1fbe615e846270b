using Wheelwright.Game.Items;

namespace Wheelwright.Game.Building;

/// <summary>A free snap point of the vehicle and the part in hand's point that meets it; either may be missing.</summary>
public readonly record struct SnapPair(SnapPoint? Attaching, SnapPoint? Draggable)
{
    public static readonly SnapPair None = default;

    /// <summary>Both points found: the part can be moved so that they coincide.</summary>
    public bool IsComplete => Attaching is not null && Draggable is not null;
}
