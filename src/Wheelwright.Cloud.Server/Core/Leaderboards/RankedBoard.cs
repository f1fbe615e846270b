namespace Wheelwright.Cloud.Server.Core.Leaderboards;

/// <summary>One place on a board: ordered by rank key, then by when the value was reached, then by player id.</summary>
internal readonly record struct BoardEntry(long RankKey, long UpdatedAt, string PlayerId, long Value) : IComparable<BoardEntry>
{
    public int CompareTo(BoardEntry other)
    {
        var byKey = RankKey.CompareTo(other.RankKey);
        if (byKey != 0)
        {
            return byKey;
        }

        var byTime = UpdatedAt.CompareTo(other.UpdatedAt);
        return byTime != 0 ? byTime : string.CompareOrdinal(PlayerId, other.PlayerId);
    }
}

/// <summary>
/// A leaderboard held in order, answering a player's place and the entries from any place in a few microseconds with
/// millions of entries. Entries sit in sorted blocks of at most <see cref="MaxBlock"/>: a place is the sizes of the
/// blocks before the player's plus the player's index in their block. Readers share the board; writers take turns.
/// </summary>
internal sealed class RankedBoard
{
    internal const int MaxBlock = 1024;

    private readonly List<List<BoardEntry>> _blocks = [];
    private readonly Dictionary<string, BoardEntry> _byPlayer = new(StringComparer.Ordinal);
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);

    /// <summary>A board of the entries, each player's at most once; quickest when they come in board order, as a database reads them by its index.</summary>
    public static RankedBoard From(List<BoardEntry> entries)
    {
        for (var i = 1; i < entries.Count; i++)
        {
            if (entries[i - 1].CompareTo(entries[i]) >= 0)
            {
                entries.Sort();
                break;
            }
        }

        var board = new RankedBoard();
        List<BoardEntry>? block = null;
        foreach (var entry in entries)
        {
            if (!board._byPlayer.TryAdd(entry.PlayerId, entry))
            {
                throw new ArgumentException("a player has two entries: " + entry.PlayerId, nameof(entries));
            }

            if (block is null || block.Count == MaxBlock / 2)
            {
                block = new List<BoardEntry>(MaxBlock + 1);
                board._blocks.Add(block);
            }

            block.Add(entry);
        }

        return board;
    }

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try
            {
                return _byPlayer.Count;
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }
    }

    /// <summary>Put the player's entry in place of their old one, if any.</summary>
    public void Set(BoardEntry entry)
    {
        _lock.EnterWriteLock();
        try
        {
            if (_byPlayer.TryGetValue(entry.PlayerId, out var old))
            {
                if (old == entry)
                {
                    return;
                }

                RemoveSorted(old);
            }

            InsertSorted(entry);
            _byPlayer[entry.PlayerId] = entry;
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public bool Remove(string playerId)
    {
        _lock.EnterWriteLock();
        try
        {
            if (!_byPlayer.Remove(playerId, out var old))
            {
                return false;
            }

            RemoveSorted(old);
            return true;
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public BoardEntry? Find(string playerId)
    {
        _lock.EnterReadLock();
        try
        {
            return _byPlayer.TryGetValue(playerId, out var entry) ? entry : null;
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>
    /// About <paramref name="count"/> entries around the player, centred where the board allows, with the zero-based
    /// place of the first; null when the player has no entry. Also the number of entries, read in the same moment.
    /// </summary>
    public (List<BoardEntry> Rows, int FirstPosition)? Around(string playerId, int count)
    {
        _lock.EnterReadLock();
        try
        {
            if (!_byPlayer.TryGetValue(playerId, out var mine))
            {
                return null;
            }

            var position = PositionOf(mine);
            var first = Math.Clamp(position - (count - 1) / 2, 0, Math.Max(0, _byPlayer.Count - count));
            return (CopyRange(first, count), first);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>The last <paramref name="count"/> entries with the place of the first, and the number of entries.</summary>
    public (List<BoardEntry> Rows, int FirstPosition, int Total) Last(int count)
    {
        _lock.EnterReadLock();
        try
        {
            var first = Math.Max(0, _byPlayer.Count - count);
            return (CopyRange(first, count), first, _byPlayer.Count);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    private int PositionOf(BoardEntry entry)
    {
        var (block, index) = Locate(entry);
        var position = 0;
        for (var b = 0; b < block; b++)
        {
            position += _blocks[b].Count;
        }

        return position + index;
    }

    private List<BoardEntry> CopyRange(int first, int count)
    {
        var rows = new List<BoardEntry>(Math.Min(count, Math.Max(0, _byPlayer.Count - first)));
        var skipped = 0;
        foreach (var block in _blocks)
        {
            if (rows.Count == count)
            {
                break;
            }

            if (skipped + block.Count <= first)
            {
                skipped += block.Count;
                continue;
            }

            for (var i = Math.Max(0, first - skipped); i < block.Count && rows.Count < count; i++)
            {
                rows.Add(block[i]);
            }

            skipped += block.Count;
        }

        return rows;
    }

    /// <summary>The block that holds or would hold the entry (the first whose last entry is not before it), and the index in it.</summary>
    private (int Block, int Index) Locate(BoardEntry entry)
    {
        int low = 0, high = _blocks.Count - 1;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (_blocks[middle][^1].CompareTo(entry) < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        var index = _blocks[low].BinarySearch(entry);
        return (low, index < 0 ? ~index : index);
    }

    private void InsertSorted(BoardEntry entry)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add(new List<BoardEntry>(MaxBlock + 1) { entry });
            return;
        }

        var (b, index) = Locate(entry);
        var block = _blocks[b];
        block.Insert(index, entry);
        if (block.Count > MaxBlock)
        {
            var upper = block.GetRange(MaxBlock / 2, block.Count - MaxBlock / 2);
            upper.Capacity = MaxBlock + 1;
            block.RemoveRange(MaxBlock / 2, block.Count - MaxBlock / 2);
            _blocks.Insert(b + 1, upper);
        }
    }

    private void RemoveSorted(BoardEntry entry)
    {
        var (b, index) = Locate(entry);
        var block = _blocks[b];
        block.RemoveAt(index);
        if (block.Count == 0)
        {
            _blocks.RemoveAt(b);
        }
    }
}
