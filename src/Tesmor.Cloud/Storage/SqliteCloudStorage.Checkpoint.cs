using Microsoft.Data.Sqlite;

namespace Tesmor.Cloud.Storage;

// The log's checkpoints, kept off the writer: SQLite's own would run inside the commit that crossed its size, two
// syncs and a page copy long, while every commit behind it waits. Here a thread of its own copies the log into the
// file beside the writer, every CheckpointPages pages. Only a log copied whole at a moment no commit is under way
// starts over from its beginning (one never copied whole would grow without end), so after every few of those the
// writer runs one between two groups, which copies only what was committed since the last.
public sealed partial class SqliteCloudStorage
{
    /// <summary>Log pages written by the writer after which the log is checkpointed (by default SQLite's own
    /// figure).</summary>
    public int CheckpointPages { get; set; } = 1000;

    // Checkpoints' worth of pages after which the writer runs one itself, so the log starts over: the log stays within
    // about that many pages and what one checkpoint beside the writer takes (at 4 KB a page, within the journal's
    // size limit).
    private const int RestartEvery = 12;

    // SQLITE_DBSTATUS_CACHE_WRITE: pages the connection wrote (to the log, in WAL mode).
    private const int CacheWrites = 9;

    private const int Idle = 0, Beside = 1, Due = 2;

    private readonly SemaphoreSlim _checkpointWake = new(0, 1);
    private Thread? _checkpointer;
    private int _pagesSinceCheckpoint, _pagesSinceRestart;
    // Idle, a checkpoint running beside the writer, or one due on the writer before its next group.
    private int _checkpoint;
    private volatile bool _checkpointStop;

    private void StartCheckpointer(string connectionString)
    {
        Exec(_writer, "PRAGMA wal_autocheckpoint=0;");
        // Its own connection, outside the readers' pool.
        var own = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
        _checkpointer = new Thread(() => CheckpointLoop(own)) { IsBackground = true, Name = "SQLite checkpointer" };
        _checkpointer.Start();
    }

    // On the writer, after each transaction: counts the pages it wrote and wakes the checkpointer when due.
    private void CountLogPages()
    {
        SQLitePCL.raw.sqlite3_db_status(_writer.Handle, CacheWrites, out var pages, out _, 1);
        _pagesSinceCheckpoint += pages;
        Interlocked.Add(ref _pagesSinceRestart, pages);
        if (_pagesSinceCheckpoint >= CheckpointPages && Interlocked.CompareExchange(ref _checkpoint, Beside, Idle) == Idle)
        {
            _pagesSinceCheckpoint = 0;
            _checkpointWake.Release();
        }
    }

    // On the writer, between two groups: the checkpoint that lets the log start over, when due. It copies only what
    // was committed while the last one beside the writer ran, and no commit runs meanwhile, so the log is then wholly
    // copied.
    private void CheckpointIfDue()
    {
        if (Volatile.Read(ref _checkpoint) != Due)
            return;
        Checkpoint(_writer);
        Interlocked.Exchange(ref _pagesSinceRestart, 0);
        _pagesSinceCheckpoint = 0;
        Volatile.Write(ref _checkpoint, Idle);
    }

    private void CheckpointLoop(string connectionString)
    {
        using var c = new SqliteConnection(connectionString);
        var open = true;
        try
        {
            c.Open();
        }
        catch (SqliteException)
        {
            open = false; // the writer's own checkpoints still run
        }
        while (true)
        {
            _checkpointWake.Wait();
            if (_checkpointStop)
                return;
            if (open)
                Checkpoint(c);
            var due = !open || Interlocked.CompareExchange(ref _pagesSinceRestart, 0, 0) >= RestartEvery * CheckpointPages;
            Volatile.Write(ref _checkpoint, due ? Due : Idle);
        }
    }

    private void Checkpoint(SqliteConnection c)
    {
        var t = CloudClock.Timestamp();
        try
        {
            Exec(c, "PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (SqliteException)
        {
            // Housekeeping: a later checkpoint copies what this one left.
        }
        Timings.Checkpointed(t, c == _writer);
    }

    private void StopCheckpointer()
    {
        _checkpointStop = true;
        if (_checkpointer is null)
            return;
        try
        {
            _checkpointWake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Woken already.
        }
        _checkpointer.Join();
    }
}
