using System.Text.Json;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class IsolationTests(ServerPool pool) : IClassFixture<ServerPool>
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_player_acts_only_on_their_own_account(string backend)
    {
        var server = await pool.Get(backend);
        var (alice, aliceLogin) = await server.NewPlayerAsync();
        var (bob, bobLogin) = await server.NewPlayerAsync();
        var aliceName = "Alice " + Guid.NewGuid().ToString("N")[..6];
        Ok(await alice.UpdateUserTitleDisplayNameAsync(new(aliceName)));
        Ok(await bob.UpdateUserTitleDisplayNameAsync(new("Bob " + Guid.NewGuid().ToString("N")[..6])));
        Ok(await bob.WriteEventsAsync(new([new AnalyticsEvent("bobEvent")])));

        // There is no member to name another player with: naming one is an unknown member, refused before anything runs.
        var (status, error) = await server.PostRawAsync(CloudRoutes.UpdateUserTitleDisplayName,
            $$"""{"displayName":"Hijacked","playerId":"{{aliceLogin.PlayerId}}"}""", bobLogin.SessionTicket);
        Assert.Equal(400, status);
        Assert.Equal((int)CloudErrorCode.InvalidParams, error!.Code);

        var admin = server.NewClient(admin: true);
        var aliceInfo = Ok(await admin.GetPlayerCombinedInfoAsync(new(aliceLogin.PlayerId, new(GetPlayerProfile: true))));
        Assert.Equal(aliceName, aliceInfo.InfoResultPayload.PlayerProfile!.DisplayName);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM analytics_events WHERE player_id = @p", new { p = aliceLogin.PlayerId }));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM analytics_events WHERE player_id = @p", new { p = bobLogin.PlayerId }));

        // A player's ticket opens no administrative door.
        bob.AdminKey = bobLogin.SessionTicket;
        Fails(await bob.GetPlayerCombinedInfoAsync(new(aliceLogin.PlayerId, new(GetPlayerProfile: true))), CloudErrorCode.AdminKeyInvalid);
        Fails(await bob.DeletePlayerAsync(new(aliceLogin.PlayerId)), CloudErrorCode.AdminKeyInvalid);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Analytics_events_are_kept_with_their_parameters(string backend)
    {
        var server = await pool.Get(backend);
        var (client, login) = await server.NewPlayerAsync();
        var when = new DateTimeOffset(2025, 12, 31, 23, 0, 0, TimeSpan.Zero);
        var parameters = new Dictionary<string, JsonElement>
        {
            ["levelName"] = JsonSerializer.SerializeToElement("Quest1"),
            ["score"] = JsonSerializer.SerializeToElement(1234),
        };
        var result = Ok(await client.WriteEventsAsync(new([new AnalyticsEvent("LeaderboardScoreSubmitted", when, parameters), new AnalyticsEvent("saveModel")])));
        Assert.Equal(2, result.Accepted);

        Assert.Equal(1, await server.ScalarAsync(
            "SELECT COUNT(*) FROM analytics_events WHERE player_id = @p AND name = 'LeaderboardScoreSubmitted' AND event_time = @t AND parameters = @json",
            new { p = login.PlayerId, t = when.ToUnixTimeMilliseconds(), json = """{"levelName":"Quest1","score":1234}""" }));
        Assert.Equal(1, await server.ScalarAsync(
            "SELECT COUNT(*) FROM analytics_events WHERE player_id = @p AND name = 'saveModel' AND event_time = @t AND parameters IS NULL",
            new { p = login.PlayerId, t = server.Time.GetUtcNow().ToUnixTimeMilliseconds() }));
    }
}
