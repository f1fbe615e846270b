namespace Wheelwright.Cloud.Contracts;

/// <summary>Account details; <see cref="Username"/> and <see cref="Email"/> are set once the account has a password.</summary>
public sealed record UserAccountInfo(string PlayerId, DateTimeOffset Created, UserTitleInfo TitleInfo, string? Username = null, string? Email = null);
