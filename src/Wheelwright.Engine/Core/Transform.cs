using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>Pose of a scene object: local position, rotation and scale under an optional parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private long _changes;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _changes++; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; _changes++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _changes++; } }

    /// <summary>
    /// Grows whenever the world pose or scale may have changed: a change to this transform or an ancestor, or a move
    /// to another parent. Equal versions mean an unchanged pose, so watchers need not recompute it.
    /// </summary>
    public long PoseVersion => PoseVersionBelow(null);

    /// <summary>
    /// Like <see cref="PoseVersion"/>, for the pose relative to <paramref name="ancestor"/>: counts the transforms from
    /// this one up to, not including, the ancestor (all of them when it is not an ancestor).
    /// </summary>
    public long PoseVersionBelow(Transform? ancestor)
    {
        long version = 0;
        for (var t = this; t is not null && !ReferenceEquals(t, ancestor); t = t._parent) version += t._changes;
        return version;
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Product of the scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates about an axis given in local space.</summary>
    public void Rotate(Vector3 localAxis, float degrees) =>
        LocalRotation = Quaternion.Normalize(_localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), MathUtil.Deg2Rad * degrees));

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.RootIndex : _parent._children.IndexOf(this);

    /// <summary>Moves this transform under <paramref name="parent"/>, keeping the world pose unless told otherwise.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        _parent?._children.Remove(this);
        SceneObject.DetachFromSceneRoots();
        Reparent(parent);
        if (parent is not null)
        {
            parent._children.Add(this);
            SceneObject.MoveIntoScene(parent.SceneObject.Scene, asRoot: false);
        }
        else
        {
            SceneObject.MoveIntoScene(SceneObject.Scene ?? SceneObject.LastScene, asRoot: true);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            LocalScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }
        SceneObject.OnHierarchyActivationMaybeChanged(wasActive);
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);
    internal void AddChildRaw(Transform child) { _children.Add(child); child.Reparent(this); }
    internal void RemoveChildRaw(Transform child) { _children.Remove(child); child.Reparent(null); }

    /// <summary>
    /// Sets the parent and grows this transform's count by enough that <see cref="PoseVersion"/> grows here and below,
    /// even when the new parent's chain has counted fewer changes than the old one's.
    /// </summary>
    private void Reparent(Transform? parent)
    {
        long before = _parent?.PoseVersion ?? 0;
        long after = parent?.PoseVersion ?? 0;
        _parent = parent;
        _changes += 1 + Math.Max(0, before - after);
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}
