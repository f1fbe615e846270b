using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;
using JitterWorkers = Jitter2.Parallelization.ThreadPool;

namespace Wheelwright.Engine.Physics.Tests;

/// <summary>Jitter's worker pool is shared by the whole process, so no other test may step while these look at it.</summary>
[CollectionDefinition(nameof(WorkerThreadTests), DisableParallelization = true)]
public sealed class WorkerThreadCollection;

[Collection(nameof(WorkerThreadTests))]
public class WorkerThreadTests
{
    [Fact]
    public void Workers_stay_awake_between_a_frames_steps_and_sleep_once_they_are_done()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        for (int i = 0; i < PhysicsWorld.MinAwakeBodiesForWorkers + 8; i++) f.Box(new Vector3(i % 6 * 1.5f, 0.5f + i / 6 * 1.1f, 0));
        f.Step();
        Assert.True(JitterWorkers.Instance.IsPaused, "asleep after a frame");

        f.Physics.Step(PhysicsFixture.Dt);
        Assert.False(JitterWorkers.Instance.IsPaused, "awake for the next catch-up step");

        // A slow frame: several steps, then the rest of the frame (rendering) without spinning workers.
        f.World.Tick(0.1f);
        Assert.True(f.World.Time.PhysicsStepCount >= 4);
        Assert.True(JitterWorkers.Instance.IsPaused, "asleep after a slow frame");
    }

    [Fact]
    public void A_world_that_ends_leaves_the_workers_asleep()
    {
        var f = new PhysicsFixture();
        f.Ground();
        for (int i = 0; i < PhysicsWorld.MinAwakeBodiesForWorkers + 8; i++) f.Box(new Vector3(i % 6 * 1.5f, 0.5f + i / 6 * 1.1f, 0));
        f.Physics.Step(PhysicsFixture.Dt);
        f.Dispose();
        Assert.True(JitterWorkers.Instance.IsPaused);
    }
}
