using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Driving.Input;
using Wheelwright.Game.Settings;
using Xunit;

namespace Wheelwright.Game.Tests.Driving;

public class SpeedAndLayoutTests
{
    [Fact]
    public void A_point_at_rest_reads_zero_and_a_steady_one_reads_its_speed()
    {
        using var t = new GameTestWorld();
        var target = t.World.CreateObject("Target");
        var tracker = t.World.CreateObject("Tracker").AddComponent<SpeedTracker>();
        tracker.target = target.Transform;
        t.Step(30);
        Assert.Equal(0f, tracker.speed);

        for (int i = 0; i < 60; i++)
        {
            target.Transform.Position += new Vector3(0, 0, 5f / 60f);
            t.Step();
        }
        Assert.Equal(5f, tracker.speed, 2);
        Assert.InRange(tracker.velocityAverage3.Z, 0.5f, 4f);
    }

    [Theory]
    [InlineData(12.5f, 0, "12")]
    [InlineData(13.5f, 0, "14")]
    [InlineData(3.14159f, 2, "3.14")]
    [InlineData(1234.5f, 1, "1234.5")]
    public void The_readout_rounds_halves_to_even_with_a_decimal_point(float value, int digits, string text) =>
        Assert.Equal(text, UIDigitalValue.Format(value, digits));

    [Fact]
    public void A_creeping_value_refreshes_every_half_second_and_a_jump_at_once()
    {
        using var t = new GameTestWorld();
        var o = new SceneObject("Speed");
        var label = (Label)o.AttachComponent(new Label());
        var readout = (UIDigitalValue)o.AttachComponent(new UIDigitalValue { precisionDigits = 3 });
        t.World.AddToScene(o);
        t.Step(40);

        var changes = new List<long>();
        string last = label.Text;
        for (int frame = 0; frame < 120; frame++)
        {
            readout.value += 0.1f / 60f;
            t.Step();
            if (label.Text != last) { changes.Add(t.World.Time.FrameCount); last = label.Text; }
        }
        Assert.InRange(changes.Count, 3, 5);
        Assert.All(changes.Zip(changes.Skip(1)), p => Assert.InRange(p.Second - p.First, 30, 32));

        readout.value += 0.3f;
        t.Step();
        Assert.Equal(UIDigitalValue.Format(readout.value, 3), label.Text);
    }

    [Theory]
    [InlineData(45f, 0f, 1f)]
    [InlineData(135f, 0f, 1f)]
    [InlineData(225f, -1f, 0f)]
    [InlineData(315f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(100f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(270f, 0f, -1f)]
    public void The_four_way_pad_picks_a_direction_by_angle(float degrees, float x, float y)
    {
        var pad = new ThrottlePad { DeadZoneRadius = 10 };
        float r = degrees * MathF.PI / 180f;
        var output = pad.Output(new Vector2(MathF.Cos(r), MathF.Sin(r)) * 50f, 100f);
        Assert.Equal(x, output.X, 4);
        Assert.Equal(y, output.Y, 4);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(9.9f, 0f)]
    [InlineData(10.1f, 1f)]
    public void A_touch_inside_the_dead_zone_edge_included_gives_nothing(float distance, float expected)
    {
        var pad = new ThrottlePad { DeadZoneRadius = 10 };
        Assert.Equal(expected, pad.Output(new Vector2(distance, 0), 100f).X);
    }

    [Fact]
    public void The_vertical_pad_scales_by_half_its_height_without_a_limit()
    {
        var pad = new ThrottlePad { HorizontalAxis = "", DeadZoneRadius = 5 };
        Assert.Equal(0.5f, pad.Output(new Vector2(30, 50), 100f).Y, 4);
        Assert.Equal(-1.5f, pad.Output(new Vector2(0, -150), 100f).Y, 4);
    }

    public static TheoryData<string?, string> StoredLayouts() => new()
    {
        { null, "wheel" },
        { "joystick", "joystick" },
        { "Joystick", "wheel" },
        { "steeringWheel", "wheel" },
        { "keyboard", "keys" },
    };

    [Theory]
    [MemberData(nameof(StoredLayouts))]
    public void The_stored_layout_is_the_one_shown_on_the_first_frame(string? stored, string expected)
    {
        using var t = new GameTestWorld();
        if (stored is not null) PreferencesStore.Shared.SetString(SteeringPreference.Key, stored);
        var rig = Layouts(t.World);
        t.Step();
        Assert.Equal(expected, rig.Shown());
    }

    [Fact]
    public void Picking_another_layout_switches_at_once_and_is_kept()
    {
        using var t = new GameTestWorld();
        var rig = Layouts(t.World);
        t.Step();
        Assert.Equal("wheel", rig.Shown());

        SteeringPreference.Write(SteeringType.Joystick);
        Assert.Equal("joystick", rig.Shown());
        Assert.False(rig.Wheel.SceneObject.ActiveSelf);
        Assert.Equal("joystick", PreferencesStore.Shared.GetString(SteeringPreference.Key, ""));

        SteeringPreference.Write(SteeringType.Keyboard);
        Assert.Equal("keys", rig.Shown());
    }

    [Fact]
    public void An_idle_on_screen_layout_gives_way_to_the_keys()
    {
        using var t = new GameTestWorld();
        var rig = Layouts(t.World);
        rig.Input.driveEnabled = true;
        t.Step();
        t.World.Input.SetKey(Key.W, true);
        t.Step();
        Assert.Equal(1f, rig.Input.throttle);
    }

    [Fact]
    public void The_on_screen_wheel_turns_with_key_steering_and_back_with_it()
    {
        using var t = new GameTestWorld();
        var rig = Layouts(t.World);
        rig.Input.driveEnabled = true;
        t.Step();
        t.World.Input.SetKey(Key.D, true);
        t.Step(30);
        Assert.True(rig.Input.steer > 0.5f, $"steer {rig.Input.steer}");
        Assert.Equal(rig.Input.steer, rig.Wheel.Value, 3);

        // Let go, the keys spring back and the wheel with them, instead of holding the last key steer.
        t.World.Input.SetKey(Key.D, false);
        t.Step(30);
        Assert.Equal(0f, rig.Input.steer);
        Assert.Equal(0f, rig.Wheel.Value);

        t.World.Input.SetKey(Key.A, true);
        t.Step(30);
        Assert.True(rig.Input.steer < -0.5f, $"steer {rig.Input.steer}");
        Assert.Equal(rig.Input.steer, rig.Wheel.Value, 3);
    }

    private sealed record LayoutRig(InputManager Input, SteeringWheel Wheel, ThrottlePad Pad, Joystick Stick, KeyboardInputProvider Keys)
    {
        public string Shown() => Input.driveControlInputProvider switch
        {
            SteeringWheelInputProvider when Wheel.SceneObject.ActiveSelf && Pad.SceneObject.ActiveSelf && !Stick.SceneObject.ActiveSelf => "wheel",
            JoystickInputProvider when Stick.SceneObject.ActiveSelf && !Wheel.SceneObject.ActiveSelf => "joystick",
            KeyboardInputProvider when !Stick.SceneObject.ActiveSelf && !Wheel.SceneObject.ActiveSelf => "keys",
            var other => "unexpected " + other,
        };
    }

    private static LayoutRig Layouts(GameWorld world)
    {
        var canvas = UiBuilder.Canvas(world.ActiveScene, "Drive");
        var wheel = canvas.SteeringWheel();
        var pad = canvas.ThrottlePad(new Vector2(100, 200));
        var stick = canvas.Joystick();
        // As on the drive screen: every layout's controls start hidden until the stored one is chosen.
        foreach (var control in new Component[] { wheel, pad, stick }) control.SceneObject.SetActive(false);
        var root = new SceneObject("DriverInput");
        var fallbackObject = new SceneObject("Fallback");
        fallbackObject.Transform.SetParent(root.Transform, false);
        var fallback = (KeyboardInputProvider)fallbackObject.AttachComponent(new KeyboardInputProvider());
        var keys = (KeyboardInputProvider)root.AttachComponent(new KeyboardInputProvider());
        var input = (InputManager)root.AttachComponent(new InputManager { KeyboardInputProvider = keys });
        var joystick = (JoystickInputProvider)root.AttachComponent(new JoystickInputProvider { driveInputJoystick = stick, fallback = fallback });
        var steering = (SteeringWheelInputProvider)root.AttachComponent(new SteeringWheelInputProvider { steeringWheel = wheel, throttleButtons = pad, fallback = fallback });
        root.AttachComponent(new DriveControlsSelector
        {
            inputManager = input,
            SteeringWheelInputProvider = steering,
            JoystickInputProvider = joystick,
            KeyboardInputProvider = keys,
        });
        world.AddToScene(root);
        return new LayoutRig(input, wheel, pad, stick, keys);
    }
}
