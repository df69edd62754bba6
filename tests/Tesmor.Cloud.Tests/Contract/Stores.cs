using Npgsql;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>
/// Opens a fresh storage of either kind for one test: SQLite in a temporary file, PostgreSQL in a new schema of the
/// server named by TESMOR_PG. Without TESMOR_PG the PostgreSQL cases are skipped, except under CI where they fail.
/// </summary>
public sealed class TestStore : IAsyncDisposable
{
    private readonly string? _dir;
    private readonly string? _schema;

    private TestStore(ICloudStorage storage, string? dir, string? schema, string? connectionString)
    {
        Storage = storage;
        _dir = dir;
        _schema = schema;
        ConnectionString = connectionString;
    }

    /// <summary>Both kinds, for theories.</summary>
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    public ICloudStorage Storage { get; }

    /// <summary>For SQLite: the database file.</summary>
    public string? File => _dir is null ? null : Path.Combine(_dir, "cloud.db");

    /// <summary>For PostgreSQL: the connection string of this test's schema (a second node can open it).</summary>
    public string? ConnectionString { get; }

    /// <summary>Opens a store; <paramref name="tune"/> adjusts the PostgreSQL connection string (a shorter command
    /// timeout, say).</summary>
    public static async Task<TestStore> OpenAsync(string kind, Action<NpgsqlConnectionStringBuilder>? tune = null)
    {
        if (kind == "sqlite")
        {
            var dir = TestTemp.NewDirectory("cloud");
            return new TestStore(SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db")), dir, null, null);
        }
        var pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                throw new InvalidOperationException("TESMOR_PG is not set; CI must run the PostgreSQL contract cases");
            throw Xunit.Sdk.SkipException.ForSkip("TESMOR_PG is not set");
        }
        var schema = "t_" + Guid.NewGuid().ToString("N");
        var csb = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema };
        tune?.Invoke(csb);
        var cs = csb.ConnectionString;
        return new TestStore(await PostgresCloudStorage.OpenAsync(cs), null, schema, cs);
    }

    /// <summary>A second storage over the same database, as another process or node would open it.</summary>
    public async Task<ICloudStorage> OpenPeerAsync() => _dir is not null
        ? SqliteCloudStorage.Open(Path.Combine(_dir, "cloud.db"))
        : await PostgresCloudStorage.OpenAsync(ConnectionString!);

    /// <summary>An embedded connection over this storage, delivering inline.</summary>
    public CloudConnection Connect(CloudDispatcher? dispatcher = null, bool autoIndex = true)
        => new(new EmbeddedBackend(Storage, ownsStorage: false) { AutoIndex = autoIndex }, dispatcher);

    public async ValueTask DisposeAsync()
    {
        await Storage.DisposeAsync();
        if (_dir is not null)
        {
            try
            {
                Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable("TESMOR_PG"));
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{_schema}\" CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>Collects what a listener delivers, for a test to await in order.</summary>
public sealed class Inbox<T>
{
    private readonly System.Threading.Channels.Channel<T> _items = System.Threading.Channels.Channel.CreateUnbounded<T>();

    public void Add(T item) => _items.Writer.TryWrite(item);

    /// <summary>The next item; the long guard only turns a lost event into a failure instead of a hang.</summary>
    public async Task<T> NextAsync() => await _items.Reader.ReadAsync().AsTask().WaitAsync(Waiting.SafetyNet);

    public async Task<List<T>> TakeAsync(int count)
    {
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
            list.Add(await NextAsync());
        return list;
    }

    /// <summary>True when nothing is waiting (checked after a later event proved delivery moved on).</summary>
    public bool IsEmpty => !_items.Reader.TryPeek(out _);
}
