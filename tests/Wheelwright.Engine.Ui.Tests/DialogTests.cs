using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

public class DialogTests
{
    private const string Name = "ConfirmationDialog";

    private static UiTestWorld WithDialog()
    {
        var t = new UiTestWorld();
        t.Ui.Popups.Register(Name, UiBuilder.DialogTemplate(Name, 2, "Exit", "Cancel"));
        return t;
    }

    [Fact]
    public void View_notifies_show_and_hide_in_order_over_a_fifth_of_a_second_even_with_the_clock_stopped()
    {
        using var t = new UiTestWorld();
        var view = t.Canvas.Panel().AsView(startVisible: false);
        var log = new List<string>();
        view.ShowStarted += () => { log.Add("show started"); t.World.Time.TimeScale = 0; };
        view.Shown += () => log.Add("shown");
        view.HideStarted += () => log.Add("hide started");
        view.Hidden += () => { log.Add("hidden"); t.World.Time.TimeScale = 1; };

        view.Show();
        Assert.Equal(new[] { "show started" }, log);
        int showFrames = t.StepUntil(() => view.IsShown);
        view.Hide();
        view.Hide();
        int hideFrames = t.StepUntil(() => view.State == ViewState.Hidden);

        Assert.Equal(new[] { "show started", "shown", "hide started", "hidden" }, log);
        Assert.InRange(showFrames, 12, 13);
        Assert.InRange(hideFrames, 12, 13);
        Assert.Equal(1, t.World.Time.TimeScale);
    }

    [Fact]
    public void Every_request_makes_a_fresh_popup_filled_in_order_and_a_button_runs_its_own_action()
    {
        using var t = WithDialog();
        var log = new List<string>();
        var first = t.Ui.Popups.Get(Name);
        var second = t.Ui.Popups.Get(Name);
        Assert.NotSame(first, second);
        Assert.NotSame(first.Labels[0], second.Labels[0]);
        Assert.Equal(ViewState.Hidden, first.State);
        first.SceneObject.Destroy();

        second.SetTexts("Exit the game?", "Are you sure you want to exit the game?");
        second.SetButtonActions(() => log.Add("confirm"), () => log.Add("cancel"));
        second.AddHiddenCallback(() => log.Add("hidden"));
        second.ButtonCaption(0)!.Text = "Leave";
        second.Show();
        t.StepUntil(() => second.IsShown);

        Assert.Equal(new[] { "Exit the game?", "Are you sure you want to exit the game?" }, second.Labels.Select(l => l.Text));
        Assert.Equal(new[] { "Leave", "Cancel" }, second.Buttons.Select(b => b.Caption!.Text));
        t.Click(second.Buttons[0].RectTransform.ScreenRect.Center);
        t.Click(second.Buttons[0].RectTransform.ScreenRect.Center);
        t.Step(20);

        Assert.Equal(new[] { "confirm", "hidden" }, log);
        Assert.False(second.Exists());
        Assert.Empty(t.Ui.Popups.Open);
        var third = t.Ui.Popups.Get(Name);
        Assert.Equal("Exit", third.ButtonCaption(0)!.Text);
        Assert.Throws<ArgumentException>("texts", () => third.SetTexts("a", "b", "c"));
        Assert.Throws<ArgumentException>("name", () => t.Ui.Popups.Get("NoSuchPopup"));
    }

    [Fact]
    public void Escape_closes_only_the_top_dialog_and_its_hidden_callback_runs_once()
    {
        using var t = WithDialog();
        var log = new List<string>();
        var below = t.Ui.Popups.Get(Name);
        below.AddHiddenCallback(() => log.Add("below hidden"));
        below.Show();
        var above = t.Ui.Popups.Get(Name);
        above.AddHiddenCallback(() => log.Add("above hidden"));
        above.Show();
        t.Step(15);
        Assert.True(above.SceneObject.GetComponent<Canvas>()!.SortingOrder > below.SceneObject.GetComponent<Canvas>()!.SortingOrder);

        t.Tap(Key.Escape);
        t.Step(15);
        Assert.Equal(new[] { "above hidden" }, log);
        Assert.True(below.IsShown);
        t.Tap(Key.Escape);
        t.Step(15);
        t.Tap(Key.Escape);
        Assert.Equal(new[] { "above hidden", "below hidden" }, log);
    }

    [Fact]
    public void Tab_cycles_the_top_dialog_only_enter_presses_and_space_toggles()
    {
        using var t = WithDialog();
        int saves = 0;
        var save = t.Canvas.Button("Save", () => saves++).Place(AnchorPreset.TopLeft, new Vector2(200, 50));
        var music = t.Canvas.Toggle("Music").Place(AnchorPreset.TopLeft, new Vector2(200, 40), new Vector2(0, 60));
        var volume = t.Canvas.Slider(0, 1, 0.5f).Place(AnchorPreset.TopLeft, new Vector2(200, 40), new Vector2(0, 110));
        t.Step();

        var order = new List<Selectable?>();
        for (int i = 0; i < 4; i++) { t.Tap(Key.Tab); order.Add(t.Ui.Focused); }
        Assert.Equal(new Selectable[] { save, music, volume, save }, order);
        Assert.True(t.Ui.FocusVisible);
        t.Tap(Key.Tab, shift: true);
        Assert.Same(volume, t.Ui.Focused);
        t.Tap(Key.Up);
        Assert.Equal((volume, 0.6f), (t.Ui.Focused, volume.Value));
        t.Tap(Key.Tab, shift: true);
        t.Tap(Key.Space);
        Assert.True(music.IsOn);
        t.Tap(Key.Tab, shift: true);
        t.Tap(Key.Enter);
        Assert.Equal(1, saves);

        int confirms = 0;
        var popup = t.Ui.Popups.Get(Name);
        popup.SetButtonActions(() => confirms++);
        popup.Show();
        t.StepUntil(() => popup.IsShown);
        t.Tap(Key.Enter);
        Assert.Equal(1, saves);
        var inDialog = new List<Selectable?>();
        for (int i = 0; i < 3; i++) { t.Tap(Key.Tab); inDialog.Add(t.Ui.Focused); }
        Assert.Equal(new Selectable?[] { popup.Buttons[1], popup.Buttons[0], popup.Buttons[1] }, inDialog);
        t.Tap(Key.Tab);
        t.Tap(Key.Enter);
        Assert.Equal((1, 1), (saves, confirms));
    }
}
