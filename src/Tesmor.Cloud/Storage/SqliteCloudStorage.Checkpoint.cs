using Microsoft.Data.Sqlite;

namespace Tesmor.Cloud.Storage;

// The log's checkpoints, kept out of the commits callers wait on: SQLite's own runs inside the commit that crossed its
// size, two syncs and a page copy long, and holds that group's answers. The writer checkpoints itself instead, after
// a group has gone to the flusher: when no commit waits and the log has grown by IdleCheckpointPages, or, never idle,
// once it has grown by MostLogPages. The log starts over only after a checkpoint copied all of it, and a reader still
// on an older snapshot keeps its part from being copied: one left unfinished so is taken up again the next time no
// commit waits, else the log would grow on. SQLite's own remains as a backstop.
public sealed partial class SqliteCloudStorage
{
    /// <summary>Log pages written since the last checkpoint after which the writer checkpoints when no commit waits.</summary>
    public int IdleCheckpointPages { get; set; } = 8000;

    /// <summary>Log pages written since the last checkpoint after which the writer checkpoints with commits waiting.</summary>
    public int MostLogPages { get; set; } = 12000;

    // SQLite's own checkpoint inside a commit, past the writer's bound (its checkpoints failing, say); at 4 KB a page,
    // the journal's size limit.
    private const int BackstopPages = 16_000;

    // SQLITE_DBSTATUS_CACHE_WRITE: pages the connection wrote (to the log, in WAL mode).
    private const int CacheWrites = 9;

    private int _pagesSinceCheckpoint;
    private bool _checkpointUnfinished;

    // On the writer, between two jobs: counts the pages it wrote and checkpoints when due.
    private void CheckpointWhenDue(bool idle)
    {
        SQLitePCL.raw.sqlite3_db_status(_writer.Handle, CacheWrites, out var pages, out _, 1);
        _pagesSinceCheckpoint += pages;
        var due = idle ? _checkpointUnfinished || _pagesSinceCheckpoint >= Math.Min(IdleCheckpointPages, MostLogPages)
            : _pagesSinceCheckpoint >= MostLogPages;
        if (!due)
            return;
        _pagesSinceCheckpoint = 0;
        var t = CloudClock.Timestamp();
        // Passive: it copies what no reader still needs from the log.
        var rc = SQLitePCL.raw.sqlite3_wal_checkpoint_v2(_writer.Handle, "main", SQLitePCL.raw.SQLITE_CHECKPOINT_PASSIVE, out var log, out var copied);
        _checkpointUnfinished = rc != SQLitePCL.raw.SQLITE_OK || copied < log;
        Timings.Checkpointed(t, _checkpointUnfinished);
        Timings.Held(idle ? "idle checkpoint" : "checkpoint", t);
    }

    private static void SetCheckpointBackstop(SqliteConnection writer) => Exec(writer, $"PRAGMA wal_autocheckpoint={BackstopPages};");
}
