using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Puts its object under physics. The colliders on the object and its descendants (down to the next rigid body)
/// form its shape. A dynamic body writes its world pose into the transform after each step; setting the transform
/// from code teleports it. A kinematic body follows its transform or <see cref="MovePosition"/>/<see cref="MoveRotation"/>
/// and pushes dynamic bodies without being pushed.
/// </summary>
public sealed class RigidBody : Component, ICloneAware
{
    private float _mass = 1f;
    private Vector3? _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _maxAngularVelocity = 50f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private CollisionDetectionMode _collisionDetection;

    // ---- state owned by the physics world ----
    internal PhysicsWorld? Physics;
    internal JBody? Body;
    internal int Id;
    internal bool Dirty = true;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 BuiltCenterOfMass;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal long SyncedVersion = -1;
    internal Vector3 PendingForce, PendingTorque, PendingImpulse, PendingAngularImpulse, PendingVelocityChange;
    internal bool HasPending;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;
    internal bool SleepRequested;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be a positive finite number.");
            if (_mass == value) return;
            _mass = value;
            Dirty = true;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. Computed from the colliders until set; setting it pins it there.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? (Body is null ? Vector3.Zero : BuiltCenterOfMass);
        set
        {
            _centerOfMass = value;
            Dirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        Dirty = true;
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Linear velocity of the centre of mass in metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b && b.MotionType != MotionType.Static)
            {
                b.Velocity = value;
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = ClampAngular(value);
            if (Body is { } b && b.MotionType != MotionType.Static)
            {
                b.AngularVelocity = _angularVelocity;
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
        }
    }

    /// <summary>Upper limit of the angular speed in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = value >= 0f && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(MaxAngularVelocity), value, "Maximum angular velocity must be at least 0.");
    }

    /// <summary>Moved by code (transform or kinematic moves) rather than by forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is { } b)
            {
                if (!value) b.SetActivationState(true);
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                else b.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is { } b) { b.AffectedByGravity = value; b.SetActivationState(true); } }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = NonNegative(value, nameof(Drag)); ApplyDamping(); }
    }

    /// <summary>Angular drag per second (0 = none).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = NonNegative(value, nameof(AngularDrag)); ApplyDamping(); }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set { _collisionDetection = value; if (Body is { } b) b.EnableCcd = value == CollisionDetectionMode.ContinuousDynamic; }
    }

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    // ---- forces ----

    /// <summary>Adds a force (or impulse, velocity change, acceleration) at the centre of mass; it acts in the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
        MarkPending();
    }

    /// <summary>Adds a force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a force acting at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) AddTorque(torque, ForceMode.Impulse);
        else AddTorque(torque, ForceMode.Force);
    }

    /// <summary>Adds a torque in world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            // Mass-independent modes scale by the inertia so the result is the requested angular change.
            case ForceMode.Acceleration: PendingTorque += ApplyInertia(torque); break;
            case ForceMode.VelocityChange: PendingAngularImpulse += ApplyInertia(torque); break;
        }
        MarkPending();
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="position"/>: full <paramref name="force"/> at the
    /// centre, falling linearly to nothing at <paramref name="radius"/>. The push acts as if the blast were
    /// <paramref name="upwardsModifier"/> below its centre, which throws bodies upwards. The force acts at the
    /// body's point nearest the blast, so it may also spin the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Explosion radius must be positive.");
        var com = WorldCenterOfMass;
        var point = Physics?.ClosestPointOnBody(this, position) ?? com;
        float distance = Vector3.Distance(point, position);
        if (distance > radius) return;
        var origin = position - new Vector3(0f, upwardsModifier, 0f);
        var dir = point - origin;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        float magnitude = force * (1f - distance / radius);
        AddForceAtPosition(dir * magnitude, point, mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---- kinematic moves ----

    /// <summary>Moves a kinematic body to a world position during the next step, carrying what rests on it.</summary>
    public void MovePosition(Vector3 position) => MoveTargetPosition = position;

    /// <summary>Turns a kinematic body to a world rotation during the next step.</summary>
    public void MoveRotation(Quaternion rotation) => MoveTargetRotation = Quaternion.Normalize(rotation);

    // ---- sleeping ----

    public void Sleep() { SleepRequested = true; Body?.SetActivationState(false); }

    public void WakeUp() { SleepRequested = false; Body?.SetActivationState(true); }

    // ---- lifecycle ----

    protected override void OnEnabled() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisabled()
    {
        if (Body is { } b)
        {
            _velocity = b.Velocity;
            _angularVelocity = b.AngularVelocity;
        }
        Physics?.Unregister(this);
    }

    // ---- helpers for the world ----

    internal void ConfigureBody(JBody b)
    {
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _collisionDetection == CollisionDetectionMode.ContinuousDynamic;
        ApplyDamping(b);
    }

    internal void StoreVelocities(JBody b)
    {
        _velocity = b.Velocity;
        _angularVelocity = b.AngularVelocity;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal Vector3 ClampAngular(Vector3 w)
    {
        float max = _maxAngularVelocity;
        float sq = w.LengthSquared();
        return sq > max * max ? w * (max / MathF.Sqrt(sq)) : w;
    }

    private void MarkPending()
    {
        if (HasPending) return;
        HasPending = true;
        Physics?.QueuePending(this);
    }

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingImpulse = PendingAngularImpulse = PendingVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    private Vector3 ApplyInertia(Vector3 angularAcceleration)
    {
        if (Body is not { } b) return angularAcceleration * _mass;
        // Inertia = inverse of the world inverse inertia; solve I·a by inverting the symmetric 3x3.
        var inv = b.Data.InverseInertiaWorld;
        var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
        return Matrix4x4.Invert(m, out var inertia) ? Vector3.TransformNormal(angularAcceleration, inertia) : angularAcceleration * _mass;
    }

    private void ApplyDamping()
    {
        if (Body is { } b) ApplyDamping(b);
    }

    private void ApplyDamping(JBody b)
    {
        // Jitter damps per step; drag is per second, so convert with the fixed step.
        float dt = Physics?.LastStep ?? 1f / 60f;
        b.Damping = (Math.Clamp(1f - MathF.Exp(-_drag * dt), 0f, 1f), Math.Clamp(1f - MathF.Exp(-_angularDrag * dt), 0f, 1f));
    }

    void ICloneAware.OnCloned(CloneMap map)
    {
        if (Body is { } b) StoreVelocities(b);
        Physics = null;
        Body = null;
        Colliders.Clear();
        Dirty = true;
        ClearPending();
        MoveTargetPosition = null;
        MoveTargetRotation = null;
    }

    private static float NonNegative(float v, string name) =>
        v >= 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a finite number of at least 0.");
}
