namespace Wheelwright.Cloud.Contracts;

/// <summary>Review another player's published item; a new review of the same item replaces the caller's old one.</summary>
public sealed record ReviewItemRequest(string Id, ItemReview Review);
