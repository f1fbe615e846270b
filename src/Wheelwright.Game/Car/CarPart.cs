using Wheelwright.Engine;
using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Car;

/// <summary>Converts between a part's live settings and detached <see cref="CarPartProperties"/>.</summary>
public sealed class CarPart : Component
{
    private bool _initialized;
    private WheelMotorProperties? _wheelMotorProperties;
    private bool _isWheel;

    protected override void OnCreated() => Initialize();

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _wheelMotorProperties = GetComponent<WheelMotorProperties>();
        _isWheel = _wheelMotorProperties is not null;
    }

    public bool IsWheel()
    {
        Initialize();
        return _isWheel;
    }

    public CarPartProperties GetProperties()
    {
        Initialize();
        return _isWheel
            ? new WheelProperties { steer = _wheelMotorProperties!.steer, drive = _wheelMotorProperties.drive, brake = _wheelMotorProperties.brake }
            : new CarPartProperties();
    }

    public void SetProperties(CarPartProperties? properties)
    {
        Initialize();
        if (properties is WheelProperties w && _isWheel)
        {
            _wheelMotorProperties!.steer = w.steer;
            _wheelMotorProperties.drive = w.drive;
            _wheelMotorProperties.brake = w.brake;
        }
    }

    /// <summary>Defaults, then the saved values: a wheel saved without settings steers off, drives and brakes.</summary>
    public void LoadProperties(SavedItemProperties? savedProperties)
    {
        Initialize();
        CarPartProperties props = _isWheel ? new WheelProperties() : new CarPartProperties();
        props.Load(savedProperties);
        SetProperties(props);
    }
}
