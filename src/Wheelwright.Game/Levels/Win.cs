namespace Wheelwright.Game.Levels;

/// <summary>Raised with the stats of a won run.</summary>
public delegate void Win(GameStats gameStats);
