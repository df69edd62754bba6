/*
 * Runs the storage contract against a fresh store of each kind: writes go in through the storage,
 * an embedded backend or a cloud connection, and the tests read back what was left and which error
 * code a refused commit got. F, Entry, ByUser and Outcome build the fields, writes and bounds and
 * turn a refusal into a value that can be compared. One test skips the store and calls the group
 * planner directly with a fake reader and counter. The second class measures stored records one by
 * one and compares their sum with the measure of a span.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>Document writes, batches and transactions, the same on SQLite and PostgreSQL.</summary>
public sealed class DocumentContractTests
{
    /// <summary>
    /// Builds a field map, nested ones too; a key given twice throws from ToDictionary.
    /// </summary>
    private static Dictionary<string, object?> F(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    /// <summary>
    /// Keep names fields that a write may not remove: a Set that leaves them out carries the stored
    /// value over, and a Delete of a document holding one is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Kept_fields_survive_concurrent_replaces_and_block_a_delete(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var storage = store.Storage;
        string[] keep = ["LimitDate"];
        // Names only n, so a LimitDate found afterwards can only have come from the stored
        // document.
        DocumentWrite Replace(int n) => new("Secondary", "Users/u1", WriteKind.Set, CloudValue.From(F(("n", n))), Keep: keep);
        await storage.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "Users/u1", WriteKind.Set, CloudValue.From(F(("LimitDate", 7), ("n", 0))))));

        // Eight writers at once: none is refused, and the limit stays whoever wins.
        await Task.WhenAll(Enumerable.Range(1, 8).Select(w => Task.Run(async () =>
        {
            // Each writer awaits its own commits in turn, and the value tells who wrote it and
            // when: writer 3 writes 300 to 309.
            for (var i = 0; i < 10; i++)
                await storage.CommitAsync(CommitRequest.Of(Replace(w * 100 + i)));
        })));
        var after = (await storage.ReadDocumentsAsync("Secondary", ["Users/u1"])).Documents[0];
        Assert.Equal(7, after.Fields!.AsMap["LimitDate"].AsInteger);
        // Whichever writer commits last, that commit is its tenth, with i = 9: 309 % 100 is 9.
        // Another remainder would mean a later replace was lost.
        Assert.Equal(9, after.Fields!.AsMap["n"].AsInteger % 100);

        // Held in a variable because the same write is sent twice: refused while LimitDate is
        // stored, accepted once it is gone.
        var delete = new DocumentWrite("Secondary", "Users/u1", WriteKind.Delete, null, Keep: keep);
        var refused = await Assert.ThrowsAsync<CloudException>(() => storage.CommitAsync(CommitRequest.Of(delete)));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        Assert.True((await storage.ReadDocumentsAsync("Secondary", ["Users/u1"])).Documents[0].Exists);
        // Without the kept field the same writes are plain: the replace adds nothing and the delete goes through.
        await storage.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "Users/u1", WriteKind.Set, CloudValue.From(F(("n", 1))))));
        // The Set just before carried no Keep, so it dropped LimitDate; this replace now finds
        // nothing to carry over.
        await storage.CommitAsync(CommitRequest.Of(Replace(2)));
        Assert.Equal(["n"], (await storage.ReadDocumentsAsync("Secondary", ["Users/u1"])).Documents[0].Fields!.AsMap.Keys);
        await storage.CommitAsync(CommitRequest.Of(delete));
        Assert.False((await storage.ReadDocumentsAsync("Secondary", ["Users/u1"])).Documents[0].Exists);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Writes_replace_merge_update_and_delete(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var doc = cloud.UserStore.Document("Users/u1");

        // The server fills in the time when it commits, so the test can compare it with the
        // snapshot's own update time.
        await doc.SetAsync(F(("Name", "kim"), ("Stats", F(("Win", 1), ("Lose", 2))), ("time", FieldValue.ServerTimestamp)));
        var first = await doc.GetSnapshotAsync();
        // Names Win but not Lose and adds Heart; Name, Lose and time must come through from the
        // first write.
        await doc.SetAsync(F(("Stats", F(("Win", 5))), ("Heart", 30L)), merge: true);
        var merged = await doc.GetSnapshotAsync();

        Assert.Equal("kim", merged.GetValue<string>("Name"));
        Assert.Equal(5, merged.GetValue<CloudValue>("Stats").AsMap["Win"].AsInteger);
        Assert.Equal(2, merged.GetValue<CloudValue>("Stats").AsMap["Lose"].AsInteger); // merged deeply, not replaced
        Assert.Equal(CloudValueKind.Timestamp, first.GetValue("time")!.Kind);
        // The server timestamp and the document's update time are one value, taken once for the
        // commit.
        Assert.Equal(first.UpdateTime, first.GetValue<CloudTimestamp>("time"));
        Assert.Equal(first.CreateTime, merged.CreateTime);
        Assert.True(merged.Version > first.Version);

        // Unlike the merge above, an update replaces the value of a field it names: the whole
        // Stats map becomes the number 0.
        await doc.UpdateAsync(F(("Stats", 0)));
        Assert.Equal(0, (await doc.GetSnapshotAsync()).GetValue<int>("Stats"));

        // Without merge the document is replaced, so Name, Heart, Stats and time all go.
        await doc.SetAsync(F(("value", "only")));
        Assert.Equal(["value"], (await doc.GetSnapshotAsync()).Fields.Keys);

        await doc.DeleteAsync();
        Assert.False((await doc.GetSnapshotAsync()).Exists);
        // An update needs an existing document; it does not create the one just deleted.
        var missing = await Assert.ThrowsAsync<CloudException>(() => doc.UpdateAsync(F(("a", 1))));
        Assert.Equal(CloudErrorCode.NotFound, missing.Code);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_failing_batch_stores_nothing(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var db = cloud.MatchStore;
        var a = db.Document("MultiRoom/r1/host/protocol");
        var b = db.Document("MultiRoom/r1/guest/protocol");

        // The valid write comes first, so a batch applied write by write would leave document a
        // behind when the second one fails.
        var missingTarget = db.StartBatch().Set(a, F(("value", 0))).Update(db.Document("MultiRoom/r1/none/x"), F(("v", 1)));
        Assert.Equal(CloudErrorCode.NotFound, (await Assert.ThrowsAsync<CloudException>(() => missingTarget.CommitAsync())).Code);

        // One-byte characters up to the limit for a whole document, so the document that holds
        // them exceeds it.
        var huge = new string('x', CloudLimits.MaxDocumentBytes);
        var oversized = db.StartBatch().Set(a, F(("value", 0))).Set(b, F(("value", huge)));
        Assert.Equal(CloudErrorCode.ResourceExhausted, (await Assert.ThrowsAsync<CloudException>(() => oversized.CommitAsync())).Code);

        Assert.False((await a.GetSnapshotAsync()).Exists);
        // The store is new, so a last sequence of 0 shows that the refused batches did not use up
        // a sequence number either.
        Assert.Equal(0, await store.Storage.GetLastSequenceAsync());

        await db.StartBatch().Set(a, F(("value", 0))).Set(b, F(("value", 0))).CommitAsync();
        Assert.True((await a.GetSnapshotAsync()).Exists && (await b.GetSnapshotAsync()).Exists);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Concurrent_increments_end_with_the_number_of_successful_commits(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var counter = cloud.UserStore.Document("Users/counter");

        // Gives true when the transaction committed and false when it ran out of attempts; any
        // other error code escapes and fails the test.
        async Task<bool> Increment(int attempts)
        {
            try
            {
                await cloud.UserStore.RunTransactionAsync(async tx =>
                {
                    // The read has to go through tx: it ties the commit to the version seen, so a
                    // concurrent increment makes the transaction run again with a fresh n.
                    var snap = await tx.GetSnapshotAsync(counter);
                    var n = snap.Exists ? snap.GetValue<long>("n") : 0;
                    tx.Set(counter, F(("n", n + 1)), merge: true);
                }, attempts);
                return true;
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.Aborted)
            {
                Assert.Contains("gave up after", e.Message);
                return false;
            }
        }

        // Patient clients all get through; impatient ones may give up, but never count twice or get lost.
        var patient = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => Increment(200))));
        Assert.All(patient, Assert.True);
        var impatient = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => Increment(1))));

        var n = (await counter.GetSnapshotAsync()).GetValue<long>("n");
        // With 5 of the 16 impatient clients through, n must be 21. Less means an increment was
        // overwritten, more means one was stored though its caller was told it gave up.
        Assert.Equal(16 + impatient.Count(ok => ok), n);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_transaction_fails_when_a_document_it_only_read_changed(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        // The store keeps ownership of the storage, so disposing the backend leaves it open for
        // the store to close.
        var backend = new Engine.EmbeddedBackend(store.Storage, ownsStorage: false);
        await backend.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "A/x", WriteKind.Set, CloudValue.From(F(("v", 1))))));
        var read = (await backend.GetDocumentsAsync("Secondary", ["A/x"])).Documents[0];
        // Moves the document past the version just read, which makes the precondition below stale.
        await backend.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "A/x", WriteKind.Merge, CloudValue.From(F(("v", 2))))));

        // Verify writes nothing and only checks the version of A/x. The write to B/y would succeed
        // alone, so its absence afterwards shows that the failed check stopped the whole commit.
        var stale = CommitRequest.Of(
            new DocumentWrite("Secondary", "A/x", WriteKind.Verify, null, PreconditionKind.Version, read.Version),
            new DocumentWrite("Secondary", "B/y", WriteKind.Set, CloudValue.From(F(("v", 1)))));
        Assert.Equal(CloudErrorCode.Aborted, (await Assert.ThrowsAsync<CloudException>(() => backend.CommitAsync(stale))).Code);
        Assert.False((await backend.GetDocumentsAsync("Secondary", ["B/y"])).Documents[0].Exists);
        await backend.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Added_documents_get_distinct_generated_ids_and_subcollections_stay_apart(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var events = cloud.UserStore.Collection("Users").Document("u1").Collection("Event");
        var ids = new HashSet<string>();
        // The events are added before Users/u1 itself exists; a subcollection does not need its
        // parent document.
        for (var i = 0; i < 20; i++)
            ids.Add((await events.AddAsync(F(("n", i)))).Id);
        await cloud.UserStore.Document("Users/u1").SetAsync(F(("Name", "kim")));

        Assert.Equal(20, ids.Count);
        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9]{20}$", id));
        Assert.Equal(20, (await events.GetSnapshotAsync()).Count);
        // Only u1 is listed: the 20 events below it belong to their own collection, not to Users.
        Assert.Single((await cloud.UserStore.Collection("Users").GetSnapshotAsync()).Documents);
        // The two projects are separate databases that share nothing but the storage.
        Assert.False((await cloud.MatchStore.Document("Users/u1").GetSnapshotAsync()).Exists);
    }

    /// <summary>
    /// Sets both fields of the "user,time" index, so each entry can be counted by its user.
    /// </summary>
    private static DocumentWrite Entry(string id, string user) => new("Secondary", "Vistrel/" + id, WriteKind.Set,
        CloudValue.From(new Dictionary<string, object?> { ["user"] = user, ["time"] = FieldValue.ServerTimestamp }));

    /// <summary>
    /// Bounds the documents whose user, the index's first field, equals the given one; the last
    /// argument is the message a refused commit carries.
    /// </summary>
    private static CountBound ByUser(string user, long max) => new("Secondary", "Vistrel", "user,time", CloudValue.Text(user), max, "full: " + user);

    /// <summary>
    /// Null stands for a commit that went through; an exception other than CloudException is passed
    /// on.
    /// </summary>
    private static async Task<CloudErrorCode?> Outcome(ICloudStorage storage, CommitRequest request)
    {
        try
        {
            await storage.CommitAsync(request);
            return null;
        }
        catch (CloudException e)
        {
            return e.Code;
        }
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_bounded_commit_leaves_no_more_documents_than_its_bound_counted_inside_the_commit(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var storage = store.Storage;
        // A bound may only count over a declared index, so this comes before the first bounded
        // commit.
        await storage.EnsureIndexAsync("Secondary", "Vistrel", "user,time");
        await storage.CommitAsync(CommitRequest.Of(Entry("a1", "a"), Entry("a2", "a"), Entry("b1", "b"), Entry("ab", "ab")));
        CommitRequest Bounded(long max, string user, params DocumentWrite[] writes) => CommitRequest.Of(writes) with { Bounds = [ByUser(user, max)] };

        // User a has two entries, and a3 makes three, exactly the bound: reaching it is allowed.
        var filling = Bounded(3, "a", Entry("a3", "a")) with { CommitId = "fills-a" };
        var filled = await storage.CommitAsync(filling);
        // a4 would be the fourth of three. The unrelated x travels in the same commit and must be
        // refused with it.
        var full = await Assert.ThrowsAsync<CloudException>(() => storage.CommitAsync(Bounded(3, "a", Entry("a4", "a"), Entry("x", "x"))));
        Assert.Equal((CloudErrorCode.ResourceExhausted, "full: a"), (full.Code, full.Message));
        Assert.False((await storage.ReadDocumentsAsync("Secondary", ["Vistrel/x"])).Documents[0].Exists);
        // Sent again under its id, the commit that filled the bound is answered as its first send.
        Assert.Equal(filled.Sequence, (await storage.CommitAsync(filling)).Sequence);
        // A commit that leaves the count as it found it passes a full bound; another value ("ab" shares a's first
        // letter) and the collection's other documents are not counted.
        Assert.Null(await Outcome(storage, Bounded(3, "a", new DocumentWrite("Secondary", "Vistrel/a1", WriteKind.Delete, null), Entry("a4", "a"))));
        // b1 and b2 make two, just within the bound; the entries of a and ab do not count.
        Assert.Null(await Outcome(storage, Bounded(2, "b", Entry("b2", "b"))));
        // Carries no bound, so it passes although a goes from three entries to four: a bound
        // limits only the commit that brings it.
        Assert.Null(await Outcome(storage, CommitRequest.Of(Entry("a5", "a"))));
        // A bound over a collection's documents, and one on an index not declared.
        var chat = CommitRequest.Of(new DocumentWrite("Secondary", "Vistrel/a2/Chat/c9", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["v"] = 1L })));
        // Without an index and value the bound counts the whole collection; c9 is its first
        // document, and c8 below would be the second where one is allowed.
        Assert.Null(await Outcome(storage, chat with { Bounds = [new("Secondary", "Vistrel/a2/Chat", null, null, 1, "chat full")] }));
        Assert.Equal(CloudErrorCode.ResourceExhausted, await Outcome(storage, chat with { Documents = [chat.Documents[0] with { Path = "Vistrel/a2/Chat/c8" }],
            Bounds = [new("Secondary", "Vistrel/a2/Chat", null, null, 1, "chat full")] }));
        // With four entries of a stored and room for nine, the count cannot be the reason for this
        // refusal, only the undeclared index.
        Assert.Equal(CloudErrorCode.FailedPrecondition, await Outcome(storage, Bounded(9, "a", Entry("a6", "a")) with { Bounds = [ByUser("a", 9) with { Index = "user" }] }));

        // Many at once through two storages over the database (two nodes, two processes), some landing in one group
        // of a writer: exactly the bound's room lands.
        await using var peer = await store.OpenPeerAsync();
        // User c starts with no entries, so of 24 commits 5 land and 19 are refused. Even numbers
        // go through one storage and odd ones through the other, so neither can rely on a count of
        // its own.
        var burst = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => Outcome(i % 2 == 0 ? storage : peer, Bounded(5, "c", Entry("c" + i, "c"))))));
        Assert.Equal(5, burst.Count(o => o is null));
        Assert.All(burst.Where(o => o is not null), o => Assert.Equal(CloudErrorCode.ResourceExhausted, o));
    }

    /// <summary>
    /// Drives the planner without a database: the reader knows only n1 and the counter always
    /// answers 1, so whatever else is counted comes from the group itself.
    /// </summary>
    [Fact]
    public void Commits_planned_in_one_group_count_what_the_earlier_ones_left()
    {
        // One stored before the group (counted by the storage: room for two more), read by the group for its delete.
        var stored = new StoredDocument("Secondary", "Vistrel/n1", Entry("n1", "n").Fields!.ReplaceServerTimestamps(CloudValue.Integer(1)), 1, default, default);
        StoredDocument Current(string p, string path) => path == stored.Path ? stored : StoredDocument.Missing(p, path);
        var delete = new DocumentWrite("Secondary", "Vistrel/n1", WriteKind.Delete, null);
        CommitRequest Bounded(params DocumentWrite[] writes) => CommitRequest.Of(writes) with { Bounds = [ByUser("n", 3)] };
        // With a bound of 3 and one stored: n2 makes two, n3 three, and n4 is refused and adds
        // nothing. The unbounded n5 makes four. Deleting n1 while adding n6 leaves four, over the
        // bound but not raised, so it passes; n7 would make five and is refused.
        var plan = CommitGroup.Plan([Bounded(Entry("n2", "n")), Bounded(Entry("n3", "n")), Bounded(Entry("n4", "n")), CommitRequest.Of(Entry("n5", "n")),
            Bounded(delete, Entry("n6", "n")), Bounded(Entry("n7", "n"))], 1, 0, Current, counted: _ => 1);
        Assert.Equal(new CloudErrorCode?[] { null, null, CloudErrorCode.ResourceExhausted, null, null, CloudErrorCode.ResourceExhausted },
            plan.Outcomes.Select(o => o.Error?.Code));
    }
}

/// <summary>The bytes the storage quota measures: a span is its path's record and, when asked, every record below it.</summary>
public sealed class MeasureContractTests
{
    /// <summary>
    /// Picked for their neighbours: '-' sorts just before '/' and 'y' after it, so Rooms-x and
    /// Roomsy lie on either side of what is below Rooms, and Rooms/a-x shares its beginning with
    /// Rooms/a.
    /// </summary>
    private static readonly string[] Stored = ["Rooms/a", "Rooms/a/moves/m1", "Rooms/b", "Rooms/a-x", "Rooms-x/c", "Roomsy/d"];

    /// <summary>
    /// Each row holds the store's kind, the path, whether to include what lies below, and the
    /// stored paths expected in the span.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Cases()
    {
        var cases = new TheoryData<string, string, bool, string[]>();
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            // A document: its own record and its subcollections', not an id that merely begins with its own.
            cases.Add(kind, "Rooms/a", true, ["Rooms/a", "Rooms/a/moves/m1"]);
            cases.Add(kind, "Rooms/a", false, ["Rooms/a"]);
            // A collection: its documents and what lies below them, not a collection whose name begins with its own.
            cases.Add(kind, "Rooms", true, ["Rooms/a", "Rooms/a/moves/m1", "Rooms/b", "Rooms/a-x"]);
            cases.Add(kind, "Rooms/a/moves", true, ["Rooms/a/moves/m1"]);
            // A collection has no record of its own, so without what is below it the measure is 0.
            cases.Add(kind, "Rooms", false, []);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_span_measures_its_record_and_those_below_it(string kind, string path, bool below, string[] within)
    {
        await using var store = await TestStore.OpenAsync(kind);
        var storage = store.Storage;
        await storage.CommitAsync(CommitRequest.Of([.. Stored.Select(p => new DocumentWrite("Secondary", p, WriteKind.Set,
            CloudValue.From(new Dictionary<string, object?> { ["at"] = p })))]));
        // Each record alone, as the quota measures a document it replaces.
        var each = new Dictionary<string, long>();
        // The expected sizes come from the store itself, so the test does not depend on how many
        // bytes a kind of store uses for a record.
        foreach (var p in Stored)
            each[p] = await storage.MeasureAsync([new MeasuredSpan("Secondary", p, Below: false)]);
        // Guards the comparison below: if every record measured 0, any span would match its sum.
        Assert.All(each.Values, bytes => Assert.True(bytes > 0));

        Assert.Equal(within.Sum(p => each[p]), await storage.MeasureAsync([new MeasuredSpan("Secondary", path, below)]));
    }
}
