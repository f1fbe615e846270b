namespace Wheelwright.Cloud.Contracts;

/// <summary>An item named by catalogue id or alternate id (exactly one), in a stack ("default" when absent).</summary>
public sealed record InventoryItemReference(string? Id = null, CatalogAlternateId? AlternateId = null, string? StackId = null);
