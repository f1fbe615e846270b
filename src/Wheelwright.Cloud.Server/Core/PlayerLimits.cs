namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Caps against a client that cheats, far above what the game itself does; 0 turns one off.
/// <paramref name="DailyCurrencyCredit"/>: currency a player may add to their own inventory per UTC day (the game
/// credits 10 coins per rewarded advert, at most one per ten minutes, and 1000 per coin pack bought in the store).
/// <paramref name="MaxOwnedModels"/>: gallery models one player may have at a time.
/// </summary>
internal sealed record PlayerLimits(long DailyCurrencyCredit, int MaxOwnedModels)
{
    public const long DefaultDailyCurrencyCredit = 100_000;
    public const int DefaultMaxOwnedModels = 1000;
}
