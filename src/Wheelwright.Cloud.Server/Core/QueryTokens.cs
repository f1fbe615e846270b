using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Wheelwright.Cloud;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Continuation tokens: the sort key of the last row of a page, bound to the query it came from and signed with a
/// key every server of the database shares, so a token cannot be forged, altered or used for another query.
/// </summary>
internal sealed class QueryTokens(byte[] key)
{
    public const string SecretName = "continuation-tokens";
    public const int MaxTokenLength = 1000;

    public string Create(string scope, IReadOnlyList<object> sortKey)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(Hash(scope), sortKey));
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The sort key carried by a token of this query; <see cref="CloudErrorCode.ContinuationTokenInvalid"/> otherwise.</summary>
    public IReadOnlyList<JsonElement> Read(string token, string scope, int keyCount)
    {
        var dot = token.IndexOf('.');
        byte[] payload, signature;
        try
        {
            payload = FromBase64Url(dot > 0 ? token[..dot] : throw Invalid());
            signature = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            throw Invalid();
        }

        if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(key, payload)))
        {
            throw Invalid();
        }

        using var document = JsonDocument.Parse(payload);
        var root = document.RootElement;
        if (root.GetProperty("s").GetString() != Hash(scope))
        {
            throw Invalid();
        }

        var keys = root.GetProperty("k").EnumerateArray().Select(e => e.Clone()).ToList();
        return keys.Count == keyCount ? keys : throw Invalid();
    }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

    private static string Hash(string scope) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(scope)), 0, 16);

    private static CloudException Invalid() =>
        new(CloudErrorCode.ContinuationTokenInvalid, "the continuation token is not one this server gave for this query; start again without one");

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }

    private sealed record Payload(
        [property: System.Text.Json.Serialization.JsonPropertyName("s")] string Scope,
        [property: System.Text.Json.Serialization.JsonPropertyName("k")] IReadOnlyList<object> Keys);
}
