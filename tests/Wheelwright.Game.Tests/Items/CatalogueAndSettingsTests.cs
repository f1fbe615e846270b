using Wheelwright.Engine;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Xunit;

namespace Wheelwright.Game.Tests.Items;

public class CatalogueAndSettingsTests
{
    private static SnapPoint Point(SnapPointType type, params SnapPointType[] accepts) => new() { type = type, connectsWith = accepts.ToList() };

    [Theory]
    [InlineData(new[] { SnapPointType.Edge }, new[] { SnapPointType.Face }, true)]
    [InlineData(new[] { SnapPointType.Edge }, new SnapPointType[0], false)]
    [InlineData(new SnapPointType[0], new[] { SnapPointType.Face }, false)]
    [InlineData(new[] { SnapPointType.Face }, new[] { SnapPointType.Face }, false)]
    public void Face_and_edge_join_only_when_each_lists_the_other(SnapPointType[] faceAccepts, SnapPointType[] edgeAccepts, bool compatible)
    {
        var face = Point(SnapPointType.Face, faceAccepts);
        var edge = Point(SnapPointType.Edge, edgeAccepts);
        Assert.Equal(compatible, SnapPoint.AreCompatible(face, edge));
        Assert.Equal(compatible, SnapPoint.AreCompatible(edge, face));
    }

    [Fact]
    public void Catalogue_ids_are_exact_and_duplicates_are_refused()
    {
        using var t = new GameTestWorld();
        var wheel = new ItemData { ItemId = "Wheel" };
        var manager = (ItemsManager)t.World.CreateObject("items").AttachComponent(new ItemsManager { items = { wheel } });
        Assert.Same(wheel, manager.GetItemById("Wheel"));
        Assert.Null(manager.GetItemById("wheel"));
        Assert.Same(manager, ItemsManager.Instance());

        var dup = new SceneObject("dup");
        dup.AttachComponent(new ItemsManager { items = { wheel, new ItemData { ItemId = "Wheel" } } });
        var ex = Assert.Throws<InvalidOperationException>(() => t.World.AddToScene(dup));
        Assert.Contains("'Wheel' twice", ex.Message);
    }

    [Fact]
    public void Item_collects_its_car_part_and_active_snap_points_in_hierarchy_order()
    {
        using var t = new GameTestWorld();
        var part = new SceneObject("part");
        part.AttachComponent(new CarPart());
        var item = (Item)part.AttachComponent(new Item());
        foreach (var (name, active) in new[] { ("a", true), ("hidden", false), ("b", true) })
        {
            var child = new SceneObject(name);
            child.AttachComponent(new SnapPoint());
            if (!active) child.SetActive(false);
            child.Transform.SetParent(part.Transform);
        }
        t.World.AddToScene(part);
        Assert.Equal(new[] { "a", "b" }, item.snapPoints.Select(s => s.Name));
        Assert.NotNull(item.CarPart);
    }

    public static TheoryData<SavedItemProperties?, bool, bool, bool> WheelLoads => new()
    {
        { null, false, true, true },
        { new SavedItemProperties { { "drive", false } }, false, false, true },
        { new SavedItemProperties { { "steer", true }, { "drive", true }, { "brake", false } }, true, true, false },
        { new SavedItemProperties { { "other", 3L } }, false, true, true },
    };

    [Theory]
    [MemberData(nameof(WheelLoads))]
    public void Wheel_settings_load_over_the_defaults_not_the_template(SavedItemProperties? saved, bool steer, bool drive, bool brake)
    {
        using var t = new GameTestWorld();
        var o = new SceneObject("wheel");
        var motor = (WheelMotorProperties)o.AttachComponent(new WheelMotorProperties { steer = true, drive = false, brake = false });
        var part = (CarPart)o.AttachComponent(new CarPart());
        t.World.AddToScene(o);

        part.LoadProperties(saved);
        Assert.Equal((steer, drive, brake), (motor.steer, motor.drive, motor.brake));
        var back = part.GetProperties().Save()!;
        Assert.Equal(new[] { "steer", "drive", "brake" }, back.Keys);
        Assert.Equal(steer, back["steer"]);
    }

    [Fact]
    public void Non_wheels_have_no_settings_and_ignore_wheel_settings()
    {
        using var t = new GameTestWorld();
        var block = (CarPart)t.World.CreateObject("block").AttachComponent(new CarPart());
        Assert.False(block.IsWheel());
        Assert.Null(block.GetProperties().Save());
        block.SetProperties(new WheelProperties { steer = true });
        Assert.Null(block.GetProperties().Save());
    }

    [Theory]
    [InlineData("yes")]
    [InlineData(null)]
    [InlineData(1L)]
    public void A_wheel_setting_that_is_not_a_boolean_is_a_format_error(object? value)
    {
        var saved = new SavedItemProperties { { "steer", value } };
        Assert.Throws<FormatException>(() => new WheelProperties().Load(saved));
        Assert.Throws<FormatException>(() => WheelProperties.Validate(saved));
    }

    [Fact]
    public void Inventory_counts_never_go_below_zero_and_unknown_ids_fail()
    {
        using var t = new GameTestWorld();
        var inventory = (InventoryManager)t.World.CreateObject("inv").AttachComponent(new InventoryManager
        {
            ItemSlots = { new InventoryItemSlot { Item = new ItemData { ItemId = "Cube" }, Count = 1 } },
        });
        inventory.RemoveItem("Cube");
        Assert.Equal(0, inventory.FindItem("Cube")!.Count);
        Assert.True(inventory.hasChanges);
        var ex = Assert.Throws<InvalidOperationException>(() => inventory.RemoveItem("Cube"));
        Assert.Equal("Not enough items.", ex.Message);
        Assert.Equal(0, inventory.FindItem("Cube")!.Count);
        Assert.Equal("Item not found: Gear", Assert.Throws<ItemNotFoundException>(() => inventory.AddItem("Gear")).Message);
        inventory.UpdateItemsCount("Gear", 0);
        Assert.Null(inventory.FindItem("cube"));
    }
}
