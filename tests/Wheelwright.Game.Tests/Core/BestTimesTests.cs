using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Core;

public class BestTimesTests
{
    [Fact]
    public void A_level_keeps_the_faster_of_its_old_and_new_times_and_survives_a_reload()
    {
        using var t = new GameTestWorld();
        var file = Path.Combine(Path.GetTempPath(), "wheelwright-best-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            PreferencesStore.Shared = new PreferencesStore(file, new Logger(console: false));
            Assert.Null(BestTimes.Get("Quest1"));

            Assert.True(BestTimes.Record("Quest1", TimeSpan.FromSeconds(12.5)));
            Assert.False(BestTimes.Record("Quest1", TimeSpan.FromSeconds(14)));
            Assert.False(BestTimes.Record("Quest1", TimeSpan.FromSeconds(12.5)));
            Assert.True(BestTimes.Record("Quest1", TimeSpan.FromMilliseconds(10134)));
            Assert.Null(BestTimes.Get("Quest2"));

            PreferencesStore.Shared = new PreferencesStore(file, new Logger(console: false));
            Assert.Equal(TimeSpan.FromMilliseconds(10134), BestTimes.Get("Quest1"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-3.0)]
    [InlineData(0.0004)]
    public void A_run_of_no_length_is_not_a_time(double seconds)
    {
        using var t = new GameTestWorld();
        Assert.False(BestTimes.Record("Quest1", TimeSpan.FromSeconds(seconds)));
        Assert.Null(BestTimes.Get("Quest1"));
    }

    [Theory]
    // Hand-edited or foreign values in the store: not a time, so the next win sets one.
    [InlineData("text")]
    [InlineData("negative")]
    [InlineData("float")]
    public void A_stored_value_that_is_no_time_counts_as_none(string kind)
    {
        using var t = new GameTestWorld();
        var store = PreferencesStore.Shared;
        const string key = "level.Quest1.bestTimeMs";
        if (kind == "text") store.SetString(key, "fast");
        else if (kind == "negative") store.SetInt(key, -500);
        else store.SetFloat(key, 9.5f);

        Assert.Null(BestTimes.Get("Quest1"));
        Assert.True(BestTimes.Record("Quest1", TimeSpan.FromSeconds(20)));
        Assert.Equal(TimeSpan.FromSeconds(20), BestTimes.Get("Quest1"));
    }

    [Theory]
    [InlineData(10134, "Best 0:10.13")]
    [InlineData(5999, "Best 0:05.99")]
    [InlineData(75020, "Best 1:15.02")]
    [InlineData(600000, "Best 10:00.00")]
    public void Times_read_as_minutes_seconds_and_hundredths(int milliseconds, string text) =>
        Assert.Equal(text, BestTimes.Format(TimeSpan.FromMilliseconds(milliseconds)));
}
