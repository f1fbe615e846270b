using System.Numerics;
using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

/// <summary>A transform's pose version lets watchers skip recomputing poses that cannot have changed.</summary>
public class TransformVersionTests
{
    public static TheoryData<string> Changes => new()
    {
        "local position", "local rotation", "local scale", "euler angles", "world position", "world rotation", "rotate",
        "look at", "ancestor moved", "moved under a parent with fewer changes", "moved to the top",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_a_pose_grows_the_version_there_and_below(string change)
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(mid.Transform);
        // The old chain has counted more changes than the new parent's, which must not hide the move.
        for (int i = 0; i < 5; i++) root.Transform.LocalPosition += Vector3.UnitX;
        var other = new SceneObject("Other");
        long midBefore = mid.Transform.PoseVersion, leafBefore = leaf.Transform.PoseVersion;

        var t = mid.Transform;
        switch (change)
        {
            case "local position": t.LocalPosition = new Vector3(1, 2, 3); break;
            case "local rotation": t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case "local scale": t.LocalScale = new Vector3(2f); break;
            case "euler angles": t.LocalEulerAngles = new Vector3(0, 90f, 0); break;
            case "world position": t.Position = new Vector3(4, 5, 6); break;
            case "world rotation": t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f); break;
            case "rotate": t.Rotate(Vector3.UnitZ, 30f); break;
            case "look at": t.LookAt(new Vector3(10, 0, 10), Vector3.UnitY); break;
            case "ancestor moved": root.Transform.Position = new Vector3(0, 9f, 0); break;
            case "moved under a parent with fewer changes": t.SetParent(other.Transform); break;
            case "moved to the top": t.SetParent(null); break;
        }

        Assert.True(mid.Transform.PoseVersion > midBefore, $"{change}: the changed transform's version stayed");
        Assert.True(leaf.Transform.PoseVersion > leafBefore, $"{change}: the child's version stayed");
    }

    [Fact]
    public void The_version_below_an_ancestor_follows_the_parts_between_and_not_the_ancestor_or_reads()
    {
        var body = new SceneObject("Body");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform);
        var tip = new SceneObject("Tip");
        tip.Transform.SetParent(arm.Transform);
        long below = tip.Transform.PoseVersionBelow(body.Transform), whole = tip.Transform.PoseVersion;

        _ = (tip.Transform.Position, tip.Transform.Rotation, tip.Transform.LossyScale, tip.Transform.LocalToWorld);
        Assert.Equal(whole, tip.Transform.PoseVersion);

        body.Transform.Position = new Vector3(3f, 0, 0);
        Assert.Equal(below, tip.Transform.PoseVersionBelow(body.Transform));
        Assert.True(tip.Transform.PoseVersion > whole);

        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Assert.True(tip.Transform.PoseVersionBelow(body.Transform) > below);
    }
}
