using Xunit;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Tests.Building;

/// <summary>Wheels on the sides of a chassis that stands on the platform: the first thing every new car needs.</summary>
public class WheelMountingTests
{
    private static readonly Vector3 Centre = new(0, BuilderFixture.Top + 0.5f, 0);

    [Theory]
    [InlineData("Beam3", "Wheel", 0.5f, 1f)]
    [InlineData("Beam3", "MonsterWheel", 0.5f, 1f)]  // reaches below the ground around the platform as well
    [InlineData("Cab", "SmallWheel", 0.5f, 0f)]
    [InlineData("Plate", "Wheel", 1f, 0.5f)]           // the plate's sides take wheels too
    public void A_wheel_held_to_either_side_joins_facing_outwards_and_the_car_is_lifted_onto_it(
        string chassis, string wheel, float halfWidth, float z)
    {
        using var f = new BuilderFixture();
        var body = f.Build(chassis, Centre);
        foreach (float side in new[] { 1f, -1f })
        {
            // Pointed at just outside the face: on the left the wheel has to turn round, not jump to the right side.
            var part = f.Take(wheel, body.Transform.Position + new Vector3(side * (halfWidth + 0.2f), 0, z));
            f.Step(3);
            Assert.NotNull(f.Builder.AttachingSnapPoint);
            Assert.Equal(side, MathF.Round(f.Builder.AttachingSnapPoint!.Transform.Forward.X));
            Assert.Equal(side, MathF.Sign(part.Transform.Position.X - body.Transform.Position.X));
            // The first wheel reaches below the platform top; placing it lifts the car, so the second one no longer does.
            if (side > 0) Assert.True(ObjectUtils.CalculateLowestPoint(part.Transform) < BuilderFixture.Top - 0.05f, "below the platform top");
            Assert.False(f.Builder.DraggableIntersectsWithAny);
            Assert.True(f.Builder.CanConnect());
            Assert.Equal(CarBuilder.CanPlaceOutline, part.GetComponent<Outline>()!.OutlineColor);
            f.Builder.PutDraggedObject();
            f.Step(40);
            Assert.Equal(BuilderFixture.Top, ObjectUtils.CalculateLowestPoint(f.Car.parts!), 3);
        }
    }

    [Fact]
    public void Lifting_the_car_does_not_excuse_overlaps_with_the_car_or_with_things_standing_on_the_platform()
    {
        using var f = new BuilderFixture();
        var beam = f.Build("Beam3", Centre);
        f.Build("Wheel", beam.Transform.Position + new Vector3(0.7f, 0, 1f));
        Assert.Equal(2, f.Car.GetPartsCount());

        // A second wheel on the next snap point along the same side: the two wheels (1.4 across, 1 apart) overlap.
        var crowded = f.Take("Wheel", beam.Transform.Position + new Vector3(0.7f, 0, 0f));
        f.Step(3);
        Assert.NotNull(f.Builder.AttachingSnapPoint);
        Assert.True(f.Builder.DraggableIntersectsWithAny);
        Assert.False(f.Builder.CanConnect());
        Assert.Equal(BuildHints.WheelOverlapHint, BuildHints.HintFor(f.Builder));
        f.Builder.StopDragging();

        // A crate on the platform where the other side's wheel would go, tall enough to meet it once the car is lifted.
        var crate = f.World.CreateObject("Crate", position: beam.Transform.Position + new Vector3(-1.1f, 0, -1f));
        crate.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.4f, 3f, 0.4f));
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 3f, 0.4f);
        f.Step();
        f.Take("Wheel", beam.Transform.Position + new Vector3(-0.7f, 0, -1f));
        f.Step(3);
        Assert.NotNull(f.Builder.AttachingSnapPoint);
        Assert.True(f.Builder.DraggableIntersectsWithAny);
        Assert.False(f.Builder.CanConnect());
        Assert.Equal(BuildHints.WheelOverlapHint, BuildHints.HintFor(f.Builder));
    }
}
