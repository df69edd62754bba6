using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Storage;

/// <summary>
/// The shared storage of the service: PostgreSQL, one schema. Commits are serialised on one head row, so the global
/// sequence is also the commit order; each commit sends a notification that every node (LISTEN) turns into feed
/// reads, so no node keeps state another would miss.
/// </summary>
public sealed class PostgresCloudStorage : ICloudStorage
{
    private PostgresCloudStorage() { }

    /// <summary>Opens the storage on an Npgsql connection string (the schema comes from its "Search Path", default
    /// "public"), creating its tables when missing.</summary>
    public static Task<PostgresCloudStorage> OpenAsync(string connectionString, CancellationToken ct = default) => throw new NotImplementedException();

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
