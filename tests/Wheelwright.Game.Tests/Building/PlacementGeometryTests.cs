using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Building;
using Wheelwright.Game.Items;
using Xunit;

namespace Wheelwright.Game.Tests.Building;

/// <summary>
/// The placement geometry on loose objects, no world: a vehicle's free snap point at the origin facing +X, a part
/// with one point facing −X, and a 10 × 10 platform centred on the origin with its top at 0.3.
/// </summary>
public class PlacementGeometryTests
{
    private const float Tolerance = 0.00001f;
    private static readonly Bounds Platform = new(new Vector3(0, 0.15f, 0), new Vector3(5, 0.15f, 5));
    private readonly PlacementGeometry _geometry = new(() => Platform);

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.01f, false)]
    public void The_anchor_search_reaches_just_under_one(float distance, bool found)
    {
        var carPoint = Point("Car", Vector3.Zero, yaw: 90f);
        var part = Part(new Vector3(3, 0, 0), Point("Part", new Vector3(3, 0, 0), yaw: -90f));
        var pair = PlacementGeometry.FindAnchorPair(part, new Vector3(distance, 0, 0), Vector3.Zero, [carPoint], Tolerance);
        Assert.Equal(found, pair.Attaching is not null);
        Assert.Equal(found, pair.IsComplete);
    }

    [Theory]
    [InlineData(1.99f, true)]
    [InlineData(2.01f, false)]
    public void The_closest_pair_search_reaches_just_under_two(float gap, bool found)
    {
        var far = Point("Far", new Vector3(-1, 0, 0), yaw: 90f);
        var near = Point("Near", Vector3.Zero, yaw: 90f);
        var part = Part(new Vector3(gap, 0, 0), Point("Part", new Vector3(gap, 0, 0), yaw: -90f));
        var pair = PlacementGeometry.FindClosestPair(part, [far, near], Tolerance);
        Assert.Equal(found ? near : null, pair.Attaching);
        Assert.Equal(found, pair.IsComplete);
    }

    [Theory]
    [InlineData(-90f, SnapPointType.Face, true)]
    [InlineData(-89.9f, SnapPointType.Face, false)] // a tenth of a degree off is not opposite
    [InlineData(90f, SnapPointType.Face, false)]    // same way, not against
    [InlineData(-90f, SnapPointType.Edge, false)]   // the car's point accepts only faces
    public void A_pair_needs_exactly_opposite_facings_and_kinds_each_accepts(float partYaw, SnapPointType kind, bool joins)
    {
        var carPoint = Point("Car", Vector3.Zero, yaw: 90f);
        var part = Part(new Vector3(0.5f, 0, 0), Point("Part", new Vector3(0.5f, 0, 0), yaw: partYaw, type: kind, accepts: SnapPointType.Face));
        Assert.Equal(joins, PlacementGeometry.FindClosestPair(part, [carPoint], Tolerance).IsComplete);
        Assert.Equal(joins, PlacementGeometry.FindAnchorPair(part, new Vector3(0.5f, 0, 0), Vector3.Zero, [carPoint], Tolerance).IsComplete);
    }

    [Fact]
    public void Snapping_moves_the_part_held_at_an_anchor_so_the_two_points_coincide()
    {
        var carPoint = Point("Car", new Vector3(1, 0.5f, 0), yaw: 90f);
        // The part's point sits 0.3 to its left; the grab anchor lifts the part 0.2 above the desired point.
        var part = Part(Vector3.Zero, Point("Part", new Vector3(-0.3f, 0, 0), yaw: -90f));
        var pair = PlacementGeometry.Snap(part, new Vector3(1.2f, 0.5f, 0), new Vector3(0, 0.2f, 0), [carPoint], Tolerance);
        Assert.True(pair.IsComplete);
        Assert.True(Vector3.Distance(new Vector3(1.3f, 0.5f, 0), part.Transform.Position) < 1e-5f, $"at {part.Transform.Position}");
        Assert.Equal(Quaternion.Identity, part.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(5f, -5f, true)]   // a corner counts as inside
    [InlineData(5.01f, 0f, false)]
    public void The_platform_holds_points_edges_included_and_a_hit_over_it_stands_the_part_on_it(float x, float z, bool inside)
    {
        var point = new Vector3(x, 7f, z); // height plays no part
        Assert.Equal(inside, _geometry.IsInside(point));
        if (!inside) return;
        var ray = new Ray(new Vector3(x, 10, z), -Vector3.UnitY);
        Assert.Equal(point, _geometry.AimPoint(ray, point, 3f, 100f, out bool putOnGround));
        Assert.True(putOnGround);
    }

    [Fact]
    public void A_hit_beyond_the_platform_aims_a_tenth_inside_the_border_it_crosses()
    {
        // From above the platform's middle, out past the far edge (z = 5) to the ground at z = 9.
        var origin = new Vector3(1, 5, 0);
        var hit = new Vector3(1, 0, 9);
        var ray = new Ray(origin, Vector3.Normalize(hit - origin));
        var aim = _geometry.AimPoint(ray, hit, Vector3.Distance(origin, hit), 100f, out bool putOnGround);
        Assert.False(putOnGround);
        Assert.Equal(5f - PlacementGeometry.BORDER_INSET, aim.Z, 4);
        Assert.Equal(1f, aim.X, 4);
    }

    [Theory]
    [InlineData(30f, 12f)]  // the hit lies beyond the fallback distance: held that far along the ray
    [InlineData(8f, 8f)]    // nearer: the hit itself
    public void A_ray_that_crosses_no_border_over_the_platform_aims_at_the_hit_or_the_fallback_distance(float hitDistance, float expected)
    {
        // Far off to the side, looking away from the platform: no border plane is crossed over it.
        var ray = new Ray(new Vector3(50, 5, 0), Vector3.UnitX);
        var hit = ray.GetPoint(hitDistance);
        var aim = _geometry.AimPoint(ray, hit, hitDistance, 12f, out bool putOnGround);
        Assert.False(putOnGround);
        Assert.True(Vector3.Distance(ray.GetPoint(expected), aim) < 1e-4f, $"at {aim}");
    }

    [Theory]
    [InlineData(4.5f, true)]   // the unit block's edge lies exactly on the platform's
    [InlineData(4.51f, false)]
    public void A_part_is_over_the_platform_only_when_all_of_it_is(float x, bool inside)
    {
        var part = Part(new Vector3(x, 1, 0));
        part.SceneObject.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        Assert.Equal(inside, _geometry.IsInside(part));
    }

    [Theory]
    [InlineData(2f, false, 2f)]    // above the top and not put on the ground: stays
    [InlineData(2f, true, 0.6f)]   // put on the ground: comes down to the top
    [InlineData(0.1f, false, 0.6f)] // sunk below the top: comes up
    public void Resting_brings_the_lowest_point_to_the_top(float y, bool putOnGround, float expectedY)
    {
        var part = Part(new Vector3(0, y, 0));
        part.SceneObject.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.6f, 0.6f, 0.6f));
        PlacementGeometry.RestOn(part.Transform, 0.3f, putOnGround);
        Assert.Equal(expectedY, part.Transform.Position.Y, 4);
    }

    private static SnapPoint Point(string name, Vector3 position, float yaw, SnapPointType type = SnapPointType.Face, params SnapPointType[] accepts)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        var s = o.AddComponent<SnapPoint>();
        s.type = type;
        s.connectsWith = accepts.Length == 0 ? [SnapPointType.Face] : accepts.ToList();
        return s;
    }

    /// <summary>A part at a position whose snap points (given at world positions) move with it.</summary>
    private static Item Part(Vector3 position, params SnapPoint[] points)
    {
        var root = new SceneObject("Part");
        root.Transform.LocalPosition = position;
        foreach (var s in points) s.Transform.SetParent(root.Transform, true);
        var item = root.AddComponent<Item>();
        item.snapPoints = points;
        return item;
    }
}
