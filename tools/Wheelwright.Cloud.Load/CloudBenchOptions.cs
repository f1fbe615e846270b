namespace Wheelwright.Cloud.Load;

/// <summary>What a load run loads and how hard.</summary>
public sealed record CloudBenchOptions
{
    /// <summary>Running servers to load as they are (absolute URLs).</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>Databases ("sqlite:PATH", "postgres:CONNSTR"), each loaded through a server of the run's own.</summary>
    public IReadOnlyList<string> Databases { get; init; } = [];

    public int Clients { get; init; } = 64;

    public int Seconds { get; init; } = 10;

    /// <summary>Seconds each operation runs, unmeasured, before the measured runs.</summary>
    public int Warmup { get; init; } = 2;

    /// <summary>The operations to measure besides the trivial baseline; null measures all.</summary>
    public IReadOnlyList<string>? Operations { get; init; }

    /// <summary>Entries of the large leaderboard written for the run's own servers; 0 leaves it out.</summary>
    public int LeaderboardEntries { get; init; } = 1_000_000;

    /// <summary>Models of the large gallery written for the run's own servers; 0 leaves it out.</summary>
    public int GalleryItems { get; init; } = 100_000;

    /// <summary>Clients of the large-data measurements, which are about the time of one request.</summary>
    public int LatencyClients { get; init; } = 8;
}
