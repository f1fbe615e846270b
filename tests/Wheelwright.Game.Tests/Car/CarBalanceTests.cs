using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.Car;

/// <summary>The mass and centre of mass the build screen shows, and its warnings about tipping.</summary>
public class CarBalanceTests
{
    [Theory]
    [InlineData("Buggy")]
    [InlineData("Monster")]
    [InlineData("Sprinter")]
    [InlineData("TurretTruck")]
    public void The_demo_vehicles_weigh_and_balance_as_their_drive_bodies_do(string vehicle)
    {
        using var f = new CarFixture(stock: 100, carPosition: new Vector3(0, 1, 0));
        var model = ModelSerializer.DeserializeModel(File.ReadAllText(Path.Combine(AssetDatabase.FindDefaultRoot(), "models", vehicle + ".txt")));
        Assert.True(f.Car.Load(model));
        f.Test.Step(2);
        var balance = CarBalance.Measure(f.Car);

        f.Car.SetDriveMode();
        f.Test.Step();
        float mass = 0f;
        var weighted = Vector3.Zero;
        foreach (var body in f.Car.CarBodies)
        {
            var rb = body.RigidBody!;
            mass += rb.Mass;
            weighted += rb.WorldCenterOfMass * rb.Mass;
        }
        Assert.True(mass > 0f);
        Assert.Equal(mass, balance.Mass, 3);
        var physics = weighted / mass;
        Assert.True(Vector3.Distance(physics, balance.CentreOfMass) < 0.02f, $"{vehicle}: shown {balance.CentreOfMass}, the bodies' {physics}");
        // The demo vehicles are good cars: they stand on their wheels and take a fast turn.
        Assert.False(balance.OutsideWheels, $"{vehicle} shown as standing outside its wheels");
        Assert.False(balance.TipsInTurn, $"{vehicle} shown as tipping in a turn");
    }

    [Fact]
    public void A_car_heavy_beside_its_wheels_or_tall_over_a_narrow_track_is_warned_about()
    {
        using var f = new CarFixture(stock: 100);
        // A beam on two wheels: no footprint to stand on.
        f.Place("Beam3", new Vector3(0, 0.5f, 0));
        f.Place("Wheel", CarFixture.WheelOn(0.5f, 0.5f, 1f, 0.45f));
        f.Place("Wheel", CarFixture.WheelOn(-0.5f, 0.5f, 1f, 0.45f), 180f);
        f.Test.Step(2);
        Assert.True(CarBalance.Measure(f.Car).OutsideWheels, "two wheels");

        // Four wheels under a one-block-wide tower twenty blocks high: the tyres push at road level only a fifth of their side force, so it takes a tall one.
        f.Place("Wheel", CarFixture.WheelOn(0.5f, 0.5f, -1f, 0.45f));
        f.Place("Wheel", CarFixture.WheelOn(-0.5f, 0.5f, -1f, 0.45f), 180f);
        f.Test.Step(2);
        var low = CarBalance.Measure(f.Car);
        Assert.False(low.OutsideWheels);
        Assert.False(low.TipsInTurn);
        for (int y = 1; y <= 20; y++) f.Place("Cube", new Vector3(0, 0.5f + y, 0));
        f.Test.Step(2);
        var tall = CarBalance.Measure(f.Car);
        Assert.False(tall.OutsideWheels);
        Assert.True(tall.TipsInTurn, $"{tall}");
    }

    [Fact]
    public void The_footprint_is_the_hull_of_the_wheels_and_inside_is_measured_to_its_nearest_edge()
    {
        var hull = CarBalance.ConvexHull([new(0, 0), new(2, 0), new(1, 1), new(2, 4), new(0, 4)]);
        Assert.Equal(4, hull.Count);
        Assert.Equal(1f, CarBalance.InsideDistance(hull, new Vector2(1, 2)), 4);
        Assert.Equal(0.5f, CarBalance.InsideDistance(hull, new Vector2(1.5f, 1)), 4);
        Assert.True(CarBalance.InsideDistance(hull, new Vector2(3, 2)) < 0f);
        Assert.Equal(0f, CarBalance.InsideDistance(CarBalance.ConvexHull([new(0, 0), new(0, 4)]), new Vector2(0, 2)));
    }
}
