using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class NumberTextTests
{
    private static (NumberText Number, Label Label) Counter(GameTestWorld t, int start)
    {
        var canvas = UiBuilder.Canvas(t.World.ActiveScene, "Hud");
        var label = canvas.Label("");
        var number = label.SceneObject.AddComponent<NumberText>();
        number.SetInstantValue(start);
        return (number, label);
    }

    /// <summary>Every text the label shows from now until it rests, the one shown at once first.</summary>
    private static List<string> Shown(GameTestWorld t, Label label)
    {
        var seen = new List<string> { label.Text };
        for (int i = 0; i < 240; i++)
        {
            t.Step();
            if (label.Text != seen[^1]) seen.Add(label.Text);
        }
        return seen;
    }

    [Theory]
    [InlineData(0, 100, 4, 25)]
    [InlineData(100, 0, -4, 25)]
    [InlineData(0, 1000, 34, 30)]
    [InlineData(7, 7, 0, 0)]
    public void A_change_counts_in_equal_steps_the_first_at_once_and_value_reads_the_target_throughout(int from, int to, int step, int steps)
    {
        using var t = new GameTestWorld();
        var (number, label) = Counter(t, from);

        number.value = to;
        Assert.Equal(to, number.value);
        var expected = Enumerable.Range(1, steps).Select(i => from + step * i).Select(n => Math.Clamp(n, Math.Min(from, to), Math.Max(from, to))).ToList();
        if (steps == 0) expected.Add(from);
        var seen = Shown(t, label);

        Assert.Equal(expected.Select(n => n.ToString("N0")), seen);
        Assert.Equal(to, number.value);
        Assert.Equal(to, number.ShownValue);
    }

    [Fact]
    public void A_change_during_a_count_carries_on_from_the_number_on_screen()
    {
        using var t = new GameTestWorld();
        var (number, label) = Counter(t, 0);
        number.value = 100;
        t.StepUntil(() => number.ShownValue >= 40);
        int onScreen = number.ShownValue;

        number.value = 0;
        var seen = Shown(t, label);

        int step = (int)MathF.Floor(-onScreen / 30f);
        Assert.Equal((onScreen + step).ToString("N0"), seen[0]);
        Assert.Equal("0", seen[^1]);
        Assert.Equal(0, number.value);
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(int.Parse(pair.First) > int.Parse(pair.Second)));
    }

    [Fact]
    public void Set_instant_value_shows_the_number_at_once_with_thousands_separators_and_stops_a_count()
    {
        using var t = new GameTestWorld();
        var (number, label) = Counter(t, 0);
        number.value = 5000;
        number.SetInstantValue(1234567);
        t.Step(60);
        Assert.Equal(("1,234,567", 1234567), (label.Text, number.value));
    }
}
