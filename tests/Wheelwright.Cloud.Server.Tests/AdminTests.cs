using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class AdminTests(SeededServerPool pool) : IClassFixture<SeededServerPool>
{
    private static readonly Func<CloudClient, Task<CloudError?>>[] AdminCalls =
    [
        async c => (await c.DeletePlayerAsync(new("0123456789ABCDEF"))).Error,
        async c => (await c.SetTitleDataAsync(new("key", "value"))).Error,
        async c => (await c.GetPlayersInSegmentAsync(new(SegmentIds.AllPlayers))).Error,
        async c => (await c.GetPlayerCombinedInfoAsync(new("0123456789ABCDEF", new()))).Error,
        async c => (await c.BanPlayerAsync(new("0123456789ABCDEF"))).Error,
        async c => (await c.UnbanPlayerAsync(new("0123456789ABCDEF"))).Error,
    ];

    private static async Task Refused(Task<CloudError?> call, CloudErrorCode code)
    {
        var error = await call;
        Assert.True(error?.Code == (int)code, $"expected {code}, got {error?.FullReport ?? "success"}");
    }

    public static TheoryData<string, int> BackendsAndCalls => Backends.Cross(Enumerable.Range(0, AdminCalls.Length));

    [Theory]
    [MemberData(nameof(BackendsAndCalls))]
    public async Task Administrative_calls_need_the_key_and_are_off_without_one(string backend, int call)
    {
        var server = await pool.Get(backend);
        await Refused(AdminCalls[call](server.NewClient()), CloudErrorCode.AdminKeyInvalid);
        var wrong = server.NewClient();
        wrong.AdminKey = TestServer.AdminKey + "x";
        await Refused(AdminCalls[call](wrong), CloudErrorCode.AdminKeyInvalid);

        await using var keyless = await TestServer.StartAsync(backend, s => s.AdminKey = null);
        await Refused(AdminCalls[call](keyless.NewClient(admin: true)), CloudErrorCode.AdminDisabled);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Segments_page_with_continuation_and_carry_statistics(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => s.SeedFile = TestServer.GameSeed);
        var ids = new List<string>();
        for (var i = 0; i < 25; i++)
        {
            var (_, login) = await server.NewPlayerAsync();
            ids.Add(login.PlayerId);
        }

        await server.Handle.Store.UpdateStatisticsAsync(ids[3], [("Quest1", 42)], 0, default);
        server.Time.Advance(TimeSpan.FromMinutes(1));
        var (returning, _) = await server.NewPlayerAsync("back-again");
        server.Time.Advance(TimeSpan.FromMinutes(1));
        var again = Ok(await returning.LoginWithCustomIdAsync(new("back-again")));
        ids.Add(again.PlayerId);

        var admin = server.NewClient(admin: true);
        var seen = new List<SegmentPlayerProfile>();
        string? token = null;
        var pages = 0;
        do
        {
            var page = Ok(await admin.GetPlayersInSegmentAsync(new(SegmentIds.AllPlayers, MaxBatchSize: 10, SecondsToLive: 60, ContinuationToken: token)));
            Assert.Equal(26, page.ProfilesInSegment);
            seen.AddRange(page.PlayerProfiles);
            token = page.ContinuationToken;
            pages++;
        }
        while (token is not null);

        Assert.Equal(3, pages);
        Assert.Equal(ids.Order(), seen.Select(p => p.PlayerId).Order());
        Assert.Equal(42, seen.Single(p => p.PlayerId == ids[3]).Statistics["Quest1"]);
        Assert.All(seen.Where(p => p.PlayerId != ids[3]), p => Assert.Empty(p.Statistics));
        var back = seen.Single(p => p.PlayerId == again.PlayerId);
        Assert.NotEqual(back.Created, back.LastLogin);

        var single = Ok(await admin.GetPlayersInSegmentAsync(new(SegmentIds.SingleVisit)));
        Assert.Equal(25, single.ProfilesInSegment);
        Assert.DoesNotContain(single.PlayerProfiles, p => p.PlayerId == again.PlayerId);
        Assert.All(single.PlayerProfiles, p => Assert.Equal(p.Created, p.LastLogin));

        // A continuation token lives for its seconds-to-live and only for its own segment.
        var first = Ok(await admin.GetPlayersInSegmentAsync(new(SegmentIds.AllPlayers, MaxBatchSize: 5, SecondsToLive: 5)));
        Fails(await admin.GetPlayersInSegmentAsync(new(SegmentIds.SingleVisit, ContinuationToken: first.ContinuationToken)), CloudErrorCode.ContinuationTokenInvalid);
        server.Time.Advance(TimeSpan.FromSeconds(6));
        Fails(await admin.GetPlayersInSegmentAsync(new(SegmentIds.AllPlayers, ContinuationToken: first.ContinuationToken)), CloudErrorCode.ContinuationTokenInvalid);
        Fails(await admin.GetPlayersInSegmentAsync(new("FFFFFFFFFFFFFFFF")), CloudErrorCode.SegmentNotFound);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Combined_info_maps_a_player_to_the_title_player_account(string backend)
    {
        var server = await pool.Get(backend);
        var (_, login) = await server.NewPlayerAsync();
        var admin = server.NewClient(admin: true);
        var info = Ok(await admin.GetPlayerCombinedInfoAsync(new(login.PlayerId, new(GetUserAccountInfo: true))));
        Assert.Equal(login.EntityToken.Entity, info.InfoResultPayload.AccountInfo!.TitleInfo.TitlePlayerAccount);
        Assert.Null(info.InfoResultPayload.PlayerProfile);
        Fails(await admin.GetPlayerCombinedInfoAsync(new("0123456789ABCDEF", new())), CloudErrorCode.AccountNotFound);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Deleting_a_player_removes_everything_of_theirs(string backend)
    {
        var server = await pool.Get(backend);
        var customId = "doomed-" + Guid.NewGuid().ToString("N");
        var (client, login) = await server.NewPlayerAsync(customId);
        var user = "d" + Guid.NewGuid().ToString("N")[..10];
        Ok(await client.AddUsernamePasswordAsync(new(user, user + "@example.com", "secret-1")));
        Ok(await client.LinkIosDeviceIdAsync(new("ios-" + customId)));
        Ok(await client.UpdateUserTitleDisplayNameAsync(new("Doomed " + user)));
        Ok(await client.WriteEventsAsync(new([new AnalyticsEvent("one"), new AnalyticsEvent("two")])));
        Ok(await client.SendAccountRecoveryEmailAsync(new(user + "@example.com")));
        await server.Handle.Store.UpdateStatisticsAsync(login.PlayerId, [("Quest1", 7)], 0, default);
        await server.Handle.Store.KeepRunAsync(login.PlayerId, "Quest1", 7, "run", 0, default);
        await server.ExecuteAsync("INSERT INTO inventory_items (player_id, stack_id, item_id, item_type, amount, updated_at) VALUES (@p, 'default', 'coins', 'currency', 5, 0)", new { p = login.PlayerId });
        await server.ExecuteAsync("INSERT INTO inventory_idempotency (player_id, idempotency_id, request_hash, result, expires_at) VALUES (@p, 'k', 'h', '{}', 0)", new { p = login.PlayerId });
        await server.ExecuteAsync("INSERT INTO catalog_reviews (item_id, player_id, rating, submitted_at) VALUES ('model', @p, 5, 0)", new { p = login.PlayerId });
        await server.ExecuteAsync("INSERT INTO statistic_archive (name, version, player_id, value, place) VALUES ('Quest1', 0, @p, 7, 1)", new { p = login.PlayerId });
        var (_, survivor) = await server.NewPlayerAsync();

        // Read the tables from the database's catalogue, so a table added later cannot be forgotten here.
        var tables = await server.TablesWithPlayerIdAsync();
        Assert.Equal(SqlTablesOwned.Order(), tables.Order());
        foreach (var table in tables)
        {
            Assert.True(await server.ScalarAsync($"SELECT COUNT(*) FROM {table} WHERE player_id = @p", new { p = login.PlayerId }) > 0, table);
        }

        var admin = server.NewClient(admin: true);
        Ok(await admin.DeletePlayerAsync(new(login.PlayerId)));

        foreach (var table in tables)
        {
            Assert.Equal(0, await server.ScalarAsync($"SELECT COUNT(*) FROM {table} WHERE player_id = @p", new { p = login.PlayerId }));
        }

        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM players WHERE id = @p", new { p = login.PlayerId }));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", new { p = survivor.PlayerId }));
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
        Fails(await server.NewClient().LoginWithCustomIdAsync(new(customId)), CloudErrorCode.AccountNotFound);
        Fails(await server.NewClient().LoginWithUsernameAsync(new(user, "secret-1")), CloudErrorCode.InvalidUsernameOrPassword);
        Fails(await admin.DeletePlayerAsync(new(login.PlayerId)), CloudErrorCode.AccountNotFound);

        // The freed display name and identity can be taken by someone new.
        var (reborn, rebornLogin) = await server.NewPlayerAsync(customId);
        Assert.True(rebornLogin.NewlyCreated);
        Ok(await reborn.UpdateUserTitleDisplayNameAsync(new("Doomed " + user)));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_ban_ends_the_sessions_refuses_logins_with_its_end_and_runs_out_or_is_lifted(string backend)
    {
        // A server of its own: the clock moves on by years here.
        await using var server = await TestServer.StartAsync(backend);
        var customId = "banned-" + Guid.NewGuid().ToString("N");
        var (client, login) = await server.NewPlayerAsync(customId);
        var user = "b" + Guid.NewGuid().ToString("N")[..10];
        Ok(await client.AddUsernamePasswordAsync(new(user, user + "@example.com", "secret-1")));
        var (bystander, _) = await server.NewPlayerAsync();
        var admin = server.NewClient(admin: true);

        // A ticket checked a moment ago sits in the session cache: the ban must end it all the same.
        Ok(await client.GetTitleDataAsync(new()));
        var end = server.Time.GetUtcNow().AddHours(1);
        Ok(await admin.BanPlayerAsync(new(login.PlayerId, end)));
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", new { p = login.PlayerId }));
        Ok(await bystander.GetTitleDataAsync(new()));

        var refused = Fails(await server.NewClient().LoginWithCustomIdAsync(new(customId, true)), CloudErrorCode.AccountBanned);
        Assert.Equal([end.ToString("O", System.Globalization.CultureInfo.InvariantCulture)], refused.Details["BannedUntil"]);
        Assert.Contains(end.ToString("O", System.Globalization.CultureInfo.InvariantCulture), refused.Message);
        Fails(await server.NewClient().LoginWithUsernameAsync(new(user, "secret-1")), CloudErrorCode.AccountBanned);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", new { p = login.PlayerId }));

        // The ban runs out by itself.
        server.Time.Advance(TimeSpan.FromHours(1));
        var back = server.NewClient();
        Ok(await back.LoginWithCustomIdAsync(new(customId)));
        Ok(await back.GetTitleDataAsync(new()));

        // A ban for good lasts until it is lifted; the sessions it ended stay ended.
        Ok(await admin.BanPlayerAsync(new(login.PlayerId)));
        Assert.Equal(["forever"], Fails(await server.NewClient().LoginWithCustomIdAsync(new(customId)), CloudErrorCode.AccountBanned).Details["BannedUntil"]);
        server.Time.Advance(TimeSpan.FromDays(3650));
        Fails(await server.NewClient().LoginWithUsernameAsync(new(user, "secret-1")), CloudErrorCode.AccountBanned);
        Ok(await admin.UnbanPlayerAsync(new(login.PlayerId)));
        Fails(await back.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
        Ok(await server.NewClient().LoginWithUsernameAsync(new(user, "secret-1")));

        Fails(await admin.BanPlayerAsync(new("0123456789ABCDEF")), CloudErrorCode.AccountNotFound);
        Fails(await admin.UnbanPlayerAsync(new("0123456789ABCDEF")), CloudErrorCode.AccountNotFound);
        Fails(await admin.BanPlayerAsync(new(login.PlayerId, new DateTimeOffset(1990, 1, 1, 0, 0, 0, TimeSpan.Zero))), CloudErrorCode.InvalidParams);
        Fails(await admin.BanPlayerAsync(new(login.PlayerId, server.Time.GetUtcNow())), CloudErrorCode.InvalidParams);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_session_opened_while_the_ban_was_written_logs_nobody_in(string backend)
    {
        var server = await pool.Get(backend);
        var (client, login) = await server.NewPlayerAsync();

        // As a login on another server that read the player just before the ban: its session row survives the ban.
        await server.ExecuteAsync("UPDATE players SET banned = 1 WHERE id = @p", new { p = login.PlayerId });
        server.Time.Advance(SessionCacheLifetime);
        Fails(await client.GetTitleDataAsync(new()), CloudErrorCode.NotAuthenticated);
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", new { p = login.PlayerId }));
    }

    private static TimeSpan SessionCacheLifetime => Core.SessionCache.EntryLifetime;

    private static IEnumerable<string> SqlTablesOwned => Storage.SqlCloudStore.PlayerOwnedTables;
}
