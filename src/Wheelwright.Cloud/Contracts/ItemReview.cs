namespace Wheelwright.Cloud.Contracts;

/// <summary>A player's review of an item: a rating from 1 to 5 stars. <see cref="Submitted"/> is set in replies.</summary>
public sealed record ItemReview(int Rating, DateTimeOffset? Submitted = null);
