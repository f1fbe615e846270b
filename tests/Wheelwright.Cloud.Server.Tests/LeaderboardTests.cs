using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;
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

    private static StatisticsCore Resets(CloudServerHandle handle) => handle.Services.GetRequiredService<StatisticsCore>();
}
