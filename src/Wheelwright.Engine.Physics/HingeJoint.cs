using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Lets this object's rigid body turn about one axis relative to <see cref="ConnectedBody"/> (or the world when it
/// is null). Anchor and axis are in this object's local space. Positive motor speeds turn this body about +axis.
/// </summary>
public sealed class HingeJoint : Component, ICloneAware
{
    private RigidBody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enableCollision;
    private bool _useMotor;
    private JointMotor _motor;
    private bool _useLimits;
    private JointLimits _limits = new(-45f, 45f);

    internal PhysicsWorld? Physics;
    internal bool Dirty = true;
    private JHinge? _joint;
    private RigidBody? _builtOwn, _builtConnected;

    public RigidBody? ConnectedBody { get => _connectedBody; set { _connectedBody = value; Changed(); } }

    /// <summary>Pivot point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }

    /// <summary>Rotation axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f) throw new ArgumentException("The hinge axis must not be zero.", nameof(Axis));
            _axis = value;
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }

    public bool UseMotor { get => _useMotor; set { _useMotor = value; ApplyMotor(); } }
    public JointMotor Motor { get => _motor; set { _motor = value; ApplyMotor(); } }
    public bool UseLimits { get => _useLimits; set { _useLimits = value; Changed(); } }
    public JointLimits Limits { get => _limits; set { _limits = value; Changed(); } }

    /// <summary>The hinge angle in degrees since the joint was made.</summary>
    public float Angle => _joint is { } j ? j.HingeAngle.Angle.Degree : 0f;

    /// <summary>Angular speed of this body about the axis relative to the connected body, degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (_builtOwn?.Body is not { } b) return 0f;
            var axis = Vector3.Normalize(Transform.TransformDirection(_axis));
            Vector3 w = b.AngularVelocity;
            if (_builtConnected?.Body is { } c) w -= (Vector3)c.AngularVelocity;
            return Vector3.Dot(w, axis) * MathUtil.Rad2Deg;
        }
    }

    internal ulong? IgnoredPair { get; private set; }

    internal bool Uses(RigidBody rb) => ReferenceEquals(rb, _builtOwn) || ReferenceEquals(rb, _builtConnected) ||
        ReferenceEquals(rb, GetComponent<RigidBody>()) || ReferenceEquals(rb, _connectedBody);

    protected override void OnEnabled() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisabled() => Physics?.Unregister(this);

    private void Changed()
    {
        Dirty = true;
        Physics?.MarkJointsDirty();
    }

    internal void Build(PhysicsWorld physics)
    {
        Dirty = false;
        DestroyJoint(physics);
        var own = GetComponent<RigidBody>();
        if (own is not { IsActiveAndEnabled: true, Body: { } b1 }) return;
        var other = _connectedBody is { IsActiveAndEnabled: true } cb ? cb : null;
        var b2 = other?.Body ?? physics.Jitter.NullBody;
        if (ReferenceEquals(b1, b2)) return;
        JVector center = Transform.TransformPoint(_anchor);
        JVector axis = Vector3.Normalize(Transform.TransformDirection(_axis));
        var limit = _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full;
        // Jitter measures the motion of body 2 against body 1, so the connected body goes first.
        _joint = new JHinge(physics.Jitter, b2, b1, center, axis, limit, JointDrive.Motor);
        _builtOwn = own;
        _builtConnected = other;
        IgnoredPair = other is not null && !_enableCollision ? PairKey.Of(b1.RigidBodyId, b2.RigidBodyId) : null;
        ApplyMotor();
        b1.SetActivationState(true);
    }

    internal void DestroyJoint(PhysicsWorld physics)
    {
        if (_joint is { } j)
        {
            if (j.Body1.IsValid && j.Body2.IsValid) j.Remove();
            _joint = null;
        }
        _builtOwn = _builtConnected = null;
        IgnoredPair = null;
        Dirty = true;
    }

    private void ApplyMotor()
    {
        if (_joint?.Motor is not { } m) return;
        m.MaximumTorque = _useMotor ? MathF.Max(_motor.Force, 0f) : 0f;
        m.TargetVelocity = _useMotor ? _motor.TargetVelocity * MathUtil.Deg2Rad : 0f;
        _builtOwn?.Body?.SetActivationState(true);
    }

    void ICloneAware.OnCloned(CloneMap map)
    {
        Physics = null;
        _joint = null;
        _builtOwn = _builtConnected = null;
        IgnoredPair = null;
        Dirty = true;
    }
}
