using System.Text.Json;
using System.Text.Json.Nodes;
using System.Reflection;
using Wheelwright.Cloud.Server;
using Wheelwright.Engine;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Runs;

namespace Wheelwright;

/// <summary>
/// The server's run verifier, made of the game's headless simulation: each recording is replayed by a
/// <c>wheelwright replay</c> worker, a process apart from the server (the game keeps state per process, and the
/// embedded server shares its process with a game being played) that replays one run at a time, and the score its
/// replay earned becomes the leaderboard value.
/// </summary>
internal sealed class ReplayRunVerifier : IRunVerifier, IDisposable
{
    /// <summary>Longest a replay may take: a ten-minute run replays in well under a minute.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly ReplayWorkers _workers;
    private readonly IReadOnlyDictionary<string, string> _levelByLeaderboard;

    /// <param name="program">The words that run the game; this program when absent.</param>
    public ReplayRunVerifier(AssetDatabase assets, IReadOnlyList<string>? program = null)
    {
        _workers = new ReplayWorkers(program ?? ThisProgram(), assets.Root);
        GameContent.RegisterComponentTypes();
        _levelByLeaderboard = (assets.GetTemplate("Common").GetComponent<LevelManager>()?.levels ?? new())
            .Where(l => !string.IsNullOrEmpty(l.leaderboardId))
            .GroupBy(l => l.leaderboardId, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First().levelId, StringComparer.Ordinal);
    }

    public bool NeedsProof(string statisticName) => _levelByLeaderboard.ContainsKey(statisticName);

    public async Task<RunVerdict> VerifyAsync(string statisticName, string recording, CancellationToken ct)
    {
        if (!_levelByLeaderboard.TryGetValue(statisticName, out var level)) return RunVerdict.Refused($"{statisticName} is no level's leaderboard");
        RunRecording run;
        try { run = RunRecordingSerializer.Read(recording); }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException or UnsupportedRunVersion)
        {
            return RunVerdict.Refused($"not a run recording: {ex.Message}");
        }
        if (run.LevelId != level) return RunVerdict.Refused($"a run of {run.LevelId}, not of {level}");

        // Written again by the codec, the run is one line, whatever spacing it was sent with.
        var result = await _workers.ReplayAsync(RunRecordingSerializer.Write(run), Timeout, ct);
        if ((string?)result["refusal"] is { } refusal) return RunVerdict.Refused(refusal);
        if ((double?)result["score"] is not { } score) return RunVerdict.Refused("the replay reported no score");
        return RunVerdict.Earned(LeaderboardValue(score), asClaimed: (bool?)result["matchesClaim"] == true);
    }

    /// <summary>The score in thousandths rounded up, as the game submits it; the largest value that fits when it does not.</summary>
    public static int LeaderboardValue(double score) =>
        score <= 0 ? 0 : Math.Ceiling(score * 1000) >= int.MaxValue ? int.MaxValue : (int)Math.Ceiling(score * 1000);

    /// <summary>The words that run this program again: the app host alone, or "dotnet" and the entry assembly.</summary>
    private static string[] ThisProgram()
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var entry = Assembly.GetEntryAssembly()?.Location;
        return Path.GetFileNameWithoutExtension(host) == "dotnet" && !string.IsNullOrEmpty(entry) ? [host, entry] : [host];
    }

    public void Dispose() => _workers.Dispose();
}
