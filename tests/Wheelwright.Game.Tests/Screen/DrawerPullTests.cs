using System.Numerics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Economy;
using Xunit;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>Pulling a card out of the drawer on a slant, as a hand does on its way to the platform.</summary>
public class DrawerPullTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_slanting_pull_up_out_of_the_drawer_takes_the_part_and_leaves_the_list_where_it_was(int width, int height)
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds", width, height);
        var card = p.Locate("Wheel");
        var scroll = UiLocator.Find(p.Ui, "Wheel")!.SceneObject.GetComponentInParent<PartSelector>()!.scrollRect!;
        var before = scroll.Offset;
        // Up and to the left, about 35 degrees, as a hand goes from a card at the right to the platform.
        var to = card + new Vector2(-0.4f * width, -0.28f * width);
        p.Drag(card, to, moves: 16);
        Assert.Equal(before, scroll.Offset);
        Assert.Equal("Wheel", p.Builder.selectedPart?.ItemId);
        Assert.NotNull(p.Builder.DraggedObject);
    }

    [Fact]
    public void A_flat_drag_along_the_drawer_still_scrolls_it()
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var card = p.Locate("Wheel");
        var scroll = UiLocator.Find(p.Ui, "Wheel")!.SceneObject.GetComponentInParent<PartSelector>()!.scrollRect!;
        var before = scroll.Offset;
        p.Drag(card, card - new Vector2(300, 20), moves: 12);
        Assert.True(scroll.Offset.X > before.X + 100, $"the list moved from {before} only to {scroll.Offset}");
        Assert.Null(p.Builder.DraggedObject);
    }
}
