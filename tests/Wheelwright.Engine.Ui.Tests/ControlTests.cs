using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

public class ControlTests
{
    [Fact]
    public void Toggle_group_keeps_exactly_one_option_on_and_reports_each_change()
    {
        using var t = new UiTestWorld();
        var row = t.Canvas.Group("Row").Place(AnchorPreset.TopLeft, new Vector2(600, 40));
        row.HorizontalLayout(spacing: 0);
        var group = row.ToggleGroup();
        var log = new List<string>();
        var toggles = new[] { "Low", "Medium", "High" }
            .Select((n, i) => row.Toggle(n, i == 0, group, on => log.Add($"{n}:{on}"), ToggleStyle.Radio).Size(200, 40)).ToArray();
        t.Step();

        t.Click(new Vector2(450, 20));
        Assert.Equal(new[] { false, false, true }, toggles.Select(x => x.IsOn));
        Assert.Equal(new[] { "Low:False", "High:True" }, log);

        log.Clear();
        t.Click(new Vector2(450, 20));
        Assert.True(toggles[2].IsOn);
        Assert.Empty(log);

        toggles[1].IsOn = true;
        Assert.Same(toggles[1], group.ActiveToggle);
        Assert.Equal(new[] { "High:False", "Medium:True" }, log);

        group.AllowSwitchOff = true;
        t.Click(new Vector2(250, 20));
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void Slider_follows_a_drag_and_the_arrow_keys_within_its_range()
    {
        using var t = new UiTestWorld();
        var changes = new List<float>();
        // 328 wide with a 14-unit handle radius leaves a 300-unit track from x = 14.
        var slider = t.Canvas.Slider(0, 100, 50, changes.Add, wholeNumbers: true).Place(AnchorPreset.TopLeft, new Vector2(328, 40));
        t.Step();

        t.Press(new Vector2(14 + 75, 20));
        Assert.Equal(25, slider.Value);
        t.MoveTo(new Vector2(14 + 240, 20));
        Assert.Equal(80, slider.Value);
        t.MoveTo(new Vector2(900, 20));
        Assert.Equal(100, slider.Value);
        t.Release(new Vector2(900, 20));
        Assert.Equal(new float[] { 25, 80, 100 }, changes);

        slider.Focus();
        slider.KeyStep = 5;
        t.Tap(Key.Left);
        t.Tap(Key.Down);
        Assert.Equal(90, slider.Value);
        t.Tap(Key.Right);
        Assert.Equal(95, slider.Value);
        t.Tap(Key.Up);
        t.Tap(Key.Up);
        Assert.Equal(100, slider.Value);
    }

    [Fact]
    public void Scroll_view_follows_a_drag_coasts_with_decaying_speed_and_stops_at_the_end()
    {
        using var t = new UiTestWorld();
        var area = t.Canvas.Group("Area").Place(AnchorPreset.TopLeft, new Vector2(300, 400));
        var scroll = area.ScrollView(out var content, spacing: 0);
        for (int i = 0; i < 20; i++) content.Image(Color.White).Size(0, 100);
        t.Step();
        Assert.Equal(new Vector2(0, 1600), scroll.MaxOffset);

        t.Drag(new Vector2(150, 300), new Vector2(150, 100), steps: 10);
        Assert.Equal(200, scroll.Offset.Y, 3);
        Assert.Equal(-200, content.AnchoredPosition.Y, 3);
        t.Release(new Vector2(150, 100));

        var speeds = new List<float>();
        float last = scroll.Offset.Y;
        for (int i = 0; i < 30; i++)
        {
            t.Step();
            speeds.Add(scroll.Offset.Y - last);
            last = scroll.Offset.Y;
        }
        Assert.True(speeds[0] > 0, "the content keeps moving after release");
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second < p.First), "the coasting speed falls every frame");

        scroll.NormalizedPosition = new Vector2(0, 0.9f);
        Assert.Equal(1440, scroll.Offset.Y, 3);
        t.Drag(new Vector2(150, 390), new Vector2(150, 10), steps: 4);
        t.Release(new Vector2(150, 10));
        t.Step(120);
        Assert.Equal(1600, scroll.Offset.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(1, scroll.NormalizedPosition.Y, 3);

        t.Drag(new Vector2(150, 10), new Vector2(150, 390), steps: 2);
        t.Release(new Vector2(150, 390));
        scroll.NormalizedPosition = Vector2.Zero;
        t.Input.SetScroll(-2);
        t.Input.SetPointer(new Vector2(150, 200), false);
        t.Step();
        Assert.Equal(2 * scroll.ScrollSensitivity, scroll.Offset.Y, 3);
    }

    public static TheoryData<float, float, float, float> StickCases => new()
    {
        // pointer offset from the centre in reference units (radius 100, dead zone 0.2) → value
        { 0, 0, 0, 0 },
        { 15, 0, 0, 0 },
        { 60, 0, 0.5f, 0 },
        { 0, -100, 0, 1 },
        { -300, 0, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void Joystick_reports_right_and_up_positive_past_its_dead_zone_and_writes_its_axes(float dx, float dy, float x, float y)
    {
        using var t = new UiTestWorld();
        var stick = t.Canvas.Joystick(200).Place(AnchorPreset.TopLeft, new Vector2(200, 200), new Vector2(100, 100));
        stick.DeadZone = 0.2f;
        t.Step();
        var centre = new Vector2(200, 200);
        t.Press(centre);
        t.MoveTo(centre + new Vector2(dx, dy));
        Assert.True(stick.IsHeld);
        Assert.Equal(x, stick.Value.X, 3);
        Assert.Equal(y, stick.Value.Y, 3);
        Assert.Equal(x, t.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(y, t.Input.GetAxis("Vertical"), 3);
        t.Release(centre + new Vector2(dx, dy));
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(0, t.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Steering_wheel_follows_the_turn_clamps_and_returns_to_centre_when_let_go()
    {
        using var t = new UiTestWorld();
        var wheel = t.Canvas.SteeringWheel(200).Place(AnchorPreset.TopLeft, new Vector2(200, 200));
        wheel.MaxAngle = 90;
        wheel.AxisName = "Steer";
        t.Step();
        var c = new Vector2(100, 100);
        t.Press(c + new Vector2(0, -80));
        t.MoveTo(c + new Vector2(80, 0));
        Assert.Equal(90, wheel.Angle, 2);
        Assert.Equal(1, wheel.Value, 3);
        t.MoveTo(c + new Vector2(0, -80));
        t.MoveTo(c + new Vector2(-80, 0));
        Assert.Equal(-90, wheel.Angle, 2);
        Assert.Equal(-1, t.Input.GetAxis("Steer"), 3);
        Assert.True(wheel.IsHeld);
        // Back from the left towards the top crosses ±180°: a small turn back, not a full circle.
        t.MoveTo(c + new Vector2(-60, -60));
        Assert.Equal(-45, wheel.Angle, 2);

        t.Release(c + new Vector2(-60, -60));
        Assert.False(wheel.IsHeld);
        t.Step(30);
        Assert.Equal(0, wheel.Angle);
        Assert.Equal(0, t.Input.GetAxis("Steer"));
    }

    [Fact]
    public void Steering_wheel_shows_an_outside_steer_only_while_nobody_holds_it_or_it_turns_back()
    {
        using var t = new UiTestWorld();
        var wheel = t.Canvas.SteeringWheel(200).Place(AnchorPreset.TopLeft, new Vector2(200, 200));
        wheel.MaxAngle = 90;
        t.Step();
        wheel.ShowSteer(0.5f);
        t.Step(10);
        Assert.Equal(45, wheel.Angle, 2); // shown, not sprung back
        Assert.False(wheel.IsReturning);
        wheel.ShowSteer(-3f);
        Assert.Equal(-90, wheel.Angle, 2);

        var c = new Vector2(100, 100);
        t.Press(c + new Vector2(0, -80));
        t.MoveTo(c + new Vector2(80, 0));
        wheel.ShowSteer(0f);
        Assert.Equal(0, wheel.Angle, 2); // -90 turned a quarter right
        t.MoveTo(c + new Vector2(0, 80));
        Assert.Equal(90, wheel.Angle, 2);
        wheel.ShowSteer(0f);
        Assert.Equal(90, wheel.Angle, 2);

        t.Release(c + new Vector2(0, 80));
        Assert.True(wheel.IsReturning);
        wheel.ShowSteer(0.2f);
        t.Step(30);
        Assert.Equal(0, wheel.Angle);
    }

    [Fact]
    public void Joystick_shows_an_outside_value_where_a_drag_to_it_would_put_the_knob_and_not_while_held()
    {
        using var t = new UiTestWorld();
        var stick = t.Canvas.Joystick().Place(AnchorPreset.TopLeft, new Vector2(200, 200));
        t.Step();
        var shown = new Vector2(0.6f, -0.3f);
        stick.ShowValue(shown);
        Assert.Equal(Vector2.Zero, stick.Value); // shown only: the axes stay the player's
        var knob = stick.Knob;

        stick.Track(new Vector2(100, 100) + new Vector2(knob.X, -knob.Y) * 100);
        Assert.Equal(shown.X, stick.Value.X, 3);
        Assert.Equal(shown.Y, stick.Value.Y, 3);

        t.Press(new Vector2(100, 20));
        stick.ShowValue(Vector2.Zero);
        Assert.Equal(0, stick.Knob.X, 3);
        Assert.Equal(0.8f, stick.Knob.Y, 3);
    }

    public static TheoryData<string, string, float, float, float, float> PadCases => new()
    {
        // axes set up, local point (up positive, dead zone 10, half height 100) → output
        { "both", "45°", 50, 50, 0, 1 },
        { "both", "135°", -50, 50, 0, 1 },
        { "both", "225°", -50, -50, -1, 0 },
        { "both", "315°", 50, -50, 0, -1 },
        { "both", "0°", 50, 0, 1, 0 },
        { "both", "on the dead zone's edge", 6, 8, 0, 0 },
        { "horizontal", "left", -30, 90, -1, 0 },
        { "horizontal", "inside the dead zone", 10, 90, 0, 0 },
        { "vertical", "half way up", 0, 50, 0, 0.5f },
        { "vertical", "beyond the edge", 0, -150, 0, -1.5f },
    };

    [Theory]
    [MemberData(nameof(PadCases))]
    public void Throttle_pad_output_by_form(string axes, string where, float px, float py, float x, float y)
    {
        _ = where;
        using var t = new UiTestWorld();
        var pad = t.Canvas.ThrottlePad(new Vector2(200, 200)).Place(AnchorPreset.TopLeft, new Vector2(200, 200));
        pad.DeadZoneRadius = 10;
        if (axes == "horizontal") pad.VerticalAxis = "";
        if (axes == "vertical") pad.HorizontalAxis = "";
        Assert.Equal(new Vector2(x, y), pad.Output(new Vector2(px, py), 100));
    }

    [Fact]
    public void Throttle_pad_fills_its_bars_from_a_press_and_empties_them_on_release()
    {
        using var t = new UiTestWorld();
        var pad = t.Canvas.ThrottlePad(new Vector2(100, 200)).Place(AnchorPreset.TopLeft, new Vector2(100, 200), new Vector2(50, 100));
        pad.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        pad.HorizontalAxis = "";
        t.Step();
        t.Press(new Vector2(50, 50));
        Assert.Equal(0.5f, t.Input.GetAxis("Vertical"), 3);
        Assert.Equal(0.5f, pad.ForwardFill!.FillAmount, 3);
        Assert.Equal(0, pad.BackwardFill!.FillAmount);
        t.MoveTo(new Vector2(50, 175));
        Assert.Equal(0, pad.ForwardFill.FillAmount);
        Assert.Equal(0.75f, pad.BackwardFill.FillAmount, 3);
        t.Release(new Vector2(50, 175));
        Assert.Equal(Vector2.Zero, pad.Value);
        Assert.Equal(0, pad.BackwardFill.FillAmount);
        Assert.Equal(0, t.Input.GetAxis("Vertical"));
    }
}
