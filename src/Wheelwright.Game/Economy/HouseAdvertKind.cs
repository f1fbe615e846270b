namespace Wheelwright.Game.Economy;

/// <summary>What a house advert shows.</summary>
public enum HouseAdvertKind
{
    Level,
    Part,
    Tip,
}
