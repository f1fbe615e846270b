using Xunit;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Building;
using Wheelwright.Game.Car;
using Wheelwright.Game.Core;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Tests.Building;

public class BuilderInteractionTests
{
    private static readonly Vector3 Centre = new(0, BuilderFixture.Top + 0.5f, 0);

    [Fact]
    public void Overlap_counts_only_past_a_hundredth_and_each_change_is_reported_once()
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        var part = f.Take("Cube", cube.Transform.Position + new Vector3(1.1f, 0, 0));
        var reports = new List<bool>();
        f.Step(2);
        var checker = part.GetComponent<CollisionChecker>()!;
        checker.OnIntersectStateChanged += reports.Add;
        Assert.False(f.Builder.DraggableIntersectsWithAny); // snapped face to face: touching is fine

        // The part's build box (0.96) against the car's drive box (1.0): depth = 0.98 − centre distance.
        foreach (float distance in new[] { 0.975f, 0.95f, 0.93f, 0.975f, 1.0f })
        {
            part.Transform.Position = cube.Transform.Position + new Vector3(distance, 0, 0);
            f.Step(3);
        }
        Assert.Equal(new[] { true, false }, reports);
        Assert.False(f.Builder.DraggableIntersectsWithAny);
        Assert.True(f.Builder.CanConnect() || f.Builder.AttachingSnapPoint is null);
    }

    [Fact]
    public void A_press_selects_a_car_part_delete_removes_it_and_the_car_is_set_down_again()
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        var wheel = f.Build("Wheel", cube.Transform.Position + new Vector3(0.9f, 0, 0));
        // The wheel reaches lower than the cube, so the whole car was lifted to put it on the platform.
        Assert.Equal(BuilderFixture.Top, ObjectUtils.CalculateLowestPoint(f.Car.parts!), 3);

        f.Pointer(wheel.Transform.Position, held: true);
        f.Step();
        Assert.Same(wheel, f.Builder.selectedCarBodyPart);
        Assert.Equal(CarBuilder.SelectedOutline, wheel.GetComponent<Wheelwright.Engine.Outline>()!.OutlineColor);
        Assert.True(f.Builder.IsCameraDragging);
        f.Pointer(wheel.Transform.Position, held: false);
        f.Step();
        Assert.False(f.Builder.IsCameraDragging);

        f.Pointer(wheel.Transform.Position, held: true); // the same part again: stays selected
        f.Step();
        f.Pointer(wheel.Transform.Position, held: false);
        f.Step();
        Assert.Same(wheel, f.Builder.selectedCarBodyPart);

        int stock = f.Cars.Stock("Wheel");
        f.World.Input.SetKey(Key.Delete, true);
        f.Step();
        f.World.Input.SetKey(Key.Delete, false);
        f.Step(40);
        Assert.True(wheel.SceneObject.IsDestroyed);
        Assert.Null(f.Builder.selectedCarBodyPart);
        Assert.Equal(stock + 1, f.Cars.Stock("Wheel"));
        Assert.Equal(BuilderFixture.Top, ObjectUtils.CalculateLowestPoint(f.Car.parts!), 3);

        f.Builder.SelectCarBodyPart(cube);
        f.Builder.DeselectCarBodyPart();
        Assert.False(cube.GetComponent<Wheelwright.Engine.Outline>()!.Enabled);
        Assert.False(f.Builder.IsCarBodyPartSelected);
    }

    [Fact]
    public void Wheel_settings_toggled_in_hand_go_to_the_placed_wheel()
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        f.Take("Wheel", cube.Transform.Position + new Vector3(0.9f, 0, 0));
        f.World.Signals.Send(SignalNames.BuildUiCategory, SignalNames.CarPartPropertiesChanged, "",
            new WheelProperties { steer = true, drive = false, brake = true });
        f.Builder.PutDraggedObject();
        var placed = f.Car.items[^1].GetComponent<WheelMotorProperties>()!;
        Assert.True(placed.steer);
        Assert.False(placed.drive);
        Assert.True(placed.brake);
    }

    [Fact]
    public void A_press_on_the_part_in_hand_drags_it_and_the_release_shows_its_menu()
    {
        using var f = new BuilderFixture();
        var part = f.Take("Cube", Centre);
        f.Builder.PauseDragging();
        f.Step(2);
        var start = part.Transform.Position;
        f.Pointer(start, held: true);
        f.Step();
        Assert.True(f.Builder.IsDragging);
        Assert.False(f.Builder.IsCameraDragging);
        Assert.True(Vector3.Distance(start, part.Transform.Position) < 1e-3f, "grabbing the part must not make it jump");
        f.Pointer(start + new Vector3(2, 0, 1), held: true);
        f.Step();
        // It follows the pointer's point on the platform, standing on it.
        Assert.True(Vector3.Distance(start + new Vector3(2, 0, 1), part.Transform.Position) < 0.4f, $"{part.Transform.Position}");
        Assert.Equal(BuilderFixture.Top, ObjectUtils.CalculateLowestPoint(part.Transform), 3);
        f.Pointer(start + new Vector3(2, 0, 1), held: false);
        f.Step();
        Assert.False(f.Builder.IsDragging);
        Assert.NotNull(f.Builder.DraggedObject);

        // A press on the car while a part is in hand does not select anything.
        f.Builder.PutDraggedObject();
        f.Take("Cube", new Vector3(-3, 1, -3));
        f.Pointer(f.Car.items[0].Transform.Position, held: true);
        f.Step();
        Assert.Null(f.Builder.selectedCarBodyPart);
        Assert.NotNull(f.Builder.DraggedObject);
    }
}
