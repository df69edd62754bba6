using Microsoft.Data.Sqlite;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>
/// The embedded storage: one SQLite file in WAL mode. Commits go through one writer connection, one group at a time,
/// without waiting for the disk (synchronous=NORMAL); a flusher syncs the write-ahead log behind them, many groups a
/// sync, and a commit is answered and announced only once synced, so an acknowledged commit survives a killed
/// process or a power cut. Reads use pooled connections, see a consistent snapshot and answer once what they saw is
/// synced. Every statement takes its values as parameters.
/// </summary>
public sealed partial class SqliteCloudStorage : ICloudStorage
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO meta (key, value) VALUES ('seq', 0), ('feed_start', 0), ('index_gen', 0), ('last_us', 0);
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
        CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY, value BLOB NOT NULL);
        CREATE TABLE IF NOT EXISTS feed (seq INTEGER NOT NULL, ord INTEGER NOT NULL, project TEXT, path TEXT NOT NULL,
            data BLOB, version INTEGER NOT NULL, create_us INTEGER NOT NULL, update_us INTEGER NOT NULL,
            kind INTEGER NOT NULL, PRIMARY KEY (seq, ord)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS commit_ids (id TEXT PRIMARY KEY, seq INTEGER NOT NULL, time_us INTEGER NOT NULL, digest BLOB) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS commit_ids_by_seq ON commit_ids (seq);
        """;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly System.Threading.Channels.Channel<WriterJob> _jobs = System.Threading.Channels.Channel.CreateUnbounded<WriterJob>(new() { SingleReader = true });
    private readonly KeptStatements _prepared;
    private DeclaredIndexes _indexes = DeclaredIndexes.None;
    private readonly FeedCache _recent = new();
    private readonly SqliteReaders _readers;
    private readonly Task _writerLoop;
    private readonly CommitFlusher<(List<CommitJob> Jobs, CommitGroup Plan, long Written)> _flusher;
    private readonly string _walPath;
    private FileStream? _wal;
    private long _written;
    private volatile bool _disposed;

    private SqliteCloudStorage(string connectionString, SqliteConnection writer, string file)
    {
        _connectionString = connectionString;
        _readers = new SqliteReaders(connectionString);
        _writer = writer;
        _prepared = new KeptStatements(writer);
        _walPath = file + "-wal";
        _flusher = new CommitFlusher<(List<CommitJob>, CommitGroup, long)>(FlushAsync, Finish, durable => Committed?.Invoke(durable)) { Timings = Timings };
        StartBeside(connectionString);
        _writerLoop = StartWriter();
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
        Exec(writer, $"PRAGMA journal_size_limit={MaxJournalBytes};");
        SetCheckpointBackstop(writer);
        // A file of an older build gains the tables and indexes added since (commit ids by sequence, which a prune
        // deletes by); a file with them still opens in an older build, which keeps them up as it writes.
        Exec(writer, Schema);
        AddColumnIfMissing(writer, "commit_ids", "digest", "BLOB");
        MoveTreeToRowTable(writer);
        // One synced write while the log may be new: its first sync also syncs the directory that lists it. From
        // here on the flusher syncs the log.
        Exec(writer, "UPDATE meta SET value = value WHERE key = 'seq'");
        Exec(writer, "PRAGMA synchronous=NORMAL;");
        var storage = new SqliteCloudStorage(cs, writer, full);
        storage.RefreshIndexes(sql => storage.W(null, sql));
        storage.MeasureFeed(writer);
        return storage;
    }

    /// <summary>The journal mode and synchronous level in force on the writer (for checks); the level is NORMAL (1),
    /// the flusher syncing the log behind the writer.</summary>
    public Task<(string JournalMode, long Synchronous)> GetDurabilityAsync() => RunOnWriter("durability check", tx =>
    {
        using var a = Cmd(_writer, tx, "PRAGMA journal_mode");
        var mode = (string)a.ExecuteScalar()!;
        using var b = Cmd(_writer, tx, "PRAGMA synchronous");
        return (mode, (long)b.ExecuteScalar()!);
    });

    /// <summary>For tests: asked before each sync of the log; true fails the sync as a failing disk would.</summary>
    internal Func<bool>? FailSync { get; set; }

    /// <summary>For tests: bounds the file to a number of pages (its size now, say), as a full disk does; null lifts
    /// the bound.</summary>
    internal Task LimitPagesAsync(long? pages) => RunOnWriter("page limit", tx =>
    {
        using var cmd = Cmd(_writer, tx, $"PRAGMA max_page_count = {pages ?? 0xFFFFFFFE}");
        return cmd.ExecuteScalar();
    });

    /// <summary>For tests: the pages the file has.</summary>
    internal Task<long> PageCountAsync() => RunOnWriter("page count", tx =>
    {
        using var cmd = Cmd(_writer, tx, "PRAGMA page_count");
        return (long)cmd.ExecuteScalar()!;
    }, sync: false);

    /// <inheritdoc />
    public event Action<long>? Committed;

    /// <inheritdoc />
    public WriterHealth Writer { get; } = new();

    /// <summary>Where the writer spends its time (the build stage includes the row writes, which SQLite runs as they
    /// are made).</summary>
    public WriterTimings Timings { get; } = new();

    // A file made by an older build gains the columns added since (nullable, so its rows stay valid).
    private static void AddColumnIfMissing(SqliteConnection c, string table, string column, string type)
    {
        using var info = Cmd(c, null, "SELECT COUNT(*) FROM pragma_table_info($t) WHERE name = $c", ("$t", table), ("$c", column));
        if ((long)info.ExecuteScalar()! == 0)
            Exec(c, $"ALTER TABLE {table} ADD COLUMN {column} {type}");
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Told the text of each statement a read is about to run (tests hold a read there).</summary>
    internal Action<string>? ReadStatementTaken
    {
        get => _readers.Taking;
        set => _readers.Taking = value;
    }

    // One of the kept read connections; with snapshot, its statements see one state of the file until it is given back.
    private SqliteReaders.Reader OpenReader(bool snapshot = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _readers.Take(snapshot);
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
    // and query checks the generation so it never misses one. Returns the declarations the connection's snapshot
    // holds: a snapshot older than the kept ones gets its own (an index declared since has no rows in it).
    // cmd gives a kept statement of the connection's (the writer's or a reader's), not disposed here.
    private IndexCatalog RefreshIndexes(Func<string, SqliteCommand> cmd)
    {
        var gen = (long)cmd("SELECT value FROM meta WHERE key = 'index_gen'").ExecuteScalar()!;
        var kept = Volatile.Read(ref _indexes);
        if (gen == kept.Generation)
            return kept.Catalog;
        var rows = new List<(string, string, string)>();
        using (var r = cmd("SELECT project, collection, field FROM index_decl").ExecuteReader())
        {
            while (r.Read())
                rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        }
        return DeclaredIndexes.Keep(ref _indexes, gen, rows);
    }

    private static long Seq(SqliteReaders.Reader c) => (long)c.Cmd("SELECT value FROM meta WHERE key = 'seq'").ExecuteScalar()!;

    private static StoredDocument ReadDoc(SqliteReaders.Reader c, string project, string path, ReadBudget? budget = null)
    {
        using var r = c.Cmd("SELECT data, version, create_us, update_us FROM documents WHERE project = $p AND path = $path",
            ("$p", project), ("$path", path)).ExecuteReader();
        if (!r.Read())
            return StoredDocument.Missing(project, path);
        var data = (byte[])r[0];
        budget?.Take(data.Length);
        return new StoredDocument(project, path, ValueJson.DecodeUtf8(data), r.GetInt64(1), new CloudTimestamp(r.GetInt64(2)), new CloudTimestamp(r.GetInt64(3)));
    }

    /// <inheritdoc />
    public async Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) =>
        await Durable(await Task.Run(() =>
        {
            using var c = OpenReader();
            var seq = Seq(c);
            var budget = ReadBudget.Answer("the documents read");
            var docs = paths.Select(p => ReadDoc(c, project, p, budget)).ToList();
            return new DocumentReadResult(docs, seq);
        }, ct).ConfigureAwait(false), r => r.AsOfSequence, ct).ConfigureAwait(false);

    // A read answers once what it saw is synced (another process on the file may have committed it).
    private async Task<TRead> Durable<TRead>(TRead read, Func<TRead, long> sequence, CancellationToken ct)
    {
        await _flusher.WaitAsync(sequence(read), ct).ConfigureAwait(false);
        return read;
    }

    /// <inheritdoc />
    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var queued = CloudClock.Timestamp();
        var job = new CommitJob(request, ct, queued);
        Hops.Queued();
        Enqueue(job);
        // Cancelled before the writer takes it, a commit is dropped; once taken it runs to its end, and cancelling
        // only stops the wait for it.
        var result = await Writer.Watch(job.Done.Task).WaitAsync(ct).ConfigureAwait(false);
        Timings.Answered(queued);
        Hops.FromDurable(Hops.Hop.DurableAnswered, result.Sequence);
        return result;
    }

    // Runs work in a transaction of the writer's, synced before it is answered unless a crash may take it back (the
    // next flush syncs it then); committed runs on the writer once the transaction has committed; step names it in
    // the writer's stalls.
    private async Task<T> RunOnWriter<T>(string step, Func<SqliteTransaction, T> work, bool sync = true, Action<T>? committed = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var job = new ActionJob(step, tx => work(tx), sync, committed is null ? null : r => committed((T)r!));
        Enqueue(job);
        return (T)(await job.Done.Task.ConfigureAwait(false))!;
    }

    private readonly SemaphoreSlim _jobArrived = new(0, int.MaxValue);
    private int _wakeSent;

    private void Enqueue(WriterJob job)
    {
        if (!_jobs.Writer.TryWrite(job))
            throw new ObjectDisposedException(nameof(SqliteCloudStorage));
        Wake();
    }

    private void Wake()
    {
        if (Interlocked.Exchange(ref _wakeSent, 1) == 0)
            _jobArrived.Release();
    }

    private Task StartWriter()
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                WriterLoop();
                ended.SetResult();
            }
            catch (Exception e)
            {
                ended.SetException(e);
            }
        }) { IsBackground = true, Name = "SQLite writer" }.Start();
        return ended.Task;
    }

    private abstract class WriterJob;

    private sealed class CommitJob(CommitRequest request, CancellationToken cancel, long queued) : WriterJob
    {
        public long Queued { get; } = queued;
        public CommitRequest Request { get; } = request;
        public CancellationToken Cancel { get; } = cancel;
        public TaskCompletionSource<CommitResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class ActionJob(string step, Func<SqliteTransaction, object?> work, bool sync, Action<object?>? committed) : WriterJob
    {
        public string Step { get; } = step;
        public bool Sync { get; } = sync;
        public Action<object?>? Committed { get; } = committed;
        public Func<SqliteTransaction, object?> Work { get; } = work;
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // The one writer, on a thread of its own: commits waiting together share one transaction (group commit); the
    // flusher syncs the log behind it, one sync covering every group written before it started. Woken by the job that
    // finds it waiting, it never queues behind the process's other work.
    private void WriterLoop()
    {
        var reader = _jobs.Reader;
        WriterJob? carried = null;
        while (true)
        {
            if (carried is null && !reader.TryPeek(out _))
            {
                if (reader.Completion.IsCompleted)
                    break;
                // Cleared before looking again, so a job written after the look sends a wake.
                Interlocked.Exchange(ref _wakeSent, 0);
                if (!reader.TryPeek(out _) && !reader.Completion.IsCompleted)
                    _jobArrived.Wait();
                continue;
            }
            var group = new List<CommitJob>();
            var job = carried;
            carried = null;
            while (job is not null || reader.TryRead(out job))
            {
                if (job is CommitJob { Cancel.IsCancellationRequested: true } dropped)
                {
                    // Its caller was told it failed: it is not applied.
                    dropped.Done.TrySetCanceled(dropped.Cancel);
                    job = null;
                    continue;
                }
                if (job is CommitJob c && group.Count < 256)
                {
                    Timings.Taken(c.Queued);
                    Hops.Add(Hops.Hop.QueuedTaken, c.Queued);
                    group.Add(c);
                    job = null;
                    continue;
                }
                break;
            }
            if (group.Count > 0)
                RunGroup(group);
            if (job is ActionJob a)
                RunAction(a);
            else if (job is CommitJob next)
                carried = next;
            CheckpointWhenDue(idle: carried is null && !reader.TryPeek(out _));
        }
    }

    private void RunAction(ActionJob a)
    {
        var t = CloudClock.Timestamp();
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            var result = a.Work(tx);
            tx.Commit();
            a.Committed?.Invoke(result);
            if (a.Sync)
                SyncLog();
            Timings.Held(a.Step, t);
            a.Done.TrySetResult(result);
        }
        catch (Exception e)
        {
            a.Done.TrySetException(e);
        }
    }

    private void RunGroup(List<CommitJob> group)
    {
        var started = CloudClock.Timestamp();
        CommitGroup plan;
        long written;
        try
        {
            var t = started;
            using var tx = _writer.BeginTransaction(deferred: false);
            t = Timings.Lap(WriterStage.Connect, t);
            var indexes = RefreshIndexes(sql => W(tx, sql));
            var seq = Meta(tx, "seq");
            var lastUs = Meta(tx, "last_us");
            var current = new Dictionary<(string, string), StoredDocument>();
            foreach (var (project, paths) in CommitGroup.Paths(group.Select(g => g.Request)))
                foreach (var path in paths)
                    current[(project, path)] = ReadDocForWrite(tx, project, path);
            var recorded = new Dictionary<string, RecordedCommit>(StringComparer.Ordinal);
            foreach (var id in CommitGroup.Ids(group.Select(g => g.Request)))
            {
                using var r = W(tx, "SELECT seq, time_us, digest FROM commit_ids WHERE id = $id", ("$id", id)).ExecuteReader();
                if (r.Read())
                    recorded[id] = new RecordedCommit(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : (byte[])r[2]);
            }
            Timings.Held("reads", t, group.Count);
            t = Timings.Lap(WriterStage.Read, t);
            var counted = CommitGroup.Bounds(group.Select(g => g.Request)).ToDictionary(b => b.Key, b => Count(tx, indexes, b));
            plan = CommitGroup.Plan(group.Select(g => g.Request).ToList(), seq, lastUs, (p, path) => current[(p, path)], recorded,
                counted: b => counted[b.Key]);
            t = Timings.Lap(WriterStage.Plan, t);
            _groupFeedBytes = 0;
            WritePlan(tx, plan, indexes);
            var wrote = Timings.Held("writes", t, group.Count, _groupFeedBytes);
            var pruned = PruneSome(tx, plan.LastSequence - seq);
            Timings.Held("pruned rows", wrote);
            t = Timings.Lap(WriterStage.Build, t);
            tx.Commit();
            _prunedThrough = pruned;
            if (plan.LastSequence > seq)
                FeedWritten(plan.LastSequence, _groupFeedBytes);
            Interlocked.Exchange(ref _written, plan.LastSequence);
            Timings.CommitTook(t);
            Timings.Held("commit statement", t, group.Count, _groupFeedBytes);
            written = Timings.Lap(WriterStage.Commit, t);
            Hops.Add(Hops.Hop.TakenWritten, started);
            t = CloudClock.Timestamp();
            KeepFeedInBytes();
            Timings.Held("feed trim", t);
        }
        catch (Exception) when (group.Count > 1)
        {
            // Something the plan could not foresee: run each alone so only the culprit fails.
            foreach (var one in group)
                RunGroup([one]);
            return;
        }
        catch (Exception e)
        {
            group[0].Done.TrySetException(e as CloudException ?? new CloudException(CloudErrorCode.Unavailable, "the commit failed: " + e.Message, e));
            return;
        }
        Timings.Group(group.Count, started, bytes: _groupFeedBytes);
        foreach (var job in group)
            Timings.Wrote(job.Request);
        // The flusher alone syncs, so a reader that saw the group and the group itself share one sync.
        _flusher.Add((group, plan, written), plan.LastSequence);
    }

    // Called by the flusher once the group is synced (or the sync failed), groups in the order they were written.
    private void Finish((List<CommitJob> Jobs, CommitGroup Plan, long Written) done, Exception? syncError)
    {
        var (group, plan, written) = done;
        Timings.Synced(written);
        Hops.Add(Hops.Hop.WrittenDurable, written);
        Hops.Durable(plan.FirstSequence, plan.LastSequence);
        var t = CloudClock.Timestamp();
        if (syncError is null && plan.LastSequence >= plan.FirstSequence)
            _recent.Add(plan.FirstSequence, plan.LastSequence, plan.Feed.Select(f => f.Entry));
        for (var i = 0; i < group.Count; i++)
        {
            var (result, error) = plan.Outcomes[i];
            if (syncError is not null)
                group[i].Done.TrySetException(new CloudException(CloudErrorCode.Unavailable,
                    "the commit could not be synced to disk: " + syncError.Message, syncError));
            else if (result is not null)
                group[i].Done.TrySetResult(result);
            else
                group[i].Done.TrySetException(error!);
        }
        Timings.Lap(WriterStage.Notify, t);
    }

    // Syncs the write-ahead log: every commit written to it before the call (by this process or another on the same
    // file, which a reader may have asked for) is then on disk. A checkpoint syncs the log itself before it copies
    // pages out of it. Runs on the flusher's own turn rather than queueing another.
    private Task<long> FlushAsync(long asked, CancellationToken ct)
    {
        var written = Interlocked.Read(ref _written);
        SyncLog();
        return Task.FromResult(Math.Max(written, asked));
    }

    private void SyncLog()
    {
        if (FailSync?.Invoke() == true)
            throw new IOException("the log could not be synced (injected)");
        lock (_walPath)
        {
            if (_wal is null)
            {
                if (!File.Exists(_walPath))
                    return; // no log yet, so nothing to sync
                _wal = new FileStream(_walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            }
            _wal.Flush(flushToDisk: true);
        }
    }

    private StoredDocument ReadDocForWrite(SqliteTransaction tx, string project, string path)
    {
        using var r = W(tx, "SELECT data, version, create_us, update_us FROM documents WHERE project = $p AND path = $path",
            ("$p", project), ("$path", path)).ExecuteReader();
        if (!r.Read())
            return StoredDocument.Missing(project, path);
        return new StoredDocument(project, path, ValueJson.DecodeUtf8((byte[])r[0]), r.GetInt64(1), new CloudTimestamp(r.GetInt64(2)), new CloudTimestamp(r.GetInt64(3)));
    }

    // What a bound counts, read in the writer's transaction: the collection's rows of its index under the prefix,
    // or its documents; -1 for an index not declared (the commit is refused).
    private long Count(SqliteTransaction tx, IndexCatalog indexes, CountBound b)
    {
        if (b.Index is null)
            return (long)W(tx, "SELECT count(*) FROM documents WHERE project = $p AND collection = $c", ("$p", b.Project), ("$c", b.Collection)).ExecuteScalar()!;
        if (!indexes.Has(b.Project, b.Collection, b.Index))
            return -1;
        var prefix = b.Prefix;
        return (long)W(tx, "SELECT count(*) FROM doc_index WHERE project = $p AND collection = $c AND field = $f AND key > $lo AND key < $hi",
            ("$p", b.Project), ("$c", b.Collection), ("$f", b.Index), ("$lo", prefix), ("$hi", (byte[])[.. prefix, 0xFF])).ExecuteScalar()!;
    }

    private long Meta(SqliteTransaction tx, string key)
    {
        var cmd = W(tx, "SELECT value FROM meta WHERE key = $k", ("$k", key));
        return (long)cmd.ExecuteScalar()!;
    }

    // Statements of the writer stay prepared between commits.
    private SqliteCommand W(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args) => _prepared.Get(tx, sql, args);

    private void WritePlan(SqliteTransaction tx, CommitGroup plan, IndexCatalog indexes)
    {
        foreach (var (id, seq, us, digest) in plan.CommitIds)
            W(tx, "INSERT INTO commit_ids (id, seq, time_us, digest) VALUES ($id, $s, $t, $d)", ("$id", id), ("$s", seq), ("$t", us), ("$d", digest)).ExecuteNonQuery();
        foreach (var (before, after) in plan.Documents)
        {
            var collection = after.CollectionPath;
            var id = after.Id;
            if (after.Exists)
                W(tx, """
                    INSERT INTO documents (project, path, collection, doc_id, data, version, create_us, update_us)
                    VALUES ($p, $path, $c, $id, $data, $v, $cu, $uu)
                    ON CONFLICT (project, path) DO UPDATE SET data = excluded.data, version = excluded.version,
                        create_us = excluded.create_us, update_us = excluded.update_us
                    """, ("$p", after.Project), ("$path", after.Path), ("$c", collection), ("$id", id), ("$data", CommitLogic.EncodeDocument(after)),
                    ("$v", after.Version), ("$cu", after.CreateTime.Microseconds), ("$uu", after.UpdateTime.Microseconds)).ExecuteNonQuery();
            else
                W(tx, "DELETE FROM documents WHERE project = $p AND path = $path", ("$p", after.Project), ("$path", after.Path)).ExecuteNonQuery();
            foreach (var field in indexes.Fields(after.Project, collection))
            {
                if (!IndexKeys.Moved(before, after, field, out var oldKey, out var newKey))
                    continue;
                if (oldKey is not null)
                    W(tx, "DELETE FROM doc_index WHERE project = $p AND collection = $c AND field = $f AND key = $k AND doc_id = $id",
                        ("$p", after.Project), ("$c", collection), ("$f", field), ("$k", oldKey), ("$id", id)).ExecuteNonQuery();
                if (newKey is not null)
                    W(tx, "INSERT OR REPLACE INTO doc_index (project, collection, field, key, doc_id) VALUES ($p, $c, $f, $k, $id)",
                        ("$p", after.Project), ("$c", collection), ("$f", field), ("$k", newKey), ("$id", id)).ExecuteNonQuery();
            }
        }
        foreach (var (path, value) in plan.TreeWrites)
        {
            foreach (var a in CommitLogic.Ancestors(path))
                W(tx, "DELETE FROM tree WHERE path = $a", ("$a", a)).ExecuteNonQuery();
            var (from, to) = CommitLogic.SubtreeRange(path);
            W(tx, "DELETE FROM tree WHERE path = $p OR (path >= $f AND path < $t)", ("$p", path), ("$f", from), ("$t", to)).ExecuteNonQuery();
            foreach (var (leafPath, leaf) in CommitLogic.Leaves(path, value))
                W(tx, "INSERT INTO tree (path, value) VALUES ($p, $v)", ("$p", leafPath), ("$v", leaf)).ExecuteNonQuery();
        }
        foreach (var (e, ord, time) in plan.Feed)
        {
            var d = e.Document;
            var data = d is not null ? (d.Exists ? CommitLogic.EncodeDocument(d) : null) : e.TreeValue is null ? null : ValueJson.EncodeUtf8(e.TreeValue);
            _groupFeedBytes += data?.Length ?? 0;
            W(tx, """
                INSERT INTO feed (seq, ord, project, path, data, version, create_us, update_us, kind)
                VALUES ($s, $o, $p, $path, $data, $v, $cu, $uu, $k)
                """, ("$s", e.Sequence), ("$o", ord), ("$p", d?.Project), ("$path", d?.Path ?? e.TreePath),
                ("$data", data),
                ("$v", d?.Version ?? e.Sequence), ("$cu", d?.CreateTime.Microseconds ?? time.Microseconds), ("$uu", d?.UpdateTime.Microseconds ?? time.Microseconds),
                ("$k", d is null ? 1 : 0)).ExecuteNonQuery();
        }
        W(tx, "UPDATE meta SET value = $v WHERE key = 'seq'", ("$v", plan.LastSequence)).ExecuteNonQuery();
        W(tx, "UPDATE meta SET value = $v WHERE key = 'last_us'", ("$v", plan.LastMicros)).ExecuteNonQuery();
    }

    /// <inheritdoc />
    public async Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
    {
        if (!CloudNames.IsIndexName(field))
            throw CloudException.Invalid($"\"{field}\" cannot be indexed");
        if (Volatile.Read(ref _indexes).Catalog.Has(project, collectionPath, field))
            return;
        await RunOnWriter("index build", tx =>
        {
                if (RefreshIndexes(sql => W(tx, sql)).Has(project, collectionPath, field))
                    return false;
                // Built by the writer, so no commit can slip between the fill and the declaration.
                using (var decl = Cmd(_writer, tx, "INSERT OR IGNORE INTO index_decl (project, collection, field) VALUES ($p, $c, $f)",
                    ("$p", project), ("$c", collectionPath), ("$f", field)))
                    decl.ExecuteNonQuery();
                var rows = new List<(byte[], string)>();
                using (var scan = Cmd(_writer, tx, "SELECT doc_id, data FROM documents WHERE project = $p AND collection = $c", ("$p", project), ("$c", collectionPath)))
                using (var r = scan.ExecuteReader())
                {
                    while (r.Read())
                    {
                        if (IndexKeys.Key(ValueJson.DecodeUtf8((byte[])r[1]), field) is { } key)
                            rows.Add((key, r.GetString(0)));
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
                using var gen = Cmd(_writer, tx, "UPDATE meta SET value = value + 1 WHERE key = 'index_gen'");
                gen.ExecuteNonQuery();
                return true;
        }, committed: built =>
        {
            // Kept with its generation once committed: a read on an older snapshot has none of its rows.
            if (built)
                RefreshIndexes(sql => W(null, sql));
        }).WaitAsync(ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
        => Task.FromResult(Volatile.Read(ref _indexes).Catalog.Has(project, collectionPath, field));

    /// <inheritdoc />
    public async Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default) =>
        await Durable(await Task.Run(() => ReadTreeFile(path), ct).ConfigureAwait(false), r => r.AsOfSequence, ct).ConfigureAwait(false);

    private TreeReadResult ReadTreeFile(string path)
    {
        using var c = OpenReader();
        var seq = Seq(c);
        var (from, to) = CommitLogic.SubtreeRange(path);
        using var r = c.Cmd("SELECT path, value FROM tree WHERE path = $p OR (path >= $f AND path < $t) ORDER BY path", ("$p", path), ("$f", from), ("$t", to)).ExecuteReader();
        var leaves = new List<(string, byte[])>();
        while (r.Read())
            leaves.Add((r.GetString(0), (byte[])r[1]));
        return new TreeReadResult(path, CommitLogic.Assemble(path, leaves), [], seq);
    }

    /// <inheritdoc />
    public Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default)
    {
        // The cache holds only synced commits; the file may show later ones, handed on once synced.
        var cached = _recent.TryRead(afterSequence, max);
        Timings.FeedRead(cached is not null);
        return cached is not null ? Task.FromResult(cached) : ReadFeedFromFileAsync(afterSequence, max, ct);
    }

    private async Task<FeedRead> ReadFeedFromFileAsync(long afterSequence, int max, CancellationToken ct) =>
        await _flusher.HandOnAsync(await Task.Run(() => ReadFeedFile(afterSequence, max), ct).ConfigureAwait(false), afterSequence, ct).ConfigureAwait(false);

    private FeedRead ReadFeedFile(long afterSequence, int max)
    {
        using var c = OpenReader();
        var head = Seq(c);
        using var r = c.Cmd("""
            SELECT seq, project, path, data, version, create_us, update_us, kind FROM feed
            WHERE seq > $a AND seq <= (SELECT COALESCE(MAX(seq), 0) FROM (SELECT DISTINCT seq FROM feed WHERE seq > $a ORDER BY seq LIMIT $n))
            ORDER BY seq, ord
            """, ("$a", afterSequence), ("$n", max)).ExecuteReader();
        var list = new List<FeedEntry>();
        while (r.Read())
            list.Add(ReadFeedRow(r));
        return FeedRead.Page(list, afterSequence, max, head);
    }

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
    public async Task<long> GetLastSequenceAsync(CancellationToken ct = default) => await Durable(await Task.Run(() =>
    {
        using var c = OpenReader(snapshot: false);
        return Seq(c);
    }, ct).ConfigureAwait(false), seq => seq, ct).ConfigureAwait(false);

    /// <inheritdoc />
    public Task<byte[]?> FindCommitAsync(string commitId, CancellationToken ct = default) => Task.Run(() =>
    {
        using var c = OpenReader(snapshot: false);
        using var r = c.Cmd("SELECT digest FROM commit_ids WHERE id = $id", ("$id", commitId)).ExecuteReader();
        return r.Read() ? r.IsDBNull(0) ? [] : (byte[])r[0] : null;
    }, ct);

    /// <inheritdoc />
    public Task<long> GetFeedStartAsync(CancellationToken ct = default) => Task.Run(() =>
    {
        using var c = OpenReader(snapshot: false);
        return (long)c.Cmd("SELECT value FROM meta WHERE key = 'feed_start'").ExecuteScalar()!;
    }, ct);

    /// <inheritdoc />
    public async Task PruneFeedAsync(long throughSequence, CancellationToken ct = default)
    {
        // Not synced on its own: a prune a crash takes back is done again by a later one. The rows go with the next
        // commit groups.
        await RunOnWriter("prune", tx => StartFeedAfter(tx, throughSequence), sync: false, FeedStarted).WaitAsync(ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Queued commits still run and are synced; then the writer closes.
        _jobs.Writer.TryComplete();
        Wake();
        await _writerLoop.ConfigureAwait(false);
        await _flusher.DisposeAsync().ConfigureAwait(false);
        StopBeside();
        _prepared.Dispose();
        _writer.Dispose();
        _readers.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        lock (_walPath)
        {
            _wal?.Dispose();
            _wal = null;
        }
    }
}

/// <summary>A storage's declared indexes and the generation they are of, kept together: a storage holds the newest it
/// has read, and a read on an older snapshot uses the ones of its own.</summary>
public sealed record DeclaredIndexes(long Generation, IndexCatalog Catalog)
{
    /// <summary>Before the first read of the declarations.</summary>
    public static readonly DeclaredIndexes None = new(-1, new IndexCatalog());

    /// <summary>The declarations read at a generation, kept in <paramref name="kept"/> unless what it holds is of that
    /// generation or a newer one.</summary>
    public static IndexCatalog Keep(ref DeclaredIndexes kept, long generation, IEnumerable<(string Project, string Collection, string Field)> rows)
    {
        var read = new IndexCatalog();
        read.Replace(rows);
        var fresh = new DeclaredIndexes(generation, read);
        for (var now = Volatile.Read(ref kept); generation > now.Generation;)
        {
            var was = Interlocked.CompareExchange(ref kept, fresh, now);
            if (was == now)
                break;
            now = was;
        }
        return read;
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
