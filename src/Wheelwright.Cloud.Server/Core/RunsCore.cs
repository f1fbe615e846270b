using Microsoft.Extensions.Logging;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Leaderboard scores that come with their recorded run. With verification on, the run is replayed and the value
/// its replay earned is what the leaderboard gets; a run that does not verify, and a plain score for a leaderboard
/// that needs its run, are refused with <see cref="CloudErrorCode.RunNotVerified"/> and the reason logged. A verified
/// run whose claim its replay bore out is kept behind the score, for other players to race.
/// </summary>
internal sealed class RunsCore(StatisticsCore statistics, RunVerification verification, IStatisticsStore store, TimeProvider time, ILogger<RunsCore> log)
{
    public const int MaxRecordingLength = 256 * 1024;

    /// <summary>Players asked about at once: a leaderboard page at its largest.</summary>
    public const int MaxRunPlayers = StatisticsCore.MaxLeaderboardSize;

    public async Task<SubmitRunResult> SubmitAsync(PlayerSession caller, SubmitRunRequest request, CancellationToken ct)
    {
        int value = request.Value;
        bool verified = false, asClaimed = false;
        if (verification.Verifier is { } verifier && verifier.NeedsProof(request.StatisticName))
        {
            // A run once taken is replayed and stored even when its sender stops waiting (the game quit): the win was real.
            var verdict = await verification.Queue!.RunAsync(c => verifier.VerifyAsync(request.StatisticName, request.Recording, c), CancellationToken.None);
            if (!verdict.Verified)
            {
                log.LogWarning("Run of {Player} for {Statistic} refused: {Reason}", caller.PlayerId, request.StatisticName, verdict.Reason);
                throw new CloudException(CloudErrorCode.RunNotVerified, $"the run could not be verified: {verdict.Reason}");
            }
            if (verdict.Value != request.Value)
                log.LogInformation("Run of {Player} for {Statistic} claimed {Claimed}, its replay earned {Earned}", caller.PlayerId, request.StatisticName, request.Value, verdict.Value);
            value = verdict.Value;
            verified = true;
            asClaimed = verdict.AsClaimed;
        }
        await statistics.UpdateAsync(caller, new UpdatePlayerStatisticsRequest([new StatisticUpdate(request.StatisticName, value)]), verified ? CancellationToken.None : ct);
        // Only a run that is what it claims goes to other players: its own finish is what they race against.
        if (verified && asClaimed && value == request.Value)
            await store.KeepRunAsync(caller.PlayerId, request.StatisticName, value, request.Recording, time.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None);
        return new SubmitRunResult(value, verified);
    }

    public async Task<GetLeaderboardRunsResult> GetHoldersAsync(GetLeaderboardRunsRequest request, CancellationToken ct)
    {
        await statistics.RequireDefinedAsync(request.StatisticName, ct);
        return new GetLeaderboardRunsResult(await store.GetRunHoldersAsync(request.StatisticName, request.PlayerIds.Distinct(StringComparer.Ordinal).ToList(), ct));
    }

    public async Task<GetRunResult> GetAsync(GetRunRequest request, CancellationToken ct)
    {
        await statistics.RequireDefinedAsync(request.StatisticName, ct);
        return await store.GetRunAsync(request.StatisticName, request.PlayerId, ct) is { } run
            ? new GetRunResult(run.PlayerId, (int)run.Value, run.Recording)
            : throw new CloudException(CloudErrorCode.NotFound, "no verified run is kept for that player's current score");
    }

    /// <summary>Refuses a plain score for a leaderboard whose scores need their run.</summary>
    public void RequireNoProof(PlayerSession caller, UpdatePlayerStatisticsRequest request)
    {
        if (verification.Verifier is not { } verifier) return;
        foreach (var update in request.Statistics)
        {
            if (!verifier.NeedsProof(update.StatisticName)) continue;
            log.LogWarning("Score of {Player} for {Statistic} refused: it came without its run", caller.PlayerId, update.StatisticName);
            throw new CloudException(CloudErrorCode.RunNotVerified, $"a score for {update.StatisticName} needs its recorded run (SubmitRun)");
        }
    }
}
