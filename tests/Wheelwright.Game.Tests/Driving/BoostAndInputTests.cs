/*
 * Tests the boost from button press to recharge, and the path from keyboard to InputManager. Boost
 * tests use Rig, which wires an InputManager, a BoosterButton with two images and a
 * BoostersController into one world; they then press, signal or raise game events and step frames.
 * The controller reports through isBoosterTriggered on the input manager and through the button's
 * images. Keyboard tests build a bare world and attach the providers before the InputManager that
 * uses them.
 */
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Xunit;

namespace Wheelwright.Game.Tests.Driving;

public class BoostAndInputTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Input = Test.World.CreateObject("Input").AddComponent<InputManager>();
            Button = Test.World.CreateObject("BoostButton");
            Charging = Test.World.CreateObject("Charging", Button.Transform).AddComponent<Image>();
            Boosting = Test.World.CreateObject("Boosting", Button.Transform).AddComponent<Image>();
            var button = Button.AddComponent<BoosterButton>();
            button.chargingImage = Charging;
            button.boostActiveImage = Boosting;
            var o = new SceneObject("Boost");
            // The button is assigned before the object joins the world, so the controller has it
            // from its first frame.
            Boost = (BoostersController)o.AttachComponent(new BoostersController { boostersButton = button });
            Test.World.AddToScene(o);
            Test.Step();
        }

        public GameTestWorld Test { get; } = new();
        public InputManager Input { get; }
        public BoostersController Boost { get; }
        public SceneObject Button { get; }
        public Image Charging { get; }
        public Image Boosting { get; }

        /// <summary>Frames until <paramref name="done"/> holds, at most ten minutes of play.</summary>
        public float SecondsUntil(Func<bool> done)
        {
            // At 60 frames a second, 36000 frames are ten minutes. The limit turns a condition
            // that never comes true into a failed test instead of an endless loop.
            for (int frame = 1; frame < 36000; frame++)
            {
                Test.Step();
                // The result is in seconds of game time, so 300 steps give 5. The condition is
                // tested after a step, which makes one frame the shortest answer.
                if (done()) return frame * GameTestWorld.Frame;
            }
            throw new Xunit.Sdk.XunitException("never happened");
        }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// A full charge drains in 5 seconds, a fifth per second, so 0.3 lasts 1.5 seconds. Recharging
    /// from empty takes 10 seconds whatever the charge was at the start.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0.3f, 1.5f)]
    public void A_boost_lasts_as_long_as_its_charge(float charge, float seconds)
    {
        using var rig = new Rig();
        rig.Boost.SetChargeProgress(charge);
        rig.Boost.OnBoostersButtonPressed();
        Assert.True(rig.Input.isBoosterTriggered);
        rig.Test.Step();
        Assert.True(rig.Boosting.Enabled);
        Assert.False(rig.Charging.Enabled);
        Assert.Equal(rig.Boost.ChargeProgress, rig.Boosting.FillAmount);
        // Comparing to one decimal absorbs the frame already spent on the step above.
        Assert.Equal(seconds, rig.SecondsUntil(() => !rig.Boost.IsActive), 1);
        Assert.False(rig.Input.isBoosterTriggered);
        Assert.Equal(0f, rig.Boost.ChargeProgress);
        Assert.True(rig.Charging.Enabled);
        Assert.False(rig.Boosting.Enabled);
        Assert.Equal(10f, rig.SecondsUntil(() => rig.Boost.IsCharged), 1);
        Assert.Equal(1f, rig.Boost.ChargeProgress);
    }

    [Fact]
    public void A_boost_stopped_early_recharges_from_what_is_left()
    {
        using var rig = new Rig();
        rig.Boost.OnBoostersButtonPressed();
        // Draining from 1 to 0.6 at a fifth per second takes 2 seconds.
        Assert.Equal(2f, rig.SecondsUntil(() => rig.Boost.ChargeProgress <= 0.6f), 1);
        // Pressing the button during a boost stops it and keeps the remaining charge, about 0.6
        // here, so refilling takes about 4 seconds.
        rig.Boost.OnBoostersButtonPressed();
        Assert.False(rig.Input.isBoosterTriggered);
        float left = rig.Boost.ChargeProgress;
        // Recharging runs at a tenth of a charge per second, and lands on full one frame after reaching it.
        Assert.InRange(rig.SecondsUntil(() => rig.Boost.IsCharged), (1f - left) * 10f, (1f - left) * 10f + 2.5f * GameTestWorld.Frame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boost_button_shows_on_drive_only_for_triggerable_boosters(bool triggerable)
    {
        using var rig = new Rig();
        rig.Boost.OnBoostersButtonPressed();
        // One second of boost uses up about a fifth of the charge and leaves the boost running, so
        // the checks after StartDrive prove both a refill and a stop.
        rig.Test.Step(60);
        GameEvents.InvokeStartBuild();
        Assert.False(rig.Button.ActiveSelf);
        rig.Input.hasTriggerableBoosters = triggerable;
        GameEvents.InvokeStartDrive();
        Assert.Equal(triggerable, rig.Button.ActiveSelf);
        Assert.True(rig.Boost.IsCharged);
        Assert.False(rig.Input.isBoosterTriggered);
        Assert.Equal(1f, rig.Boost.ChargeProgress);
        GameEvents.InvokeStartBuild();
        Assert.False(rig.Button.ActiveSelf);
    }

    [Fact]
    public void The_booster_signal_fires_the_boost()
    {
        using var rig = new Rig();
        // Reaches the controller through the signal alone, without touching the button.
        rig.Test.World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.TriggerBoostersStart);
        Assert.True(rig.Input.isBoosterTriggered);
    }

    [Fact]
    public void Keys_are_sampled_only_while_driving_is_enabled()
    {
        using var t = new GameTestWorld();
        var o = new SceneObject("Input");
        var keys = (KeyboardInputProvider)o.AttachComponent(new KeyboardInputProvider());
        var input = (InputManager)o.AttachComponent(new InputManager { KeyboardInputProvider = keys });
        t.World.AddToScene(o);
        t.World.Input.SetKey(Key.W, true);
        t.World.Input.SetKey(Key.D, true);
        t.Step();
        // W is already down, but with driveEnabled false the key is not copied into throttle.
        Assert.Equal(0f, input.throttle);

        input.driveEnabled = true;
        // Half a second gives throttle and steer time to reach their full value of 1.
        t.Step(30);
        Assert.Equal(1f, input.throttle);
        Assert.Equal(1f, input.steer);
        Assert.True(keys.IsWheelBeingHeld());

        input.driveEnabled = false;
        t.World.Input.SetKey(Key.W, false);
        t.World.Input.SetKey(Key.S, true);
        t.Step();
        // Disabling freezes the last sample and does not reset it: throttle stays at 1 even though
        // W is up and S is down.
        Assert.Equal(1f, input.throttle);
    }

    [Fact]
    public void Switching_layouts_stops_the_old_one()
    {
        using var t = new GameTestWorld();
        var o = new SceneObject("Input");
        var first = (KeyboardInputProvider)o.AttachComponent(new KeyboardInputProvider());
        var second = (KeyboardInputProvider)o.AttachComponent(new KeyboardInputProvider());
        var input = (InputManager)o.AttachComponent(new InputManager { KeyboardInputProvider = first });
        t.World.AddToScene(o);
        t.Step();
        Assert.Same(first, input.driveControlInputProvider);
        // Handing over a provider activates it and deactivates the previous one, so the two never
        // feed the manager together.
        input.SetDriveControlInputProvider(second);
        Assert.False(first.IsActive());
        Assert.True(second.IsActive());
        Assert.Same(input, InputManager.Instance());
    }
}
