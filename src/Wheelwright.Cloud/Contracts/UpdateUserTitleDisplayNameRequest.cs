namespace Wheelwright.Cloud.Contracts;

/// <summary>Set the caller's display name: trimmed, 3 to 25 characters, no control characters, unique ignoring case.</summary>
public sealed record UpdateUserTitleDisplayNameRequest(string DisplayName);
