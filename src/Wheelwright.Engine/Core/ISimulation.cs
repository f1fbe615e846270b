namespace Wheelwright.Engine;

/// <summary>A system stepped with the fixed physics step (the physics world), after components' physics step.</summary>
public interface ISimulation
{
    /// <summary>Advances the simulation by one fixed step.</summary>
    void Step(float fixedDeltaTime);

    /// <summary>Delivers the notifications the step produced (triggers, collisions) on the main thread.</summary>
    void DeliverNotifications();

    /// <summary>Called once a frame after its last fixed step (not in frames without one), before the update.</summary>
    void StepsDone();
}
