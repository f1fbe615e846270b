using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Game.Driving;

/// <summary>A projectile: flies straight from its gun and explodes on the first thing it touches, or by itself after a while.</summary>
public sealed class Bullet : Component, ITriggerHandler
{
    /// <summary>Objects with this tag are not pushed by blasts (the other shells in flight).</summary>
    public const string BULLET_TAG = "Bullet";
    public const float EXPLOSION_FORCE = 8000f;
    public const float EXPLOSION_RADIUS = 30f;
    public const float EXPLOSION_UPWARDS_MODIFIER = 3f;

    /// <summary>How far behind the bullet the surface search starts.</summary>
    private const float SurfaceSearchBack = 5f;
    /// <summary>Launch speed, units per second.</summary>
    public float speed = 50f;

    /// <summary>The blast effect created where the bullet explodes.</summary>
    public SceneObject? explosionTemplate;

    /// <summary>Seconds after launch at which it explodes by itself.</summary>
    public float autoExplodeTime = 10f;

    private RigidBody? _rigidbody;
    private int _stepsToExplode = -1;
    private bool _exploded;

    protected override void OnCreated() => _rigidbody = GetComponent<RigidBody>();

    /// <summary>Launches the bullet along its forward axis.</summary>
    public void Fire()
    {
        if (_rigidbody is not null) _rigidbody.Velocity = Transform.Forward * speed;
        _stepsToExplode = (int)MathF.Round(autoExplodeTime / Time.FixedDeltaTime);
    }

    // Counted in physics steps, so a stray shell goes off at the same step in a replay.
    protected override void OnPhysicsStep()
    {
        if (_stepsToExplode >= 0 && _stepsToExplode-- == 0) Explode();
    }

    public void OnTriggerEnter(Collider other) => Explode();

    public void OnTriggerLeave(Collider other) { }

    /// <summary>Knocks every rigid body within the blast radius away from the surface the bullet reached, then removes the bullet.</summary>
    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        var velocity = _rigidbody?.Velocity ?? Vector3.Zero;
        var direction = velocity.Length() > 1e-5f ? Vector3.Normalize(velocity) : Vector3.Zero;
        var position = Transform.Position;
        var physics = PhysicsWorld.Of(World);

        // The bullet may have passed into or through a surface during the last step: look back along its path and put
        // the blast on the surface. The search ends at the bullet, so a blast in open air stays where the bullet is.
        if (direction != Vector3.Zero && physics.Raycast(position - direction * SurfaceSearchBack, direction, out var hit,
                SurfaceSearchBack, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            position = hit.Point;

        var centre = position - direction * 0.5f;
        if (explosionTemplate is not null) World.Instantiate(explosionTemplate, null, centre, Quaternion.Identity);

        foreach (var collider in physics.OverlapSphere(centre, EXPLOSION_RADIUS))
        {
            if (collider.SceneObject.Tag == BULLET_TAG) continue;
            var body = collider.SceneObject.GetComponentInParent<RigidBody>();
            if (body is null) continue;
            float multiplier = body.GetComponent<Explodable>()?.explosionPowerMultiplier ?? 1f;
            body.AddExplosionForce(EXPLOSION_FORCE * multiplier, centre, EXPLOSION_RADIUS, EXPLOSION_UPWARDS_MODIFIER, ForceMode.Force);
        }
        SceneObject.Destroy();
    }
}
