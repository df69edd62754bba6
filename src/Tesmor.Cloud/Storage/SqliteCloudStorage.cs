using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>
/// The embedded storage: one SQLite file in WAL mode with synchronous=FULL, so an acknowledged commit survives a
/// killed process or a power cut. One writer at a time; readers run alongside.
/// </summary>
public sealed class SqliteCloudStorage : ICloudStorage
{
    private SqliteCloudStorage() { }

    /// <summary>Opens (creating when missing) the database file.</summary>
    public static SqliteCloudStorage Open(string file) => throw new NotImplementedException();

    /// <inheritdoc />
    public event Action<long>? Committed;

    /// <inheritdoc />
    public Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default) { Committed?.Invoke(0); throw new NotImplementedException(); }
    /// <inheritdoc />
    public Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task<IReadOnlyList<FeedEntry>> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task<long> GetLastSequenceAsync(CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task<long> GetFeedStartAsync(CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public Task PruneFeedAsync(long throughSequence, CancellationToken ct = default) => throw new NotImplementedException();
    /// <inheritdoc />
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
