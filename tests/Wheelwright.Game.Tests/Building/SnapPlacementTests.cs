using Xunit;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Tests.Building;

public class SnapPlacementTests
{
    private static readonly Vector3 Centre = new(0, BuilderFixture.Top + 0.5f, 0);

    [Fact]
    public void An_empty_car_leaves_the_part_standing_on_the_platform_and_only_the_first_part_can_stand_alone()
    {
        using var f = new BuilderFixture();
        f.Builder.OnPartSelect(f.Template("Cube"));
        var p = f.Screen(new Vector3(1, BuilderFixture.Top, 1));
        f.Builder.PositionDraggable(p.X, p.Y);
        var part = f.Builder.DraggedObject!;
        f.Step(2);
        Assert.Null(f.Builder.AttachingSnapPoint);
        Assert.Equal(BuilderFixture.Top, ObjectUtils.CalculateLowestPoint(part.Transform), 4);
        Assert.True(f.Builder.CanPut());
        Assert.False(f.Builder.CanConnect());

        f.Builder.PutDraggedObject();
        f.Take("Cube", new Vector3(-3, 1, -3));
        f.Step(2);
        Assert.Null(f.Builder.AttachingSnapPoint);
        Assert.False(f.Builder.CanPut());
        Assert.False(f.Builder.CanConnect());
        Assert.Equal(CarBuilder.CannotPlaceOutline, f.Builder.DraggedObject!.GetComponent<Outline>()!.OutlineColor);
    }

    [Theory]
    [InlineData(0f, true)]     // the peg's side faces the car's right face exactly
    [InlineData(-45f, false)]  // turned 45°: not opposite, however close
    [InlineData(-135f, false)]
    [InlineData(-360f, true)]  // eight turns come back round exactly enough to join again
    public void Only_exactly_opposite_faces_join(float yaw, bool joins)
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        f.Builder.OnPartSelect(TestParts.Peg(SnapPointType.Face, new[] { SnapPointType.Face }, autorotate: false));
        for (float turned = 0; turned > yaw; turned -= 45) f.Builder.RotateY();
        f.Builder.SnapDraggable(cube.Transform.Position + new Vector3(1.1f, 0, 0), putOnGround: false);
        f.Builder.CheckIsOnPlatform();
        f.Step(2);
        Assert.Equal(joins, f.Builder.AttachingSnapPoint is not null);
        Assert.Equal(joins, f.Builder.CanConnect());
        if (joins)
        {
            Assert.Equal("SnapRight2", f.Builder.AttachingSnapPoint!.Name);
            AssertNear(cube.Transform.Position + new Vector3(0.8f, 0, 0), f.Builder.DraggedObject!.Transform.Position);
            Assert.Equal(CarBuilder.CanPlaceOutline, f.Builder.DraggedObject.GetComponent<Outline>()!.OutlineColor);
        }
    }

    [Theory]
    [InlineData(SnapPointType.Face, new[] { SnapPointType.Face }, true)]
    [InlineData(SnapPointType.Edge, new[] { SnapPointType.Face }, true)]     // the cube lists Edge, the point lists Face
    [InlineData(SnapPointType.Edge, new[] { SnapPointType.Edge }, false)]    // the point does not accept the cube's Face
    [InlineData(SnapPointType.Face, new SnapPointType[0], false)]
    public void Snap_points_join_only_when_each_accepts_the_other(SnapPointType type, SnapPointType[] accepts, bool joins)
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        var template = TestParts.Peg(type, accepts, autorotate: false);
        f.Builder.OnPartSelect(template);
        f.Builder.SnapDraggable(cube.Transform.Position + new Vector3(1f, 0, 0), putOnGround: false);
        Assert.Equal(joins, f.Builder.AttachingSnapPoint is not null);
    }

    [Theory]
    [InlineData(1.3f, true)]   // only the turned part matches (unturned, the far face is just out of reach): it stays turned
    [InlineData(6.0f, false)]  // nothing in reach either way: the turn is undone
    public void Autorotate_keeps_the_half_turn_only_when_it_finds_a_match(float offset, bool kept)
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        var template = TestParts.Peg(SnapPointType.Face, new[] { SnapPointType.Face }, autorotate: true, facing: 90f);
        f.Builder.OnPartSelect(template);
        var before = Quaternion.Identity;
        f.Builder.DraggedObject!.Transform.Rotation = before;
        f.Builder.SnapDraggable(cube.Transform.Position + new Vector3(offset, 0, 0), putOnGround: false);
        var after = f.Builder.DraggedObject!.Transform.Rotation;
        Assert.Equal(kept, f.Builder.AttachingSnapPoint is not null);
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, after)), 0f, 1f)) * MathUtil.Rad2Deg;
        Assert.Equal(kept ? 180f : 0f, angle, 1);
    }

    [Fact]
    public void A_pointer_beyond_the_platform_pins_the_part_a_tenth_inside_the_border()
    {
        using var f = new BuilderFixture();
        f.Builder.OnPartSelect(f.Template("Cube"));
        var beyond = new Vector3(1.5f, 0, 9f); // on the ground, past the far edge (z = 5)
        var p = f.Screen(beyond);
        f.Builder.PositionDraggable(p.X, p.Y);
        var pos = f.Builder.DraggedObject!.Transform.Position;
        Assert.Equal(5f - PlacementGeometry.BORDER_INSET, pos.Z, 3);
        Assert.InRange(pos.X, 0.5f, 1.5f);
        f.Builder.CheckIsOnPlatform();
        Assert.False(f.Builder.DraggableIsInBuildPlatform); // half of it hangs over the edge
    }

    [Theory]
    [InlineData('X', 1f, 0f, 0f, 45f)]
    [InlineData('Y', 0f, 1f, 0f, -45f)]
    [InlineData('Z', 0f, 0f, 1f, 45f)]
    public void Each_turn_rotates_45_degrees_about_its_world_axis_and_snaps_again(char axis, float ax, float ay, float az, float degrees)
    {
        using var f = new BuilderFixture();
        var cube = f.Build("Cube", Centre);
        var part = f.Take("Cube", cube.Transform.Position + new Vector3(1.1f, 0, 0));
        Assert.NotNull(f.Builder.AttachingSnapPoint);
        var start = part.Transform.Rotation;
        Action turn = axis switch { 'X' => f.Builder.RotateX, 'Y' => f.Builder.RotateY, _ => f.Builder.RotateZ };
        turn();
        var expected = Quaternion.CreateFromAxisAngle(new Vector3(ax, ay, az), degrees * MathUtil.Deg2Rad) * start;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, part.Transform.Rotation)) > 0.9999f);
        // Seven more turns bring it full circle, re-snapping from wherever each turn left it.
        for (int i = 0; i < 7; i++) turn();
        Assert.True(MathF.Abs(Quaternion.Dot(start, part.Transform.Rotation)) > 0.9999f);
        Assert.NotNull(f.Builder.AttachingSnapPoint);
        Assert.NotNull(f.Builder.DraggableSnapPoint);
        var gap = f.Builder.AttachingSnapPoint!.Transform.Position - f.Builder.DraggableSnapPoint!.Transform.Position;
        Assert.True(gap.Length() < 1e-4f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
