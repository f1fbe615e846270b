using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Turns steering, throttle and brake inputs into wheel torques and steer angles for the rigid body on its object,
/// each physics step. Units: <see cref="MaxForwardSpeed"/> and <see cref="MaxReverseSpeed"/> are wheel revolutions per
/// minute (a 0.4 m wheel at 500 rpm rolls at 20.9 m/s), <see cref="MaxDriveForce"/> is newtons per driven wheel,
/// <see cref="TireFriction"/> multiplies the tyres' grip, speeds reported are metres per second.
/// </summary>
public sealed class VehicleController : Component, ICloneAware
{
    private float _steerState;
    private float _forwardSpeed;
    private RigidBody? _body;

    internal PhysicsWorld? Physics;

    /// <summary>The wheels, in order.</summary>
    public List<VehicleWheel> Wheels = new();

    /// <summary>Drive stops pushing once a driven wheel turns this fast forward (rpm).</summary>
    public float MaxForwardSpeed = 500f;

    /// <summary>Drive stops pushing once a driven wheel turns this fast backward (rpm).</summary>
    public float MaxReverseSpeed = 500f;

    /// <summary>Push of each driven wheel at full throttle, newtons.</summary>
    public float MaxDriveForce = 500f;

    /// <summary>Braking force of each braking wheel at full brake, newtons.</summary>
    public float MaxBrakeForce = 1500f;

    /// <summary>Multiplier on every tyre's grip.</summary>
    public float TireFriction = 1f;

    /// <summary>Largest steer angle in degrees at low speed.</summary>
    public float MaxSteerAngle = 30f;

    /// <summary>Fraction of the steer angle left at top speed, for calm handling when fast.</summary>
    public float HighSpeedSteering = 0.45f;

    /// <summary>How fast the wheels turn to the requested steering, in full locks per second.</summary>
    public float SteerRate = 4f;

    /// <summary>Downward push per (m/s)², newtons: more grip and fewer flips at speed.</summary>
    public float Downforce = 0.3f;

    /// <summary>How much of the tyres' side force acts at road level (1) rather than at the centre of mass (0); lower rolls less.</summary>
    public float RollInfluence = 0.25f;

    /// <summary>Below this speed (m/s) with no throttle the wheels hold the vehicle still.</summary>
    public float HoldSpeed = 0.6f;

    // ---- inputs, read every physics step ----

    /// <summary>−1 (full left) … 1 (full right).</summary>
    public float Steering;

    /// <summary>−1 (full reverse) … 1 (full forward).</summary>
    public float Throttle;

    /// <summary>0 … 1.</summary>
    public float Brake;

    /// <summary>Speed along the body's forward axis in metres per second, negative when reversing.</summary>
    public float ForwardSpeed => _forwardSpeed;

    /// <summary><see cref="ForwardSpeed"/> in kilometres per hour.</summary>
    public float ForwardSpeedKmh => _forwardSpeed * 3.6f;

    /// <summary>Forward top speed in m/s that <see cref="MaxForwardSpeed"/> gives with the driven wheels' mean radius.</summary>
    public float TopForwardSpeed => RpmToSpeed(MaxForwardSpeed, MeanDrivenRadius());

    /// <summary>Reverse top speed in m/s.</summary>
    public float TopReverseSpeed => RpmToSpeed(MaxReverseSpeed, MeanDrivenRadius());

    /// <summary>Driven wheels' mean speed against the top speed of their direction, 0..1 (engine sound, effects).</summary>
    public float EngineLoad { get; private set; }

    public bool IsGrounded
    {
        get
        {
            foreach (var w in Wheels) if (w.Collider is { IsGrounded: true }) return true;
            return false;
        }
    }

    public RigidBody? Body => _body.Exists() ? _body : _body = GetComponent<RigidBody>();

    protected override void OnEnabled() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisabled()
    {
        Physics?.Unregister(this);
        foreach (var w in Wheels)
        {
            if (w.Collider is not { } c) continue;
            c.MotorTorque = 0f;
            c.BrakeTorque = 0f;
            c.Hold = false;
        }
    }

    /// <summary>Inputs to wheels, before the wheel solver runs.</summary>
    internal void ApplyInputs(float dt)
    {
        var rb = Body;
        if (rb is null || rb.Body is null) return;
        var forward = Transform.Forward;
        _forwardSpeed = Vector3.Dot(rb.Velocity, forward);
        float throttle = Clamp(Throttle, -1f, 1f);
        float brake = Clamp(Brake, 0f, 1f);
        float steering = Clamp(Steering, -1f, 1f);
        _steerState = MathUtil.MoveTowards(_steerState, steering, SteerRate * dt);
        if (rb.IsSleeping && throttle == 0f && brake == 0f) return;

        float top = MathF.Max(TopForwardSpeed, 0.1f);
        float speedFactor = MathUtil.Clamp01(MathF.Abs(_forwardSpeed) / top);
        float steerAngle = _steerState * MaxSteerAngle * MathUtil.Lerp(1f, HighSpeedSteering, speedFactor);
        bool hold = throttle == 0f && MathF.Abs(_forwardSpeed) < HoldSpeed;
        var com = rb.WorldCenterOfMass;
        float load = 0f;
        int driven = 0;
        foreach (var entry in Wheels)
        {
            if (entry.Collider is not { } c || !c.IsActiveAndEnabled) continue;
            c.GripMultiplier = MathF.Max(TireFriction, 0f);
            c.RollInfluence = Math.Clamp(RollInfluence, 0f, 1f);
            // Wheels behind the centre of mass steer the other way, so the vehicle turns as asked wherever they sit.
            float side = Vector3.Dot(c.Transform.Position - com, forward) < -0.05f ? -1f : 1f;
            c.SteerAngle = entry.Steer ? steerAngle * side : 0f;
            c.MaxAngularSpeed = MathF.Max(MaxForwardSpeed, MaxReverseSpeed) * 2f * MathF.PI / 60f;
            c.Hold = hold;

            float motor = 0f;
            if (entry.Drive)
            {
                float limit = RpmToSpeed(throttle >= 0f ? MaxForwardSpeed : MaxReverseSpeed, c.Radius);
                float speed = c.IsGrounded ? c.LongSpeed : c.AngularSpeed * c.Radius;
                float along = MathF.Sign(throttle) * speed;
                // Full push up to 95 % of the limit, fading to nothing at it.
                float taper = limit > 0f ? MathUtil.Clamp01((limit - along) / (0.05f * limit)) : 0f;
                motor = throttle * MaxDriveForce * taper * c.Radius;
                load += MathUtil.Clamp01(MathF.Abs(speed) / MathF.Max(limit, 0.1f));
                driven++;
            }
            c.MotorTorque = motor;
            c.BrakeTorque = entry.Brake ? brake * MaxBrakeForce * c.Radius : 0f;
        }
        EngineLoad = driven > 0 ? load / driven : 0f;
        if ((throttle != 0f || brake != 0f) && rb.IsSleeping) rb.WakeUp();
        if (Downforce > 0f && IsGrounded) rb.AddForce(-Transform.Up * (Downforce * _forwardSpeed * _forwardSpeed));
    }

    /// <summary>Once a frame, before drawing: visual wheels follow the physics wheels.</summary>
    protected override void OnLateUpdate()
    {
        foreach (var entry in Wheels)
        {
            if (entry.Collider is not { } c || entry.Visual is not { } visual || !c.IsActiveAndEnabled) continue;
            if (!ReferenceEquals(entry.VisualOffsetFor, c) || entry.VisualOffset is null)
            {
                entry.VisualOffset = Quaternion.Normalize(Quaternion.Inverse(c.Transform.Rotation) * visual.Rotation);
                entry.VisualOffsetFor = c;
            }
            c.GetWorldPose(out var pos, out var rot);
            visual.SetPositionAndRotation(pos, Quaternion.Normalize(rot * entry.VisualOffset.Value));
        }
    }

    private float MeanDrivenRadius()
    {
        float sum = 0f;
        int n = 0;
        foreach (var w in Wheels)
            if (w.Drive && w.Collider is { } c) { sum += c.Radius; n++; }
        return n > 0 ? sum / n : 0.5f;
    }

    private static float RpmToSpeed(float rpm, float radius) => MathF.Max(rpm, 0f) * 2f * MathF.PI / 60f * radius;

    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0f : Math.Clamp(v, min, max);

    void ICloneAware.OnCloned(CloneMap map)
    {
        Physics = null;
        _body = null;
        var copies = new List<VehicleWheel>(Wheels.Count);
        foreach (var w in Wheels)
            copies.Add(new VehicleWheel { Collider = w.Collider is null ? null : map.Resolve(w.Collider), Visual = w.Visual is null ? null : map.Resolve(w.Visual), Drive = w.Drive, Brake = w.Brake, Steer = w.Steer });
        Wheels = copies;
    }
}
