using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Tests.Building;

/// <summary>Small part templates made in code, for snapping cases the catalogue does not have.</summary>
internal static class TestParts
{
    /// <summary>A 0.6 block with one snap point on its side, facing along yaw <paramref name="facing"/> (−90: −X).</summary>
    public static Item Peg(SnapPointType type, SnapPointType[] accepts, bool autorotate, float facing = -90f)
    {
        var root = new SceneObject("Peg");
        var item = root.AddComponent<Item>();
        item.autorotate = autorotate;
        root.AddComponent<CarPart>();
        root.AddComponent<RigidBody>();
        var body = Child(root, "Body", Vector3.Zero, Quaternion.Identity);
        body.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.6f, 0.6f, 0.6f));
        Child(root, "Collider", Vector3.Zero, Quaternion.Identity).AddComponent<BoxCollider>().Size = new Vector3(0.56f, 0.56f, 0.56f);
        var rotation = MathUtil.FromEulerDegrees(0, facing, 0);
        var snap = Child(root, "PegSnap", Vector3.Transform(new Vector3(0, 0, 0.3f), rotation), rotation).AddComponent<SnapPoint>();
        snap.type = type;
        snap.connectsWith = accepts.ToList();
        return item;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        return o;
    }
}
