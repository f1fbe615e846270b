using Wheelwright.Engine;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Driving;

/// <summary>
/// The one place the game reads the driver's intent (throttle and steer) and the flags that tie driving to the game
/// flow and the boosters. Each frame while driving is enabled it samples the current control layout.
/// </summary>
public sealed class InputManager : Component
{
    private static readonly WorldLocal<InputManager> InstanceSlot = new();

    /// <summary>Driving inputs are applied (set by the game flow when the countdown ends, cleared when it stops).</summary>
    public bool driveEnabled;

    /// <summary>Forward positive, −1 … 1.</summary>
    public float throttle;

    /// <summary>Right positive, −1 … 1.</summary>
    public float steer;

    /// <summary>Triggerable boosters fire while set.</summary>
    public bool isBoosterTriggered;

    /// <summary>The vehicle has at least one triggerable booster: the booster button is offered.</summary>
    public bool hasTriggerableBoosters;

    /// <summary>The layout being sampled.</summary>
    public DriveControlInputProvider? driveControlInputProvider;

    /// <summary>Keys and gamepad; the layout used when the scene names no other.</summary>
    public KeyboardInputProvider? KeyboardInputProvider;

    /// <summary>The orbit camera; the pointer may turn it while driving only when it is not steering or giving throttle.</summary>
    public CameraController? cameraController;

    public static InputManager? Instance() => InstanceSlot.Value is { IsDestroyed: false } live ? live : null;

    protected override void OnCreated() => InstanceSlot.Set(World, this);

    protected override void OnFirstFrame()
    {
        var start = driveControlInputProvider ?? KeyboardInputProvider;
        driveControlInputProvider = null;
        if (start is not null) SetDriveControlInputProvider(start);
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.TriggerBoostersStart, OnBoosterTriggered);
    }

    /// <summary>Hides the current layout's controls and shows the given one's.</summary>
    public void SetDriveControlInputProvider(DriveControlInputProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        driveControlInputProvider?.SetActive(false);
        driveControlInputProvider = provider;
        provider.SetActive(true);
    }

    /// <summary>Receiver of the "Game"/"TriggerBoostersStart" stream.</summary>
    public void OnBoosterTriggered(Signal signal) => isBoosterTriggered = true;

    protected override void OnUpdate()
    {
        // Outside driving the last values stay; the drive controllers ignore them while driving is off.
        if (!driveEnabled || driveControlInputProvider is not { } provider || !provider.IsActive()) return;
        steer = provider.GetSteer();
        provider.ShowSteer(steer);
        throttle = provider.GetThrottle();
        if (cameraController.Exists()) GateCamera(cameraController, provider.IsWheelBeingHeld(), throttle);
    }

    /// <summary>A drag that steers or accelerates must not also swing the camera.</summary>
    public static void GateCamera(CameraController camera, bool wheelHeld, float throttle)
    {
        if (wheelHeld)
        {
            camera.AllowControls = false;
            camera.dragging = false;
            return;
        }
        camera.AllowControls = MathF.Abs(throttle) < 0.001f;
        if (!camera.AllowControls) camera.dragging = false;
    }

    protected override void OnDestroyed()
    {
        World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.TriggerBoostersStart, OnBoosterTriggered);
        if (ReferenceEquals(InstanceSlot.Of(World), this)) InstanceSlot.Set(World, null);
    }
}
