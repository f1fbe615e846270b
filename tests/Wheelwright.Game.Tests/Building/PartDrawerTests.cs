using System.Numerics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Economy;
using Xunit;

namespace Wheelwright.Game.Tests.Building;

public class PartDrawerTests
{
    private static List<PartSelector> Selectors(BuilderFixture f) =>
        f.Cars.Inventory.ContentPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<PartSelector>()!).ToList();

    private static PartSelector? SelectorOf(BuilderFixture f, string id) => Selectors(f).FirstOrDefault(s => s.partTemplate?.ItemId == id);

    [Fact]
    public void The_drawer_is_rebuilt_only_when_a_count_crosses_zero_and_relabelled_otherwise()
    {
        using var f = new BuilderFixture(stock: 2, withScreen: true);
        var inventory = f.Cars.Inventory;
        Assert.Equal(1, inventory.ListBuilds);
        Assert.Equal(inventory.ItemSlots.Count, Selectors(f).Count);
        Assert.Equal("2", SelectorOf(f, "Cube")!.CountLabel!.Text);

        var a = f.Cars.Place("Cube", new Vector3(0, 0.5f, 0));
        f.Step();
        Assert.Equal(1, inventory.ListBuilds);
        Assert.Equal("1", SelectorOf(f, "Cube")!.CountLabel!.Text);

        var b = f.Cars.Place("Cube", new Vector3(1, 0.5f, 0));
        f.Step();
        Assert.Equal(2, inventory.ListBuilds);
        Assert.Null(SelectorOf(f, "Cube"));

        f.Car.RemovePart(b);
        f.Step();
        Assert.Equal(3, inventory.ListBuilds);
        Assert.Equal("1", SelectorOf(f, "Cube")!.CountLabel!.Text);
        Assert.Equal(SelectorMode.BUILD, SelectorOf(f, "Cube")!.Mode);

        // Two placements and one removal within one frame: one relabel, to the final count.
        var label = SelectorOf(f, "Wheel")!.CountLabel!;
        var w1 = f.Cars.Place("Wheel", new Vector3(3, 0.7f, 0));
        f.Cars.Place("Wheel", new Vector3(-3, 0.7f, 0));
        f.Car.RemovePart(w1);
        f.Step();
        Assert.Equal(3, inventory.ListBuilds);
        Assert.Equal("1", label.Text);
        Assert.False(a.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_card_made_while_the_drawer_is_hidden_frames_its_part_in_front_of_its_own_camera()
    {
        using var f = new BuilderFixture(stock: 2, withScreen: true);
        var a = f.Cars.Place("Cube", new Vector3(0, 0.5f, 0));
        f.Cars.Place("Cube", new Vector3(1, 0.5f, 0));
        f.Step();
        Assert.Null(SelectorOf(f, "Cube"));

        // As while driving: the drawer is off when a part comes back into stock.
        var drawer = f.Cars.Inventory.ContentPanel!.GetComponentInParent<ScrollView>()!.SceneObject;
        drawer.SetActive(false);
        f.Car.RemovePart(a);
        f.Step();
        drawer.SetActive(true);
        f.Step(2);

        foreach (var selector in Selectors(f))
        {
            var camera = selector.ModelCamera!.Transform.Position;
            var model = Utils.ObjectUtils.GetBoundsWithChildren(selector.PartModelTransform!.SceneObject);
            var offset = model.Center - camera;
            // On the view axis within a few percent of the distance, and far enough to be whole in view.
            float axis = 0.03f * offset.Z;
            Assert.True(MathF.Abs(offset.X) < axis && MathF.Abs(offset.Y) < axis && offset.Z > model.Extents.Length(),
                $"{selector.partTemplate!.ItemId}: model at {offset} from its camera");
        }
        Assert.NotNull(SelectorOf(f, "Cube"));
    }

    [Fact]
    public void A_drag_scrolls_the_drawer_until_it_leaves_it_and_then_carries_the_part_out()
    {
        using var f = new BuilderFixture(withScreen: true);
        f.Step(2);
        var selector = SelectorOf(f, "Cube")!;
        var rect = selector.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var start = rect.Center;
        f.World.Input.SetPointer(start, true);
        f.Step();
        f.World.Input.SetPointer(start + new Vector2(-30, -5), true);
        f.Step();
        Assert.True(selector.IsDragging);
        Assert.True(selector.scrollRect!.IsDragging);
        Assert.Null(f.Builder.DraggedObject);

        f.World.Input.SetPointer(new Vector2(start.X, 300), true);
        f.Step();
        Assert.False(selector.IsDragging);
        Assert.False(selector.scrollRect.IsDragging);
        Assert.Equal("Cube", f.Builder.selectedPart!.ItemId);
        Assert.True(f.Builder.IsDragging);
        var first = f.Builder.DraggedObject!.Transform.Position;

        f.World.Input.SetPointer(new Vector2(start.X + 120, 260), true);
        f.Step();
        Assert.NotEqual(first, f.Builder.DraggedObject!.Transform.Position);

        f.World.Input.SetPointer(new Vector2(start.X + 120, 260), false);
        f.Step();
        Assert.False(f.Builder.IsDragging);
        Assert.True(f.Builder.buildMenuPanel!.ActiveSelf);
        Assert.Equal(f.Builder.CanPut(), f.Builder.placePartButton!.ActiveSelf);
    }

    [Fact]
    public void Once_the_part_is_taken_up_the_drawer_stands_still_and_its_bar_drags_it()
    {
        using var f = new BuilderFixture(withScreen: true);
        f.Step(2);
        var selector = SelectorOf(f, "Cube")!;
        var scroll = selector.scrollRect!;
        var start = selector.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // A quick sideways flick inside the list, then straight up and out of it.
        f.World.Input.SetPointer(start, true);
        f.Step();
        for (int i = 1; i <= 3; i++)
        {
            f.World.Input.SetPointer(start + new Vector2(-15 * i, 0), true);
            f.Step();
        }
        Assert.True(scroll.Offset.X > 0);
        f.World.Input.SetPointer(new Vector2(start.X - 45, 300), true);
        f.Step();
        Assert.True(f.Builder.IsDragging);
        var taken = scroll.Offset;
        for (int i = 0; i < 10; i++)
        {
            f.World.Input.SetPointer(new Vector2(start.X - 45 + 10 * i, 300 - 5 * i), true);
            f.Step();
        }
        Assert.Equal(taken, scroll.Offset);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        f.World.Input.SetPointer(new Vector2(start.X, 250), false);
        f.Step(5);
        Assert.Equal(taken, scroll.Offset);

        // The bar along the drawer's bottom edge: dragging it right scrolls the list to its end, the camera stays.
        f.Builder.CancelBuildMenu();
        f.Step();
        var bar = scroll.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<Scrollbar>()).Single(b => b is not null)!;
        var track = bar.RectTransform.ScreenRect;
        scroll.NormalizedPosition = Vector2.Zero;
        f.Step();
        var camera = f.Camera.Transform.Position;
        var grab = new Vector2(track.X + 20, track.Center.Y);
        f.World.Input.SetPointer(grab, true);
        f.Step();
        f.World.Input.SetPointer(grab + new Vector2(track.Width, 0), true);
        f.Step();
        f.World.Input.SetPointer(grab + new Vector2(track.Width, 0), false);
        f.Step();
        Assert.Equal(1f, scroll.NormalizedPosition.X, 3);
        Assert.Null(f.Builder.DraggedObject);
        Assert.Equal(camera, f.Camera.Transform.Position);
    }

    /// <summary>
    /// Bigger parts show bigger in the drawer, on a gentle curve (the square root of their size), so the monster
    /// wheel looks bigger than the small one while a spoiler is still a clear picture beside the longest beam.
    /// </summary>
    [Fact]
    public void Part_pictures_grow_with_the_part_and_none_is_a_speck()
    {
        using var f = new BuilderFixture(withScreen: true);
        f.Step(2);
        var parts = Selectors(f).Select(s =>
        {
            var bounds = Utils.ObjectUtils.GetBoundsWithChildren(s.PartModelTransform!.SceneObject);
            float scale = s.PartModelTransform!.LocalScale.X;
            // The part's own size, and the angle its picture takes up in its camera's view.
            return (Id: s.partTemplate!.ItemId, Size: bounds.Extents.Length() / scale,
                Picture: bounds.Extents.Length() / Vector3.Distance(bounds.Center, s.ModelCamera!.Transform.Position));
        }).OrderBy(p => p.Size).ToList();
        Assert.True(parts.Count >= 10);
        for (int i = 1; i < parts.Count; i++)
            Assert.True(parts[i].Picture >= parts[i - 1].Picture * 0.99f, $"{parts[i].Id} is bigger than {parts[i - 1].Id} but shows smaller");
        Assert.True(parts[0].Picture >= 0.6f * parts[^1].Picture, $"{parts[0].Id} shows at {parts[0].Picture / parts[^1].Picture:F2} of {parts[^1].Id}");
        var wheels = new[] { "SmallWheel", "Wheel", "OffroadWheel", "MonsterWheel" }.Select(id => parts.Single(p => p.Id == id).Picture).ToList();
        Assert.Equal(wheels.OrderBy(w => w), wheels);
    }
}
