using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// The store's own JSON for values it keeps in text columns (camelCase, nulls left out), independent of the wire's
/// settings so that a change of the API's JSON never makes stored rows unreadable.
/// </summary>
internal static class StoreJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T Deserialize<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("a stored JSON value is null");

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
