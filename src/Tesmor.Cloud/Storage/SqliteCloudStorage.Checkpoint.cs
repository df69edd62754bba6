using Microsoft.Data.Sqlite;

namespace Tesmor.Cloud.Storage;

// The log's checkpoints, kept off the writer: SQLite's own would run inside the commit that crossed its size, two
// syncs and a page copy long, while every commit behind it waits. Here a thread of its own copies the log into the
// file beside the writer, every CheckpointPages pages. Only a log copied whole at a moment no commit is under way
// starts over from its beginning (one never copied whole would grow without end), so after every few of those the
// writer runs one between two groups, which copies only what was committed since the last.
public sealed partial class SqliteCloudStorage
{
    /// <summary>Log pages written by the writer after which the log is checkpointed (SQLite's own default).</summary>
    public const int CheckpointPages = 1000;

    // Checkpoints beside the writer for one on it, which lets the log start over: the log stays within about
    // RestartEvery * CheckpointPages pages (at 4 KB a page, within the journal's size limit).
    private const int RestartEvery = 12;

    // Past this many pages with the checkpointer behind (a starved thread), the writer checkpoints itself.
    private const int CheckpointPagesMost = 2 * RestartEvery * CheckpointPages;

    // SQLITE_DBSTATUS_CACHE_WRITE: pages the connection wrote (to the log, in WAL mode).
    private const int CacheWrites = 9;

    private readonly SemaphoreSlim _checkpointWake = new(0, 1);
    private Thread? _checkpointer;
    private int _pagesSinceCheckpoint;
    // 1 while the checkpointer runs or its second part waits for the writer.
    private int _checkpointing;
    private int _checkpointsBeside;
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
        if (_pagesSinceCheckpoint < CheckpointPages)
            return;
        if (Interlocked.CompareExchange(ref _checkpointing, 1, 0) == 0)
        {
            _pagesSinceCheckpoint = 0;
            _checkpointWake.Release();
        }
        else if (_pagesSinceCheckpoint >= CheckpointPagesMost)
        {
            _pagesSinceCheckpoint = 0;
            Checkpoint(_writer);
        }
    }

    private void CheckpointLoop(string connectionString)
    {
        using var c = new SqliteConnection(connectionString);
        try
        {
            c.Open();
        }
        catch (SqliteException)
        {
            return; // the writer checkpoints itself once the log passes its bound
        }
        while (true)
        {
            _checkpointWake.Wait();
            if (_checkpointStop)
                return;
            Checkpoint(c);
            // The rest, written while this one ran, is copied by the writer before its next group.
            if (++_checkpointsBeside % RestartEvery != 0 || !_jobs.Writer.TryWrite(new CheckpointJob()))
                Volatile.Write(ref _checkpointing, 0);
        }
    }

    private sealed class CheckpointJob : WriterJob;

    private void FinishCheckpoint()
    {
        Checkpoint(_writer);
        Volatile.Write(ref _checkpointing, 0);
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
