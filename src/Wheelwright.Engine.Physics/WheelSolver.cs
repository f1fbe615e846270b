using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Ray-cast wheel physics for one body per call, as impulses on the body's velocity before Jitter's step:
/// an implicit spring-damper per wheel (stable for any stiffness), then a few sequential passes of tyre friction
/// with a friction circle per wheel, so 4 or 20 wheels share the load without fighting.
/// </summary>
internal static class WheelSolver
{
    private const int FrictionPasses = 4;
    private const float SlideSpeed = 1.2f;

    /// <summary>Least damping ratio of a suspension, so a soft authored damper cannot make the body bounce.</summary>
    private const float MinDampingRatio = 0.4f;

    public static void Solve(RigidBody rb, ReadOnlySpan<WheelCollider> wheels, float dt)
    {
        var b = rb.Body!;
        var invI = b.Data.InverseInertiaWorld;
        float invMass = 1f / b.Mass;
        Vector3 com = b.Position;
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;

        // Suspension.
        foreach (var wheel in wheels)
        {
            var up = wheel.ProbeUp;
            wheel.SuspensionUp = up;
            float travel = wheel.SuspensionDistance;
            float reach = travel + wheel.Radius;
            wheel.LongImpulse = wheel.SideImpulse = 0f;
            var hit = wheel.ProbeHit;
            if (!wheel.ProbeFound)
            {
                wheel.Grounded = false;
                wheel.GroundCollider = null;
                wheel.Compression = 0f;
                wheel.LoadImpulse = 0f;
                wheel.Sliding = false;
                continue;
            }
            wheel.Grounded = true;
            wheel.GroundCollider = hit.Collider;
            wheel.ContactPoint = hit.Point;
            wheel.ContactNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            float x = reach - hit.Distance;
            var spring = wheel.Suspension;
            float target = Math.Clamp(spring.TargetPosition, 0f, 1f) * travel;
            var r = hit.Point - com;
            var groundVel = GroundVelocity(hit.Collider, hit.Point);
            float compressionRate = -Vector3.Dot(v + Vector3.Cross(w, r) - groundVel, up);
            float invMeff = invMass + Vector3.Dot(Vector3.Cross(r, up), Transform(invI, Vector3.Cross(r, up)));
            float k = MathF.Max(spring.Spring, 0f);
            float share = b.Mass / wheels.Length;
            float c = MathF.Max(MathF.Max(spring.Damper, 0f), 2f * MinDampingRatio * MathF.Sqrt(k * share));
            float soft = k * dt + c;
            float j = dt * (k * (MathF.Min(x, travel) - target) + soft * compressionRate) / (1f + dt * soft * invMeff);
            if (x > travel)
            {
                // Bottomed out: stop compressing and push back the overshoot like a contact.
                float stop = (compressionRate + 0.5f * (x - travel) / dt) / invMeff;
                j = MathF.Max(j, stop);
            }
            j = MathF.Max(j, 0f);
            wheel.Compression = Math.Clamp(x, 0f, travel);
            wheel.LoadImpulse = j;
            var impulse = up * j;
            ApplyImpulse(ref v, ref w, invMass, invI, r, impulse);
            PushGround(hit.Collider, hit.Point, -impulse);
        }

        // Contact frames, once per step: they do not change between friction passes.
        foreach (var wheel in wheels)
        {
            if (!wheel.Grounded || wheel.LoadImpulse <= 0f) { wheel.HasFrame = false; continue; }
            var n = wheel.ContactNormal;
            var steer = Quaternion.CreateFromAxisAngle(wheel.SuspensionUp, wheel.SteerAngle * MathUtil.Deg2Rad);
            var heading = Vector3.Transform(wheel.Transform.Forward, steer);
            var fwd = heading - n * Vector3.Dot(heading, n);
            if (fwd.LengthSquared() < 1e-8f) { wheel.HasFrame = false; continue; }
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(n, fwd);
            var p = wheel.ContactPoint;
            // The side force acts nearer the centre of mass than the tyre, which tames body roll.
            var lift = wheel.SuspensionUp * (Vector3.Dot(com - p, wheel.SuspensionUp) * (1f - wheel.RollInfluence));
            var rLong = p - com;
            var rSide = p + lift - com;
            wheel.HasFrame = true;
            wheel.Forward = fwd;
            wheel.Side = side;
            wheel.ArmLong = rLong;
            wheel.ArmSide = rSide;
            wheel.GroundVelocity = GroundVelocity(wheel.GroundCollider, p);
            wheel.MassLong = 1f / (invMass + Vector3.Dot(Vector3.Cross(rLong, fwd), Transform(invI, Vector3.Cross(rLong, fwd))));
            wheel.MassSide = 1f / (invMass + Vector3.Dot(Vector3.Cross(rSide, side), Transform(invI, Vector3.Cross(rSide, side))));
        }

        // Tyre friction.
        for (int pass = 0; pass < FrictionPasses; pass++)
        {
            foreach (var wheel in wheels)
            {
                if (!wheel.HasFrame) continue;
                var fwd = wheel.Forward;
                var side = wheel.Side;
                var rLong = wheel.ArmLong;
                var rSide = wheel.ArmSide;
                var groundVel = wheel.GroundVelocity;
                float vLong = Vector3.Dot(v + Vector3.Cross(w, rLong) - groundVel, fwd);
                float vSide = Vector3.Dot(v + Vector3.Cross(w, rSide) - groundVel, side);
                float mLong = wheel.MassLong;
                float mSide = wheel.MassSide;

                float grip = wheel.GripMultiplier;
                float maxLong = wheel.ForwardFriction.Stiffness * grip * wheel.LoadImpulse;
                float maxSide = wheel.SidewaysFriction.Stiffness * grip * wheel.LoadImpulse;

                // Longitudinal target: hold still, brake towards rest, or push with the motor.
                float oldLong = wheel.LongImpulse;
                float newLong;
                float brake = wheel.BrakeTorque / wheel.Radius * dt;
                if (wheel.Hold) newLong = oldLong - vLong * mLong;
                else if (brake > 0f) newLong = Math.Clamp(oldLong - vLong * mLong, -brake, brake) + (pass == 0 ? wheel.MotorTorque / wheel.Radius * dt : 0f);
                else newLong = pass == 0 ? wheel.MotorTorque / wheel.Radius * dt : oldLong;

                float oldSide = wheel.SideImpulse;
                float newSide = oldSide - vSide * mSide;

                // Friction ellipse: the tyre cannot pass more than its grip in any direction.
                float ex = maxLong > 1e-9f ? newLong / maxLong : (newLong == 0f ? 0f : float.PositiveInfinity);
                float ey = maxSide > 1e-9f ? newSide / maxSide : (newSide == 0f ? 0f : float.PositiveInfinity);
                float e = MathF.Sqrt(ex * ex + ey * ey);
                bool limited = e > 1f;
                if (limited)
                {
                    if (float.IsInfinity(e)) { newLong = 0f; newSide = 0f; }
                    else { newLong /= e; newSide /= e; }
                }
                wheel.LongImpulse = newLong;
                wheel.SideImpulse = newSide;
                var impulseLong = fwd * (newLong - oldLong);
                var impulseSide = side * (newSide - oldSide);
                ApplyImpulse(ref v, ref w, invMass, invI, rLong, impulseLong);
                ApplyImpulse(ref v, ref w, invMass, invI, rSide, impulseSide);
                PushGround(wheel.GroundCollider, wheel.ContactPoint, -(impulseLong + impulseSide));
                if (pass == FrictionPasses - 1)
                {
                    wheel.LongSpeed = Vector3.Dot(v + Vector3.Cross(w, rLong) - groundVel, fwd);
                    wheel.SideSpeed = vSide;
                    wheel.Sliding = limited && (MathF.Abs(vSide) > SlideSpeed || MathF.Abs(vLong) > SlideSpeed || wheel.MotorTorque != 0f && MathF.Abs(vLong) < SlideSpeed);
                }
            }
        }

        b.Velocity = v;
        b.AngularVelocity = rb.ClampAngular(w);
    }

    private static Vector3 Transform(JSymmetricMatrix m, Vector3 v) => JVector.Transform(v, m);

    private static void ApplyImpulse(ref Vector3 v, ref Vector3 w, float invMass, JSymmetricMatrix invI, Vector3 r, Vector3 impulse)
    {
        v += impulse * invMass;
        w += Transform(invI, Vector3.Cross(r, impulse));
    }

    private static Vector3 GroundVelocity(Collider? ground, Vector3 point)
    {
        if (ground?.Owner?.Body is not { } gb) return Vector3.Zero;
        return (Vector3)gb.Velocity + Vector3.Cross(gb.AngularVelocity, point - (Vector3)gb.Position);
    }

    /// <summary>The ground feels the tyre too when it is a dynamic body (a lift, a loose plank).</summary>
    private static void PushGround(Collider? ground, Vector3 point, Vector3 impulse)
    {
        if (ground?.Owner is not { Body: { } gb } owner || owner.IsKinematic || gb.MotionType != MotionType.Dynamic) return;
        if (impulse.LengthSquared() < 1e-12f) return;
        JVector j = impulse;
        JVector p = point;
        gb.ApplyImpulse(j, p);
    }
}
