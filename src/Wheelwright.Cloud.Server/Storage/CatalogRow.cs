namespace Wheelwright.Cloud.Server.Storage;

/// <summary>A catalogue item as stored; the JSON columns are written and read whole by the core.</summary>
internal sealed class CatalogRow
{
    public long Seq { get; set; }

    public string Id { get; set; } = "";

    public string ItemType { get; set; } = "";

    public string ContentType { get; set; } = "";

    /// <summary>"title_player_account!ENTITYID" for players' items, empty for the seed's.</summary>
    public string CreatorKey { get; set; } = "";

    public string? Title { get; set; }

    public string? AlternateIds { get; set; }

    public string? PriceOptions { get; set; }

    public string? ItemReferences { get; set; }

    public string? DisplayProperties { get; set; }

    public long Published { get; set; }

    public long CreatedAt { get; set; }

    public long UpdatedAt { get; set; }

    public long RatingCount { get; set; }

    public long Rating1 { get; set; }

    public long Rating2 { get; set; }

    public long Rating3 { get; set; }

    public long Rating4 { get; set; }

    public long Rating5 { get; set; }

    public double RatingAverage { get; set; }

    /// <summary>Alternate ids as (type, value), for the unique index; filled by the core when writing.</summary>
    public IReadOnlyList<(string Type, string Value)> AlternateIdList { get; set; } = [];
}
