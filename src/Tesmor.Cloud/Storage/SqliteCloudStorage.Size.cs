using Microsoft.Data.Sqlite;

namespace Tesmor.Cloud.Storage;

// What keeps the file near what it holds: the tree in a table whose rows stay on their pages, the change feed within
// a byte budget as well as its count of commits, and a journal cut back after each checkpoint.
public sealed partial class SqliteCloudStorage
{
    /// <summary>Largest journal file kept between checkpoints.</summary>
    public const long MaxJournalBytes = 64L << 20;

    /// <summary>Most bytes of values the change feed keeps (besides its count of commits): past it, the oldest
    /// commits leave the feed, and a listener that must resume from before them starts over from the current state.</summary>
    public long MaxFeedBytes { get; set; } = 128L << 20;

    // The kept feed's bytes of values by commit group (the group's last sequence), oldest first, and their sum; the
    // writer's alone, measured at open and then kept up as groups are written and the feed's start moves. The group
    // being written has its bytes apart until it commits.
    private readonly Queue<(long Through, long Bytes)> _feedGroups = new();
    private long _feedBytes, _groupFeedBytes;

    // Fewest sequences a commit group prunes when behind.
    private const int PruneStepLeast = 64;

    // The feed rows and commit ids through _pruneGoal are to go (the feed's start, as pruned or trimmed) and those
    // through _prunedThrough have gone (the writer's alone). Commit ids are keyed by id, so a thousand deleted at once
    // rewrite a third of their pages in one transaction the commits behind it wait for: each commit group deletes a
    // few in its own transaction instead, twice as many sequences as it adds, so the deletes keep ahead.
    private long _pruneGoal, _prunedThrough;

    // At open: what an earlier run left to prune, and the kept feed's bytes.
    private void MeasureFeed(SqliteConnection c)
    {
        using var start = Cmd(c, null, "SELECT value FROM meta WHERE key = 'feed_start'");
        _pruneGoal = (long)start.ExecuteScalar()!;
        using var oldest = Cmd(c, null, "SELECT MIN(s) FROM (SELECT MIN(seq) AS s FROM feed UNION ALL SELECT MIN(seq) FROM commit_ids)");
        _prunedThrough = oldest.ExecuteScalar() is long first ? Math.Min(first - 1, _pruneGoal) : _pruneGoal;
        using var sizes = Cmd(c, null, "SELECT seq, SUM(COALESCE(length(data), 0)) FROM feed WHERE seq > $s GROUP BY seq ORDER BY seq", ("$s", _pruneGoal));
        using var r = sizes.ExecuteReader();
        while (r.Read())
            FeedWritten(r.GetInt64(0), r.GetInt64(1));
    }

    private void FeedWritten(long through, long bytes)
    {
        _feedGroups.Enqueue((through, bytes));
        _feedBytes += bytes;
    }

    // In a commit group's transaction: deletes what is due of the next sequences to go; returns the sequence pruned
    // through once the transaction commits.
    private long PruneSome(SqliteTransaction tx, long commits)
    {
        if (_prunedThrough >= _pruneGoal)
            return _prunedThrough;
        var through = Math.Min(_pruneGoal, _prunedThrough + Math.Max(PruneStepLeast, 2 * commits));
        W(tx, "DELETE FROM commit_ids WHERE seq <= $s", ("$s", through)).ExecuteNonQuery();
        W(tx, "DELETE FROM feed WHERE seq <= $s", ("$s", through)).ExecuteNonQuery();
        return through;
    }

    // On the writer: the feed starts after a sequence (no later than the newest); returns it, for FeedStarted once
    // committed.
    private long StartFeedAfter(SqliteTransaction tx, long through)
    {
        through = Math.Min(through, Meta(tx, "seq"));
        W(tx, "UPDATE meta SET value = MAX(value, $s) WHERE key = 'feed_start'", ("$s", through)).ExecuteNonQuery();
        return through;
    }

    // The feed's new start committed: its rows and commit ids before it are left to the groups to delete.
    private void FeedStarted(long through)
    {
        _pruneGoal = Math.Max(_pruneGoal, through);
        while (_feedGroups.TryPeek(out var g) && g.Through <= through)
        {
            _feedGroups.Dequeue();
            _feedBytes -= g.Bytes;
        }
    }

    /// <summary>
    /// A tree table of an earlier build kept every row within the key's B-tree (a table without row ids): a leaf of a
    /// kilobyte then spilled onto a page of its own, and the file grew to five times what the tree held. Its rows move
    /// to a table with row ids, where a row of up to a page stays on its page, once, in one transaction.
    /// </summary>
    private static void MoveTreeToRowTable(SqliteConnection c)
    {
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'tree'";
            if (q.ExecuteScalar() is not string sql || !sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase))
                return;
        }
        using var tx = c.BeginTransaction();
        foreach (var sql in new[]
        {
            "CREATE TABLE tree_rows (path TEXT PRIMARY KEY, value BLOB NOT NULL)",
            "INSERT INTO tree_rows (path, value) SELECT path, value FROM tree ORDER BY path",
            "DROP TABLE tree",
            "ALTER TABLE tree_rows RENAME TO tree",
        })
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    // After a commit group (on the writer): once the kept feed holds a quarter of its budget more than the budget,
    // its oldest commits past the budget are to be pruned.
    private void KeepFeedInBytes()
    {
        if (_feedBytes <= MaxFeedBytes + MaxFeedBytes / 4)
            return;
        long through = 0, left = _feedBytes;
        foreach (var (last, bytes) in _feedGroups)
        {
            if (left <= MaxFeedBytes)
                break;
            through = last;
            left -= bytes;
        }
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            through = StartFeedAfter(tx, through);
            tx.Commit();
            FeedStarted(through);
        }
        catch (SqliteException)
        {
            // Housekeeping: the next group tries again.
        }
    }

    /// <inheritdoc />
    public Task<long> MeasureAsync(IReadOnlyList<MeasuredSpan> spans, CancellationToken ct = default) => Task.Run(() =>
    {
        using var c = OpenReader();
        long total = 0;
        foreach (var span in spans)
        {
            var path = span.Project is null ? CloudNames.NormalizeTreePath(span.Path) : span.Path;
            var (from, to) = CommitLogic.SubtreeRange(path);
            var cmd = span.Project is null
                ? c.Cmd("SELECT COALESCE(SUM(length(path) + length(value)), 0) FROM tree WHERE path = $a OR ($b AND path >= $f AND path < $t)",
                    ("$a", path), ("$b", span.Below), ("$f", from), ("$t", to))
                : c.Cmd("SELECT COALESCE(SUM(length(path) + length(data)), 0) FROM documents WHERE project = $p AND (path = $a OR ($b AND path >= $f AND path < $t))",
                    ("$p", span.Project), ("$a", path), ("$b", span.Below), ("$f", from), ("$t", to));
            total += (long)cmd.ExecuteScalar()!;
        }
        return total;
    }, ct);
}
