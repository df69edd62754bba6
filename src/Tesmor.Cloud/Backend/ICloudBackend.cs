namespace Tesmor.Cloud.Backend;

/// <summary>Credentials a client signs in with; which kinds a backend accepts is its own policy.</summary>
/// <param name="Kind">"device", "messenger", "email" or "operator".</param>
/// <param name="Id">The device id, account name or e-mail address.</param>
/// <param name="Secret">The credential or password; never logged.</param>
public sealed record CloudCredentials(string Kind, string Id, string Secret)
{
    /// <summary>Hides the secret.</summary>
    public override string ToString() => $"{Kind}:{Id}";
}

/// <summary>A signed-in session.</summary>
/// <param name="UserId">The id the backend knows the caller by.</param>
/// <param name="IsOperator">True for the operator credential.</param>
public sealed record CloudSession(string UserId, bool IsOperator);

/// <summary>One analytics event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, string> Parameters, CloudTimestamp Time);

/// <summary>
/// The wire-level operations of the cloud stand-in. The embedded backend runs them in-process over a storage; the
/// remote backend sends them to the service, which runs them over its storage. Methods may be called from any thread;
/// results and events arrive on backend threads (the client layer hands them to the main thread).
/// </summary>
public interface ICloudBackend : IAsyncDisposable
{
    /// <summary>Reads documents (missing ones come back with no fields and version 0).</summary>
    Task<DocumentReadResult> GetDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default);

    /// <summary>Applies a commit atomically; a failed precondition throws with <see cref="CloudErrorCode.Aborted"/>
    /// (a version that changed) or <see cref="CloudErrorCode.NotFound"/> / <see cref="CloudErrorCode.AlreadyExists"/>.</summary>
    Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default);

    /// <summary>Runs a query.</summary>
    Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default);

    /// <summary>Makes sure an index exists for ordering the documents of a collection by a field (see
    /// <see cref="CloudNames.IsIndexableField"/>); ordered queries also create one on first use.</summary>
    Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default);

    /// <summary>Reads a tree node, or runs a tree query on its children.</summary>
    Task<TreeReadResult> ReadTreeAsync(string path, TreeQuerySpec? query = null, CancellationToken ct = default);

    /// <summary>
    /// Starts a subscription. With <paramref name="afterSequence"/> 0 the first event is a reset with the target's
    /// current state; otherwise every change after that sequence follows, exactly once and in commit order (a reset
    /// when the feed no longer reaches back that far).
    /// </summary>
    IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink);

    /// <summary>Signs in; the embedded backend trusts the local player.</summary>
    Task<CloudSession> SignInAsync(CloudCredentials credentials, CancellationToken ct = default);

    /// <summary>The device's push token (made once per device).</summary>
    Task<string> GetPushTokenAsync(CancellationToken ct = default);

    /// <summary>The backend's clock now (a service's, for a remote one): what decides a time limit, never the
    /// device's own clock.</summary>
    Task<CloudTimestamp> GetTimeAsync(CancellationToken ct = default) => Task.FromResult(CloudTimestamp.FromDateTime(CloudClock.UtcNow));

    /// <summary>True when <see cref="GetTimeAsync"/> reads a service's clock; false when it reads this machine's (the
    /// embedded backend), which tells nothing the device's own clock does not.</summary>
    bool HasServiceClock => false;

    /// <summary>Records analytics events; failures are not reported.</summary>
    Task LogEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default);
}
