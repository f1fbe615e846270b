using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Driving;

/// <summary>While driving, the pointer may orbit the camera only when it is neither steering nor giving throttle.</summary>
public class DrivingCameraGateTests
{
    private sealed class FixedProvider : DriveControlInputProvider
    {
        public float Throttle;
        public bool Held;
        private bool _active;
        public override float GetThrottle() => Throttle;
        public override float GetSteer() => 0f;
        public override bool IsActive() => _active;
        public override bool IsWheelBeingHeld() => Held;
        public override void SetActive(bool active) => _active = active;
    }

    [Theory]
    // held, throttle, allowed before, dragging before → allowed after, dragging after
    [InlineData(true, 0f, true, true, false, false)]
    [InlineData(true, 1f, true, true, false, false)]
    [InlineData(true, 0f, false, false, false, false)]
    [InlineData(false, 0f, false, false, true, false)]
    [InlineData(false, 0f, true, true, true, true)]
    [InlineData(false, 0.0009f, true, true, true, true)]
    [InlineData(false, -0.0009f, false, false, true, false)]
    [InlineData(false, 0.001f, true, true, false, false)]
    [InlineData(false, -0.5f, true, true, false, false)]
    [InlineData(false, 1f, false, false, false, false)]
    public void Steering_or_throttle_blocks_the_orbit_and_ends_a_drag(
        bool held, float throttle, bool allowedBefore, bool draggingBefore, bool allowedAfter, bool draggingAfter)
    {
        using var t = new GameTestWorld();
        var camera = t.World.CreateObject("Camera").AddComponent<CameraController>();
        var o = new SceneObject("Input");
        var provider = (FixedProvider)o.AttachComponent(new FixedProvider { Throttle = throttle, Held = held });
        var input = (InputManager)o.AttachComponent(new InputManager { driveControlInputProvider = provider, cameraController = camera });
        t.World.AddToScene(o);
        t.Step();
        input.driveEnabled = true;
        camera.AllowControls = allowedBefore;
        camera.dragging = draggingBefore;

        t.Step();

        Assert.Equal(throttle, input.throttle);
        Assert.Equal(allowedAfter, camera.AllowControls);
        Assert.Equal(draggingAfter, camera.dragging);
    }

    [Fact]
    public void Outside_driving_the_camera_is_left_alone()
    {
        using var t = new GameTestWorld();
        var camera = t.World.CreateObject("Camera").AddComponent<CameraController>();
        var o = new SceneObject("Input");
        var provider = (FixedProvider)o.AttachComponent(new FixedProvider { Throttle = 1f, Held = true });
        o.AttachComponent(new InputManager { driveControlInputProvider = provider, cameraController = camera });
        t.World.AddToScene(o);
        camera.AllowControls = true;
        camera.dragging = true;

        t.Step(3);

        Assert.True(camera.AllowControls);
        Assert.True(camera.dragging);
    }

    [Theory]
    [InlineData("TrainingGrounds")]
    [InlineData("TheCity")]
    [InlineData("PerformanceTest")]
    [InlineData("Quest1")]
    [InlineData("Quest2")]
    [InlineData("Quest3")]
    [InlineData("Quest4")]
    [InlineData("Quest5")]
    [InlineData("Adventure")]
    public void Each_level_hands_its_orbit_camera_to_the_input_manager(string level)
    {
        using var t = new GameTestWorld();
        var db = GameContent.Open();
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        t.World.Assets = db;
        db.RegisterScenes(t.World);
        UiSystem.For(t.World);
        t.World.LoadSceneNow(level);

        var input = t.World.FindFirst<InputManager>()!;
        Assert.NotNull(input.cameraController);
        Assert.Same(t.World.FindFirst<LevelScreen>()!.cameraController, input.cameraController);
        Assert.Equal(0, t.Log.WarningCount);
    }
}
