using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wheelwright.Cloud;

/// <summary>JSON settings of the wire: camelCase members, nulls left out.</summary>
public static class CloudJson
{
    /// <summary>
    /// Strict reading, used by the server for requests: member names exactly as documented, no unknown or duplicate
    /// members, no numbers in strings, no nulls where a value is required. Anything else is a clear 1000.
    /// </summary>
    public static JsonSerializerOptions Strict { get; } = Create(strict: true);

    /// <summary>Lenient reading, used by the client for responses, so a newer server may add members.</summary>
    public static JsonSerializerOptions Lenient { get; } = Create(strict: false);

    private static JsonSerializerOptions Create(bool strict)
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            PropertyNameCaseInsensitive = !strict,
            NumberHandling = strict ? JsonNumberHandling.Strict : JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = strict ? JsonUnmappedMemberHandling.Disallow : JsonUnmappedMemberHandling.Skip,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = strict,
            AllowDuplicateProperties = !strict,
            MaxDepth = 32,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
