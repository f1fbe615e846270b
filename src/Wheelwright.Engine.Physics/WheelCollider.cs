using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the nearest rigid body above it. Its object's position is the wheel centre with the suspension
/// fully compressed; the wheel hangs along the object's −Y by up to <see cref="SuspensionDistance"/> and rolls along
/// its +Z. Motor and brake torques act at the tyre; the steer angle turns the wheel about the object's up axis.
/// </summary>
public sealed class WheelCollider : Component, ICloneAware
{
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;
    private float _mass = 20f;

    internal PhysicsWorld? Physics;

    // ---- state written by the wheel solver ----
    internal RigidBody? Owner;
    internal bool Grounded;
    internal Vector3 ContactPoint, ContactNormal, SuspensionUp;
    internal Collider? GroundCollider;
    internal float Compression;
    internal float LoadImpulse, LongImpulse, SideImpulse;
    internal float LongSpeed, SideSpeed;
    internal float AngularSpeed;
    internal float SpinAngle;
    internal bool Sliding;
    internal bool Solved;

    /// <summary>The suspension ray of this step, cast before the wheels are solved (see <see cref="Probe"/>).</summary>
    internal Vector3 ProbeMount, ProbeUp;
    internal bool ProbeFound;
    internal RaycastHit ProbeHit;
    private Jitter2.Collision.DynamicTree.RayCastFilterPre? _probeFilter;
    internal bool HasFrame;
    internal Vector3 Forward, Side, ArmLong, ArmSide, GroundVelocity;
    internal float MassLong, MassSide;

    /// <summary>Set by the vehicle controller: hold the wheel still against the ground (parking at rest).</summary>
    internal bool Hold;

    /// <summary>Set by the vehicle controller: scales both frictions.</summary>
    internal float GripMultiplier = 1f;

    /// <summary>Set by the vehicle controller: how far the tyre's side force acts below the centre of mass (0..1).</summary>
    internal float RollInfluence = 1f;

    /// <summary>Set by the vehicle controller: the most the wheel spins in the air, radians per second.</summary>
    internal float MaxAngularSpeed = 200f;

    public float Radius { get => _radius; set => _radius = Positive(value, nameof(Radius)); }

    /// <summary>Length of the suspension travel in metres.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = NonNegative(value, nameof(SuspensionDistance)); }

    public SuspensionSpring Suspension { get; set; } = SuspensionSpring.Default;
    public WheelFriction ForwardFriction { get; set; } = WheelFriction.Default;
    public WheelFriction SidewaysFriction { get; set; } = WheelFriction.Default;

    /// <summary>Mass of the wheel in kilograms; sets how quickly it spins up in the air.</summary>
    public float Mass { get => _mass; set => _mass = Positive(value, nameof(Mass)); }

    /// <summary>Drive torque at the axle in N·m (positive drives forward).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (at least 0).</summary>
    public float BrakeTorque { get; set { field = MathF.Max(0f, value); } }

    /// <summary>Steer angle in degrees about the object's up axis (positive turns right).</summary>
    public float SteerAngle { get; set; }

    public bool IsGrounded => Grounded && IsActiveAndEnabled;

    /// <summary>Wheel speed in revolutions per minute (positive rolling forward).</summary>
    public float Rpm => AngularSpeed * 60f / (2f * MathF.PI);

    /// <summary>Suspension compression 0 (extended) .. 1 (compressed).</summary>
    public float SuspensionCompression => _suspensionDistance > 0f ? Compression / _suspensionDistance : 0f;

    /// <summary>Whether the tyre slides (drift, locked brakes or wheelspin) — where tyre marks are drawn.</summary>
    public bool IsSliding => Sliding && IsGrounded;

    /// <summary>The rigid body the wheel pushes.</summary>
    public RigidBody? AttachedRigidBody => Owner ?? FindOwner();

    public bool GetGroundHit(out WheelHit hit)
    {
        if (!IsGrounded || GroundCollider is null)
        {
            hit = default;
            return false;
        }
        float dt = Physics?.LastStep ?? 1f / 60f;
        hit = new WheelHit(ContactPoint, ContactNormal, GroundCollider, LoadImpulse / dt, LongSpeed - AngularSpeed * _radius, SideSpeed);
        return true;
    }

    /// <summary>World pose of the wheel: centre on the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.Position - up * (_suspensionDistance - Compression);
        rotation = Quaternion.Normalize(t.Rotation *
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle));
    }

    protected override void OnEnabled() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisabled()
    {
        Physics?.Unregister(this);
        Grounded = false;
        Sliding = false;
    }

    internal RigidBody? FindOwner()
    {
        return Owners.FindRigidBody(Transform);
    }

    /// <summary>
    /// Casts the suspension ray from the mount down the wheel's up axis, past everything of its own body and every
    /// trigger. Reads only poses and the tree, which do not change while the wheels are solved, so the wheels of a
    /// step can be probed together, on several threads.
    /// </summary>
    internal void Probe(Jitter2.Collision.DynamicTree tree)
    {
        _probeFilter ??= proxy => proxy is IColliderShape s && !s.Collider.IsTrigger && !ReferenceEquals(s.Collider.Owner, Owner);
        var t = Transform;
        ProbeUp = t.Up;
        ProbeMount = t.Position;
        ProbeFound = PhysicsWorld.CastRay(tree, _probeFilter, ProbeMount, -ProbeUp, SuspensionDistance + Radius, out ProbeHit);
    }

    /// <summary>Advances the spin used for the visual wheel and engine sound.</summary>
    internal void UpdateVisualState(float dt)
    {
        if (Grounded)
        {
            float rolling = LongSpeed / _radius;
            if (BrakeTorque > 0f && MotorTorque == 0f && MathF.Abs(LongImpulse) > 0f && Sliding) rolling = 0f;
            else if (Sliding && MotorTorque != 0f) rolling += MathF.Sign(MotorTorque) * MathF.Min(MaxAngularSpeed * 0.3f, 10f);
            AngularSpeed = rolling;
        }
        else
        {
            float inertia = 0.5f * _mass * _radius * _radius;
            AngularSpeed += MotorTorque / inertia * dt;
            if (BrakeTorque > 0f) AngularSpeed = MathUtil.MoveTowards(AngularSpeed, 0f, BrakeTorque / inertia * dt);
            AngularSpeed *= 1f - MathF.Min(1f, 0.5f * dt);
            AngularSpeed = Math.Clamp(AngularSpeed, -MaxAngularSpeed, MaxAngularSpeed);
        }
        SpinAngle = (SpinAngle + AngularSpeed * dt) % (2f * MathF.PI);
    }

    void ICloneAware.OnCloned(CloneMap map)
    {
        Physics = null;
        Owner = null;
        GroundCollider = null;
        Grounded = false;
    }

    private static float Positive(float v, string name) =>
        v > 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a positive finite number.");

    private static float NonNegative(float v, string name) =>
        v >= 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a finite number of at least 0.");
}
