using Microsoft.Data.Sqlite;

namespace Tesmor.Cloud.Storage;

// The log's checkpoints, kept out of the commits callers wait on: SQLite's own runs inside the commit that crossed its
// size, two syncs and a page copy long, and holds that group's answers. Once the log has grown by IdleCheckpointPages,
// a thread of its own copies it into the file on a connection of its own, beside the writer (a passive checkpoint
// takes no lock a writer needs). The log starts over only after a checkpoint copied all of it while no commit was
// being written, so the writer then copies the rest, what was committed while the other ran, itself: the next time no
// commit waits, or, never idle, once the log has grown by MostLogPages. A reader still on an older snapshot keeps its
// part from being copied: a checkpoint left unfinished so is taken up again the next time no commit waits, else the
// log would grow on. SQLite's own remains as a backstop.
public sealed partial class SqliteCloudStorage
{
    /// <summary>Log pages written since the last checkpoint after which the log is copied beside the writer.</summary>
    public int IdleCheckpointPages { get; set; } = 8000;

    /// <summary>Log pages written since the writer's last checkpoint after which it checkpoints with commits waiting.</summary>
    public int MostLogPages { get; set; } = 12000;

    // SQLite's own checkpoint inside a commit, past the writer's bound (its checkpoints failing, say); at 4 KB a page,
    // the journal's size limit.
    private const int BackstopPages = 16_000;

    // SQLITE_DBSTATUS_CACHE_WRITE: pages the connection wrote (to the log, in WAL mode).
    private const int CacheWrites = 9;

    // Passes of a checkpoint beside the writer, and the fewest pages a pass copies for another to follow.
    private const int BesidePasses = 3, BesideRestPages = 256;

    private int _pagesSinceCheckpoint;
    private bool _checkpointUnfinished;

    // The checkpoints beside the writer: woken by it, one at a time; set while none runs. A finished one leaves the
    // rest of the log to the writer.
    private Thread? _besideThread;
    private readonly SemaphoreSlim _besideWake = new(0, 1);
    private readonly ManualResetEventSlim _besideIdle = new(true);
    private volatile bool _besideStop;
    private bool _restDue;

    // At open: the connection and thread of the checkpoints beside the writer. Without them the writer copies the
    // whole log itself.
    private void StartBeside(string connectionString)
    {
        var own = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
        var c = new SqliteConnection(own);
        try
        {
            c.Open();
            // A connection opens the log at its first read; a checkpoint before that copies nothing.
            Exec(c, "SELECT value FROM meta WHERE key = 'seq'");
        }
        catch (SqliteException)
        {
            c.Dispose();
            return;
        }
        _besideThread = new Thread(() => BesideLoop(c)) { IsBackground = true, Name = "SQLite checkpoints" };
        _besideThread.Start();
    }

    private void BesideLoop(SqliteConnection c)
    {
        using (c)
        {
            while (true)
            {
                _besideWake.Wait();
                if (_besideStop)
                    return;
                // Again while a pass copies much, what was committed during the last one: the rest left to the
                // writer is what came during a short pass.
                var before = -1;
                for (var pass = 0; pass < BesidePasses; pass++)
                {
                    var t = CloudClock.Timestamp();
                    var rc = SQLitePCL.raw.sqlite3_wal_checkpoint_v2(c.Handle, "main", SQLitePCL.raw.SQLITE_CHECKPOINT_PASSIVE, out _, out var copied);
                    Timings.Checkpointed(t, rc != SQLitePCL.raw.SQLITE_OK, beside: true);
                    if (rc != SQLitePCL.raw.SQLITE_OK || (before >= 0 && copied - before < BesideRestPages))
                        break;
                    before = copied;
                }
                _besideIdle.Set();
            }
        }
    }

    // On the writer, between two jobs: counts the pages it wrote and checkpoints when due.
    private void CheckpointWhenDue(bool idle)
    {
        SQLitePCL.raw.sqlite3_db_status(_writer.Handle, CacheWrites, out var pages, out _, 1);
        _pagesSinceCheckpoint += pages;
        if (!_besideIdle.IsSet)
        {
            if (_pagesSinceCheckpoint < MostLogPages)
                return;
            _besideIdle.Wait();
        }
        var full = _pagesSinceCheckpoint >= MostLogPages;
        if (!full && !(idle && (_restDue || _checkpointUnfinished)))
        {
            if (!_restDue && _besideThread is not null && _pagesSinceCheckpoint >= IdleCheckpointPages)
            {
                _restDue = true;
                _besideIdle.Reset();
                _besideWake.Release();
            }
            else if (idle && _besideThread is null && _pagesSinceCheckpoint >= Math.Min(IdleCheckpointPages, MostLogPages))
                full = true;
            if (!full)
                return;
        }
        _pagesSinceCheckpoint = 0;
        _restDue = false;
        var t = CloudClock.Timestamp();
        // Passive: it copies what no reader still needs from the log.
        var rc = SQLitePCL.raw.sqlite3_wal_checkpoint_v2(_writer.Handle, "main", SQLitePCL.raw.SQLITE_CHECKPOINT_PASSIVE, out var log, out var copied);
        _checkpointUnfinished = rc != SQLitePCL.raw.SQLITE_OK || copied < log;
        Timings.Checkpointed(t, _checkpointUnfinished);
        Timings.Held(idle ? "idle checkpoint" : "checkpoint", t);
    }

    // At close, before the writer's connection: the thread and its connection end.
    private void StopBeside()
    {
        if (_besideThread is null)
            return;
        _besideIdle.Wait();
        _besideStop = true;
        _besideWake.Release();
        _besideThread.Join();
    }

    private static void SetCheckpointBackstop(SqliteConnection writer) => Exec(writer, $"PRAGMA wal_autocheckpoint={BackstopPages};");
}
