namespace Wheelwright.Game.Economy;

/// <summary>What a part selector offers: the part for building, or for purchase.</summary>
public enum SelectorMode
{
    BUILD = 0,
    BUY = 1,
}
