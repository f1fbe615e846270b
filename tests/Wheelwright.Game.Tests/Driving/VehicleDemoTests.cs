using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Tests.Car;
using Wheelwright.Showcase;
using Xunit;

namespace Wheelwright.Game.Tests.Driving;

public class VehicleDemoTests
{
    private static (GameTestWorld Test, Wheelwright.Game.Car.Car Car) OpenDemo()
    {
        var t = new GameTestWorld();
        var db = GameContent.Open();
        t.World.Assets = db;
        db.RegisterScenes(t.World);
        t.World.LoadSceneNow("VehicleDemo");
        t.Step();
        return (t, t.World.FindFirst<Wheelwright.Game.Car.Car>()!);
    }

    [Fact]
    public void The_buggy_drives_forward_on_the_keys_and_stays_on_its_wheels()
    {
        var (t, car) = OpenDemo();
        using var _ = t;
        Assert.Equal(18, car.GetPartsCount());
        var body = car.mainCarBody!;
        Assert.Single(car.CarBodies);
        t.Step(90);
        var start = body.massCenterTransform!.Position;
        Assert.True(body.VehicleController!.IsGrounded, "the buggy should stand on its wheels");

        t.World.Input.SetKey(Key.W, true);
        t.Step(120);
        var moved = body.massCenterTransform.Position - start;
        Assert.True(moved.Z > 10f, $"moved {moved}");
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.9f, "the buggy should stay upright");
        Assert.True(body.VehicleController.ForwardSpeed > 5f, $"speed {body.VehicleController.ForwardSpeed}");

        t.World.Input.SetKey(Key.D, true);
        var heading = body.Transform.Forward;
        t.Step(40);
        float turn = Vector3.Cross(heading, body.Transform.Forward).Y;
        Assert.True(turn > 0.05f, $"D should turn the buggy right, turned {turn}");
    }

    [Fact]
    public void The_turret_truck_turns_its_turret_on_the_motorised_hinge()
    {
        var (t, car) = OpenDemo();
        using var _ = t;
        t.World.Input.SetKey(Key.N, true);
        t.Step();
        t.World.Input.SetKey(Key.N, false);
        Assert.Equal(13, car.GetPartsCount());
        Assert.Equal(2, car.CarBodies.Count);
        var turret = car.CarBodies[1];
        var start = turret.Transform.Forward;
        t.Step(120);
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(start, turret.Transform.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(turned > 20f, $"turret turned {turned} degrees");
        Assert.True(Vector3.Distance(turret.Transform.Position, car.mainCarBody!.Transform.Position) < 3f, "the turret stays on the truck");
    }
}
