using Wheelwright.Cloud;

namespace Wheelwright.Commands;

/// <summary>How one clean-up run reads and treats the players of its segment.</summary>
internal sealed record PlayerCleanupOptions
{
    /// <summary>Players one batch reads from the segment.</summary>
    public int BatchSize { get; init; } = 200;

    public int Batches { get; init; } = 1;

    /// <summary>Time from the start of one batch to the start of the next; batches do not wait for each other's requests.</summary>
    public TimeSpan DelayBetweenBatches { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Leave alone the players who have published gallery models.</summary>
    public bool SpareGalleryCreators { get; init; } = true;

    /// <summary>List what would be deleted and delete nothing.</summary>
    public bool DryRun { get; init; }

    public string SegmentId { get; init; } = SegmentIds.SingleVisit;

    /// <summary>
    /// The account the tool logs in with for the gallery search (a player operation); it is never deleted, though
    /// its first run leaves it looking like a one-visit account.
    /// </summary>
    public string ToolCustomId { get; init; } = "wheelwright-admin-cleanup-players";
}
