using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Building;
using Xunit;

namespace Wheelwright.Game.Tests.Building;

public class FrontArrowTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_arrow_lies_on_the_platform_behind_the_car_and_points_the_way_it_drives(float carYaw)
    {
        using var g = new BuilderFixture(withScreen: true);
        g.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, carYaw * MathF.PI / 180f);
        g.World.FindFirst<FrontArrow>()!.Place();
        g.Step();
        var arrow = g.Platform.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == FrontArrow.ObjectName && !o.IsDestroyed);

        var platform = g.Platform.GetComponent<MeshRenderer>()!.WorldBounds;
        var bounds = arrow.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.InRange(bounds.Min.Y, platform.Max.Y, platform.Max.Y + 0.01f);
        Assert.True(bounds.Min.X >= platform.Min.X && bounds.Max.X <= platform.Max.X && bounds.Min.Z >= platform.Min.Z && bounds.Max.Z <= platform.Max.Z);
        Assert.Equal(1f, Vector3.Dot(arrow.Transform.Forward, g.Car.Transform.Forward), 3);
        // Behind the middle, so the car built there never hides it from the camera behind.
        Assert.True(Vector3.Dot(bounds.Max - platform.Center, g.Car.Transform.Forward) < 0);
        Assert.Null(arrow.GetComponent<Engine.Physics.Collider>());
    }
}
