using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>A rocket part: pushes its car body along its forward axis, from its flame, while it fires.</summary>
public sealed class Booster : Component
{
    /// <summary>Thrust at full effect, newtons.</summary>
    public float power = 500f;

    /// <summary>Fired by the player's boost instead of by forward throttle.</summary>
    public bool isTriggerable;

    /// <summary>The flame effect; its position is where the thrust acts.</summary>
    public SceneObject? flame;

    /// <summary>Shows the flame exactly while the booster pushes.</summary>
    public void SetEffectivePower(float effectivePower) => flame?.SetActive(effectivePower > 0f);
}
