using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Settings;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class NameInputTests
{
    [Fact]
    public async Task Refused_names_say_why_and_keep_the_popup_open_until_the_backend_takes_one()
    {
        var folder = Directory.CreateTempSubdirectory("ww-names").FullName;
        await using var backend = await EmbeddedBackend.StartAsync(folder);
        var other = await backend.LoginAsync("other-install");
        Assert.True((await other.UpdateUserTitleDisplayNameAsync(new UpdateUserTitleDisplayNameRequest("Happy Otter"))).IsSuccess);

        using var t = new GameTestWorld();
        MainThreadDispatcher.initDispatcher(false);
        var names = await Names.LoggedInAsync(t, backend);
        var manager = GameUi.Install(t.World);
        var row = t.World.CreateObject("Row").AddComponent<PlayerNameSettings>();
        row.PlayerNameText = row.SceneObject.AddComponent<Label>();
        t.Step();
        Assert.Equal(PlayerNameSettings.NoName, row.PlayerNameText.Text);

        var accepted = new List<string>();
        var popup = manager.ShowNameInput(accepted.Add);
        t.StepUntil(() => popup.IsShown);
        var input = popup.GetComponent<NameInputPopup>()!;

        foreach (var (typed, message) in new[] { ("happy otter", GlobalUiManager.NameTakenMessage), ("x", GlobalUiManager.InvalidNameMessage) })
        {
            input.nameInput!.Text = typed;
            t.Click(popup.Buttons[0]);
            t.StepUntil(() => input.errorText!.SceneObject.ActiveSelf);
            Assert.Equal(message, input.errorText!.Text);
            Assert.True(popup.IsShown);
            Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Information && l.Message == message);
        }

        t.Click(popup.ButtonNamed("Random"));
        var suggested = input.GetName();
        Assert.Matches("^[A-Z][a-z-]+ [A-Z][a-z-]+$", suggested);
        t.Click(popup.Buttons[0]);
        Assert.False(input.errorText!.SceneObject.ActiveSelf);
        t.StepUntil(() => !popup.Exists());

        Assert.Equal([suggested], accepted);
        Assert.Equal(suggested, row.PlayerNameText.Text);
        Assert.Equal(suggested, names.PlayerName);
    }

    [Fact]
    public async Task A_dead_backend_shows_the_connection_message_and_logs_the_error()
    {
        var folder = Directory.CreateTempSubdirectory("ww-names").FullName;
        var backend = await EmbeddedBackend.StartAsync(folder);
        using var t = new GameTestWorld();
        MainThreadDispatcher.initDispatcher(false);
        await Names.LoggedInAsync(t, backend);
        await backend.DisposeAsync();
        var manager = GameUi.Install(t.World);
        t.Step();

        bool called = false;
        var popup = manager.ShowNameInput(_ => called = true);
        t.StepUntil(() => popup.IsShown);
        var input = popup.GetComponent<NameInputPopup>()!;
        input.nameInput!.Text = "Brave Fox";
        t.Click(popup.Buttons[0]);
        t.StepUntil(() => input.errorText!.SceneObject.ActiveSelf);
        Assert.Equal(GlobalUiManager.NameConnectionErrorMessage, input.errorText!.Text);
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed to update player name. ", StringComparison.Ordinal));

        t.Click(popup.Buttons[1]);
        t.StepUntil(() => !popup.Exists());
        Assert.False(called);
    }

    /// <summary>What the cloud manager gives the popup: the name service over a real logged-in client.</summary>
    private sealed class Names : Component, IPlayerNameService
    {
        private CloudClient? _client;

        public string? PlayerName { get; private set; }

        public static async Task<Names> LoggedInAsync(GameTestWorld t, EmbeddedBackend backend)
        {
            var names = t.World.CreateObject("Cloud").AddComponent<Names>();
            names._client = await backend.LoginAsync("player-install", MainThreadDispatcher.executeInUpdate);
            return names;
        }

        public void UpdatePlayerDisplayName(string newDisplayName, Action<LoginResult> userAction, Action<CloudError>? errorCallback) =>
            _client!.Call(_client.UpdateUserTitleDisplayNameAsync(new UpdateUserTitleDisplayNameRequest(newDisplayName)), _ =>
            {
                PlayerName = newDisplayName;
                World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged);
                userAction(null!);
            }, errorCallback);
    }
}
