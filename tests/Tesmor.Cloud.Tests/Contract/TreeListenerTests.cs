using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>Tree listeners follow writes from the feed alone and report exactly the children a fresh query adds.</summary>
public sealed class TreeListenerTests
{
    private const string Node = "/rooms/list";

    private static readonly TreeQuerySpec?[] Specs =
    [
        null,
        new(TreeOrder.Child, "state", null, 3),
        new(TreeOrder.Child, "state", CloudValue.Integer(1)),
        new(TreeOrder.Key, null, null, 2),
    ];

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Child_added_events_match_fresh_reads_after_random_writes(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        var sinks = Specs.Select(_ => new Sink()).ToList();
        var subs = Specs.Select((s, i) => backend.Subscribe(new ListenTarget.TreeChildren(Node, s), 0, sinks[i])).ToList();
        var probe = new Sink();
        subs.Add(backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, probe));
        foreach (var s in sinks.Append(probe))
            await s.Events.NextAsync();
        var before = await FreshAsync(store.Storage);

        var random = new Random(11);
        CloudValue Room() => CloudValue.From(new Dictionary<string, object?> { ["state"] = random.Next(3), ["n"] = random.Next(100) });
        TreeWrite RandomWrite()
        {
            var key = "r" + random.Next(8);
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
            while ((await probe.Events.NextAsync()).Sequence < mark.Sequence)
            {
            }
            var after = await FreshAsync(store.Storage);
            for (var i = 0; i < Specs.Length; i++)
            {
                var expected = after[i].Where(c => !before[i].Any(b => b.Key == c.Key)).Select(c => (c.Key, c.Value)).ToList();
                var got = sinks[i].Drain().SelectMany(e => e.TreeChildren).Select(c => (c.Key, c.Value)).ToList();
                Assert.True(expected.SequenceEqual(got), $"step {step}, query {i}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", got)}]");
            }
            before = after;
        }
        foreach (var s in subs)
            s.Dispose();
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_write_under_a_large_node_reads_nothing_more_for_its_listeners(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var counting = new ReadCounter(store.Storage);
        await using var backend = new EmbeddedBackend(counting, ownsStorage: false);
        var rooms = Enumerable.Range(0, 2000).ToDictionary(i => $"r{i:D4}", i => (object?)new Dictionary<string, object?> { ["state"] = i % 3 });
        await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite(Node, CloudValue.From(rooms))));
        var sinks = Specs.Select(_ => new Sink()).ToList();
        var subs = Specs.Select((s, i) => backend.Subscribe(new ListenTarget.TreeChildren(Node, s), 0, sinks[i])).ToList();
        foreach (var s in sinks)
            await s.Events.NextAsync();
        var reads = counting.TreeReads;

        for (var i = 0; i < 20; i++)
            await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite($"{Node}/n{i:D2}", CloudValue.From(new Dictionary<string, object?> { ["state"] = 1 }))));
        Assert.Equal("n19", (await sinks[0].Events.TakeAsync(20))[^1].TreeChildren.Single().Key);
        Assert.Equal(reads, counting.TreeReads);
        foreach (var s in subs)
            s.Dispose();
    }

    private static async Task<List<IReadOnlyList<TreeChild>>> FreshAsync(ICloudStorage storage)
    {
        var value = (await storage.ReadTreeAsync(Node)).Value;
        return [.. Specs.Select(s => TreeQueries.Apply(value, s ?? new TreeQuerySpec(TreeOrder.Key)))];
    }

    private sealed class Sink : IListenSink
    {
        private readonly List<ListenEvent> _live = [];

        public Inbox<ListenEvent> Events { get; } = new();

        public void OnEvent(ListenEvent e)
        {
            lock (_live)
                _live.Add(e);
            Events.Add(e);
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

    /// <summary>Counts whole-node reads of the tree.</summary>
    private sealed class ReadCounter(ICloudStorage inner) : ICloudStorage
    {
        private int _treeReads;

        public int TreeReads => Volatile.Read(ref _treeReads);

        public event Action<long>? Committed { add => inner.Committed += value; remove => inner.Committed -= value; }
        public Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) => inner.ReadDocumentsAsync(project, paths, ct);
        public Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default) => inner.CommitAsync(request, ct);
        public Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) => inner.QueryAsync(query, ct);
        public Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.EnsureIndexAsync(project, collectionPath, field, ct);
        public Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.HasIndexAsync(project, collectionPath, field, ct);
        public Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default) => inner.ReadFeedAsync(afterSequence, max, ct);
        public Task<long> GetLastSequenceAsync(CancellationToken ct = default) => inner.GetLastSequenceAsync(ct);
        public Task<long> GetFeedStartAsync(CancellationToken ct = default) => inner.GetFeedStartAsync(ct);
        public Task PruneFeedAsync(long throughSequence, CancellationToken ct = default) => inner.PruneFeedAsync(throughSequence, ct);
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

        public Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default)
        {
            Interlocked.Increment(ref _treeReads);
            return inner.ReadTreeAsync(path, ct);
        }
    }
}
