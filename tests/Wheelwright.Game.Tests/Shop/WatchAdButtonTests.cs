/*
 * Tests the button that gives ten coins for a watched advert and then stays off for ten minutes.
 * TopBarButton starts the adverts, shows the bar and puts the button on a clock the test moves by
 * hand; Watch presses it and accepts the question. The end of the wait is kept in the shared
 * preferences, which is how it lasts over a restart. The tests check that the wait begins when
 * coins are credited and not after a skipped advert or a failed call.
 */
using Microsoft.Extensions.Time.Testing;
using Wheelwright.Cloud;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>The free-coins button in the top bar, played as a player does, against the real backend.</summary>
public class WatchAdButtonTests
{
    private static readonly TimeSpan Patience = ShopRig.Patience;

    /// <summary>
    /// The waiting time adds up over both starts: 9 minutes in the first, then 59 seconds and 1
    /// second in the second, which makes exactly ten.
    /// </summary>
    [Fact]
    public void A_watched_advert_credits_ten_coins_once_and_the_button_stays_off_for_its_wait_across_a_restart()
    {
        // Starts at the real present because, after the restart, the button first reads the saved
        // end on its own clock. An end far from the real time would be cut or already over.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        PreferencesStore prefs;
        using (var rig = ShopRig.Start(coins: 0))
        {
            var (button, ads) = TopBarButton(rig, clock);
            Watch(rig, button);
            rig.T.StepUntil(() => rig.Cloud.Coins == 10, Patience);
            // Extra time in which a second credit would show up as 20 coins, another signal or
            // another request.
            rig.T.StepFor(TimeSpan.FromMilliseconds(300));

            Assert.Equal((10, 1, 10), (rig.Cloud.Coins, rig.CoinsChanges, rig.Held("coins")));
            Assert.Equal(1, rig.Backend.Requests.CountOf("/AddInventoryItems"));
            Assert.False(button.IsAvailable);
            Assert.False(button.GetComponent<Button>()!.Interactable);
            // The button is disabled at once but takes some time to hide, hence the wait.
            rig.T.StepUntil(() => !button.GetComponent<View>()!.IsVisible, Patience);
            Assert.Equal(clock.GetUtcNow() + TimeSpan.FromMinutes(10), button.CoolDownEnd);

            // Pressed during its wait (by a script, since it is hidden) the button asks nothing.
            button.WatchAddForCoins();
            rig.T.Step(5);
            Assert.DoesNotContain(GlobalUiManager.ConfirmationDialog, rig.OpenPopups());
            clock.Advance(TimeSpan.FromMinutes(9));
            rig.T.Step(2);
            Assert.False(button.IsAvailable);
            // Keeps hold of the store before the rig is disposed, so that the second start can be
            // given the same saved values.
            prefs = PreferencesStore.Shared;
        }

        // The next start reads the wait from the preferences: still off until the ten minutes are over.
        using var t = new GameTestWorld();
        // Put back before the adverts start and the button is looked up, since the button takes
        // its wait from the store when it starts.
        PreferencesStore.Shared = prefs;
        using var adverts = AdvertRig.Start(t);
        var again = t.World.FindFirst<WatchAdButton>()!;
        Assert.False(again.IsAvailable);
        again.clock = clock;
        clock.Advance(TimeSpan.FromSeconds(59));
        t.Step(2);
        Assert.False(again.IsAvailable);
        // The wait is over at its end time itself, not a moment after it. The saved key is then
        // removed, so a later start finds no wait.
        clock.Advance(TimeSpan.FromSeconds(1));
        t.Step(2);
        Assert.True(again.IsAvailable);
        Assert.True(again.GetComponent<Button>()!.Interactable);
        Assert.False(PreferencesStore.Shared.HasKey(WatchAdButton.CoolDownEndKey));
    }

    /// <summary>
    /// A skipped advert must leave no trace: no coins, no request to the backend and no saved wait.
    /// </summary>
    [Fact]
    public void A_skipped_advert_credits_nothing_and_leaves_the_button_available()
    {
        using var rig = ShopRig.Start(coins: 0);
        var (button, ads) = TopBarButton(rig, new FakeTimeProvider(DateTimeOffset.UtcNow));
        Watch(rig, button);
        // The skip button cannot be used from the first moment, so the test waits until the advert
        // allows it.
        rig.T.StepUntil(() => ads.Service.Showing is { CanSkip: true }, Patience);
        rig.T.Click(ads.Service.Showing!.skipButton!);
        rig.T.StepUntil(() => ads.Events.Count == 2, Patience);
        // Time for a credit sent by mistake to reach the backend and be counted.
        rig.T.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal((0, 0), (rig.Cloud.Coins, rig.Backend.Requests.CountOf("/AddInventoryItems")));
        Assert.True(button.IsAvailable);
        Assert.False(PreferencesStore.Shared.HasKey(WatchAdButton.CoolDownEndKey));
        Assert.Empty(rig.OpenPopups());
    }

    /// <summary>
    /// Covers two ways of having no backend: one lost after a good login, and one that was not
    /// there at login. Both must end in the same message.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_backend_down_a_watched_advert_says_the_coins_could_not_be_added_and_changes_nothing(bool loggedInFirst)
    {
        using var backend = loggedInFirst ? CloudTestBackend.Start() : CloudTestBackend.Offline();
        using var rig = ShopRig.Start(coins: 0, backend, logIn: loggedInFirst);
        var (button, _) = TopBarButton(rig, new FakeTimeProvider(DateTimeOffset.UtcNow));
        if (loggedInFirst) ShopRig.GoOffline();
        Watch(rig, button);
        var info = rig.Shown(GlobalUiManager.InformationDialog);

        Assert.Equal(CloudManager.AddCoinsFailedText, info.Labels[0].Text);
        Assert.Equal((0, 0), (rig.Cloud.Coins, rig.CoinsChanges));
        // The wait depends on the credit, not on the advert having been watched, so a failed
        // credit leaves the button ready.
        Assert.True(button.IsAvailable);
        Assert.False(PreferencesStore.Shared.HasKey(WatchAdButton.CoolDownEndKey));

        // The game plays on: the button asks again.
        rig.Click(info, "OK");
        // The message has to be gone before the button is pressed again; the question that then
        // opens shows that no wait was started.
        rig.T.StepUntil(() => rig.OpenPopups().Count == 0, Patience);
        rig.Click(button.GetComponent<Button>()!);
        rig.Shown(GlobalUiManager.ConfirmationDialog);
    }

    /// <summary>
    /// Text that is not a time is dropped with a warning and the button is available. An end in the
    /// year 2999 is cut to ten minutes from now, so the button cannot be locked for centuries.
    /// </summary>
    [Theory]
    [InlineData("not a time", false)]
    [InlineData("2999-01-01T00:00:00.0000000Z", true)]
    public void A_saved_wait_that_cannot_be_right_is_dropped_or_cut_to_one_wait(string saved, bool coolingDown)
    {
        using var t = new GameTestWorld();
        PreferencesStore.Shared.SetString(WatchAdButton.CoolDownEndKey, saved);
        // Taken before the button starts, while the upper bound is taken after it, so the new end
        // must lie between the two whatever time the start takes.
        var before = DateTimeOffset.UtcNow;
        using var adverts = AdvertRig.Start(t);
        var button = t.World.FindFirst<WatchAdButton>()!;

        Assert.Equal(!coolingDown, button.IsAvailable);
        if (coolingDown) Assert.InRange(button.CoolDownEnd!.Value, before.AddMinutes(10), DateTimeOffset.UtcNow.AddMinutes(10));
        else Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not a time", StringComparison.Ordinal));
    }

    /// <summary>The top bar shown, its free-coins button on the test's clock, and quick adverts.</summary>
    private static (WatchAdButton Button, AdvertRig Ads) TopBarButton(ShopRig rig, FakeTimeProvider clock)
    {
        var ads = AdvertRig.Start(rig.T);
        GlobalUiManager.Instance!.ShowTopBarPanel();
        var button = rig.T.World.FindFirst<WatchAdButton>()!;
        // Set before the world is stepped again, so that the steps waiting for the bar already run
        // on the test's time.
        button.clock = clock;
        rig.T.StepUntil(() => GlobalUiManager.Instance.topBarPanel!.IsShown, Patience);
        return (button, ads);
    }

    /// <summary>Presses the button and says yes to the question.</summary>
    private static void Watch(ShopRig rig, WatchAdButton button)
    {
        // Returns once the question is accepted, without waiting for the advert; the callers wait
        // for the outcome they expect.
        rig.Click(button.GetComponent<Button>()!);
        var question = rig.Shown(GlobalUiManager.ConfirmationDialog);
        Assert.Equal(WatchAdButton.ConfirmText, question.Labels[0].Text);
        rig.Click(question, "OK");
    }
}
