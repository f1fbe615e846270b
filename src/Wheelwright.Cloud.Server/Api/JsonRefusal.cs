using System.Text.Json;
using System.Text.RegularExpressions;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>
/// Says why the serializer refused a request body in the API's own terms: the member's JSON path and what it must
/// be. The serializer's texts name the server's .NET types, which mean nothing to a client.
/// </summary>
internal static partial class JsonRefusal
{
    public static string Describe(JsonException e)
    {
        var path = e.Path is { Length: > 0 } p ? p : "$";
        var message = e.Message;

        if (UnmappedMember().Match(message) is { Success: true } unmapped)
        {
            return $"{Child(path, unmapped.Groups[1].Value)} is not a member of this request";
        }

        if (NullNotAllowed().Match(message) is { Success: true } nulled)
        {
            return $"{Child(path, nulled.Groups[1].Value)} must not be null";
        }

        if (MissingRequired().Match(message) is { Success: true } missing)
        {
            var names = string.Join(", ", missing.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(n => n.Trim('\'')));
            return $"{path} is missing the member {names}";
        }

        // A value of the wrong kind: the inner refusal says which kind the member takes.
        if (e.InnerException is InvalidOperationException inner)
        {
            if (WrongToken().Match(inner.Message) is { Success: true } token)
            {
                return $"{path} must be {TokenKind(token.Groups[1].Value)}";
            }

            if (inner.Message.Contains("UTF-16", StringComparison.Ordinal) || inner.Message.Contains("surrogate", StringComparison.Ordinal))
            {
                return $"{path} must be valid Unicode text, without lone surrogate escapes (\\ud800 to \\udfff)";
            }
        }

        if (e.InnerException is FormatException format)
        {
            return format.Message.Contains("DateTime", StringComparison.Ordinal)
                ? $"{path} must be a date and time such as 2026-01-01T00:00:00Z"
                : format.Message.Contains("Int", StringComparison.Ordinal)
                    ? $"{path} must be a whole number within range"
                    : $"{path} must be a number within range";
        }

        if (NotConvertible().Match(message) is { Success: true } converted)
        {
            return $"{path} must be {Kind(converted.Groups[1].Value)}";
        }

        if (Duplicate().Match(message) is { Success: true } duplicate)
        {
            return $"{Child(path, duplicate.Groups[1].Value)} appears more than once";
        }

        // The reader's own texts (malformed JSON, depth) name no types; only their position is cut to the path.
        var at = new[] { message.IndexOf(" Path:", StringComparison.Ordinal), message.IndexOf(" LineNumber:", StringComparison.Ordinal) }.Where(i => i > 0).DefaultIfEmpty(message.Length).Min();
        var cut = message[..at];
        return LooksLikeDotNet(cut) ? $"{path} is not valid here" : $"{cut.TrimEnd('.', ' ')} (at {path})";
    }

    /// <summary>Other refusals of the serializer: kept only when they name nothing of the server.</summary>
    public static string Describe(InvalidOperationException e) =>
        LooksLikeDotNet(e.Message) ? "the request body does not fit this operation" : e.Message;

    /// <summary>The serializer's path already ends at the member, except at the top, where the member's name completes it.</summary>
    private static string Child(string path, string name) =>
        path != "$" || name.Length == 0 ? path : "$." + char.ToLowerInvariant(name[0]) + name[1..];

    private static string TokenKind(string kind) => kind switch
    {
        "string" => "a string",
        "boolean" => "true or false",
        "number" => "a number",
        _ => "a value of another kind",
    };

    /// <summary>The JSON kind a .NET type is read from.</summary>
    private static string Kind(string type)
    {
        var name = type.StartsWith("System.Nullable`1[", StringComparison.Ordinal) ? type["System.Nullable`1[".Length..].TrimEnd(']') : type;
        return name switch
        {
            "System.String" or "System.Char" => "a string",
            "System.Boolean" => "true or false",
            "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" or "System.UInt32" or "System.UInt64" => "a whole number within range",
            "System.Double" or "System.Single" or "System.Decimal" => "a number",
            "System.DateTimeOffset" or "System.DateTime" => "a date and time such as 2026-01-01T00:00:00Z",
            "System.Guid" => "a GUID",
            _ when name.Contains("List`1", StringComparison.Ordinal) || name.Contains("Collection`1", StringComparison.Ordinal) || name.EndsWith("[]", StringComparison.Ordinal) || name.Contains("Enumerable`1", StringComparison.Ordinal) => "an array",
            _ => "an object",
        };
    }

    private static bool LooksLikeDotNet(string text) => DotNetWords().IsMatch(text);

    [GeneratedRegex(@"The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnmappedMember();

    [GeneratedRegex(@"(?:property or field|constructor parameter) '([^']*)' on type '[^']*' doesn't allow (?:setting )?null")]
    private static partial Regex NullNotAllowed();

    [GeneratedRegex(@"was missing required properties,? including:? (.*?)\.?$")]
    private static partial Regex MissingRequired();

    [GeneratedRegex(@"Cannot get the value of a token type '[^']*' as an? (\w+)")]
    private static partial Regex WrongToken();

    [GeneratedRegex(@"could not be converted to ([^\s.]+(?:\.[^\s.]+)*(?:\[\])?)")]
    private static partial Regex NotConvertible();

    [GeneratedRegex(@"[Dd]uplicate (?:property|key)[^']*'([^']*)'")]
    private static partial Regex Duplicate();

    [GeneratedRegex(@"Wheelwright\.|System\.|\.NET|nullab|annotation|`1|type '")]
    private static partial Regex DotNetWords();
}
