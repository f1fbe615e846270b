namespace Wheelwright.Cloud.Contracts;

/// <summary>The name as stored (trimmed).</summary>
public sealed record UpdateUserTitleDisplayNameResult(string DisplayName);
