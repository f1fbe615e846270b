namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Search the catalogue: a filter such as "type eq 'ugc' and rating/TotalCount gt 3", an order such as
/// "rating/average desc,rating/TotalCount desc", up to <see cref="Count"/> items (10 when absent, at most 50), and the
/// continuation token of the previous page of the same search.
/// </summary>
public sealed record SearchItemsRequest(
    string? Filter = null,
    string? OrderBy = null,
    int? Count = null,
    string? ContinuationToken = null);
