using System.Text.Json;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Title data: the game's remotely switchable settings, as string keys and values.</summary>
internal sealed class TitleDataCore(ICatalogStore store, TimeProvider time)
{
    /// <summary>
    /// Every player reads title data at start-up, and it changes rarely, so it is kept in memory this long. A change
    /// made through this server shows at once; one made through another server sharing the database, within this time.
    /// </summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(2);

    private volatile Cached? _cache;

    public async Task<GetTitleDataResult> GetAsync(IReadOnlyList<string>? keys, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var cache = _cache;
        if (cache is null || cache.Until <= now)
        {
            cache = new Cached(await store.GetTitleDataAsync(null, ct), now + (long)CacheLifetime.TotalMilliseconds);
            _cache = cache;
        }

        var all = cache.Data;
        if (keys is null)
        {
            return new GetTitleDataResult(all);
        }

        var some = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (all.TryGetValue(key, out var value))
            {
                some[key] = value;
            }
        }

        return new GetTitleDataResult(some);
    }

    public async Task<EmptyResult> SetAsync(string key, string? value, CancellationToken ct)
    {
        await store.SetTitleDataAsync(key, value, ct);
        _cache = null;
        return new EmptyResult();
    }

    /// <summary>
    /// Read the "titleData" object of a seed file and add its keys that the database lacks. Other top-level
    /// members belong to other parts of the seed and are left alone here.
    /// </summary>
    public async Task SeedAsync(string path, CancellationToken ct)
    {
        Dictionary<string, string> data;
        try
        {
            using var document = JsonDocument.Parse(await File.ReadAllBytesAsync(path, ct));
            data = ReadTitleData(document.RootElement, path);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e);
        }

        if (data.Count > 0)
        {
            await store.SeedTitleDataAsync(data, ct);
        }
    }

    private static Dictionary<string, string> ReadTitleData(JsonElement root, string path)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{path}: $ must be a JSON object");
        }

        if (!root.TryGetProperty("titleData", out var titleData))
        {
            return data;
        }

        if (titleData.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{path}: $.titleData must be an object of strings");
        }

        foreach (var member in titleData.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException($"{path}: $.titleData.{member.Name} must be a string, not {member.Value.ValueKind}");
            }

            data[member.Name] = member.Value.GetString()!;
        }

        return data;
    }

    private sealed record Cached(IReadOnlyDictionary<string, string> Data, long Until);
}
