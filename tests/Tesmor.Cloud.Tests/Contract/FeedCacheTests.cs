using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The cache of recent commits keeps its bytes bounded as well as its commits.</summary>
public sealed class FeedCacheTests
{
    [Fact]
    public void A_run_of_large_writes_keeps_only_the_newest_the_bytes_allow()
    {
        var cache = new FeedCache(capacity: 1000, maxBytes: 4L << 20);
        var big = CloudValue.Text(new string('x', 512 << 10)); // about 1 MiB in memory
        for (long s = 1; s <= 40; s++)
            cache.Add(s, s, [new FeedEntry(s, null, "/big/" + s, big)]);
        Assert.InRange(cache.Bytes, 3L << 20, 4L << 20);
        // The oldest ones went to make room: a reader of them goes to the database; the newest are answered.
        Assert.Null(cache.TryRead(0, 100));
        Assert.Equal([38L, 39, 40], cache.TryRead(37, 100)!.Entries.Select(e => e.Sequence));
        // Small commits are held by the count alone.
        var small = new FeedCache(capacity: 3);
        for (long s = 1; s <= 5; s++)
            small.Add(s, s, [new FeedEntry(s, null, "/n", CloudValue.Integer(s))]);
        Assert.Null(small.TryRead(1, 10));
        Assert.Equal([3L, 4, 5], small.TryRead(2, 10)!.Entries.Select(e => e.Sequence));
    }
}
