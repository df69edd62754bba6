using System.Data;
using Npgsql;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Storage;

// This node's writer: commits waiting together share one transaction and one turn of the head lock. Groups overlap by
// one step: while a group's COMMIT is on its way, the next group's BEGIN and reads (or, for a blind group, its whole
// batch) are already sent on a second connection, where they wait in the database for the head lock; so the lock
// passes from one group to the next without a round trip between them. A group commits without waiting for the disk
// (synchronous_commit off for its transaction), so the head lock is let go once its commit record is written, never
// held across a flush; the flusher then makes it durable, many groups at a time, and only then is it answered and
// announced (see CommitFlusher); a lone commit pays one round trip more for that, and commits under load share
// flushes instead of waiting, each group in turn, for the disk inside the head lock. Groups are answered in order;
// each takes its sequences from the head it locked.
public sealed partial class PostgresCloudStorage
{
    // A group on its way: its connection and its read of the head and the touched documents, once sent. A blind
    // group has no read: it is written in one round trip (see BlindCommitAsync).
    private sealed class PendingGroup(List<CommitJob> jobs, long after)
    {
        public List<CommitJob> Jobs { get; } = jobs;
        // The last sequence of the groups known committed when this one started: its head is past it.
        public long After { get; } = after;
        public long Started { get; } = CloudClock.Timestamp();
        public long Written { get; set; }
        public NpgsqlConnection? Connection { get; set; }
        public Task<GroupHead> Read { get; set; } = Task.FromResult<GroupHead>(null!);
        public BlindGroup? Blind { get; set; }
        public Task<CommitGroup?>? BlindRun { get; set; }
        public bool CommitSent { get; set; }
    }

    // What a blind group writes, worked out before it is sent: each document's commit, place in it and encoding, and
    // the index generation its collections were found unindexed at.
    private sealed record BlindGroup(List<(DocumentWrite Write, int Commit, int Ordinal, byte[] Data)> Writes, List<(string Id, int Commit)> Ids,
        long IndexGeneration);

    private sealed record GroupHead(long Sequence, long IndexGeneration, long LastMicros, Dictionary<(string, string), StoredDocument> Current,
        Dictionary<string, RecordedCommit> Recorded, Dictionary<string, long> Counted);

    private async Task WriterLoopAsync()
    {
        var reader = _jobs.Reader;
        PendingGroup? next = null;
        List<CommitJob>? waiting = null;
        while (next is not null || waiting is not null || await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var jobs = next is null ? waiting ?? TakeGroup(reader) : null;
            waiting = null;
            if (jobs is { Count: 0 })
                continue;
            var group = next ?? StartGroup(jobs!);
            next = null;
            CommitGroup plan;
            try
            {
                plan = await CommitGroupAsync(group, () =>
                {
                    if (!reader.TryPeek(out _))
                        return;
                    var following = TakeGroup(reader);
                    // A blind group takes the head lock inside its one batch, which may reach the database after
                    // the next group's read: that read would take the lock first and hold it until its own COMMIT,
                    // sent only after this group is answered. So only another blind group (which never waits on
                    // this writer) may follow it at once; a group with a read waits its turn.
                    if (following.Count == 0)
                        return;
                    if (group.Blind is null || AsBlind(following) is not null)
                        next = StartGroup(following, overlapped: true);
                    else
                        waiting = following;
                }).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref _failedGroups);
                // The next group may hold the head lock by now: it lets go (or, a blind one, finishes) before this
                // one's commits run again.
                if (next is not null)
                {
                    var started = next;
                    next = null;
                    var done = await SettleAsync(started).ConfigureAwait(false);
                    if (done is not null)
                        Committing(started, done);
                    else
                        waiting = started.Jobs;
                }
                await RunAloneAsync(group, e).ConfigureAwait(false);
                continue;
            }
            Committing(group, plan);
        }
    }

    // Commits whose caller stopped waiting before they reached the database are dropped, not applied: the caller was
    // told they failed.
    private List<CommitJob> TakeGroup(System.Threading.Channels.ChannelReader<CommitJob> reader)
    {
        var group = new List<CommitJob>();
        while (group.Count < 256 && reader.TryRead(out var job))
        {
            if (job.Abandoned)
                job.Done.TrySetCanceled(job.Cancel);
            else
            {
                Timings.Taken(job.Queued);
                Hops.Add(Hops.Hop.QueuedTaken, job.Queued);
                group.Add(job);
            }
        }
        return group;
    }

    private PendingGroup StartGroup(List<CommitJob> jobs, bool allowBlind = true, bool overlapped = false)
    {
        string? why = null;
        var blind = allowBlind ? AsBlind(jobs, out why) : null;
        var group = new PendingGroup(jobs, _lastWritten);
        if (blind is not null)
        {
            group.Blind = blind;
            group.BlindRun = BlindCommitAsync(group);
        }
        else
        {
            if (why is not null)
                Timings.Guarded(why);
            group.Read = ReadHeadAsync(group);
        }
        Timings.Kind(group.Blind is not null, overlapped);
        return group;
    }

    /// <summary>
    /// The group as blind writes, or null when some commit needs the current state: every write a plain replace
    /// (no precondition, no kept fields, no server timestamp) of a distinct document in a collection without
    /// indexes, no tree writes, every document within its size limit. Such a group's outcome depends on nothing
    /// but the head, which the database hands over in the same statement.
    /// </summary>
    private BlindGroup? AsBlind(List<CommitJob> jobs) => AsBlind(jobs, out _);

    private BlindGroup? AsBlind(List<CommitJob> jobs, out string? why)
    {
        var writes = new List<(DocumentWrite, int, int, byte[])>();
        var ids = new List<(string, int)>();
        var paths = new HashSet<(string, string)>();
        var indexes = Volatile.Read(ref _indexes);
        why = null;
        for (int k = 0; k < jobs.Count; k++)
        {
            var r = jobs[k].Request;
            if (r.Tree.Count > 0 || r.Documents.Count == 0 || r.Bounds.Count > 0)
            {
                why = r.Tree.Count > 0 ? "tree" : r.Bounds.Count > 0 ? "bounded" : "no documents";
                return null;
            }
            int ord = 0;
            foreach (var w in r.Documents)
            {
                why = w.Kind != WriteKind.Set ? w.Kind.ToString().ToLowerInvariant()
                    : w.Precondition != PreconditionKind.None ? "precondition"
                    : w.Keep is not null ? "kept fields"
                    : w.Fields is null || w.Fields.ContainsServerTimestamp() ? "server time"
                    : !paths.Add((w.Project, w.Path)) ? "same document twice"
                    : null;
                var collection = w.Path[..w.Path.LastIndexOf('/')];
                if (why is null && indexes.Catalog.Fields(w.Project, collection).Length > 0)
                    why = "indexed";
                var data = why is null ? ValueJson.EncodeUtf8(w.Fields!) : [];
                if (why is null && data.Length > CloudLimits.MaxDocumentBytes)
                    why = "large";
                if (why is not null)
                {
                    why += " " + WriterTimings.Shape(w.Path);
                    return null;
                }
                writes.Add((w, k, ord++, data));
            }
            if (r.CommitId is { } id)
                ids.Add((id, k));
        }
        return new BlindGroup(writes, ids, indexes.Generation);
    }

    // Something the plan could not foresee, or a connection lost on the way: each commit runs again alone, so only a
    // culprit fails. A commit whose COMMIT did reach the database finds its id recorded and is answered as committed.
    // One that fails after its COMMIT was sent, this time or in the failed group, may be in the database or not: the
    // answer says so, and sending it again with its id settles it.
    private async Task RunAloneAsync(PendingGroup failed, Exception error)
    {
        foreach (var job in failed.Jobs)
        {
            if (job.Abandoned)
            {
                job.Done.TrySetCanceled(job.Cancel);
                continue;
            }
            var one = StartGroup([job], allowBlind: false);
            try
            {
                Committing(one, await CommitGroupAsync(one, null).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                job.Done.TrySetException(e switch
                {
                    CloudException ce => ce,
                    _ when one.CommitSent || failed.CommitSent => new CloudException(CloudErrorCode.Unavailable,
                        "the outcome of the commit is unknown (the database connection was lost after it was sent); send it again with the same commit id", e),
                    _ => new CloudException(CloudErrorCode.Unavailable, "the commit failed and was not applied: " + e.Message, e),
                });
            }
        }
    }

    // The group started after a failed one: a blind group that committed is kept (its plan returned); any other is
    // undone, and null returned so its commits run again.
    private static async Task<CommitGroup?> SettleAsync(PendingGroup group)
    {
        if (group.BlindRun is not null)
        {
            try
            {
                return await group.BlindRun.ConfigureAwait(false);
            }
            catch (Exception)
            {
                return null; // undone on its own connection
            }
        }
        await AbandonAsync(group).ConfigureAwait(false);
        return null;
    }

    // The head a group read never falls below a commit known before it started, unless the database restarted and
    // lost that commit: its sequence is handed out again, and what was past the head is gone. The flusher learns so
    // before the group's COMMIT is sent: once that is visible, a flush could read a head past the lost groups and
    // count them durable. (A blind group has no read: it is refused below that commit and goes the long way.)
    private void Lost(PendingGroup group, long head)
    {
        if (head >= group.After)
            return;
        _flusher.Lost(head);
        _lastWritten = head;
    }

    // This node's groups handed to the flusher and not yet finished, oldest first, each with the id of its last commit
    // (every commit carries one). A database that restarted and lost them may hand their sequences to another node's
    // commits, so a head at or past them proves nothing: their ids tell whether they are still there.
    private readonly Queue<(CommitGroup Plan, string Id, long Sequence)> _unfinished = new();

    // The oldest of this node's groups not yet finished, if any.
    private long? OldestUnfinished()
    {
        lock (_unfinished)
            return _unfinished.TryPeek(out var g) ? g.Plan.FirstSequence : null;
    }

    // A committed group goes to the flusher, which finishes it once it is durable.
    private void Committing(PendingGroup group, CommitGroup plan)
    {
        if (plan.CommitIds.Count > 0 && plan.CommitIds[^1] is { } last && last.Sequence == plan.LastSequence)
        {
            lock (_unfinished)
                _unfinished.Enqueue((plan, last.Id, last.Sequence));
        }
        _lastWritten = Math.Max(_lastWritten, plan.LastSequence);
        Timings.Group(group.Jobs.Count, group.Started, read: group.Blind is null);
        group.Written = CloudClock.Timestamp();
        Hops.Add(Hops.Hop.TakenWritten, group.Started);
        foreach (var job in group.Jobs)
            Timings.Wrote(job.Request);
        _flusher.Add((group, plan), plan.LastSequence);
    }

    private void Finish((PendingGroup Group, CommitGroup Plan) done, Exception? flushError)
    {
        var (group, plan) = done;
        lock (_unfinished)
        {
            if (_unfinished.TryPeek(out var oldest) && oldest.Plan == plan)
                _unfinished.Dequeue();
        }
        Timings.Synced(group.Written);
        Hops.Add(Hops.Hop.WrittenDurable, group.Written);
        Hops.Durable(plan.FirstSequence, plan.LastSequence);
        var t = CloudClock.Timestamp();
        if (flushError is null && plan.LastSequence >= plan.FirstSequence)
            _recent.Add(plan.FirstSequence, plan.LastSequence, plan.Feed.Select(f => f.Entry));
        else if (flushError is not null && plan.LastSequence > Interlocked.Read(ref _unannounced))
            Interlocked.Exchange(ref _unannounced, plan.LastSequence); // groups are finished one at a time
        for (var i = 0; i < group.Jobs.Count; i++)
        {
            var (result, error) = plan.Outcomes[i];
            if (flushError is not null)
                group.Jobs[i].Done.TrySetException(new CloudException(CloudErrorCode.Unavailable,
                    "the outcome of the commit is unknown (the database could not confirm it is on disk); send it again with the same commit id", flushError));
            else if (result is not null)
                group.Jobs[i].Done.TrySetResult(result);
            else
                group.Jobs[i].Done.TrySetException(error!);
        }
        Timings.Lap(WriterStage.Notify, t);
    }

    // One flush covers every commit visible when it starts: a transaction of its own with a log record (so it has a
    // commit record to wait for), committed synchronously, returns once the log is on disk up to that record, which
    // lies after every commit record it could see. The head it read is then durable, and other nodes are told so; it
    // is below what was asked when the database restarted and lost the commits past it. This node's unfinished groups
    // are looked up by their commit ids in the same statement (a restart may lose some and keep the ones written after
    // it): one gone (its sequence handed out again), the flush answers below the first of them that is gone.
    private async Task<long> FlushAsync(long asked, CancellationToken ct)
    {
        if (HoldFlush is { } hold)
            await hold().ConfigureAwait(false);
        await using var c = await _writes.OpenConnectionAsync(ct).ConfigureAwait(false);
        // Taken on a connection already open: a database that restarts before the statement runs fails it.
        (CommitGroup Plan, string Id, long Sequence)[] mine;
        lock (_unfinished)
            mine = [.. _unfinished];
        await using var batch = new NpgsqlBatch(c);
        batch.BatchCommands.Add(BatchCmd("BEGIN ISOLATION LEVEL READ COMMITTED"));
        batch.BatchCommands.Add(BatchCmd("SET LOCAL synchronous_commit = on"));
        batch.BatchCommands.Add(BatchCmd("""
            SELECT h.seq, pg_logical_emit_message(true, 'tesmor-flush', ''), pg_notify(@ch, h.seq::text || ':' || @node), h.feed_start,
                (SELECT count(*) FROM unnest(@ids::text[], @seqs::bigint[]) m(id, seq)
                 WHERE m.seq > h.feed_start AND NOT EXISTS (SELECT 1 FROM commit_ids c WHERE c.id = m.id AND c.seq = m.seq))
            FROM cloud_head h WHERE h.id = 1
            """, ("ch", _channel), ("node", _node), ("ids", mine.Select(m => m.Id).ToArray()), ("seqs", mine.Select(m => m.Sequence).ToArray())));
        batch.BatchCommands.Add(BatchCmd("COMMIT"));
        long head, feedStart, missing;
        await using (var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            await r.ReadAsync(ct).ConfigureAwait(false);
            head = r.GetInt64(0);
            feedStart = r.GetInt64(3);
            missing = r.GetInt64(4);
            while (await r.NextResultAsync(ct).ConfigureAwait(false))
            {
            }
        }
        if (LoseFlush?.Invoke() == true)
            throw new NpgsqlException("the connection was lost before the flush was answered (injected)");
        if (missing == 0)
            return head;
        // Those before the first that is gone are durable with the head; the flush answers below it.
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var cmd = Cmd(c, null, "SELECT id, seq FROM commit_ids WHERE id = ANY(@ids)", ("ids", mine.Select(m => m.Id).ToArray())))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                found[r.GetString(0)] = r.GetInt64(1);
        }
        var gone = mine.First(m => m.Sequence > feedStart && (!found.TryGetValue(m.Id, out var s) || s != m.Sequence));
        return Math.Min(head, gone.Plan.FirstSequence - 1);
    }

    // Undoes whatever part of a group's transaction ran, before its connection goes back to the pool. A blind group
    // cleans up after itself; if it committed, its commits are found by their ids when they run again.
    private static async Task AbandonAsync(PendingGroup group)
    {
        if (group.BlindRun is not null)
        {
            try
            {
                await group.BlindRun.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Its own connection is already undone and returned.
            }
            return;
        }
        try
        {
            await group.Read.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A failed read is undone below all the same.
        }
        if (group.Connection is { } c)
            await RollBackAsync(c).ConfigureAwait(false);
    }

    private static async Task RollBackAsync(NpgsqlConnection c)
    {
        if (c.State == ConnectionState.Open)
        {
            try
            {
                await Exec(c, null, "ROLLBACK", CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A broken connection has no transaction left to undo.
            }
        }
        await c.DisposeAsync().ConfigureAwait(false);
    }

    // The transaction is opened and closed by statements inside two batches (BEGIN with the reads, COMMIT with the
    // writes), so a group costs two round trips; the answer still waits for the COMMIT.
    private async Task<GroupHead> ReadHeadAsync(PendingGroup group)
    {
        var ct = CancellationToken.None;
        var t = CloudClock.Timestamp();
        var c = group.Connection = await _writes.OpenConnectionAsync(ct).ConfigureAwait(false);
        Timings.Lap(WriterStage.Connect, t);
        var paths = CommitGroup.Paths(group.Jobs.Select(j => j.Request));
        var current = new Dictionary<(string, string), StoredDocument>();
        // The head row's lock serialises commits across nodes: the sequence order is the commit order, and with one
        // lock taken first and alone no two commits can deadlock. The documents are read in the same round trip, by
        // statements after the lock (each with a fresh snapshot), so they are the latest committed states.
        await using var read = new NpgsqlBatch(c);
        read.BatchCommands.Add(BatchCmd("BEGIN ISOLATION LEVEL READ COMMITTED"));
        read.BatchCommands.Add(BatchCmd("SET LOCAL synchronous_commit = off"));
        read.BatchCommands.Add(BatchCmd("SELECT seq, index_gen, last_us FROM cloud_head WHERE id = 1 FOR UPDATE"));
        // The reads are planned for their values each time, as the node's other reads are (a plan kept from a store's
        // first seconds scans the tables whole); the writes after them keep their plans.
        read.BatchCommands.Add(BatchCmd("SET LOCAL plan_cache_mode = force_custom_plan"));
        foreach (var (project, ps) in paths)
            read.BatchCommands.Add(BatchCmd("SELECT path, data, version, create_us, update_us FROM documents WHERE project = @p AND path = ANY(@paths)",
                ("p", project), ("paths", ps)));
        var ids = CommitGroup.Ids(group.Jobs.Select(j => j.Request));
        read.BatchCommands.Add(BatchCmd("SELECT id, seq, time_us, digest FROM commit_ids WHERE id = ANY(@ids)", ("ids", ids)));
        // What each bound counts, under the lock too: its index's rows under the prefix, or the collection's documents.
        var bounds = CommitGroup.Bounds(group.Jobs.Select(j => j.Request));
        foreach (var b in bounds)
            read.BatchCommands.Add(b.Index is null
                ? BatchCmd("SELECT count(*) FROM documents WHERE project = @p AND collection = @c", ("p", b.Project), ("c", b.Collection))
                : BatchCmd("SELECT count(*) FROM doc_index WHERE project = @p AND collection = @c AND field = @f AND key > @lo AND key < @hi",
                    ("p", b.Project), ("c", b.Collection), ("f", b.Index), ("lo", b.Prefix), ("hi", (byte[])[.. b.Prefix, 0xFF])));
        read.BatchCommands.Add(BatchCmd("SET LOCAL plan_cache_mode = auto"));
        await using var r = await read.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await r.ReadAsync(ct).ConfigureAwait(false);
        long seq = r.GetInt64(0), gen = r.GetInt64(1), lastUs = r.GetInt64(2);
        foreach (var (project, ps) in paths)
        {
            await r.NextResultAsync(ct).ConfigureAwait(false);
            var found = new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                var d = ReadDocRow(project, r);
                found[d.Path] = d;
            }
            foreach (var path in ps)
                current[(project, path)] = found.TryGetValue(path, out var d) ? d : StoredDocument.Missing(project, path);
        }
        await r.NextResultAsync(ct).ConfigureAwait(false);
        var recorded = new Dictionary<string, RecordedCommit>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            recorded[r.GetString(0)] = new RecordedCommit(r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : (byte[])r[3]);
        var counted = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var b in bounds)
        {
            await r.NextResultAsync(ct).ConfigureAwait(false);
            await r.ReadAsync(ct).ConfigureAwait(false);
            counted[b.Key] = r.GetInt64(0);
        }
        return new GroupHead(seq, gen, lastUs, current, recorded, counted);
    }

    // Plans and commits a group whose read is under way; <paramref name="sent"/> runs once the COMMIT is sent and
    // before its answer is awaited. Throws with the group's transaction undone and its connection returned.
    private async Task<CommitGroup> CommitGroupAsync(PendingGroup group, Action? sent)
    {
        if (group.BlindRun is not null)
        {
            // Its batch went out when it started: the next group may follow at once.
            sent?.Invoke();
            var done = await group.BlindRun.ConfigureAwait(false);
            if (done is not null)
                return done;
            // Another node declared an index since this node last looked, or the head fell below this writer's last
            // commit (see Lost): the group goes the long way.
            await ReloadIndexesAsync(null, null, CancellationToken.None).ConfigureAwait(false);
            var again = StartGroup(group.Jobs, allowBlind: false);
            return await CommitGroupAsync(again, null).ConfigureAwait(false);
        }
        var ct = CancellationToken.None;
        try
        {
            var t = CloudClock.Timestamp();
            var head = await group.Read.ConfigureAwait(false);
            var c = group.Connection!;
            Lost(group, head.Sequence);
            // Read under the head's lock, the generation is the latest: the declarations are those of it.
            var kept = Volatile.Read(ref _indexes);
            var indexes = head.IndexGeneration == kept.Generation ? kept.Catalog : await ReloadIndexesAsync(c, null, ct).ConfigureAwait(false);
            t = Timings.Lap(WriterStage.Read, t);
            var plan = CommitGroup.Plan(group.Jobs.Select(j => j.Request).ToList(), head.Sequence, head.LastMicros, (p, path) => head.Current[(p, path)], head.Recorded,
                counted: b => b.Index is not null && !indexes.Has(b.Project, b.Collection, b.Index) ? -1 : head.Counted[b.Key]);
            t = Timings.Lap(WriterStage.Plan, t);
            if (plan.LastSequence == head.Sequence)
            {
                await Exec(c, null, "ROLLBACK", ct).ConfigureAwait(false);
                await c.DisposeAsync().ConfigureAwait(false);
                return plan; // every commit was refused: nothing to write
            }
            await using var batch = BuildWrites(c, plan, indexes);
            t = Timings.Lap(WriterStage.Build, t);
            group.CommitSent = true;
            var sentAt = CloudClock.Timestamp();
            var commit = batch.ExecuteNonQueryAsync(ct);
            sent?.Invoke();
            await commit.ConfigureAwait(false);
            Timings.CommitTook(sentAt);
            Timings.Held("commit statement", sentAt);
            if (LoseCommitAnswer?.Invoke() == true)
                throw new NpgsqlException("the connection was lost after COMMIT (injected)");
            await c.DisposeAsync().ConfigureAwait(false);
            Timings.Lap(WriterStage.Commit, t);
            return plan;
        }
        catch (Exception)
        {
            await AbandonAsync(group).ConfigureAwait(false);
            throw;
        }
    }

    // One round trip: the head row hands out the group's sequences and times in the statement that writes the
    // documents, the feed and the commit ids, and the same batch notifies and commits. The head's index generation
    // must still be the one this node planned with (no index to keep up), the head no lower than the commits known
    // when the group started (see Lost), and no commit id of the group recorded; otherwise nothing is written and
    // null is returned, and the group goes the long way (which answers a resent commit from its record). An id
    // recorded by a commit still in flight makes the insert fail, and the group runs again the long way, one by one.
    private async Task<CommitGroup?> BlindCommitAsync(PendingGroup group)
    {
        var ct = CancellationToken.None;
        var blind = group.Blind!;
        var t = CloudClock.Timestamp();
        var c = group.Connection = await _writes.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            t = Timings.Lap(WriterStage.Connect, t);
            long now = CloudTimestamp.FromDateTime(CloudClock.UtcNow).Microseconds;
            var w = blind.Writes;
            await using var batch = new NpgsqlBatch(c);
            batch.BatchCommands.Add(BatchCmd("BEGIN ISOLATION LEVEL READ COMMITTED"));
            batch.BatchCommands.Add(BatchCmd("SET LOCAL synchronous_commit = off"));
            // The statement keeps its plan (planning it costs as much as running it), and that plan is made while the
            // store may still be near empty: the commit ids are looked up by their key whatever size it saw then.
            batch.BatchCommands.Add(BatchCmd("SET LOCAL enable_seqscan = off"));
            batch.BatchCommands.Add(BatchCmd("""
                WITH h AS (
                    UPDATE cloud_head SET seq = seq + @n, last_us = GREATEST(@now, last_us + 1) + @n - 1
                    WHERE id = 1 AND index_gen = @gen AND seq >= @after AND NOT EXISTS (SELECT 1 FROM commit_ids WHERE id = ANY(@cid))
                    RETURNING seq - @n AS base, last_us - (@n - 1) AS t0),
                w AS (
                    SELECT x.*, h.base + x.k + 1 AS version, h.t0 + x.k AS t FROM h,
                        unnest(@p::text[], @path::text[], @c::text[], @id::text[], @data::bytea[], @k::bigint[], @o::int[])
                        AS x(project, path, collection, doc_id, data, k, ord)),
                up AS (
                    INSERT INTO documents (project, path, collection, doc_id, data, version, create_us, update_us)
                    SELECT project, path, collection, doc_id, data, version, t, t FROM w
                    ON CONFLICT (project, path) DO UPDATE SET data = excluded.data, version = excluded.version, update_us = excluded.update_us
                    RETURNING project, path, create_us),
                f AS (
                    INSERT INTO feed (seq, ord, project, path, data, version, create_us, update_us, kind)
                    SELECT w.version, w.ord, w.project, w.path, w.data, w.version, up.create_us, w.t, 0
                    FROM w JOIN up ON up.project = w.project AND up.path = w.path),
                ids AS (
                    INSERT INTO commit_ids (id, seq, time_us, digest)
                    SELECT i.id, h.base + i.k + 1, h.t0 + i.k, i.digest FROM h, unnest(@cid::text[], @ck::bigint[], @cd::bytea[]) AS i(id, k, digest))
                SELECT h.base, h.t0, up.project, up.path, up.create_us FROM h LEFT JOIN up ON true
                """,
                ("n", (long)group.Jobs.Count), ("now", now), ("gen", blind.IndexGeneration), ("after", group.After),
                ("p", w.Select(x => x.Write.Project).ToArray()), ("path", w.Select(x => x.Write.Path).ToArray()),
                ("c", w.Select(x => x.Write.Path[..x.Write.Path.LastIndexOf('/')]).ToArray()),
                ("id", w.Select(x => x.Write.Path[(x.Write.Path.LastIndexOf('/') + 1)..]).ToArray()),
                ("data", w.Select(x => x.Data).ToArray()), ("k", w.Select(x => (long)x.Commit).ToArray()), ("o", w.Select(x => x.Ordinal).ToArray()),
                ("cid", blind.Ids.Select(x => x.Id).ToArray()), ("ck", blind.Ids.Select(x => (long)x.Commit).ToArray()),
                ("cd", blind.Ids.Select(x => CommitGroup.Recorded(group.Jobs[x.Commit].Request)).ToArray())));
            batch.BatchCommands.Add(BatchCmd("COMMIT"));
            t = Timings.Lap(WriterStage.Build, t);
            if (DelayBlindSend is { } delay)
                await delay().ConfigureAwait(false);
            group.CommitSent = true;
            var sentAt = CloudClock.Timestamp();
            var reading = batch.ExecuteReaderAsync(ct);
            long? first = null, t0 = 0;
            var created = new Dictionary<(string, string), long>();
            await using (var r = await reading.ConfigureAwait(false))
            {
                while (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                    first = r.GetInt64(0);
                    t0 = r.GetInt64(1);
                    if (!r.IsDBNull(2))
                        created[(r.GetString(2), r.GetString(3))] = r.GetInt64(4);
                }
                while (await r.NextResultAsync(ct).ConfigureAwait(false))
                {
                }
            }
            Timings.CommitTook(sentAt);
            Timings.Held("blind statement", sentAt);
            if (LoseCommitAnswer?.Invoke() == true)
                throw new NpgsqlException("the connection was lost after COMMIT (injected)");
            await c.DisposeAsync().ConfigureAwait(false);
            if (first is not { } head)
                return null;
            // The plan the database carried out, for the answers and the feed cache: a document created now has
            // the commit's own time as its creation time.
            long start = t0!.Value;
            var plan = CommitGroup.Plan(group.Jobs.Select(j => j.Request).ToList(), head, start - 1, (project, path) =>
            {
                var k = w.First(x => x.Write.Project == project && x.Write.Path == path).Commit;
                var createdAt = created[(project, path)];
                return createdAt == start + k
                    ? StoredDocument.Missing(project, path)
                    : new StoredDocument(project, path, CloudValue.EmptyMap, 0, new CloudTimestamp(createdAt), default);
            }, nowMicros: start);
            Timings.Lap(WriterStage.Commit, t);
            return plan;
        }
        catch (Exception)
        {
            await RollBackAsync(c).ConfigureAwait(false);
            throw;
        }
    }

    // Rows of one kind go in one statement each (arrays unnested), so a group costs a few statements, not a few per
    // commit.
    private NpgsqlBatch BuildWrites(NpgsqlConnection c, CommitGroup plan, IndexCatalog indexes)
    {
        var batch = new NpgsqlBatch(c);
        var upserts = plan.Documents.Where(d => d.After.Exists).Select(d => d.After).ToList();
        if (upserts.Count > 0)
            batch.BatchCommands.Add(BatchCmd("""
                INSERT INTO documents (project, path, collection, doc_id, data, version, create_us, update_us)
                SELECT * FROM unnest(@p::text[], @path::text[], @c::text[], @id::text[], @data::bytea[], @v::bigint[], @cu::bigint[], @uu::bigint[])
                ON CONFLICT (project, path) DO UPDATE SET data = excluded.data, version = excluded.version,
                    create_us = excluded.create_us, update_us = excluded.update_us
                """, ("p", upserts.Select(d => d.Project).ToArray()), ("path", upserts.Select(d => d.Path).ToArray()),
                ("c", upserts.Select(d => d.CollectionPath).ToArray()), ("id", upserts.Select(d => d.Id).ToArray()),
                ("data", upserts.Select(CommitLogic.EncodeDocument).ToArray()), ("v", upserts.Select(d => d.Version).ToArray()),
                ("cu", upserts.Select(d => d.CreateTime.Microseconds).ToArray()), ("uu", upserts.Select(d => d.UpdateTime.Microseconds).ToArray())));
        var deletes = plan.Documents.Where(d => !d.After.Exists).Select(d => d.After).ToList();
        if (deletes.Count > 0)
            batch.BatchCommands.Add(BatchCmd("DELETE FROM documents d USING unnest(@p::text[], @path::text[]) AS x(project, path) WHERE d.project = x.project AND d.path = x.path",
                ("p", deletes.Select(d => d.Project).ToArray()), ("path", deletes.Select(d => d.Path).ToArray())));
        var indexOut = new List<(string Project, string Collection, string Field, byte[] Key, string Id)>();
        var indexIn = new List<(string Project, string Collection, string Field, byte[] Key, string Id)>();
        foreach (var (before, after) in plan.Documents)
        {
            foreach (var field in indexes.Fields(after.Project, after.CollectionPath))
            {
                if (!IndexKeys.Moved(before, after, field, out var oldKey, out var newKey))
                    continue;
                if (oldKey is not null)
                    indexOut.Add((after.Project, after.CollectionPath, field, oldKey, after.Id));
                if (newKey is not null)
                    indexIn.Add((after.Project, after.CollectionPath, field, newKey, after.Id));
            }
        }
        if (indexOut.Count > 0)
            batch.BatchCommands.Add(BatchCmd("""
                DELETE FROM doc_index i USING unnest(@p::text[], @c::text[], @f::text[], @k::bytea[], @id::text[]) AS x(project, collection, field, key, doc_id)
                WHERE i.project = x.project AND i.collection = x.collection AND i.field = x.field AND i.key = x.key AND i.doc_id = x.doc_id
                """, ("p", indexOut.Select(x => x.Project).ToArray()), ("c", indexOut.Select(x => x.Collection).ToArray()),
                ("f", indexOut.Select(x => x.Field).ToArray()), ("k", indexOut.Select(x => x.Key).ToArray()), ("id", indexOut.Select(x => x.Id).ToArray())));
        if (indexIn.Count > 0)
            batch.BatchCommands.Add(BatchCmd("""
                INSERT INTO doc_index (project, collection, field, key, doc_id)
                SELECT * FROM unnest(@p::text[], @c::text[], @f::text[], @k::bytea[], @id::text[]) ON CONFLICT DO NOTHING
                """, ("p", indexIn.Select(x => x.Project).ToArray()), ("c", indexIn.Select(x => x.Collection).ToArray()),
                ("f", indexIn.Select(x => x.Field).ToArray()), ("k", indexIn.Select(x => x.Key).ToArray()), ("id", indexIn.Select(x => x.Id).ToArray())));
        foreach (var (path, value) in plan.TreeWrites)
        {
            var (from, to) = CommitLogic.SubtreeRange(path);
            batch.BatchCommands.Add(BatchCmd("DELETE FROM tree WHERE path = ANY(@a) OR path = @p OR (path >= @f AND path < @t)",
                ("a", CommitLogic.Ancestors(path).ToArray()), ("p", path), ("f", from), ("t", to)));
            var leaves = CommitLogic.Leaves(path, value).ToList();
            if (leaves.Count > 0)
                batch.BatchCommands.Add(BatchCmd("INSERT INTO tree (path, value) SELECT * FROM unnest(@paths, @values)",
                    ("paths", leaves.Select(l => l.Path).ToArray()), ("values", leaves.Select(l => l.Value).ToArray())));
        }
        if (plan.Feed.Count > 0)
        {
            var f = plan.Feed;
            batch.BatchCommands.Add(BatchCmd("""
                INSERT INTO feed (seq, ord, project, path, data, version, create_us, update_us, kind)
                SELECT * FROM unnest(@s::bigint[], @o::int[], @p::text[], @path::text[], @data::bytea[], @v::bigint[], @cu::bigint[], @uu::bigint[], @k::smallint[])
                """,
                ("s", f.Select(x => x.Entry.Sequence).ToArray()), ("o", f.Select(x => x.Ordinal).ToArray()),
                ("p", f.Select(x => x.Entry.Document?.Project).ToArray()), ("path", f.Select(x => x.Entry.Document?.Path ?? x.Entry.TreePath!).ToArray()),
                ("data", f.Select(x => x.Entry.Document is { } d ? (d.Exists ? CommitLogic.EncodeDocument(d) : null) : x.Entry.TreeValue is { } v ? ValueJson.EncodeUtf8(v) : null).ToArray()),
                ("v", f.Select(x => x.Entry.Document?.Version ?? x.Entry.Sequence).ToArray()),
                ("cu", f.Select(x => x.Entry.Document?.CreateTime.Microseconds ?? x.Time.Microseconds).ToArray()),
                ("uu", f.Select(x => x.Entry.Document?.UpdateTime.Microseconds ?? x.Time.Microseconds).ToArray()),
                ("k", f.Select(x => (short)(x.Entry.Document is null ? 1 : 0)).ToArray())));
        }
        if (plan.CommitIds.Count > 0)
            batch.BatchCommands.Add(BatchCmd("INSERT INTO commit_ids (id, seq, time_us, digest) SELECT * FROM unnest(@id::text[], @s::bigint[], @t::bigint[], @d::bytea[])",
                ("id", plan.CommitIds.Select(x => x.Id).ToArray()), ("s", plan.CommitIds.Select(x => x.Sequence).ToArray()),
                ("t", plan.CommitIds.Select(x => x.Micros).ToArray()), ("d", plan.CommitIds.Select(x => x.Digest).ToArray())));
        batch.BatchCommands.Add(BatchCmd("UPDATE cloud_head SET seq = @s, last_us = @t WHERE id = 1", ("s", plan.LastSequence), ("t", plan.LastMicros)));
        batch.BatchCommands.Add(BatchCmd("COMMIT"));
        return batch;
    }
}
