namespace Wheelwright.Cloud.Contracts;

/// <summary>A player's verified run: the score its replay earned and the game's run recording text.</summary>
public sealed record GetRunResult(string PlayerId, int StatValue, string Recording);
