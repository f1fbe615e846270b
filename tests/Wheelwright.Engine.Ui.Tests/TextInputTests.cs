using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

public class TextInputTests
{
    private static (UiTestWorld World, InputField Field) Focused(string text = "")
    {
        var t = new UiTestWorld();
        var field = t.Canvas.InputField("Name").Place(AnchorPreset.TopLeft, new Vector2(400, 52));
        t.Step();
        field.Text = text;
        field.Focus();
        field.MoveCaret(text.Length, false);
        return (t, field);
    }

    [Fact]
    public void Typing_moves_the_caret_and_backspace_delete_and_arrows_edit_around_it()
    {
        var (t, field) = Focused();
        using var _ = t;
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        t.Type("Wheel");
        t.Type("s");
        Assert.Equal(("Wheels", 6), (field.Text, field.CaretPosition));
        t.Tap(Key.Left);
        t.Tap(Key.Left);
        t.Tap(Key.Backspace);
        Assert.Equal(("Whels", 3), (field.Text, field.CaretPosition));
        t.Tap(Key.Delete);
        Assert.Equal(("Whes", 3), (field.Text, field.CaretPosition));
        t.Tap(Key.Home);
        t.Type("4");
        t.Tap(Key.End);
        t.Tap(Key.Backspace);
        Assert.Equal("4Whe", field.Text);
        Assert.Equal(new[] { "Wheel", "Wheels", "Whels", "Whes", "4Whes", "4Whe" }, changes);
    }

    [Fact]
    public void A_masked_field_keeps_what_is_typed_but_never_hands_it_to_the_clipboard()
    {
        var (t, field) = Focused();
        using var _ = t;
        field.Masked = true;
        t.Ui.Clipboard.SetText("before");
        t.Type("secret-pass");
        t.Tap(Key.A, control: true);
        t.Tap(Key.C, control: true);
        t.Tap(Key.X, control: true);
        Assert.Equal(("secret-pass", "before"), (field.Text, t.Ui.Clipboard.GetText()));
        t.Step();
    }

    [Fact]
    public void Selection_replaces_cuts_copies_and_pastes_through_the_clipboard()
    {
        var (t, field) = Focused("big red car");
        using var _ = t;
        t.Tap(Key.Left, shift: true);
        t.Tap(Key.Left, shift: true);
        t.Tap(Key.Left, shift: true);
        Assert.Equal("car", field.SelectedText);
        t.Tap(Key.C, control: true);
        Assert.Equal("car", t.Ui.Clipboard.GetText());
        t.Type("van");
        Assert.Equal("big red van", field.Text);

        t.Tap(Key.A, control: true);
        t.Tap(Key.X, control: true);
        Assert.Equal(("", "big red van"), (field.Text, t.Ui.Clipboard.GetText()));
        t.Ui.Clipboard.SetText("line one\nline two");
        t.Tap(Key.V, control: true);
        Assert.Equal("line one line two", field.Text);

        field.CharacterLimit = 10;
        Assert.Equal("line one l", field.Text);
        t.Type("more");
        Assert.Equal("line one l", field.Text);
    }

    [Fact]
    public void Enter_submits_keys_do_not_leak_to_buttons_and_a_click_places_the_caret()
    {
        var (t, field) = Focused("abc");
        using var _ = t;
        string? submitted = null;
        field.Submitted += s => submitted = s;
        t.Tap(Key.Enter);
        Assert.Equal("abc", submitted);
        Assert.True(t.Ui.KeyboardCaptured);

        // Headless glyphs are 0.55 × 20 = 11 px wide and text starts 14 px in: x = 14 + 11 + 4 is nearest index 1.
        t.Click(new Vector2(29, 26));
        Assert.Equal(1, field.CaretPosition);
        t.Input.SetKey(Key.LeftShift, true);
        t.Click(new Vector2(14 + 33 + 2, 26));
        t.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("bc", field.SelectedText);

        t.Click(new Vector2(900, 600));
        Assert.Null(t.Ui.Focused);
        Assert.False(t.Ui.KeyboardCaptured);
    }
}
