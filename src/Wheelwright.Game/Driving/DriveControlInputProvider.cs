using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>One layout of the driver's controls, sampled by the <see cref="InputManager"/> every frame while driving.</summary>
public abstract class DriveControlInputProvider : Component
{
    /// <summary>Forward positive, −1 … 1.</summary>
    public abstract float GetThrottle();

    /// <summary>Right positive, −1 … 1.</summary>
    public abstract float GetSteer();

    /// <summary>The layout's controls are shown and usable.</summary>
    public abstract bool IsActive();

    /// <summary>The player is holding the steering control (camera orbit is blocked meanwhile).</summary>
    public abstract bool IsWheelBeingHeld();

    /// <summary>Shows on the layout's controls the steer the car got this frame; a layout without a steering control shows nothing.</summary>
    public virtual void ShowSteer(float steer) { }

    /// <summary>Shows or hides the layout's controls.</summary>
    public abstract void SetActive(bool active);
}
