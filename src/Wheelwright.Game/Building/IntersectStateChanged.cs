namespace Wheelwright.Game.Building;

/// <summary>Reports that a part in hand started or stopped overlapping something.</summary>
public delegate void IntersectStateChanged(bool intersects);
