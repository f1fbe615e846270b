using System.Text.Json;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Ui;

namespace Wheelwright.Tests;

public class PlayReportTests
{
    [Fact]
    public void Against_a_closed_port_the_start_goes_on_to_the_menu_with_one_message_and_the_report_tells_it()
    {
        var data = Cli.TempPath("data");
        try
        {
            // Enough frames for the refused login to come back (it takes no network time, only the client's start).
            var (code, output, error) = Cli.Run("--headless", "--frames", "3000", "--data", data, "--cloud", "http://127.0.0.1:1");
            Assert.Equal((0, ""), (code, error));
            var report = JsonDocument.Parse(output).RootElement;
            Assert.Equal(3000, report.GetProperty("frames").GetInt32());

            var cloud = report.GetProperty("cloud");
            Assert.False(cloud.GetProperty("loggedIn").GetBoolean());
            Assert.False(cloud.GetProperty("playerDataLoaded").GetBoolean());
            Assert.Equal(JsonValueKind.Null, cloud.GetProperty("displayName").ValueKind);
            Assert.Equal(JsonValueKind.Null, cloud.GetProperty("ownedParts").ValueKind);

            var dialog = Assert.Single(report.GetProperty("dialogs").EnumerateArray());
            Assert.Equal(GlobalUiManager.InformationDialog, dialog.GetProperty("name").GetString());
            Assert.Equal(CloudManager.LoadPlayerDataErrorText, dialog.GetProperty("text").GetString());

            // The menu came up on the frame after the title, whatever the backend did.
            var startup = report.GetProperty("startup");
            Assert.Equal("Menu", startup.GetProperty("interactiveScene").GetString());
            Assert.Equal(2, startup.GetProperty("interactiveFrame").GetInt32());
            Assert.True(startup.GetProperty("interactiveMs").GetDouble() > 0);
            Assert.Equal(JsonValueKind.Null, startup.GetProperty("backendReadyMs").ValueKind);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(data)!, recursive: true);
        }
    }
}
