using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Xunit;

namespace Wheelwright.Game.Tests.Car;

public class CarTests
{
    private const float WheelWidth = 0.45f;

    [Fact]
    public void Parts_are_taken_from_and_returned_to_the_stock()
    {
        using var f = new CarFixture(stock: 1);
        var cube = f.Place("Cube", Vector3.Zero);
        Assert.Equal(0, f.Stock("Cube"));
        Assert.Same(f.Car.parts, cube.Transform.Parent);
        Assert.Equal(1, f.Car.GetPartsCount());

        var second = f.Create("Cube", new Vector3(1, 0, 0));
        var ex = Assert.Throws<InvalidOperationException>(() => f.Car.AddPart(second));
        Assert.Equal(InventoryManager.NotEnoughItemsMessage, ex.Message);
        Assert.Equal(1, f.Car.GetPartsCount());
        Assert.Null(second.Transform.Parent);

        f.Car.RemovePart(cube);
        Assert.Equal(1, f.Stock("Cube"));
        Assert.Empty(f.Car.items);
        Assert.True(cube.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Neighbours_are_joined_both_ways_through_their_snap_points()
    {
        using var f = new CarFixture();
        var a = f.Place("Cube", Vector3.Zero);
        var b = f.Place("Cube", new Vector3(1, 0, 0));
        var wheel = f.Place("Wheel", CarFixture.WheelOn(1.5f, 0, 0, WheelWidth));

        Assert.Contains(a.snapPoints, p => p.connectedWith == b.SceneObject);
        Assert.Contains(b.snapPoints, p => p.connectedWith == a.SceneObject);
        Assert.Contains(b.snapPoints, p => p.connectedWith == wheel.SceneObject);
        Assert.Single(wheel.snapPoints, p => p.connectedWith == b.SceneObject);
        Assert.DoesNotContain(a.snapPoints, p => p.connectedWith == wheel.SceneObject);
    }

    [Fact]
    public void Save_then_load_reproduces_parts_poses_and_wheel_settings()
    {
        using var f = new CarFixture(carPosition: new Vector3(2, 0.5f, -1));
        f.Place("Cube", Vector3.Zero);
        f.Place("Beam2", new Vector3(1, 0, 0.5f));
        var right = f.Place("Wheel", CarFixture.WheelOn(1.5f, 0, 1, WheelWidth));
        var left = f.Place("Wheel", CarFixture.WheelOn(-0.5f, 0, 0, WheelWidth), yaw: 180f);
        right.CarPart!.SetProperties(new WheelProperties { steer = true, drive = false, brake = true });
        left.CarPart!.SetProperties(new WheelProperties { steer = false, drive = true, brake = false });
        f.Car.parts!.LocalPosition = new Vector3(0, 0.25f, 0);
        var before = f.Car.items.Select(i => (i.ItemId, i.Transform.Position, i.Transform.Rotation, Settings(i))).ToList();

        var model = f.Car.Save();
        Assert.Equal(ModelSerializer.CURRENT_VERSION, model.Version);
        Assert.True(Guid.TryParse(model.Id, out _));
        Assert.Null(model.Items[0].Properties);
        Assert.True(f.Car.Load(model));

        var after = f.Car.items.Select(i => (i.ItemId, i.Transform.Position, i.Transform.Rotation, Settings(i))).ToList();
        Assert.Equal(before.Select(b => b.ItemId), after.Select(a => a.ItemId));
        for (int i = 0; i < before.Count; i++)
        {
            Assert.True(Vector3.Distance(before[i].Position, after[i].Position) < 1e-4f, $"part {i} moved");
            Assert.True(MathUtil.Angle(before[i].Rotation, after[i].Rotation) < 0.01f, $"part {i} turned");
            Assert.Equal(before[i].Item4, after[i].Item4);
        }
        Assert.Equal(20 - 2, f.Stock("Wheel"));
    }

    private static (bool, bool, bool)? Settings(Item item) =>
        item.CarPart!.GetProperties() is WheelProperties w ? (w.steer, w.drive, w.brake) : null;

    [Theory]
    [InlineData(1, 3, true, 0)]
    [InlineData(1, 4, false, 1)]
    [InlineData(0, 2, true, 0)]
    [InlineData(0, 5, false, 3)]
    public void Parts_on_the_car_count_towards_a_model(int stockAfterPlacing, int wheelsNeeded, bool canLoad, int missing)
    {
        using var f = new CarFixture(stock: 2 + stockAfterPlacing);
        f.Place("Cube", Vector3.Zero);
        f.Place("Wheel", CarFixture.WheelOn(0.5f, 0, 0, WheelWidth));
        f.Place("Wheel", CarFixture.WheelOn(-0.5f, 0, 0, WheelWidth), yaw: 180f);
        var model = new ModelData { Version = 5, Id = "m" };
        for (int i = 0; i < wheelsNeeded; i++) model.Items.Add(new SavedItem { ItemId = "Wheel", Position = new SavedVector(0, 0, i * 2) });

        Assert.Equal(canLoad, f.Car.HaveAllPartsToLoad(model));
        var gaps = f.Car.GetMissingPartsToLoad(model);
        if (missing == 0) Assert.Empty(gaps);
        else Assert.Equal(("Wheel", missing), Assert.Single(gaps.Select(g => (g.Key.ItemId, g.Value))));
    }

    [Fact]
    public void Missing_parts_are_listed_in_order_of_first_need_and_unknown_ids_cannot_load()
    {
        using var f = new CarFixture(stock: 1);
        var model = new ModelData { Version = 5, Id = "m" };
        foreach (var id in new[] { "Unknown", "Cab", "Cube", "Cab", "Cube", "Cube" }) model.Items.Add(new SavedItem { ItemId = id });

        Assert.False(f.Car.HaveAllPartsToLoad(model));
        Assert.Equal(new[] { ("Cab", 1), ("Cube", 2) }, f.Car.GetMissingPartsToLoad(model).Select(g => (g.Key.ItemId, g.Value)));
        Assert.True(f.Car.HaveAllPartsToLoad(new ModelData()));
    }

    [Fact]
    public void A_model_that_needs_the_car_s_own_wheels_loads_them_back()
    {
        using var f = new CarFixture(stock: 3);
        f.Place("Wheel", Vector3.Zero);
        f.Place("Wheel", new Vector3(0, 0, 3));
        var model = new ModelData { Version = 5, Id = "m" };
        for (int i = 0; i < 3; i++) model.Items.Add(new SavedItem { ItemId = "Wheel", Position = new SavedVector(0, 0, i * 3) });

        Assert.True(f.Car.HaveAllPartsToLoad(model));
        Assert.Empty(f.Car.GetMissingPartsToLoad(model));
        Assert.True(f.Car.Load(model));
        Assert.Equal(3, f.Car.GetWheelsCount());
        Assert.Equal(0, f.Stock("Wheel"));
    }

    [Fact]
    public void Saved_parts_the_stock_has_run_out_of_are_skipped()
    {
        using var f = new CarFixture(stock: 1);
        var model = new ModelData { Version = 5, Id = "m" };
        model.Items.Add(new SavedItem { ItemId = "Cube" });
        model.Items.Add(new SavedItem { ItemId = "Cube", Position = new SavedVector(1, 0, 0) });
        model.Items.Add(new SavedItem { ItemId = "NotInThisLevel" });
        model.Items.Add(new SavedItem { ItemId = "Beam2", Position = new SavedVector(0, 1, 0) });

        Assert.True(f.Car.Load(model));
        Assert.Equal(new[] { "Cube", "Beam2" }, f.Car.items.Select(i => i.ItemId));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void Old_models_steer_with_their_two_front_wheels(int version, bool recomputed)
    {
        using var f = new CarFixture();
        var model = new ModelData { Version = version, Id = "m" };
        foreach (var z in new[] { -1m, 2m, 0m, 1m })
            model.Items.Add(new SavedItem { ItemId = "SmallWheel", Position = new SavedVector(0, 0, z * 2), Properties = new SavedItemProperties { { "steer", false } } });

        Assert.True(f.Car.Load(model));
        var steering = f.Car.items.Where(i => i.CarPart!.GetProperties() is WheelProperties { steer: true })
            .Select(i => i.Transform.LocalPosition.Z).Order();
        Assert.Equal(recomputed ? new[] { 2f, 4f } : Array.Empty<float>(), steering);
    }

    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("null")]
    [InlineData("1")]
    public void A_model_with_a_bad_wheel_setting_is_refused_before_anything_changes(string badValue)
    {
        using var f = new CarFixture(stock: 3);
        var cube = f.Place("Cube", Vector3.Zero);
        var model = new ModelData { Version = 5, Id = "broken" };
        model.Items.Add(new SavedItem { ItemId = "Wheel" });
        var bad = new SavedItemProperties();
        bad["drive"] = badValue switch { "null" => null, "1" => 1, _ => "yes" };
        model.Items.Add(new SavedItem { ItemId = "Wheel", Position = new SavedVector(0, 0, 3), Properties = bad });
        bool loaded = false;
        Action<ModelData> onLoaded = _ => loaded = true;
        Wheelwright.Game.Core.GameEvents.ModelLoaded += onLoaded;
        try
        {
            Assert.False(f.Car.Load(model));
        }
        finally { Wheelwright.Game.Core.GameEvents.ModelLoaded -= onLoaded; }

        Assert.False(loaded);
        Assert.Same(cube, Assert.Single(f.Car.items));
        Assert.False(cube.SceneObject.IsDestroyed);
        Assert.Equal(2, f.Stock("Cube"));
        Assert.Equal(3, f.Stock("Wheel"));
        Assert.Contains(f.Test.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("broken") && l.Message.Contains("\"drive\""));
    }

    [Fact]
    public void The_drive_form_is_reused_until_the_build_form_changes()
    {
        using var f = new CarFixture();
        f.Place("Cube", Vector3.Zero);
        f.Car.SetDriveMode();
        var first = f.Car.CarBodies.ToList();
        Assert.Same(first[0], f.Car.mainCarBody);
        Assert.False(f.Car.parts!.SceneObject.ActiveSelf);

        f.Car.SetBuildMode();
        Assert.True(f.Car.parts.SceneObject.ActiveSelf);
        Assert.False(f.Car.bodies!.SceneObject.ActiveSelf);
        f.Car.SetDriveMode();
        Assert.Equal(first, f.Car.CarBodies);
        Assert.Single(f.Car.bodies.Children);

        f.Car.SetBuildMode();
        f.Place("Cube", new Vector3(1, 0, 0));
        f.Car.SetDriveMode();
        Assert.True(first[0].SceneObject.IsDestroyed);
        Assert.Single(f.Car.CarBodies);
        Assert.NotSame(first[0], f.Car.mainCarBody);
    }

    [Fact]
    public void The_build_form_settles_on_the_ground_and_the_centre_follows()
    {
        using var f = new CarFixture(carPosition: new Vector3(0, 3, 0));
        f.Place("Cube", Vector3.Zero);
        f.Place("Cube", new Vector3(0, 1, 2));
        Assert.True(f.Car.ContainsPart(f.Car.items[1].Transform));
        Assert.False(f.Car.ContainsPart(f.Car.Transform));

        f.Car.AdjustHeightToGround(0.25f);
        f.Test.Step(20);
        Assert.InRange(Wheelwright.Game.Utils.ObjectUtils.CalculateLowestPoint(f.Car.parts!), 0.26f, 2.5f);
        f.Test.Step(15);
        Assert.Equal(0.25f, Wheelwright.Game.Utils.ObjectUtils.CalculateLowestPoint(f.Car.parts!), 3);
        Assert.Equal(new Vector3(0, 1.25f, 1), f.Car.centerTransform!.Position);
    }

    [Fact]
    public void An_empty_car_drives_as_no_bodies()
    {
        using var f = new CarFixture();
        f.Car.SetDriveMode();
        Assert.Empty(f.Car.CarBodies);
        Assert.Null(f.Car.mainCarBody);
        Assert.Equal(f.Car.centerTransform!.Position, f.Car.GetCenter());
    }
}
