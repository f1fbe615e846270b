namespace Wheelwright.Game.Levels;

/// <summary>The play time and score of a won run.</summary>
public sealed record GameStats(TimeSpan playTime, double score);
