using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Audio;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class GlobalUiManagerTests
{
    private static GlobalUiManager Installed(GameTestWorld t)
    {
        var manager = GameUi.Install(t.World);
        t.Step();
        return manager;
    }

    [Theory]
    [InlineData("confirm button", 1, 0)]
    [InlineData("cancel button", 0, 1)]
    [InlineData("escape", 0, 1)]
    public void A_confirmation_runs_either_its_confirm_or_its_cancel_once_never_both(string closedBy, int confirms, int cancels)
    {
        using var t = new GameTestWorld();
        var manager = Installed(t);
        int confirmed = 0, cancelled = 0;
        var popup = manager.ShowConfirmationDialog("Are you sure you want to delete this model?", () => confirmed++, () => cancelled++, "Delete");
        t.StepUntil(() => popup.IsShown);

        switch (closedBy)
        {
            case "confirm button": t.Click(popup.Buttons[0]); t.Click(popup.Buttons[0]); break;
            case "cancel button": t.Click(popup.Buttons[1]); break;
            default: t.Tap(Key.Escape); t.Tap(Key.Escape); break;
        }
        t.Step(30);

        Assert.Equal((confirms, cancels), (confirmed, cancelled));
        Assert.False(popup.Exists());
        Assert.Empty(UiSystem.For(t.World).Popups.Open);
    }

    [Theory]
    [InlineData(null, "OK")]
    [InlineData("Delete", "Delete")]
    public void The_confirm_button_reads_the_given_caption_or_keeps_the_templates(string? caption, string expected)
    {
        using var t = new GameTestWorld();
        var manager = Installed(t);
        var popup = manager.ShowConfirmationDialog("Watch ad to get FREE coins?", () => { }, null, caption);
        var next = manager.ShowConfirmationDialog("Are you sure you want to load this model? It will replace your current model.", () => { });

        Assert.Equal("Watch ad to get FREE coins?", popup.Labels[0].Text);
        Assert.Equal(new[] { expected, "Cancel" }, popup.Buttons.Select(b => b.Caption!.Text));
        Assert.Equal("OK", next.ButtonCaption(0)!.Text);
    }

    [Fact]
    public void The_exit_signal_asks_once_and_the_keyboard_can_confirm_the_quit()
    {
        using var t = new GameTestWorld();
        var manager = Installed(t);
        t.World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation);
        t.World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation);
        var popups = UiSystem.For(t.World).Popups;
        var popup = Assert.Single(popups.Open);
        Assert.Equal("Are you sure you want to exit the game?", popup.Labels[0].Text);
        Assert.Equal("Exit", popup.ButtonCaption(0)!.Text);
        t.StepUntil(() => popup.IsShown);

        t.Tap(Key.Tab);
        t.Tap(Key.Tab);
        Assert.Same(popup.Buttons[0], UiSystem.For(t.World).Focused);
        Assert.False(t.World.QuitRequested);
        t.Tap(Key.Enter);
        Assert.True(t.World.QuitRequested);

        manager.SceneObject.Destroy();
        Assert.Equal(0, t.World.Signals.ReceiverCount(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation));
    }

    [Fact]
    public void An_information_message_has_one_ok_button_that_closes_it()
    {
        using var t = new GameTestWorld();
        var manager = Installed(t);
        var popup = manager.ShowInformationDialog("Failed to load player data. Please check your internet connection.");
        t.StepUntil(() => popup.IsShown);
        Assert.Equal("Failed to load player data. Please check your internet connection.", popup.Labels[0].Text);
        Assert.Equal("OK", Assert.Single(popup.Buttons).Caption!.Text);

        t.Click(popup.Buttons[0]);
        t.Step(30);
        Assert.False(popup.Exists());
    }

    [Fact]
    public void An_information_message_already_on_screen_is_not_shown_twice_but_a_different_one_is()
    {
        using var t = new GameTestWorld();
        var manager = Installed(t);
        const string offline = "Failed to load player data. Please check your internet connection.";
        var first = manager.ShowInformationDialog(offline);
        var again = manager.ShowInformationDialog(offline);
        t.StepUntil(() => first.IsShown);
        var later = manager.ShowInformationDialog(offline);
        var other = manager.ShowInformationDialog("Purchase failed.");
        t.Step(30);

        Assert.Same(first, again);
        Assert.Same(first, later);
        Assert.NotSame(first, other);
        Assert.Equal(2, UiSystem.For(t.World).Popups.Open.Count(p => p.PopupName == GlobalUiManager.InformationDialog));

        t.Click(other.Buttons[0]);
        t.Step(30);
        t.Click(first.Buttons[0]);
        t.Step(30);
        Assert.False(first.Exists());
        var next = manager.ShowInformationDialog(offline);
        Assert.NotSame(first, next);
    }

    [Fact]
    public void Install_once_gives_a_persistent_manager_with_top_bar_coins_chime_and_music()
    {
        using var t = new GameTestWorld();
        var manager = Installed(t);
        Assert.Same(manager, GameUi.Install(t.World));
        t.World.RegisterScene("Next", _ => { });
        t.World.LoadScene("Next");
        t.Step(2);
        Assert.True(manager.Exists());

        Assert.False(manager.topBarPanel!.IsVisible);
        manager.ShowTopBarPanel();
        t.StepUntil(() => manager.topBarPanel.IsShown);
        manager.HideTopBarPanel();
        t.StepUntil(() => !manager.topBarPanel.IsVisible);

        manager.PlayCoinsSound();
        Assert.Equal(new[] { GameSounds.Coins }, manager.coinsSound!.PendingOneShots);
        Assert.Equal("UIVolume", manager.coinsSound.MixerParameter);
        var music = manager.GetComponentsInHierarchy<AudioSource>().Single(s => s.Loop);
        Assert.Equal(("MusicVolume", true, GameSounds.Music), (music.MixerParameter, music.IsPlaying, music.Clip));
    }
}
