namespace Wheelwright.Game.Settings;

/// <summary>The driver's control layout.</summary>
public enum SteeringType
{
    /// <summary>The on-screen steering wheel with the throttle pad.</summary>
    SteeringWheel,

    /// <summary>The on-screen joystick for steering and throttle.</summary>
    Joystick,

    /// <summary>Keys or a gamepad, with no on-screen controls.</summary>
    Keyboard,
}
