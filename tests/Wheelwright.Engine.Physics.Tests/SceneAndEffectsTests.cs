using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Showcase;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

public class SceneAndEffectsTests
{
    [Fact]
    public void Test_scene_drives_with_the_keyboard_and_its_machinery_runs()
    {
        using var f = new PhysicsFixture();
        f.World.RegisterScene(PhysicsTestScene.Name, PhysicsTestScene.Build);
        f.World.LoadSceneNow(PhysicsTestScene.Name);
        var car = f.World.FindFirst<VehicleController>()!;
        var plate = f.World.FindObject("Turntable")!.GetComponent<RigidBody>()!;
        var camera = f.World.FindFirst<VehicleFollowCamera>()!;
        f.StepSeconds(2f);
        var start = car.Transform.Position;
        f.World.Input.SetKey(Key.W, true);
        f.StepSeconds(3f);
        f.World.Input.SetKey(Key.W, false);
        Assert.True(car.ForwardSpeed > 5f, $"speed {car.ForwardSpeed}");
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 10f);
        Assert.Equal(45f * MathUtil.Deg2Rad, plate.AngularVelocity.Y, 0.05f);
        // The camera trails behind the car and looks at it.
        var toCar = car.Transform.Position - camera.Transform.Position;
        Assert.InRange(toCar.Length(), 3f, 12f);
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), camera.Transform.Forward) > 0.9f);

        f.World.Input.SetKey(Key.Space, true);
        f.StepSeconds(4f);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.1f);
        // The crate stack still stands.
        var crates = f.World.FindAll<RigidBody>().Where(b => b.Name == "Crate").ToList();
        Assert.Contains(crates, c => c.Transform.Position.Y > 9f);
    }

    [Fact]
    public void Sliding_wheels_leave_tyre_marks_and_engine_pitch_follows_speed()
    {
        using var f = new PhysicsFixture();
        f.Ground(600f);
        var car = TestVehicle.Build(f.World, new Vector3(0, 1f, 0));
        var marks = car.SceneObject.AddComponent<TireEffects>();
        var audio = car.SceneObject.AddComponent<VehicleAudio>();
        f.StepSeconds(1f);
        float idle = audio.EngineSource!.Pitch;
        Assert.True(audio.EngineSource.IsPlaying);
        Assert.Equal(0, marks.SegmentCount);
        car.Throttle = 1f;
        f.StepSeconds(6f);
        Assert.True(audio.EngineSource.Pitch > idle + 0.5f, $"pitch {idle} → {audio.EngineSource.Pitch}");
        // A hard turn at speed with the brakes on makes the tyres slide.
        car.Steering = 1f;
        car.Brake = 1f;
        car.Throttle = 0f;
        f.StepSeconds(1.5f);
        Assert.True(marks.SegmentCount > 4, $"segments {marks.SegmentCount}");
        var mesh = f.World.FindObject("TestCar tyre marks")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(MeshShape.Custom, mesh.Shape);
        Assert.True(mesh.Vertices!.Length >= 4);

        marks.ClearMarks();
        Assert.Equal(0, marks.SegmentCount);
        Assert.Null(f.World.FindObject("TestCar tyre marks"));
    }

    [Fact]
    public void Engine_loop_is_seamless_and_not_silent()
    {
        var clip = EngineSound.CreateEngineLoop(55f);
        Assert.Equal(EngineSound.SampleRate, clip.Samples.Length);
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.5f, 1f);
        // Whole cycles: the end runs into the start without a jump.
        Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.2f);
    }

    [Theory]
    // Open behind: the camera trails at its distance. A wall far behind pulls it in along the view. A wall right behind the
    // car would pull it into the car's own back, so it rises over the car instead.
    [InlineData(null, false)]
    [InlineData(-6f, false)]
    [InlineData(-2.6f, true)]
    public void The_chase_camera_keeps_the_car_in_view_in_front_of_what_stands_behind_it(float? wallZ, bool overhead)
    {
        using var f = new PhysicsFixture();
        f.Ground(200f);
        if (wallZ is { } z)
        {
            var wall = f.World.CreateObject("Wall", position: new Vector3(0, 5, z - 0.5f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(40, 10, 1);
        }
        var car = TestVehicle.Build(f.World, new Vector3(0, 1f, 0));
        var cameraObject = f.World.CreateObject("Camera");
        cameraObject.AddComponent<Camera>();
        var camera = cameraObject.AddComponent<VehicleFollowCamera>();
        camera.Target = car.Transform;
        f.StepSeconds(1f);

        var eye = camera.Transform.Position;
        var toCar = car.Transform.Position - eye;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), camera.Transform.Forward) > 0.9f, "the camera looks at the car");
        if (wallZ is { } w) Assert.True(eye.Z > w, $"camera at z {eye.Z}, behind the wall at {w}");
        Assert.Equal(overhead, eye.Y > car.Transform.Position.Y + camera.Height + 1f);
        // Never inside the car: clear of its body by more than half its length.
        Assert.True(toCar.Length() > 2.5f, $"camera {toCar.Length():0.00} m from the car");
    }
}
