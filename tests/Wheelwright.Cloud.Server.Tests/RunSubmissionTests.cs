using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>Scores that go up with their recorded run, verified by a verifier of the host's that the test holds in its hand.</summary>
public sealed class RunSubmissionTests
{
    /// <summary>
    /// Proof is needed for Quest1 only; a recording is "earn N" or "refuse" and is answered once the test releases the
    /// replays, counting how many run at once.
    /// </summary>
    private sealed class HeldVerifier : IRunVerifier
    {
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _running;
        private int _started;
        private int _mostAtOnce;

        public int Started => Volatile.Read(ref _started);

        public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

        public bool NeedsProof(string statisticName) => statisticName == "Quest1";

        public void Release() => _release.TrySetResult();

        public async Task<RunVerdict> VerifyAsync(string statisticName, string recording, CancellationToken ct)
        {
            Interlocked.Increment(ref _started);
            int running = Interlocked.Increment(ref _running);
            InterlockedMax(ref _mostAtOnce, running);
            try
            {
                await _release.Task.WaitAsync(ct);
                return recording.StartsWith("earn ", StringComparison.Ordinal)
                    ? RunVerdict.Earned(int.Parse(recording["earn ".Length..], System.Globalization.CultureInfo.InvariantCulture))
                    : RunVerdict.Refused("the test refused it");
            }
            finally { Interlocked.Decrement(ref _running); }
        }

        private static void InterlockedMax(ref int target, int value)
        {
            for (int seen = target; value > seen; seen = target)
                if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
        }
    }

    private static async Task<int?> StoredAsync(CloudClient client, string statistic) =>
        Ok(await client.GetPlayerStatisticsAsync(new([statistic]))).Statistics.SingleOrDefault()?.Value;

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var waited = TimeSpan.Zero; !condition(); waited += TimeSpan.FromMilliseconds(20))
        {
            Assert.True(waited < TimeSpan.FromSeconds(30), "the replays never started");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_flood_of_runs_is_replayed_a_few_at_a_time_and_what_the_queue_cannot_hold_is_turned_away()
    {
        var verifier = new HeldVerifier();
        await using var server = await TestServer.StartAsync("sqlite", s =>
        {
            s.SeedFile = GameSeed;
            s.VerifyRuns = true;
            s.RunVerifier = verifier;
            s.VerificationWorkers = 2;
            s.VerificationQueueLength = 1;
        });
        var players = new List<CloudClient>();
        for (int i = 0; i < 4; i++) players.Add((await server.NewPlayerAsync()).Client);

        // Two replay and one waits; whichever comes last is turned away at once while they still run.
        var submissions = players.Select((p, i) => p.SubmitRunAsync(new("Quest1", 999_999, $"earn {100 + i}"))).ToList();
        var first = await Task.WhenAny(submissions).WaitAsync(TimeSpan.FromSeconds(30));
        int turnedAway = submissions.IndexOf(first);
        var refused = Fails(await first, CloudErrorCode.TooManyRequests);
        Assert.True(refused.RetryAfterSeconds > 0);
        await WaitUntilAsync(() => verifier.Started == 2);

        // Other requests are answered while the pool is busy.
        Ok(await players[turnedAway].UpdatePlayerStatisticsAsync(new([new StatisticUpdate("Quest2", 7)])));

        verifier.Release();
        await Task.WhenAll(submissions);
        Assert.Equal(2, verifier.MostAtOnce);
        Assert.Equal(3, verifier.Started);
        for (int i = 0; i < players.Count; i++)
        {
            if (i == turnedAway)
            {
                Assert.Null(await StoredAsync(players[i], "Quest1"));
                continue;
            }
            Assert.Equal(new SubmitRunResult(100 + i, true), Ok(await submissions[i]));
            Assert.Equal(100 + i, await StoredAsync(players[i], "Quest1"));
        }
    }

    [Fact]
    public async Task A_refused_run_and_a_plain_score_for_a_leaderboard_that_needs_its_run_store_nothing_and_log_why()
    {
        var verifier = new HeldVerifier();
        verifier.Release();
        await using var server = await TestServer.StartAsync("sqlite", s =>
        {
            s.SeedFile = GameSeed;
            s.VerifyRuns = true;
            s.RunVerifier = verifier;
        });
        var (cheat, _) = await server.NewPlayerAsync();

        Fails(await cheat.SubmitRunAsync(new("Quest1", 500, "refuse")), CloudErrorCode.RunNotVerified);
        Fails(await cheat.UpdatePlayerStatisticsAsync(new([new StatisticUpdate("Quest1", 500)])), CloudErrorCode.RunNotVerified);

        Assert.Null(await StoredAsync(cheat, "Quest1"));
        Assert.Contains(server.Logs.Lines, l => l.Contains("refused: the test refused it", StringComparison.Ordinal));
        Assert.Contains(server.Logs.Lines, l => l.Contains("refused: it came without its run", StringComparison.Ordinal));

        // A leaderboard that needs no run takes a plain score, and a run for it is stored as claimed.
        Ok(await cheat.UpdatePlayerStatisticsAsync(new([new StatisticUpdate("Quest2", 30)])));
        Assert.Equal(new SubmitRunResult(40, false), Ok(await cheat.SubmitRunAsync(new("Quest2", 40, "refuse"))));
        Assert.Equal(40, await StoredAsync(cheat, "Quest2"));
    }
}
