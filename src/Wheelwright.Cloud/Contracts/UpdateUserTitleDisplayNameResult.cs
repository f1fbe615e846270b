namespace Wheelwright.Cloud.Contracts;

/// <summary>The name as stored: the text sent.</summary>
public sealed record UpdateUserTitleDisplayNameResult(string DisplayName);
