using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class TitleDataTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Title_data_is_seeded_once_read_whole_or_by_key_and_set_by_administrators(string backend)
    {
        var seed = Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(seed)!);
        await File.WriteAllTextAsync(seed, """
            {"titleData": {"showAdOnLoadGalleryModel": "True", "showAdOnPublishGalleryModel": "False", "showJoinDiscord": "True"},
             "catalog": []}
            """);
        try
        {
            await using var server = await TestServer.StartAsync(backend, s => s.SeedFile = seed);
            var (client, _) = await server.NewPlayerAsync();
            var all = Ok(await client.GetTitleDataAsync(new())).Data;
            Assert.Equal(["showAdOnLoadGalleryModel", "showAdOnPublishGalleryModel", "showJoinDiscord"], all.Keys.Order());

            var some = Ok(await client.GetTitleDataAsync(new(["showJoinDiscord", "noSuchKey"]))).Data;
            Assert.Equal("True", Assert.Single(some, p => p.Key == "showJoinDiscord").Value);
            Assert.Single(some);
            Assert.Empty(Ok(await client.GetTitleDataAsync(new([]))).Data);

            var admin = server.NewClient(admin: true);
            Ok(await admin.SetTitleDataAsync(new("showJoinDiscord", "false")));
            Ok(await admin.SetTitleDataAsync(new("showAdOnLoadGalleryModel")));
            all = Ok(await client.GetTitleDataAsync(new())).Data;
            Assert.Equal("false", all["showJoinDiscord"]);
            Assert.False(all.ContainsKey("showAdOnLoadGalleryModel"));

            // Seeding again adds only missing keys: the change made on the server stays.
            // The seed goes straight to the database, as another server's change would: it shows once the cache lapses.
            await new Core.TitleDataCore(server.Handle.Store, server.Time).SeedAsync(seed, default);
            server.Time.Advance(Core.TitleDataCore.CacheLifetime);
            all = Ok(await client.GetTitleDataAsync(new())).Data;
            Assert.Equal("false", all["showJoinDiscord"]);
            Assert.Equal("True", all["showAdOnLoadGalleryModel"]);
        }
        finally
        {
            File.Delete(seed);
        }
    }
}
