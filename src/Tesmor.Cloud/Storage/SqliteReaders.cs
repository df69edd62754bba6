using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tesmor.Cloud.Storage;

/// <summary>
/// Read connections of one SQLite file, kept open with their statements prepared. A read takes a connection, runs its
/// statements (in one snapshot when it asks for one) and gives it back. The snapshot is begun and ended by statements
/// of the connection's own, not a transaction object: a read then makes no connection, command, statement handle or
/// transaction hook of its own, each of which the collector had to find dead and finalize (or clear a weak handle
/// for) in the pause that follows.
/// </summary>
internal sealed class SqliteReaders(string connectionString) : IDisposable
{
    // Idle connections beyond this many are closed as they come back (a burst of reads leaves no crowd behind).
    private const int KeptIdle = 32;
    private readonly ConcurrentBag<Reader> _idle = new();
    private int _idleCount; // the bag's own count takes every thread's lock
    private volatile bool _disposed;

    /// <summary>Told the text of each statement a read connection is about to run (for tests that hold a read at a
    /// statement while others go on).</summary>
    internal Action<string>? Taking { get; set; }

    /// <summary>A read connection, in a snapshot of its own when <paramref name="snapshot"/> (from its first
    /// statement until it is given back); disposing gives it back.</summary>
    public Reader Take(bool snapshot)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idle.TryTake(out var reader))
            Interlocked.Decrement(ref _idleCount);
        else
        {
            var c = new SqliteConnection(connectionString);
            c.Open();
            reader = new Reader(this, c);
        }
        reader.Out = true;
        if (snapshot)
        {
            try
            {
                reader.Begin();
            }
            catch
            {
                reader.Close();
                throw;
            }
        }
        return reader;
    }

    private void Return(Reader reader)
    {
        // A connection still in a transaction (its end failed) is not handed to the next read.
        if (!reader.End() || _disposed)
        {
            reader.Close();
            return;
        }
        if (Interlocked.Increment(ref _idleCount) > KeptIdle)
        {
            Interlocked.Decrement(ref _idleCount);
            reader.Close();
            return;
        }
        _idle.Add(reader);
        // Closed by a dispose that ran while this one was being put back.
        if (_disposed && _idle.TryTake(out var late))
            late.Close();
    }

    /// <summary>Closes the idle connections; one in use is closed when it comes back.</summary>
    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var reader))
            reader.Close();
    }

    /// <summary>One read connection and its prepared statements; used by one read at a time.</summary>
    public sealed class Reader : IDisposable
    {
        // Statements with text made per query (index pages) could pile up: past this many they are all let go.
        private const int MaxStatements = 64;
        private readonly SqliteReaders _owner;
        private readonly KeptStatements _statements;
        private bool _inSnapshot;

        internal bool Out { get; set; }

        internal Reader(SqliteReaders owner, SqliteConnection connection)
        {
            _owner = owner;
            Connection = connection;
            _statements = new KeptStatements(connection, MaxStatements);
        }

        /// <summary>The connection (for calls other than statements).</summary>
        public SqliteConnection Connection { get; }

        /// <summary>The connection's statement of this text with these values, prepared once and kept: it must not
        /// be disposed, and a data reader of it must be disposed before it runs again.</summary>
        public SqliteCommand Cmd(string sql, params (string Name, object? Value)[] args)
        {
            _owner.Taking?.Invoke(sql);
            return _statements.Get(null, sql, args);
        }

        internal void Begin()
        {
            Cmd("BEGIN").ExecuteNonQuery();
            _inSnapshot = true;
        }

        // Ends the snapshot; false when the connection may still be in a transaction.
        internal bool End()
        {
            try
            {
                if (_inSnapshot)
                {
                    _inSnapshot = false;
                    Cmd("COMMIT").ExecuteNonQuery();
                }
                return SQLitePCL.raw.sqlite3_get_autocommit(Connection.Handle) != 0;
            }
            catch (SqliteException)
            {
                return false;
            }
        }

        internal void Close()
        {
            _statements.Dispose();
            Connection.Dispose();
        }

        /// <summary>Gives the connection back (once).</summary>
        public void Dispose()
        {
            if (!Out)
                return;
            Out = false;
            _owner.Return(this);
        }
    }
}
