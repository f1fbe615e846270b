namespace Wheelwright.Cloud.Contracts;

/// <summary>The caller's own review of an item.</summary>
public sealed record GetItemReviewRequest(string Id);
