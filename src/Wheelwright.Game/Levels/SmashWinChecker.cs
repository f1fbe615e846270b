using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Levels;

/// <summary>
/// A smash volume around a set of targets: the vehicle driving into it wins a second later, when the targets are
/// flying; the score grows with how hard they fly (√(speed × mass) summed over every target).
/// </summary>
public sealed class SmashWinChecker : WinChecker, ITriggerHandler
{
    public const float WIN_DELAY = 1f;

    /// <summary>The object whose descendant rigid bodies are the targets.</summary>
    public SceneObject? smashObjectsParent;

    private bool _isWinInvoked;
    private int _stepsToWin;

    public bool IsWinInvoked => _isWinInvoked;

    public override void OnStartDrive()
    {
        base.OnStartDrive();
        _isWinInvoked = false;
        _stepsToWin = 0;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_isWinInvoked || other.SceneObject.Layer != LayerConstants.CAR_PART_LAYER) return;
        _isWinInvoked = true;
        // Counted in physics steps, so the targets are scored at the same moment in a replay.
        _stepsToWin = (int)MathF.Round(WIN_DELAY / Time.FixedDeltaTime);
    }

    protected override void OnPhysicsStep()
    {
        if (_stepsToWin > 0 && --_stepsToWin == 0) DoWin();
    }

    public void OnTriggerLeave(Collider other) { }

    public override GameStats createGameStats()
    {
        double score = 0;
        if (smashObjectsParent.Exists())
            foreach (var body in smashObjectsParent.GetComponentsInHierarchy<RigidBody>())
                score += Math.Sqrt((double)body.Velocity.Length() * body.Mass);
        return new GameStats(PlayTime, score);
    }
}
