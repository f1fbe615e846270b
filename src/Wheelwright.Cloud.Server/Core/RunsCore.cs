using Microsoft.Extensions.Logging;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Leaderboard scores that come with their recorded run. With verification on, the run is replayed and the value
/// its replay earned is what the leaderboard gets; a run that does not verify, and a plain score for a leaderboard
/// that needs its run, are refused with <see cref="CloudErrorCode.RunNotVerified"/> and the reason logged.
/// </summary>
internal sealed class RunsCore(StatisticsCore statistics, RunVerification verification, ILogger<RunsCore> log)
{
    public const int MaxRecordingLength = 256 * 1024;

    public async Task<SubmitRunResult> SubmitAsync(PlayerSession caller, SubmitRunRequest request, CancellationToken ct)
    {
        int value = request.Value;
        bool verified = false;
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
        }
        await statistics.UpdateAsync(caller, new UpdatePlayerStatisticsRequest([new StatisticUpdate(request.StatisticName, value)]), verified ? CancellationToken.None : ct);
        return new SubmitRunResult(value, verified);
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
