using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Utils;

/// <summary>Holds its object at a fixed rotation relative to the main camera (labels and markers that face the view).</summary>
public sealed class FixedRotation : Component
{
    public float rotationX;
    public float rotationY;
    public float rotationZ;
    public Transform? cameraTransform;

    protected override void OnFirstFrame() => cameraTransform = Camera.Main?.Transform;

    protected override void OnLateUpdate()
    {
        if (cameraTransform is null || cameraTransform.SceneObject.IsDestroyed) return;
        Transform.Rotation = Compose(cameraTransform.Rotation, rotationX, rotationY, rotationZ);
    }

    /// <summary>inverse(camera) · rot(−X, x) · rot(Y, y) · rot(Z, z); the right-hand factor applies first.</summary>
    internal static Quaternion Compose(Quaternion camera, float x, float y, float z) =>
        Quaternion.Inverse(camera)
        * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, x * MathUtil.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
}
