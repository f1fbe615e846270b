using Wheelwright.Engine;
using Wheelwright.Game.Driving;
using Xunit;

namespace Wheelwright.Game.Tests.Driving;

/// <summary>Key and d-pad steering eases in, springs back, and reaches less lock the faster the car goes.</summary>
public class KeyboardSteeringTests
{
    private sealed class Rig : IDisposable
    {
        public GameTestWorld Test { get; } = new();
        public KeyboardInputProvider Keys { get; }
        public SpeedTracker Speed { get; }

        public Rig()
        {
            var o = new SceneObject("Input");
            Speed = (SpeedTracker)o.AttachComponent(new SpeedTracker());
            Keys = (KeyboardInputProvider)o.AttachComponent(new KeyboardInputProvider { speedTracker = Speed });
            Test.World.AddToScene(o);
            Test.Step();
        }

        /// <summary>Frames until the steer value first equals <paramref name="value"/>.</summary>
        public int FramesUntil(float value)
        {
            for (int frames = 1; frames <= 120; frames++)
            {
                Test.Step();
                if (MathF.Abs(Keys.GetSteer() - value) < 1e-5f) return frames;
            }
            throw new Xunit.Sdk.XunitException($"steer stays at {Keys.GetSteer()}, never {value}");
        }

        public void Dispose() => Test.Dispose();
    }

    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds / GameTestWorld.Frame - 1e-3f);

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Left, -1f)]
    public void A_held_key_eases_to_full_lock_at_rest_and_springs_back_quicker(Key key, float lockSide)
    {
        using var rig = new Rig();
        rig.Test.World.Input.SetKey(key, true);
        rig.Test.Step();
        Assert.InRange(MathF.Abs(rig.Keys.GetSteer()), 0.01f, 0.1f);
        Assert.Equal(Frames(0.3f), 1 + rig.FramesUntil(lockSide));

        rig.Test.World.Input.SetKey(key, false);
        Assert.Equal(Frames(0.12f), rig.FramesUntil(0f));
    }

    [Fact]
    public void Swinging_to_the_other_side_crosses_the_centre_at_the_quick_rate_then_eases_out()
    {
        using var rig = new Rig();
        rig.Test.World.Input.SetKey(Key.D, true);
        rig.FramesUntil(1f);
        rig.Test.World.Input.SetKey(Key.D, false);
        rig.Test.World.Input.SetKey(Key.A, true);
        Assert.Equal(Frames(0.12f), rig.FramesUntil(0f));
        Assert.Equal(Frames(0.3f), rig.FramesUntil(-1f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(15f, 0.7f)]
    [InlineData(20f, 0.6f)]
    [InlineData(30f, 0.4f)]
    [InlineData(60f, 0.4f)]
    public void The_lock_a_held_key_reaches_shrinks_with_speed(float speed, float lockReached)
    {
        using var rig = new Rig();
        rig.Speed.speed = speed;
        rig.Test.World.Input.SetKey(Key.D, true);
        rig.Test.Step(60);
        Assert.Equal(lockReached, rig.Keys.GetSteer(), 4);
    }

    [Fact]
    public void Speeding_up_with_the_key_held_lets_the_lock_off_smoothly()
    {
        using var rig = new Rig();
        rig.Test.World.Input.SetKey(Key.D, true);
        rig.FramesUntil(1f);
        rig.Speed.speed = 30f;
        float previous = rig.Keys.GetSteer();
        for (int i = 0; i < 30; i++)
        {
            rig.Test.Step();
            float now = rig.Keys.GetSteer();
            Assert.InRange(previous - now, 0f, GameTestWorld.Frame / 0.12f + 1e-5f);
            previous = now;
        }
        Assert.Equal(0.4f, previous, 4);
    }

    [Fact]
    public void The_dpad_steers_as_the_keys_do()
    {
        using var rig = new Rig();
        rig.Speed.speed = 20f;
        rig.Test.World.Input.SetGamepad(true, new float[6], new[] { GamepadButton.DpadLeft });
        Assert.Equal(Frames(0.3f * 0.6f), rig.FramesUntil(-0.6f));
        Assert.True(rig.Keys.IsWheelBeingHeld());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void The_analogue_stick_passes_through_at_any_speed(float speed)
    {
        using var rig = new Rig();
        rig.Speed.speed = speed;
        rig.Test.World.Input.SetGamepad(true, new[] { 0.8f, 0f, 0f, 0f, 0f, 0f }, Array.Empty<GamepadButton>());
        rig.Test.Step();
        Assert.Equal(0.8f, rig.Keys.GetSteer());
        rig.Test.World.Input.SetGamepad(true, new[] { -1f, 0f, 0f, 0f, 0f, 0f }, Array.Empty<GamepadButton>());
        rig.Test.Step();
        Assert.Equal(-1f, rig.Keys.GetSteer());
    }
}
