using Microsoft.Extensions.Time.Testing;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>The server's short-lived caches (tickets, display names) on the server's clock.</summary>
public sealed class ExpiringCacheTests
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);

    [Fact]
    public void An_entry_lives_one_lifetime_from_when_it_was_put_by_the_given_clock()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        using var cache = new ExpiringCache<string>(time, 10, Lifetime);
        cache.Put("a", "first");

        time.Advance(Lifetime - TimeSpan.FromMilliseconds(1));
        Assert.True(cache.TryGet("a", out var kept));
        Assert.Equal("first", kept);

        // Reading does not extend it; putting again does.
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(cache.TryGet("a", out _));
        cache.Put("a", "second");
        time.Advance(Lifetime - TimeSpan.FromMilliseconds(1));
        Assert.True(cache.TryGet("a", out kept));
        Assert.Equal("second", kept);
    }

    [Fact]
    public async Task A_full_cache_makes_room_by_dropping_the_entries_read_least_recently_not_all()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        const int max = 100;
        using var cache = new ExpiringCache<string>(time, max, TimeSpan.FromHours(1));
        for (var i = 0; i < max; i++)
        {
            cache.Put(i.ToString(), "v");
            time.Advance(TimeSpan.FromMilliseconds(1));
        }

        Assert.True(cache.TryGet("0", out _));
        time.Advance(TimeSpan.FromMilliseconds(1));
        cache.Put("one too many", "v");

        // Room is made in the background.
        for (var wait = 0; wait < 500 && cache.Count >= max; wait++)
        {
            await Task.Delay(10);
        }

        Assert.InRange(cache.Count, max * 8 / 10, max - 1);
        Assert.True(cache.TryGet("0", out _), "the entry read last was dropped");
        Assert.False(cache.TryGet("1", out _), "the entry read least recently was kept");
        Assert.True(cache.TryGet(max - 1 + "", out _));
        cache.Put("after", "v");
        Assert.True(cache.TryGet("after", out _));
    }

    [Fact]
    public void A_ticket_is_forgotten_alone_or_with_all_its_players_tickets_and_expires_after_its_lifetime()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        using var sessions = new SessionCache(time);
        sessions.Put("s1", "p1", "h1", 100);
        sessions.Put("s2", "p1", "h2", 100);
        sessions.Put("s3", "p2", "h3", 100);
        sessions.Put("s4", "p2", "h4", 100);

        sessions.Forget("s4");
        sessions.ForgetPlayer("p1");
        Assert.False(sessions.TryGet("s1", out _, out _, out _));
        Assert.False(sessions.TryGet("s2", out _, out _, out _));
        Assert.False(sessions.TryGet("s4", out _, out _, out _));
        Assert.True(sessions.TryGet("s3", out var player, out var hash, out var expiresAt));
        Assert.Equal(("p2", "h3", 100L), (player, hash, expiresAt));

        time.Advance(SessionCache.EntryLifetime);
        Assert.False(sessions.TryGet("s3", out _, out _, out _));
    }
}
