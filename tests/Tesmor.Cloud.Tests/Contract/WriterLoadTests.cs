using Npgsql;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The storage writer with many commits in flight: groups follow each other closely, and every one must
/// still see the commits before it and keep its place in the order.</summary>
public sealed class WriterLoadTests
{
    private static CommitRequest Put(string path, long n, PreconditionKind precondition = PreconditionKind.None, long version = 0)
        => CommitRequest.Of(new DocumentWrite("Secondary", path, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n }), precondition, version));

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Version_checked_increments_from_many_workers_are_each_counted_once(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var storage = store.Storage;
        const int workers = 24, each = 8;

        // A group planned on a stale read would let two increments from the same version through.
        var acknowledged = await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            var mine = new List<CommitResult>();
            while (mine.Count < each)
            {
                var doc = (await storage.ReadDocumentsAsync("Secondary", ["Counters/c"])).Documents[0];
                var n = doc.Exists ? doc.Fields!.AsMap["n"].AsInteger : 0;
                try
                {
                    mine.Add(await storage.CommitAsync(Put("Counters/c", n + 1,
                        doc.Exists ? PreconditionKind.Version : PreconditionKind.NotExists, doc.Version)));
                }
                catch (CloudException e) when (e.Code is CloudErrorCode.Aborted or CloudErrorCode.AlreadyExists)
                {
                    // Lost the race: read again.
                }
            }
            return mine;
        }))).WaitAsync(TimeSpan.FromMinutes(2));

        var results = acknowledged.SelectMany(r => r).OrderBy(r => r.Sequence).ToList();
        var final = (await storage.ReadDocumentsAsync("Secondary", ["Counters/c"])).Documents[0];
        Assert.Equal(workers * each, final.Fields!.AsMap["n"].AsInteger);
        Assert.Equal(Enumerable.Range(1, workers * each).Select(i => (long)i), results.Select(r => r.Documents[0].Fields!.AsMap["n"].AsInteger));
        Assert.Equal(results[^1].Sequence, final.Version);

        // The feed holds every acknowledged commit once, in sequence order.
        var feed = (await storage.ReadFeedAsync(0, 10_000)).Entries;
        Assert.Equal(results.Select(r => r.Sequence), feed.Select(e => e.Sequence));
    }

    [SkippableFact]
    public async Task A_commit_the_database_refuses_fails_alone_while_others_keep_coming()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        // A rule the plan knows nothing of: only the database refuses this document, at the commit.
        await using (var c = new NpgsqlConnection(store.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("ALTER TABLE documents ADD CONSTRAINT no_bad CHECK (path <> 'Rooms/bad')", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var storage = store.Storage;
        const int workers = 32, each = 12;
        var good = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            for (var i = 1; i <= each; i++)
                await storage.CommitAsync(Put($"Rooms/r{w}", i));
        })).ToList();
        var bad = Enumerable.Range(0, 6).Select(async i =>
        {
            await Task.Delay(i * 5);
            return await Assert.ThrowsAsync<CloudException>(() => storage.CommitAsync(Put("Rooms/bad", i)));
        }).ToList();

        await Task.WhenAll(good).WaitAsync(TimeSpan.FromMinutes(2));
        foreach (var refused in await Task.WhenAll(bad).WaitAsync(TimeSpan.FromMinutes(2)))
            Assert.Equal(CloudErrorCode.Unavailable, refused.Code);
        var docs = await storage.ReadDocumentsAsync("Secondary", [.. Enumerable.Range(0, workers).Select(w => $"Rooms/r{w}"), "Rooms/bad"]);
        Assert.All(docs.Documents.Take(workers), d => Assert.Equal(each, d.Fields!.AsMap["n"].AsInteger));
        Assert.False(docs.Documents[^1].Exists);
        var feed = (await storage.ReadFeedAsync(0, 10_000)).Entries;
        Assert.Equal(workers * each, feed.Count);
        Assert.Equal(feed.Select(e => e.Sequence).Order(), feed.Select(e => e.Sequence));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_commit_sent_again_with_its_id_is_applied_once(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var storage = store.Storage;
        var first = await storage.CommitAsync(Put("Rooms/a", 1) with { CommitId = "retry-0001" });
        var again = await storage.CommitAsync(Put("Rooms/a", 2) with { CommitId = "retry-0001" });
        Assert.Equal(first.Sequence, again.Sequence);
        Assert.Equal(first.CommitTime, again.CommitTime);
        Assert.Equal(1, again.Documents.Single().Fields!.AsMap["n"].AsInteger);

        // Sent twice at once, the copies may share a group: still one commit.
        var twins = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() => storage.CommitAsync(Put("Rooms/b", 5) with { CommitId = "retry-0002" }))));
        Assert.Equal(twins[0].Sequence, twins[1].Sequence);
        Assert.Equal(twins[0].Sequence, await storage.GetLastSequenceAsync());
        var feed = (await storage.ReadFeedAsync(0, 100)).Entries;
        Assert.Equal([first.Sequence, twins[0].Sequence], feed.Select(e => e.Sequence));

        // Other ids, or none, commit as usual.
        Assert.True((await storage.CommitAsync(Put("Rooms/a", 3) with { CommitId = "retry-0003" })).Sequence > twins[0].Sequence);
        Assert.Equal(3, (await storage.ReadDocumentsAsync("Secondary", ["Rooms/a"])).Documents[0].Fields!.AsMap["n"].AsInteger);
    }

    [SkippableFact]
    public async Task A_blind_write_whose_commit_answer_is_lost_is_answered_once_and_applied_once()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        var seen = new Inbox<long>();
        storage.Committed += seen.Add;
        int lost = 0;
        // The first group's COMMIT reaches the database; its answer does not.
        storage.LoseCommitAnswer = () => Interlocked.Exchange(ref lost, 1) == 0;
        var writes = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => storage.CommitAsync(Put($"Rooms/r{i}", i)))));

        Assert.Equal(1, lost);
        Assert.Equal(writes.Select(w => w.Sequence).Distinct().Count(), writes.Length);
        Assert.Equal(6, await storage.GetLastSequenceAsync());
        var feed = (await storage.ReadFeedAsync(0, 100)).Entries;
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (long)i), feed.Select(e => e.Sequence));
        Assert.Equal(writes.Select(w => w.Sequence).Order(), feed.Select(e => e.Sequence));
    }

    [SkippableFact]
    public async Task Blind_replaces_keep_creation_times_and_an_index_another_node_declared()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = store.Storage;
        await using var peer = await store.OpenPeerAsync();
        var created = await storage.CommitAsync(Put("UserRanking/a", 1));
        var replaced = await storage.CommitAsync(Put("UserRanking/a", 2));
        var read = (await storage.ReadDocumentsAsync("Secondary", ["UserRanking/a"])).Documents[0];
        Assert.Equal(created.Documents[0].CreateTime, replaced.Documents[0].CreateTime);
        Assert.Equal(read, replaced.Documents[0]);
        Assert.Equal(replaced.Sequence, read.Version);

        // This node has not heard of the index: its next replace must still keep it up.
        await peer.EnsureIndexAsync("Secondary", "UserRanking", "n");
        await storage.CommitAsync(Put("UserRanking/a", 7));
        await storage.CommitAsync(Put("UserRanking/b", 5));
        var top = await peer.QueryAsync(new QuerySpec("Secondary", "UserRanking", [], [new QueryOrder("n", true)], 2));
        Assert.Equal([7L, 5L], top.Documents.Select(d => d.Fields!.AsMap["n"].AsInteger));
    }
}
