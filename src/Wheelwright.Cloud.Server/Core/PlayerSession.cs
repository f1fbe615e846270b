namespace Wheelwright.Cloud.Server.Core;

/// <summary>The caller of a player operation, as proven by their session ticket.</summary>
internal sealed record PlayerSession(string PlayerId, string SessionId);
