using Wheelwright.Cloud.Server.Core.Leaderboards;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class RankedBoardTests
{
    /// <summary>
    /// Random moves, arrivals and departures on a board of several thousand entries (many blocks, splits and emptied
    /// blocks, ties in value and time), checked against a plainly sorted list after every batch.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Places_and_windows_match_a_sorted_list_through_moves_arrivals_and_departures(int seed, bool startFromBulk)
    {
        var random = new Random(seed);
        var reference = new Dictionary<string, BoardEntry>();
        BoardEntry NewEntry(string id) => new(random.Next(-50, 50), random.Next(3), id, random.Next(1000));

        var board = new RankedBoard();
        if (startFromBulk)
        {
            // Shuffled, so the board has to sort what it is given.
            var bulk = Enumerable.Range(0, 3000).Select(i => NewEntry("P" + i.ToString("D5"))).OrderBy(_ => random.Next()).ToList();
            bulk.ForEach(e => reference[e.PlayerId] = e);
            board = RankedBoard.From(bulk);
        }

        for (var round = 0; round < 12; round++)
        {
            for (var i = 0; i < 600; i++)
            {
                var id = "P" + random.Next(4000).ToString("D5");
                if (random.Next(5) == 0)
                {
                    Assert.Equal(reference.Remove(id), board.Remove(id));
                }
                else
                {
                    var entry = NewEntry(id);
                    reference[id] = entry;
                    board.Set(entry);
                }
            }

            var sorted = reference.Values.Order().ToList();
            Assert.Equal(sorted.Count, board.Count);
            foreach (var count in new[] { 1, 2, 5, 10, 100 })
            {
                foreach (var position in new[] { 0, 1, sorted.Count / 2, sorted.Count - 2, sorted.Count - 1, random.Next(sorted.Count) })
                {
                    var (rows, first) = board.Around(sorted[position].PlayerId, count)!.Value;
                    var expectedFirst = Math.Clamp(position - (count - 1) / 2, 0, Math.Max(0, sorted.Count - count));
                    Assert.Equal(expectedFirst, first);
                    Assert.Equal(sorted.Skip(expectedFirst).Take(count), rows);
                }

                var (last, lastFirst, total) = board.Last(count);
                Assert.Equal(sorted.Count, total);
                Assert.Equal(Math.Max(0, sorted.Count - count), lastFirst);
                Assert.Equal(sorted.Skip(lastFirst), last);
            }

            Assert.Null(board.Around("nobody", 5));
            var someone = sorted[random.Next(sorted.Count)];
            Assert.Equal(someone, board.Find(someone.PlayerId));
        }
    }

    [Fact]
    public void An_empty_board_has_no_places_and_an_empty_tail()
    {
        var board = RankedBoard.From([]);
        Assert.Null(board.Around("P1", 10));
        Assert.Equal((0, 0), (board.Last(10).Rows.Count, board.Last(10).Total));
        board.Set(new BoardEntry(1, 0, "P1", -1));
        Assert.True(board.Remove("P1"));
        Assert.False(board.Remove("P1"));
        Assert.Empty(board.Last(0).Rows);
    }
}
