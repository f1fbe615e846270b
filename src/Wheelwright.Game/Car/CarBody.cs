using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Car;

/// <summary>
/// One rigid piece of the driving car: a group of parts joined through snap points, moved by one rigid body and
/// driven by its own vehicle controller when it has wheels. Hinges to other pieces are rebuilt on this body.
/// </summary>
public sealed class CarBody : Component
{
    /// <summary>Within this much of 180° a wheel's yaw counts as mounted facing backwards.</summary>
    public const float BACKWARDS_TOLERANCE = 0.001f;

    /// <summary>Holds the group's parts.</summary>
    public Transform? parts;

    /// <summary>Moved to the group's centre of mass.</summary>
    public Transform? massCenterTransform;

    /// <summary>Moved to the mean position of the group's parts.</summary>
    public Transform? centerTransform;

    /// <summary>The engine and tyre sound sources.</summary>
    public SceneObject? vehicleAudioSources;

    private RigidBody? _rigidbody;
    private DriveController? _driveController;
    private VehicleController? _vehicleController;
    private Transform? _thisTransform;
    private TireEffects? _tireEffects;
    private VehicleAudio? _vehicleAudio;

    public RigidBody? RigidBody => Refs()._rigidbody;
    public VehicleController? VehicleController => Refs()._vehicleController;

    protected override void OnCreated() => Refs();

    private CarBody Refs()
    {
        _thisTransform ??= Transform;
        _rigidbody ??= GetComponent<RigidBody>();
        _driveController ??= GetComponent<DriveController>();
        _vehicleController ??= GetComponent<VehicleController>();
        _tireEffects ??= GetComponent<TireEffects>();
        _vehicleAudio ??= GetComponent<VehicleAudio>();
        return this;
    }

    private Transform Parts => parts ?? throw new InvalidOperationException($"Car body '{Name}' has no parts container.");

    /// <summary>Takes over a connected group of the copied build form and sets the body up for driving.</summary>
    public void SetupBodyItems(IReadOnlyList<RigidBody> bodyItems)
    {
        Refs();
        foreach (var item in bodyItems) item.Transform.SetParent(Parts, worldPositionStays: true);
        SetupDriveController();
        SetupItemsControls();
        UpdateCenter();
        float mass = ObjectUtils.CalculateMass(Parts);
        if (_rigidbody is not null)
        {
            if (mass > 0f) _rigidbody.Mass = mass;
            if (massCenterTransform is not null) _rigidbody.CenterOfMass = massCenterTransform.LocalPosition;
        }
        foreach (var snapPoint in Parts.SceneObject.GetComponentsInHierarchy<SnapPoint>()) snapPoint.SceneObject.Destroy();
        SetupVehicleController();
        if (Parts.ChildCount > 0 && _rigidbody is not null)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        }
    }

    /// <summary>
    /// Rebuilds on this body every part hinge whose other end lies in another body, then removes the parts' own
    /// rigid bodies so every collider of the group belongs to this body.
    /// </summary>
    public void SetupJoints()
    {
        Refs();
        foreach (var joint in Parts.SceneObject.GetComponentsInHierarchy<HingeJoint>())
        {
            var connected = joint.ConnectedBody;
            var otherBody = connected.Exists() ? connected.SceneObject.GetComponentInParent<CarBody>() : null;
            if (otherBody is not null && !ReferenceEquals(otherBody, this))
            {
                var hinge = SceneObject.AddComponent<HingeJoint>();
                hinge.EnableCollision = joint.EnableCollision;
                hinge.Axis = TranslateLocalAxis(joint.Axis, joint.Transform, _thisTransform!);
                hinge.Anchor = TranslateLocalVector(joint.Anchor, joint.Transform, _thisTransform!);
                // A motorised hinge keeps driving once the car is split into bodies.
                hinge.UseMotor = joint.UseMotor;
                hinge.Motor = joint.Motor;
                hinge.UseLimits = joint.UseLimits;
                hinge.Limits = joint.Limits;
                hinge.ConnectedBody = otherBody.RigidBody;
            }
            joint.Destroy();
        }
        foreach (var body in Parts.SceneObject.GetComponentsInHierarchy<RigidBody>()) body.Destroy();
    }

    /// <summary>Back to the start pose under the car, at rest, with the last run's tyre marks gone.</summary>
    public void ResetCarBody()
    {
        Refs();
        if (_tireEffects.Exists()) _tireEffects.ClearMarks();
        _thisTransform!.LocalPosition = Vector3.Zero;
        _thisTransform.LocalRotation = Quaternion.Identity;
        if (_rigidbody is null) return;
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Mass centre and mean part position markers.</summary>
    public void UpdateCenter()
    {
        if (massCenterTransform is not null) massCenterTransform.Position = ObjectUtils.CalculateCentreOfMass(Parts);
        if (centerTransform is not null) centerTransform.Position = ObjectUtils.CalculateCentre(Parts);
    }

    /// <summary>Hands every booster of the group to the drive controller.</summary>
    public void SetupDriveController() =>
        _driveController?.SetBoosters(Parts.SceneObject.GetComponentsInHierarchy<Booster>());

    /// <summary>Every gun of the group listens to the fire button.</summary>
    public void SetupItemsControls()
    {
        foreach (var gun in Parts.SceneObject.GetComponentsInHierarchy<Gun>()) gun.RegisterControls();
    }

    /// <summary>Configures the vehicle controller from the group's wheels, their settings averaged; a body without wheels gets none.</summary>
    public void SetupVehicleController()
    {
        Refs();
        var wheels = Parts.SceneObject.GetComponentsInHierarchy<WheelMotorProperties>();
        if (wheels.Count == 0)
        {
            _tireEffects?.Destroy();
            _vehicleAudio?.Destroy();
            vehicleAudioSources?.Destroy();
            if (_vehicleController is not null) _vehicleController.Enabled = false;
            return;
        }
        float mass = _rigidbody?.Mass ?? 1f;
        float friction = 0f, power = 0f, maxSpeed = 0f, tireWidth = 0f;
        var list = new List<VehicleWheel>(wheels.Count);
        foreach (var wheel in wheels)
        {
            var collider = wheel.wheelCollider;
            if (collider is not null)
            {
                collider.Suspension = collider.Suspension with { Damper = mass * 0.5f };
                // Measured in the body's frame, so a car that stands turned round in the level is not taken for
                // one whose every wheel is mounted backwards.
                var mounting = Quaternion.Normalize(Quaternion.Inverse(_thisTransform!.Rotation) * wheel.Transform.Rotation);
                if (IsMountedBackwards(MathUtil.ToEulerDegrees(mounting).Y))
                {
                    collider.Transform.Rotate(Vector3.UnitY, 180f);
                    if (wheel.wheelTransform is { } visual)
                        foreach (var child in visual.Children) child.Rotate(Vector3.UnitY, 180f);
                }
                collider.Enabled = true;
            }
            friction += wheel.tireFriction;
            power += wheel.power;
            maxSpeed += wheel.maxSpeed;
            tireWidth += wheel.tireWidth;
            list.Add(new VehicleWheel { Collider = collider, Visual = wheel.wheelTransform, Drive = wheel.drive, Brake = wheel.brake, Steer = wheel.steer });
        }
        int n = wheels.Count;
        if (_vehicleController is not null)
        {
            _vehicleController.MaxForwardSpeed = _vehicleController.MaxReverseSpeed = maxSpeed / n;
            _vehicleController.MaxDriveForce = power / n;
            _vehicleController.TireFriction = friction / n;
            _vehicleController.Wheels = list;
        }
        if (_tireEffects is not null)
        {
            _tireEffects.TireWidth = tireWidth / n;
            _tireEffects.Enabled = true;
        }
        if (_vehicleAudio is not null) _vehicleAudio.Enabled = true;
        vehicleAudioSources?.SetActive(true);
        if (_vehicleController is not null) _vehicleController.Enabled = true;
    }

    /// <summary>Whether a yaw in degrees means the wheel faces backwards: within the tolerance of 180°, after wrapping to [0, 360).</summary>
    public static bool IsMountedBackwards(float yawDegrees) => MathF.Abs(MathF.Abs(MathUtil.Wrap360(yawDegrees)) - 180f) < BACKWARDS_TOLERANCE;

    /// <summary>A direction from one transform's local space into another's.</summary>
    internal static Vector3 TranslateLocalAxis(Vector3 axis, Transform from, Transform to) =>
        to.InverseTransformDirection(from.TransformDirection(axis));

    /// <summary>A point from one transform's local space into another's.</summary>
    internal static Vector3 TranslateLocalVector(Vector3 point, Transform from, Transform to) =>
        to.InverseTransformPoint(from.TransformPoint(point));
}
