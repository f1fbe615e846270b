using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Game.Building;

/// <summary>
/// Combines the overlap state of every rigid body of the part in hand into one flag for the whole part and
/// raises <see cref="OnIntersectStateChanged"/> only when it flips.
/// </summary>
public sealed class CollisionChecker : Component
{
    public event IntersectStateChanged? OnIntersectStateChanged;

    public bool intersectsWithAny;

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
            checker.OnIntersectStateChanged += OnChildIntersectStateChanged;
            _rigidBodyCollisionCheckers.Add(checker);
        }
    }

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
