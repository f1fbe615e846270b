namespace Wheelwright.Tests;

public class FrameClockTests
{
    [Fact]
    public void The_slowest_frames_come_slowest_first_with_their_numbers_and_the_frames_over_budget_are_counted()
    {
        var clock = new FrameClock();
        // Frame 3 is missing, as a frame that timed its passes is left out in a window.
        clock.AddAll([(0, 10), (1, 40), (2, 12), (4, 20), (5, 40), (6, 9)]);

        Assert.Equal(40, clock.Max);
        Assert.Equal(3, clock.CountOver(FrameClock.FrameBudgetMs));
        Assert.Equal(2, clock.CountOver(FrameClock.HalfRateBudgetMs));
        // Ties keep frame order.
        Assert.Equal([(1, 40.0), (5, 40.0), (4, 20.0)],
            clock.Slowest(3).Select(f => (f!["frame"]!.GetValue<int>(), f["ms"]!.GetValue<double>())));
        Assert.Equal(6, clock.Slowest(FrameClock.SlowestListed).Count);
    }

    [Fact]
    public void A_run_without_frames_reports_nothing_slow()
    {
        var clock = new FrameClock();
        Assert.Equal((0.0, 0, 0), (clock.Max, clock.CountOver(FrameClock.FrameBudgetMs), clock.Slowest(FrameClock.SlowestListed).Count));
    }
}
