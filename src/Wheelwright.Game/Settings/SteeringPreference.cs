using Wheelwright.Engine;

namespace Wheelwright.Game.Settings;

/// <summary>
/// The stored control layout under "steeringType": "joystick" is the joystick, "keyboard" keys and gamepad, and
/// anything else (nothing stored, "steeringWheel", another spelling) the steering wheel.
/// </summary>
public static class SteeringPreference
{
    public const string Key = "steeringType";
    public const string Joystick = "joystick";
    public const string SteeringWheel = "steeringWheel";
    public const string Keyboard = "keyboard";

    private static readonly WorldLocal<Action<SteeringType>> Listeners = new();

    /// <summary>Raised after a new layout has been stored; the driver's input follows it.</summary>
    public static event Action<SteeringType>? Changed
    {
        add => Listeners.Value += value;
        remove => Listeners.Value -= value;
    }

    public static SteeringType Read() => PreferencesStore.Shared.GetString(Key, "") switch
    {
        Joystick => SteeringType.Joystick,
        Keyboard => SteeringType.Keyboard,
        _ => SteeringType.SteeringWheel,
    };

    /// <summary>Stores the layout, saves the store at once and tells the listeners.</summary>
    public static void Write(SteeringType type)
    {
        PreferencesStore.Shared.SetString(Key, type switch
        {
            SteeringType.Joystick => Joystick,
            SteeringType.Keyboard => Keyboard,
            _ => SteeringWheel,
        });
        PreferencesStore.Shared.Save();
        Listeners.Value?.Invoke(type);
    }
}
