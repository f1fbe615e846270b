using System.Text.Json;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>An uploader may send a batch again after a crash between the server's answer and its own note: events with an id are kept once per player.</summary>
public sealed class AnalyticsTests(ServerPool pool) : IClassFixture<ServerPool>
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_batch_sent_twice_stores_each_event_once_per_player_and_events_without_an_id_as_before(string backend)
    {
        var server = await pool.Get(backend);
        var (first, firstLogin) = await server.NewPlayerAsync();
        var (second, secondLogin) = await server.NewPlayerAsync();
        var id = Guid.NewGuid().ToString("N");
        var byParameter = Guid.NewGuid().ToString("N");
        var batch = new WriteEventsRequest(
        [
            new AnalyticsEvent("levelStarted", EventId: id),
            new AnalyticsEvent("levelWon", Parameters: new Dictionary<string, JsonElement> { ["eventId"] = JsonSerializer.SerializeToElement(byParameter) }),
            new AnalyticsEvent("noId"),
        ]);

        Assert.Equal(3, TestServer.Ok(await first.WriteEventsAsync(batch)).Accepted);
        Assert.Equal(3, TestServer.Ok(await first.WriteEventsAsync(batch)).Accepted);
        TestServer.Ok(await second.WriteEventsAsync(batch));
        TestServer.Ok(await first.WriteEventsAsync(new([new AnalyticsEvent("again", EventId: id), new AnalyticsEvent("fresh", EventId: id + "x"), new AnalyticsEvent("fresh", EventId: id + "x")])));

        async Task<long> Count(string playerId, string name) =>
            await server.ScalarAsync("SELECT COUNT(*) FROM analytics_events WHERE player_id = @playerId AND name = @name", new { playerId, name });

        Assert.Equal(1, await Count(firstLogin.PlayerId, "levelStarted"));
        Assert.Equal(1, await Count(firstLogin.PlayerId, "levelWon"));
        Assert.Equal(2, await Count(firstLogin.PlayerId, "noId"));
        Assert.Equal(0, await Count(firstLogin.PlayerId, "again"));
        Assert.Equal(1, await Count(firstLogin.PlayerId, "fresh"));
        Assert.Equal(1, await Count(secondLogin.PlayerId, "levelStarted"));
        Assert.Equal(1, await Count(secondLogin.PlayerId, "levelWon"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_bad_event_id_is_refused(string backend)
    {
        var server = await pool.Get(backend);
        var (client, _) = await server.NewPlayerAsync();
        foreach (var bad in new[] { "", new string('a', 101), "a\u0001b" })
        {
            TestServer.Fails(await client.WriteEventsAsync(new([new AnalyticsEvent("e", EventId: bad)])), CloudErrorCode.InvalidParams);
        }
    }
}
