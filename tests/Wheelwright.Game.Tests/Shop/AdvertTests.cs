/*
 * Runs house adverts through AdsManager in a GameTestWorld that the tests step by hand, and checks
 * the overlay, the callbacks and their thread, the GameEvents and the log. Most tests start from
 * an AdvertRig, which installs the interface, shortens the AdvertService times and records
 * AdStarted and AdFinished in Events until it is disposed. A test then asks for an advert, steps
 * the world until an event or callback arrives, and asserts on what the game was left with. The
 * last two tests use HouseAdverts and AdvertOverlay directly and need no rig.
 */
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>The house adverts: shown over everything, answered on a worker thread and heard on the main thread.</summary>
public class AdvertTests
{
    /// <summary>
    /// Upper limit for a StepUntil wait. The rig's adverts load in 0.05 seconds and play for 1, so
    /// a passing test should come nowhere near it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const string Unit = GameUi.HouseAdvertUnitId;

    [Fact]
    public void An_advert_watched_to_its_end_blocks_the_game_while_it_plays_and_is_heard_on_the_main_thread()
    {
        using var t = new GameTestWorld();
        using var rig = AdvertRig.Start(t);
        var under = UiBuilder.Canvas(t.World.ActiveScene, "Level", 10);
        int pressedUnder = 0;
        var button = under.Button("Drive", () => pressedUnder++).Place(AnchorPreset.Center, new Vector2(200, 60));
        // Polls the world's input instead of listening to a widget, so it shows whether capturing
        // the keys also hides them from ordinary components.
        var watcher = t.World.CreateObject("Watcher").AddComponent<KeyWatcher>();
        int mainThread = Environment.CurrentManagedThreadId;
        int? heardOn = null;
        bool failed = false;

        // The callback writes "shown" into the same list as the game events, which lets one
        // assertion check the order across both. It also notes the thread it runs on, to compare
        // with the test's own.
        rig.Ads.ShowAd(() => { heardOn = Environment.CurrentManagedThreadId; rig.Events.Add("shown"); }, () => failed = true);
        t.StepUntil(() => rig.Events.Contains("started"), Patience);
        // Keep this reference: Service.Showing goes back to null after the advert, and the wait
        // for the overlay's removal below still needs the object.
        var overlay = rig.Service.Showing!;
        Assert.True(overlay.IsPlaying);
        Assert.Equal(0f, t.World.Time.TimeScale);
        Assert.True(UiSystem.For(t.World).Keys.IsCaptured);

        // The pointer and the keys reach nothing under the advert, and Esc does not skip before its time.
        t.Click(button);
        t.Tap(Key.Escape);
        t.Tap(Key.G);
        Assert.Equal(0, pressedUnder);
        Assert.Equal(0, watcher.Seen);
        Assert.True(overlay.IsPlaying);

        t.StepUntil(() => rig.Events.Contains("shown"), Patience);
        Assert.Equal(["started", "finished", "shown"], rig.Events);
        Assert.Equal(mainThread, heardOn);
        Assert.False(failed);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.False(UiSystem.For(t.World).Keys.IsCaptured);
        // The success callback may run before the overlay object is gone. Clicking earlier could
        // still hit the overlay and leave pressedUnder at 0.
        t.StepUntil(() => !overlay.Exists(), Patience);
        t.Click(button);
        Assert.Equal(1, pressedUnder);
        // Filtering on the unit id drops unrelated log lines, so the comparison fixes the exact
        // messages of one advert, their order and that none is repeated.
        Assert.Equal(
            ["Loading Ad: " + Unit, "AdsAdLoaded: " + Unit, "Showing Ad: " + Unit, "AdsShowStart: " + Unit, "AdsShowComplete: " + Unit],
            t.Lines.Lines.Select(l => l.Message).Where(m => m.Contains(": " + Unit, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_skip_ends_the_advert_at_once_and_counts_as_watched_only_for_the_plain_form()
    {
        using var t = new GameTestWorld();
        using var rig = AdvertRig.Start(t);
        var heard = new List<string>();

        rig.Ads.ShowRewardedAd(() => heard.Add("rewarded watched"), () => heard.Add("rewarded not watched"));
        t.StepUntil(() => rig.Service.Showing is { IsPlaying: true }, Patience);
        var overlay = rig.Service.Showing!;
        // Calls Skip directly, without the button or Esc, to show that the waiting time is
        // enforced by the overlay itself and not just by hiding the button.
        overlay.Skip();
        Assert.True(overlay.IsPlaying, "skipped before the skip button was up");
        Assert.False(overlay.skipButton!.SceneObject.ActiveSelf);
        t.StepUntil(() => overlay.skipButton.SceneObject.ActiveSelf, Patience);
        t.Click(overlay.skipButton);
        t.StepUntil(() => heard.Count > 0, Patience);
        Assert.Equal(["rewarded not watched"], heard);
        // A skipped advert still raises AdFinished, so listeners that paused something on
        // AdStarted get their matching end even when no reward is due.
        Assert.Equal(["started", "finished"], rig.Events);

        // Before a gallery load or after a publish a skip is as good as watching.
        t.StepUntil(() => rig.Service.Showing is null, Patience);
        // The previous wait for Showing to be null matters here: otherwise the CanSkip condition
        // below could be met by the first overlay, and Esc would go to the wrong advert.
        rig.Ads.ShowAd(() => heard.Add("shown"), () => heard.Add("failed"));
        t.StepUntil(() => rig.Service.Showing is { CanSkip: true }, Patience);
        t.Tap(Key.Escape);
        t.StepUntil(() => heard.Count > 1, Patience);
        Assert.Equal(["rewarded not watched", "shown"], heard);
        Assert.Equal(["started", "finished", "started", "finished"], rig.Events);
    }

    [Fact]
    public void In_a_level_the_games_own_cover_is_up_from_the_advert_start_to_its_end_as_the_game_hears_them()
    {
        using var t = new GameTestWorld();
        using var rig = AdvertRig.Start(t);
        var db = Car.GameContent.Open();
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        t.World.Assets = db;
        db.RegisterScenes(t.World);
        t.World.LoadSceneNow("TrainingGrounds");
        t.Step(3);
        var cover = UiManager.Instance()!.DisableUiOverlay!;
        Assert.False(cover.ActiveSelf);
        bool shown = false;
        // No failure callback is given. If the advert failed, shown would stay false and the test
        // would end in the time-out of a wait.
        rig.Ads.ShowAd(() => shown = true, null);
        t.StepUntil(() => rig.Events.Contains("started"), Patience);
        Assert.True(cover.ActiveSelf);
        t.StepUntil(() => shown, Patience);
        Assert.False(cover.ActiveSelf);
    }

    /// <summary>
    /// The cases of the theory below: NoFill sets failLoads on the service, ShowFails sets
    /// failShows, and NotStarted starts the rig with a game id other than the house one.
    /// </summary>
    public enum Failure { NoFill, ShowFails, NotStarted }

    [Theory]
    [InlineData(Failure.NoFill, "AdsFailedToLoad: " + Unit)]
    [InlineData(Failure.ShowFails, "AdsShowFailure: " + Unit + ". The advert could not be shown.")]
    [InlineData(Failure.NotStarted, "AdsFailedToLoad: " + Unit)]
    public void An_advert_that_cannot_load_or_show_runs_the_failure_on_the_main_thread_and_shows_nothing(Failure failure, string logged)
    {
        using var t = new GameTestWorld();
        using var rig = AdvertRig.Start(t, gameId: failure == Failure.NotStarted ? "" : GameUi.HouseAdvertGameId);
        // Both switches are set before the advert is requested, so the request made below meets
        // the failure.
        rig.Service.failLoads = failure == Failure.NoFill;
        rig.Service.failShows = failure == Failure.ShowFails;
        int mainThread = Environment.CurrentManagedThreadId;
        int? failedOn = null;
        bool shown = false;

        rig.Ads.ShowRewardedAd(() => shown = true, () => failedOn = Environment.CurrentManagedThreadId);
        t.StepUntil(() => failedOn is not null, Patience);
        // A few more frames give a late success callback, event or overlay the chance to appear
        // before the assertions that there was none.
        t.Step(5);
        Assert.Equal(mainThread, failedOn);
        Assert.False(shown);
        Assert.Empty(rig.Events);
        Assert.Null(rig.Service.Showing);
        Assert.Contains(t.Lines.Lines, l => l.Message == logged);
        // NoFill and NotStarted log the same load failure, so this extra line is what tells a
        // manager that never initialised from one without an advert.
        if (failure == Failure.NotStarted) Assert.Contains(t.Lines.Lines, l => l.Message == "AdsInitializationFailed");
    }

    [Fact]
    public void House_adverts_show_a_level_the_player_can_try_a_part_of_the_level_or_a_tip()
    {
        using var t = new GameTestWorld();
        var db = Car.GameContent.Open();
        t.World.Assets = db;
        var level = db.GetAsset<Wheelwright.Game.Levels.LevelData>("levels/TheCity");
        var part = ShopRig.Part("Beam2");

        var levelAdvert = HouseAdverts.LevelAdvert(t.World, level);
        Assert.Equal(HouseAdvertKind.Level, levelAdvert.Kind);
        Assert.Equal("Try " + level.levelTitle, levelAdvert.Headline);
        Assert.NotNull(levelAdvert.Picture);
        var partAdvert = HouseAdverts.PartAdvert(part);
        Assert.Equal("Build with the " + part.displayName, partAdvert.Headline);
        Assert.Same(part, partAdvert.Part);

        // With no level manager and no part catalogue only tips are left to show.
        var random = new Random(1);
        // The fixed seed repeats the same ten picks in each run, so a failure here can be
        // reproduced.
        for (int i = 0; i < 10; i++)
        {
            var advert = HouseAdverts.Pick(t.World, random);
            Assert.Equal(HouseAdvertKind.Tip, advert.Kind);
            Assert.Contains(advert.Headline, HouseAdverts.Tips);
        }
    }

    [Fact]
    public void The_text_of_an_advert_starts_under_the_last_line_of_its_headline()
    {
        using var t = new GameTestWorld();
        // Plays an advert on a fresh overlay and reads the position of its text straight away. No
        // frame runs in between, so Play itself must have laid out the headline and the text.
        float BodyTop(string headline)
        {
            var o = t.World.Instantiate(AdvertOverlay.CreateTemplate());
            var overlay = o.GetComponent<AdvertOverlay>()!;
            overlay.Play(new HouseAdvert(HouseAdvertKind.Tip, headline, "Try it in your next build."), 1f, 0.5f, _ => { });
            float top = overlay.body!.RectTransform.AnchoredPosition.Y;
            o.Destroy();
            return top;
        }

        float one = BodyTop("Short and sweet.");
        float two = BodyTop("Press M to build both sides of your car at once.");
        // The second headline wraps onto one more line than the first. Y grows downwards here, so
        // its text must start lower by one line height, the font size times the line spacing.
        Assert.Equal(UiTheme.Default.FontHeading * UiTheme.Default.LineSpacing, two - one, 0.01f);
        // Both overlays were destroyed in the middle of playing, so destroying one has to give
        // back the time scale and the keys just as a normal end does.
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.False(UiSystem.For(t.World).Keys.IsCaptured);
    }

    /// <summary>
    /// Counts the frames in which Esc or G went down; both in one frame count once.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public int Seen;

        protected override void OnUpdate()
        {
            if (World.Input.WasKeyPressed(Key.Escape) || World.Input.WasKeyPressed(Key.G)) Seen++;
        }
    }
}

/// <summary>The game's dialogs and adverts in a test world, with adverts that load at once and run one second.</summary>
internal sealed class AdvertRig : IDisposable
{
    /// <summary>
    /// The handlers are kept in fields because unsubscribing needs an equal delegate; a new lambda
    /// written in Dispose would not match and would remove nothing.
    /// </summary>
    private readonly Action _started;
    private readonly Action _finished;

    private AdvertRig(AdsManager ads)
    {
        Ads = ads;
        Service = ads.service!;
        // With these times an advert can be skipped from halfway through: before 0.5 seconds a
        // skip is refused, and from 0.5 to 1 second it ends the advert early.
        Service.loadSeconds = 0.05f;
        Service.advertSeconds = 1f;
        Service.skipAfterSeconds = 0.5f;
        _started = () => Events.Add("started");
        _finished = () => Events.Add("finished");
        GameEvents.AdStarted += _started;
        GameEvents.AdFinished += _finished;
    }

    public AdsManager Ads { get; }
    public AdvertService Service { get; }

    /// <summary>"started" and "finished" for each AdStarted and AdFinished, in order.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Installs the game's interface (adverts included) unless the world has it; another game id starts a manager of its own.</summary>
    public static AdvertRig Start(GameTestWorld t, string gameId = GameUi.HouseAdvertGameId)
    {
        MainThreadDispatcher.initDispatcher(false);
        GameUi.Install(t.World);
        var ads = t.World.FindFirst<AdsManager>()!;
        // The installed manager already carries the house id, so a different id needs a second
        // manager with its own service. Its ids, template and service are filled in before
        // AddToScene, so they are in place once the object joins the world.
        if (gameId != ads.androidGameId)
        {
            var o = new SceneObject("OtherAdverts");
            var service = o.AddComponent<AdvertService>();
            service.overlayTemplate = AdvertOverlay.CreateTemplate();
            var other = o.AddComponent<AdsManager>();
            other.androidGameId = other.iOSGameId = gameId;
            other.androidAdUnitId = other.iOsAdUnitId = GameUi.HouseAdvertUnitId;
            other.service = service;
            t.World.AddToScene(o);
            ads = other;
        }
        t.Step();
        return new AdvertRig(ads);
    }

    /// <summary>
    /// The events are static and outlive the world. Without this, a finished test's rig would stay
    /// referenced and go on recording the adverts of later tests.
    /// </summary>
    public void Dispose()
    {
        GameEvents.AdStarted -= _started;
        GameEvents.AdFinished -= _finished;
    }
}
