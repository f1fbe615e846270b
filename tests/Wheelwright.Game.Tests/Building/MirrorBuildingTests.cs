using Xunit;
using System.Globalization;
using System.Numerics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Tests.Building;

/// <summary>Mirror building: each part placed on one side brings its twin on the other, as one step.</summary>
public class MirrorBuildingTests
{
    private static readonly Vector3 Centre = new(0, BuilderFixture.Top + 0.5f, 0);

    // A wheel pointed at on a side of the chassis, with settings that differ front and back.
    private static readonly (float Z, bool Steer, bool Drive)[] Wheels = { (1f, true, false), (-1f, false, true) };

    [Fact]
    public void A_mirrored_build_of_one_side_saves_as_the_symmetric_car_built_by_hand()
    {
        string mirrored, byHand;
        using (var f = new BuilderFixture())
        {
            var beam = f.Build("Beam3", Centre);
            f.Builder.ToggleMirroring();
            foreach (var (z, steer, drive) in Wheels) BuildWheel(f, beam.Transform.Position + new Vector3(0.7f, 0, z), steer, drive);
            Assert.Equal(5, f.Car.GetPartsCount());
            mirrored = Canonical(f.Car.Save());
        }
        using (var f = new BuilderFixture())
        {
            var beam = f.Build("Beam3", Centre);
            foreach (var (z, steer, drive) in Wheels)
                foreach (float side in new[] { 1f, -1f })
                    BuildWheel(f, beam.Transform.Position + new Vector3(side * 0.7f, 0, z), steer, drive);
            byHand = Canonical(f.Car.Save());
        }
        Assert.Equal(byHand, mirrored);
    }

    [Fact]
    public void A_twin_that_would_overlap_refuses_both_with_the_overlap_hint()
    {
        using var f = new BuilderFixture();
        var beam = f.Build("Beam3", Centre);
        // A wheel already on the left where the twin of the right one would go.
        f.Build("Wheel", beam.Transform.Position + new Vector3(-0.7f, 0, 1f));
        f.Builder.ToggleMirroring();
        f.Take("Wheel", beam.Transform.Position + new Vector3(0.7f, 0, 0f));
        f.Step(3);
        Assert.NotNull(f.Builder.AttachingSnapPoint);
        Assert.False(f.Builder.DraggableIntersectsWithAny);
        Assert.Equal(TwinState.Overlaps, f.Builder.Twin);
        Assert.False(f.Builder.CanConnect());
        Assert.Equal(BuildHints.WheelOverlapHint, BuildHints.HintFor(f.Builder));
        int stock = f.Cars.Inventory.FindItem("Wheel")!.Count;
        f.Builder.PutDraggedObject();
        f.Step(3);
        Assert.Equal(2, f.Car.GetPartsCount());
        Assert.Equal(stock, f.Cars.Inventory.FindItem("Wheel")!.Count);

        // Off again, the same wheel goes on alone.
        f.Builder.ToggleMirroring();
        Assert.True(f.Builder.CanConnect());
    }

    [Fact]
    public void Undo_of_a_mirrored_placement_takes_off_both_and_redo_puts_both_back()
    {
        using var f = new BuilderFixture();
        var beam = f.Build("Beam3", Centre);
        var before = Canonical(f.Car.Save());
        int stock = f.Cars.Inventory.FindItem("Wheel")!.Count;
        f.Builder.ToggleMirroring();
        f.Build("Wheel", beam.Transform.Position + new Vector3(0.7f, 0, 1f));
        Assert.Equal(3, f.Car.GetPartsCount());
        Assert.Equal(stock - 2, f.Cars.Inventory.FindItem("Wheel")!.Count);
        var after = Canonical(f.Car.Save());

        f.Builder.Undo();
        f.Step(3);
        Assert.Equal(before, Canonical(f.Car.Save()));
        Assert.Equal(stock, f.Cars.Inventory.FindItem("Wheel")!.Count);
        f.Builder.Redo();
        f.Step(3);
        Assert.Equal(after, Canonical(f.Car.Save()));
    }

    [Fact]
    public void A_part_on_the_centre_plane_gets_no_twin_and_an_unsupported_twin_refuses_both()
    {
        using var f = new BuilderFixture();
        f.Builder.ToggleMirroring();
        // Let go a little off the plane: the first part is held on it.
        var beam = f.Build("Beam3", Centre + new Vector3(0.3f, 0, 0));
        Assert.Equal(1, f.Car.GetPartsCount());
        Assert.Equal(0f, f.Car.Transform.InverseTransformPoint(beam.Transform.Position).X, 3);

        f.Builder.ToggleMirroring();
        var side = f.Build("Beam3", beam.Transform.Position + new Vector3(0.7f, 0, 0f));
        Assert.Equal(2, f.Car.GetPartsCount());
        f.Builder.ToggleMirroring();
        // Against the far side of the off-centre block: its twin would float in the air beyond the chassis.
        f.Take("Wheel", side.Transform.Position + new Vector3(0.7f, 0, 0f));
        f.Step(3);
        Assert.NotNull(f.Builder.AttachingSnapPoint);
        Assert.Equal(TwinState.Unjoined, f.Builder.Twin);
        Assert.Equal(BuildHints.TwinUnjoinedHint, BuildHints.HintFor(f.Builder));
        f.Builder.PutDraggedObject();
        Assert.Equal(2, f.Car.GetPartsCount());
    }

    [Fact]
    public void The_centre_plane_shows_on_the_platform_only_while_mirroring_and_building()
    {
        using var f = new BuilderFixture(withScreen: true);
        var plane = f.World.ActiveScene.RootObjects.Select(o => o.GetComponentInHierarchy<MirrorPlane>()).First(p => p is not null)!;
        f.Step(2);
        Assert.Null(plane.Strip);
        f.Builder.ToggleMirroring();
        f.Step(2);
        var strip = plane.Strip!;
        Assert.True(strip.ActiveInHierarchy);
        // Along the car's forward axis through its centre, lying just on the platform.
        Assert.Equal(f.Car.Transform.Position.X, strip.Transform.Position.X, 3);
        Assert.InRange(strip.Transform.Position.Y - BuilderFixture.Top, 0f, 0.05f);
        Assert.True(Vector3.Dot(strip.Transform.Forward, f.Car.Transform.Forward) > 0.999f);
        f.Builder.ToggleMirroring();
        f.Step(2);
        Assert.False(strip.ActiveInHierarchy);
        f.Builder.ToggleMirroring();
        f.Builder.EndBuild();
        f.Step(2);
        Assert.False(strip.ActiveInHierarchy);
    }

    private static void BuildWheel(BuilderFixture f, Vector3 at, bool steer, bool drive)
    {
        var part = f.Take("Wheel", at);
        part.CarPart!.SetProperties(new WheelProperties { steer = steer, drive = drive, brake = true });
        f.Step(3);
        Assert.True(f.Builder.CanConnect(), BuildHints.HintFor(f.Builder));
        f.Builder.PutDraggedObject();
        f.Step(40);
    }

    /// <summary>The saved parts as sorted lines, rounded to a millimetre, a quaternion and its negation alike.</summary>
    private static string Canonical(ModelData model)
    {
        string N(float v) => MathF.Round(v, 3).ToString("0.000", CultureInfo.InvariantCulture).Replace("-0.000", "0.000");
        var lines = model.Items.Select(i =>
        {
            var p = i.Position.ToVector3();
            var q = i.Rotation.ToQuaternion();
            if (q.W < 0 || q.W == 0 && q.Y < 0) q = -q;
            var props = i.Properties is null ? "" : string.Join(",", i.Properties.Select(kv => $"{kv.Key}={kv.Value}"));
            return $"{i.ItemId} {N(p.X)} {N(p.Y)} {N(p.Z)} {N(q.X)} {N(q.Y)} {N(q.Z)} {N(q.W)} {props}";
        }).Order(StringComparer.Ordinal);
        return N(model.Position.ToVector3().Y) + "\n" + string.Join("\n", lines);
    }
}
