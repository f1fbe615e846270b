namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Set the caller's display name, kept as sent: 3 to 25 characters not counting white space around them, no control or
/// format characters, unique among players in NFC and ignoring case and the white space around it.
/// </summary>
public sealed record UpdateUserTitleDisplayNameRequest(string DisplayName);
