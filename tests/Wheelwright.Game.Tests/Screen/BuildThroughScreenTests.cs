using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Models;
using Xunit;
using Xunit.Abstractions;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>A newcomer's first car, built and driven with the pointer and keys only, as the screen shows it.</summary>
public class BuildThroughScreenTests(ITestOutputHelper output)
{
    private const float WheelOffset = 0.83f;

    [Fact]
    public void A_car_built_from_the_drawer_steers_with_the_front_pair_switched_on_in_the_wheel_panel()
    {
        using var p = ScreenPlayer.Open("TrainingGrounds");
        p.StepUntil(() => p.Manager!.gameState == GameState.BUILDING && p.Builder.isBuilding, what: "build mode");
        var car = p.Builder.car!;
        float top = p.Builder.BuildHeight;

        // The first block, put down alone in the middle of the platform.
        var platform = p.Builder.buildPlatform!.Transform.Position;
        p.DragPartTo("Cube", new Vector3(platform.X, top, platform.Z));
        p.Click("Place (Enter)");
        Assert.Equal(1, car.GetPartsCount());
        // The vehicle is set down again after each part, so places are measured from the first block as it stands then.
        var firstBlock = car.parts!.GetChild(0);
        Vector3 At(float x, float z) => new(firstBlock.Position.X + x, top, firstBlock.Position.Z + z);

        // Five more beside it: a chassis two wide and three long, front towards +Z.
        foreach (var (x, z) in new[] { (1, 0), (0, 1), (1, 1), (0, -1), (1, -1) })
            Connect(p, "Cube", At(x, z));
        Assert.Equal(6, car.GetPartsCount());
        var blocks = Blocks(car);
        Assert.Equal((1f, 2f), (MathF.Round(blocks.Max(b => b.X) - blocks.Min(b => b.X), 2), MathF.Round(blocks.Max(b => b.Z) - blocks.Min(b => b.Z), 2)));
        // Wheels are dragged to the ground beside the end blocks, the front at +Z (away from the camera).
        Vector3 Beside(bool right, bool front)
        {
            var b = Blocks(car);
            return new(right ? b.Max(v => v.X) + 1.1f : b.Min(v => v.X) - 1.1f, top, front ? b.Max(v => v.Z) : b.Min(v => v.Z));
        }

        // Front left: steer switched on while the wheel is in hand.
        TakeWheel(p, Beside(right: false, front: true));
        p.Click("Steer");
        Assert.True(Toggle(p, "Steer").IsOn);
        p.Click("Connect (Enter)");
        // Front right: placed, then selected and switched on; the panel closed and opened again still shows it.
        Connect(p, "Wheel", Beside(right: true, front: true));
        // The two front wheels are the only ones yet; the right one is further along +X.
        var frontRight = car.parts!.SceneObject.GetComponentsInHierarchy<WheelMotorProperties>().MaxBy(w => w.Transform.Position.X)!;
        p.Click(p.ScreenOf(frontRight.Transform.Position));
        p.Click("Steer");
        p.Click("Close (Esc)");
        Assert.False(p.Builder.buildMenuPanel!.ActiveSelf);
        p.Click(p.ScreenOf(frontRight.Transform.Position));
        Assert.True(Toggle(p, "Steer").IsOn, "the switch shows off again after reopening the panel");
        p.Click("Close (Esc)");
        // Rear pair as they come.
        Connect(p, "Wheel", Beside(right: false, front: false));
        Connect(p, "Wheel", Beside(right: true, front: false));
        Assert.Equal(10, car.GetPartsCount());

        p.Click("Drive  →");
        var saved = ModelSerializer.DeserializeModel(PreferencesStore.Shared.GetString(ModelsManager.AUTOSAVE_KEY, ""));
        var wheels = saved.Items.Where(i => i.ItemId == "Wheel").ToList();
        Assert.Equal(4, wheels.Count);
        decimal middle = wheels.Average(w => w.Position.Z);
        foreach (var w in wheels)
            Assert.Equal(w.Position.Z > middle, (bool)w.Properties![WheelProperties.SteerKey]!);

        p.StepUntil(() => p.Manager!.isDriving(), what: "driving");
        // The first drive shows how to drive and waits for a click.
        p.StepUntil(() => p.World.Time.TimeScale == 0f, what: "the driving hint");
        p.Click(new Vector2(640, 360));
        Assert.Equal(1f, p.World.Time.TimeScale);
        // Held W with A, then with D: the heading turns one way, then the other, by more than 45° each time.
        float left = Steer(p, car, Key.A);
        float right = Steer(p, car, Key.D);
        output.WriteLine($"turned {left:0}° with A and {right:0}° with D");
        Assert.True(left < -45, $"A turned the car by {left:0}°");
        Assert.True(right > 45, $"D turned the car by {right:0}°");
    }

    private static void Connect(ScreenPlayer p, string card, Vector3 at)
    {
        int before = p.Builder.car!.GetPartsCount();
        p.DragPartTo(card, at);
        Assert.True(p.Shows("Connect (Enter)"), $"{card} at {at} cannot be connected: in hand {p.Builder.DraggedObject?.Transform.Position} snap {p.Builder.AttachingSnapPoint?.Transform.Position} intersects {p.Builder.DraggableIntersectsWithAny} parts {string.Join(" ", p.Builder.car!.parts!.SceneObject.GetComponentsInHierarchy<Wheelwright.Game.Items.Item>().Select(i => i.ItemId + i.Transform.Position))}");
        p.Click("Connect (Enter)");
        Assert.Equal(before + 1, p.Builder.car!.GetPartsCount());
    }

    private static void TakeWheel(ScreenPlayer p, Vector3 at)
    {
        p.DragPartTo("Wheel", at);
        Assert.True(p.Shows("Connect (Enter)"), $"the wheel at {at} cannot be connected");
    }

    private static List<Vector3> Blocks(Game.Car.Car car) =>
        car.parts!.SceneObject.GetComponentsInHierarchy<Wheelwright.Game.Items.Item>().Where(i => i.ItemId == "Cube").Select(i => i.Transform.Position).ToList();

    private static Toggle Toggle(ScreenPlayer p, string caption) => Assert.IsType<Toggle>(UiLocator.Find(p.Ui, caption));

    /// <summary>Drives with W and a steering key held for three seconds; the heading change, summed frame by frame.</summary>
    private static float Steer(ScreenPlayer p, Game.Car.Car car, Key steer)
    {
        var session = p.Begin(UiStep.Press(0, Key.W, 60 * 3), UiStep.Press(0, steer, 60 * 3));
        float turned = 0, last = Heading(car);
        while (!session.Finished)
        {
            p.Step();
            float now = Heading(car);
            turned += Turn(last, now);
            last = now;
        }
        p.Step(30);
        return turned + Turn(last, Heading(car));
    }

    private static float Heading(Game.Car.Car car)
    {
        var f = car.mainCarBody!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private static float Turn(float from, float to) => ((to - from + 540f) % 360f) - 180f;
}
