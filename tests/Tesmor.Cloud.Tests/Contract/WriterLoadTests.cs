using Npgsql;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The storage writer with many commits in flight: groups follow each other closely, and every one must
/// still see the commits before it and keep its place in the order.</summary>
public sealed class WriterLoadTests
{
    private static CommitRequest Put(string path, long n, PreconditionKind precondition = PreconditionKind.None, long version = 0)
        => CommitRequest.Of(new DocumentWrite("Secondary", path, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n }), precondition, version));

    // The feed from its start, page by page: a page ends early where the writer's cache of recent commits has a gap
    // (a commit found already recorded when it ran again is not in it).
    private static async Task<List<Storage.FeedEntry>> WholeFeed(Storage.ICloudStorage storage)
    {
        var entries = new List<Storage.FeedEntry>();
        for (long after = 0; ;)
        {
            var page = await storage.ReadFeedAsync(after, 100);
            entries.AddRange(page.Entries);
            if (page.Through <= after)
                return entries;
            after = page.Through;
        }
    }

    [Theory]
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

    [Fact]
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

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_commit_sent_again_with_its_id_is_applied_once(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var storage = store.Storage;
        var first = await storage.CommitAsync(Put("Rooms/a", 1) with { CommitId = "retry-0001" });
        var again = await storage.CommitAsync(Put("Rooms/a", 1) with { CommitId = "retry-0001" });
        Assert.Equal(first.Sequence, again.Sequence);
        Assert.Equal(first.CommitTime, again.CommitTime);
        Assert.Equal(1, again.Documents.Single().Fields!.AsMap["n"].AsInteger);

        // Other writes under a recorded id are refused, whether the id is on record or earlier in the same group.
        var other = await Assert.ThrowsAsync<CloudException>(() => storage.CommitAsync(Put("Rooms/a", 2) with { CommitId = "retry-0001" }));
        Assert.Equal(CloudErrorCode.FailedPrecondition, other.Code);
        var pair = await Task.WhenAll(Enumerable.Range(0, 2).Select(i => Task.Run(async () =>
        {
            try
            {
                return (await storage.CommitAsync(Put("Rooms/c", i) with { CommitId = "retry-0004" })).Sequence;
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.FailedPrecondition)
            {
                return -1;
            }
        })));
        Assert.Single(pair, s => s > 0);
        Assert.Single(pair, s => s < 0);

        // Sent twice at once, the copies may share a group: still one commit.
        var twins = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() => storage.CommitAsync(Put("Rooms/b", 5) with { CommitId = "retry-0002" }))));
        Assert.Equal(twins[0].Sequence, twins[1].Sequence);
        Assert.Equal(twins[0].Sequence, await storage.GetLastSequenceAsync());
        var feed = await WholeFeed(storage);
        Assert.Equal([first.Sequence, pair.Max(), twins[0].Sequence], feed.Select(e => e.Sequence));

        // Other ids, or none, commit as usual.
        Assert.True((await storage.CommitAsync(Put("Rooms/a", 3) with { CommitId = "retry-0003" })).Sequence > twins[0].Sequence);
        Assert.Equal(3, (await storage.ReadDocumentsAsync("Secondary", ["Rooms/a"])).Documents[0].Fields!.AsMap["n"].AsInteger);
    }

    [Fact]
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
        var feed = await WholeFeed(storage);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (long)i), feed.Select(e => e.Sequence));
        Assert.Equal(writes.Select(w => w.Sequence).Order(), feed.Select(e => e.Sequence));
    }

    [Fact]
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

/// <summary>The PostgreSQL writer keeps two groups in flight at once; whatever order their statements reach the
/// database in, neither may wait on the other, and a commit whose caller gave up before it was sent is not applied.</summary>
public sealed class WriterOverlapTests
{
    private static DocumentWrite Write(string path, long n, WriteKind kind)
        => new("Secondary", path, kind, CloudValue.From(new Dictionary<string, object?> { ["n"] = n }));

    [Fact]
    public async Task Two_writers_per_document_never_leave_a_group_waiting_on_the_next()
    {
        // A short command timeout turns a group waiting on its successor into a failed group instead of a long stall.
        await using var store = await TestStore.OpenAsync("postgres", cs => cs.CommandTimeout = 3);
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        // A slow link: each blind group's batch leaves after the writer has moved on to the next group.
        storage.DelayBlindSend = () => Task.Delay(20);
        const int documents = 8, each = 12;

        // Two writers per document, as on a match channel: a group with one replace of each document is written
        // blind; one with two writes of a document, or a merge, needs the group's read.
        // Each writer pauses a little between its commits, as devices do, so groups of every make-up follow each other.
        var writers = Enumerable.Range(0, documents * 2).Select(w => Task.Run(async () =>
        {
            var pace = new Random(w);
            for (var i = 1; i <= each; i++)
            {
                await storage.CommitAsync(CommitRequest.Of(Write($"MultiRoom/m{w / 2}", i, w % 5 == 0 ? WriteKind.Merge : WriteKind.Set)));
                await Task.Delay(pace.Next(0, 4));
            }
        }));
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(0, storage.FailedGroups);
        Assert.Equal(documents * 2 * each, await storage.GetLastSequenceAsync());
        var feed = (await storage.ReadFeedAsync(0, 10_000)).Entries;
        Assert.Equal(Enumerable.Range(1, documents * 2 * each).Select(i => (long)i), feed.Select(e => e.Sequence));
    }

    [Fact]
    public async Task A_device_resending_a_recorded_commit_id_does_not_hold_up_the_others()
    {
        await using var store = await TestStore.OpenAsync("postgres", cs => cs.CommandTimeout = 3);
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        storage.DelayBlindSend = () => Task.Delay(5);
        var first = await storage.CommitAsync(CommitRequest.Of(Write("MultiRoom/r", 1, WriteKind.Set)) with { CommitId = "resent-0001" });

        using var stop = new CancellationTokenSource();
        var resender = Task.Run(async () =>
        {
            var answers = new List<CommitResult>();
            while (!stop.IsCancellationRequested)
                answers.Add(await storage.CommitAsync(CommitRequest.Of(Write("MultiRoom/r", 1, WriteKind.Set)) with { CommitId = "resent-0001" }));
            return answers;
        });
        try
        {
            await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (var i = 1; i <= 15; i++)
                    await storage.CommitAsync(CommitRequest.Of(Write($"MultiRoom/h{w}", i, WriteKind.Set)));
            }))).WaitAsync(TimeSpan.FromMinutes(2));
        }
        finally
        {
            stop.Cancel();
        }
        var resent = await resender.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(0, storage.FailedGroups);
        Assert.All(resent, r => Assert.Equal(first.Sequence, r.Sequence));
        Assert.Equal(1 + 8 * 15, await storage.GetLastSequenceAsync());
    }

    [Fact]
    public async Task A_commit_whose_caller_gave_up_before_it_was_sent_is_not_applied()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.DelayBlindSend = () =>
        {
            reached.TrySetResult();
            return held.Task;
        };
        var blocking = storage.CommitAsync(CommitRequest.Of(Write("MultiRoom/a", 1, WriteKind.Set)));
        await reached.Task.WaitAsync(Waiting.SafetyNet);
        storage.DelayBlindSend = null;

        // Queued behind the held group, then given up.
        using var cancel = new CancellationTokenSource();
        var givenUp = storage.CommitAsync(CommitRequest.Of(Write("MultiRoom/b", 1, WriteKind.Merge)), cancel.Token);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => givenUp);
        held.SetResult();
        await blocking.WaitAsync(Waiting.SafetyNet);
        var after = await storage.CommitAsync(CommitRequest.Of(Write("MultiRoom/c", 1, WriteKind.Merge)));

        Assert.False((await storage.ReadDocumentsAsync("Secondary", ["MultiRoom/b"])).Documents[0].Exists);
        Assert.Equal(2, after.Sequence);
    }

    [Fact]
    public async Task A_group_waiting_for_its_flush_holds_no_other_node_back_and_is_answered_once_on_disk()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var slow = (Server.Storage.PostgresCloudStorage)store.Storage;
        await using var other = await store.OpenPeerAsync();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var flushing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        slow.HoldFlush = () =>
        {
            flushing.TrySetResult();
            return release.Task;
        };

        var first = slow.CommitAsync(CommitRequest.Of(Write("Rooms/a", 1, WriteKind.Set)));
        // Its COMMIT is answered and its flush held: the global order is free, and the other node commits.
        await flushing.Task.WaitAsync(Waiting.SafetyNet);
        var second = await other.CommitAsync(CommitRequest.Of(Write("Rooms/b", 2, WriteKind.Set))).WaitAsync(Waiting.SafetyNet);
        Assert.False(first.IsCompleted);

        release.SetResult();
        Assert.Equal(1, (await first.WaitAsync(Waiting.SafetyNet)).Sequence);
        Assert.Equal(2, second.Sequence);
        Assert.Equal([1L, 2L], (await other.ReadFeedAsync(0, 10)).Entries.Select(e => e.Sequence));
    }

    [Fact]
    public async Task A_commit_whose_group_landed_unanswered_is_never_told_it_was_not_applied()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        await using var holder = new NpgsqlConnection(store.ConnectionString);
        await holder.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        int lost = 0;
        // The group's COMMIT lands and its answer is lost; the head row is then taken, so the commit's run alone waits
        // for it, and its connection is cut there, before anything is sent again.
        storage.LoseCommitAnswer = () =>
        {
            if (Interlocked.Exchange(ref lost, 1) != 0)
                return false;
            using var take = new NpgsqlCommand("SELECT seq FROM cloud_head WHERE id = 1 FOR UPDATE", holder, hold);
            take.ExecuteScalar();
            return true;
        };
        var write = CommitRequest.Of(Write("Rooms/a", 1, WriteKind.Set) with { Precondition = PreconditionKind.NotExists }) with { CommitId = "landed-0001" };
        var commit = storage.CommitAsync(write);

        await using var admin = new NpgsqlConnection(store.ConnectionString);
        await admin.OpenAsync();
        await Cut(admin, await BlockedBy(admin, holder.ProcessID, "the commit's run alone to wait for the head row"));
        await hold.RollbackAsync();

        var e = await Assert.ThrowsAsync<CloudException>(() => commit);
        Assert.Equal(CloudErrorCode.Unavailable, e.Code);
        Assert.DoesNotContain("not applied", e.Message);
        Assert.True((await storage.ReadDocumentsAsync("Secondary", ["Rooms/a"])).Documents[0].Exists);
        Assert.Equal(1, (await storage.CommitAsync(write)).Sequence);
        Assert.Equal(1, await storage.GetLastSequenceAsync());
    }

    [Fact]
    public async Task A_commit_whose_flush_went_unanswered_still_reaches_this_nodes_listeners()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        await using var connection = store.Connect();
        var seen = new Inbox<string?>();
        using var listening = connection.MatchStore.Document("MultiRoom/r").Listen(s => seen.Add(s.GetText("n")));
        Assert.Null(await seen.NextAsync());
        await connection.MatchStore.Document("MultiRoom/r").SetAsync(new Dictionary<string, object?> { ["n"] = 1 });
        Assert.Equal("1", await seen.NextAsync());

        // The next commit is in the database; its flush's answer is lost, and nothing else is written or read here.
        int lost = 0;
        storage.LoseFlush = () => Interlocked.Exchange(ref lost, 1) == 0;
        var unknown = await Assert.ThrowsAsync<CloudException>(() => connection.MatchStore.Document("MultiRoom/r").SetAsync(new Dictionary<string, object?> { ["n"] = 2 }));
        Assert.Equal(CloudErrorCode.Unavailable, unknown.Code);
        Assert.Equal("2", await seen.NextAsync());
    }

    [Theory]
    [InlineData(WriteKind.Merge)]
    [InlineData(WriteKind.Set)]
    public async Task A_group_cut_off_while_its_commit_waits_and_the_next_group_waits_for_it_leaves_no_caller_hanging(WriteKind next)
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        await using var head = new NpgsqlConnection(store.ConnectionString);
        await using var row = new NpgsqlConnection(store.ConnectionString);
        await using var admin = new NpgsqlConnection(store.ConnectionString);
        await Task.WhenAll(head.OpenAsync(), row.OpenAsync(), admin.OpenAsync());
        // The head row held, so the first group waits in its read while the second is queued; a row of the first
        // group's document inserted and not committed, so its COMMIT waits after the second group's read has gone out.
        await using var headHold = await head.BeginTransactionAsync();
        await using (var take = new NpgsqlCommand("SELECT seq FROM cloud_head WHERE id = 1 FOR UPDATE", head, headHold))
            await take.ExecuteScalarAsync();
        await using var rowHold = await row.BeginTransactionAsync();
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO documents (project, path, collection, doc_id, data, version, create_us, update_us)
            VALUES ('Secondary', 'Rooms/a', 'Rooms', 'a', convert_to('{}', 'UTF8'), 0, 0, 0)
            """, row, rowHold))
            await insert.ExecuteNonQueryAsync();

        var first = storage.CommitAsync(CommitRequest.Of(Write("Rooms/a", 1, WriteKind.Merge)));
        await BlockedBy(admin, head.ProcessID, "the first group's read to wait for the head row");
        // The second group has a read of its own, or is written blind in one batch.
        var second = storage.CommitAsync(CommitRequest.Of(Write("Rooms/b", 2, next)));
        await headHold.CommitAsync();
        var cutOff = await BlockedBy(admin, row.ProcessID, "the first group's commit to wait for the row");
        await BlockedBy(admin, cutOff, "the second group's read to wait for the first group");
        await Cut(admin, cutOff);
        await rowHold.RollbackAsync();

        var answers = await Task.WhenAll(first, second).WaitAsync(Waiting.SafetyNet);
        Assert.Equal(1, storage.FailedGroups);
        Assert.Equal([1L, 2L], answers.Select(a => a.Sequence).Order());
        var docs = (await storage.ReadDocumentsAsync("Secondary", ["Rooms/a", "Rooms/b"])).Documents;
        Assert.Equal([1L, 2L], docs.Select(d => d.Fields!.AsMap["n"].AsInteger));
        Assert.Equal(2, await storage.GetLastSequenceAsync());
    }

    // The database process some other process waits on the locks of, once it waits.
    private static async Task<int> BlockedBy(NpgsqlConnection admin, int holder, string what)
    {
        var wait = Waiting.Start(what);
        await using var find = new NpgsqlCommand("SELECT pid FROM pg_stat_activity WHERE @holder = ANY(pg_blocking_pids(pid)) LIMIT 1", admin);
        find.Parameters.AddWithValue("holder", holder);
        while (true)
        {
            if (await find.ExecuteScalarAsync() is int pid)
                return pid;
            wait.Check();
            await Task.Delay(10);
        }
    }

    private static async Task Cut(NpgsqlConnection admin, int pid)
    {
        await using var cut = new NpgsqlCommand("SELECT pg_terminate_backend(@pid, 30000)", admin);
        cut.Parameters.AddWithValue("pid", pid);
        Assert.Equal(true, await cut.ExecuteScalarAsync());
    }

    [Fact]
    public async Task A_commit_whose_flush_went_unanswered_is_not_told_it_landed_and_a_resend_applies_it_once()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        int lost = 0;
        storage.LoseFlush = () => Interlocked.Exchange(ref lost, 1) == 0;
        var write = CommitRequest.Of(Write("Rooms/a", 1, WriteKind.Set) with { Precondition = PreconditionKind.NotExists }) with { CommitId = "flush-lost-1" };

        var unknown = await Assert.ThrowsAsync<CloudException>(() => storage.CommitAsync(write));
        Assert.Equal(CloudErrorCode.Unavailable, unknown.Code);
        // Sent again under its id, it is answered as the first time landed (a second creation would be refused).
        Assert.Equal(1, (await storage.CommitAsync(write)).Sequence);
        Assert.Equal(1, await storage.GetLastSequenceAsync());
    }
}
