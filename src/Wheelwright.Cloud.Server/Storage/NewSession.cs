namespace Wheelwright.Cloud.Server.Storage;

/// <summary>A session to open at a login: its id, the hash of its secret, the login time and when it expires.</summary>
internal sealed record NewSession(string SessionId, string SecretHash, long Now, long ExpiresAt);
