/*
 * Checks listeners through two layers: CloudConnection, which gives snapshots, and
 * EmbeddedBackend, which gives raw events with sequences, removals and resets. Most tests run on
 * each storage kind from TestStore, take the starting event from an Inbox and then write, so that
 * later events can be matched to commits. The resume tests subscribe with an earlier sequence and
 * expect either the later changes or, where the feed has been pruned, a reset with the current
 * state. PrunedOnStartRead and HeldFeed wrap a storage to force a prune into a narrow moment, and
 * Sink records what the backend delivers.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>Listeners: every commit, in order, once; the same on SQLite and PostgreSQL.</summary>
public sealed class ListenerContractTests
{
    private static Dictionary<string, object?> F(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_document_listener_sees_every_replace_write_in_order(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var inbox = cloud.MatchStore.Document("MultiRoom/r1/host/protocol");
        var seen = new Inbox<DocumentSnapshot>();
        // Kept without using because the test stops it midway and then checks that it stays
        // silent.
        var reg = inbox.Listen(seen.Add);
        var first = await seen.NextAsync();
        Assert.False(first.Exists);
        Assert.False(first.IsFromCache);

        // Written as fast as possible, as the match channel does: none of them may be coalesced away.
        const int Messages = 300;
        // The writes are started without waiting for one another, so their commit order is open;
        // hence the sorted comparison of texts below, with order checked by version instead.
        var writes = Enumerable.Range(0, Messages).Select(i => inbox.SetAsync(F(("value", $"13/{i}/1")))).ToList();
        await Task.WhenAll(writes);
        var got = await seen.TakeAsync(Messages);

        Assert.Equal(Enumerable.Range(0, Messages).Select(i => $"13/{i}/1").Order(), got.Select(s => s.GetText("value")!).Order());
        // Strictly rising versions rule out both a repeated and a swapped delivery.
        Assert.True(got.Zip(got.Skip(1)).All(p => p.First.Version < p.Second.Version));
        reg.Stop();
        // A second listener proves that the write after the stop was delivered; without it, an
        // empty inbox could just mean that the event had not arrived yet.
        var witness = new Inbox<DocumentSnapshot>();
        using var other = inbox.Listen(witness.Add);
        await witness.NextAsync();
        await inbox.SetAsync(F(("value", "after stop")));
        Assert.Equal("after stop", (await witness.NextAsync()).GetText("value"));
        Assert.True(seen.IsEmpty);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Sequential_writes_arrive_in_write_order(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var doc = cloud.MatchStore.Document("MultiRoom/r2/guest/protocol");
        var seen = new Inbox<string?>();
        using var reg = doc.Listen(s => seen.Add(s.GetText("value")));
        Assert.Null(await seen.NextAsync());
        // The repeated "2/1" and the empty text are deliberate cases: a write that changes nothing
        // visible is still an event, and empty text must stay distinct from the null of a missing
        // document.
        foreach (var text in new[] { "2/1", "2/1", "", "82/0/1", "999" })
            await doc.SetAsync(F(("value", text)));
        await doc.DeleteAsync();
        // The delete comes last, as a snapshot without the field, so six events are expected from
        // five writes and one delete.
        Assert.Equal(["2/1", "2/1", "", "82/0/1", "999", null], await seen.TakeAsync(6));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_long_run_of_commits_that_change_nothing_holds_no_listener_back(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var doc = cloud.MatchStore.Document("MultiRoom/r/host/protocol");
        await doc.SetAsync(F(("value", "before")));
        // The sequence of the last commit before the empty run; the peer's feed read below starts
        // after it.
        var lastReal = await store.Storage.GetLastSequenceAsync();
        var seen = new Inbox<string?>();
        using var reg = doc.Listen(s => seen.Add(s.GetText("value")));
        Assert.Equal("before", await seen.NextAsync());

        // Deleting a document that is not there commits, takes a sequence and leaves no feed entry.
        var missing = cloud.MatchStore.Document("MultiRoom/gone");
        // 12 rounds of 50 make 600 commits without a feed entry, more than the 256 asked for in
        // the feed read below, so a reader that counted sequences and not entries would stop short
        // of "after".
        for (var round = 0; round < 12; round++)
            await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => missing.DeleteAsync()));
        await doc.SetAsync(F(("value", "after")));
        Assert.Equal("after", await seen.NextAsync());
        // A listener that starts after the run must get the current state at once and then go on
        // live, like the one that sat through it.
        var late = new Inbox<string?>();
        using var lateReg = doc.Listen(s => late.Add(s.GetText("value")));
        Assert.Equal("after", await late.NextAsync());
        await doc.SetAsync(F(("value", "again")));
        Assert.Equal("again", await seen.NextAsync());
        Assert.Equal("again", await late.NextAsync());

        // A reader without this process's recent commits (another node) passes over them in the database too.
        await using var peer = await store.OpenPeerAsync();
        // Two entries, "after" and "again", lie beyond lastReal, well under the maximum of 256.
        // The first must be "after", and Through must reach the last sequence, so the 600 empty
        // commits count as read.
        var read = await peer.ReadFeedAsync(lastReal, 256);
        Assert.Equal(["after"], read.Entries.Take(1).Select(e => e.Document!.Fields!.AsMap["value"].AsText));
        Assert.Equal(await peer.GetLastSequenceAsync(), read.Through);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_query_listener_reports_added_modified_and_removed(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var friends = cloud.UserStore.Collection("users_friend/me/my_friend");
        await friends.Document("old").SetAsync(F(("level", 1)));
        var seen = new Inbox<QuerySnapshot>();
        using var reg = friends.WhereGreaterThan("level", 0).Listen(seen.Add);

        var initial = await seen.NextAsync();
        // The starting snapshot reports the documents already in the query as added.
        Assert.Equal([(DocumentChangeType.Added, "old")], initial.GetChanges().Select(c => (c.ChangeType, c.Document.Id)));

        await friends.Document("new").SetAsync(F(("level", 2)));
        await friends.Document("old").SetAsync(F(("level", 3)));
        await friends.Document("new").SetAsync(F(("level", 0))); // leaves the query without being deleted
        // The parent document belongs to the collection users_friend, not to my_friend below it.
        // An event for it would shift the four snapshots taken next.
        await cloud.UserStore.Document("users_friend/me").SetAsync(F(("x", 1))); // another collection: no event
        await friends.Document("old").DeleteAsync();

        // Single fails on a snapshot with no change or with several, so this also checks that each
        // of the four commits made one change.
        var changes = (await seen.TakeAsync(4)).Select(s => s.GetChanges().Single()).Select(c => (c.ChangeType, c.Document.Id)).ToList();
        Assert.Equal([
            (DocumentChangeType.Added, "new"), (DocumentChangeType.Modified, "old"),
            (DocumentChangeType.Removed, "new"), (DocumentChangeType.Removed, "old"),
        ], changes);

        // One commit is one snapshot, however many documents it touched.
        await cloud.UserStore.StartBatch().Set(friends.Document("x"), F(("level", 1))).Set(friends.Document("y"), F(("level", 1))).CommitAsync();
        // Written after the batch to mark its end: if x and y had come as two snapshots, the
        // second would turn up where z is expected.
        await friends.Document("z").SetAsync(F(("level", 1)));
        Assert.Equal(["x", "y"], (await seen.NextAsync()).GetChanges().Select(c => c.Document.Id));
        Assert.Equal(["z"], (await seen.NextAsync()).GetChanges().Select(c => c.Document.Id));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_limited_query_listener_refills_its_window(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var chat = cloud.UserStore.Collection("QAchatting");
        for (var i = 1; i <= 3; i++)
            await chat.Document("m" + i).SetAsync(F(("t", i)));
        var seen = new Inbox<QuerySnapshot>();
        // Of t = 1, 2, 3 the last two are kept, still in ascending order: m2, m3.
        using var reg = chat.OrderBy("t").LimitToLast(2).Listen(seen.Add);
        Assert.Equal(["m2", "m3"], (await seen.NextAsync()).Documents.Select(d => d.Id));

        await chat.Document("m4").SetAsync(F(("t", 4)));
        var pushed = await seen.NextAsync();
        Assert.Equal(["m3", "m4"], pushed.Documents.Select(d => d.Id));
        // One commit gives both changes: m4 enters at the end and pushes m2 out of the window of
        // two.
        Assert.Equal([(DocumentChangeType.Removed, "m2"), (DocumentChangeType.Added, "m4")], pushed.GetChanges().Select(c => (c.ChangeType, c.Document.Id)));

        // Removing m4 leaves one free place. m2 has to come back although this commit did not
        // touch it, so the listener must get it from beyond its window.
        await chat.Document("m4").DeleteAsync();
        Assert.Equal(["m2", "m3"], (await seen.NextAsync()).Documents.Select(d => d.Id));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Resuming_from_a_sequence_gives_every_later_version_exactly_once(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        // Commits one version of the document and gives back its sequence, which serves as a
        // resume point.
        async Task<long> Write(string text) => (await backend.CommitAsync(CommitRequest.Of(
            new DocumentWrite("Third", "MultiRoom/r/host/protocol", WriteKind.Set, CloudValue.From(F(("value", text))))))).Sequence;
        await Write("a");
        var resumeAt = await Write("b");
        // A commit to another document between the resume point and "c" takes a sequence but must
        // give this listener no event.
        await backend.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "Other/x", WriteKind.Set, CloudValue.EmptyMap)));
        await Write("c");
        await Write("d");

        var sink = new Sink();
        // The resume point is the sequence of "b", which the client already has, so the replay
        // starts with "c".
        using var sub = backend.Subscribe(new ListenTarget.Document("Third", "MultiRoom/r/host/protocol"), resumeAt, sink);
        var caughtUp = await sink.Events.TakeAsync(2);
        await Write("e");
        var live = await sink.Events.NextAsync();

        // Single also checks that the replay gives a separate event per version and does not jump
        // to the newest.
        Assert.Equal(["c", "d", "e"], caughtUp.Append(live).Select(e => e.Upserts.Single().Fields!.AsMap["value"].AsText));
        Assert.All(caughtUp, e => Assert.False(e.Reset));
        // The subscription's own position must follow what it delivered, since that is the value a
        // client would resume from.
        Assert.Equal(live.Sequence, sub.LastSequence);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_resumed_query_replays_each_later_change_of_its_collection(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        async Task<long> Set(string id, long level) => (await backend.CommitAsync(CommitRequest.Of(
            new DocumentWrite("Third", "MultiChatRoom/r/chatting/" + id, WriteKind.Set, CloudValue.From(F(("level", level))))))).Sequence;
        await Set("a", 1);
        var resumeAt = await Set("b", 1);
        // With level 0 the document no longer passes level > 0, so the replay has to report it as
        // removed although it still exists.
        await Set("a", 0); // leaves the query while the client is away
        await Set("c", 2);

        var shape = new QuerySpec("Third", "MultiChatRoom/r/chatting", [new QueryFilter("level", FilterOp.GreaterThan, CloudValue.Integer(0))], []);
        var sink = new Sink();
        using var sub = backend.Subscribe(new ListenTarget.Query(shape), resumeAt, sink);
        var events = await sink.Events.TakeAsync(2);

        Assert.All(events, e => Assert.False(e.Reset));
        // The replay has two events, one for each commit after resumeAt: a leaves first, then c
        // enters.
        Assert.Equal(["MultiChatRoom/r/chatting/a"], events[0].Removed);
        Assert.Equal(["c"], events[1].Upserts.Select(d => d.Id));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_resume_from_before_the_kept_feed_starts_with_a_reset(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        // The same content is committed twice; the two commits still get sequences of their own,
        // s1 and s2.
        var write = CommitRequest.Of(new DocumentWrite("Third", "A/x", WriteKind.Set, CloudValue.From(F(("v", 1)))));
        var s1 = (await backend.CommitAsync(write)).Sequence;
        var s2 = (await backend.CommitAsync(write)).Sequence;
        // Pruning through s2 drops the one change that a resume from s1 would need, so the
        // listener cannot be caught up from the feed.
        await store.Storage.PruneFeedAsync(s2);

        var sink = new Sink();
        using var sub = backend.Subscribe(new ListenTarget.Document("Third", "A/x"), s1, sink);
        var e = await sink.Events.NextAsync();
        Assert.True(e.Reset);
        // The reset carries the current document, whose version is the sequence of the commit that
        // last wrote it.
        Assert.Equal(s2, e.Upserts.Single().Version);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_resume_whose_feed_is_pruned_after_its_start_was_read_starts_with_a_reset(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        // Written by another node, so this one's cache of recent commits cannot answer the resume.
        var peer = await store.OpenPeerAsync();
        var sequences = new List<long>();
        try
        {
            for (var v = 1; v <= 4; v++)
                sequences.Add((await peer.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "A/x", WriteKind.Set, CloudValue.From(F(("v", v))))))).Sequence);
        }
        finally
        {
            await peer.DisposeAsync();
        }
        // Prunes through the third of four commits. The resume from the first needs the second and
        // third, which are there when the feed's start is read and gone when the entries are.
        var storage = new PrunedOnStartRead(store.Storage, sequences[2]);
        await using var backend = new EmbeddedBackend(storage, ownsStorage: false);

        var sink = new Sink();
        using var sub = backend.Subscribe(new ListenTarget.Document("Third", "A/x"), sequences[0], sink);
        var e = await sink.Events.NextAsync();
        // Without the reset the client would get the fourth version as if it were the next one,
        // with two versions missing unnoticed.
        Assert.True(e.Reset);
        Assert.Equal(4, e.Upserts.Single().Fields!.Fields["v"].AsInteger);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_live_listener_whose_feed_was_pruned_past_the_pump_fails_and_resumes_with_a_reset(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        // Written by another node, so this one's cache of recent commits cannot answer the pump.
        await using var peer = await store.OpenPeerAsync();
        var storage = new HeldFeed(store.Storage);
        await using var backend = new EmbeddedBackend(storage, ownsStorage: false);
        var sink = new Sink();
        using var sub = backend.Subscribe(new ListenTarget.Document("Third", "A/x"), 0, sink);
        // The document does not exist yet, so the start holds no upserts; its sequence is kept as
        // the resume point for the second subscription.
        var start = await sink.Events.NextAsync();
        Assert.Empty(start.Upserts);

        // The pump's next read waits while the change it would find is written and its feed rows pruned (with a
        // commit after them, which takes the pruned rows with it where they go lazily).
        storage.Hold();
        var changed = await peer.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "A/x", WriteKind.Set, CloudValue.From(F(("v", 1))))));
        // Waits until the pump is inside its held read. Pruning before that would not prove that
        // the loss happened under a read already asked for.
        await storage.Reading.WaitAsync(Waiting.SafetyNet);
        await store.Storage.PruneFeedAsync(changed.Sequence);
        await store.Storage.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "B/y", WriteKind.Set, CloudValue.From(F(("v", 0))))));
        // The read now goes on to the real storage, where the change to A/x is gone from the feed
        // but the commit to B/y is not.
        storage.Release();

        // The live listener must be told that it fell behind; passing over the pruned change in
        // silence would leave it with a stale document.
        Assert.StartsWith(ChangeHub.FellBehind, (await sink.Errors.NextAsync()).Message);
        var again = new Sink();
        // Resuming from the last delivered sequence has to lead to a reset, because the feed no
        // longer covers the way from there.
        using var resumed = backend.Subscribe(new ListenTarget.Document("Third", "A/x"), start.Sequence, again);
        var e = await again.Events.NextAsync();
        Assert.True(e.Reset);
        Assert.Equal(1, e.Upserts.Single().Fields!.Fields["v"].AsInteger);
    }

    [Fact]
    public async Task Results_and_events_reach_the_app_only_through_its_dispatcher()
    {
        await using var store = await TestStore.OpenAsync("sqlite");
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        var posted = new SemaphoreSlim(0);
        // This dispatcher just queues the actions and counts them, so nothing reaches the app
        // until the test runs the queue itself.
        await using var cloud = store.Connect(new CloudDispatcher(a =>
        {
            queue.Enqueue(a);
            posted.Release();
        }));
        var doc = cloud.UserStore.Document("Users/u1");
        var snapshots = new List<DocumentSnapshot>();
        using var reg = doc.Listen(snapshots.Add);
        await posted.WaitAsync(Waiting.SafetyNet); // the first snapshot is queued, not delivered
        var write = doc.SetAsync(F(("Heart", 5)));
        await posted.WaitAsync(Waiting.SafetyNet);
        // Two posts are awaited, in whichever order they come; after both, the work is done but
        // still waiting in the queue.
        await posted.WaitAsync(Waiting.SafetyNet); // the commit's answer and the listener's event

        Assert.Empty(snapshots);
        // The commit is already answered, yet the app's task must stay open until its queued
        // action runs.
        Assert.False(write.IsCompleted);
        // Runs the queued actions on the test's own thread, so their effects can be asserted right
        // after the loop without waiting.
        while (queue.TryDequeue(out var next))
            next();
        Assert.True(write.IsCompletedSuccessfully);
        // The missing document comes first and the written one second, so the queue's order is the
        // order of events.
        Assert.Equal([false, true], snapshots.Select(s => s.Exists));
    }

    /// <summary>A storage whose feed is pruned through a sequence right after its start is first read (with a commit
    /// after it, which takes the pruned rows with it where they go lazily).</summary>
    private sealed class PrunedOnStartRead(Storage.ICloudStorage inner, long through) : PassThroughStorage(inner)
    {
        private int _armed = 1;

        public override async Task<long> GetFeedStartAsync(CancellationToken ct = default)
        {
            var start = await Inner.GetFeedStartAsync(ct);
            // The exchange lets one call do the prune, even if several arrive together; later
            // calls pass straight through.
            if (Interlocked.Exchange(ref _armed, 0) == 1)
            {
                await Inner.PruneFeedAsync(through, ct);
                await Inner.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "B/y", WriteKind.Set, CloudValue.From(F(("v", 0))))), ct);
            }
            // Returns the start as it was before the prune, so the caller goes on with a value
            // that is already out of date.
            return start;
        }
    }

    /// <summary>A storage whose next feed read, once held, waits until released.</summary>
    private sealed class HeldFeed(Storage.ICloudStorage inner) : PassThroughStorage(inner)
    {
        /// <summary>
        /// Both sources run continuations asynchronously, so completing one does not run the
        /// waiting side inside the call that completes it.
        /// </summary>
        private readonly TaskCompletionSource _reading = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _held;

        public Task Reading => _reading.Task;

        public void Hold() => Interlocked.Exchange(ref _held, 1);

        public void Release() => _release.TrySetResult();

        public override async Task<Storage.FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default)
        {
            // Takes the hold and clears it in one step, so one read waits and later reads pass.
            // Reading is completed before the wait, which tells the test that the read has begun
            // but has not reached the inner storage.
            if (Interlocked.Exchange(ref _held, 0) == 1)
            {
                _reading.TrySetResult();
                await _release.Task;
            }
            return await Inner.ReadFeedAsync(afterSequence, max, ct);
        }
    }

    private sealed class Sink : IListenSink
    {
        public Inbox<ListenEvent> Events { get; } = new();
        public Inbox<CloudException> Errors { get; } = new();
        public void OnEvent(ListenEvent e) => Events.Add(e);
        public void OnError(CloudException error)
        {
            Errors.Add(error);
            // The error is queued before it is thrown back, so a test can await it in Errors while
            // the backend has to cope with a sink that throws.
            throw error;
        }
    }
}
