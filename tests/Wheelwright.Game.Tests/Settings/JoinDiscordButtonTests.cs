using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Settings;
using Wheelwright.Game.Tests.Car;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Settings;

public class JoinDiscordButtonTests
{
    private const string AuthoredLink = "https://chat.example.org/wheelwright";

    /// <summary>
    /// Records the links it is handed, as the system browser would get them; refuses all when told to, or gives up
    /// on them later from a thread of its own, as a system opener with no browser set up does.
    /// </summary>
    private sealed class FakeLinkOpener(bool works = true, bool givesUpLater = false) : ILinkOpener
    {
        public List<Uri> Opened { get; } = new();

        public bool TryOpen(Uri link, out string? failure, Action<string>? lateFailure = null)
        {
            Opened.Add(link);
            failure = works ? null : "no browser here";
            if (works && givesUpLater) new Thread(() => lateFailure?.Invoke("no browser here")).Start();
            return works;
        }
    }

    /// <summary>The game's settings screen over the shipped content, with the stored switches of a previous run.</summary>
    private static (GlobalUiManager Manager, View Screen) OpenSettings(GameTestWorld t, string? storedSettings = null, string link = AuthoredLink)
    {
        if (storedSettings is not null) PreferencesStore.Shared.SetString(RemoteGameSettings.LocalKeyName, storedSettings);
        t.World.Assets = GameContent.Open();
        // The shipped content carries no link until the game has a chat group of its own.
        t.World.Assets.GetAsset<RemoteGameSettings>(RemoteGameSettings.AssetPath)!.discordInviteLink = link;
        Game.Core.MainThreadDispatcher.initDispatcher(false);
        var manager = GameUi.Install(t.World);
        t.Step();
        manager.ShowSettings();
        t.StepUntil(() => manager.settingsScreen!.IsShown);
        return (manager, manager.settingsScreen!);
    }

    // The search in the hierarchy passes only through active objects, so a hidden button is not found.
    private static bool Visible(View screen) => screen.GetComponentsInHierarchy<Button>().Any(b => b.Caption?.Text == SettingsScreen.JoinDiscordCaption);

    [Fact]
    public void Without_an_authored_link_the_button_stays_hidden_whatever_the_switch_says()
    {
        using var t = new GameTestWorld();
        t.World.LinkOpener = new FakeLinkOpener();
        var (_, screen) = OpenSettings(t, link: "");
        Assert.False(Visible(screen));
    }

    [Fact]
    public void The_button_hands_the_authored_link_to_the_open_link_service_once_a_click()
    {
        using var t = new GameTestWorld();
        var opener = new FakeLinkOpener();
        t.World.LinkOpener = opener;
        var (_, screen) = OpenSettings(t);
        Assert.True(Visible(screen));

        var join = screen.ButtonNamed(SettingsScreen.JoinDiscordCaption);
        t.Click(join);
        Assert.Equal(AuthoredLink, Assert.Single(opener.Opened).AbsoluteUri);
        Assert.Empty(UiSystem.For(t.World).Popups.Open);

        // The keyboard reaches it too.
        var ui = UiSystem.For(t.World);
        Assert.Contains(join, ui.FocusScope());
        while (!ReferenceEquals(ui.Focused, join)) t.Tap(Key.Tab);
        t.Tap(Key.Enter);
        Assert.Equal(2, opener.Opened.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_the_system_cannot_open_is_shown_and_put_on_the_clipboard(bool givesUpLater)
    {
        using var t = new GameTestWorld();
        t.World.LinkOpener = new FakeLinkOpener(works: givesUpLater, givesUpLater: givesUpLater);
        var (_, screen) = OpenSettings(t);
        t.Click(screen.ButtonNamed(SettingsScreen.JoinDiscordCaption));
        t.StepUntil(() => UiSystem.For(t.World).Popups.Open.Count > 0, TimeSpan.FromSeconds(10));

        var dialog = Assert.Single(UiSystem.For(t.World).Popups.Open);
        Assert.Equal(JoinDiscordButton.OpenFailedText + AuthoredLink, dialog.Labels[0].Text);
        Assert.Equal(AuthoredLink, UiSystem.For(t.World).Clipboard.GetText());
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no browser here", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_without_a_window_opens_nothing_and_says_so()
    {
        using var t = new GameTestWorld();
        Assert.IsType<NoLinkOpener>(t.World.LinkOpener);
        var (_, screen) = OpenSettings(t);
        t.Click(screen.ButtonNamed(SettingsScreen.JoinDiscordCaption));
        Assert.Single(UiSystem.For(t.World).Popups.Open);
    }

    [Fact]
    public void Switched_off_by_a_previous_run_it_is_hidden_at_start_and_shows_when_the_backend_switches_it_on()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var (manager, screen) = OpenSettings(t, "{\"showAdOnLoadGalleryModel\":\"True\",\"showAdOnPublishGalleryModel\":\"False\",\"showJoinDiscord\":\"False\"}");
        Assert.False(Visible(screen));

        // The cloud manager shares the settings the screen reads, as the start scene wires them.
        var cloud = t.CloudWorld();
        cloud.gameSettings = t.World.Assets!.GetAsset<RemoteGameSettings>(RemoteGameSettings.AssetPath);
        bool done = false;
        cloud.Login(_ => done = true, null);
        t.StepUntil(() => done, TimeSpan.FromSeconds(20));
        Assert.True(Visible(screen)); // "True" in the seed's title data
        Assert.Contains("\"showJoinDiscord\":\"True\"", PreferencesStore.Shared.GetString(RemoteGameSettings.LocalKeyName));
    }

    [Fact]
    public void Switched_off_by_the_backend_it_hides_at_once_and_stays_hidden_at_the_next_start_before_any_reply()
    {
        string stored;
        using (var backend = CloudTestBackend.Start(titleData: new Dictionary<string, string> { [GameSettings.SettingNameShowJoinDiscord] = "false" }))
        using (var t = new GameTestWorld())
        {
            var (_, screen) = OpenSettings(t);
            Assert.True(Visible(screen)); // the defaults, before anything was stored
            var cloud = t.CloudWorld();
            cloud.gameSettings = t.World.Assets!.GetAsset<RemoteGameSettings>(RemoteGameSettings.AssetPath);
            bool done = false;
            cloud.Login(_ => done = true, null);
            t.StepUntil(() => !Visible(screen), TimeSpan.FromSeconds(20));
            t.StepUntil(() => done, TimeSpan.FromSeconds(20));
            stored = PreferencesStore.Shared.GetString(RemoteGameSettings.LocalKeyName);
        }

        // The next start has no backend yet: the stored copy decides.
        using var next = new GameTestWorld();
        var (_, again) = OpenSettings(next, stored);
        Assert.False(Visible(again));
    }

    [Theory]
    [InlineData("https://chat.example.org/wheelwright", true)]
    [InlineData("http://chat.example.org/join?a=1&b=2", true)]
    [InlineData("", false)]
    [InlineData("chat.example.org/wheelwright", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://files.example.org/", false)]
    [InlineData("--help", false)]
    [InlineData("steam://run/1", false)]
    public void Only_a_web_link_shows_the_button_and_reaches_the_service(string link, bool shown)
    {
        using var t = new GameTestWorld();
        var opener = new FakeLinkOpener();
        t.World.LinkOpener = opener;
        var settings = new RemoteGameSettings { showJoinDiscord = true, discordInviteLink = link };
        var o = t.World.CreateObject("Invite");
        var button = o.AddComponent<JoinDiscordButton>();
        button.gameSettings = settings;
        button.UpdateFromSettings();
        Assert.Equal(shown, o.ActiveSelf);

        button.OpenDiscordLink();
        Assert.Equal(shown ? 1 : 0, opener.Opened.Count);
    }
}
