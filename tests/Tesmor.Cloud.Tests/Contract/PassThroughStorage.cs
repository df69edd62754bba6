/*
 * Forwards each storage call with its arguments unchanged to the storage given to the constructor,
 * so a subclass replaces only the calls it wants to watch, delay or fail. Calls that are not
 * overridden go straight to the inner storage and pass no code of the subclass.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>A storage that hands every call to another; a test overrides the calls it watches or breaks. Disposing it
/// leaves the inner storage open.</summary>
internal abstract class PassThroughStorage(ICloudStorage inner) : ICloudStorage
{
    /// <summary>
    /// An override does its own work and then calls through here to get the real result.
    /// </summary>
    protected ICloudStorage Inner => inner;

    /// <summary>
    /// Handlers are attached to the inner storage itself, so they also hear of an event whose cause
    /// bypassed this wrapper, such as a commit made directly on the inner storage.
    /// </summary>
    public event Action<long>? Committed { add => inner.Committed += value; remove => inner.Committed -= value; }
    public virtual Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) => inner.ReadDocumentsAsync(project, paths, ct);
    public virtual Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default) => inner.CommitAsync(request, ct);
    public virtual Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) => inner.QueryAsync(query, ct);
    public virtual Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.EnsureIndexAsync(project, collectionPath, field, ct);
    public virtual Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.HasIndexAsync(project, collectionPath, field, ct);
    public virtual Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default) => inner.ReadTreeAsync(path, ct);
    public virtual Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default) => inner.ReadFeedAsync(afterSequence, max, ct);
    public virtual Task<long> GetLastSequenceAsync(CancellationToken ct = default) => inner.GetLastSequenceAsync(ct);
    public virtual Task<long> GetFeedStartAsync(CancellationToken ct = default) => inner.GetFeedStartAsync(ct);
    public virtual Task PruneFeedAsync(long throughSequence, CancellationToken ct = default) => inner.PruneFeedAsync(throughSequence, ct);
    /// <summary>
    /// The inner storage belongs to whoever opened it, and a test may go on using it after the
    /// wrapper is gone.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
