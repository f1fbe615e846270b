using Cronos;
using Microsoft.Extensions.Logging;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core.Leaderboards;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Player statistics, their leaderboards, and the scheduled resets that end a version and grant its rewards.</summary>
internal sealed class StatisticsCore(IStatisticsStore store, LeaderboardMemory boards, DisplayNameCache names, TimeProvider time, ILogger<StatisticsCore> log)
{
    public const int DefaultLeaderboardSize = 10;
    public const int MaxLeaderboardSize = 100;
    public const int MaxStartPosition = 1_000_000;
    public const int MaxUpdates = 25;

    public static readonly string[] Aggregations = ["max", "min", "sum", "last"];

    /// <summary>
    /// Definitions change only at resets and are read by every statistics request, so they are kept this long. A reset
    /// made by this server shows at once; one made by another server sharing the database, within this time.
    /// </summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A submission is taken as changing nothing on the strength of a board in memory only this long before the
    /// statistic's next reset at the latest, which leaves room for servers whose clocks run ahead.
    /// </summary>
    public static readonly TimeSpan ResetMargin = TimeSpan.FromMinutes(1);

    private volatile CachedDefinitions? _cache;

    public async Task<EmptyResult> UpdateAsync(PlayerSession caller, UpdatePlayerStatisticsRequest request, CancellationToken ct)
    {
        var definitions = await DefinitionsAsync(ct);
        foreach (var update in request.Statistics)
        {
            Find(definitions, update.StatisticName);
        }

        // Most submissions of a kept maximum or minimum change nothing; those are answered from memory where the
        // board is held, otherwise from a read alone.
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var open = request.Statistics.Where(u => !KnownUnchanged(definitions[u.StatisticName], caller.PlayerId, u.Value, now)).ToList();
        if (open.Count == 0)
        {
            return new EmptyResult();
        }

        var kept = (await store.GetKeptStatisticsAsync(caller.PlayerId, ct)).ToDictionary(s => s.Name, s => s.Value, StringComparer.Ordinal);
        var changes = open
            .Where(u => !kept.TryGetValue(u.StatisticName, out var old) || definitions[u.StatisticName].Aggregation switch
            {
                "max" => u.Value > old,
                "min" => u.Value < old,
                "sum" => u.Value != 0,
                _ => u.Value != old,
            })
            .Select(u => (u.StatisticName, (long)u.Value))
            .ToList();
        if (changes.Count > 0)
        {
            try
            {
                await store.UpdateStatisticsAsync(caller.PlayerId, changes, now, ct);
            }
            catch (InvalidOperationException)
            {
                // The same player's first value of a statistic arrived twice at once; the second now finds the row.
                await store.UpdateStatisticsAsync(caller.PlayerId, changes, now, ct);
            }

            await boards.CatchUpAsync(ct);
        }

        return new EmptyResult();
    }

    /// <summary>
    /// Whether the board in memory proves the value changes nothing: it holds a kept maximum at least as high (a
    /// minimum at least as low). Within a version such a value only improves, so the board, however far behind the
    /// database, never holds a better one; a version ends only at a reset, so close to one the database is asked.
    /// </summary>
    private bool KnownUnchanged(StatisticDefinitionRow definition, string playerId, long value, long now)
    {
        if (definition.Aggregation is not ("max" or "min")
            || (definition.NextResetAt is { } reset && now >= reset - (long)ResetMargin.TotalMilliseconds)
            || boards.Get(definition.Name, definition.Version)?.Find(playerId) is not { } entry)
        {
            return false;
        }

        return definition.Aggregation == "max" ? value <= entry.Value : value >= entry.Value;
    }

    public async Task<GetPlayerStatisticsResult> GetAsync(PlayerSession caller, IReadOnlyList<string>? names, CancellationToken ct)
    {
        var rows = await store.GetKeptStatisticsAsync(caller.PlayerId, ct);
        return new GetPlayerStatisticsResult(rows
            .Where(r => names is null || names.Contains(r.Name, StringComparer.Ordinal))
            .Select(r => new StatisticValue(r.Name, (int)r.Value, (int)r.Version))
            .ToList());
    }

    public async Task<GetLeaderboardResult> GetLeaderboardAsync(GetLeaderboardRequest request, CancellationToken ct)
    {
        var definition = Find(await DefinitionsAsync(ct), request.StatisticName);
        var rows = await store.GetLeaderboardAsync(definition.Name, request.StartPosition, request.MaxResultsCount ?? DefaultLeaderboardSize, ct);
        return Result(definition, rows, request.StartPosition);
    }

    public async Task<GetLeaderboardResult> GetLeaderboardAroundAsync(PlayerSession caller, GetLeaderboardAroundPlayerRequest request, CancellationToken ct)
    {
        var definition = Find(await DefinitionsAsync(ct), request.StatisticName);
        var count = request.MaxResultsCount ?? DefaultLeaderboardSize;
        if (boards.Get(definition.Name, definition.Version) is not { } board)
        {
            var (rows, first) = await store.GetLeaderboardAroundAsync(definition.Name, caller.PlayerId, count, ct);
            return Result(definition, rows, first);
        }

        // A player without a value comes last, placed after everyone, with value 0.
        List<BoardEntry> entries;
        int firstPosition;
        if (board.Around(caller.PlayerId, count) is { } around)
        {
            (entries, firstPosition) = around;
        }
        else
        {
            (entries, firstPosition, _) = board.Last(count - 1);
            entries.Add(new BoardEntry(0, 0, caller.PlayerId, 0));
        }

        var known = await names.GetAsync(entries.Select(e => e.PlayerId), ct);
        return Result(definition, entries.ConvertAll(e => new LeaderboardRow { PlayerId = e.PlayerId, DisplayName = known.GetValueOrDefault(e.PlayerId), Value = e.Value }), firstPosition);
    }

    /// <summary>
    /// Reset every statistic whose reset is due. Safe to run on every server at once: the store resets each version
    /// once and the others find it done. Returns how many this server reset.
    /// </summary>
    public async Task<int> RunDueResetsAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow();
        var done = 0;
        foreach (var definition in await store.GetStatisticDefinitionsAsync(ct))
        {
            if (definition.NextResetAt is not { } due || due > now.ToUnixTimeMilliseconds() || definition.ResetCron is null)
            {
                continue;
            }

            var next = NextReset(definition.ResetCron, now);
            if (await store.ResetStatisticAsync(definition.Name, now.ToUnixTimeMilliseconds(), next, ct))
            {
                done++;
                log.LogInformation("Reset statistic {Name}: version {Version} archived, next reset {Next}", definition.Name, definition.Version, next is { } n ? Profiles.Time(n) : null);
            }
        }

        if (done > 0)
        {
            _cache = null;
            await boards.CatchUpAsync(ct);
        }

        return done;
    }

    /// <summary>The earliest reset still to come, so the reset job knows how long it may sleep.</summary>
    public async Task<DateTimeOffset?> EarliestResetAsync(CancellationToken ct) =>
        (await store.GetStatisticDefinitionsAsync(ct)).Where(d => d.ResetCron is not null).Min(d => d.NextResetAt) is { } ms ? Profiles.Time(ms) : null;

    /// <summary>The first occurrence of the UTC schedule after <paramref name="after"/>, in Unix milliseconds.</summary>
    public static long? NextReset(string cron, DateTimeOffset after) =>
        CronExpression.Parse(cron).GetNextOccurrence(after, TimeZoneInfo.Utc)?.ToUnixTimeMilliseconds();

    private static GetLeaderboardResult Result(StatisticDefinitionRow definition, IReadOnlyList<LeaderboardRow> rows, int first) => new(
        rows.Select((r, i) => new PlayerLeaderboardEntry(first + i, r.PlayerId, r.DisplayName, (int)r.Value)).ToList(),
        (int)definition.Version,
        definition.NextResetAt is { } next ? Profiles.Time(next) : null);

    /// <summary>Refuses a name no statistic has with <see cref="CloudErrorCode.StatisticNotFound"/>.</summary>
    public async Task RequireDefinedAsync(string name, CancellationToken ct) => Find(await DefinitionsAsync(ct), name);

    private static StatisticDefinitionRow Find(IReadOnlyDictionary<string, StatisticDefinitionRow> definitions, string name) =>
        definitions.TryGetValue(name, out var definition)
            ? definition
            : throw new CloudException(CloudErrorCode.StatisticNotFound, $"no statistic is named \"{(name.Length > 40 ? name[..40] + "…" : name)}\"");

    private async Task<IReadOnlyDictionary<string, StatisticDefinitionRow>> DefinitionsAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var cache = _cache;
        if (cache is null || cache.Until <= now)
        {
            cache = new CachedDefinitions(
                (await store.GetStatisticDefinitionsAsync(ct)).ToDictionary(d => d.Name, StringComparer.Ordinal),
                now + (long)CacheLifetime.TotalMilliseconds);
            _cache = cache;
        }

        return cache.Definitions;
    }

    private sealed record CachedDefinitions(IReadOnlyDictionary<string, StatisticDefinitionRow> Definitions, long Until);
}
