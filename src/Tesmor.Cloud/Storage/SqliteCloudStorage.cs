using Microsoft.Data.Sqlite;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>
/// The embedded storage: one SQLite file in WAL mode with synchronous=FULL, so an acknowledged commit survives a
/// killed process or a power cut. Commits go through one writer connection, one at a time; reads use pooled
/// connections and see a consistent snapshot. Every statement takes its values as parameters.
/// </summary>
public sealed class SqliteCloudStorage : ICloudStorage
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO meta (key, value) VALUES ('seq', 0), ('feed_start', 0), ('index_gen', 0);
        CREATE TABLE IF NOT EXISTS documents (
            project TEXT NOT NULL, path TEXT NOT NULL, collection TEXT NOT NULL, doc_id TEXT NOT NULL,
            data BLOB NOT NULL, version INTEGER NOT NULL, create_us INTEGER NOT NULL, update_us INTEGER NOT NULL,
            PRIMARY KEY (project, path)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS documents_by_collection ON documents (project, collection, doc_id);
        CREATE TABLE IF NOT EXISTS index_decl (project TEXT NOT NULL, collection TEXT NOT NULL, field TEXT NOT NULL,
            PRIMARY KEY (project, collection, field)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS doc_index (project TEXT NOT NULL, collection TEXT NOT NULL, field TEXT NOT NULL,
            key BLOB NOT NULL, doc_id TEXT NOT NULL,
            PRIMARY KEY (project, collection, field, key, doc_id)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY, value BLOB NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS feed (seq INTEGER NOT NULL, ord INTEGER NOT NULL, project TEXT, path TEXT NOT NULL,
            data BLOB, version INTEGER NOT NULL, create_us INTEGER NOT NULL, update_us INTEGER NOT NULL,
            kind INTEGER NOT NULL, PRIMARY KEY (seq, ord)) WITHOUT ROWID;
        """;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly IndexCatalog _indexes = new();
    private long _indexGeneration = -1;
    private long _lastMicros;
    private bool _disposed;

    private SqliteCloudStorage(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
    }

    /// <summary>Opens (creating when missing) the database file.</summary>
    public static SqliteCloudStorage Open(string file)
    {
        var full = System.IO.Path.GetFullPath(file);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        var writer = new SqliteConnection(cs);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, "PRAGMA synchronous=FULL;");
        Exec(writer, "PRAGMA foreign_keys=OFF;");
        Exec(writer, Schema);
        var storage = new SqliteCloudStorage(cs, writer);
        storage.RefreshIndexes(writer, null);
        return storage;
    }

    /// <summary>The journal mode and synchronous level in force on the writer (for checks).</summary>
    public (string JournalMode, long Synchronous) Durability
    {
        get
        {
            _writeGate.Wait();
            try
            {
                using var a = _writer.CreateCommand();
                a.CommandText = "PRAGMA journal_mode";
                var mode = (string)a.ExecuteScalar()!;
                using var b = _writer.CreateCommand();
                b.CommandText = "PRAGMA synchronous";
                return (mode, (long)b.ExecuteScalar()!);
            }
            finally
            {
                _writeGate.Release();
            }
        }
    }

    /// <inheritdoc />
    public event Action<long>? Committed;

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection OpenReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static SqliteCommand Cmd(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args)
            cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    // Another process on the same file (an operator command beside the game) may declare an index; every commit
    // and query checks the generation so it never misses one.
    private void RefreshIndexes(SqliteConnection c, SqliteTransaction? tx)
    {
        using (var g = Cmd(c, tx, "SELECT value FROM meta WHERE key = 'index_gen'"))
        {
            var gen = (long)g.ExecuteScalar()!;
            if (gen == Interlocked.Read(ref _indexGeneration))
                return;
            Interlocked.Exchange(ref _indexGeneration, gen);
        }
        var rows = new List<(string, string, string)>();
        using var cmd = Cmd(c, tx, "SELECT project, collection, field FROM index_decl");
        using var r = cmd.ExecuteReader();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        _indexes.Replace(rows);
    }

    private static long Seq(SqliteConnection c, SqliteTransaction tx)
    {
        using var cmd = Cmd(c, tx, "SELECT value FROM meta WHERE key = 'seq'");
        return (long)cmd.ExecuteScalar()!;
    }

    private static StoredDocument ReadDoc(SqliteConnection c, SqliteTransaction tx, string project, string path)
    {
        using var cmd = Cmd(c, tx, "SELECT data, version, create_us, update_us FROM documents WHERE project = $p AND path = $path",
            ("$p", project), ("$path", path));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return StoredDocument.Missing(project, path);
        return new StoredDocument(project, path, ValueJson.DecodeUtf8((byte[])r[0]), r.GetInt64(1), new CloudTimestamp(r.GetInt64(2)), new CloudTimestamp(r.GetInt64(3)));
    }

    /// <inheritdoc />
    public Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) => Task.Run(() =>
    {
        using var c = OpenReader();
        using var tx = c.BeginTransaction(deferred: true);
        var seq = Seq(c, tx);
        var docs = paths.Select(p => ReadDoc(c, tx, project, p)).ToList();
        return new DocumentReadResult(docs, seq);
    }, ct);

    /// <inheritdoc />
    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        CommitResult result;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            result = await Task.Run(() => CommitLocked(request), CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
        Committed?.Invoke(result.Sequence);
        return result;
    }

    private CloudTimestamp NextCommitTime()
    {
        // Commit times never go backwards, even if the wall clock does.
        var now = CloudTimestamp.FromDateTime(DateTime.UtcNow).Microseconds;
        _lastMicros = Math.Max(now, _lastMicros + 1);
        return new CloudTimestamp(_lastMicros);
    }

    private CommitResult CommitLocked(CommitRequest request)
    {
        using var tx = _writer.BeginTransaction(deferred: false);
        RefreshIndexes(_writer, tx);
        var seq = Seq(_writer, tx) + 1;
        var time = NextCommitTime();
        var state = new Dictionary<(string, string), (StoredDocument Before, StoredDocument After)>();
        var results = new List<StoredDocument>(request.Documents.Count);
        foreach (var w in request.Documents)
        {
            var key = (w.Project, w.Path);
            var before = state.TryGetValue(key, out var s) ? s.After : ReadDoc(_writer, tx, w.Project, w.Path);
            var after = CommitLogic.Apply(before, w, seq, time);
            if (w.Kind != WriteKind.Verify)
                state[key] = (state.TryGetValue(key, out var s0) ? s0.Before : before, after);
            results.Add(after);
        }
        var ord = 0;
        foreach (var ((project, path), (before, after)) in state)
        {
            var collection = path[..path.LastIndexOf('/')];
            var id = after.Id;
            if (after.Exists)
            {
                var data = CommitLogic.EncodeDocument(after);
                using var up = Cmd(_writer, tx, """
                    INSERT INTO documents (project, path, collection, doc_id, data, version, create_us, update_us)
                    VALUES ($p, $path, $c, $id, $data, $v, $cu, $uu)
                    ON CONFLICT (project, path) DO UPDATE SET data = excluded.data, version = excluded.version, update_us = excluded.update_us
                    """, ("$p", project), ("$path", path), ("$c", collection), ("$id", id), ("$data", data), ("$v", seq),
                    ("$cu", after.CreateTime.Microseconds), ("$uu", after.UpdateTime.Microseconds));
                up.ExecuteNonQuery();
                Feed(tx, seq, ord++, project, path, data, after);
            }
            else
            {
                if (!before.Exists)
                    continue; // deleting nothing changes nothing
                using var del = Cmd(_writer, tx, "DELETE FROM documents WHERE project = $p AND path = $path", ("$p", project), ("$path", path));
                del.ExecuteNonQuery();
                Feed(tx, seq, ord++, project, path, null, after);
            }
            foreach (var field in _indexes.Fields(project, collection))
                UpdateIndexRow(tx, project, collection, field, id, before, after);
        }
        foreach (var t in request.Tree)
        {
            var value = CommitLogic.ResolveTree(t, time);
            foreach (var a in CommitLogic.Ancestors(t.Path))
            {
                using var da = Cmd(_writer, tx, "DELETE FROM tree WHERE path = $a", ("$a", a));
                da.ExecuteNonQuery();
            }
            var (from, to) = CommitLogic.SubtreeRange(t.Path);
            using (var ds = Cmd(_writer, tx, "DELETE FROM tree WHERE path = $p OR (path >= $f AND path < $t)", ("$p", t.Path), ("$f", from), ("$t", to)))
                ds.ExecuteNonQuery();
            foreach (var (leafPath, leaf) in CommitLogic.Leaves(t.Path, value))
            {
                using var ins = Cmd(_writer, tx, "INSERT INTO tree (path, value) VALUES ($p, $v)", ("$p", leafPath), ("$v", leaf));
                ins.ExecuteNonQuery();
            }
            using var f = Cmd(_writer, tx, """
                INSERT INTO feed (seq, ord, project, path, data, version, create_us, update_us, kind)
                VALUES ($s, $o, NULL, $path, $data, $s, $t, $t, 1)
                """, ("$s", seq), ("$o", ord++), ("$path", t.Path), ("$data", value is null ? null : ValueJson.EncodeUtf8(value)), ("$t", time.Microseconds));
            f.ExecuteNonQuery();
        }
        using (var m = Cmd(_writer, tx, "UPDATE meta SET value = $s WHERE key = 'seq'", ("$s", seq)))
            m.ExecuteNonQuery();
        tx.Commit();
        return new CommitResult(seq, time, results);
    }

    private void Feed(SqliteTransaction tx, long seq, int ord, string project, string path, byte[]? data, StoredDocument after)
    {
        using var f = Cmd(_writer, tx, """
            INSERT INTO feed (seq, ord, project, path, data, version, create_us, update_us, kind)
            VALUES ($s, $o, $p, $path, $data, $v, $cu, $uu, 0)
            """, ("$s", seq), ("$o", ord), ("$p", project), ("$path", path), ("$data", data), ("$v", after.Version),
            ("$cu", after.CreateTime.Microseconds), ("$uu", after.UpdateTime.Microseconds));
        f.ExecuteNonQuery();
    }

    private void UpdateIndexRow(SqliteTransaction tx, string project, string collection, string field, string id, StoredDocument before, StoredDocument after)
    {
        var oldKey = IndexKey(before, field);
        var newKey = IndexKey(after, field);
        if (oldKey is not null && newKey is not null && oldKey.AsSpan().SequenceEqual(newKey))
            return;
        if (oldKey is not null)
        {
            using var d = Cmd(_writer, tx, "DELETE FROM doc_index WHERE project = $p AND collection = $c AND field = $f AND key = $k AND doc_id = $id",
                ("$p", project), ("$c", collection), ("$f", field), ("$k", oldKey), ("$id", id));
            d.ExecuteNonQuery();
        }
        if (newKey is not null)
        {
            using var i = Cmd(_writer, tx, "INSERT OR REPLACE INTO doc_index (project, collection, field, key, doc_id) VALUES ($p, $c, $f, $k, $id)",
                ("$p", project), ("$c", collection), ("$f", field), ("$k", newKey), ("$id", id));
            i.ExecuteNonQuery();
        }
    }

    internal static byte[]? IndexKey(StoredDocument doc, string field)
        => doc.Fields is not null && doc.Fields.AsMap.TryGetValue(field, out var v) ? ValueSortKey.Encode(v) : null;

    /// <inheritdoc />
    public Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) => Task.Run(async () =>
    {
        using var c = OpenReader();
        using var tx = c.BeginTransaction(deferred: true);
        var seq = Seq(c, tx);
        RefreshIndexes(c, tx);
        var plan = QueryPlan.Choose(query, f => _indexes.Has(query.Project, query.CollectionPath, f));
        var docs = await plan.RunAsync(
            () => Task.FromResult(ScanCollection(c, tx, query).ToList()),
            (range, descending, after, count) => Task.FromResult(IndexPage(c, tx, query, plan.IndexField!, range, descending, after, count)))
            .ConfigureAwait(false);
        return new QueryReadResult(docs, seq);
    }, ct);

    private IEnumerable<StoredDocument> ScanCollection(SqliteConnection c, SqliteTransaction tx, QuerySpec q)
    {
        using var cmd = Cmd(c, tx, "SELECT path, data, version, create_us, update_us FROM documents WHERE project = $p AND collection = $c",
            ("$p", q.Project), ("$c", q.CollectionPath));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            yield return new StoredDocument(q.Project, r.GetString(0), ValueJson.DecodeUtf8((byte[])r[1]), r.GetInt64(2),
                new CloudTimestamp(r.GetInt64(3)), new CloudTimestamp(r.GetInt64(4)));
    }

    private List<(byte[] Key, StoredDocument Doc)> IndexPage(SqliteConnection c, SqliteTransaction tx, QuerySpec q, string field,
        KeyRange range, bool descending, (byte[] Key, string Id)? after, int count)
    {
        var sql = "SELECT i.key, d.path, d.data, d.version, d.create_us, d.update_us FROM doc_index i " +
                  "JOIN documents d ON d.project = i.project AND d.collection = i.collection AND d.doc_id = i.doc_id " +
                  "WHERE i.project = $p AND i.collection = $c AND i.field = $f";
        var args = new List<(string, object?)> { ("$p", q.Project), ("$c", q.CollectionPath), ("$f", field) };
        if (range.Lower is not null)
        {
            sql += range.LowerInclusive ? " AND i.key >= $lo" : " AND i.key > $lo";
            args.Add(("$lo", range.Lower));
        }
        if (range.Upper is not null)
        {
            sql += range.UpperInclusive ? " AND i.key <= $hi" : " AND i.key < $hi";
            args.Add(("$hi", range.Upper));
        }
        if (after is { } a)
        {
            sql += descending ? " AND (i.key < $ak OR (i.key = $ak AND i.doc_id < $aid))" : " AND (i.key > $ak OR (i.key = $ak AND i.doc_id > $aid))";
            args.Add(("$ak", a.Key));
            args.Add(("$aid", a.Id));
        }
        sql += descending ? " ORDER BY i.key DESC, i.doc_id DESC" : " ORDER BY i.key, i.doc_id";
        sql += " LIMIT $n";
        args.Add(("$n", count));
        using var cmd = Cmd(c, tx, sql, args.ToArray());
        using var r = cmd.ExecuteReader();
        var page = new List<(byte[], StoredDocument)>();
        while (r.Read())
            page.Add(((byte[])r[0], new StoredDocument(q.Project, r.GetString(1), ValueJson.DecodeUtf8((byte[])r[2]), r.GetInt64(3),
                new CloudTimestamp(r.GetInt64(4)), new CloudTimestamp(r.GetInt64(5)))));
        return page;
    }

    /// <summary>The query plan SQLite chooses for a query (for checks that an index is used).</summary>
    public string ExplainIndexScan(QuerySpec query, string field)
    {
        using var c = OpenReader();
        using var cmd = Cmd(c, null, "EXPLAIN QUERY PLAN SELECT i.key, i.doc_id FROM doc_index i WHERE i.project = $p AND i.collection = $c AND i.field = $f ORDER BY i.key DESC, i.doc_id DESC LIMIT 100",
            ("$p", query.Project), ("$c", query.CollectionPath), ("$f", field));
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read())
            lines.Add(r.GetString(3));
        return string.Join("\n", lines);
    }

    /// <inheritdoc />
    public async Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
    {
        if (!CloudNames.IsIndexableField(field))
            throw CloudException.Invalid($"\"{field}\" cannot be indexed");
        if (_indexes.Has(project, collectionPath, field))
            return;
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await Task.Run(() =>
            {
                RefreshIndexes(_writer, null);
                if (_indexes.Has(project, collectionPath, field))
                    return;
                // Built under the write gate, so no commit can slip between the fill and the declaration.
                using var tx = _writer.BeginTransaction(deferred: false);
                using (var decl = Cmd(_writer, tx, "INSERT OR IGNORE INTO index_decl (project, collection, field) VALUES ($p, $c, $f)",
                    ("$p", project), ("$c", collectionPath), ("$f", field)))
                    decl.ExecuteNonQuery();
                var rows = new List<(byte[], string)>();
                using (var scan = Cmd(_writer, tx, "SELECT doc_id, data FROM documents WHERE project = $p AND collection = $c", ("$p", project), ("$c", collectionPath)))
                using (var r = scan.ExecuteReader())
                {
                    while (r.Read())
                    {
                        var fields = ValueJson.DecodeUtf8((byte[])r[1]);
                        if (fields.AsMap.TryGetValue(field, out var v))
                            rows.Add((ValueSortKey.Encode(v), r.GetString(0)));
                    }
                }
                using var ins = Cmd(_writer, tx, "INSERT OR REPLACE INTO doc_index (project, collection, field, key, doc_id) VALUES ($p, $c, $f, $k, $id)",
                    ("$p", project), ("$c", collectionPath), ("$f", field), ("$k", Array.Empty<byte>()), ("$id", ""));
                foreach (var (k, id) in rows)
                {
                    ins.Parameters["$k"].Value = k;
                    ins.Parameters["$id"].Value = id;
                    ins.ExecuteNonQuery();
                }
                using (var gen = Cmd(_writer, tx, "UPDATE meta SET value = value + 1 WHERE key = 'index_gen'"))
                    gen.ExecuteNonQuery();
                tx.Commit();
                _indexes.Add(project, collectionPath, field);
            }, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <inheritdoc />
    public Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
        => Task.FromResult(_indexes.Has(project, collectionPath, field));

    /// <inheritdoc />
    public Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default) => Task.Run(() =>
    {
        using var c = OpenReader();
        using var tx = c.BeginTransaction(deferred: true);
        var seq = Seq(c, tx);
        var (from, to) = CommitLogic.SubtreeRange(path);
        using var cmd = Cmd(c, tx, "SELECT path, value FROM tree WHERE path = $p OR (path >= $f AND path < $t) ORDER BY path", ("$p", path), ("$f", from), ("$t", to));
        using var r = cmd.ExecuteReader();
        var leaves = new List<(string, byte[])>();
        while (r.Read())
            leaves.Add((r.GetString(0), (byte[])r[1]));
        return new TreeReadResult(path, CommitLogic.Assemble(path, leaves), [], seq);
    }, ct);

    /// <inheritdoc />
    public Task<IReadOnlyList<FeedEntry>> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default) => Task.Run<IReadOnlyList<FeedEntry>>(() =>
    {
        using var c = OpenReader();
        using var tx = c.BeginTransaction(deferred: true);
        using var cmd = Cmd(c, tx, """
            SELECT seq, project, path, data, version, create_us, update_us, kind FROM feed
            WHERE seq > $a AND seq <= (SELECT COALESCE(MAX(seq), 0) FROM (SELECT DISTINCT seq FROM feed WHERE seq > $a ORDER BY seq LIMIT $n))
            ORDER BY seq, ord
            """, ("$a", afterSequence), ("$n", max));
        using var r = cmd.ExecuteReader();
        var list = new List<FeedEntry>();
        while (r.Read())
            list.Add(ReadFeedRow(r));
        return list;
    }, ct);

    internal static FeedEntry ReadFeedRow(System.Data.Common.DbDataReader r)
    {
        var seq = r.GetInt64(0);
        var data = r.IsDBNull(3) ? null : ValueJson.DecodeUtf8((byte[])r[3]);
        if (r.GetInt32(7) == 1)
            return new FeedEntry(seq, null, r.GetString(2), data);
        var doc = new StoredDocument(r.GetString(1), r.GetString(2), data, r.GetInt64(4), new CloudTimestamp(r.GetInt64(5)), new CloudTimestamp(r.GetInt64(6)));
        return new FeedEntry(seq, doc, null, null);
    }

    /// <inheritdoc />
    public Task<long> GetLastSequenceAsync(CancellationToken ct = default) => Task.Run(() =>
    {
        using var c = OpenReader();
        using var cmd = Cmd(c, null, "SELECT value FROM meta WHERE key = 'seq'");
        return (long)cmd.ExecuteScalar()!;
    }, ct);

    /// <inheritdoc />
    public Task<long> GetFeedStartAsync(CancellationToken ct = default) => Task.Run(() =>
    {
        using var c = OpenReader();
        using var cmd = Cmd(c, null, "SELECT value FROM meta WHERE key = 'feed_start'");
        return (long)cmd.ExecuteScalar()!;
    }, ct);

    /// <inheritdoc />
    public async Task PruneFeedAsync(long throughSequence, CancellationToken ct = default)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await Task.Run(() =>
            {
                using var tx = _writer.BeginTransaction(deferred: false);
                using (var d = Cmd(_writer, tx, "DELETE FROM feed WHERE seq <= $s", ("$s", throughSequence)))
                    d.ExecuteNonQuery();
                using (var m = Cmd(_writer, tx, "UPDATE meta SET value = MAX(value, $s) WHERE key = 'feed_start'", ("$s", throughSequence)))
                    m.ExecuteNonQuery();
                tx.Commit();
            }, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed)
                return;
            _disposed = true;
            _writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
        finally
        {
            _writeGate.Release();
        }
    }
}

/// <summary>The declared indexes of a storage, by project and collection (thread-safe).</summary>
public sealed class IndexCatalog
{
    private readonly Dictionary<(string, string), string[]> _fields = new();

    /// <summary>Adds a declared index.</summary>
    public void Add(string project, string collection, string field)
    {
        lock (_fields)
        {
            var old = _fields.TryGetValue((project, collection), out var f) ? f : [];
            if (!old.Contains(field))
                _fields[(project, collection)] = [.. old, field];
        }
    }

    /// <summary>Replaces every declaration.</summary>
    public void Replace(IEnumerable<(string Project, string Collection, string Field)> all)
    {
        lock (_fields)
        {
            _fields.Clear();
            foreach (var g in all.GroupBy(x => (x.Project, x.Collection)))
                _fields[g.Key] = g.Select(x => x.Field).Distinct().ToArray();
        }
    }

    /// <summary>True when the field of the collection is indexed.</summary>
    public bool Has(string project, string collection, string field)
    {
        lock (_fields)
            return _fields.TryGetValue((project, collection), out var f) && f.Contains(field);
    }

    /// <summary>The indexed fields of a collection.</summary>
    public string[] Fields(string project, string collection)
    {
        lock (_fields)
            return _fields.TryGetValue((project, collection), out var f) ? f : [];
    }
}
