namespace Wheelwright.Cloud.Contracts;

/// <summary>One page; <see cref="ContinuationToken"/> is absent on the last one.</summary>
public sealed record GetPlayersInSegmentResult(
    int ProfilesInSegment,
    IReadOnlyList<SegmentPlayerProfile> PlayerProfiles,
    string? ContinuationToken = null);
