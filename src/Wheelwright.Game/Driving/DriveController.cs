using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Runs;

namespace Wheelwright.Game.Driving;

/// <summary>
/// Per car body, every physics step: writes the driver's steering, throttle and brake into the vehicle controller,
/// fires the boosters and turns the hinge-driven wheels.
/// </summary>
public sealed class DriveController : Component
{
    /// <summary>The input manager of the level, taken at creation.</summary>
    public InputManager? InputManager;

    /// <summary>Right-side wheels turned directly by torque on their hinge.</summary>
    public List<HingeJoint> rightThrottleWheels = new();

    /// <summary>Left-side wheels turned directly by torque on their hinge.</summary>
    public List<HingeJoint> leftThrottleWheels = new();

    private List<Booster> _triggerableBoosters = new();
    private List<Booster> _throttleBoosters = new();
    private VehicleController? _vehicleController;
    private RigidBody? _vehicleRigidBody;

    protected override void OnCreated() => InputManager = InputManager.Instance();

    protected override void OnFirstFrame()
    {
        _vehicleController = GetComponent<VehicleController>();
        _vehicleRigidBody = _vehicleController?.GetComponent<RigidBody>();
    }

    /// <summary>Splits the body's boosters into those the boost fires and those throttle fires.</summary>
    public void SetBoosters(IReadOnlyList<Booster>? boosters)
    {
        _triggerableBoosters = boosters?.Where(b => b.isTriggerable).ToList() ?? new List<Booster>();
        _throttleBoosters = boosters?.Where(b => !b.isTriggerable).ToList() ?? new List<Booster>();
        if (_triggerableBoosters.Count > 0 && (InputManager ??= InputManager.Instance()) is { } input)
            input.hasTriggerableBoosters = true;
    }

    protected override void OnPhysicsStep()
    {
        var input = InputManager;
        var vehicle = _vehicleController;
        if (input is { driveEnabled: true })
        {
            // In the steps a run recording keeps, so that a replay of the run drives exactly as this step does.
            float throttle = RunInput.Quantize(input.throttle);
            float steer = RunInput.Quantize(input.steer);
            if (vehicle is not null)
            {
                // Throttle against the direction of travel brakes first; last step's throttle decides, so the steps
                // alternate between braking and the requested throttle until the speed changes sign.
                if (vehicle.ForwardSpeed * vehicle.Throttle < 0f)
                {
                    vehicle.Brake = 1f;
                    vehicle.Throttle = 0f;
                }
                else
                {
                    vehicle.Brake = 0f;
                    vehicle.Throttle = throttle;
                }
                vehicle.Steering = SteeringCurve(steer);
            }
            SetBoostersForce(throttle);
            SetThrottle(steer - throttle, rightThrottleWheels);
            SetThrottle(throttle + steer, leftThrottleWheels);
        }
        else
        {
            if (vehicle is not null)
            {
                vehicle.Throttle = 0f;
                vehicle.Brake = 0f;
            }
            DisableBoostersForce();
            SetThrottle(0f, rightThrottleWheels);
            SetThrottle(0f, leftThrottleWheels);
        }
    }

    /// <summary>Small stick movements steer gently, full deflection steers fully.</summary>
    public static float SteeringCurve(float steer) => (float)(Math.Sign(steer) * Math.Pow(Math.Abs(steer), 1.5));

    /// <summary>Throttle boosters push in proportion to forward throttle; triggerable ones at full power while the boost is on.</summary>
    public void SetBoostersForce(float forwardInput)
    {
        foreach (var booster in _throttleBoosters)
        {
            if (forwardInput > 0f) SetBoosterEffectivePower(booster, booster.power * forwardInput);
            else booster.flame?.SetActive(false);
        }
        bool boosting = InputManager is { isBoosterTriggered: true };
        foreach (var booster in _triggerableBoosters)
        {
            if (boosting) SetBoosterEffectivePower(booster, booster.power);
            else booster.flame?.SetActive(false);
        }
    }

    /// <summary>One booster's flame and its push on the body, applied at the flame so off-centre thrust also turns the body.</summary>
    public void SetBoosterEffectivePower(Booster booster, float boosterPower)
    {
        booster.SetEffectivePower(boosterPower);
        if (_vehicleRigidBody is null) return;
        var at = booster.flame is { } flame ? flame.Transform.Position : booster.Transform.Position;
        _vehicleRigidBody.AddForceAtPosition(booster.Transform.Forward * boosterPower, at, ForceMode.Force);
    }

    /// <summary>Every flame off; no force.</summary>
    public void DisableBoostersForce()
    {
        foreach (var booster in _throttleBoosters) booster.flame?.SetActive(false);
        foreach (var booster in _triggerableBoosters) booster.flame?.SetActive(false);
    }

    /// <summary>Torque about each hinge's axis on the wheel's own body, limited to the wheel's top angular speed.</summary>
    public void SetThrottle(float throttle, IReadOnlyList<HingeJoint> wheels)
    {
        foreach (var joint in wheels)
        {
            var motor = joint.GetComponent<WheelMotorProperties>();
            var body = joint.GetComponent<RigidBody>();
            if (motor is null || body is null) continue;
            body.MaxAngularVelocity = motor.maxSpeed;
            body.AddRelativeTorque(joint.Axis * (motor.power * throttle), ForceMode.Force);
        }
    }
}
