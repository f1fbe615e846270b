using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Building;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Xunit;

namespace Wheelwright.Game.Tests.Building;

/// <summary>Undo and redo of build steps: the car and the stock go back exactly, and forward again.</summary>
public class BuildHistoryTests
{
    private static readonly Vector3 Centre = new(0, BuilderFixture.Top + 0.5f, 0);
    private static readonly Vector3[] Sides = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY];
    private static readonly string[] Kinds = ["Cube", "Cube", "Beam2", "Wheel"];

    private sealed record State(string Car, string Stock, int Parts);

    private static State StateOf(BuilderFixture f) => new(
        Hash(BuildHistory.Snapshot(f.Car)),
        string.Join(",", f.Cars.Inventory.ItemSlots.Select(s => $"{s.Item!.ItemId}={s.Count}")),
        f.Car.GetPartsCount());

    private static string Hash(ModelData model) => ModelSerializer.PackModel(model).ModelHash!;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Random_build_steps_undone_to_the_start_leave_the_empty_platform_and_full_stock_and_redo_rebuilds_each_car(int seed)
    {
        using var f = new BuilderFixture();
        var random = new Random(seed);
        var states = new List<State> { StateOf(f) };
        ModelData? saved = null;
        for (int i = 0; i < 24; i++)
        {
            DoRandomAction(f, random, ref saved);
            // An action that changed nothing (a part that could not go there, a model already on) is no step.
            if (StateOf(f) != states[^1]) states.Add(StateOf(f));
        }
        Assert.True(states.Count > 12, $"only {states.Count - 1} of the actions changed the car");

        for (int i = states.Count - 2; i >= 0; i--)
        {
            f.Builder.Undo();
            f.Step();
            Assert.Equal(states[i], StateOf(f));
        }
        Assert.False(f.Builder.CanUndo);
        Assert.Equal(0, f.Car.GetPartsCount());
        Assert.All(f.Cars.Inventory.ItemSlots, s => Assert.Equal(20, s.Count));
        Assert.Empty(f.Car.parts!.SceneObject.GetComponentsInHierarchy<Item>());

        for (int i = 1; i < states.Count; i++)
        {
            f.Builder.Redo();
            f.Step();
            Assert.Equal(states[i], StateOf(f));
        }
        Assert.False(f.Builder.CanRedo);
        // Parts on the car are exactly the ones the car lists: none left behind by a restore.
        Assert.Equal(f.Car.GetPartsCount(), f.Car.parts!.SceneObject.GetComponentsInHierarchy<Item>().Count);
    }

    // One build action as a player makes it.
    private static bool DoRandomAction(BuilderFixture f, Random random, ref ModelData? saved)
    {
        var car = f.Car;
        int roll = car.GetPartsCount() == 0 ? 0 : random.Next(10);
        switch (roll)
        {
            case 0:
                if (car.GetPartsCount() == 0)
                {
                    f.Build("Cube", Centre);
                    return true;
                }
                goto default;
            case 6 when car.items.Any(i => i.CarPart?.IsWheel() == true):
            {
                var wheel = car.items.Where(i => i.CarPart?.IsWheel() == true).ElementAt(random.Next(car.items.Count(i => i.CarPart?.IsWheel() == true)));
                f.Builder.SelectCarBodyPart(wheel);
                var settings = (WheelProperties)wheel.CarPart!.GetProperties();
                settings.steer = !settings.steer;
                f.World.Signals.Send(SignalNames.BuildUiCategory, SignalNames.CarPartPropertiesChanged, "", settings);
                f.Builder.CancelBuildMenu();
                return true;
            }
            case 7:
            {
                var part = car.items[random.Next(car.items.Count)];
                f.Builder.SelectCarBodyPart(part);
                f.Builder.RemoveSelectedCarBodyPart();
                f.Step(40);
                return true;
            }
            case 8:
                if (saved is null)
                {
                    saved = car.Save();
                    goto default;
                }
                Assert.True(car.Load(saved));
                f.Step(2);
                return true;
            case 9 when random.Next(3) == 0:
                f.Builder.ClearCar();
                return true;
            default:
            {
                var on = car.items[random.Next(car.items.Count)];
                var kind = Kinds[random.Next(Kinds.Length)];
                f.Take(kind, on.Transform.Position + Sides[random.Next(Sides.Length)] * 0.9f);
                // Turns, some of them taken back, before the part goes on.
                int turns = random.Next(3);
                for (int t = turns; t > 0; t--) f.Builder.RotateY();
                if (turns > 0 && random.Next(2) == 0) f.Builder.Undo();
                f.Step(3);
                if (!f.Builder.CanConnect())
                {
                    f.Builder.StopDragging();
                    return false;
                }
                f.Builder.PutDraggedObject();
                f.Step(40);
                return true;
            }
        }
    }

    [Fact]
    public void Turns_of_the_part_in_hand_are_taken_back_one_by_one_before_the_car_steps()
    {
        using var f = new BuilderFixture();
        var beam = f.Build("Beam3", Centre);
        var part = f.Take("Beam2", beam.Transform.Position + new Vector3(0, 0.9f, 0));
        var start = part.Transform.Rotation;
        f.Builder.RotateY();
        var once = part.Transform.Rotation;
        f.Builder.RotateY();
        f.Builder.Undo();
        Assert.Equal(once, part.Transform.Rotation);
        f.Builder.Undo();
        Assert.Equal(start, part.Transform.Rotation);
        f.Builder.Redo();
        Assert.Equal(once, part.Transform.Rotation);
        // No turn left to take back: the part in hand is dropped and the car's last step undone.
        f.Builder.Undo();
        f.Builder.Undo();
        Assert.Null(f.Builder.DraggedObject);
        Assert.Equal(0, f.Car.GetPartsCount());
        Assert.Equal(20, f.Cars.Stock("Beam3"));
    }

    [Fact]
    public void The_steps_are_kept_through_driving_and_undo_waits_for_building()
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        f.Build("Cube", cube.Transform.Position + Vector3.UnitX);
        f.Builder.EndBuild();
        f.Step(5);
        f.Builder.Undo();
        Assert.Equal(2, f.Car.GetPartsCount());
        f.Builder.StartBuild();
        f.Step(2);
        f.Builder.Undo();
        Assert.Equal(1, f.Car.GetPartsCount());
        Assert.Equal(19, f.Cars.Stock("Cube"));
        f.Builder.Redo();
        Assert.Equal(2, f.Car.GetPartsCount());
        Assert.Equal(18, f.Cars.Stock("Cube"));
    }

    [Fact]
    public void Undo_in_the_middle_of_the_slide_to_the_ground_puts_the_car_back_where_it_rests()
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        var rest = StateOf(f);
        // A wheel lifts the car; undone before the lift has finished.
        f.Take("Wheel", cube.Transform.Position + new Vector3(0.9f, 0, 0));
        f.Step(3);
        Assert.True(f.Builder.CanConnect());
        f.Builder.PutDraggedObject();
        f.Step(3);
        f.Builder.Undo();
        f.Step(40);
        Assert.Equal(rest, StateOf(f));
        Assert.Equal(BuilderFixture.Top, Utils.ObjectUtils.CalculateLowestPoint(f.Car.parts!), 3);
    }
}
