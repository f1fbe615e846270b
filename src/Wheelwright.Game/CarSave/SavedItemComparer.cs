namespace Wheelwright.Game.CarSave;

/// <summary>Saved parts as equal when they are the same part at the same pose with the same settings.</summary>
internal sealed class SavedItemComparer : IEqualityComparer<SavedItem>
{
    public static readonly SavedItemComparer Instance = new();

    public bool Equals(SavedItem? x, SavedItem? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null) return false;
        return string.Equals(x.ItemId, y.ItemId, StringComparison.Ordinal)
            && Equals(x.Position, y.Position)
            && Equals(x.Rotation, y.Rotation)
            && SameProperties(x.Properties, y.Properties);
    }

    public int GetHashCode(SavedItem item) => HashCode.Combine(item.ItemId, item.Position, item.Rotation);

    private static bool SameProperties(SavedItemProperties? x, SavedItemProperties? y)
    {
        if (x is null || y is null) return x is null && y is null;
        if (x.Count != y.Count) return false;
        for (int i = 0; i < x.Count; i++)
        {
            var key = x.Keys[i];
            if (!string.Equals(key, y.Keys[i], StringComparison.Ordinal) || !Equals(x[key], y[key])) return false;
        }
        return true;
    }
}
