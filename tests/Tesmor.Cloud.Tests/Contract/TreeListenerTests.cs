/*
 * Subscribes sinks directly to an EmbeddedBackend and checks two things: that the events match the
 * difference between two fresh reads, and that the backend does not go back to the storage more
 * often than needed. The fresh reads come from FreshAsync, which bypasses the backend, while
 * ReadCounter sits between backend and storage to count what the backend itself reads. Where a
 * test must know that delivery has caught up, it commits to a separate probe document and waits
 * for that commit's sequence. Sink gathers the events both for awaiting and for draining in bulk.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>Tree listeners follow writes from the feed alone and report exactly the children a fresh query adds.</summary>
public sealed class TreeListenerTests
{
    private const string Node = "/rooms/list";

    /// <summary>
    /// Sinks and fresh results are matched to these by index, so the order matters. The null entry
    /// asks for all children, the others for the last three by state, those with state 1, and the
    /// last two by key.
    /// </summary>
    private static readonly TreeQuerySpec?[] Shapes =
    [
        null,
        new(TreeOrder.Child, "state", null, 3),
        new(TreeOrder.Child, "state", CloudValue.Integer(1)),
        new(TreeOrder.Key, null, null, 2),
    ];

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Child_added_events_match_fresh_reads_after_random_writes(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        var sinks = Shapes.Select(_ => new Sink()).ToList();
        var subs = Shapes.Select((s, i) => backend.Subscribe(new ListenTarget.TreeChildren(Node, s), 0, sinks[i])).ToList();
        // The probe watches a document outside the tree, so it hears of each step even when the
        // tree write adds nothing and the tree sinks stay silent.
        var probe = new Sink();
        subs.Add(backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, probe));
        // Each subscription's first event must be in before the baseline is read, or a listener
        // could start from a later state than the one its additions are measured against.
        foreach (var s in sinks.Append(probe))
            await s.Events.NextAsync();
        var before = await FreshAsync(store.Storage);

        // The fixed seed repeats the same writes on each run, so the step number in a failure
        // message can be reproduced.
        var random = new Random(11);
        CloudValue Room() => CloudValue.From(new Dictionary<string, object?> { ["state"] = random.Next(3), ["n"] = random.Next(100) });
        TreeWrite RandomWrite()
        {
            var key = "r" + random.Next(8);
            // Eight possible keys make writes hit existing children often. The cases write below a
            // child, at a child, at the node itself, at its parent and beside it; 9 to 11 fall
            // through to a whole room, so that is the commonest write.
            return random.Next(12) switch
            {
                0 or 1 => new TreeWrite($"{Node}/{key}", null),
                2 => new TreeWrite($"{Node}/{key}/state", CloudValue.Integer(random.Next(3))),
                3 => new TreeWrite($"{Node}/{key}/state", null),
                4 => new TreeWrite($"{Node}/{key}", CloudValue.From(new Dictionary<string, object?> { ["empty"] = new Dictionary<string, object?>() })),
                5 => new TreeWrite(Node, CloudValue.From(new Dictionary<string, object?> { ["r1"] = Room().ToObject(), ["r2"] = "flat" })),
                6 => new TreeWrite("/rooms", random.Next(2) == 0 ? null : CloudValue.From(new Dictionary<string, object?> { ["list"] = new Dictionary<string, object?> { ["r3"] = Room().ToObject() } })),
                7 => new TreeWrite($"{Node}/{key}/deep/x", CloudValue.Integer(1)),
                8 => new TreeWrite("/rooms/other", CloudValue.Integer(1)),
                _ => new TreeWrite($"{Node}/{key}", Room()),
            };
        }
        for (var step = 0; step < 150; step++)
        {
            await backend.CommitAsync(CommitRequest.OfTree(RandomWrite()));
            var mark = await backend.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "Probe/p", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["step"] = step }))));
            // Skips probe events older than the mark. The mark was committed after the tree write,
            // so reaching it is taken as the sign that this step's tree events have been
            // delivered.
            while ((await probe.Events.NextAsync()).Sequence < mark.Sequence)
            {
            }
            var after = await FreshAsync(store.Storage);
            for (var i = 0; i < Shapes.Length; i++)
            {
                // Only keys new to the result count, not changed values. For a limited shape this
                // includes children that move up: if the last two keys are r5 and r6 and r6 is
                // deleted, the window becomes r4 and r5, and r4 is an addition.
                var expected = after[i].Where(c => !before[i].Any(b => b.Key == c.Key)).Select(c => (c.Key, c.Value)).ToList();
                var got = sinks[i].Drain().SelectMany(e => e.TreeChildren).Select(c => (c.Key, c.Value)).ToList();
                Assert.True(expected.SequenceEqual(got), $"step {step}, query {i}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", got)}]");
            }
            before = after;
        }
        foreach (var s in subs)
            s.Dispose();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_write_under_a_large_node_reads_nothing_more_for_its_listeners(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        // The backend reads through the counter, whereas reads made on store.Storage directly are
        // not counted.
        var counting = new ReadCounter(store.Storage);
        await using var backend = new EmbeddedBackend(counting, ownsStorage: false);
        var rooms = Enumerable.Range(0, 2000).ToDictionary(i => $"r{i:D4}", i => (object?)new Dictionary<string, object?> { ["state"] = i % 3 });
        await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite(Node, CloudValue.From(rooms))));
        var sinks = Shapes.Select(_ => new Sink()).ToList();
        var subs = Shapes.Select((s, i) => backend.Subscribe(new ListenTarget.TreeChildren(Node, s), 0, sinks[i])).ToList();
        foreach (var s in sinks)
            await s.Events.NextAsync();
        // Taken after all first events, so the reads that set up the subscriptions are left out of
        // the comparison.
        var reads = counting.TreeReads;

        for (var i = 0; i < 20; i++)
            await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite($"{Node}/n{i:D2}", CloudValue.From(new Dictionary<string, object?> { ["state"] = 1 }))));
        // The unfiltered sink gets one event per commit, so taking twenty shows that all the
        // writes were handled before the read count is compared.
        Assert.Equal("n19", (await sinks[0].Events.TakeAsync(20))[^1].TreeChildren.Single().Key);
        Assert.Equal(reads, counting.TreeReads);
        foreach (var s in subs)
            s.Dispose();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Listeners_of_one_node_share_one_view_and_late_ones_start_where_it_stands(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var counting = new ReadCounter(store.Storage);
        await using var backend = new EmbeddedBackend(counting, ownsStorage: false);
        var rooms = Enumerable.Range(0, 2000).ToDictionary(i => $"r{i:D4}", i => (object?)new Dictionary<string, object?> { ["state"] = i % 3 });
        await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite(Node, CloudValue.From(rooms))));
        // Asks for the last child by key alone. It replaces the null shape for these listeners, so
        // their first event holds one child instead of 2000.
        var last = new TreeQuerySpec(TreeOrder.Key, null, null, 1);
        var reads = counting.TreeReads;

        // A first wave, all at once: one read of the node between them.
        var early = Enumerable.Range(0, 48).Select(_ => new Sink()).ToList();
        var subs = early.Select((k, i) => backend.Subscribe(new ListenTarget.TreeChildren(Node, Shapes[i % Shapes.Length] ?? last), 0, k)).ToList();
        foreach (var k in early)
            await k.Events.NextAsync();
        Assert.Equal(reads + 1, counting.TreeReads);
        for (var i = 0; i < 5; i++)
            await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite($"{Node}/s{i}", CloudValue.From(new Dictionary<string, object?> { ["state"] = 1 }))));
        // Sink 0 follows the last key, and s0 to s4 each sort after everything before them, so
        // each commit gives it exactly one addition.
        await early[0].Events.TakeAsync(5);

        // A second wave joins the view as it stands, without reading the node again.
        var late = Enumerable.Range(0, 16).Select(_ => new Sink()).ToList();
        subs.AddRange(late.Select(k => backend.Subscribe(new ListenTarget.TreeChildren(Node, last), 0, k)));
        // The first event shows s4, not r1999, which proves that the late listeners start from the
        // view after the five commits.
        foreach (var k in late)
            Assert.Equal("s4", (await k.Events.NextAsync()).TreeChildren.Single().Key);
        Assert.Equal(reads + 1, counting.TreeReads);

        // From there every listener of a shape gets the same events as a fresh query shows.
        var probe = new Sink();
        subs.Add(backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, probe));
        await probe.Events.NextAsync();
        // Returns once the probe has seen a commit made after all earlier ones, so that draining
        // the sinks afterwards finds their events complete.
        async Task SettleAsync(int step)
        {
            var mark = await backend.CommitAsync(CommitRequest.Of(new DocumentWrite("Third", "Probe/p", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["step"] = step }))));
            while ((await probe.Events.NextAsync()).Sequence < mark.Sequence)
            {
            }
        }
        await SettleAsync(0);
        // Throws away everything heard so far, leaving only the effect of t0 to be compared.
        foreach (var k in early.Concat(late))
            k.Drain();
        var before = await FreshAsync(store.Storage);
        await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite($"{Node}/t0", CloudValue.From(new Dictionary<string, object?> { ["state"] = 1 }))));
        await SettleAsync(1);
        var after = await FreshAsync(store.Storage);
        for (var i = 0; i < early.Count; i++)
        {
            var shape = i % Shapes.Length;
            // The null shape is spelled out because these listeners asked for the last key, while
            // FreshAsync would read the whole node. The others are computed: by state, the last
            // three all have state 2, so t0 with state 1 does not enter and nothing is expected;
            // by key, the last two change from s3 and s4 to s4 and t0.
            var expected = Shapes[shape] is null
                ? ["t0"]
                : after[shape].Where(c => !before[shape].Any(b => b.Key == c.Key)).Select(c => c.Key).ToList();
            Assert.Equal(expected, early[i].Drain().SelectMany(e => e.TreeChildren).Select(c => c.Key));
        }
        foreach (var k in late)
            Assert.Equal(["t0"], k.Drain().SelectMany(e => e.TreeChildren).Select(c => c.Key));
        foreach (var s in subs)
            s.Dispose();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Limited_query_listeners_of_one_shape_read_a_moved_window_once_between_them(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var counting = new ReadCounter(store.Storage);
        await using var backend = new EmbeddedBackend(counting, ownsStorage: false);
        DocumentWrite Score(string id, long n) => new("Third", "Boards/" + id, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n }));
        await backend.CommitAsync(CommitRequest.Of([.. Enumerable.Range(0, 20).Select(i => Score($"b{i:D2}", i))]));
        // Descending by n with a limit of three, so the window starts as b19, b18 and b17.
        var top = new QuerySpec("Third", "Boards", [], [new QueryOrder("n", true)], 3);
        // One listener is still handing over its first event when the window moves, so the commit reaches it as it
        // goes live rather than through the pump's turn.
        using var late = new ManualResetEventSlim();
        var sinks = Enumerable.Range(0, 64).Select(i => new Sink(i == 0 ? late : null)).ToList();
        var subs = sinks.Select(k => backend.Subscribe(new ListenTarget.Query(top), 0, k)).ToList();
        // The held sink passes this as well, since it publishes its first event before it starts
        // to block.
        foreach (var k in sinks)
            await k.Events.NextAsync();

        // The leader drops below the window's edge: only the storage knows which document comes in.
        var reads = counting.QueryReads;
        // With b19 at -1 the window becomes b18, b17 and b16. The listeners hold only the old
        // three documents, so b16 has to be fetched.
        await backend.CommitAsync(CommitRequest.Of(Score("b19", -1)));
        // The others' events show the commit has been handed out: the held one takes it from its buffer once let go.
        foreach (var k in sinks.Skip(1).Append(sinks[0]))
        {
            if (k == sinks[0])
                late.Set();
            var ev = await k.Events.NextAsync();
            Assert.Equal(["Boards/b16"], ev.Upserts.Select(d => d.Path));
            Assert.Equal(["Boards/b19"], ev.Removed);
        }
        // One query has to serve all 64 listeners, including the one that was held back while the
        // others were served.
        Assert.Equal(reads + 1, counting.QueryReads);
        foreach (var s in subs)
            s.Dispose();
    }

    /// <summary>
    /// Reads the node once and applies each shape to that same value, so the results are consistent
    /// with each other and line up with Shapes by index.
    /// </summary>
    private static async Task<List<IReadOnlyList<TreeChild>>> FreshAsync(ICloudStorage storage)
    {
        var value = (await storage.ReadTreeAsync(Node)).Value;
        return [.. Shapes.Select(s => TreeQueries.Apply(value, s ?? new TreeQuerySpec(TreeOrder.Key)))];
    }

    /// <summary>With <paramref name="holdFirst"/>, the first event is passed on and then held until it is set.</summary>
    private sealed class Sink(ManualResetEventSlim? holdFirst = null) : IListenSink
    {
        /// <summary>
        /// A second record beside Events: awaiting an event takes it from the inbox but leaves it
        /// here until the next Drain.
        /// </summary>
        private readonly List<ListenEvent> _live = [];
        private ManualResetEventSlim? _hold = holdFirst;

        public Inbox<ListenEvent> Events { get; } = new();

        public void OnEvent(ListenEvent e)
        {
            // Recorded here before it is published to Events, so a test that has awaited an event
            // will also find it in Drain. The lock is needed because delivery and draining may run
            // on different threads.
            lock (_live)
                _live.Add(e);
            Events.Add(e);
            // The exchange hands out the hold once, so only the first event blocks the delivering
            // thread and later ones pass. If nobody releases it in time, the assertion fails
            // instead of hanging.
            if (Interlocked.Exchange(ref _hold, null) is { } hold)
                Assert.True(hold.Wait(Waiting.SafetyNet));
        }

        public void OnError(CloudException error) => throw error;

        /// <summary>The events since the last drain (the first, the reset, is left out by the first drain's caller).</summary>
        public List<ListenEvent> Drain()
        {
            lock (_live)
            {
                var list = _live.Where(e => !e.Reset).ToList();
                _live.Clear();
                return list;
            }
        }
    }

    /// <summary>Counts whole-node reads of the tree and queries.</summary>
    private sealed class ReadCounter(ICloudStorage inner) : PassThroughStorage(inner)
    {
        /// <summary>
        /// Updated with Interlocked and read with Volatile, because the backend may read on other
        /// threads while the test looks at the counts.
        /// </summary>
        private int _treeReads, _queryReads;

        public int TreeReads => Volatile.Read(ref _treeReads);

        public int QueryReads => Volatile.Read(ref _queryReads);

        public override Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
        {
            Interlocked.Increment(ref _queryReads);
            return Inner.QueryAsync(query, ct);
        }

        public override Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default)
        {
            Interlocked.Increment(ref _treeReads);
            return Inner.ReadTreeAsync(path, ct);
        }
    }
}
