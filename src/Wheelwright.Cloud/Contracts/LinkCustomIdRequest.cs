namespace Wheelwright.Cloud.Contracts;

/// <summary>Link a custom id to the caller's account; <see cref="ForceLink"/> moves it from another account.</summary>
public sealed record LinkCustomIdRequest(string CustomId, bool ForceLink = false);
