namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// The caller's stacks: a filter such as "stackId eq 'Gifts'" or "type eq 'currency'", up to <see cref="Count"/>
/// stacks (10 when absent, at most 50), and the continuation token of the previous page.
/// </summary>
public sealed record GetInventoryItemsRequest(
    string? Filter = null,
    int? Count = null,
    string? ContinuationToken = null,
    EntityKey? Entity = null);
