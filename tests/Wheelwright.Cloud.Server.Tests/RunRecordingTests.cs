using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>The verified runs a server keeps behind the scores and hands out for racing.</summary>
public sealed class RunRecordingTests
{
    /// <summary>
    /// Replays "earns:N" to N as claimed, "hurried:N" to N with a finish other than claimed, and refuses anything
    /// else; Quest1 needs proof, Quest2 does not.
    /// </summary>
    private sealed class TextVerifier : IRunVerifier
    {
        public bool NeedsProof(string statisticName) => statisticName == "Quest1";

        public Task<RunVerdict> VerifyAsync(string statisticName, string recording, CancellationToken ct)
        {
            var parts = recording.Split(':');
            return Task.FromResult(parts is ["earns" or "hurried", var number] && int.TryParse(number, CultureInfo.InvariantCulture, out var value)
                ? RunVerdict.Earned(value, asClaimed: parts[0] == "earns")
                : RunVerdict.Refused("not a test run"));
        }
    }

    private static Task<TestServer> StartAsync(string backend) => TestServer.StartAsync(backend, s =>
    {
        s.SeedFile = GameSeed;
        s.VerifyRuns = true;
        s.RunVerifier = new TextVerifier();
    });

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Only_a_verified_run_that_is_what_it_claims_is_handed_out_and_only_while_its_score_stands(string backend)
    {
        await using var server = await StartAsync(backend);
        var (fair, fairLogin) = await server.NewPlayerAsync();
        var (boaster, boasterLogin) = await server.NewPlayerAsync();
        var (improver, improverLogin) = await server.NewPlayerAsync();
        var (_, idleLogin) = await server.NewPlayerAsync();
        var (hurrier, hurrierLogin) = await server.NewPlayerAsync();

        Ok(await fair.SubmitRunAsync(new("Quest1", 1000, "earns:1000")));
        // A claim better than its replay is stored at the replay's value, and its run is not raced against.
        Assert.Equal(1500, Ok(await boaster.SubmitRunAsync(new("Quest1", 2000, "earns:1500"))).Value);
        Ok(await improver.SubmitRunAsync(new("Quest1", 800, "earns:800")));
        Ok(await improver.SubmitRunAsync(new("Quest1", 900, "earns:900")));
        // A worse run changes neither the score nor the run behind it.
        Ok(await improver.SubmitRunAsync(new("Quest1", 700, "earns:700")));
        Fails(await improver.SubmitRunAsync(new("Quest1", 950, "forged")), CloudErrorCode.RunNotVerified);
        // The score it claims, but not the run it claims to be: stored, not raced against.
        Assert.Equal(1200, Ok(await hurrier.SubmitRunAsync(new("Quest1", 1200, "hurried:1200"))).Value);
        // Where runs are not verified, nothing is kept to race.
        Ok(await fair.SubmitRunAsync(new("Quest2", 50, "earns:50")));

        var everyone = new[] { fairLogin.PlayerId, boasterLogin.PlayerId, improverLogin.PlayerId, idleLogin.PlayerId, hurrierLogin.PlayerId, "0123456789ABCDEF" };
        Assert.Equal(new[] { fairLogin.PlayerId, improverLogin.PlayerId }.Order(StringComparer.Ordinal), Ok(await fair.GetLeaderboardRunsAsync(new("Quest1", everyone))).PlayerIds);
        Assert.Empty(Ok(await fair.GetLeaderboardRunsAsync(new("Quest2", everyone))).PlayerIds);
        Assert.Equal(new GetRunResult(fairLogin.PlayerId, 1000, "earns:1000"), Ok(await boaster.GetRunAsync(new("Quest1", fairLogin.PlayerId))));
        Assert.Equal(new GetRunResult(improverLogin.PlayerId, 900, "earns:900"), Ok(await boaster.GetRunAsync(new("Quest1", improverLogin.PlayerId))));
        foreach (var who in new[] { boasterLogin.PlayerId, idleLogin.PlayerId, hurrierLogin.PlayerId, "0123456789ABCDEF" })
        {
            Fails(await fair.GetRunAsync(new("Quest1", who)), CloudErrorCode.NotFound);
        }

        Fails(await fair.GetRunAsync(new("NoSuchBoard", fairLogin.PlayerId)), CloudErrorCode.StatisticNotFound);
        Fails(await fair.GetLeaderboardRunsAsync(new("NoSuchBoard", everyone)), CloudErrorCode.StatisticNotFound);

        // A reset ends the version: its runs go with its scores.
        server.Time.SetUtcNow(new DateTimeOffset(2026, 1, 5, 0, 1, 0, TimeSpan.Zero));
        await server.Handle.Services.GetRequiredService<StatisticsCore>().RunDueResetsAsync(default);
        server.Time.Advance(StatisticsCore.CacheLifetime);
        Assert.Empty(Ok(await fair.GetLeaderboardRunsAsync(new("Quest1", everyone))).PlayerIds);
        Fails(await boaster.GetRunAsync(new("Quest1", fairLogin.PlayerId)), CloudErrorCode.NotFound);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM run_recordings WHERE name = 'Quest1'", new { }));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_request_for_runs_names_one_to_a_hundred_valid_players(string backend)
    {
        await using var server = await StartAsync(backend);
        var (client, _) = await server.NewPlayerAsync();
        foreach (var ids in new[] { Array.Empty<string>(), Enumerable.Range(0, 101).Select(i => "P" + i).ToArray(), ["ok", ""], ["ok", new string('x', 200)] })
        {
            Fails(await client.GetLeaderboardRunsAsync(new("Quest1", ids)), CloudErrorCode.InvalidParams);
        }

        Assert.Empty(Ok(await client.GetLeaderboardRunsAsync(new("Quest1", Enumerable.Range(0, 100).Select(i => "P" + i).ToArray()))).PlayerIds);
        Fails(await client.GetRunAsync(new("Quest1", "")), CloudErrorCode.InvalidParams);
    }
}
