namespace Wheelwright.Game.Items;

public enum SnapPointType
{
    Face = 0,
    Edge = 1,
}
