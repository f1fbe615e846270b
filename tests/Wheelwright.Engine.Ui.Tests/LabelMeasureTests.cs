using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

public class LabelMeasureTests
{
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public Vector2 Measure(string text, float fontSize)
        {
            Calls++;
            return new Vector2(text.Length * fontSize * 0.5f, fontSize);
        }
    }

    [Fact]
    public void An_equal_new_string_is_not_measured_again_but_a_different_one_is()
    {
        var label = new Label { Text = 50.ToString() + "%" };
        var measurer = new CountingMeasurer();
        var rect = new Rect(0, 0, 200, 40);
        label.Relayout(measurer, 1f, rect, 1.2f);
        int first = measurer.Calls;

        label.Text = 50.ToString() + "%";
        label.Relayout(measurer, 1f, rect, 1.2f);
        Assert.Equal(first, measurer.Calls);

        label.Text = "51%";
        label.Relayout(measurer, 1f, rect, 1.2f);
        Assert.True(measurer.Calls > first);
        Assert.Equal("51%", Assert.Single(label.Lines));

        label.Relayout(measurer, 1f, new Rect(0, 0, 150, 40), 1.2f);
        Assert.True(measurer.Calls > first + 1);
    }
}
