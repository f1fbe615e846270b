namespace Wheelwright.Cloud.Server.Storage;

internal sealed class LeaderboardRow
{
    public string PlayerId { get; set; } = "";

    public string? DisplayName { get; set; }

    public long Value { get; set; }
}

/// <summary>One row of the single-statement read around a player: which part of the answer it is, then the entry.</summary>
internal sealed class LeaderboardWindowRow
{
    public int Part { get; set; }

    public string? PlayerId { get; set; }

    public string? DisplayName { get; set; }

    public long Value { get; set; }

    public long RankKey { get; set; }

    public long UpdatedAt { get; set; }

    public long Position { get; set; }
}
