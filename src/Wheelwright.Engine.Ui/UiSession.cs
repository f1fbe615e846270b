using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A scripted UI session: feeds its steps into the input model at their frames, exactly where a window's input
/// would go, so the game cannot tell a script from a player. Frames count from the first poll (frame 0). A key
/// step holds the key for its frames; a click presses at the control's centre and releases a frame later.
/// A click whose control is not on screen at its frame ends the session with a <see cref="UiSessionException"/>.
/// </summary>
public sealed class UiSession : IInputSource
{
    private readonly UiStep[] _steps;
    private readonly UiSystem _ui;
    private readonly List<(Key Key, int ReleaseFrame)> _held = new();
    private Vector2? _clickRelease;
    private int _next;

    public UiSession(UiSystem ui, IEnumerable<UiStep> steps)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(steps);
        _ui = ui;
        // Stable: steps of one frame keep their written order.
        _steps = steps.Select((s, i) => (s, i)).OrderBy(x => x.s.Frame).ThenBy(x => x.i).Select(x => x.s).ToArray();
    }

    /// <summary>Frames polled so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Every step has been fed and every key let go.</summary>
    public bool Finished => _next >= _steps.Length && _held.Count == 0 && _clickRelease is null;

    public IReadOnlyList<UiStep> Steps => _steps;

    public void Poll(InputState input, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_clickRelease is { } at)
        {
            input.SetPointer(at, false);
            _clickRelease = null;
        }
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].ReleaseFrame > Frame) continue;
            input.SetKey(_held[i].Key, false);
            _held.RemoveAt(i);
        }
        for (; _next < _steps.Length && _steps[_next].Frame <= Frame; _next++) Apply(_steps[_next], input);
        Frame++;
    }

    private void Apply(UiStep step, InputState input)
    {
        switch (step.Kind)
        {
            case UiStepKind.Down: input.SetPointer(step.Position, true); break;
            case UiStepKind.Move: input.MovePointer(step.Position); break;
            case UiStepKind.Up: input.SetPointer(step.Position, false); break;
            case UiStepKind.Key:
                input.SetKey(step.Key, true);
                _held.Add((step.Key, Frame + Math.Max(1, step.Frames)));
                break;
            case UiStepKind.Click:
                var p = UiLocator.Find(_ui, step.Target!)?.RectTransform.ScreenRect.Center
                    ?? throw new UiSessionException($"frame {step.Frame}: nothing on screen says \"{step.Target}\"");
                input.SetPointer(p, true);
                _clickRelease = p;
                break;
        }
    }

    /// <summary>
    /// Reads steps from a JSON list of objects with a "frame" and one of "down", "move" or "up" (an [x, y] screen
    /// position in pixels), "key" (a key name such as "Enter" or "W", with an optional "frames" to hold it) or
    /// "click" (the caption of a shown control). Objects without a "frame" belong to someone else and are skipped.
    /// </summary>
    /// <exception cref="FormatException">A step cannot be read; the message says which and why.</exception>
    public static IReadOnlyList<UiStep> Parse(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException ex) { throw new FormatException($"the input file is not valid JSON: {ex.Message}", ex); }
        if (root is not JsonArray list) throw new FormatException("the input file must hold a JSON list of steps");
        var steps = new List<UiStep>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject o || !o.ContainsKey("frame")) continue;
            try { steps.Add(ParseStep(o)); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                throw new FormatException($"step {i + 1}: {ex.Message}", ex);
            }
        }
        return steps;
    }

    private static UiStep ParseStep(JsonObject o)
    {
        int frame = o["frame"]!.GetValue<int>();
        if (frame < 0) throw new FormatException("\"frame\" must not be negative");
        string[] kinds = ["down", "move", "up", "key", "click"];
        var present = kinds.Where(o.ContainsKey).ToArray();
        if (present.Length != 1) throw new FormatException("a step needs exactly one of \"down\", \"move\", \"up\", \"key\" or \"click\"");
        switch (present[0])
        {
            case "key":
                string name = o["key"]!.GetValue<string>();
                if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(name, out _))
                    throw new FormatException($"unknown key \"{name}\"");
                int frames = o["frames"]?.GetValue<int>() ?? 1;
                if (frames < 1) throw new FormatException("\"frames\" must be at least 1");
                return UiStep.Press(frame, key, frames);
            case "click":
                string caption = o["click"]!.GetValue<string>();
                if (caption.Length == 0) throw new FormatException("\"click\" needs a caption");
                return UiStep.Click(frame, caption);
            default:
                var at = Position(o[present[0]]);
                return present[0] switch
                {
                    "down" => UiStep.Down(frame, at),
                    "move" => UiStep.Move(frame, at),
                    _ => UiStep.Up(frame, at),
                };
        }
    }

    private static Vector2 Position(JsonNode? node)
    {
        if (node is not JsonArray { Count: 2 } xy) throw new FormatException("a position is a list of two numbers, [x, y]");
        float x = xy[0]!.GetValue<float>(), y = xy[1]!.GetValue<float>();
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"position [{x}, {y}] is not finite"));
        return new Vector2(x, y);
    }
}
