using Microsoft.Data.Sqlite;

namespace Tesmor.Cloud.Storage;

/// <summary>A connection's statements, prepared once by their text and kept; each use gives them new values. Past
/// <paramref name="most"/> statements (texts made per query can pile up) they are all let go.</summary>
internal sealed class KeptStatements(SqliteConnection connection, int most = int.MaxValue) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);

    /// <summary>The statement of this text with these values; not to be disposed, and a data reader of it must be
    /// disposed before it runs again.</summary>
    public SqliteCommand Get(SqliteTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        if (!_statements.TryGetValue(sql, out var cmd))
        {
            if (_statements.Count >= most)
                Dispose();
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            _statements[sql] = cmd;
        }
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        foreach (var (n, v) in args)
            cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    /// <summary>Lets every kept statement go.</summary>
    public void Dispose()
    {
        foreach (var cmd in _statements.Values)
            cmd.Dispose();
        _statements.Clear();
    }
}
