/*
 * Checks what queries answer, which of them build an index, and when a read is refused, through
 * the client's CloudConnection down to a real SQLite or PostgreSQL store. Most tests take the kind
 * of store as a parameter, fill collections in batches through the user store, and compare
 * document ids in the order they come back. Some then ask the storage itself whether an index
 * exists, which the client's answer would not show. The size tests write just past the limits in
 * CloudLimits, so they follow those limits when they change. NullStorage stands in where a check
 * must fail before any storage call.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>Queries, with and without an index, the same on SQLite and PostgreSQL.</summary>
public sealed class QueryContractTests
{
    private static Dictionary<string, object?> F(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    // Scores of mixed kinds: the order rule puts null < booleans < numbers < timestamps < texts.
    private static readonly (string Id, object? Score, int Map)[] Rankings =
    [
        ("a", 10L, 1), ("b", 30L, 2), ("c", 20.5, 1), ("d", 30L, 1), ("e", "text", 1), ("f", null, 2),
        ("g", true, 1), ("h", 7L, 2), ("i", 20L, 1),
    ];

    /// <summary>
    /// Commits ten documents in one batch. "nos" has no Score at all, unlike "f", whose Score is
    /// null: "f" takes part in an order by Score, "nos" does not.
    /// </summary>
    private static async Task<DocumentStore> Seed(CloudConnection cloud)
    {
        var db = cloud.UserStore;
        var batch = db.StartBatch();
        foreach (var (id, score, map) in Rankings)
            batch.Set(db.Document("UserRanking/" + id), F(("Score", score), ("Map_code", map), ("Name", id)));
        batch.Set(db.Document("UserRanking/nos"), F(("Map_code", 1), ("Name", "no score")));
        await batch.CommitAsync();
        return db;
    }

    /// <summary>
    /// The same expected lists are used for all four cases, so an index may change how an answer is
    /// read but not the answer.
    /// </summary>
    public static TheoryData<string, bool> KindsAndIndexes => new()
    {
        { "sqlite", false }, { "sqlite", true }, { "postgres", false }, { "postgres", true },
    };

    /// <summary>
    /// Keeps the order of the snapshot, so the tests can compare order as well as content.
    /// </summary>
    private static async Task<string[]> Ids(Query q) => (await q.GetSnapshotAsync()).Documents.Select(d => d.Id).ToArray();

    [Theory]
    [MemberData(nameof(KindsAndIndexes))]
    public async Task Filters_orders_and_limits_follow_one_rule_with_or_without_an_index(string kind, bool indexed)
    {
        await using var store = await TestStore.OpenAsync(kind);
        // Automatic indexes are off, so the run without indexes stays without them when it asks
        // queries that would otherwise build one.
        await using var cloud = store.Connect(autoIndex: false);
        var db = await Seed(cloud);
        if (indexed)
        {
            await db.EnsureIndexAsync("UserRanking", "Score");
            await db.EnsureIndexAsync("UserRanking", "Map_code");
            // A comma joins the fields of a compound index: equality on Map_code first, then the
            // order by Score.
            await db.EnsureIndexAsync("UserRanking", "Map_code,Score");
        }
        var r = db.Collection("UserRanking");

        // Ties break by id, descending with a descending order; a document without the field is left out.
        Assert.Equal(["e", "d", "b", "c", "i", "a", "h", "g", "f"], await Ids(r.OrderByDescending("Score")));
        Assert.Equal(["e", "d", "b"], await Ids(r.OrderByDescending("Score").Limit(3)));
        // From the low end of the kinds: null, then true, then the smallest number, 7.
        Assert.Equal(["f", "g", "h"], await Ids(r.OrderBy("Score").Limit(3)));
        // Nine documents have a Score; the last eight keep the descending order, so only the
        // leader "e" falls away.
        Assert.Equal(["d", "b", "c", "i", "a", "h", "g", "f"], await Ids(r.OrderByDescending("Score").LimitToLast(8)));
        // Region 1 in descending order is e, d, c, i, a, g, and the limit cuts the last two.
        Assert.Equal(["e", "d", "c", "i"], await Ids(r.WhereEqualTo("Map_code", 1).OrderByDescending("Score").Limit(4)));
        // 2.0 finds the integer 2, as numbers compare by value and not by how they are stored.
        Assert.Equal(["f", "h", "b"], await Ids(r.WhereEqualTo("Map_code", 2.0).OrderBy("Score")));
        Assert.Equal(["b"], await Ids(r.WhereEqualTo("Map_code", 2).OrderByDescending("Score").Limit(1)));
        Assert.Empty(await Ids(r.WhereEqualTo("Map_code", 3).OrderByDescending("Score")));
        // Greater-than stays within the kind: 20 matches 20.5 and 30, never the text or the boolean.
        Assert.Equal(["b", "c", "d"], await Ids(r.WhereGreaterThan("Score", 20)));
        // With no order asked for, the rows come by id and not by the order of the listed values:
        // 30 gives b and d, 7.0 gives h.
        Assert.Equal(["b", "d", "h"], await Ids(r.WhereIn("Score", [30, 7.0])));
        Assert.Equal(["b", "d"], await Ids(r.WhereEqualTo("Score", 30.0)));
        // "nos" is in, because neither the filter nor an order names the Score it lacks.
        Assert.Equal(["a", "c", "d", "e", "g", "i", "nos"], await Ids(r.WhereEqualTo("Map_code", 1)));
        Assert.Equal(["nos"], await Ids(r.WhereEqualTo("Name", "no score").Limit(1)));
        // Membership with an order: through "Map_code,Score" each region's rows are read in order and merged, ties
        // across regions still by id; a value listed twice reads its rows once.
        var both = r.WhereIn("Map_code", [2, 1.0]);
        // Regions 1 and 2 together hold all nine scored documents, so this must equal the plain
        // order by Score above. "b" and "d" tie at 30 from different regions, which tests the
        // merge.
        Assert.Equal(["e", "d", "b", "c", "i", "a", "h", "g", "f"], await Ids(both.OrderByDescending("Score")));
        Assert.Equal(["e", "d", "b"], await Ids(both.OrderByDescending("Score").Limit(3)));
        Assert.Equal(["g", "f"], await Ids(both.OrderByDescending("Score").LimitToLast(2)));
        Assert.Equal(["f", "g", "h", "a"], await Ids(both.OrderBy("Score").Limit(4)));
        // "a" has exactly 10 and is left out, as the bound is strict; the text of "e" is another
        // kind.
        Assert.Equal(["d", "b", "c", "i"], await Ids(both.WhereGreaterThan("Score", 10).OrderByDescending("Score")));
        // A region whose first page the filter passes over reads on.
        Assert.Equal(["d", "b", "c"], await Ids(both.WhereGreaterThan("Score", 10).OrderByDescending("Score").Limit(3)));
        // 1 and 1.0 are one value and 3 has no rows, so this is region 1 alone, with no document
        // twice.
        Assert.Equal(["e", "d", "c", "i", "a", "g"], await Ids(r.WhereIn("Map_code", [1, 1.0, 3]).OrderByDescending("Score")));
    }

    /// <summary>
    /// Goes from a small collection, where an undeclared order is answered without an index, to one
    /// past CloudLimits.MaxUnindexedScan, where the same kind of query fails. The steps build on
    /// each other: the index on Score used at the end is not built by the earlier queries.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Only_declared_queries_build_indexes_and_an_undeclared_ordered_query_is_bounded(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var db = await Seed(cloud);
        var storage = store.Storage;

        // An order nobody declared is answered from the collection and leaves no index behind.
        Assert.Equal(["nos", "i", "h"], await Ids(db.Collection("UserRanking").OrderByDescending("Name").Limit(3)));
        // "nos" leads that answer because its Name is "no score", which sorts after "i". Asking
        // the storage directly shows that the query left nothing behind.
        Assert.False(await storage.HasIndexAsync("Secondary", "UserRanking", "Name"));
        Assert.Equal(["b", "d"], await Ids(db.Collection("UserRanking").WhereEqualTo("Score", 30).OrderBy("Name")));
        Assert.False(await storage.HasIndexAsync("Secondary", "UserRanking", "Score,Name"));

        // Declared ones build theirs: a ranking of one village, a look-up of a player by nickname.
        Assert.Equal(["b"], await Ids(db.Collection("UserRanking").WhereEqualTo("Map_code", 2).OrderByDescending("Score").Limit(1)));
        // No EnsureIndexAsync was called here, so the query itself must have had the index built.
        Assert.True(await storage.HasIndexAsync("Secondary", "UserRanking", "Map_code,Score"));
        await db.Document("Users/u1").SetAsync(F(("Name", "하나")));
        Assert.Equal(["u1"], await Ids(db.Collection("Users").WhereEqualTo("Name", "하나").Limit(1)));
        Assert.True(await storage.HasIndexAsync("Secondary", "Users", "Name"));

        // Past the bound an undeclared order is refused, clearly; a declared one still reads its index.
        for (var start = 0; start <= CloudLimits.MaxUnindexedScan; start += 500)
        {
            // The loop's end is inclusive, so the collection ends up past the limit even when that
            // is a multiple of 500. The last id, x05499, shows that the final batch starts at
            // 5,000.
            var batch = db.StartBatch();
            for (var i = start; i < start + 500; i++)
                batch.Set(db.Document($"UserRanking/x{i:D5}"), F(("Score", (long)i), ("Name", "x" + i)));
            await batch.CommitAsync();
        }
        // Limit(1) does not help: without an index in Name order, the first row is known only
        // after looking at them all.
        var refused = await Assert.ThrowsAsync<CloudException>(() => Ids(db.Collection("UserRanking").OrderBy("Name").Limit(1)));
        Assert.Equal(CloudErrorCode.FailedPrecondition, refused.Code);
        Assert.Contains("no index serves this ordered query", refused.Message, StringComparison.Ordinal);
        // The text Score of "e" still ranks above the numbers, and the largest number is 5,499.
        Assert.Equal(["e", "x05499"], await Ids(db.Collection("UserRanking").OrderByDescending("Score").Limit(2)));
    }

    /// <summary>
    /// Fills two collections past the unindexed limit, so that an answer to a filter on them cannot
    /// come from a plain scan.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_lookup_by_a_field_reads_a_declared_index_and_an_undeclared_one_is_bounded(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var db = cloud.UserStore;
        for (var start = 0; start <= CloudLimits.MaxUnindexedScan; start += 500)
        {
            var batch = db.StartBatch();
            // Kakao differs in each row, while Name has only seven values, so n3 matches about a
            // seventh of the rows.
            for (var i = start; i < start + 500; i++)
                batch.Set(db.Document($"UserRanking/k{i:D5}"), F(("Kakao", $"{i}o"), ("Name", "n" + i % 7), ("Score", (long)i)));
            await batch.CommitAsync();
            var events = db.StartBatch();
            for (var i = start; i < start + 500; i++)
                events.Set(db.Document($"GameManager/ServerEvent/TesmorEvent/e{i}"), F(("EventState", i == 0 ? "on" : "off")));
            // One event in the whole collection is "on", e0, so the lookup below has a single
            // right answer.
            await events.CommitAsync();
        }

        // The friends board's records by messenger id, unordered: each listed id's rows from the declared index.
        Assert.Equal(["k00007", "k04321"], (await Ids(db.Collection("UserRanking").WhereIn("Kakao", ["4321o", "7o", "nobody"]))).Order());
        // Built by the lookup before it, which listed "nobody" too: a value with no rows adds
        // nothing and is no error.
        Assert.True(await store.Storage.HasIndexAsync("Secondary", "UserRanking", "Kakao"));
        Assert.Equal(["k00042"], await Ids(db.Collection("UserRanking").WhereEqualTo("Kakao", "42o")));
        // This collection is also past the limit, so an answer instead of a refusal means that the
        // filter is served by an index.
        Assert.Equal(["e0"], await Ids(db.Collection("GameManager/ServerEvent/TesmorEvent").WhereEqualTo("EventState", "on")));

        // A filter no index serves, past the bound, is refused clearly rather than scanning the collection.
        foreach (var q in new Query[]
        {
            db.Collection("UserRanking").WhereEqualTo("Name", "n3"),
            db.Collection("UserRanking").WhereEqualTo("Name", "n3").Limit(1),
            db.Collection("UserRanking").WhereIn("Name", ["n1", "n2"]),
            db.Collection("UserRanking").WhereGreaterThan("Name", "n5"),
        })
        {
            var refused = await Assert.ThrowsAsync<CloudException>(() => Ids(q));
            Assert.Equal(CloudErrorCode.FailedPrecondition, refused.Code);
            Assert.Contains("no index serves this query on \"UserRanking\" (\"Name\")", refused.Message, StringComparison.Ordinal);
            // A refused query must not leave an index either, or the next query in the list would
            // find one and be answered.
            Assert.False(await store.Storage.HasIndexAsync("Secondary", "UserRanking", "Name"));
        }
        // Under the bound the same filter still reads the collection.
        await db.Document("Users/u1").SetAsync(F(("Map", "x")));
        await db.Document("Users/u2").SetAsync(F(("Map", "y")));
        Assert.Equal(["u1"], await Ids(db.Collection("Users").WhereEqualTo("Map", "x")));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task An_answer_is_bounded_in_bytes_and_refused_clearly_past_the_bound(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var db = cloud.UserStore;
        // The division rounds down, so one more document already passes the limit, and the second
        // is to spare. For example, a limit of 10 MiB gives 10,240 / 900 = 11, so 13 documents
        // with 11,700 KiB of text.
        var count = (int)(CloudLimits.MaxAnswerBytes / (900 * 1024)) + 2;
        // One commit per document, so no single commit has to carry the whole volume.
        for (var i = 0; i < count; i++)
            await db.Document($"Archive/a{i:D2}").SetAsync(F(("n", (long)i), ("blob", new string('x', 900 * 1024))));
        var paths = Enumerable.Range(0, count).Select(i => $"Archive/a{i:D2}").ToArray();

        // Three ways to the same documents: a plain collection read, an ordered one and a read by
        // path. Each must apply the limit itself.
        foreach (var read in new Func<Task>[]
        {
            () => db.Collection("Archive").GetSnapshotAsync(),
            () => db.Collection("Archive").OrderBy("n").GetSnapshotAsync(),
            () => cloud.Backend.GetDocumentsAsync("Secondary", paths),
        })
        {
            var refused = await Assert.ThrowsAsync<CloudException>(read);
            Assert.Equal(CloudErrorCode.ResourceExhausted, refused.Code);
            Assert.Contains("MiB", refused.Message, StringComparison.Ordinal);
        }
        // Through an index a limited query reads only what it answers.
        await db.EnsureIndexAsync("Archive", "n");
        // Five documents hold about 4.4 MiB, so the answer fits although the collection does not.
        Assert.Equal(5, (await db.Collection("Archive").OrderBy("n").Limit(5).GetSnapshotAsync()).Documents.Count);
        Assert.Equal(5, (await cloud.Backend.GetDocumentsAsync("Secondary", paths[..5])).Documents.Count);
    }

    /// <summary>
    /// Tests both ends of the allowed range: ten values pass, eleven and none are refused.
    /// </summary>
    [Fact]
    public void A_membership_filter_takes_at_most_ten_values()
    {
        // Reaching the storage with a query would throw InvalidOperationException, not
        // CloudException, so the asserts below also show that the check comes first.
        var cloud = new CloudConnection(new Engine.EmbeddedBackend(new NullStorage()));
        var q = cloud.UserStore.Collection("Vistrel");
        Assert.NotNull(q.WhereIn("user", Enumerable.Range(0, 10).Cast<object?>()));
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => q.WhereIn("user", Enumerable.Range(0, 11).Cast<object?>())).Code);
        Assert.Throws<CloudException>(() => q.WhereIn("user", []));
    }

    /// <summary>
    /// Proves the use of the index twice: by the answers, and by the database's own query plan,
    /// which must walk an index and not sort.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_ranking_query_reads_the_index_in_order(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var db = cloud.UserStore;
        // Enough rows that a planner would rather sort than walk a useless index.
        for (var start = 0; start < 5000; start += 500)
        {
            var batch = db.StartBatch();
            // 7919 shares no factor with 5,000, so the scores are 0 to 4,999, each once, in an
            // order unlike that of the ids. For i = 1 the Score is 2,919 and Map_code, its last
            // digit, is 9. The largest product, about 39.6 million, fits an int.
            for (var i = start; i < start + 500; i++)
                batch.Set(db.Document($"UserRanking/u{i:D5}"), F(("Score", (long)(i * 7919 % 5000)), ("Map_code", i * 7919 % 5000 % 10), ("Name", "n" + i)));
            await batch.CommitAsync();
        }
        var q = db.Collection("UserRanking").OrderByDescending("Score").Limit(100);
        var top = (await q.GetSnapshotAsync()).Documents.Select(d => d.GetValue<long>("Score")).ToList();

        Assert.Equal(Enumerable.Range(0, 100).Select(i => 4999L - i), top);
        Assert.True(await store.Storage.HasIndexAsync("Secondary", "UserRanking", "Score")); // made on first use
        var region = await db.Collection("UserRanking").WhereEqualTo("Map_code", 3).OrderByDescending("Score").Limit(3).GetSnapshotAsync();
        // Region 3 holds the scores that end in 3, so its best are 4,993, 4,983 and 4,973.
        Assert.Equal([4993L, 4983L, 4973L], region.Documents.Select(d => d.GetValue<long>("Score")));
        Assert.True(await store.Storage.HasIndexAsync("Secondary", "UserRanking", "Map_code,Score"));
        // The call that explains a plan differs by storage class. An unknown class gives an empty
        // plan, which fails the last assert and does not pass unnoticed.
        var plan = store.Storage switch
        {
            SqliteCloudStorage s => s.ExplainIndexScan(q.Spec, "Score"),
            PostgresCloudStorage p => await p.ExplainIndexScanAsync(q.Spec, "Score"),
            _ => "",
        };
        // SQLite names a sort step "TEMP B-TREE" and PostgreSQL "Sort"; neither may appear.
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Sort", plan, StringComparison.Ordinal);
        Assert.Contains(kind == "sqlite" ? "PRIMARY KEY" : "Index", plan, StringComparison.Ordinal);
    }
}

/// <summary>A storage that is never reached (for checks that fail before any storage call).</summary>
internal sealed class NullStorage : ICloudStorage
{
    public event Action<long>? Committed { add { } remove { } }
    /// <summary>
    /// Throws at the call itself and returns no failed task, so even a caller that does not await
    /// is stopped.
    /// </summary>
    private static Task<T> No<T>() => throw new InvalidOperationException("storage reached");
    public Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) => No<DocumentReadResult>();
    public Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default) => No<CommitResult>();
    public Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) => No<QueryReadResult>();
    /// <summary>
    /// A Task&lt;bool&gt; is also a Task, so the type argument here only satisfies the helper.
    /// </summary>
    public Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => No<bool>();
    public Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => No<bool>();
    public Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default) => No<TreeReadResult>();
    /// <summary>
    /// The feed calls answer instead of throwing, so a backend may ask for changes in the
    /// background: it gets no entries and its own position back.
    /// </summary>
    public Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default) => Task.FromResult(new FeedRead([], afterSequence));
    public Task<long> GetLastSequenceAsync(CancellationToken ct = default) => Task.FromResult(0L);
    public Task<long> GetFeedStartAsync(CancellationToken ct = default) => Task.FromResult(0L);
    public Task PruneFeedAsync(long throughSequence, CancellationToken ct = default) => Task.CompletedTask;
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
