/*
 * Runs storage and backend against temporary SQLite files and PostgreSQL databases to check what
 * survives without a close, what one node learns of another's commits, and what a refused commit
 * leaves behind. The two-node tests open a second PostgresCloudStorage on the connection string of
 * the TestStore, so the database is the state they share, and wrap storages in EmbeddedBackend and
 * CloudConnection where listeners are needed. A listener's first event is awaited before anything
 * is written, so that later commits arrive as events of their own. The malformed commits come from
 * Bad, chosen by the names that BadWrites lists.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>What outlives a process, what a second service node sees, and what bad input leaves behind.</summary>
public sealed class DurabilityAndNodesTests
{
    /// <summary>
    /// Builds a document's field map from pairs; a key given twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, object?> F(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    [Fact]
    public async Task An_acknowledged_commit_is_in_the_files_without_a_clean_close()
    {
        var dir = TestTemp.NewDirectory("durable");
        try
        {
            var storage = SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db"));
            Assert.Equal(("wal", 1L), await storage.GetDurabilityAsync()); // 1 = NORMAL: the flusher syncs the WAL before a commit is answered
            await storage.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "Users/u1", WriteKind.Set, CloudValue.From(F(("Heart", 30))))));

            // What a killed process leaves: the files as they are, never checkpointed or closed.
            var crash = Path.Combine(dir, "after-kill");
            Directory.CreateDirectory(crash);
            // The pattern also takes SQLite's side files, such as cloud.db-wal. The commit may
            // still be in the WAL alone, so a copy of cloud.db by itself could lack it.
            foreach (var f in Directory.GetFiles(dir, "cloud.db*"))
                File.Copy(f, Path.Combine(crash, Path.GetFileName(f)));
            await using (var reopened = SqliteCloudStorage.Open(Path.Combine(crash, "cloud.db")))
            {
                var doc = (await reopened.ReadDocumentsAsync("Secondary", ["Users/u1"])).Documents[0];
                Assert.Equal(30, doc.Fields!.AsMap["Heart"].AsInteger);
                // The database was new, so its one commit has sequence 1; the reopened copy must
                // count on from there and not from zero.
                Assert.Equal(1, await reopened.GetLastSequenceAsync());
            }
            // Closed before the finally block deletes the directory, because open database files
            // can block the deletion on some systems.
            await storage.DisposeAsync();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_second_node_on_one_database_delivers_the_first_nodes_commits()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        await using var nodeB = await PostgresCloudStorage.OpenAsync(store.ConnectionString!);
        // The store disposes its own storage, so the backend is told not to own it.
        await using var a = new CloudConnection(new EmbeddedBackend(store.Storage, ownsStorage: false));
        await using var b = new CloudConnection(new EmbeddedBackend(nodeB));

        var seen = new Inbox<string?>();
        using var reg = b.MatchStore.Document("MultiRoom/r/guest/protocol").Listen(s => seen.Add(s.GetText("value")));
        // The document does not exist yet, so the first snapshot has no text. Once it is here the
        // listener is live, and the three writes cannot be folded into its starting state.
        Assert.Null(await seen.NextAsync());
        foreach (var text in new[] { "2/1", "82/0/3/1", "999" })
            await a.MatchStore.Document("MultiRoom/r/guest/protocol").SetAsync(F(("value", text)));

        Assert.Equal(["2/1", "82/0/3/1", "999"], await seen.TakeAsync(3));

        // An index declared through one node is kept up by the other's commits.
        await a.UserStore.EnsureIndexAsync("UserRanking", "Score");
        // The index was declared through a and this write goes through b; the ordered query on a
        // must still find x.
        await b.UserStore.Document("UserRanking/x").SetAsync(F(("Score", 5)));
        var top = await a.UserStore.Collection("UserRanking").OrderByDescending("Score").Limit(1).GetSnapshotAsync();
        Assert.Equal("x", top.Documents.Single().Id);
    }

    // A node whose own commit is the newest it delivered hears of another node's later one by its announcement; one
    // made while the node's listening connection was cut is announced to nobody and must be found all the same.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_node_delivers_another_nodes_commit_after_its_own(bool listenerCut)
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var nodeA = (PostgresCloudStorage)store.Storage;
        await using var nodeB = await PostgresCloudStorage.OpenAsync(store.ConnectionString!);
        await using var a = new CloudConnection(new EmbeddedBackend(nodeA, ownsStorage: false));
        await using var b = new CloudConnection(new EmbeddedBackend(nodeB));
        var doc = "MultiRoom/r/guest/protocol";
        var seen = new Inbox<string?>();
        using var reg = a.MatchStore.Document(doc).Listen(s => seen.Add(s.GetText("value")));
        Assert.Null(await seen.NextAsync());
        await a.MatchStore.Document(doc).SetAsync(F(("value", "a")));
        // Waiting for its own commit makes that the newest sequence node A has delivered, which is
        // the state the test is about.
        Assert.Equal("a", await seen.NextAsync());

        if (listenerCut)
        {
            await using var admin = new Npgsql.NpgsqlConnection(store.ConnectionString);
            await admin.OpenAsync();
            // With a timeout, here 30000 ms, pg_terminate_backend waits for the process to end and
            // returns true once it has. Node B's commit below therefore falls after the cut and
            // not beside it.
            await using var cut = new Npgsql.NpgsqlCommand("SELECT pg_terminate_backend(@pid, 30000)", admin);
            cut.Parameters.AddWithValue("pid", nodeA.ListenerProcessId);
            Assert.Equal(true, await cut.ExecuteScalarAsync());
        }
        await b.MatchStore.Document(doc).SetAsync(F(("value", "b")));
        Assert.Equal("b", await seen.NextAsync());
    }

    [Fact]
    public async Task A_node_whose_shared_pool_holds_one_connection_still_reads_and_hears_another_node()
    {
        // The listener's connection stays open for the node's life: it must not be one the node's reads wait for.
        await using var store = await TestStore.OpenAsync("postgres", csb => { csb.MaxPoolSize = 1; csb.Timeout = 5; });
        await using var nodeB = await PostgresCloudStorage.OpenAsync(store.ConnectionString!);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // storage's Committed event.
        var heard = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        // long.MaxValue is no commit's sequence; let through, it would satisfy the >= check below
        // without the other node's commit having been heard.
        store.Storage.Committed += seq => { if (seq != long.MaxValue) heard.TrySetResult(seq); };

        var written = await nodeB.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "Users/u1", WriteKind.Set, CloudValue.From(F(("Heart", 7))))));
        Assert.True(await heard.Task.WaitAsync(Waiting.SafetyNet) >= written.Sequence);
        // With a pool of one, this read would wait for a connection and fail after the 5 second
        // timeout if the listener held that one.
        var doc = (await store.Storage.ReadDocumentsAsync("Secondary", ["Users/u1"])).Documents[0];
        Assert.Equal(7, doc.Fields!.AsMap["Heart"].AsInteger);
    }

    [Fact]
    public async Task A_schema_made_before_the_head_row_kept_room_on_its_page_gets_it_when_a_node_opens()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(store.ConnectionString!);
        // Gives the table's storage options as text, such as "fillfactor=10". With no options set,
        // reloptions is NULL, the scalar comes back as DBNull and the cast turns it into null.
        async Task<string?> FillFactor()
        {
            await using var c = new Npgsql.NpgsqlConnection(cs.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"SELECT array_to_string(reloptions, ',') FROM pg_class WHERE oid = '\"{cs.SearchPath}\".cloud_head'::regclass", c);
            return await cmd.ExecuteScalarAsync() as string;
        }
        Assert.Equal("fillfactor=10", await FillFactor());
        await using (var c = new Npgsql.NpgsqlConnection(cs.ConnectionString))
        {
            await c.OpenAsync();
            // Puts the table in the state of an older schema; the null check that follows proves
            // the reset took, so the last assertion cannot pass on the value from the first open.
            await using var reset = new Npgsql.NpgsqlCommand($"ALTER TABLE \"{cs.SearchPath}\".cloud_head RESET (fillfactor)", c);
            await reset.ExecuteNonQueryAsync();
        }
        Assert.Null(await FillFactor());

        await using var again = await PostgresCloudStorage.OpenAsync(store.ConnectionString!);
        Assert.Equal("fillfactor=10", await FillFactor());
    }

    public static TheoryData<string, string> BadWrites => new()
    {
        { "sqlite", "id with a separator" }, { "sqlite", "collection path" }, { "sqlite", "tree key with a dot" },
        { "sqlite", "unnormalised tree path" }, { "sqlite", "list in the tree" }, { "sqlite", "set without fields" },
        { "postgres", "id with a separator" }, { "postgres", "tree key with a dot" }, { "postgres", "set without fields" },
    };

    /// <summary>
    /// Puts a valid write first and a malformed one after it, so a storage that applied writes one
    /// by one would leave Users/ok behind. A name without a case of its own, such as "set without
    /// fields", falls to the last arm.
    /// </summary>
    private static CommitRequest Bad(string name)
    {
        var ok = new DocumentWrite("Secondary", "Users/ok", WriteKind.Set, CloudValue.EmptyMap);
        return name switch
        {
            "id with a separator" => CommitRequest.Of(ok, ok with { Path = "Users/a/../b/c" }),
            "collection path" => CommitRequest.Of(ok, ok with { Path = "Users" }),
            "tree key with a dot" => new CommitRequest([ok], [new TreeWrite("/users/a.b", CloudValue.Integer(1))]),
            "unnormalised tree path" => new CommitRequest([ok], [new TreeWrite("users//a", CloudValue.Integer(1))]),
            "list in the tree" => new CommitRequest([ok], [new TreeWrite("/users/a", CloudValue.From(new[] { 1 }))]),
            _ => CommitRequest.Of(ok, ok with { Fields = null }),
        };
    }

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task A_malformed_commit_from_outside_is_refused_and_stores_nothing(string kind, string what)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var backend = new EmbeddedBackend(store.Storage, ownsStorage: false);
        var e = await Assert.ThrowsAsync<CloudException>(() => backend.CommitAsync(Bad(what)));
        Assert.Equal(CloudErrorCode.InvalidArgument, e.Code);
        // Zero means that no commit took a sequence, so the valid first write was not stored
        // either.
        Assert.Equal(0, await store.Storage.GetLastSequenceAsync());
        // Three segments name a collection, not a document. The sink is null and Assert.Throws
        // wants exactly CloudException, so the path has to be refused before the sink is used.
        Assert.Throws<CloudException>(() => backend.Subscribe(new ListenTarget.Document("Secondary", "Users/a/b"), 0, null!));
        // A field name that carries SQL text must be refused as an argument and not reach the
        // index statement.
        await Assert.ThrowsAsync<CloudException>(() => backend.EnsureIndexAsync("Secondary", "Users", "Score) DESC; --"));
    }
}
