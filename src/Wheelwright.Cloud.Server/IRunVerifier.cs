namespace Wheelwright.Cloud.Server;

/// <summary>
/// Replays recorded runs for the leaderboards that need them. The server knows nothing of the game: whoever hosts it
/// supplies one (the game's executable builds it from its headless simulation).
/// </summary>
public interface IRunVerifier
{
    /// <summary>Whether scores of this statistic need their recorded run.</summary>
    bool NeedsProof(string statisticName);

    /// <summary>Replays <paramref name="recording"/> as a run of the statistic's level and says what it earned.</summary>
    Task<RunVerdict> VerifyAsync(string statisticName, string recording, CancellationToken ct);
}
