using System.Data;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Storage;

/// <summary>
/// The shared storage of the service: PostgreSQL, one schema. Commits are serialised on one head row, so the global
/// sequence is also the commit order and a reader of the feed never sees a later commit before an earlier one; the
/// row is held only while a group runs, not while the disk flushes (see the writer). Every flush sends a
/// notification that every node LISTENs for and turns into feed reads, so several nodes on one database deliver each
/// other's changes and none keeps state another would miss; reads answer only what is durable. Values travel only
/// as parameters; the schema name, the one identifier spliced into SQL, is checked against a strict pattern first.
/// </summary>
public sealed partial class PostgresCloudStorage : ICloudStorage
{
    private readonly NpgsqlDataSource _source;
    // The writer's and the flusher's own few connections: a burst of reads that takes the shared pool never holds
    // commits up.
    private readonly NpgsqlDataSource _writes;
    private readonly string _channel;
    private DeclaredIndexes _indexes = DeclaredIndexes.None;
    private readonly CancellationTokenSource _stop = new();
    private readonly System.Threading.Channels.Channel<CommitJob> _jobs = System.Threading.Channels.Channel.CreateUnbounded<CommitJob>(new() { SingleReader = true });
    private readonly Task _writerLoop;
    private readonly CommitFlusher<(PendingGroup, CommitGroup)> _flusher;
    private readonly FeedCache _recent = new();
    // Tells this node's own notifications apart: its writer announces its commits itself, with the feed cache filled.
    private readonly string _node = Guid.NewGuid().ToString("N")[..12];
    private Task _listener = Task.CompletedTask;
    // Whether the listener's connection is up, and the head when it last (re)connected: announcements of commits up to
    // that head, or made while it is down, may have been missed, so such feed reads go to the database.
    private bool _listening;
    private long _missedThrough = long.MaxValue;
    // The newest commit of this node whose flush failed: it is in the database but was neither announced nor cached,
    // so feed reads up to it go to the database (whose hand-on asks for the flush again).
    private long _unannounced;
    // The newest sequence of a group the writer committed (the writer's own).
    private long _lastWritten;

    private PostgresCloudStorage(NpgsqlDataSource source, NpgsqlDataSource writes, string schema)
    {
        _source = source;
        _writes = writes;
        Schema = schema;
        _channel = "tesmor_commit_" + schema;
        _flusher = new CommitFlusher<(PendingGroup, CommitGroup)>(FlushAsync, Finish, durable => Committed?.Invoke(durable)) { Timings = Timings };
        _writerLoop = Task.Run(WriterLoopAsync);
    }

    /// <summary>The schema the tables live in.</summary>
    public string Schema { get; }

    /// <summary>For tests: asked after each group's COMMIT has been answered; true makes the writer act as if the
    /// connection dropped before the answer came (the commit is in the database, the writer does not know it).</summary>
    internal Func<bool>? LoseCommitAnswer { get; set; }

    /// <summary>For tests: asked after each flush has been answered; true makes the flusher act as if the connection
    /// dropped before the answer came.</summary>
    internal Func<bool>? LoseFlush { get; set; }

    /// <summary>For tests: awaited before each flush is sent (a slow disk).</summary>
    internal Func<Task>? HoldFlush { get; set; }

    /// <summary>For tests: awaited once a query's snapshot has begun, before it chooses its plan.</summary>
    internal Func<Task>? HoldQuery { get; set; }

    /// <summary>For tests: awaited before a blind group's batch is sent (a slow link to the database).</summary>
    internal Func<Task>? DelayBlindSend { get; set; }

    /// <summary>For tests: the database process of the connection this node listens on.</summary>
    internal int ListenerProcessId { get; private set; }

    /// <summary>For tests: how many groups failed and had their commits run again alone.</summary>
    internal int FailedGroups => Volatile.Read(ref _failedGroups);

    private int _failedGroups;

    /// <summary>Where this node's writer spends its time.</summary>
    public WriterTimings Timings { get; } = new();

    /// <summary>The newest sequence this node knows to be durable (for checks).</summary>
    public long DurableSequence => _flusher.Durable;

    /// <inheritdoc />
    public event Action<long>? Committed;

    /// <inheritdoc />
    public WriterHealth Writer { get; } = new();

    // Npgsql's default pool size; the pool this node uses then, which leaves room under PostgreSQL's default of 100
    // clients (3 of them kept for superusers) for the writer's, the listener's and the probe's connections.
    private const int DefaultPoolSize = 100, PoolUnderDefaultLimit = 80, WriterConnections = 6;

    /// <summary>
    /// Opens the storage on an Npgsql connection string; the schema is the first name of its "Search Path" (default
    /// "public") and is created with its tables when missing. Starts listening for other nodes' commits.
    /// </summary>
    public static async Task<PostgresCloudStorage> OpenAsync(string connectionString, CancellationToken ct = default)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        var schema = string.IsNullOrWhiteSpace(csb.SearchPath) ? "public" : csb.SearchPath.Split(',')[0].Trim();
        if (!SchemaPattern().IsMatch(schema))
            throw new CloudException(CloudErrorCode.InvalidArgument, "the schema name must be 1-48 lower-case letters, digits or '_', starting with a letter or '_'");
        csb.SearchPath = schema;
        if (csb.MaxAutoPrepare == 0)
            csb.MaxAutoPrepare = 64; // the same few statements run for every commit
        // The writer's, the listener's and the probe's connections come on top of the pool; a busy node then waits for
        // a connection of its own instead of being refused by the database.
        if (csb.MaxPoolSize == DefaultPoolSize)
            csb.MaxPoolSize = PoolUnderDefaultLimit;
        // Nothing on the shared pool's connections outlives its transaction or statement (no session SET, LISTEN,
        // temporary table or session lock: the listener has a source of its own), so a connection back from the
        // pool needs no session reset either.
        // Its reads are planned for the values they are given, each time: a plan kept from the store's first seconds
        // (a near-empty table, where any index will do) would read a whole project for one document until the table
        // is next analyzed.
        var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(csb.ConnectionString)
        {
            NoResetOnClose = true,
            Options = ((csb.Options ?? "") + " -c plan_cache_mode=force_custom_plan").Trim(),
        }.ConnectionString);
        // Two groups on their way, one run again alone and one flush, with room to spare. Their transactions set
        // nothing beyond themselves (SET LOCAL only), so a connection back from the pool needs no session reset: a
        // statement less for the database each group (an open transaction is still rolled back on return).
        var writes = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(csb.ConnectionString) { MaxPoolSize = WriterConnections, MinPoolSize = 0, NoResetOnClose = true }.ConnectionString);
        var storage = new PostgresCloudStorage(source, writes, schema) { _probeSource = ProbeSource(csb), _listenSource = ListenSource(csb) };
        try
        {
            await storage.CreateSchemaAsync(ct).ConfigureAwait(false);
            await storage.ReloadIndexesAsync(null, null, ct).ConfigureAwait(false);
        }
        catch
        {
            storage._jobs.Writer.TryComplete();
            await storage._flusher.DisposeAsync().ConfigureAwait(false);
            await source.DisposeAsync().ConfigureAwait(false);
            await writes.DisposeAsync().ConfigureAwait(false);
            await storage.DisposeSideSourcesAsync().ConfigureAwait(false);
            throw;
        }
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage._listener = Task.Run(() => storage.ListenAsync(ready));
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(30), ct).ConfigureAwait(false);
        return storage;
    }

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,47}$")]
    private static partial Regex SchemaPattern();

    /// <summary>Creates what is missing of the schema. The DDL locks tables in another order than a running node's
    /// writer does, so it is skipped when everything is there (the objects added last are), and run again when
    /// PostgreSQL picked it as a deadlock's victim.</summary>
    private async Task CreateSchemaAsync(CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await CreateSchemaOnceAsync(ct).ConfigureAwait(false);
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DeadlockDetected && attempt < 5)
            {
                await Task.Delay(50 * attempt, ct).ConfigureAwait(false);
            }
        }
    }

    private async Task CreateSchemaOnceAsync(CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using (var done = Cmd(c, null, """
            SELECT to_regclass(format('%I.analytics_by_generation', @s)) IS NOT NULL AND EXISTS (SELECT 1 FROM information_schema.columns
                WHERE table_schema = @s AND table_name = 'commit_ids' AND column_name = 'digest')
                AND EXISTS (SELECT 1 FROM pg_class WHERE oid = to_regclass(format('%I.cloud_head', @s)) AND 'fillfactor=10' = ANY(reloptions))
                AND EXISTS (SELECT 1 FROM pg_class c JOIN pg_attribute a ON a.attrelid = c.oid AND a.attname = 'project'
                    WHERE c.oid = to_regclass(format('%I.documents', @s)) AND (a.attstattarget = 0 OR c.reltuples >= 0))
            """, ("s", Schema)))
        {
            if (await done.ExecuteScalarAsync(ct).ConfigureAwait(false) is true)
                return;
        }
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Nodes starting together must not race on the DDL.
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(hashtext('tesmor-schema-' || @s))", ct, ("s", Schema)).ConfigureAwait(false);
        await Exec(c, tx, $"""
            CREATE SCHEMA IF NOT EXISTS "{Schema}";
            CREATE TABLE IF NOT EXISTS "{Schema}".cloud_head (id int PRIMARY KEY, seq bigint NOT NULL, index_gen bigint NOT NULL,
                feed_start bigint NOT NULL, last_us bigint NOT NULL);
            INSERT INTO "{Schema}".cloud_head VALUES (1, 0, 0, 0, 0) ON CONFLICT DO NOTHING;
            CREATE TABLE IF NOT EXISTS "{Schema}".documents (project text NOT NULL, path text COLLATE "C" NOT NULL,
                collection text COLLATE "C" NOT NULL, doc_id text COLLATE "C" NOT NULL, data bytea NOT NULL, version bigint NOT NULL,
                create_us bigint NOT NULL, update_us bigint NOT NULL, PRIMARY KEY (project, path));
            CREATE INDEX IF NOT EXISTS documents_by_collection ON "{Schema}".documents (project, collection, doc_id);
            CREATE TABLE IF NOT EXISTS "{Schema}".index_decl (project text NOT NULL, collection text COLLATE "C" NOT NULL,
                field text COLLATE "C" NOT NULL, PRIMARY KEY (project, collection, field));
            CREATE TABLE IF NOT EXISTS "{Schema}".doc_index (project text NOT NULL, collection text COLLATE "C" NOT NULL,
                field text COLLATE "C" NOT NULL, key bytea NOT NULL, doc_id text COLLATE "C" NOT NULL,
                PRIMARY KEY (project, collection, field, key, doc_id));
            CREATE TABLE IF NOT EXISTS "{Schema}".tree (path text COLLATE "C" PRIMARY KEY, value bytea NOT NULL);
            CREATE TABLE IF NOT EXISTS "{Schema}".feed (seq bigint NOT NULL, ord int NOT NULL, project text, path text NOT NULL,
                data bytea, version bigint NOT NULL, create_us bigint NOT NULL, update_us bigint NOT NULL, kind smallint NOT NULL,
                PRIMARY KEY (seq, ord));
            CREATE TABLE IF NOT EXISTS "{Schema}".commit_ids (id text COLLATE "C" PRIMARY KEY, seq bigint NOT NULL, time_us bigint NOT NULL);
            CREATE INDEX IF NOT EXISTS commit_ids_by_seq ON "{Schema}".commit_ids (seq);
            ALTER TABLE "{Schema}".commit_ids ADD COLUMN IF NOT EXISTS digest bytea;
            CREATE TABLE IF NOT EXISTS "{Schema}".analytics_head (id int PRIMARY KEY, generation bigint NOT NULL, bytes bigint NOT NULL);
            INSERT INTO "{Schema}".analytics_head VALUES (1, 0, 0) ON CONFLICT DO NOTHING;
            CREATE TABLE IF NOT EXISTS "{Schema}".analytics (id bigserial PRIMARY KEY, generation bigint NOT NULL, line text NOT NULL);
            CREATE INDEX IF NOT EXISTS analytics_by_generation ON "{Schema}".analytics (generation);
            -- Every group updates the one head row, and every read looks it up: with room kept free on its page, the
            -- page is pruned of the old versions after a few updates, not after a page full of them that each reader
            -- of the head steps over.
            ALTER TABLE "{Schema}".cloud_head SET (fillfactor = 10);
            -- The planner is told nothing of how the documents spread over projects and collections: a store's first
            -- analysis sees a handful of rows, and until the next one (a minute or more later, while players pour in)
            -- it takes the busy project for a row or two and reads a document by the collection index with the project
            -- as its only bound, scanning the whole project. Without those figures it always bounds a read by every
            -- term of a key. Only a table never analyzed is changed: figures already gathered would stay as they are.
            DO $$ BEGIN
                IF (SELECT reltuples FROM pg_class WHERE oid = '"{Schema}".documents'::regclass) < 0 THEN
                    ALTER TABLE "{Schema}".documents ALTER COLUMN project SET STATISTICS 0, ALTER COLUMN collection SET STATISTICS 0;
                END IF;
            END $$;
            """, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    private async Task ListenAsync(TaskCompletionSource ready)
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await (_listenSource ?? _source).OpenConnectionAsync(ct).ConfigureAwait(false);
                ListenerProcessId = c.ProcessID;
                c.Notification += (_, e) =>
                {
                    // "SEQUENCE:NODE", sent by a node's flush: everything up to the sequence is durable. A node's own
                    // commits are announced by its flusher, once their entries are cached; its groups not yet finished
                    // are left to its own flush, which tells whether a restarted database still has them.
                    var payload = e.Payload.AsSpan();
                    int colon = payload.IndexOf(':');
                    if (colon >= 0 && payload[(colon + 1)..].SequenceEqual(_node))
                        return;
                    if (long.TryParse(colon >= 0 ? payload[..colon] : payload, NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
                    {
                        _flusher.Advance(OldestUnfinished() is { } oldest ? Math.Min(seq, oldest - 1) : seq);
                        Committed?.Invoke(seq);
                    }
                };
                await using (var cmd = new NpgsqlCommand("LISTEN \"" + _channel + "\"", c))
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                // Listening now: every commit after this head is announced on this connection.
                await using (var cmd = new NpgsqlCommand("SELECT seq FROM cloud_head WHERE id = 1", c))
                    Interlocked.Exchange(ref _missedThrough, (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!);
                Volatile.Write(ref _listening, true);
                ready.TrySetResult();
                // Whatever was committed while this connection was down is picked up by the feed readers.
                Committed?.Invoke(long.MaxValue);
                while (!ct.IsCancellationRequested)
                    await c.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Volatile.Write(ref _listening, false);
                if (!ready.Task.IsCompleted)
                {
                    ready.TrySetException(e);
                    return;
                }
                try
                {
                    await Task.Delay(500, ct).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private static async Task Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static NpgsqlCommand Cmd(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (n, v) in args)
            cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    private static NpgsqlBatchCommand BatchCmd(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var (n, v) in args)
            cmd.Parameters.Add(v is null ? new NpgsqlParameter(n, NpgsqlTypes.NpgsqlDbType.Bytea) { Value = DBNull.Value } : new NpgsqlParameter(n, v));
        return cmd;
    }

    // Reads the declarations with their generation (one statement, so one snapshot) and keeps them unless newer ones
    // are kept already; returns those read, which a query on the connection's snapshot uses (an index declared since
    // has no rows in it).
    private async Task<IndexCatalog> ReloadIndexesAsync(NpgsqlConnection? conn, NpgsqlTransaction? tx, CancellationToken ct)
    {
        var own = conn is null;
        var c = conn ?? await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            var rows = new List<(string, string, string)>();
            long gen = 0;
            await using (var cmd = Cmd(c, tx, "SELECT h.index_gen, d.project, d.collection, d.field FROM cloud_head h LEFT JOIN index_decl d ON true WHERE h.id = 1"))
            await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                while (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                    gen = r.GetInt64(0);
                    if (!r.IsDBNull(1))
                        rows.Add((r.GetString(1), r.GetString(2), r.GetString(3)));
                }
            }
            return DeclaredIndexes.Keep(ref _indexes, gen, rows);
        }
        finally
        {
            if (own)
                await c.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static StoredDocument ReadDocRow(string project, NpgsqlDataReader r, int offset = 0, ReadBudget? budget = null)
    {
        var data = (byte[])r[offset + 1];
        budget?.Take(data.Length);
        return new(project, r.GetString(offset), ValueJson.DecodeUtf8(data), r.GetInt64(offset + 2), new CloudTimestamp(r.GetInt64(offset + 3)),
            new CloudTimestamp(r.GetInt64(offset + 4)));
    }

    private static async Task<Dictionary<string, StoredDocument>> ReadDocs(NpgsqlConnection c, NpgsqlTransaction tx, string project, string[] paths, ReadBudget budget, CancellationToken ct)
    {
        var found = new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
        await using var cmd = Cmd(c, tx, "SELECT path, data, version, create_us, update_us FROM documents WHERE project = @p AND path = ANY(@paths)",
            ("p", project), ("paths", paths));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            var d = ReadDocRow(project, r, budget: budget);
            found[d.Path] = d;
        }
        return found;
    }

    // A read's transaction, its sequence and the declared indexes its snapshot holds.
    private async Task<(NpgsqlConnection, NpgsqlTransaction, long, IndexCatalog)> BeginReadAsync(CancellationToken ct)
    {
        var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
            long seq, gen;
            await using (var cmd = Cmd(c, tx, "SELECT seq, index_gen FROM cloud_head WHERE id = 1"))
            await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                await r.ReadAsync(ct).ConfigureAwait(false);
                seq = r.GetInt64(0);
                gen = r.GetInt64(1);
            }
            // Another node may have declared an index; a query must know it to use it. The kept declarations may
            // be newer than this snapshot: then it reads its own.
            var kept = Volatile.Read(ref _indexes);
            var indexes = gen == kept.Generation ? kept.Catalog : await ReloadIndexesAsync(c, tx, ct).ConfigureAwait(false);
            return (c, tx, seq, indexes);
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <inheritdoc />
    public async Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default)
    {
        var read = await ReadStoredDocumentsAsync(project, paths, ct).ConfigureAwait(false);
        await _flusher.WaitAsync(read.AsOfSequence, ct).ConfigureAwait(false);
        return read;
    }

    private async Task<DocumentReadResult> ReadStoredDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct)
    {
        // One statement, so one snapshot: the sequence and the documents agree, in a single round trip.
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = Cmd(c, null, """
            SELECT h.seq, d.path, d.data, d.version, d.create_us, d.update_us FROM cloud_head h
            LEFT JOIN documents d ON d.project = @p AND d.path = ANY(@paths) WHERE h.id = 1
            """, ("p", project), ("paths", paths.Distinct().ToArray()));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var found = new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
        var budget = ReadBudget.Answer("the documents read");
        long seq = 0;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            seq = r.GetInt64(0);
            if (!r.IsDBNull(1))
            {
                var d = ReadDocRow(project, r, 1, budget);
                found[d.Path] = d;
            }
        }
        return new DocumentReadResult(paths.Select(p => found.TryGetValue(p, out var d) ? d : StoredDocument.Missing(project, p)).ToList(), seq);
    }

    /// <inheritdoc />
    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
    {
        // Every commit carries an id, so the writer can run it again after losing the answer to its COMMIT without
        // applying it twice.
        var queued = CloudClock.Timestamp();
        var job = new CommitJob(request.CommitId is null ? request with { CommitId = Tesmor.Cloud.Engine.CommitIds.New() } : request, ct, queued);
        Hops.Queued();
        if (_stop.IsCancellationRequested || !_jobs.Writer.TryWrite(job))
            throw new ObjectDisposedException(nameof(PostgresCloudStorage));
        // Cancelled before the writer sends it, a commit is dropped; once sent it runs to its end, and cancelling
        // only stops the wait for it (its id tells a resend whether it landed).
        var result = await Writer.Watch(job.Done.Task).WaitAsync(ct).ConfigureAwait(false);
        Timings.Answered(queued);
        Hops.FromDurable(Hops.Hop.DurableAnswered, result.Sequence);
        return result;
    }

    private sealed class CommitJob(CommitRequest request, CancellationToken cancel, long queued)
    {
        public CommitRequest Request { get; } = request;
        public long Queued { get; } = queued;
        public CancellationToken Cancel { get; } = cancel;
        public bool Abandoned => Cancel.IsCancellationRequested;
        public TaskCompletionSource<CommitResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <inheritdoc />
    public async Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
    {
        var (c, tx, seq, indexes) = await BeginReadAsync(ct).ConfigureAwait(false);
        QueryReadResult result;
        await using (c)
        await using (tx)
        {
            if (HoldQuery is { } hold)
                await hold().ConfigureAwait(false);
            var plan = QueryPlan.Choose(query, f => indexes.Has(query.Project, query.CollectionPath, f));
            var budget = ReadBudget.Answer("the query's answer");
            var docs = await plan.RunAsync(
                max => ScanCollection(c, tx, query, max, budget, ct),
                (range, descending, after, count) => IndexPage(c, tx, query, plan.IndexField!, range, descending, after, count, budget, ct),
                (ranges, descending, count) => IndexPages(c, tx, query, plan.IndexField!, ranges, descending, count, budget, ct)).ConfigureAwait(false);
            result = new QueryReadResult(docs, seq);
        }
        await _flusher.WaitAsync(seq, ct).ConfigureAwait(false);
        return result;
    }

    private async Task RefreshIndexesAsync(CancellationToken ct)
    {
        // Another node may have declared an index; a query must see it to use it (commits check on their own).
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var g = Cmd(c, null, "SELECT index_gen FROM cloud_head WHERE id = 1");
        var gen = (long)(await g.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        if (gen != Volatile.Read(ref _indexes).Generation)
            await ReloadIndexesAsync(c, null, ct).ConfigureAwait(false);
    }

    private static async Task<List<StoredDocument>> ScanCollection(NpgsqlConnection c, NpgsqlTransaction tx, QuerySpec q, int? max, ReadBudget budget, CancellationToken ct)
    {
        var list = new List<StoredDocument>();
        await using var cmd = Cmd(c, tx, "SELECT path, data, version, create_us, update_us FROM documents WHERE project = @p AND collection = @c LIMIT @n",
            ("p", q.Project), ("c", q.CollectionPath), ("n", max is { } m ? (object)(long)m : DBNull.Value));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(ReadDocRow(q.Project, r, budget: budget));
        return list;
    }

    // The index is read alone, in its own order, and the documents fetched by key: a plan no statistics can spoil.
    private static async Task<List<(byte[] Key, StoredDocument Doc)>> IndexPage(NpgsqlConnection c, NpgsqlTransaction? tx, QuerySpec q, string field,
        KeyRange range, bool descending, (byte[] Key, string Id)? after, int count, ReadBudget budget, CancellationToken ct)
    {
        var (sql, args) = IndexPageSql(q, field, range, descending, after, count);
        var rows = new List<(byte[] Key, string Id)>();
        await using (var cmd = Cmd(c, tx, sql, args))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                rows.Add(((byte[])r[0], r.GetString(1)));
        }
        if (rows.Count == 0)
            return [];
        var docs = await ReadDocs(c, tx!, q.Project, rows.Select(x => q.CollectionPath + "/" + x.Id).ToArray(), budget, ct).ConfigureAwait(false);
        var page = new List<(byte[], StoredDocument)>(rows.Count);
        foreach (var (key, id) in rows)
        {
            if (docs.TryGetValue(q.CollectionPath + "/" + id, out var doc))
                page.Add((key, doc));
        }
        return page;
    }

    // The first page of several ranges in one statement, then their documents in one read.
    private static async Task<List<List<(byte[] Key, StoredDocument Doc)>>> IndexPages(NpgsqlConnection c, NpgsqlTransaction tx, QuerySpec q, string field,
        IReadOnlyList<KeyRange> ranges, bool descending, int count, ReadBudget budget, CancellationToken ct)
    {
        var (sql, args) = IndexPageQuery.BuildMany(IndexPageQuery.Postgres, q, field, ranges, descending, count);
        var rows = new List<(int R, byte[] Key, string Id)>();
        await using (var cmd = Cmd(c, tx, sql, args))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                rows.Add((r.GetInt32(0), (byte[])r[1], r.GetString(2)));
        }
        var pages = ranges.Select(_ => new List<(byte[], StoredDocument)>()).ToList();
        if (rows.Count == 0)
            return pages;
        var docs = await ReadDocs(c, tx, q.Project, rows.Select(x => q.CollectionPath + "/" + x.Id).Distinct().ToArray(), budget, ct).ConfigureAwait(false);
        foreach (var (at, key, id) in rows)
        {
            if (docs.TryGetValue(q.CollectionPath + "/" + id, out var doc))
                pages[at].Add((key, doc));
        }
        return pages;
    }

    private static (string, (string, object?)[]) IndexPageSql(QuerySpec q, string field, KeyRange range, bool descending, (byte[] Key, string Id)? after, int count) =>
        IndexPageQuery.Build(IndexPageQuery.Postgres, q, field, range, descending, after, count);

    /// <summary>The plan PostgreSQL uses for a ranking page (for checks that the index is used without a sort).</summary>
    public async Task<string> ExplainIndexScanAsync(QuerySpec query, string field, CancellationToken ct = default)
    {
        var (sql, args) = IndexPageSql(query, field, KeyRange.All, true, null, query.Limit ?? 100);
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using (var an = Cmd(c, null, "ANALYZE doc_index"))
            await an.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await using var cmd = Cmd(c, null, "EXPLAIN " + sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var lines = new List<string>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            lines.Add(r.GetString(0));
        return string.Join("\n", lines);
    }

    /// <inheritdoc />
    public async Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
    {
        if (!CloudNames.IsIndexName(field))
            throw new CloudException(CloudErrorCode.InvalidArgument, $"\"{field}\" cannot be indexed");
        await RefreshIndexesAsync(ct).ConfigureAwait(false);
        if (Volatile.Read(ref _indexes).Catalog.Has(project, collectionPath, field))
            return;
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
        // Holding the head lock keeps every commit out while the index fills.
        await Exec(c, tx, "SELECT seq FROM cloud_head WHERE id = 1 FOR UPDATE", ct).ConfigureAwait(false);
        await using (var decl = Cmd(c, tx, "INSERT INTO index_decl (project, collection, field) VALUES (@p, @c, @f) ON CONFLICT DO NOTHING",
            ("p", project), ("c", collectionPath), ("f", field)))
        {
            if (await decl.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 0)
            {
                await tx.RollbackAsync(ct).ConfigureAwait(false);
                await ReloadIndexesAsync(null, null, ct).ConfigureAwait(false);
                return;
            }
        }
        var keys = new List<byte[]>();
        var ids = new List<string>();
        await using (var scan = Cmd(c, tx, "SELECT doc_id, data FROM documents WHERE project = @p AND collection = @c", ("p", project), ("c", collectionPath)))
        await using (var r = await scan.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                if (IndexKeys.Key(ValueJson.DecodeUtf8((byte[])r[1]), field) is { } key)
                {
                    keys.Add(key);
                    ids.Add(r.GetString(0));
                }
            }
        }
        for (var i = 0; i < keys.Count; i += 5000)
        {
            var n = Math.Min(5000, keys.Count - i);
            await Exec(c, tx, "INSERT INTO doc_index (project, collection, field, key, doc_id) SELECT @p, @c, @f, k, id FROM unnest(@keys, @ids) AS u(k, id) ON CONFLICT DO NOTHING", ct,
                ("p", project), ("c", collectionPath), ("f", field), ("keys", keys.GetRange(i, n).ToArray()), ("ids", ids.GetRange(i, n).ToArray())).ConfigureAwait(false);
        }
        await Exec(c, tx, "UPDATE cloud_head SET index_gen = index_gen + 1 WHERE id = 1", ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        await ReloadIndexesAsync(null, null, ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
    {
        if (Volatile.Read(ref _indexes).Catalog.Has(project, collectionPath, field))
            return true;
        await RefreshIndexesAsync(ct).ConfigureAwait(false);
        return Volatile.Read(ref _indexes).Catalog.Has(project, collectionPath, field);
    }

    /// <inheritdoc />
    public async Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default)
    {
        var read = await ReadStoredTreeAsync(path, ct).ConfigureAwait(false);
        await _flusher.WaitAsync(read.AsOfSequence, ct).ConfigureAwait(false);
        return read;
    }

    private async Task<TreeReadResult> ReadStoredTreeAsync(string path, CancellationToken ct)
    {
        var (from, to) = CommitLogic.SubtreeRange(path);
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = Cmd(c, null, """
            SELECT h.seq, t.path, t.value FROM cloud_head h
            LEFT JOIN tree t ON t.path = @p OR (t.path >= @f AND t.path < @t) WHERE h.id = 1 ORDER BY t.path
            """, ("p", path), ("f", from), ("t", to));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var leaves = new List<(string, byte[])>();
        long seq = 0;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            seq = r.GetInt64(0);
            if (!r.IsDBNull(1))
                leaves.Add((r.GetString(1), (byte[])r[2]));
        }
        return new TreeReadResult(path, CommitLogic.Assemble(path, leaves), [], seq);
    }

    /// <inheritdoc />
    public async Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default)
    {
        // The cache holds only durable commits; the database may show later ones, handed on once durable. While the
        // listener is up, a reader at this node's newest durable commit has nothing to read yet: a later one, this
        // node's or another's, is announced when durable (but not one of this node's whose flush failed).
        var durable = _flusher.Durable;
        var cached = _recent.TryRead(afterSequence, max)
            ?? (Volatile.Read(ref _listening) && afterSequence >= durable && afterSequence >= Interlocked.Read(ref _missedThrough)
                && afterSequence >= Interlocked.Read(ref _unannounced) && _recent.Holds(afterSequence)
                ? new FeedRead([], afterSequence) : null);
        Timings.FeedRead(cached is not null);
        if (cached is not null)
            return cached;
        var read = await ReadStoredFeedAsync(afterSequence, max, ct).ConfigureAwait(false);
        return await _flusher.HandOnAsync(read, afterSequence, ct).ConfigureAwait(false);
    }

    private async Task<FeedRead> ReadStoredFeedAsync(long afterSequence, int max, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        // The head and the feed rows up to it in one statement, so one snapshot: every sequence up to that head is
        // covered by the read, with or without entries. The page's last sequence is worked out once, before the rows
        // are read, so the scan of the feed is bounded at both ends whatever the planner thinks of the table.
        await using var cmd = Cmd(c, null, """
            WITH h AS (SELECT seq FROM cloud_head WHERE id = 1)
            SELECT h.seq, f.seq, f.project, f.path, f.data, f.version, f.create_us, f.update_us, f.kind
            FROM h LEFT JOIN feed f ON f.seq > @a AND f.seq <= (
                SELECT COALESCE(MAX(s.seq), 0) FROM (
                    SELECT DISTINCT feed.seq FROM feed WHERE feed.seq > @a AND feed.seq <= (SELECT seq FROM h) ORDER BY feed.seq LIMIT @n) s)
            ORDER BY f.seq, f.ord
            """, ("a", afterSequence), ("n", (long)max));
        var list = new List<FeedEntry>();
        long head = afterSequence;
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                head = r.GetInt64(0);
                if (r.IsDBNull(1))
                    continue;
                var seq = r.GetInt64(1);
                var data = r.IsDBNull(4) ? null : ValueJson.DecodeUtf8((byte[])r[4]);
                list.Add(r.GetInt16(8) == 1
                    ? new FeedEntry(seq, null, r.GetString(3), data)
                    : new FeedEntry(seq, new StoredDocument(r.GetString(2), r.GetString(3), data, r.GetInt64(5), new CloudTimestamp(r.GetInt64(6)), new CloudTimestamp(r.GetInt64(7))), null, null));
            }
        }
        return FeedRead.Page(list, afterSequence, max, head);
    }

    /// <inheritdoc />
    public async Task<long> GetLastSequenceAsync(CancellationToken ct = default)
    {
        var seq = await Head("seq", ct).ConfigureAwait(false);
        await _flusher.WaitAsync(seq, ct).ConfigureAwait(false);
        return seq;
    }

    /// <inheritdoc />
    public async Task<byte[]?> FindCommitAsync(string commitId, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = Cmd(c, null, "SELECT digest FROM commit_ids WHERE id = @id", ("id", commitId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? r.IsDBNull(0) ? [] : (byte[])r[0] : null;
    }

    /// <inheritdoc />
    public async Task<long> GetFeedStartAsync(CancellationToken ct = default) => await Head("feed_start", ct).ConfigureAwait(false);

    private async Task<long> Head(string column, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = Cmd(c, null, column == "seq" ? "SELECT seq FROM cloud_head WHERE id = 1" : "SELECT feed_start FROM cloud_head WHERE id = 1");
        return (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    /// <inheritdoc />
    public async Task PruneFeedAsync(long throughSequence, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Rows first, the head last: the head row stays locked (and commits wait) only for the end of the transaction,
        // and readers still see the new start and the missing rows together. The commit does not wait for the disk
        // with the head locked: a prune lost in a crash is only done again later. The rows go by the sequence index,
        // even where the planner, on a young store it has not yet analyzed, would guess that most of the table goes.
        await Exec(c, tx, "SET LOCAL synchronous_commit = off", ct).ConfigureAwait(false);
        await Exec(c, tx, "SET LOCAL enable_seqscan = off", ct).ConfigureAwait(false);
        await Exec(c, tx, "DELETE FROM feed WHERE seq <= @s", ct, ("s", throughSequence)).ConfigureAwait(false);
        await Exec(c, tx, "DELETE FROM commit_ids WHERE seq <= @s", ct, ("s", throughSequence)).ConfigureAwait(false);
        await Exec(c, tx, "UPDATE cloud_head SET feed_start = GREATEST(feed_start, @s) WHERE id = 1", ct, ("s", throughSequence)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        // Queued commits still run; then the listener stops and the pool closes.
        _jobs.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        await _flusher.DisposeAsync().ConfigureAwait(false);
        _stop.Cancel();
        try
        {
            await _listener.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The listener's end is not the caller's concern.
        }
        await _source.DisposeAsync().ConfigureAwait(false);
        await _writes.DisposeAsync().ConfigureAwait(false);
        await DisposeSideSourcesAsync().ConfigureAwait(false);
    }
}
