using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class FrameTimeTests
{
    private const double Step = 1.0 / 60.0;

    [Theory]
    // Real seconds per frame, frames, the steps they take and the frames that ran out of steps.
    [InlineData(1.0 / 60.0, 60, 60, 0)]
    [InlineData(0.05, 20, 60, 0)]
    [InlineData(0.2, 10, 40, 10)]
    [InlineData(1.0, 3, 12, 3)]
    public void Slow_frames_take_at_most_four_steps_and_game_time_is_the_time_stepped(double frameSeconds, int frames, int steps, int capped)
    {
        using var t = new TestWorld();
        for (int i = 0; i < frames; i++) t.World.Tick((float)frameSeconds);

        var time = t.World.Time;
        Assert.InRange(time.PhysicsStepCount, steps - 1, steps);
        Assert.Equal(capped, time.CappedFrameCount);
        double stepped = time.PhysicsStepCount * (double)time.FixedDeltaTime;
        // What has not been stepped yet is less than a step.
        Assert.InRange(time.TimeAsDouble - stepped, -1e-6, Step);
        Assert.Equal(frames * Math.Min(frameSeconds, 1.0 / 3.0), time.UnscaledTimeAsDouble, 4);
    }

    [Fact]
    public void A_capped_frame_moves_game_time_by_the_steps_it_took_and_each_step_sees_the_time_it_starts_from()
    {
        using var t = new TestWorld();
        var seen = new List<(double Time, float Delta)>();
        var clock = t.World.CreateObject("clock").AddComponent<StepClock>();
        clock.Seen = seen;
        t.Step();
        seen.Clear();

        t.World.Tick(0.25f);

        Assert.Equal(4, seen.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal((1 + i) * Step, seen[i].Time, 5);
            Assert.Equal(Step, seen[i].Delta, 6);
        }
        Assert.Equal(5 * Step, t.World.Time.TimeAsDouble, 5);
        Assert.Equal(4 * Step, t.World.Time.DeltaTime, 5);
        Assert.Equal(0.25f, t.World.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Simulations_hear_once_a_frame_that_its_steps_are_done()
    {
        using var t = new TestWorld();
        var sim = new CountingSimulation();
        t.World.AddSimulation(sim);

        t.World.Tick(0.2f);
        Assert.Equal((4, 1), (sim.Steps, sim.Done));

        t.World.Tick(0.001f);
        Assert.Equal((4, 1), (sim.Steps, sim.Done));

        t.World.Time.TimeScale = 0f;
        t.Step(3);
        Assert.Equal((4, 1), (sim.Steps, sim.Done));
    }

    [Fact]
    public void A_step_that_throws_still_ends_the_frames_steps()
    {
        using var t = new TestWorld();
        var sim = new CountingSimulation { ThrowOnStep = true };
        t.World.AddSimulation(sim);

        Assert.Throws<InvalidOperationException>(() => t.World.Tick(0.2f));
        Assert.Equal((1, 1), (sim.Steps, sim.Done));
    }

    [Fact]
    public void The_step_cap_is_at_least_one()
    {
        var time = new GameTime();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.MaxPhysicsStepsPerFrame = 0);
        time.MaxPhysicsStepsPerFrame = 1;
        Assert.Equal(1, time.MaxPhysicsStepsPerFrame);
    }

    private sealed class StepClock : Component
    {
        public List<(double Time, float Delta)> Seen = new();
        protected override void OnPhysicsStep() => Seen.Add((Time.TimeAsDouble, Time.DeltaTime));
    }

    private sealed class CountingSimulation : ISimulation
    {
        public int Steps { get; private set; }
        public int Done { get; private set; }
        public bool ThrowOnStep { get; init; }

        public void Step(float fixedDeltaTime)
        {
            Steps++;
            if (ThrowOnStep) throw new InvalidOperationException("step failed");
        }

        public void DeliverNotifications() { }
        public void StepsDone() => Done++;
    }
}
