using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class SessionTests(ServerPool pool) : IClassFixture<ServerPool>
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_ticket_slides_while_used_and_is_refused_once_expired(string backend)
    {
        var server = await pool.Get(backend);
        var (client, login) = await server.NewPlayerAsync();
        Assert.Equal(server.Time.GetUtcNow() + TimeSpan.FromDays(30), login.EntityToken.TokenExpiration);

        // Used every 20 days, a 30-day ticket lives on.
        for (var i = 0; i < 3; i++)
        {
            server.Time.Advance(TimeSpan.FromDays(20));
            Ok(await client.GetTitleDataAsync(new()));
        }

        // Either the request finds it expired or the hourly clean-up (driven by the same fake clock) removed it first.
        server.Time.Advance(TimeSpan.FromDays(30));
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);

        // Expired tickets are gone for good, and a new login works.
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
        Ok(await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("expiry-" + Guid.NewGuid().ToString("N"), true)));
        Ok(await client.GetTitleDataAsync(new()));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_clean_up_drops_expired_sessions_and_keeps_the_ones_in_use(string backend)
    {
        var server = await pool.Get(backend);
        var (_, idle) = await server.NewPlayerAsync();
        var (active, used) = await server.NewPlayerAsync();

        // Day 20: one ticket is used (and now ends on day 50); day 35: the other ended on day 30.
        server.Time.Advance(TimeSpan.FromDays(20));
        Ok(await active.GetTitleDataAsync(new()));
        server.Time.Advance(TimeSpan.FromDays(15));
        await server.Handle.Store.DeleteExpiredAsync(
            server.Time.GetUtcNow().ToUnixTimeMilliseconds(), (long)TimeSpan.FromDays(30).TotalMilliseconds, CancellationToken.None);

        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", new { p = idle.PlayerId }));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", new { p = used.PlayerId }));
        Ok(await active.GetTitleDataAsync(new()));
    }

    public static TheoryData<string, string?> BadTickets => Backends.Cross<string?>([null, "", "not-a-ticket", new string('A', 43), new string('0', 32) + "." + new string('A', 43), new string('x', 5000)]);

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task Player_operations_refuse_a_missing_or_unknown_ticket(string backend, string? ticket)
    {
        var server = await pool.Get(backend);
        var client = server.NewClient();
        client.SessionTicket = ticket;
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
        Fails(await client.UpdateUserTitleDisplayNameAsync(new("Someone")), CloudErrorCode.NotAuthenticated);
        Fails(await client.WriteEventsAsync(new([new AnalyticsEvent("x")])), CloudErrorCode.NotAuthenticated);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Tickets_are_stored_only_as_hashes(string backend)
    {
        var server = await pool.Get(backend);
        var (_, login) = await server.NewPlayerAsync();
        // "SESSIONID.SECRET" with 256 random bits of secret; the secret is nowhere in the row.
        var secret = login.SessionTicket.Split('.')[1];
        Assert.Equal(32, Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "=").Length);
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", new { p = login.PlayerId }));
        Assert.Equal(0, await server.ScalarAsync(
            "SELECT COUNT(*) FROM sessions WHERE secret_hash LIKE @s OR session_id LIKE @s OR player_id LIKE @s", new { s = "%" + secret + "%" }));

        // The right session id with a forged secret is refused.
        var client = server.NewClient();
        client.SessionTicket = login.SessionTicket.Split('.')[0] + "." + new string('A', 43);
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_short_lived_session_slides_while_it_is_used_more_often_than_its_lifetime(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => s.SessionLifetime = TimeSpan.FromSeconds(8));
        var (client, _) = await server.NewPlayerAsync();
        for (var i = 0; i < 10; i++)
        {
            server.Time.Advance(TimeSpan.FromSeconds(3));
            Ok(await client.GetTitleDataAsync(new()));
        }

        server.Time.Advance(TimeSpan.FromSeconds(8));
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
    }
}
