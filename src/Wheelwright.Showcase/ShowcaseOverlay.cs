using System.Numerics;

using Wheelwright.Engine;

namespace Wheelwright.Showcase;

/// <summary>The showcase's 2D layer: a title card, a row of buttons and a joystick, scaled with the window.</summary>
internal sealed class ShowcaseOverlay : Component
{
    private static readonly Color Panel = new(1f, 1f, 1f, 0.82f);
    private static readonly Color Ink = Color.FromHex("#1f2a44");
    private static readonly Color SubInk = Color.FromHex("#55607a");
    private static readonly Color Accent = Color.FromHex("#3d8bfd");
    private static readonly Color AccentDark = Color.FromHex("#2a6ad0");
    private static readonly Color Go = Color.FromHex("#34c26b");
    private static readonly string[] Labels = ["Build", "Parts", "Drive"];

    protected override void OnUpdate()
    {
        var draw = World.Renderer.Overlay;
        var text = World.Renderer.Text;
        float s = World.Screen.UiScale;
        float w = World.Screen.Width, h = World.Screen.Height;

        var card = new Rect(24 * s, 24 * s, 380 * s, 104 * s);
        draw.FillRect(card, Panel, 18 * s);
        draw.StrokeRect(card, new Color(0.12f, 0.16f, 0.27f, 0.12f), 2 * s, 18 * s);
        draw.Text("Wheelwright", new Vector2(card.X + 22 * s, card.Y + 16 * s), 40 * s, Ink);
        draw.Text("Snap parts together, then drive!", new Vector2(card.X + 24 * s, card.Y + 66 * s), 20 * s, SubInk);

        float bw = 150 * s, bh = 60 * s, gap = 16 * s;
        float x = w - 24 * s - Labels.Length * bw - (Labels.Length - 1) * gap, y = h - 24 * s - bh;
        for (int i = 0; i < Labels.Length; i++)
        {
            var r = new Rect(x + i * (bw + gap), y, bw, bh);
            var fill = i == Labels.Length - 1 ? Go : i == 0 ? Accent : Color.White;
            draw.FillRect(r with { Y = r.Y + 4 * s }, new Color(0, 0, 0, 0.15f), 16 * s);
            draw.FillRect(r, fill, 16 * s);
            if (i == 1) draw.StrokeRect(r, AccentDark, 3 * s, 16 * s);
            var size = text.Measure(Labels[i], 26 * s);
            draw.Text(Labels[i], r.Center - size / 2, 26 * s, i == 1 ? AccentDark : Color.White);
        }

        var stick = new Vector2(110 * s, h - 110 * s);
        draw.Circle(stick, 72 * s, new Color(1, 1, 1, 0.45f));
        draw.Circle(stick + new Vector2(18 * s, -12 * s), 32 * s, new Color(1, 1, 1, 0.95f));
    }
}
