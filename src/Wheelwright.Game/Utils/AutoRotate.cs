using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Utils;

/// <summary>Turns its object about its local up axis at a steady speed.</summary>
public sealed class AutoRotate : Component
{
    public bool autoRotate = true;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 20f;

    private Transform? _thisTransform;

    protected override void OnCreated() => _thisTransform = Transform;

    protected override void OnUpdate()
    {
        if (autoRotate) _thisTransform!.Rotate(Vector3.UnitY, rotationSpeed * Time.DeltaTime);
    }
}
