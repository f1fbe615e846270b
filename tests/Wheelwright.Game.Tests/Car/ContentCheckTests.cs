using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;
using Xunit;

namespace Wheelwright.Game.Tests.Car;

public class ContentCheckTests
{
    [Fact]
    public void Every_item_record_and_template_loads()
    {
        var db = GameContent.Open();
        var ids = GameContent.ItemIds().ToList();
        Assert.True(ids.Count >= 16, $"only {ids.Count} parts");
        // Records first: a part's template and its record refer to each other.
        foreach (var id in ids)
        {
            var record = db.GetAsset<ItemData>("items/" + id);
            Assert.Equal(id, record.ItemId);
            Assert.NotNull(record.itemTemplate);
            Assert.Same(record, record.itemTemplate!.itemData);
        }
        foreach (var name in db.TemplateNames) Assert.NotNull(db.GetTemplate(name));
    }

    public static TheoryData<string> Parts() => new(GameContent.ItemIds());

    [Theory]
    [MemberData(nameof(Parts))]
    public void Parts_are_built_for_the_car(string id)
    {
        var db = GameContent.Open();
        var root = db.GetAsset<ItemData>("items/" + id).itemTemplate!.SceneObject;
        var item = root.GetComponent<Item>()!;

        Assert.NotNull(root.GetComponent<CarPart>());
        Assert.NotNull(item.buildCollider?.GetComponentInParent<RigidBody>());
        Assert.NotEmpty(root.GetComponentsInHierarchy<RigidBody>());
        Assert.NotEmpty(root.GetComponentsInHierarchy<MeshRenderer>());
        Hierarchy.VisitAll(root, o => Assert.True(o.Layer == LayerConstants.CAR_PART_LAYER, $"{o.Name} of {id} is on layer {o.Layer}"));

        var snapPoints = root.GetComponentsInHierarchy<SnapPoint>();
        Assert.NotEmpty(snapPoints);
        var centre = root.Transform.Position;
        foreach (var point in snapPoints)
        {
            Assert.NotEmpty(point.connectsWith);
            // +Z of a snap point looks away from the part, so two joining points face each other.
            var outward = point.Transform.Position - centre;
            Assert.True(Vector3.Dot(point.Transform.Forward, outward) > 0f, $"{point.Name} of {id} faces inwards");
        }

        if (root.GetComponent<WheelMotorProperties>() is { } wheel)
        {
            Assert.NotNull(wheel.wheelCollider);
            Assert.False(wheel.wheelCollider!.Enabled);
            Assert.NotNull(wheel.wheelTransform);
        }
    }

    [Fact]
    public void Wheels_differ_in_character()
    {
        var db = GameContent.Open();
        var wheels = GameContent.ItemIds()
            .Select(id => db.GetAsset<ItemData>("items/" + id).itemTemplate!.GetComponent<WheelMotorProperties>())
            .OfType<WheelMotorProperties>().ToList();
        Assert.Equal(4, wheels.Count);
        Assert.Equal(4, wheels.Select(w => w.power).Distinct().Count());
        Assert.Equal(4, wheels.Select(w => w.maxSpeed).Distinct().Count());
        Assert.Equal(4, wheels.Select(w => w.tireFriction).Distinct().Count());
        Assert.Equal(4, wheels.Select(w => w.tireWidth).Distinct().Count());
        Assert.Equal(4, wheels.Select(w => w.wheelCollider!.Radius).Distinct().Count());
    }
}
