using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Settings;

/// <summary>
/// The control-layout choice on the settings screen: toggles of one group, showing the stored layout on the
/// first frame and storing the player's pick at once (the driver's input follows <see cref="SteeringPreference.Changed"/>).
/// </summary>
public sealed class ControlsSettings : Component
{
    public Toggle? steeringWheelSettingsToggle;
    public Toggle? joystickSettingsToggle;

    /// <summary>Keys and gamepad; optional, for screens that offer it.</summary>
    public Toggle? keyboardSettingsToggle;

    protected override void OnFirstFrame()
    {
        LoadSettings();
        if (steeringWheelSettingsToggle is not null) steeringWheelSettingsToggle.ValueChanged += OnSteeringWheel;
        if (joystickSettingsToggle is not null) joystickSettingsToggle.ValueChanged += OnJoystick;
        if (keyboardSettingsToggle is not null) keyboardSettingsToggle.ValueChanged += OnKeyboard;
    }

    protected override void OnDestroyed()
    {
        if (steeringWheelSettingsToggle is not null) steeringWheelSettingsToggle.ValueChanged -= OnSteeringWheel;
        if (joystickSettingsToggle is not null) joystickSettingsToggle.ValueChanged -= OnJoystick;
        if (keyboardSettingsToggle is not null) keyboardSettingsToggle.ValueChanged -= OnKeyboard;
    }

    /// <summary>Turns on the toggle of the stored layout.</summary>
    public void LoadSettings()
    {
        var toggle = SteeringPreference.Read() switch
        {
            SteeringType.Joystick => joystickSettingsToggle,
            SteeringType.Keyboard => keyboardSettingsToggle ?? steeringWheelSettingsToggle,
            _ => steeringWheelSettingsToggle,
        };
        toggle?.SetIsOnWithoutNotify(true);
    }

    public void ActivateSteeringWheelInput() => SteeringPreference.Write(SteeringType.SteeringWheel);
    public void ActivateJoystickInput() => SteeringPreference.Write(SteeringType.Joystick);
    public void ActivateKeyboardInput() => SteeringPreference.Write(SteeringType.Keyboard);

    private void OnSteeringWheel(bool on) { if (on) ActivateSteeringWheelInput(); }
    private void OnJoystick(bool on) { if (on) ActivateJoystickInput(); }
    private void OnKeyboard(bool on) { if (on) ActivateKeyboardInput(); }
}
