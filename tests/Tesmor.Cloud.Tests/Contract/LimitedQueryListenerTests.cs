/*
 * Compares live views of limited queries with fresh runs of the same queries while random commits
 * change the collection. One View per shape from Shapes is subscribed, along with a probe
 * listening to a document outside the collection. Each step commits random writes, then a probe
 * write, and waits until the probe has that sequence before it compares. Members are compared as
 * sorted path and version pairs, so the check covers which documents are held and at what version,
 * not their ranking.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>Ordered, limited query listeners hold exactly what a fresh run of their query returns, after every commit.</summary>
public sealed class LimitedQueryListenerTests
{
    private const string Project = "Secondary";
    private const string Collection = "UserRanking";

    /// <summary>
    /// Yields the 2 x 2 x 2 = 8 combinations of direction, equality filter and limit end, each with
    /// a limit of 4 so that 12 possible documents overfill the window.
    /// </summary>
    private static IEnumerable<QuerySpec> Shapes()
    {
        foreach (var descending in new[] { false, true })
            foreach (var filtered in new[] { false, true })
                foreach (var toLast in new[] { false, true })
                {
                    QueryFilter[] filters = filtered ? [new QueryFilter("Map_code", FilterOp.Equal, CloudValue.Integer(1))] : [];
                    yield return new QuerySpec(Project, Collection, filters, [new QueryOrder("Score", descending)], 4, toLast);
                }
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Every_limited_shape_matches_a_fresh_query_after_random_writes(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        var shapes = Shapes().ToList();
        var views = shapes.Select(s => (Shape: s, View: new View())).ToList();
        var subs = views.Select(v => backend.Subscribe(new ListenTarget.Query(v.Shape), 0, v.View)).ToList();
        var probe = new View();
        subs.Add(backend.Subscribe(new ListenTarget.Document(Project, "Probe/p"), 0, probe));
        // Takes each view's starting event first, so the probe's inbox holds nothing but later
        // commits when the steps begin.
        foreach (var v in views.Select(v => v.View).Append(probe))
            await v.Changed.NextAsync();

        // The fixed seed repeats the same draws on each run, so a failing step can be reached
        // again.
        var random = new Random(7);
        // Scores run from 0 to 5 over up to 12 documents, so ties at the edge of the window are
        // common.
        CloudValue Record() => CloudValue.From(new Dictionary<string, object?> { ["Score"] = random.Next(6), ["Map_code"] = random.Next(2) });
        DocumentWrite RandomWrite()
        {
            var path = $"{Collection}/u{random.Next(12)}";
            // Of ten draws, two delete, one writes a record without the Score that the queries
            // order by, and seven write a full record.
            return random.Next(10) switch
            {
                0 or 1 => new DocumentWrite(Project, path, WriteKind.Delete, null),
                2 => new DocumentWrite(Project, path, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["Map_code"] = 1 })),
                _ => new DocumentWrite(Project, path, WriteKind.Set, Record()),
            };
        }
        for (var step = 0; step < 160; step++)
        {
            // About one step in three draws two writes; when both hit the same path DistinctBy
            // keeps the first, so a commit has one write per document.
            var writes = Enumerable.Range(0, random.Next(3) == 0 ? 2 : 1).Select(_ => RandomWrite()).DistinctBy(w => w.Path).ToArray();
            await backend.CommitAsync(CommitRequest.Of(writes));
            // The hub delivers in commit order, so once the probe's next commit arrives every view has taken this one.
            var mark = await backend.CommitAsync(CommitRequest.Of(new DocumentWrite(Project, "Probe/p", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["step"] = step }))));
            while ((await probe.Changed.NextAsync()) < mark.Sequence)
            {
            }
            foreach (var (shape, view) in views)
            {
                Assert.Null(view.Error);
                var fresh = await store.Storage.QueryAsync(shape);
                Assert.True(fresh.Documents.Select(d => (d.Path, d.Version)).Order().SequenceEqual(view.Members()),
                    $"step {step}, {Describe(shape)}: listener holds [{string.Join(", ", view.Members())}], a fresh query gives [{string.Join(", ", fresh.Documents.Select(d => (d.Path, d.Version)))}]");
            }
        }
        foreach (var s in subs)
            s.Dispose();
    }

    private static string Describe(QuerySpec s)
        => $"{(s.Orders[0].Descending ? "descending" : "ascending")}{(s.Filters.Count > 0 ? " with equality" : "")} {(s.LimitToLast ? "limit-to-last" : "limit")} {s.Limit}";

    private sealed class View : IListenSink
    {
        private readonly Dictionary<string, StoredDocument> _members = new(StringComparer.Ordinal);

        public Inbox<long> Changed { get; } = new();

        public IEnumerable<(string, long)> Members()
        {
            lock (_members)
                return _members.Values.Select(d => (d.Path, d.Version)).Order().ToList();
        }

        public void OnEvent(ListenEvent e)
        {
            lock (_members)
            {
                if (e.Reset)
                    _members.Clear();
                foreach (var p in e.Removed)
                    _members.Remove(p);
                // Removals go before upserts, and a reset clears first, so the members end as the
                // event describes them.
                foreach (var d in e.Upserts)
                    _members[d.Path] = d;
            }
            // Signalled after the members are updated, so whoever wakes on the sequence reads the
            // new state.
            Changed.Add(e.Sequence);
        }

        public CloudException? Error { get; private set; }

        public void OnError(CloudException error)
        {
            Error = error;
            // The largest sequence ends a wait for any mark, so an error shows up in the assertion
            // on Error and not as a hang.
            Changed.Add(long.MaxValue);
        }
    }
}
