using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wheelwright.Engine.Physics;

/// <summary>The Jitter body of one static collider (a collider with no rigid body above it).</summary>
internal sealed class StaticBody(JBody body)
{
    public JBody Body { get; } = body;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>The collider's <see cref="Transform.PoseVersion"/> when its pose was last compared with the body's.</summary>
    public long PoseVersion;
}
