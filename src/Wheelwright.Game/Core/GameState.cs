namespace Wheelwright.Game.Core;

/// <summary>Where a level's build-and-drive cycle stands.</summary>
public enum GameState
{
    BUILDING = 0,

    /// <summary>Drive mode entered, the countdown running.</summary>
    STARTING = 1,
    DRIVING = 2,
    WIN = 3,

    /// <summary>No level is ever lost; kept so stored and reported values stay stable.</summary>
    LOSE = 4,
}
