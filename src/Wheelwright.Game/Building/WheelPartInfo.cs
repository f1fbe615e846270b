using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Car;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Building;

/// <summary>
/// The wheel settings panel of the build menu: steer, drive and brake switches. Every change the player makes is
/// sent on ("BuildUI", "CarPartPropertiesChanged") with the edited settings; loading the switches sends nothing.
/// </summary>
public sealed class WheelPartInfo : Component
{
    public Toggle? steerToggle;
    public Toggle? driveToggle;
    public Toggle? brakeToggle;

    private RectTransform? _uiContainer;
    private WheelProperties? _properties;
    private bool _settingProperties;
    private readonly List<(Toggle Toggle, Action<bool> Handler)> _listened = new();

    /// <summary>The settings being edited.</summary>
    public WheelProperties? Properties => _properties;

    protected override void OnCreated()
    {
        _uiContainer = GetComponent<RectTransform>();
        Listen();
    }

    protected override void OnDestroyed()
    {
        foreach (var (toggle, handler) in _listened) toggle.ValueChanged -= handler;
        _listened.Clear();
    }

    // Each switch is listened to once, whenever it is there: a panel whose switches were set after its creation
    // used to stay deaf to them and show the player's changes without ever applying them.
    private void Listen()
    {
        Listen(steerToggle, OnSteerChanged);
        Listen(driveToggle, OnDriveChanged);
        Listen(brakeToggle, OnBrakeChanged);
    }

    private void Listen(Toggle? toggle, Action<bool> handler)
    {
        if (toggle is null) return;
        foreach (var (t, h) in _listened)
            if (ReferenceEquals(t, toggle) && h.Method == handler.Method) return;
        toggle.ValueChanged += handler;
        _listened.Add((toggle, handler));
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Loads the switches from a wheel's settings without reporting a change.</summary>
    public void SetProperties(WheelProperties properties)
    {
        Listen();
        _settingProperties = true;
        _properties = properties;
        steerToggle?.SetIsOnWithoutNotify(properties.steer);
        driveToggle?.SetIsOnWithoutNotify(properties.drive);
        brakeToggle?.SetIsOnWithoutNotify(properties.brake);
        _settingProperties = false;
    }

    public WheelProperties? GetProperties() => _properties;

    public void OnSteerChanged(bool steer)
    {
        if (_settingProperties || _properties is null) return;
        _properties.steer = steer;
        OnPropertiesChanged();
    }

    public void OnDriveChanged(bool drive)
    {
        if (_settingProperties || _properties is null) return;
        _properties.drive = drive;
        OnPropertiesChanged();
    }

    public void OnBrakeChanged(bool brake)
    {
        if (_settingProperties || _properties is null) return;
        _properties.brake = brake;
        OnPropertiesChanged();
    }

    public void OnPropertiesChanged() =>
        World.Signals.Send(SignalNames.BuildUiCategory, SignalNames.CarPartPropertiesChanged, "", _properties);
}
