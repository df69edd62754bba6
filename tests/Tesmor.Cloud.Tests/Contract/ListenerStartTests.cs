using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>What a burst of listeners may take from the node: their first reads wait for a few places, device by
/// device, and their answers count against their connection's and device's budgets.</summary>
public sealed class ListenerStartTests
{
    private static ListenTarget Query(string collection, int? limit = null) =>
        new ListenTarget.Query(new QuerySpec("Third", collection, [], limit is null ? [] : [new QueryOrder("n", false)], limit));

    private static DocumentWrite Write(string path, int n, int chars = 0) =>
        new("Third", path, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n, ["blob"] = new string('x', chars) }));

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_burst_of_first_reads_runs_a_few_at_a_time_device_by_device_beside_the_pump(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var held = new HeldQueries(store.Storage);
        await using var backend = new EmbeddedBackend(held, ownsStorage: false);
        backend.Hub.MaxStartsAtOnce = 2;
        var live = new Sink("live");
        using var liveSub = backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, live);
        await live.Events.NextAsync();

        // Device a's burst takes both places and queues; device b's comes after it.
        var subs = new List<IBackendSubscription>();
        var sinks = new List<Sink>();
        void Listen(string owner, string collection)
        {
            var sink = new Sink(owner);
            sinks.Add(sink);
            subs.Add(backend.Subscribe(Query(collection), 0, sink));
        }
        for (var i = 0; i < 6; i++)
            Listen("a", $"A{i}");
        var started = await held.Started.TakeAsync(2);
        await Until(() => backend.Hub.StartsWaiting == 4);
        Listen("b", "B0");
        Listen("b", "B1");
        var gone = new Sink("c");
        var goneSub = backend.Subscribe(Query("C0"), 0, gone);
        await Until(() => backend.Hub.StartsWaiting == 7);
        goneSub.Dispose();
        Assert.Equal(6, backend.Hub.StartsWaiting);

        // The pump and other reads do not wait for the places.
        await backend.CommitAsync(CommitRequest.Of(Write("Probe/p", 1)));
        Assert.Equal(1, (await live.Events.NextAsync()).Upserts.Single().Fields!.Fields["n"].AsInteger);
        Assert.Equal(2, held.Running);

        // Each read let go gives its place to the next device's first waiting read.
        for (var i = 0; i < 6; i++)
        {
            held.ReleaseOne();
            started.Add(await held.Started.NextAsync());
        }
        for (var i = 0; i < 2; i++)
            held.ReleaseOne();
        Assert.Equal(["a", "a", "a", "b", "a", "b", "a", "a"], started.Select(c => c[..1].ToLowerInvariant()));
        Assert.Equal(2, held.MostAtOnce);
        foreach (var sink in sinks)
            Assert.True((await sink.Events.NextAsync()).Reset);
        Assert.DoesNotContain("C0", held.Read);
        foreach (var s in subs)
            s.Dispose();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_listeners_answer_counts_against_its_budgets_until_it_goes(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        // Two documents of 10,000 characters fit a connection, three do not; two connections' four do not fit the device.
        await backend.CommitAsync(CommitRequest.Of([.. Enumerable.Range(0, 3).Select(i => Write($"Big/d{i}", i, 10_000))]));
        await backend.CommitAsync(CommitRequest.Of([.. Enumerable.Range(0, 2).Select(i => Write($"Pair/d{i}", i, 10_000))]));
        var device = new ListenBudget(50_000, "device full");
        var first = new ListenBudget(25_000, "connection full", device);
        var second = new ListenBudget(25_000, "connection full", device);

        var refused = new Sink("d", first);
        using (backend.Subscribe(Query("Big"), 0, refused))
            Assert.Equal("connection full", (await refused.Errors.NextAsync()).Message);
        var limited = new Sink("d", first);
        var limitedSub = backend.Subscribe(Query("Big", limit: 2), 0, limited);
        Assert.Equal(2, (await limited.Events.NextAsync()).Upserts.Count);
        var taken = first.Held;
        Assert.InRange(taken, 20_000, 25_000);
        Assert.Equal(taken, device.Held);

        // The other connection of the device fits one answer of two documents, not a second.
        var pair = new Sink("d", second);
        using var pairSub = backend.Subscribe(Query("Pair"), 0, pair);
        Assert.Equal(2, (await pair.Events.NextAsync()).Upserts.Count);
        var more = new Sink("d", second);
        using (backend.Subscribe(Query("Pair", limit: 1), 0, more))
            Assert.Equal("connection full", (await more.Errors.NextAsync()).Message);
        var third = new ListenBudget(25_000, "connection full", device);
        var over = new Sink("d", third);
        using (backend.Subscribe(Query("Pair", limit: 1), 0, over))
            Assert.Equal("device full", (await over.Errors.NextAsync()).Message);

        // An answer that grows past its budget ends its listener and gives its bytes back.
        await backend.CommitAsync(CommitRequest.Of(Write("Pair/d2", 2, 5_000)));
        var error = await pair.Errors.NextAsync();
        Assert.Equal(CloudErrorCode.ResourceExhausted, error.Code);
        Assert.Equal("connection full", error.Message);
        Assert.Equal(0, second.Held);
        Assert.Equal(taken, device.Held);

        // A listener that goes gives its bytes back: another answer as large fits beside nothing.
        limitedSub.Dispose();
        Assert.Equal(0, first.Held);
        var again = new Sink("d", first);
        using var againSub = backend.Subscribe(Query("Big", limit: 2), 0, again);
        Assert.Equal(2, (await again.Events.NextAsync()).Upserts.Count);
        Assert.Equal(first.Held, device.Held);
    }

    [Fact]
    public async Task A_first_read_waiting_for_the_disk_gives_its_place_to_the_next_read()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (Server.Storage.PostgresCloudStorage)store.Storage;
        var reads = new ReadsSeen(storage);
        await using var backend = new EmbeddedBackend(reads, ownsStorage: false);
        backend.Hub.MaxStartsAtOnce = 1;
        var probe = new Sink("p");
        using var probeSub = backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, probe);
        await probe.Events.NextAsync();
        Assert.Equal("Probe/p", await reads.Started.NextAsync());

        // A commit is visible and its flush held: every first read from now on has to wait for the disk.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var flushing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.HoldFlush = () =>
        {
            flushing.TrySetResult();
            return release.Task;
        };
        var commit = backend.CommitAsync(CommitRequest.Of(Write("Probe/a", 1)));
        await flushing.Task.WaitAsync(Waiting.SafetyNet);

        var first = new Sink("a");
        var second = new Sink("b");
        using var firstSub = backend.Subscribe(new ListenTarget.Document("Third", "Probe/a"), 0, first);
        Assert.Equal("Probe/a", await reads.Started.NextAsync());
        using var secondSub = backend.Subscribe(new ListenTarget.Document("Third", "Probe/b"), 0, second);
        // The one place is free again while the first read waits: the second read reaches the database.
        Assert.Equal("Probe/b", await reads.Started.NextAsync());
        Assert.True(first.Events.IsEmpty);

        release.SetResult();
        Assert.Equal(1, (await commit).Sequence);
        Assert.Equal(1, (await first.Events.NextAsync()).Upserts.Single().Fields!.Fields["n"].AsInteger);
        Assert.Equal(["Probe/b"], (await second.Events.NextAsync()).Removed);
    }

    private static async Task Until(Func<bool> condition)
    {
        var deadline = Waiting.Start("the listeners to reach the gate");
        while (!condition())
        {
            deadline.Check();
            await Task.Delay(10);
        }
    }

    private sealed class Sink(object owner, ListenBudget? budget = null) : IListenSink
    {
        public Inbox<ListenEvent> Events { get; } = new();
        public Inbox<CloudException> Errors { get; } = new();
        public object Owner => owner;
        public ListenBudget? Budget => budget;
        public void OnEvent(ListenEvent e) => Events.Add(e);
        public void OnError(CloudException error) => Errors.Add(error);
    }

    /// <summary>A storage that tells which documents' reads started.</summary>
    private sealed class ReadsSeen(ICloudStorage inner) : PassThroughStorage(inner)
    {
        public Inbox<string> Started { get; } = new();

        public override Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default)
        {
            foreach (var p in paths)
                Started.Add(p);
            return Inner.ReadDocumentsAsync(project, paths, ct);
        }
    }

    /// <summary>A storage whose queries each wait until the test lets one go; it tells which started and how many ran
    /// at once.</summary>
    private sealed class HeldQueries(ICloudStorage inner) : PassThroughStorage(inner)
    {
        private readonly SemaphoreSlim _go = new(0);
        private int _running, _most;

        public Inbox<string> Started { get; } = new();
        public System.Collections.Concurrent.ConcurrentBag<string> Read { get; } = [];
        public int Running => Volatile.Read(ref _running);
        public int MostAtOnce => Volatile.Read(ref _most);

        public void ReleaseOne() => _go.Release();

        public override async Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
        {
            var now = Interlocked.Increment(ref _running);
            int most;
            while ((most = Volatile.Read(ref _most)) < now && Interlocked.CompareExchange(ref _most, now, most) != most)
            {
            }
            Read.Add(query.CollectionPath);
            Started.Add(query.CollectionPath);
            try
            {
                await _go.WaitAsync(ct);
                return await Inner.QueryAsync(query, ct);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        }
    }
}
