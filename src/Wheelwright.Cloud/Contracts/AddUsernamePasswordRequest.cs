namespace Wheelwright.Cloud.Contracts;

/// <summary>Give the caller's (device-id) account a user name, e-mail and password.</summary>
public sealed record AddUsernamePasswordRequest(string Username, string Email, string Password);
