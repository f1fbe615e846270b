using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

public class LayoutTests
{
    public static TheoryData<int, int, AnchorPreset, float, float, float, float> Placements => new()
    {
        // screen, preset, expected rect in device pixels for a 200×100 element offset by (10, 20)
        { 1280, 720, AnchorPreset.TopLeft, 10, 20, 200, 100 },
        { 1280, 720, AnchorPreset.Center, 1280 / 2f - 100 + 10, 720 / 2f - 50 + 20, 200, 100 },
        { 1280, 720, AnchorPreset.BottomRight, 1280 - 200 + 10, 720 - 100 + 20, 200, 100 },
        { 2560, 1440, AnchorPreset.TopLeft, 20, 40, 400, 200 },
        { 2560, 1440, AnchorPreset.Center, 1280 - 200 + 20, 720 - 100 + 40, 400, 200 },
        { 2560, 1440, AnchorPreset.BottomRight, 2560 - 400 + 20, 1440 - 200 + 40, 400, 200 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_an_element_in_device_pixels(int width, int height, AnchorPreset preset, float x, float y, float w, float h)
    {
        using var t = new UiTestWorld(width, height);
        var image = t.Canvas.Image(Color.White).Place(preset, new Vector2(200, 100), new Vector2(10, 20));
        t.Step();
        Assert.Equal(new Rect(x, y, w, h), image.RectTransform.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void Stretched_child_keeps_its_margins_and_canvas_points_convert_both_ways(int width, int height)
    {
        using var t = new UiTestWorld(width, height);
        float s = width / 1280f;
        var panel = t.Canvas.Panel().Stretch(40);
        var inner = panel.Image(Color.White);
        inner.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        inner.RectTransform.AnchorMax = new Vector2(1, 1);
        inner.RectTransform.Pivot = new Vector2(1, 0);
        inner.RectTransform.SizeDelta = new Vector2(-10, -20);
        t.Step();

        Assert.Equal(new Rect(40 * s, 40 * s, width - 80 * s, height - 80 * s), panel.RectTransform.ScreenRect);
        var p = panel.RectTransform.ScreenRect;
        // Pivot at the right edge: the size change comes off the left; pivot at the top: off the bottom.
        Assert.Equal(new Rect(p.X + p.Width / 2 + 10 * s, p.Y, p.Width / 2 - 10 * s, p.Height - 20 * s), inner.RectTransform.ScreenRect);
        var screenPoint = new Vector2(width * 0.25f, height * 0.75f);
        Assert.Equal(new Vector2(320, 540), t.Canvas.ScreenToCanvas(screenPoint));
        Assert.Equal(screenPoint, t.Canvas.CanvasToScreen(new Vector2(320, 540)));
    }

    [Fact]
    public void Layout_groups_stack_wrap_and_fit_their_content()
    {
        using var t = new UiTestWorld();
        var column = t.Canvas.Group("Column").Place(AnchorPreset.TopLeft, new Vector2(300, 0));
        column.VerticalLayout(spacing: 10, padding: 5, fitContent: true);
        var a = column.Image(Color.White).Size(0, 40);
        var b = column.Image(Color.White).Size(0, 60);
        var grid = t.Canvas.Group("Grid").Place(AnchorPreset.TopLeft, new Vector2(230, 0), new Vector2(400, 0));
        grid.GridLayout(new Vector2(100, 50), spacing: 10, fitContent: true);
        var cells = Enumerable.Range(0, 5).Select(_ => grid.Image(Color.White)).ToArray();
        t.Step();

        Assert.Equal(new Rect(5, 5, 290, 40), a.RectTransform.ScreenRect);
        Assert.Equal(new Rect(5, 55, 290, 60), b.RectTransform.ScreenRect);
        Assert.Equal(120, column.ScreenRect.Height);
        // 230 wide holds two 100-wide cells with 10 between them.
        Assert.Equal(new Rect(510, 60, 100, 50), cells[3].RectTransform.ScreenRect);
        Assert.Equal(170, grid.ScreenRect.Height);

        // Centred with fewer children than columns: the used cells are centred as one block.
        var row = t.Canvas.Group("Row").Place(AnchorPreset.TopLeft, new Vector2(560, 0), new Vector2(0, 300));
        row.GridLayout(new Vector2(100, 50), columns: 5, spacing: 10).ChildAlignment = LayoutAlign.Center;
        var two = Enumerable.Range(0, 2).Select(_ => row.Image(Color.White)).ToArray();
        t.Step();
        Assert.Equal(new Rect(175, 300, 100, 50), two[0].RectTransform.ScreenRect);
        Assert.Equal(new Rect(285, 300, 100, 50), two[1].RectTransform.ScreenRect);
    }
}
