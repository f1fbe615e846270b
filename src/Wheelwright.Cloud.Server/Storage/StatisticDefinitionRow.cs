namespace Wheelwright.Cloud.Server.Storage;

internal sealed class StatisticDefinitionRow
{
    public string Name { get; set; } = "";

    /// <summary>"max", "min", "sum" or "last".</summary>
    public string Aggregation { get; set; } = "max";

    public string? ResetCron { get; set; }

    public long Version { get; set; }

    public long? NextResetAt { get; set; }

    /// <summary>The reward tiers as JSON: [{"fromPlace":1,"toPlace":1,"items":[{"id":"...","type":"...","amount":1}]}].</summary>
    public string? Rewards { get; set; }

    /// <summary>Lower values rank first only for "min"; for the others higher is better.</summary>
    public bool LowerIsBetter => Aggregation == "min";
}
