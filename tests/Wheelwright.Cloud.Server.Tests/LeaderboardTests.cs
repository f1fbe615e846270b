using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;
using Wheelwright.Cloud.Server.Core.Leaderboards;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class LeaderboardTests(SeededServerPool pool) : IClassFixture<SeededServerPool>
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Ties_rank_by_who_got_there_first_then_by_player_id_and_around_the_player_works_at_both_ends(string backend)
    {
        var server = await pool.Get(backend);
        const string Board = "Quest2";

        // Twelve players in four groups of three equal scores, all at one instant; then one more who reaches the
        // best score later than the first group.
        var players = new List<(CloudClient Client, string Id, int Value, long At)>();
        for (var i = 0; i < 12; i++)
        {
            var (client, login) = await server.NewPlayerAsync();
            var value = 1000 - 100 * (i / 3);
            Ok(await client.UpdatePlayerStatisticsAsync(new([new(Board, value)])));
            players.Add((client, login.PlayerId, value, 0));
        }

        server.Time.Advance(TimeSpan.FromSeconds(1));
        var (late, lateLogin) = await server.NewPlayerAsync();
        Ok(await late.UpdatePlayerStatisticsAsync(new([new(Board, 10)])));
        Ok(await late.UpdatePlayerStatisticsAsync(new([new(Board, 1000)])));
        Ok(await late.UpdatePlayerStatisticsAsync(new([new(Board, 5)])));
        players.Add((late, lateLogin.PlayerId, 1000, 1));
        var expected = players.OrderByDescending(p => p.Value).ThenBy(p => p.At).ThenBy(p => p.Id, StringComparer.Ordinal).Select(p => p.Id).ToList();

        var top = Ok(await late.GetLeaderboardAsync(new(Board)));
        var rest = Ok(await late.GetLeaderboardAsync(new(Board, 10, 100)));
        Assert.Equal(expected, top.Leaderboard.Concat(rest.Leaderboard).Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(0, 13), top.Leaderboard.Concat(rest.Leaderboard).Select(e => e.Position));
        Assert.Equal(10, top.Leaderboard.Count);
        Assert.Equal(1000, Assert.Single(Ok(await late.GetPlayerStatisticsAsync(new([Board]))).Statistics).Value);

        foreach (var (rank, window) in new[] { (0, (0, 5)), (1, (0, 5)), (6, (4, 9)), (11, (8, 13)), (12, (8, 13)) })
        {
            var who = players.Single(p => p.Id == expected[rank]).Client;
            var around = Ok(await who.GetLeaderboardAroundPlayerAsync(new(Board, 5))).Leaderboard;
            Assert.Equal(expected[window.Item1..window.Item2], around.Select(e => e.PlayerId));
            Assert.Equal(Enumerable.Range(window.Item1, 5), around.Select(e => e.Position));
        }

        // A player without a score comes last, with value 0, after the last four.
        var (newcomer, newcomerLogin) = await server.NewPlayerAsync();
        var tail = Ok(await newcomer.GetLeaderboardAroundPlayerAsync(new(Board, 5))).Leaderboard;
        Assert.Equal([.. expected[9..], newcomerLogin.PlayerId], tail.Select(e => e.PlayerId));
        Assert.Equal(new PlayerLeaderboardEntry(13, newcomerLogin.PlayerId, null, 0), tail[^1]);
        Assert.Equal(new PlayerLeaderboardEntry(0, newcomerLogin.PlayerId, null, 0), Assert.Single(Ok(await newcomer.GetLeaderboardAroundPlayerAsync(new("Quest5"))).Leaderboard));

        Fails(await newcomer.UpdatePlayerStatisticsAsync(new([new("NoSuchBoard", 1)])), CloudErrorCode.StatisticNotFound);
        Fails(await newcomer.GetLeaderboardAsync(new("NoSuchBoard")), CloudErrorCode.StatisticNotFound);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_reset_on_the_schedule_archives_the_version_grants_rewards_by_place_once_and_moves_on(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => s.SeedFile = GameSeed);

        // A second server on the same database, with a clock of its own, as another instance behind a load balancer.
        var otherTime = new FakeTimeProvider(server.Time.GetUtcNow());
        await using var other = await CloudServerHost.StartAsync(new CloudServerSettings
        {
            Database = server.Database, Urls = "http://127.0.0.1:0", Time = otherTime, Logging = new CapturedLogs(), SeedFile = GameSeed,
        });

        var players = new List<(CloudClient Client, string Id)>();
        for (var i = 0; i < 12; i++)
        {
            var (client, login) = await server.NewPlayerAsync();
            Ok(await client.UpdatePlayerStatisticsAsync(new([new("Quest1", 100 - i)])));
            players.Add((client, login.PlayerId));
        }

        var before = Ok(await players[0].Client.GetLeaderboardAsync(new("Quest1", 0, 1)));
        Assert.Equal(0, before.Version);
        var monday = new DateTimeOffset(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(monday, before.NextReset);

        // Not yet due: nothing happens.
        Assert.Equal(0, await Resets(server.Handle).RunDueResetsAsync(default));

        server.Time.SetUtcNow(monday.AddMinutes(1));
        otherTime.SetUtcNow(monday.AddMinutes(1));
        await Task.WhenAll(Resets(server.Handle).RunDueResetsAsync(default), Resets(other).RunDueResetsAsync(default), Resets(other).RunDueResetsAsync(default));
        server.Time.Advance(StatisticsCore.CacheLifetime);

        var after = Ok(await players[0].Client.GetLeaderboardAsync(new("Quest1")));
        Assert.Equal(1, after.Version);
        Assert.Equal(monday.AddDays(7), after.NextReset);
        Assert.Empty(after.Leaderboard);
        Assert.Empty(Ok(await players[0].Client.GetPlayerStatisticsAsync(new())).Statistics);
        Assert.Equal(12, await server.ScalarAsync("SELECT COUNT(*) FROM statistic_archive WHERE name = 'Quest1' AND version = 0"));
        Assert.Equal(5, await server.ScalarAsync("SELECT COUNT(*) FROM statistic_definitions WHERE version = 1"));

        var gifts = new[] { "GoldGift", "SilverGift", "SilverGift", "BronzeGift", "BronzeGift", "BronzeGift", "BronzeGift", "BronzeGift", "BronzeGift", "BronzeGift", "TopHundredGift", "TopHundredGift" };
        for (var place = 0; place < players.Count; place++)
        {
            var stacks = Ok(await players[place].Client.GetInventoryItemsAsync(new("stackId eq 'Gifts'"))).Items;
            Assert.Equal(new InventoryItem("gift." + gifts[place], "Gifts", "catalogItem", 1), Assert.Single(stacks));
        }

        // Later runs on either server find nothing due, until the next Monday.
        Assert.Equal(0, await Resets(server.Handle).RunDueResetsAsync(default) + await Resets(other).RunDueResetsAsync(default));
        Ok(await players[5].Client.UpdatePlayerStatisticsAsync(new([new("Quest1", 7)])));
        Assert.Equal(1, Assert.Single(Ok(await players[5].Client.GetPlayerStatisticsAsync(new(["Quest1"]))).Statistics).Version);
        Assert.Equal(0, Ok(await players[5].Client.GetLeaderboardAroundPlayerAsync(new("Quest1"))).Leaderboard.Single(e => e.PlayerId == players[5].Id).Position);
    }

    /// <summary>
    /// Values on both sides of the edges of every bucket width the place counting uses (2^8 to 2^26 keys, in either
    /// direction of the offset key), the extremes of a 32-bit value, and ties.
    /// </summary>
    private static readonly int[] EdgeValues =
    [
        int.MaxValue, int.MinValue, int.MinValue + 1, 0, -1, 1, 255, 256, 257, -256, -257, 65_535, 65_536, (1 << 20) - 1, 1 << 20,
        (1 << 26) - 1, 1 << 26, (1 << 26) + 1, -(1 << 26), -(1 << 26) - 1, 1_000_000_000, 1_000_000_000, 1_000_000_000, 7, 7,
    ];

    public static TheoryData<string, string> Directions => Backends.Cross(["Far", "Low"]);

    [Theory]
    [MemberData(nameof(Directions))]
    public async Task Places_stay_exact_across_bucket_edges_while_entries_move_and_leave(string backend, string board)
    {
        var seed = Path.Combine(Path.GetTempPath(), "wheelwright-seed-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(seed, """{"statistics": [{"name": "Far", "aggregation": "max"}, {"name": "Low", "aggregation": "min"}]}""");
        await using var server = await TestServer.StartAsync(backend, s => s.SeedFile = seed);
        File.Delete(seed);
        var lowerIsBetter = board == "Low";

        var players = new Dictionary<string, (CloudClient Client, int Value, long At)>();
        foreach (var value in EdgeValues)
        {
            var (client, login) = await server.NewPlayerAsync();
            Ok(await client.UpdatePlayerStatisticsAsync(new([new(board, value)])));
            players[login.PlayerId] = (client, value, server.Time.GetUtcNow().ToUnixTimeMilliseconds());
            server.Time.Advance(TimeSpan.FromMilliseconds(EdgeValues.Length % 3));
        }

        async Task CheckAsync()
        {
            var expected = players
                .OrderBy(p => lowerIsBetter ? p.Value.Value : -(long)p.Value.Value).ThenBy(p => p.Value.At).ThenBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => p.Key).ToList();
            var any = players.Values.First().Client;
            Assert.Equal(expected, Ok(await any.GetLeaderboardAsync(new(board, 0, 100))).Leaderboard.Select(e => e.PlayerId));
            for (var place = 0; place < expected.Count; place++)
            {
                var around = Ok(await players[expected[place]].Client.GetLeaderboardAroundPlayerAsync(new(board, 3))).Leaderboard;
                var first = Math.Clamp(place - 1, 0, expected.Count - 3);
                Assert.Equal(expected[first..(first + 3)], around.Select(e => e.PlayerId));
                Assert.Equal(Enumerable.Range(first, 3), around.Select(e => e.Position));
            }

            // Every level of the bucket counts still adds up to the whole board.
            Assert.Equal(0, await server.ScalarAsync(
                "SELECT COUNT(*) FROM (SELECT level FROM statistic_rank_counts WHERE name = @board GROUP BY level HAVING SUM(entries) <> @n) wrong",
                new { board, n = (long)expected.Count }));
        }

        await CheckAsync();

        // Improvements move entries across buckets of every width; worse values leave them where they are.
        var ids = players.Keys.ToList();
        foreach (var (index, value) in new[] { (0, 3), (1, int.MaxValue), (3, 1 << 26), (6, -300), (9, 999_999_999), (12, 256) })
        {
            server.Time.Advance(TimeSpan.FromSeconds(1));
            var (client, kept, at) = players[ids[index]];
            Ok(await client.UpdatePlayerStatisticsAsync(new([new(board, value)])));
            if (lowerIsBetter ? value < kept : value > kept)
            {
                players[ids[index]] = (client, value, server.Time.GetUtcNow().ToUnixTimeMilliseconds());
            }
        }

        await CheckAsync();

        foreach (var gone in new[] { ids[2], ids[8] })
        {
            Ok(await server.NewClient(admin: true).DeletePlayerAsync(new(gone)));
            players.Remove(gone);
        }

        await CheckAsync();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_board_in_memory_answers_as_the_database_does_and_follows_what_another_server_writes(string backend)
    {
        // This server follows the database only when the test says so, so each step sees a known state.
        await using var server = await TestServer.StartAsync(backend, s =>
        {
            s.SeedFile = GameSeed;
            s.LeaderboardFollowInterval = TimeSpan.FromHours(1);
        });
        var otherTime = new FakeTimeProvider(server.Time.GetUtcNow());
        await using var other = await CloudServerHost.StartAsync(new CloudServerSettings
        {
            Database = server.Database, Urls = "http://127.0.0.1:0", Time = otherTime, Logging = new CapturedLogs(), SeedFile = GameSeed,
            AdminKey = AdminKey, AddressRequestsPerMinute = 0, PlayerRequestsPerMinute = 0,
        });
        CloudClient There(string? ticket) => new(new HttpClient { BaseAddress = other.BaseUrl }) { SessionTicket = ticket, AdminKey = AdminKey };
        const string Board = "Quest3";

        // Five groups of three equal scores, each player with a name.
        var players = new List<(CloudClient Here, string Ticket, string Id)>();
        for (var i = 0; i < 15; i++)
        {
            var (client, login) = await server.NewPlayerAsync();
            Ok(await client.UpdateUserTitleDisplayNameAsync(new($"Driver {i} {login.PlayerId[..6]}")));
            Ok(await client.UpdatePlayerStatisticsAsync(new([new(Board, 100 - 10 * (i / 3))])));
            players.Add((client, login.SessionTicket, login.PlayerId));
        }

        var (newcomer, newcomerLogin) = await server.NewPlayerAsync();
        var memory = server.Handle.Services.GetRequiredService<LeaderboardMemory>();
        await memory.LoadsDone();
        var board = memory.Get(Board, 0) ?? throw new Xunit.Sdk.XunitException("the board was not loaded");

        async Task SameAsTheDatabaseAsync()
        {
            foreach (var (client, id) in players.Select(p => (p.Here, p.Id)).Append((newcomer, newcomerLogin.PlayerId)))
            {
                foreach (var size in new[] { 1, 4, 10 })
                {
                    var (rows, first) = await server.Handle.Store.GetLeaderboardAroundAsync(Board, id, size, default);
                    var expected = rows.Select((r, i) => new PlayerLeaderboardEntry(first + i, r.PlayerId, r.DisplayName, (int)r.Value));
                    Assert.Equal(expected, Ok(await client.GetLeaderboardAroundPlayerAsync(new(Board, size))).Leaderboard);
                }
            }
        }

        await SameAsTheDatabaseAsync();

        // Through the other server: one player passes everyone, one is deleted, one arrives. This server sees it all
        // when it next follows the database.
        Ok(await There(players[14].Ticket).UpdatePlayerStatisticsAsync(new([new(Board, 500)])));
        Ok(await There(null).DeletePlayerAsync(new(players[4].Id)));
        var arrival = There(null);
        var arrivalLogin = Ok(await arrival.LoginWithCustomIdAsync(new("arrival-" + Guid.NewGuid().ToString("N"), true)));
        Ok(await arrival.UpdatePlayerStatisticsAsync(new([new(Board, 75)])));
        Assert.Equal((60, 90), (board.Find(players[14].Id)?.Value, board.Find(players[4].Id)?.Value));
        Assert.Null(board.Find(arrivalLogin.PlayerId));

        await memory.CatchUpAsync(default);
        Assert.Same(board, memory.Get(Board, 0));
        Assert.Equal(500, board.Find(players[14].Id)?.Value);
        Assert.Null(board.Find(players[4].Id));
        Assert.Equal(75, board.Find(arrivalLogin.PlayerId)?.Value);

        // This server's own write shows at once.
        Ok(await players[0].Here.UpdatePlayerStatisticsAsync(new([new(Board, 101)])));
        Assert.Equal(101, board.Find(players[0].Id)?.Value);
        players.RemoveAt(4);
        var arrivalHere = server.NewClient();
        arrivalHere.SessionTicket = arrivalLogin.SessionTicket;
        players.Add((arrivalHere, arrivalLogin.SessionTicket, arrivalLogin.PlayerId));
        await SameAsTheDatabaseAsync();

        // The other server resets the board while this one still holds the old version and has not yet seen the new
        // definitions: a score posted here just then counts in the new version, though the old board holds more.
        var monday = new DateTimeOffset(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
        server.Time.SetUtcNow(monday.AddMilliseconds(-500));
        Ok(await players[1].Here.GetLeaderboardAroundPlayerAsync(new(Board)));
        otherTime.SetUtcNow(monday.AddMinutes(1));
        await Resets(other).RunDueResetsAsync(default);
        Assert.Equal(1, await server.ScalarAsync("SELECT version FROM statistic_definitions WHERE name = @Board", new { Board }));
        server.Time.SetUtcNow(monday);
        Ok(await players[1].Here.UpdatePlayerStatisticsAsync(new([new(Board, 1)])));
        var kept = Assert.Single(Ok(await players[1].Here.GetPlayerStatisticsAsync(new([Board]))).Statistics);
        Assert.Equal((1, 1), (kept.Value, kept.Version));

        // Once the new definitions are in, the new version's board is loaded and answers.
        server.Time.Advance(StatisticsCore.CacheLifetime);
        Assert.Equal([new PlayerLeaderboardEntry(0, players[1].Id, "Driver 1 " + players[1].Id[..6], 1)], Ok(await players[1].Here.GetLeaderboardAroundPlayerAsync(new(Board))).Leaderboard);
        await memory.LoadsDone();
        Assert.Equal(1, memory.Get(Board, 1)?.Count);
        Assert.Null(memory.Get(Board, 0));
    }

    private static StatisticsCore Resets(CloudServerHandle handle) => handle.Services.GetRequiredService<StatisticsCore>();
}
