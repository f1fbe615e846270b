using System.Text.Json;
using Microsoft.Extensions.Logging;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// The "catalog" and "statistics" members of a seed file: catalogue items and statistic definitions that the database
/// lacks are added; existing ones stay as they are, so changes made on the server survive restarts.
/// </summary>
internal sealed class SeedCore(ICatalogStore store, IStatisticsStore statisticStore, TimeProvider time, ILogger log)
{
    public const int MaxRewardPlace = 10_000;

    public async Task SeedAsync(string path, CancellationToken ct)
    {
        List<CatalogItem> items;
        List<StatisticSeed> statistics;
        try
        {
            using var document = JsonDocument.Parse(await File.ReadAllBytesAsync(path, ct));
            var root = document.RootElement;
            items = Member<List<CatalogItem>>(root, "catalog", path) ?? [];
            statistics = Member<List<StatisticSeed>>(root, "statistics", path) ?? [];
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e);
        }

        var rows = CatalogRows(items, path);
        var now = time.GetUtcNow();
        var types = rows.ToDictionary(r => r.Id, r => r.ItemType, StringComparer.Ordinal);
        foreach (var existing in await store.GetCatalogItemsAsync([.. ReferencedIds(items, statistics).Where(id => !types.ContainsKey(id))], ct))
        {
            types[existing.Id] = existing.ItemType;
        }

        CheckReferences(items, types, path);
        var definitions = statistics.Select((s, i) => Definition(s, i, types, now, path)).ToList();

        var added = await store.SeedCatalogAsync(rows, ct);
        var defined = await statisticStore.SeedStatisticsAsync(definitions, ct);
        if (added + defined > 0)
        {
            log.LogInformation("Seeded {Items} catalogue items and {Statistics} statistics from {Path}", added, defined, path);
        }
    }

    private static T? Member<T>(JsonElement root, string name, string path)
        where T : class
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{path}: $ must be a JSON object");
        }

        if (!root.TryGetProperty(name, out var member))
        {
            return null;
        }

        try
        {
            return member.Deserialize<T>(CloudJson.Strict);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: $.{name}{e.Path?.TrimStart('$')}: {e.Message.Split(" Path:")[0]}", e);
        }
    }

    private List<CatalogRow> CatalogRows(List<CatalogItem> items, string path)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var alternates = new HashSet<(string, string)>();
        var rows = new List<CatalogRow>();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var at = $"{path}: $.catalog[{i}]";
            var bad = FieldRules.Id("id", item.Id) ?? (ids.Add(item.Id) ? null : "the id " + item.Id + " is used twice");
            if (bad is not null)
            {
                throw new InvalidDataException($"{at}.id: {bad}");
            }

            if (item.Type is not (CatalogItem.TypeCatalogItem or CatalogItem.TypeBundle or CatalogItem.TypeCurrency))
            {
                throw new InvalidDataException($"{at}.type: must be \"catalogItem\", \"bundle\" or \"currency\", not \"{item.Type}\"");
            }

            foreach (var alternate in item.AlternateIds ?? [])
            {
                if (!alternates.Add((alternate.Type, alternate.Value)))
                {
                    throw new InvalidDataException($"{at}.alternateIds: {alternate.Type} \"{alternate.Value}\" is used twice");
                }
            }

            rows.Add(new CatalogRow
            {
                Id = item.Id,
                ItemType = item.Type,
                ContentType = item.ContentType ?? "",
                Title = CatalogCore.Json(item.Title),
                AlternateIds = CatalogCore.Json(item.AlternateIds),
                PriceOptions = CatalogCore.Json(item.PriceOptions),
                ItemReferences = CatalogCore.Json(item.ItemReferences),
                DisplayProperties = item.DisplayProperties?.GetRawText(),
                Published = 1,
                CreatedAt = now,
                UpdatedAt = now,
                AlternateIdList = (item.AlternateIds ?? []).Select(a => (a.Type, a.Value)).ToList(),
            });
        }

        return rows;
    }

    private static IEnumerable<string> ReferencedIds(List<CatalogItem> items, List<StatisticSeed> statistics) =>
        items.SelectMany(i => (i.PriceOptions?.Prices ?? []).SelectMany(p => p.Amounts).Select(a => a.ItemId)
                .Concat((i.ItemReferences ?? []).Select(r => r.Id)))
            .Concat(statistics.SelectMany(s => (s.Rewards ?? []).SelectMany(t => t.Items).Select(r => r.Id)))
            .Distinct();

    private static void CheckReferences(List<CatalogItem> items, Dictionary<string, string> types, string path)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var at = $"{path}: $.catalog[{i}]";
            foreach (var amount in (items[i].PriceOptions?.Prices ?? []).SelectMany(p => p.Amounts))
            {
                if (!types.ContainsKey(amount.ItemId) || amount.Amount < 0)
                {
                    throw new InvalidDataException($"{at}.priceOptions: {amount.ItemId} is not a catalogue item, or its amount is negative");
                }
            }

            foreach (var reference in items[i].ItemReferences ?? [])
            {
                if (!types.TryGetValue(reference.Id, out var type) || type == CatalogItem.TypeBundle || reference.Amount is < 1 or > 1_000_000)
                {
                    throw new InvalidDataException($"{at}.itemReferences: {reference.Id} must be a catalogue item other than a bundle, with an amount of 1 to 1000000");
                }
            }
        }
    }

    private static StatisticDefinitionRow Definition(StatisticSeed seed, int index, Dictionary<string, string> types, DateTimeOffset now, string path)
    {
        var at = $"{path}: $.statistics[{index}]";
        if (FieldRules.Id("name", seed.Name) is { } bad)
        {
            throw new InvalidDataException($"{at}.name: {bad}");
        }

        if (!StatisticsCore.Aggregations.Contains(seed.Aggregation))
        {
            throw new InvalidDataException($"{at}.aggregation: must be one of {string.Join(", ", StatisticsCore.Aggregations)}");
        }

        long? next = null;
        if (seed.ResetCron is { } cron)
        {
            try
            {
                next = StatisticsCore.NextReset(cron, now);
            }
            catch (Cronos.CronFormatException e)
            {
                throw new InvalidDataException($"{at}.resetCron: {e.Message}", e);
            }
        }

        var tiers = new List<RewardGrant>();
        foreach (var tier in seed.Rewards ?? [])
        {
            if (tier.FromPlace < 1 || tier.ToPlace < tier.FromPlace || tier.ToPlace > MaxRewardPlace)
            {
                throw new InvalidDataException($"{at}.rewards: places must satisfy 1 <= fromPlace <= toPlace <= {MaxRewardPlace}");
            }

            var rewardItems = tier.Items.Select(r => types.TryGetValue(r.Id, out var type) && type != CatalogItem.TypeBundle && r.Amount is null or (>= 1 and <= 1_000_000)
                ? new RewardItem(r.Id, type, r.Amount ?? 1)
                : throw new InvalidDataException($"{at}.rewards: {r.Id} must be a catalogue item other than a bundle, with an amount of 1 to 1000000")).ToList();
            tiers.Add(new RewardGrant(tier.FromPlace, tier.ToPlace, rewardItems));
        }

        return new StatisticDefinitionRow
        {
            Name = seed.Name,
            Aggregation = seed.Aggregation,
            ResetCron = seed.ResetCron,
            NextResetAt = next,
            Rewards = tiers.Count == 0 ? null : StoreJson.Serialize(tiers),
        };
    }
}
