using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

public class PointerTests
{
    [Fact]
    public void Raycast_lists_topmost_first_across_sorting_orders_and_consumes_the_pointer()
    {
        using var t = new UiTestWorld();
        var back = t.Canvas.Image(Color.White, "Back").Place(AnchorPreset.TopLeft, new Vector2(200, 200));
        var front = back.Image(Color.White, "Front").Place(AnchorPreset.TopLeft, new Vector2(100, 100));
        var overlayCanvas = UiBuilder.Canvas(t.World.ActiveScene, "High", sortingOrder: 10);
        var high = overlayCanvas.Image(Color.White, "High").Place(AnchorPreset.TopLeft, new Vector2(50, 50));
        var lowCanvas = UiBuilder.Canvas(t.World.ActiveScene, "Low", sortingOrder: -5);
        var low = lowCanvas.Image(Color.White, "Low").Place(AnchorPreset.TopLeft, new Vector2(300, 300));
        t.Step();

        Assert.Equal(new UiElement[] { high, front, back, low }, t.Ui.Raycaster.Raycast(new Vector2(20, 20)));
        Assert.Equal(new UiElement[] { back, low }, t.Ui.Raycaster.Raycast(new Vector2(150, 150)));

        overlayCanvas.SortingOrder = -10;
        t.Step();
        Assert.Equal(new UiElement[] { front, back, low, high }, t.Ui.Raycaster.Raycast(new Vector2(20, 20)));

        t.Input.SetPointer(new Vector2(20, 20), false);
        t.World.Tick(UiTestWorld.Frame);
        Assert.True(t.Ui.IsPointerOverUi);
        t.Input.SetPointer(new Vector2(900, 600), false);
        t.Step();
        Assert.False(t.Ui.IsPointerOverUi);
    }

    [Fact]
    public void Hidden_views_non_interactive_canvases_and_clipped_children_are_not_hit()
    {
        using var t = new UiTestWorld();
        var viewed = t.Canvas.Image(Color.White, "Viewed").Place(AnchorPreset.TopLeft, new Vector2(100, 100));
        var view = viewed.AsView(startVisible: false);
        var clip = t.Canvas.Group("Clip").Place(AnchorPreset.TopLeft, new Vector2(100, 100), new Vector2(200, 0));
        clip.ClipChildren = true;
        var overflowing = clip.Image(Color.White).Place(AnchorPreset.TopLeft, new Vector2(300, 100));
        var display = UiBuilder.Canvas(t.World.ActiveScene, "Hud", 5);
        display.Interactive = false;
        display.Image(Color.White).Place(AnchorPreset.TopLeft, new Vector2(50, 50));
        t.Step();

        Assert.Empty(t.Ui.Raycaster.Raycast(new Vector2(20, 20)));
        Assert.Equal(new UiElement[] { overflowing }, t.Ui.Raycaster.Raycast(new Vector2(250, 50)));
        Assert.Empty(t.Ui.Raycaster.Raycast(new Vector2(350, 50)));
        view.Show();
        Assert.Empty(t.Ui.Raycaster.Raycast(new Vector2(20, 20)));
        t.StepUntil(() => view.IsShown);
        Assert.Equal(new UiElement[] { viewed }, t.Ui.Raycaster.Raycast(new Vector2(20, 20)));
    }

    public static TheoryData<string, float, float, int> ButtonCases => new()
    {
        // how the press ends, release point, clicks expected
        { "released inside", 50, 25, 1 },
        { "released outside", 400, 25, 0 },
        { "dragged out and back in", 50, 26, 1 },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Button_clicks_when_pressed_and_released_over_it(string how, float releaseX, float releaseY, int expected)
    {
        using var t = new UiTestWorld();
        int clicks = 0;
        t.Canvas.Button("Go", () => clicks++).Place(AnchorPreset.TopLeft, new Vector2(100, 50));
        t.Press(new Vector2(50, 25));
        if (how == "dragged out and back in") t.MoveTo(new Vector2(400, 25));
        t.Release(new Vector2(releaseX, releaseY));
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Disabled_button_and_a_press_that_became_a_scroll_do_not_click()
    {
        using var t = new UiTestWorld();
        int clicks = 0;
        var off = t.Canvas.Button("Off", () => clicks++).Place(AnchorPreset.TopLeft, new Vector2(100, 50));
        off.Interactable = false;
        t.Click(new Vector2(50, 25));

        var area = t.Canvas.Group("Area").Place(AnchorPreset.TopLeft, new Vector2(200, 200), new Vector2(300, 0));
        var scroll = area.ScrollView(out var content, spacing: 0);
        for (int i = 0; i < 10; i++) content.Button($"Row {i}", () => clicks++).Size(0, 50);
        t.Step();
        t.Drag(new Vector2(400, 100), new Vector2(400, 60), steps: 4);
        t.Release(new Vector2(400, 60));
        Assert.Equal(0, clicks);
        Assert.True(scroll.Offset.Y > 0);
    }

    [Fact]
    public void A_press_in_the_frame_the_window_resizes_meets_the_new_layout()
    {
        using var t = new UiTestWorld();
        int clicks = 0;
        t.Canvas.Button("Right", () => clicks++).Place(AnchorPreset.TopRight, new Vector2(100, 50));
        t.Step();

        // Wider window: the button moved right before any frame was drawn at the new size.
        t.World.Screen.Width = 1920;
        t.World.Screen.Height = 1080;
        t.Press(new Vector2(1920 - 50, 30));
        t.Release(new Vector2(1920 - 50, 30));
        Assert.Equal(1, clicks);
    }
}
