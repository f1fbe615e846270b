using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Places <see cref="FromPlace"/> to <see cref="ToPlace"/> (1-based, inclusive) each get the items.</summary>
internal sealed record RewardTierSeed(int FromPlace, int ToPlace, IReadOnlyList<CatalogItemReference> Items);
