using System.Security.Cryptography;
using System.Text;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Random ids and tickets, and the one-way hashes under which tickets are stored.</summary>
internal static class Secrets
{
    /// <summary>A player or entity id: 16 upper-case hexadecimal digits (64 random bits).</summary>
    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A recovery token or a ticket's secret: 256 random bits, URL-safe Base64 without padding (43 characters).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A session id: 32 hexadecimal digits that sort by creation time (a version 7 UUID).</summary>
    public static string NewSessionId() => Guid.CreateVersion7().ToString("N");

    /// <summary>
    /// SHA-256 is enough for tickets: they carry 256 random bits, so there is nothing to guess that a slow hash
    /// would protect, and every authenticated request hashes one.
    /// </summary>
    public static string HashToken(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        var length = Encoding.UTF8.GetMaxByteCount(token.Length);
        var bytes = length <= 512 ? stackalloc byte[length] : new byte[length];
        var written = Encoding.UTF8.GetBytes(token, bytes);
        SHA256.HashData(bytes[..written], hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Compares without leaking through timing how much of the secret matched.</summary>
    public static bool SecretEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
