using Wheelwright.Engine.Physics;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Levels;

/// <summary>A goal volume: any part of the driven vehicle entering it wins; the faster, the higher the score.</summary>
public sealed class ColliderWinChecker : WinChecker, ITriggerHandler
{
    /// <summary>Points for a one-second run; longer runs score proportionally less.</summary>
    public const double SCORE_FOR_ONE_SECOND = 15000;

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == LayerConstants.CAR_PART_LAYER) DoWin();
    }

    public void OnTriggerLeave(Collider other) { }

    public override GameStats createGameStats()
    {
        var playTime = PlayTime;
        return new GameStats(playTime, Score(playTime));
    }

    /// <summary>15000 ÷ milliseconds × 1000: 10 s scores 1500, 30 s scores 500.</summary>
    public static double Score(TimeSpan playTime) =>
        SCORE_FOR_ONE_SECOND / Math.Max(playTime.TotalMilliseconds, 1.0) * 1000.0;
}
