using Wheelwright.Game.Cloud;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class DeviceIdentifierTests
{
    [Fact]
    public void The_install_id_is_made_once_kept_in_the_data_folder_and_a_spoiled_file_is_replaced()
    {
        using var t = new GameTestWorld();
        var folder = Directory.CreateTempSubdirectory("wheelwright-id-").FullName;
        try
        {
            DeviceIdentifier.Folder = folder;
            var id = DeviceIdentifier.Get();
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.DoesNotContain(Environment.UserName.ToLowerInvariant(), id);
            DeviceIdentifier.Folder = folder; // a new run of the same install
            Assert.Equal(id, DeviceIdentifier.Get());
            Assert.False(File.Exists(Path.Combine(folder, DeviceIdentifier.FileName + ".tmp")));

            File.WriteAllText(Path.Combine(folder, DeviceIdentifier.FileName), "' or 1=1 --");
            DeviceIdentifier.Folder = folder;
            var replaced = DeviceIdentifier.Get();
            Assert.NotEqual(id, replaced);
            Assert.Equal(replaced, File.ReadAllText(Path.Combine(folder, DeviceIdentifier.FileName)));

            DeviceIdentifier.Folder = Directory.CreateTempSubdirectory("wheelwright-id-").FullName;
            Assert.NotEqual(replaced, DeviceIdentifier.Get()); // another install, another player
        }
        finally
        {
            DeviceIdentifier.Folder = null;
            Directory.Delete(folder, true);
        }
    }
}
