using Microsoft.Data.Sqlite;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The SQLite file stays near what it holds, however the tree is written, and a file of an earlier build opens in the current shape.</summary>
public sealed class SqliteSizeTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("sqlite-size");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static long Size(string file) => new FileInfo(file).Length;

    // The database file once its journal is copied into it (the writer does so on its own only when its journal has
    // grown well past what these tests write).
    private static long CopiedSize(string file)
    {
        using (var c = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(FULL)";
            cmd.ExecuteNonQuery();
        }
        return Size(file);
    }

    // A node of a few hundred leaves of a kilobyte, as a record of many fields is stored.
    private static CloudValue Node(int leaves) =>
        CloudValue.Map(Enumerable.Range(0, leaves).Select(k => KeyValuePair.Create("k" + k, CloudValue.Text(new string('x', 1000)))));

    [Fact]
    public async Task Leaves_of_a_kilobyte_cost_about_their_size_and_rewrites_cost_no_more_than_the_feeds_budget()
    {
        string file = Path.Combine(_dir, "c.db");
        var storage = SqliteCloudStorage.Open(file);
        storage.MaxFeedBytes = 2L << 20;
        await using var backend = new EmbeddedBackend(storage);
        const int Writes = 16, Leaves = 500;
        for (int i = 0; i < Writes; i++)
            await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite("/recode_my_play/p1o/n" + i, Node(Leaves))));
        long held = Writes * Leaves * 1000L, feed = storage.MaxFeedBytes;
        // The tree's rows and the feed's budget (with what a prune leaves free for the next writes).
        Assert.InRange(CopiedSize(file), held, held * 5 / 4 + 3 * feed);
        // The same nodes written again and again: the file holds them and the feed's budget, not every write.
        for (int round = 0; round < 4; round++)
            for (int i = 0; i < Writes; i++)
                await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite("/recode_my_play/p1o/n" + i, Node(Leaves))));
        Assert.InRange(CopiedSize(file), held, held * 5 / 4 + 3 * feed);
        Assert.Equal(Leaves, (await backend.ReadTreeAsync("/recode_my_play/p1o/n3", null)).Value!.AsMap.Count);
    }

    [Fact]
    public async Task A_reopened_file_keeps_the_feed_it_was_left_with_in_the_budget()
    {
        string file = Path.Combine(_dir, "feed.db");
        var leaf = CloudValue.Text(new string('x', 100_000));
        await using (var first = SqliteCloudStorage.Open(file))
            for (int i = 0; i < 8; i++)
                await first.CommitAsync(CommitRequest.OfTree(new TreeWrite("/recode_my_play/p1o/n" + i, leaf)));
        await using var again = SqliteCloudStorage.Open(file);
        again.MaxFeedBytes = 300_000;
        await again.CommitAsync(CommitRequest.OfTree(new TreeWrite("/recode_my_play/p1o/n8", CloudValue.Integer(1))));
        // Each leaf a little over 100,000 bytes: the budget keeps the newest two of the earlier run and the small one.
        Assert.Equal(6, await again.GetFeedStartAsync());
    }

    // Commits queued all at once (one wave), so the writer never finds its queue empty and only its bound restarts the
    // journal (SQLite's own backstop would let it pass 40 MB); or in waves, with checkpoints beside the writer, whose
    // rest the writer copies when idle, and the writer's bound holding while one runs (on a busy machine it may run
    // for many waves).
    [Theory]
    [InlineData(8000, 64, 1)]
    [InlineData(32, 256, 50)]
    public async Task A_journal_under_commits_starts_over_within_its_bound(int besidePages, int mostPages, int waves)
    {
        string file = Path.Combine(_dir, "busy.db");
        await using var storage = SqliteCloudStorage.Open(file);
        storage.IdleCheckpointPages = besidePages;
        storage.MostLogPages = mostPages;
        var body = CloudValue.Map([KeyValuePair.Create("x", CloudValue.Text(new string('x', 1000)))]);
        const int Commits = 5_000;
        for (int w = 0; w < waves; w++)
            await Task.WhenAll(Enumerable.Range(w * Commits / waves, Commits / waves).Select(i =>
                storage.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "Users/u" + i, WriteKind.Set, body)))));
        Assert.InRange(Size(file + "-wal"), 0, 8L << 20);
        Assert.Equal(Commits, await storage.GetLastSequenceAsync());
        var read = await storage.ReadDocumentsAsync("Secondary", Enumerable.Range(0, Commits).Select(i => "Users/u" + i).ToList());
        Assert.All(read.Documents, d => Assert.True(d.Exists));
    }

    [Fact]
    public async Task A_file_of_an_earlier_build_gains_the_index_of_commit_ids_by_sequence_and_prunes_by_it()
    {
        string file = Path.Combine(_dir, "ids.db");
        CommitRequest Put(string id) => CommitRequest.Of(new DocumentWrite("Secondary", "Users/u", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["by"] = id }))) with { CommitId = id };
        await using (var first = SqliteCloudStorage.Open(file))
            foreach (var id in new[] { "a", "b", "c" })
                await first.CommitAsync(Put(id));
        await using (var c = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP INDEX commit_ids_by_seq"; // as an earlier build made the file
            await cmd.ExecuteNonQueryAsync();
        }
        await using (var again = SqliteCloudStorage.Open(file))
        {
            await again.PruneFeedAsync(2);
            // "c" is still on record, so its resend is answered as before; "a" was forgotten and applies anew, and
            // stays on record past the prune.
            var sequences = new List<long>();
            foreach (var id in new[] { "c", "a", "a" })
                sequences.Add((await again.CommitAsync(Put(id))).Sequence);
            Assert.Equal([3, 4, 4], sequences);
            Assert.Equal(2, await again.GetFeedStartAsync());
            Assert.Equal([3, 4], (await again.ReadFeedAsync(0, 10)).Entries.Select(e => e.Sequence));
        }
        await using (var c = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "EXPLAIN QUERY PLAN DELETE FROM commit_ids WHERE seq <= 2";
            await using var plan = await cmd.ExecuteReaderAsync();
            Assert.True(await plan.ReadAsync());
            Assert.Contains("commit_ids_by_seq", plan.GetString(3), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_tree_table_of_an_earlier_build_moves_to_rows_of_their_own_keeping_every_leaf()
    {
        string file = Path.Combine(_dir, "old.db");
        await using (var first = new EmbeddedBackend(SqliteCloudStorage.Open(file)))
            await first.CommitAsync(CommitRequest.OfTree(new TreeWrite("/users/a1o", CloudValue.Map([new("tier", CloudValue.Integer(3)), new("name", CloudValue.Text("a"))]))));
        // The table as an earlier build made it.
        await using (var c = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE old_tree (path TEXT PRIMARY KEY, value BLOB NOT NULL) WITHOUT ROWID;
                INSERT INTO old_tree SELECT path, value FROM tree; DROP TABLE tree; ALTER TABLE old_tree RENAME TO tree;
                """;
            await cmd.ExecuteNonQueryAsync();
        }
        await using (var again = new EmbeddedBackend(SqliteCloudStorage.Open(file)))
        {
            var node = (await again.ReadTreeAsync("/users/a1o", null)).Value!;
            Assert.Equal((3L, "a"), (node.AsMap["tier"].AsInteger, node.AsMap["name"].AsText));
            await again.CommitAsync(CommitRequest.OfTree(new TreeWrite("/users/a1o/tier", CloudValue.Integer(4))));
        }
        await using (var c = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'tree'";
            Assert.DoesNotContain("WITHOUT ROWID", (string)(await cmd.ExecuteScalarAsync())!, StringComparison.OrdinalIgnoreCase);
        }
    }
}
