using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>A running listener; <see cref="Stop"/> ends it, and nothing is delivered after Stop returns on the
/// dispatcher's thread.</summary>
public sealed class ListenerRegistration : IDisposable
{
    private readonly CloudDispatcher _dispatcher;
    private readonly IListenState _state;
    private readonly Action<CloudException>? _onError;
    private IBackendSubscription? _subscription;
    private volatile bool _stopped;

    private ListenerRegistration(CloudDispatcher dispatcher, IListenState state, Action<CloudException>? onError)
    {
        _dispatcher = dispatcher;
        _state = state;
        _onError = onError;
    }

    internal static ListenerRegistration Start(DocumentStore store, ListenTarget target, IListenState state, Action<CloudException>? onError)
        => Start(store.Backend, store.Dispatcher, target, state, onError);

    internal static ListenerRegistration Start(ICloudBackend backend, CloudDispatcher dispatcher, ListenTarget target, IListenState state, Action<CloudException>? onError)
    {
        var reg = new ListenerRegistration(dispatcher, state, onError);
        var sub = backend.Subscribe(target, 0, new Sink(reg));
        lock (reg)
        {
            if (reg._stopped)
                sub.Dispose();
            else
                reg._subscription = sub;
        }
        return reg;
    }

    /// <summary>True once the service has answered the listener (its first event that is not from the cache): from
    /// then on every commit to the target reaches it.</summary>
    public bool IsLive => _live;

    private volatile bool _live;

    /// <summary>Stops the listener; safe to call more than once.</summary>
    public void Stop()
    {
        IBackendSubscription? sub;
        lock (this)
        {
            _stopped = true;
            sub = _subscription;
            _subscription = null;
        }
        try
        {
            sub?.Dispose();
        }
        catch (Exception)
        {
            // Stopping never fails the caller; the subscription is gone either way.
        }
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    private sealed class Sink(ListenerRegistration reg) : IListenSink
    {
        public void OnEvent(ListenEvent e)
        {
            if (reg._stopped)
                return;
            if (!e.FromCache)
                reg._live = true;
            // Snapshots are built here, in event order; only the handler call goes to the dispatcher.
            var deliver = reg._state.Apply(e);
            if (deliver is null)
                return;
            reg._dispatcher.Post(() =>
            {
                if (!reg._stopped)
                    deliver();
            });
        }

        public void OnError(CloudException error)
        {
            reg._dispatcher.Post(() =>
            {
                if (reg._stopped)
                    return;
                reg._stopped = true;
                reg._onError?.Invoke(error);
            });
        }
    }
}

/// <summary>Turns a listener's events into the snapshots its handler gets.</summary>
internal interface IListenState
{
    /// <summary>Applies an event; returns the handler call to post, or null when there is nothing to tell.</summary>
    Action? Apply(ListenEvent e);
}

internal sealed class DocumentListenState(DocumentReference reference, Action<DocumentSnapshot> handler) : IListenState
{
    public Action? Apply(ListenEvent e)
    {
        var doc = e.Upserts.Count > 0 ? e.Upserts[^1] : StoredDocument.Missing(reference.Store.Project, reference.Path);
        var snap = new DocumentSnapshot(reference, doc, e.FromCache);
        return () => handler(snap);
    }
}

internal sealed class QueryListenState(Query query, Action<QuerySnapshot> handler) : IListenState
{
    private readonly Dictionary<string, StoredDocument> _docs = new(StringComparer.Ordinal);
    private List<StoredDocument> _ordered = [];
    private bool _first = true;

    public Action? Apply(ListenEvent e)
    {
        var shape = query.Spec;
        var before = _ordered;
        var beforeIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < before.Count; i++)
            beforeIndex[before[i].Path] = i;
        if (e.Reset)
            _docs.Clear();
        foreach (var path in e.Removed)
            _docs.Remove(path);
        foreach (var d in e.Upserts)
            _docs[d.Path] = d;
        _ordered = QueryMatcher.Sort(_docs.Values, shape);
        var changes = new List<DocumentChange>();
        var afterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _ordered.Count; i++)
            afterIndex[_ordered[i].Path] = i;
        var snaps = _ordered.Select(d => Snap(d, e.FromCache)).ToList();
        foreach (var old in before)
        {
            if (!afterIndex.ContainsKey(old.Path))
                changes.Add(new DocumentChange(DocumentChangeType.Removed, Snap(old, e.FromCache), beforeIndex[old.Path], -1));
        }
        for (var i = 0; i < _ordered.Count; i++)
        {
            var d = _ordered[i];
            if (!beforeIndex.TryGetValue(d.Path, out var oldIndex))
                changes.Add(new DocumentChange(DocumentChangeType.Added, snaps[i], -1, i));
            else if (before[oldIndex].Version != d.Version)
                changes.Add(new DocumentChange(DocumentChangeType.Modified, snaps[i], oldIndex, i));
        }
        if (changes.Count == 0 && !_first && !e.Reset)
            return null;
        _first = false;
        var snapshot = new QuerySnapshot(query, snaps, changes, e.FromCache);
        return () => handler(snapshot);
    }

    private DocumentSnapshot Snap(StoredDocument d, bool fromCache) => new(new DocumentReference(query.Store, d.Path), d, fromCache);
}
