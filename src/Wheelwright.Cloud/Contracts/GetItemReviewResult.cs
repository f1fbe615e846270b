namespace Wheelwright.Cloud.Contracts;

/// <summary>The caller's review, absent when they have not reviewed the item.</summary>
public sealed record GetItemReviewResult(ItemReview? Review = null);
