namespace Wheelwright.Game.Levels;

/// <summary>Raised when the countdown reaches "Go !".</summary>
public delegate void CountDownFinished();
