using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;
using Xunit;

namespace Wheelwright.Game.Tests.Car;

public class ObjectUtilsTests
{
    private static SceneObject Cube(GameWorld world, string name, Vector3 position, Transform? parent = null, float size = 1f) =>
        world.CreateObject(name, parent, position) is var o && o.AddComponent<MeshRenderer>() is var r && (r.Mesh = Mesh.Box(new Vector3(size))) is not null ? o : o;

    [Fact]
    public void Bounds_take_the_first_renderer_even_when_disabled_but_skip_later_disabled_ones()
    {
        using var t = new GameTestWorld();
        var root = Cube(t.World, "Root", Vector3.Zero);
        root.GetComponent<MeshRenderer>()!.Enabled = false;
        Cube(t.World, "Right", new Vector3(2, 0, 0), root.Transform);
        Cube(t.World, "Hidden", new Vector3(0, 0, 9), root.Transform).GetComponent<MeshRenderer>()!.Enabled = false;

        var bounds = ObjectUtils.GetBoundsWithChildren(root);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), bounds.Min);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), bounds.Max);
        Assert.Equal(-0.5f, ObjectUtils.CalculateLowestPoint(root.Transform));
    }

    [Fact]
    public void Empty_hierarchies_have_no_lowest_point_no_bounds_and_centre_on_themselves()
    {
        using var t = new GameTestWorld();
        var empty = t.World.CreateObject("Empty", position: new Vector3(1, 2, 3));
        Assert.True(float.IsNaN(ObjectUtils.CalculateLowestPoint(empty.Transform)));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), ObjectUtils.GetBoundsWithChildren(empty));
        Assert.Equal(new Vector3(1, 2, 3), ObjectUtils.CalculateCentre(empty.Transform));
        Assert.Equal(new Vector3(1, 2, 3), ObjectUtils.CalculateCentreOfMass(empty.Transform));
        Assert.Equal(0f, ObjectUtils.CalculateMass(empty.Transform));
    }

    [Fact]
    public void Centres_and_mass_sum_the_hierarchy()
    {
        using var t = new GameTestWorld();
        var root = t.World.CreateObject("Root");
        foreach (var (x, mass) in new[] { (0f, 1f), (4f, 3f) })
        {
            var part = t.World.CreateObject("Part", root.Transform, new Vector3(x, 0, 0));
            part.AddComponent<Item>();
            part.AddComponent<RigidBody>().Mass = mass;
        }
        Assert.Equal(new Vector3(2, 0, 0), ObjectUtils.CalculateCentre(root.Transform));
        Assert.Equal(new Vector3(3, 0, 0), ObjectUtils.CalculateCentreOfMass(root.Transform));
        Assert.Equal(4f, ObjectUtils.CalculateMass(root.Transform));
    }

    [Fact]
    public void A_display_model_keeps_only_what_is_drawn()
    {
        using var t = new GameTestWorld();
        var db = GameContent.Open();
        var record = db.GetAsset<ItemData>("items/Turntable");
        var model = t.World.Instantiate(record.itemTemplate!.SceneObject);
        int renderers = model.GetComponentsInHierarchy<MeshRenderer>().Count;
        ObjectUtils.MakeUiModel(model);
        ObjectUtils.SetLayerRecursively(model, LayerConstants.BUTTON_MODEL_LAYER);

        Assert.Empty(model.GetComponentsInHierarchy<Collider>());
        Assert.Empty(model.GetComponentsInHierarchy<RigidBody>());
        Assert.Empty(model.GetComponentsInHierarchy<HingeJoint>());
        Assert.Empty(model.GetComponentsInHierarchy<SnapPoint>());
        Assert.Equal(renderers, model.GetComponentsInHierarchy<MeshRenderer>().Count);
        Hierarchy.VisitAll(model, o => Assert.Equal(LayerConstants.BUTTON_MODEL_LAYER, o.Layer));
    }

    [Fact]
    public void A_clone_stands_at_the_original_s_world_pose_with_no_parent()
    {
        using var t = new GameTestWorld();
        var parent = t.World.CreateObject("Parent", position: new Vector3(5, 0, 0), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var child = t.World.CreateObject("Child", parent.Transform, new Vector3(6, 1, 0));
        var clone = ObjectUtils.CreateClone(child);
        Assert.Null(clone.Transform.Parent);
        Assert.True(Vector3.Distance(child.Transform.Position, clone.Transform.Position) < 1e-5f);
        Assert.True(MathUtil.Angle(child.Transform.Rotation, clone.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Knocked_objects_return_to_their_start_pose_when_building_begins(bool withBody)
    {
        using var t = new GameTestWorld();
        var o = new SceneObject("Crate");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        RigidBody? body = withBody ? (RigidBody)o.AttachComponent(new RigidBody { UseGravity = false }) : null;
        if (withBody) o.AttachComponent(new BoxCollider());
        o.AttachComponent(new Resettable());
        t.World.AddToScene(o);
        t.Step();
        o.Transform.Position = new Vector3(9, 9, 9);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        if (body is not null) body.Velocity = Vector3.One;

        GameEvents.InvokeStartBuild();

        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
        if (body is not null) Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Building_that_begins_before_an_object_s_first_frame_leaves_it_where_it_stands()
    {
        using var t = new GameTestWorld();
        var o = new SceneObject("Crate");
        o.Transform.LocalPosition = new Vector3(4, 1, 80);
        o.AttachComponent(new Resettable());
        t.World.AddToScene(o);
        GameEvents.InvokeStartBuild();
        Assert.Equal(new Vector3(4, 1, 80), o.Transform.Position);
    }
}
