using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

/// <summary>Scripted sessions, transitions inside one frame, and one taker per key press.</summary>
public class SessionTests
{
    [Fact]
    public void A_session_clicks_by_caption_holds_keys_for_their_frames_and_presses_inside_one_frame()
    {
        using var t = new UiTestWorld();
        int clicks = 0;
        t.Canvas.Button("Go", () => clicks++).Place(AnchorPreset.TopLeft, new Vector2(200, 60), new Vector2(100, 100));
        t.Step();
        var steps = UiSession.Parse("""
            [{"frame": 1, "click": "Go"},
             {"frame": 4, "down": [200, 130]}, {"frame": 4, "up": [200, 130]},
             {"frame": 6, "key": "W", "frames": 3},
             {"t": 0, "throttle": 1}]
            """);
        Assert.Equal(4, steps.Count); // the driving step is not the session's
        var session = new UiSession(t.Ui, steps);
        var held = new List<bool>();
        while (!session.Finished)
        {
            session.Poll(t.Input, t.World.Screen);
            held.Add(t.Input.IsKeyDown(Key.W));
            t.Step();
        }
        Assert.Equal(2, clicks);
        Assert.Equal([false, false, false, false, false, false, true, true, true, false], held);
    }

    [Theory]
    [InlineData("""[{"frame": 1}]""", "exactly one of")]
    [InlineData("""[{"frame": 1, "down": [1, 2], "up": [1, 2]}]""", "exactly one of")]
    [InlineData("""[{"frame": -1, "key": "A"}]""", "must not be negative")]
    [InlineData("""[{"frame": 1, "key": "Hyper"}]""", "unknown key \"Hyper\"")]
    [InlineData("""[{"frame": 1, "key": "1"}]""", "unknown key")]
    [InlineData("""[{"frame": 1, "key": "A", "frames": 0}]""", "at least 1")]
    [InlineData("""[{"frame": 1, "move": [1]}]""", "two numbers")]
    [InlineData("""[{"frame": 1, "click": ""}]""", "needs a caption")]
    [InlineData("""[{"frame": "soon", "key": "A"}]""", "step 1")]
    [InlineData("""{"frame": 1}""", "a JSON list")]
    [InlineData("""[{"frame": 1,""", "not valid JSON")]
    public void Bad_steps_are_refused_with_the_step_and_the_reason(string json, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => UiSession.Parse(json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_click_on_a_caption_that_is_not_shown_stops_the_session_with_its_frame()
    {
        using var t = new UiTestWorld();
        var session = new UiSession(t.Ui, [UiStep.Click(2, "Missing")]);
        session.Poll(t.Input, t.World.Screen);
        session.Poll(t.Input, t.World.Screen);
        var ex = Assert.Throws<UiSessionException>(() => session.Poll(t.Input, t.World.Screen));
        Assert.Contains("frame 2", ex.Message);
    }

    [Fact]
    public void A_key_press_goes_to_the_highest_taker_only_and_an_open_dialog_comes_first()
    {
        using var t = new UiTestWorld();
        var log = new List<string>();
        t.Ui.Keys.Add(KeyRouter.Screen, k => { log.Add("screen " + k); return true; });
        t.Ui.Keys.Add(KeyRouter.Selection, k => { if (k != Key.Escape) return false; log.Add("selection " + k); return true; });
        bool laterSawIt = false;
        t.World.CreateObject("Later").AddComponent<KeyWatcher>().Seen = () => laterSawIt = true;

        Tap(t, Key.Escape);
        Tap(t, Key.G);
        Assert.Equal(["selection Escape", "screen G"], log);
        Assert.False(laterSawIt, "a taken press was still seen as pressed");

        var dialog = UiBuilder.Canvas(t.World.ActiveScene, "Dialog", 100);
        dialog.AsView(ViewTransition.None, startVisible: true).Modal = true;
        t.Step();
        log.Clear();
        Tap(t, Key.Escape);
        Assert.Empty(log);
    }

    [Fact]
    public void A_capturing_overlay_takes_every_press_before_dialogs_and_fields_and_gives_the_keyboard_back_on_release()
    {
        using var t = new UiTestWorld();
        var log = new List<string>();
        t.Ui.Keys.Add(KeyRouter.Screen, k => { log.Add("screen " + k); return true; });
        var dialog = UiBuilder.Canvas(t.World.ActiveScene, "Dialog", 100);
        dialog.AsView(ViewTransition.None, startVisible: true).Modal = true;
        dialog.SceneObject.AddComponent<CloseOnEscape>();
        var field = dialog.InputField("Name").Place(AnchorPreset.TopLeft, new Vector2(400, 52));
        t.Step();
        field.Focus();
        bool laterSawIt = false;
        t.World.CreateObject("Later").AddComponent<KeyWatcher>().Seen = () => laterSawIt = true;

        Action<Key> overlay = k => log.Add("overlay " + k);
        t.Ui.Keys.Capture(overlay);
        t.Type("van");
        Tap(t, Key.Escape);
        Tap(t, Key.G);
        Assert.Equal(["overlay Escape", "overlay G"], log);
        Assert.False(laterSawIt, "a captured press was still seen as pressed");
        Assert.Null(t.Ui.Focused);
        Assert.Equal("", field.Text);
        Assert.True(dialog.SceneObject.GetComponent<View>()!.IsShown, "Esc under the overlay closed the dialog");

        // A release by someone who no longer holds the capture leaves it; the holder's own release ends it.
        Action<Key> other = _ => { };
        t.Ui.Keys.Release(other);
        Assert.True(t.Ui.Keys.IsCaptured);
        t.Ui.Keys.Release(overlay);
        log.Clear();
        Tap(t, Key.Escape);
        t.Step(30);
        Assert.False(dialog.SceneObject.GetComponent<View>()!.IsVisible);
        Tap(t, Key.G);
        Assert.Equal(["screen G"], log);
    }

    private static void Tap(UiTestWorld t, Key key)
    {
        t.Input.SetKey(key, true);
        t.Input.SetKey(key, false);
        t.Step();
    }

    private sealed class KeyWatcher : Component
    {
        public Action? Seen;

        protected override void OnUpdate()
        {
            if (World.Input.WasKeyPressed(Key.Escape) || World.Input.WasKeyPressed(Key.G)) Seen?.Invoke();
        }
    }
}
