using Wheelwright.Engine;
using Wheelwright.Game.Settings;

namespace Wheelwright.Game.Driving.Input;

/// <summary>
/// Puts the layout stored in the settings (steering wheel, joystick, or keys and gamepad) into the input manager
/// on the first frame and whenever the player picks another one.
/// </summary>
public sealed class DriveControlsSelector : Component
{
    public InputManager? inputManager;
    public SteeringWheelInputProvider? SteeringWheelInputProvider;
    public JoystickInputProvider? JoystickInputProvider;
    public KeyboardInputProvider? KeyboardInputProvider;

    protected override void OnCreated() => SteeringPreference.Changed += Apply;

    protected override void OnDestroyed() => SteeringPreference.Changed -= Apply;

    protected override void OnFirstFrame() => Apply(SteeringPreference.Read());

    /// <summary>The provider of a layout; a layout the scene lacks falls back to keys and gamepad.</summary>
    public DriveControlInputProvider? ProviderFor(SteeringType type) => type switch
    {
        SteeringType.Joystick => (DriveControlInputProvider?)JoystickInputProvider ?? KeyboardInputProvider,
        SteeringType.Keyboard => KeyboardInputProvider,
        _ => (DriveControlInputProvider?)SteeringWheelInputProvider ?? KeyboardInputProvider,
    };

    public void Apply(SteeringType type)
    {
        var manager = inputManager.Exists() ? inputManager : InputManager.Instance();
        if (manager is null || ProviderFor(type) is not { } provider) return;
        manager.SetDriveControlInputProvider(provider);
    }
}
