using System.Security.Cryptography;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// The backend that runs the stores in-process over a storage: the embedded default of the app, and what the service
/// runs behind its network endpoints. It validates every request, applies tree queries, and delivers listener events
/// through a <see cref="ChangeHub"/> that follows the storage's change feed.
/// </summary>
public sealed class EmbeddedBackend : ICloudBackend
{
    private readonly bool _ownsStorage;
    private readonly IAnalyticsStore? _analytics;
    private readonly Lazy<string> _pushToken = new(() => "embedded-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant());

    /// <summary>Runs over a storage; with <paramref name="analytics"/> analytics events are appended there as JSON lines.</summary>
    public EmbeddedBackend(ICloudStorage storage, bool ownsStorage = true, IAnalyticsStore? analytics = null)
    {
        Storage = storage;
        _ownsStorage = ownsStorage;
        _analytics = analytics;
        Hub = new ChangeHub(storage);
    }

    /// <summary>The storage.</summary>
    public ICloudStorage Storage { get; }

    /// <summary>The listener hub over the storage's change feed.</summary>
    public ChangeHub Hub { get; }

    /// <inheritdoc />
    public Task<DocumentReadResult> GetDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default)
    {
        CloudNames.CheckProject(project);
        if (paths.Count > CloudLimits.MaxBatchWrites)
            throw CloudException.TooLarge($"at most {CloudLimits.MaxBatchWrites} documents per read");
        foreach (var p in paths)
            CloudNames.CheckDocumentPath(p);
        return Storage.ReadDocumentsAsync(project, paths, ct);
    }

    /// <summary>Whether a declared query builds its index on first use (on by default).</summary>
    public bool AutoIndex { get; init; } = true;

    /// <summary>The indexes queries may build (by default the app's, <see cref="DeclaredQueries.Indexes"/>).</summary>
    public IReadOnlyList<DeclaredIndex> Declared { get; init; } = DeclaredQueries.Indexes;

    /// <summary>How many recent commits the change feed keeps for listeners that resume (older ones get a reset).</summary>
    public long FeedRetention { get; init; } = 100_000;

    /// <summary>The digest a commit id is recorded with, or null (see <see cref="ICloudStorage.FindCommitAsync"/>).</summary>
    public Task<byte[]?> FindCommitAsync(string commitId, CancellationToken ct = default) => Storage.FindCommitAsync(commitId, ct);

    /// <inheritdoc />
    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
    {
        RequestChecks.CheckCommit(request);
        var result = await Storage.CommitAsync(request, ct).ConfigureAwait(false);
        if (result.Sequence % 1024 == 0 && result.Sequence > FeedRetention)
            _ = PruneAsync(result.Sequence - FeedRetention);
        return result;
    }

    private async Task PruneAsync(long through)
    {
        try
        {
            await Storage.PruneFeedAsync(through).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Pruning is housekeeping; the next round tries again.
        }
    }

    /// <inheritdoc />
    public async Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
    {
        RequestChecks.CheckQuery(query);
        await AutoIndexAsync(query, ct).ConfigureAwait(false);
        return await Storage.QueryAsync(query, ct).ConfigureAwait(false);
    }

    internal async Task AutoIndexAsync(QuerySpec query, CancellationToken ct)
    {
        // A declared query gets its index the first time it runs: on its order field, or, when it also filters by
        // membership or equality, on that field and the order field together, so a ranking of one region reads only that region;
        // a lookup by equality or membership alone, on that field. Undeclared shapes build nothing.
        if (!AutoIndex)
            return;
        string? shape;
        if (query.Orders.Count > 0)
        {
            var order = query.Orders[0].Field;
            // A membership filter goes first: its index reads only the listed values' rows.
            var member = query.Orders.Count == 1 ? query.Filters.FirstOrDefault(f => f.Op == FilterOp.In && f.Field != order
                && DeclaredQueries.Declares(Declared, query.Project, query.CollectionPath, f.Field + "," + order))?.Field : null;
            var equal = query.Orders.Count == 1 ? query.Filters.FirstOrDefault(f => f.Op == FilterOp.Equal && f.Field != order)?.Field : null;
            shape = member is not null ? member + "," + order : equal is null ? order : equal + "," + order;
        }
        else
            shape = query.Filters.FirstOrDefault(f => f.Op is FilterOp.Equal or FilterOp.In && DeclaredQueries.Declares(Declared, query.Project, query.CollectionPath, f.Field))?.Field;
        if (shape is not null && CloudNames.IsIndexName(shape) && DeclaredQueries.Declares(Declared, query.Project, query.CollectionPath, shape)
            && !await Storage.HasIndexAsync(query.Project, query.CollectionPath, shape, ct).ConfigureAwait(false))
            await Storage.EnsureIndexAsync(query.Project, query.CollectionPath, shape, ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
    {
        CloudNames.CheckProject(project);
        CloudNames.CheckCollectionPath(collectionPath);
        if (!CloudNames.IsIndexName(field))
            throw CloudException.Invalid($"\"{field}\" cannot be indexed: a field name of letters, digits and '_' (or two joined by a comma) is needed");
        return Storage.EnsureIndexAsync(project, collectionPath, field, ct);
    }

    /// <inheritdoc />
    public async Task<TreeReadResult> ReadTreeAsync(string path, TreeQuerySpec? query = null, CancellationToken ct = default)
    {
        var norm = CloudNames.NormalizeTreePath(path);
        if (query is not null)
            RequestChecks.CheckTreeQuery(query);
        var r = await Storage.ReadTreeAsync(norm, ct).ConfigureAwait(false);
        return query is null ? r : r with { Children = TreeQueries.Apply(r.Value, query) };
    }

    /// <inheritdoc />
    public IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink)
    {
        switch (target)
        {
            case ListenTarget.Document d:
                CloudNames.CheckProject(d.Project);
                CloudNames.CheckDocumentPath(d.Path);
                break;
            case ListenTarget.Query q:
                RequestChecks.CheckQuery(q.Spec);
                break;
            case ListenTarget.TreeChildren t:
                target = t with { Path = CloudNames.NormalizeTreePath(t.Path) };
                if (t.Spec is not null)
                    RequestChecks.CheckTreeQuery(t.Spec);
                break;
        }
        return Hub.Subscribe(target, afterSequence, sink);
    }

    /// <inheritdoc />
    public Task<CloudSession> SignInAsync(CloudCredentials credentials, CancellationToken ct = default)
        => Task.FromResult(new CloudSession(credentials.Id, credentials.Kind == "operator"));

    /// <inheritdoc />
    public Task<string> GetPushTokenAsync(CancellationToken ct = default) => Task.FromResult(_pushToken.Value);

    /// <inheritdoc />
    public async Task LogEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default)
    {
        if (_analytics is null || events.Count == 0)
            return;
        await _analytics.AppendAsync(events, ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await Hub.DisposeAsync().ConfigureAwait(false);
        if (_ownsStorage)
            await Storage.DisposeAsync().ConfigureAwait(false);
    }
}
