using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// A chase camera on the camera's object: it trails the target vehicle's body from behind and above, turns with its
/// heading (smoothly, so bumps do not shake it) and comes closer when something solid is in between.
/// </summary>
public sealed class VehicleFollowCamera : Component
{
    /// <summary>What to follow; its rigid body's velocity steers the view when it is moving fast.</summary>
    public Transform? Target;

    public float Distance = 7f;
    public float Height = 2.5f;

    /// <summary>Height above the target the camera looks at.</summary>
    public float LookHeight = 1f;

    /// <summary>How quickly the camera catches up with where it should be (per second).</summary>
    public float PositionDamping = 4f;

    /// <summary>How quickly the camera turns to the target's heading (per second).</summary>
    public float HeadingDamping = 3f;

    /// <summary>Layers that block the view and pull the camera in.</summary>
    [LayerMask]
    public int ObstacleMask = PhysicsWorld.AllLayers;

    /// <summary>
    /// The nearest the view may be pulled in towards the look point; with an obstacle closer than this (the car backed
    /// against a wall) the camera rises over the car instead of ending up inside it.
    /// </summary>
    public float MinObstacleDistance = 2.5f;

    private Vector3 _heading = Vector3.UnitZ;
    private bool _placed;

    /// <summary>Puts the camera straight at its resting place behind the target.</summary>
    public void Snap()
    {
        if (Target is null) return;
        _heading = FlatForward(Target);
        Transform.Position = Desired(Target);
        Transform.LookAt(Target.Position + Vector3.UnitY * LookHeight, Vector3.UnitY);
        _placed = true;
    }

    protected override void OnLateUpdate()
    {
        if (Target is null || Target.SceneObject.IsDestroyed) return;
        if (!_placed) { Snap(); return; }
        float dt = Time.DeltaTime;
        var wanted = FlatForward(Target);
        var body = Target.SceneObject.GetComponentInParent<RigidBody>();
        if (body is not null)
        {
            var flat = body.Velocity with { Y = 0f };
            // When moving fast the view follows the direction of travel, but never flips round while reversing.
            if (flat.LengthSquared() > 25f && Vector3.Dot(flat, wanted) > 0f) wanted = Vector3.Normalize(flat);
        }
        _heading = Vector3.Normalize(Vector3.Lerp(_heading, wanted, 1f - MathF.Exp(-HeadingDamping * dt)));
        var desired = Desired(Target);
        var pos = Vector3.Lerp(Transform.Position, desired, 1f - MathF.Exp(-PositionDamping * dt));
        var look = Target.Position + Vector3.UnitY * LookHeight;
        var toCamera = pos - look;
        float length = toCamera.Length();
        if (length > 1e-3f && PhysicsWorld.Of(World).Raycast(look, toCamera, out var hit, length, ObstacleMask, QueryTriggerInteraction.Ignore)
            && hit.RigidBody?.SceneObject != Target.SceneObject && !IsPartOfTarget(hit.Collider))
        {
            float clear = hit.Distance - 0.3f;
            pos = clear >= MinObstacleDistance
                ? look + toCamera / length * clear
                : look + Vector3.UnitY * (Height + MinObstacleDistance) - _heading * MathF.Max(clear, 0f);
        }
        Transform.Position = pos;
        Transform.LookAt(look, Vector3.UnitY);
    }

    private bool IsPartOfTarget(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Target)) return true;
        return false;
    }

    private Vector3 Desired(Transform target) => target.Position - _heading * Distance + Vector3.UnitY * Height;

    private static Vector3 FlatForward(Transform t)
    {
        var f = t.Forward with { Y = 0f };
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
