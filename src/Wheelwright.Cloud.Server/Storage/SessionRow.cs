namespace Wheelwright.Cloud.Server.Storage;

internal sealed class SessionRow
{
    public string PlayerId { get; set; } = "";

    public string SecretHash { get; set; } = "";

    public long ExpiresAt { get; set; }

    public long Banned { get; set; }

    public long? BannedUntil { get; set; }
}
