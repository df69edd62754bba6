/*
 * Tests how the change pump shares its time between listeners grouped by the Lane object of their
 * sink. Both tests open a real store, wrap it in HeldFeed, subscribe sinks through an
 * EmbeddedBackend and take the first event of each sink. They then hold the feed, make commits
 * that pile up, and release it, so the pump meets the whole backlog at once. One test counts how
 * much of a busy lane's work came before another lane's event; the other pushes a lane past its
 * backlog bound. HoldAsync must finish before the first commit, or a feed read could pick up
 * commits early.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>One connection's many costly listeners take turns with everyone else in the change pump: another
/// device's event is not held behind their backlog.</summary>
public sealed class PumpShareTests
{
    /// <summary>
    /// With four commits, 256 listeners are due 1,024 events, which is the backlog the other device
    /// competes with.
    /// </summary>
    private const int Shapes = 256;
    private const int Commits = 4;
    private const string Node = "/rooms/big";

    /// <summary>A busy connection's listeners and the commits that give every one of them work.</summary>
    public sealed record Load(string Name, Func<ICloudBackend, Task> Seed, Func<int, ListenTarget> Listener, Func<int, CommitRequest> Change)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Children r00000, r00001 and so on, with n equal to the child's number, so 2,000 rooms hold n
    /// from 0 to 1999 and the committed 20,000 + c lies above them.
    /// </summary>
    private static CloudValue Rooms(int count) => CloudValue.From(
        Enumerable.Range(0, count).ToDictionary(i => $"r{i:D5}", i => (object?)new Dictionary<string, object?> { ["n"] = i }));

    private static DocumentWrite Score(string id, long n) =>
        new("Third", "Boards/" + id, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n }));

    /// <summary>
    /// Each entry must give all 256 listeners work on every commit. In the second, the scores start
    /// at 0 to 299, and commit 0 moves b299 from 299 to -1, commit 1 moves b298 to -2. The longest
    /// window is 256 of 300 rows, so a lost leader leaves a place to fill from the rows below.
    /// </summary>
    private static readonly Load[] Loads =
    [
        // Limited ordered queries over a large node, each of its own length, so none shares another's work.
        new("tree queries", b => b.CommitAsync(CommitRequest.OfTree(new TreeWrite(Node, Rooms(2_000)))),
            i => new ListenTarget.TreeChildren(Node, new TreeQuerySpec(TreeOrder.Child, "n", null, i + 1)),
            c => CommitRequest.OfTree(new TreeWrite($"{Node}/z{c}", CloudValue.From(new Dictionary<string, object?> { ["n"] = 20_000 + c })))),
        // Limited document queries whose windows move: the leader drops out, so each one's window is read again.
        new("moving windows", b => b.CommitAsync(CommitRequest.Of([.. Enumerable.Range(0, 300).Select(i => Score($"b{i:D3}", i))])),
            i => new ListenTarget.Query(new QuerySpec("Third", "Boards", [], [new QueryOrder("n", true)], i + 1)),
            c => CommitRequest.Of(Score($"b{299 - c:D3}", -1 - c))),
    ];

    /// <summary>
    /// Passes the load by name and not as an object, because a Load carries delegates that a test
    /// runner cannot write out as case data. The test finds it again with Single, so the names must
    /// stay unique.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            foreach (var load in Loads)
                data.Add(kind, load.Name);
        }
        return data;
    }

    /// <summary>
    /// The proof is a count: when the other device's event arrives, fewer than 256 busy events may
    /// have been delivered, less than one per busy listener, though its commit came after all the
    /// others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Another_devices_event_waits_for_at_most_a_few_of_a_busy_connections_items(string kind, string loadName)
    {
        var load = Loads.Single(l => l.Name == loadName);
        await using var store = await TestStore.OpenAsync(kind);
        var held = new HeldFeed(store.Storage);
        // The backend must not dispose the storage, which the TestStore owns. The backend is
        // declared last, so it is disposed first, while the storage is still open.
        await using var backend = new EmbeddedBackend(held, ownsStorage: false);
        await load.Seed(backend);

        // Shared as the lane of all the busy sinks, which makes them one connection to the pump.
        var connection = new object();
        var busyEvents = 0;
        var busy = Enumerable.Range(0, Shapes).Select(_ => new Sink(connection, () => Interlocked.Increment(ref busyEvents))).ToList();
        var subs = busy.Select((k, i) => backend.Subscribe(load.Listener(i), 0, k)).ToList();
        var other = new Sink(null, null);
        subs.Add(backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, other));
        foreach (var k in busy.Append(other))
            await k.Events.NextAsync();
        // Read after the first events are taken, so that anything counted before the hold is
        // subtracted below.
        var started = Volatile.Read(ref busyEvents);

        // Every commit gives each of the busy connection's listeners an event; the other device's commit comes last.
        await held.HoldAsync();
        long first = 0, last = 0;
        for (var c = 0; c < Commits; c++)
        {
            last = (await backend.CommitAsync(load.Change(c))).Sequence;
            // Zero marks "not set yet", so first keeps the sequence of the first commit while last
            // moves on.
            first = first == 0 ? last : first;
        }
        await backend.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "Probe/p", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["x"] = 1 }))));
        held.Release();

        var seen = await other.Events.NextAsync();
        // Sink counts an event before it queues it, so this covers what was delivered before the
        // other's event, and perhaps a few after it. Extra ones can only make the check stricter.
        var before = Volatile.Read(ref busyEvents) - started;
        Assert.False(seen.Reset);
        Assert.True(before < Shapes, $"the other device's event came after {before} of the busy connection's {Shapes * Commits} events");

        // The busy connection is still served: each of its listeners gets the change.
        foreach (var k in busy)
        {
            var e = await k.Events.NextAsync();
            // The range takes an event from any of the four commits, so the test does not depend
            // on which one a listener is given first.
            Assert.InRange(e.Sequence, first, last);
        }
        foreach (var s in subs)
            s.Dispose();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_connection_that_falls_too_far_behind_has_its_listeners_failed_and_the_others_go_on(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var held = new HeldFeed(store.Storage);
        await using var backend = new EmbeddedBackend(held, ownsStorage: false);
        // Lowered so that a few commits pass it: the shared lane gets 3 × 3 = 9 items, the other
        // sink's own lane only 3.
        backend.Hub.MaxLaneBacklog = 8;
        var connection = new object();
        var behind = Enumerable.Range(0, 3).Select(_ => new Sink(connection, null)).ToList();
        var other = new Sink(null, null);
        var subs = behind.Select((k, i) => backend.Subscribe(new ListenTarget.Document("Third", $"Probe/p{i}"), 0, k)).ToList();
        // Listens to the same document as the first failing sink, so only the lane tells them
        // apart.
        subs.Add(backend.Subscribe(new ListenTarget.Document("Third", "Probe/p0"), 0, other));
        foreach (var k in behind.Append(other))
            await k.Events.NextAsync();

        // Three commits, each touching all three listeners: nine items, past the bound of eight.
        await held.HoldAsync();
        for (var n = 0; n < 3; n++)
            await backend.CommitAsync(CommitRequest.Of([.. Enumerable.Range(0, 3).Select(i => new DocumentWrite("Third", $"Probe/p{i}", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n })))]));
        held.Release();

        foreach (var k in behind)
            Assert.StartsWith(ChangeHub.FellBehind, (await k.Errors.NextAsync()).Message);
        // One event per commit, in commit order, with n = 0, 1, 2: the other lane lost nothing.
        for (var n = 0; n < 3; n++)
            Assert.Equal(n, (await other.Events.NextAsync()).Upserts.Single().Fields!.Fields["n"].AsInteger);
        // The first events were taken above, so an empty inbox shows that no change was delivered
        // in part before the failure.
        Assert.True(behind.All(k => k.Events.IsEmpty));
        foreach (var s in subs)
            s.Dispose();
    }

    private sealed class Sink(object? lane, Action? counted) : IListenSink
    {
        private bool _started;

        public Inbox<ListenEvent> Events { get; } = new();

        /// <summary>
        /// Without a lane given, the sink is its own, so it shares a backlog with no other sink.
        /// </summary>
        public object Lane => lane ?? this;

        public void OnEvent(ListenEvent e)
        {
            // The first event answers the subscription and is not counted; only later ones are
            // work from commits.
            if (_started)
                counted?.Invoke();
            _started = true;
            Events.Add(e);
        }

        public Inbox<CloudException> Errors { get; } = new();

        public void OnError(CloudException error) => Errors.Add(error);
    }

    /// <summary>A storage whose feed reads wait while it is held, so commits pile up for the pump. Holding waits for a
    /// read already under way, which could otherwise hand the pump the first of the held commits on its own.</summary>
    private sealed class HeldFeed(ICloudStorage inner) : ICloudStorage
    {
        /// <summary>
        /// Guards the three fields below; tasks are completed outside it, so no waiter is woken
        /// under the lock.
        /// </summary>
        private readonly object _gate = new();
        private TaskCompletionSource? _hold;
        private TaskCompletionSource? _drained;
        private int _reading;

        public async Task HoldAsync()
        {
            Task drained;
            lock (_gate)
            {
                // Set before looking at the reads under way: from here new reads wait, so the
                // count can only fall.
                _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (_reading == 0) return;
                _drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                drained = _drained.Task;
            }
            await drained;
        }

        public void Release()
        {
            TaskCompletionSource? hold;
            lock (_gate) (hold, _hold) = (_hold, null);
            // Does nothing when no hold is set.
            hold?.TrySetResult();
        }

        public async Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default)
        {
            while (true)
            {
                Task? held;
                lock (_gate)
                {
                    held = _hold?.Task;
                    // Counted under the same lock as the check, so a read either sees the hold or
                    // is seen by HoldAsync.
                    if (held is null) _reading++;
                }
                if (held is null) break;
                // Loops afterwards, since a new hold may have been set meanwhile. A cancelled wait
                // leaves here uncounted, so the count stays right.
                await held.WaitAsync(ct);
            }
            try
            {
                return await inner.ReadFeedAsync(afterSequence, max, ct);
            }
            finally
            {
                TaskCompletionSource? drained = null;
                lock (_gate)
                    if (--_reading == 0) (drained, _drained) = (_drained, null);
                drained?.TrySetResult();
            }
        }

        /// <summary>
        /// Commits are still announced while the feed is held; only reading it waits.
        /// </summary>
        public event Action<long>? Committed { add => inner.Committed += value; remove => inner.Committed -= value; }
        public Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) => inner.ReadDocumentsAsync(project, paths, ct);
        public Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default) => inner.CommitAsync(request, ct);
        public Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) => inner.QueryAsync(query, ct);
        public Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.EnsureIndexAsync(project, collectionPath, field, ct);
        public Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.HasIndexAsync(project, collectionPath, field, ct);
        public Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default) => inner.ReadTreeAsync(path, ct);
        public Task<long> GetLastSequenceAsync(CancellationToken ct = default) => inner.GetLastSequenceAsync(ct);
        public Task<long> GetFeedStartAsync(CancellationToken ct = default) => inner.GetFeedStartAsync(ct);
        public Task PruneFeedAsync(long throughSequence, CancellationToken ct = default) => inner.PruneFeedAsync(throughSequence, ct);
        /// <summary>
        /// The wrapped storage belongs to the TestStore, which disposes it.
        /// </summary>
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
