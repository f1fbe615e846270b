namespace Wheelwright.Cloud.Contracts;

/// <summary>Delete one of the caller's own models, with its reviews.</summary>
public sealed record DeleteItemRequest(string Id);
