namespace Wheelwright.Cloud.Contracts;

/// <summary>A player as the segment query sees them; statistics map name to current value.</summary>
public sealed record SegmentPlayerProfile(
    string PlayerId,
    IReadOnlyDictionary<string, int> Statistics,
    string? DisplayName = null,
    DateTimeOffset? Created = null,
    DateTimeOffset? LastLogin = null);
