namespace Wheelwright.Engine.Ui;

/// <summary>Breaks text into lines that fit a width, measured with the renderer's text measurer.</summary>
internal static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> and <paramref name="widths"/>; returns the widest line's width.</summary>
    public static float Break(ITextMeasurer measurer, string text, float sizePx, float maxWidth, bool wrap, List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        float widest = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                widest = MathF.Max(widest, Add(measurer, paragraph, sizePx, lines, widths));
                continue;
            }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measurer.Measure(candidate, sizePx).X > maxWidth)
                {
                    widest = MathF.Max(widest, Add(measurer, current, sizePx, lines, widths));
                    current = word;
                }
                else current = candidate;
            }
            widest = MathF.Max(widest, Add(measurer, current, sizePx, lines, widths));
        }
        return widest;
    }

    private static float Add(ITextMeasurer measurer, string line, float sizePx, List<string> lines, List<float> widths)
    {
        float w = line.Length == 0 ? 0 : measurer.Measure(line, sizePx).X;
        lines.Add(line);
        widths.Add(w);
        return w;
    }
}
