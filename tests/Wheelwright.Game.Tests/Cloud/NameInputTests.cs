using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>A player without a name is asked for one at start; the popup says why a name was refused.</summary>
public class NameInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static Popup? NamePopup(GameTestWorld t) =>
        UiSystem.For(t.World).Popups.Open.FirstOrDefault(p => p.PopupName == GlobalUiManager.NameInputPopupName && p.Exists());

    [Fact]
    public void A_new_player_is_asked_for_a_name_refusals_are_told_in_the_popup_and_a_taken_name_ends_the_wait()
    {
        using var backend = CloudTestBackend.Start();
        // Someone else already races as "Racer".
        var other = new Wheelwright.Cloud.CloudClient(new HttpClient { BaseAddress = backend.Url });
        Assert.True(CloudTestBackend.Wait(other.LoginWithCustomIdAsync(new("someone-else", true))).IsSuccess);
        Assert.True(CloudTestBackend.Wait(other.UpdateUserTitleDisplayNameAsync(new("Racer"))).IsSuccess);

        using var t = new GameTestWorld();
        t.World.Assets = Car.GameContent.Open();
        var cloud = t.CloudWorld();
        int nameChanges = 0;
        t.World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged, _ => nameChanges++);
        bool ran = false;
        cloud.DoNamedUserAction(_ => ran = true, null);
        t.StepUntil(() => NamePopup(t) is { IsShown: true }, Patience);
        var popup = NamePopup(t)!;
        var form = popup.Transform.Root.SceneObject.GetComponent<NameInputPopup>()!;
        Assert.False(ran);

        foreach (var (name, message) in new[] { ("Racer", GlobalUiManager.NameTakenText), ("x", GlobalUiManager.InvalidNameText) })
        {
            form.nameInput!.Text = name;
            t.Click(popup.Buttons[0]);
            t.StepUntil(() => form.errorText!.SceneObject.ActiveSelf, Patience);
            Assert.Equal(message, form.errorText!.Text);
            Assert.True(popup.IsShown);
            Assert.False(ran);
        }

        // The random name fills the field with an adjective and a noun from the shipped lists; it is taken.
        t.Click(popup.ButtonNamed(GameDialogs.RandomNameCaption));
        var picked = form.nameInput!.Text;
        Assert.Matches("^[A-Z][a-z]+ [A-Z][a-z]+$", picked);
        t.Click(popup.Buttons[0]);
        t.StepUntil(() => ran, Patience);
        t.Step(30);
        Assert.False(popup.Exists());
        Assert.Equal(picked, cloud.PlayerName);
        Assert.Equal(1, nameChanges);
        Assert.Equal(picked, NameRow(t).PlayerNameText!.Text);
        Assert.False(CloudManagerNeedsName(cloud));

        // Once named, a named action runs at once.
        bool again = false;
        cloud.DoNamedUserAction(_ => again = true, null);
        Assert.True(again);
    }

    [Fact]
    public void Closing_the_popup_leaves_the_action_waiting_and_an_unreachable_backend_is_told_as_a_connection_error()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        bool ran = false;
        cloud.DoNamedUserAction(_ => ran = true, null);
        t.StepUntil(() => NamePopup(t) is { IsShown: true }, Patience);
        var popup = NamePopup(t)!;
        t.Click(popup.Buttons[1]);
        t.Step(30);
        Assert.False(popup.Exists());
        Assert.False(ran);

        // The settings row has no name to show yet and opens the same popup.
        var manager = GlobalUiManager.Instance!;
        manager.ShowSettings();
        t.StepUntil(() => manager.settingsScreen!.IsShown);
        Assert.Equal("", NameRow(t).PlayerNameText!.Text);
        t.Click(manager.settingsScreen!.ButtonNamed(SettingsScreen.ChangeNameCaption));
        t.StepUntil(() => NamePopup(t) is { IsShown: true }, Patience);
        t.Click(NamePopup(t)!.Buttons[1]);
        t.Step(30);

        CloudConnection_Offline();
        var second = GlobalUiManager.Instance!.ShowNameInput(null);
        t.StepUntil(() => second.IsShown, Patience);
        var form = second.Transform.Root.SceneObject.GetComponent<NameInputPopup>()!;
        form.nameInput!.Text = "Wheeler";
        t.Click(second.Buttons[0]);
        t.StepUntil(() => form.errorText!.SceneObject.ActiveSelf, Patience);
        Assert.Equal(GlobalUiManager.NameConnectionErrorText, form.errorText!.Text);
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed to update player name. ", StringComparison.Ordinal));
    }

    private static Wheelwright.Game.Settings.PlayerNameSettings NameRow(GameTestWorld t) =>
        GlobalUiManager.Instance!.settingsScreen!.GetComponentsInHierarchy<Wheelwright.Game.Settings.PlayerNameSettings>().Single();

    private static bool CloudManagerNeedsName(Wheelwright.Game.Cloud.CloudManager cloud) =>
        Wheelwright.Game.Cloud.CloudManager.NeedDisplayNameChange(cloud.LoginResult);

    private static void CloudConnection_Offline() =>
        Wheelwright.Game.Cloud.CloudConnection.Current = new Wheelwright.Game.Cloud.CloudConnection(Task.FromResult(
            Wheelwright.Game.Cloud.CloudConnection.CreateClient(new Uri("http://127.0.0.1:1"), TimeSpan.FromSeconds(5))));
}
