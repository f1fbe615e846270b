namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Ask for a password-reset message. The answer is the same whether or not an account has the address,
/// so the operation cannot be used to find out who plays.
/// </summary>
public sealed record SendAccountRecoveryEmailRequest(string Email, string? TitleId = null);
