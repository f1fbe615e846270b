namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Page through the players of a segment. The first call names the segment; the continuation token of a reply
/// fetches the next page and stays valid for <see cref="SecondsToLive"/> seconds.
/// </summary>
public sealed record GetPlayersInSegmentRequest(
    string SegmentId,
    int? MaxBatchSize = null,
    int? SecondsToLive = null,
    string? ContinuationToken = null);
