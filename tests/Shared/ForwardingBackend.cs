/*
 * Passes each store call unchanged to the wrapped backend, so a test store such as FlakyBackend
 * overrides just the calls it disturbs. An override reaches the wrapped store through Inner. The
 * members here never call one another, so changing one leaves the rest as they were.
 */
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;

namespace Tesmor.Tests;

/// <summary>A store that hands every call to another: a test's store overrides the calls it changes (fails, holds,
/// counts) and keeps the rest.</summary>
public abstract class ForwardingBackend(ICloudBackend inner, bool ownsInner = true) : ICloudBackend
{
    /// <summary>The store the calls go to.</summary>
    protected ICloudBackend Inner => inner;

    public virtual Task<DocumentReadResult> GetDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) => inner.GetDocumentsAsync(project, paths, ct);
    public virtual Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default) => inner.CommitAsync(request, ct);
    public virtual Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) => inner.QueryAsync(query, ct);
    public virtual Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.EnsureIndexAsync(project, collectionPath, field, ct);
    public virtual Task<TreeReadResult> ReadTreeAsync(string path, TreeQuerySpec? query = null, CancellationToken ct = default) => inner.ReadTreeAsync(path, query, ct);
    public virtual IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink) => inner.Subscribe(target, afterSequence, sink);
    public virtual Task<CloudSession> SignInAsync(CloudCredentials credentials, CancellationToken ct = default) => inner.SignInAsync(credentials, ct);
    public virtual Task<string> GetPushTokenAsync(CancellationToken ct = default) => inner.GetPushTokenAsync(ct);
    public virtual Task<CloudTimestamp> GetTimeAsync(CancellationToken ct = default) => inner.GetTimeAsync(ct);
    /// <summary>
    /// Goes with GetTimeAsync: a subclass that supplies its own time overrides both, as
    /// FlakyBackend does, or this would still describe the inner store's clock.
    /// </summary>
    public virtual bool HasServiceClock => inner.HasServiceClock;
    public virtual Task LogEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default) => inner.LogEventsAsync(events, ct);
    /// <summary>
    /// Not virtual, so subclasses keep this rule: by default disposing the wrapper disposes the
    /// inner store too; pass ownsInner false when the store must outlive it.
    /// </summary>
    public ValueTask DisposeAsync() => ownsInner ? inner.DisposeAsync() : ValueTask.CompletedTask;
}
