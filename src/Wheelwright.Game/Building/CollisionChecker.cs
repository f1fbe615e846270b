using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Building;

/// <summary>
/// Combines the overlap state of every rigid body of the part in hand into one flag for the whole part and
/// raises <see cref="OnIntersectStateChanged"/> only when it flips.
/// </summary>
public sealed class CollisionChecker : Component
{
    public event IntersectStateChanged? OnIntersectStateChanged;

    public bool intersectsWithAny;

    /// <summary>The vehicle the part is being joined to; its parts are tested where they stand.</summary>
    public Car.Car? vehicle;

    /// <summary>
    /// Top of the build platform, or NaN. Placing a part that reaches below it sets the whole car down higher, so
    /// that a wheel on the side of a chassis resting on the platform is fine: everything that is not part of the
    /// vehicle (platform, ground, obstacles) is tested against the part raised by <see cref="SettleLift"/>.
    /// </summary>
    public float floorHeight = float.NaN;

    private RigidBody[] _rigidBodies = Array.Empty<RigidBody>();
    private readonly List<RigidBodyCollisionChecker> _rigidBodyCollisionCheckers = new();

    /// <summary>The per-body checkers made on the first frame.</summary>
    public IReadOnlyList<RigidBodyCollisionChecker> BodyCheckers => _rigidBodyCollisionCheckers;

    protected override void OnFirstFrame()
    {
        _rigidBodies = GetComponentsInHierarchy<RigidBody>().ToArray();
        foreach (var body in _rigidBodies)
        {
            var checker = body.SceneObject.AddComponent<RigidBodyCollisionChecker>();
            checker.owner = this;
            checker.OnIntersectStateChanged += OnChildIntersectStateChanged;
            _rigidBodyCollisionCheckers.Add(checker);
        }
    }

    /// <summary>How far placing the part would lift the car: the depth of its lowest point below <see cref="floorHeight"/>.</summary>
    public float SettleLift()
    {
        if (float.IsNaN(floorHeight)) return 0f;
        float lowest = ObjectUtils.CalculateLowestPoint(Transform);
        return lowest < floorHeight ? floorHeight - lowest : 0f;
    }

    /// <summary>Whether a collider belongs to the vehicle, which moves together with the part when the car is set down.</summary>
    public bool MovesWithVehicle(Collider collider) => vehicle.Exists() && vehicle.ContainsPart(collider.Transform);

    public void OnChildIntersectStateChanged(bool intersects)
    {
        bool any = false;
        foreach (var checker in _rigidBodyCollisionCheckers)
            if (checker.Exists() && checker.intersectsWithAny) { any = true; break; }
        if (any == intersectsWithAny) return;
        intersectsWithAny = any;
        OnIntersectStateChanged?.Invoke(any);
    }

    protected override void OnDestroyed()
    {
        foreach (var checker in _rigidBodyCollisionCheckers)
        {
            if (!checker.Exists()) continue;
            checker.OnIntersectStateChanged -= OnChildIntersectStateChanged;
            checker.Destroy();
        }
        _rigidBodyCollisionCheckers.Clear();
    }
}
