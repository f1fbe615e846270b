/*
 * Tests small helpers: position animation, removal of pooled children, the frame rate label and a
 * rotation that cancels the camera's. The first two need a GameTestWorld because they act on scene
 * objects, and the animation advances as the world steps. The other two are pure functions,
 * compared with fixed values.
 */
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Utils;
using Xunit;

namespace Wheelwright.Game.Tests.Core;

public class UtilsTests
{
    private sealed class Host : Component { }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    public void AnimatePosition_lands_exactly_and_completes_once(float seconds, int framesToLand)
    {
        using var t = new GameTestWorld();
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var target = new Vector3(10, 0, 0);
        int completed = 0;
        var positions = new List<float>();
        host.StartRoutine(AnimationUtils.AnimatePosition(host.Transform, target, seconds, () => completed++));
        // Two steps beyond the landing show that the callback does not fire again and the target
        // is held.
        for (int i = 0; i < framesToLand + 2; i++)
        {
            t.Step();
            positions.Add(host.Transform.Position.X);
        }
        Assert.Equal(1, completed);
        Assert.Equal(target, host.Transform.Position);
        for (int i = 1; i < positions.Count; i++)
            Assert.True(positions[i] - positions[i - 1] <= 10f / 30f + 1e-3f, "no jump at the end");
    }

    [Fact]
    public void DespawnChildren_removes_every_child_and_copes_with_none()
    {
        using var t = new GameTestWorld();
        var parent = t.World.CreateObject("p");
        // A parent without children must be accepted without an exception.
        ObjectPool.DespawnChildren(parent.Transform);
        var template = new SceneObject("model");
        for (int i = 0; i < 3; i++) ObjectPool.Spawn(template.Transform, new Vector3(i, 0, 0), Quaternion.Identity, parent.Transform);
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.Equal(2f, parent.Transform.GetChild(2).Position.X);
        ObjectPool.DespawnChildren(parent.Transform);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    /// <summary>
    /// 60.5 is the telling case: rounding halves up would give 61, while rounding to even gives 60.
    /// </summary>
    [Theory]
    [InlineData(59.5f, "FPS: 60")]
    [InlineData(60.5f, "FPS: 60")]
    [InlineData(61.5f, "FPS: 62")]
    public void Fps_label_rounds_halves_to_even(float fps, string label) => Assert.Equal(label, FpsCounter.Label(fps));

    [Fact]
    public void Fixed_rotation_undoes_the_camera_then_applies_its_own_angles()
    {
        var camera = MathUtil.FromEulerDegrees(10, 40, 0);
        var q = FixedRotation.Compose(camera, 0, 90, 0);
        var expected = Quaternion.Inverse(camera) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(MathUtil.Angle(q, expected) < 0.01f);
        // With no camera rotation, 90 degrees about X comes out as a turn of minus 90, whereas the
        // Y angle above keeps its sign.
        Assert.True(MathUtil.Angle(FixedRotation.Compose(Quaternion.Identity, 90, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)) < 0.01f);
    }
}
