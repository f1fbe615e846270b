using System.Text.Json;
using Wheelwright.Engine;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The test store's paid purchases that the game has not confirmed yet, kept in a file of the data folder (written
/// through a temporary file) so that a purchase paid just before a crash is delivered again at the next start.
/// Without a folder they last as long as the process.
/// </summary>
public sealed class PendingPurchases
{
    public const string FileName = "pending-purchases.json";

    private readonly string? _path;
    private readonly ILogger _log;
    private readonly List<StorePurchase> _purchases = new();

    public PendingPurchases(string? folder, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _path = folder is null ? null : Path.Combine(folder, FileName);
        Load();
    }

    public IReadOnlyList<StorePurchase> All => _purchases;

    /// <summary>Keeps a paid purchase; false when it could be kept only in memory.</summary>
    public bool Add(StorePurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        _purchases.Add(purchase);
        return Save();
    }

    /// <summary>Forgets a confirmed purchase; an unknown one changes nothing.</summary>
    public void Remove(StorePurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        if (_purchases.RemoveAll(p => p.TransactionId == purchase.TransactionId) > 0) Save();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<List<StorePurchase>>(File.ReadAllText(_path), JsonOptions);
            if (stored is null || stored.Any(p => !IsValid(p))) throw new JsonException("an entry is not a purchase");
            _purchases.AddRange(stored);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            // Kept aside, not deleted: it may name a paid purchase that someone wants to look into.
            var aside = _path + ".damaged";
            _log.Warning($"The pending purchases in '{_path}' could not be read ({ex.Message}); moved to '{aside}'.");
            TryMove(_path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The pending purchases in '{_path}' could not be read: {ex.Message}");
        }
    }

    private bool Save()
    {
        if (_path is null) return false;
        try
        {
            DeviceIdentifier.WriteAtomically(_path, JsonSerializer.Serialize(_purchases, JsonOptions));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The pending purchases could not be kept in '{_path}': {ex.Message}");
            return false;
        }
    }

    private void TryMove(string from, string to)
    {
        try { File.Move(from, to, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Warning($"'{from}' could not be moved aside: {ex.Message}"); }
    }

    private static bool IsValid(StorePurchase? p) =>
        p is { TransactionId: { Length: > 0 and <= 64 } id, ProductId: { Length: > 0 and <= 64 } product }
        && id.All(char.IsAsciiLetterOrDigit) && product.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')
        && p.PaidAt != default;

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
}
