/*
 * Exercises ValidUserCache directly, with no server or database. An answer is kept in two steps:
 * Begin hands out a stamp before the answer is read, and Put stores the answer under that stamp.
 * Get then answers only under the cache's conditions, while Peek shows what is held even when Get
 * would refuse it. Lifetimes follow a ManualTime, but the moment given to ServeUntil is measured
 * on Environment.TickCount64, the real system clock.
 */
using System.Text;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Tests;

/// <summary>The rules of the kept remembered-user answers, on the cache alone.</summary>
public sealed class ValidUserCacheRulesTests
{
    private static readonly byte[] Reply = Encoding.UTF8.GetBytes("Success|Valid user|");

    public enum Between
    {
        Nothing,
        EvictionOfTheAccount,
        Flush,
    }

    [Theory]
    [InlineData(Between.Nothing, true)]
    [InlineData(Between.EvictionOfTheAccount, false)]
    [InlineData(Between.Flush, false)]
    public void AnAnswerReadAcrossAChangeIsNotKept(Between between, bool kept)
    {
        var cache = new ValidUserCache(new ManualTime(), alwaysCurrent: true);
        // The stamp comes first, as it would before a read from the store. An eviction or flush
        // after it makes the later Put keep nothing, since the answer may predate the change.
        var stamp = cache.Begin("bob");
        if (between == Between.EvictionOfTheAccount)
        {
            cache.Evict("bob");
        }
        else if (between == Between.Flush)
        {
            cache.Flush();
        }
        cache.Put("bob", stamp, "bob@example.org", Reply, long.MaxValue);
        Assert.Equal(kept, cache.Get("bob", "bob@example.org") is not null);
    }

    /// <summary>
    /// Both parts must match, and the id is case-sensitive: "Bob" finds nothing kept for "bob".
    /// </summary>
    [Theory]
    [InlineData("bob", "bob@example.org", true)]
    [InlineData("bob", "ann@example.org", false)]
    [InlineData("ann", "bob@example.org", false)]
    [InlineData("Bob", "bob@example.org", false)]
    [InlineData("bob", "", false)]
    public void AKeptAnswerIsGivenOnlyForItsOwnAccountAndAddress(string id, string emailKey, bool answered)
    {
        var cache = new ValidUserCache(new ManualTime(), alwaysCurrent: true);
        cache.Put("bob", cache.Begin("bob"), "bob@example.org", Reply, long.MaxValue);
        Assert.Equal(answered ? Reply : null, cache.Get(id, emailKey));
    }

    [Theory]
    // Seconds later, and when the oldest share expires (seconds after the answer was kept; none: never).
    [InlineData(29.9, null, true)]
    [InlineData(30.0, null, false)]
    [InlineData(4.9, 5.0, true)]
    [InlineData(5.0, 5.0, false)]
    public void AKeptAnswerEndsAfterItsLifetimeOrWhenItsOldestShareExpires(double later, double? shareExpires, bool answered)
    {
        var time = new ManualTime();
        var cache = new ValidUserCache(time, alwaysCurrent: true);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The expiry is an absolute time in Unix milliseconds: 5.0 becomes now + 5000, so the
        // answer is given at 4.9 seconds and gone at exactly 5.0. Without a share, long.MaxValue
        // leaves only the 30-second lifetime, which also excludes its end.
        cache.Put("bob", cache.Begin("bob"), "bob@example.org", Reply, shareExpires is { } s ? now + (long)(s * 1000) : long.MaxValue);
        time.Advance(TimeSpan.FromSeconds(later));
        Assert.Equal(answered, cache.Get("bob", "bob@example.org") is not null);
    }

    [Fact]
    public void NothingIsAnsweredWhileTheStoreDoesNotVouchForIt()
    {
        var cache = new ValidUserCache(new ManualTime(), alwaysCurrent: false);
        cache.Put("bob", cache.Begin("bob"), "bob@example.org", Reply, long.MaxValue);
        Assert.Null(cache.Get("bob", "bob@example.org"));
        // Vouching takes effect on the answer put earlier, so that Put did store it. The minute of
        // margin keeps real time from running out during the test.
        cache.ServeUntil(Environment.TickCount64 + 60_000);
        Assert.NotNull(cache.Get("bob", "bob@example.org"));
        // Vouched for until a moment now past: kept, but not answered.
        cache.ServeUntil(Environment.TickCount64 - 1);
        Assert.Null(cache.Get("bob", "bob@example.org"));
        Assert.NotNull(cache.Peek("bob"));
        cache.ServeUntil(Environment.TickCount64 + 60_000);
        // Unlike a lapsed ServeUntil, Suspend also drops what was kept: Peek finds nothing
        // afterwards.
        cache.Suspend();
        Assert.Null(cache.Get("bob", "bob@example.org"));
        Assert.Null(cache.Peek("bob"));
    }

    [Fact]
    public void TheRepliesKeptStayWithinTheBudget()
    {
        // With 1000-byte replies, a budget of 20,000 leaves room for at most 20 entries. The lower
        // bound of 1 shows that making room never empties the cache.
        var cache = new ValidUserCache(new ManualTime(), alwaysCurrent: true, maxBytes: 20_000);
        var reply = new byte[1000];
        for (var i = 0; i < 100; i++)
        {
            cache.Put("user" + i, cache.Begin("user" + i), "user@example.org", reply, long.MaxValue);
            Assert.InRange(cache.Count, 1, 20);
        }
        // One byte over the limit for a single reply, which is enough for Put to keep nothing.
        var huge = new byte[ValidUserCache.MaxReplyBytes + 1];
        cache.Put("huge", cache.Begin("huge"), "huge@example.org", huge, long.MaxValue);
        Assert.Null(cache.Peek("huge"));
    }
}
