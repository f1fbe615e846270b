namespace Wheelwright.Cloud.Contracts;

/// <summary>A second name of a catalogue item; the game names its items by type "FriendlyId".</summary>
public sealed record CatalogAlternateId(string Type, string Value)
{
    public const string FriendlyId = "FriendlyId";
}
