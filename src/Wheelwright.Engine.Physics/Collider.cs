using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or an
/// ancestor (several colliders make one compound body, each at its local offset); without one it is static geometry.
/// Sizes are in the object's local space and follow its scale.
/// </summary>
public abstract class Collider : Component, ICloneAware
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    // ---- binding state, owned by the physics world ----
    internal PhysicsWorld? Physics;
    internal int Id;
    internal RigidBody? Owner;
    internal StaticBody? Static;
    internal bool StaticDirty;
    internal Vector3 BoundPosition;
    internal Quaternion BoundRotation = Quaternion.Identity;
    /// <summary>The transform's version below its body when its placement was last compared with the bound one.</summary>
    internal long BoundVersion = -1;
    /// <summary>The transform's version below its owner (the whole chain when static) when the owner was last looked up.</summary>
    internal long OwnerVersion = -1;
    internal Vector3 BoundScale = Vector3.One;
    internal int BoundLayer;
    internal readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }

    /// <summary>Friction coefficient; a touching pair uses the larger of the two bodies' values.</summary>
    public float Friction { get => _friction; set { if (_friction != value) { _friction = NonNegative(value, nameof(Friction)); Changed(); } } }

    /// <summary>Restitution 0..1; a touching pair uses the larger of the two bodies' values.</summary>
    public float Bounciness { get => _bounciness; set { if (_bounciness != value) { _bounciness = Math.Clamp(value, 0f, 1f); Changed(); } } }

    /// <summary>The rigid body this collider belongs to, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => IsActiveAndEnabled ? Owner ?? FindOwner() : null;

    /// <summary>World-space bounds of the shape at the object's current pose.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            Bounds? total = null;
            foreach (var part in CreateLocalShapes(t.LossyScale))
            {
                JQuaternion rot = t.Rotation * part.Rotation;
                JVector pos = t.Position + Vector3.Transform(part.Offset, t.Rotation);
                part.Shape.CalculateBoundingBox(rot, pos, out var box);
                var b = Bounds.FromMinMax(box.Min, box.Max);
                total = total is { } sum ? sum.Encapsulate(b) : b;
            }
            return total ?? new Bounds(t.Position, Vector3.Zero);
        }
    }

    /// <summary>The primitives of this collider in its object's local frame, scaled by <paramref name="scale"/>.</summary>
    internal abstract IEnumerable<LocalShape> CreateLocalShapes(Vector3 scale);

    /// <summary>Mesh colliders may only be static: a rigid body ignores them.</summary>
    internal virtual bool StaticOnly => false;

    protected void Changed() => Physics?.MarkColliderChanged(this);

    protected override void OnEnabled() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisabled() => Physics?.Unregister(this);

    internal RigidBody? FindOwner()
    {
        return StaticOnly ? null : Owners.FindRigidBody(Transform);
    }

    void ICloneAware.OnCloned(CloneMap map)
    {
        Physics = null;
        Owner = null;
        Static = null;
        StaticDirty = false;
        BoundVersion = -1;
        OwnerVersion = -1;
        Shapes.Clear();
    }

    protected static float Positive(float v, string name) =>
        v > 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a positive finite number.");

    protected static float NonNegative(float v, string name) =>
        v >= 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a finite number of at least 0.");

    protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Rotation turning Jitter's Y-axis primitives onto local axis 0 (X), 1 (Y) or 2 (Z).</summary>
    protected static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    protected static int CheckDirection(int direction) =>
        direction is >= 0 and <= 2 ? direction : throw new ArgumentOutOfRangeException(nameof(direction), direction, "Direction must be 0 (X), 1 (Y) or 2 (Z).");

    /// <summary>Scale along the shape's axis and the largest scale across it.</summary>
    protected static (float Along, float Across) AxisScale(Vector3 scale, int direction)
    {
        var s = Abs(scale);
        return direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
    }
}
