using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// Follows a storage's change feed and delivers every commit to the subscriptions it touches, in commit order and
/// one event per commit: nothing is coalesced. One pump reads the feed after each commit notification (and on a
/// slow timer, in case a notification was lost) and hands entries to subscriptions found by document path or
/// collection, so a commit costs the same however many listeners watch other things. A new subscription buffers
/// live entries while it reads its starting state, then replays the buffer past the state's sequence, so no change
/// falls between the two.
/// </summary>
public sealed class ChangeHub : IDisposable, IAsyncDisposable
{
    private const int FeedBatch = 256;

    private readonly ICloudStorage _storage;
    private readonly object _gate = new();
    private readonly Dictionary<(string, string), List<Sub>> _docSubs = new();
    private readonly Dictionary<(string, string), List<Sub>> _querySubs = new();
    private readonly Dictionary<string, List<Sub>> _treeSubs = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _treePaths = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private volatile Task<long> _start;
    private readonly Task _pump;
    private long _position;
    private int _signaled;
    private int _failures;
    private long _failingSince;
    private long _lastTurn = Environment.TickCount64;
    private volatile string? _lastError;

    /// <summary>Told of each reported pump failure (with the failures in a row so far and the wait before the next
    /// try) and of the recovery after failures (with a null error). Failures in a row are reported at 1, 2, 4, 8…,
    /// so a storage that stays away is not reported at every try.</summary>
    public Action<Exception?, int, TimeSpan>? PumpFaults { get; set; }

    /// <summary>How the pump is doing, for a health answer.</summary>
    public PumpHealth Health
    {
        get
        {
            long now = Environment.TickCount64;
            int failures = Volatile.Read(ref _failures);
            return new PumpHealth(!_pump.IsCompleted, failures,
                failures > 0 ? TimeSpan.FromMilliseconds(now - Interlocked.Read(ref _failingSince)) : TimeSpan.Zero,
                TimeSpan.FromMilliseconds(now - Interlocked.Read(ref _lastTurn)), failures > 0 ? _lastError : null);
        }
    }

    /// <summary>Follows a storage's feed from its current end.</summary>
    public ChangeHub(ICloudStorage storage)
    {
        _storage = storage;
        _storage.Committed += OnCommitted;
        _start = storage.GetLastSequenceAsync();
        _pump = Task.Run(PumpAsync);
    }

    /// <summary>The newest sequence delivered to subscriptions.</summary>
    public long Position => Interlocked.Read(ref _position);

    /// <summary>Number of live subscriptions (for the service's status).</summary>
    public int SubscriptionCount
    {
        get
        {
            lock (_gate)
                return _docSubs.Values.Sum(l => l.Count) + _querySubs.Values.Sum(l => l.Count) + _treeSubs.Values.Sum(l => l.Count);
        }
    }

    private void OnCommitted(long sequence)
    {
        // One pending wake-up is enough: the pump reads everything new each time it wakes.
        if (sequence > Interlocked.Read(ref _position) && Interlocked.Exchange(ref _signaled, 1) == 0)
            _wake.Release();
    }

    /// <summary>Starts a subscription (see <see cref="ICloudBackend.Subscribe"/>).</summary>
    public IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink)
    {
        var sub = new Sub(this, target, sink);
        _ = Task.Run(() => StartAsync(sub, afterSequence));
        return sub;
    }

    private async Task StartAsync(Sub sub, long afterSequence)
    {
        try
        {
            await _start.ConfigureAwait(false);
            lock (_gate)
            {
                if (sub.Disposed)
                    return;
                sub.Buffer = [];
                Register(sub);
            }
            var resumable = afterSequence > 0 && sub.Target switch
            {
                ListenTarget.Document => true,
                ListenTarget.Query q => q.Spec.Limit is null,
                _ => false,
            };
            if (resumable && afterSequence >= await _storage.GetFeedStartAsync().ConfigureAwait(false))
                await CatchUpAsync(sub, afterSequence).ConfigureAwait(false);
            else
                await ResetAsync(sub).ConfigureAwait(false);
            // Hand over to the pump: replay what arrived meanwhile, then go live.
            while (true)
            {
                List<FeedEntry> buffered;
                lock (_gate)
                {
                    if (sub.Buffer!.Count == 0)
                    {
                        sub.Buffer = null;
                        return;
                    }
                    buffered = sub.Buffer;
                    sub.Buffer = [];
                }
                foreach (var group in buffered.GroupBy(e => e.Sequence))
                    await ApplyAsync(sub, group.Key, group.ToList()).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            sub.Fail(e as CloudException ?? new CloudException(CloudErrorCode.Unavailable, "listener failed: " + e.Message, e));
        }
    }

    private async Task CatchUpAsync(Sub sub, long afterSequence)
    {
        sub.LastSequence = afterSequence;
        sub.Blind = sub.Target is ListenTarget.Query;
        var from = afterSequence;
        while (true)
        {
            var read = await _storage.ReadFeedAsync(from, FeedBatch).ConfigureAwait(false);
            foreach (var group in read.Entries.GroupBy(e => e.Sequence))
                await ApplyAsync(sub, group.Key, group.ToList()).ConfigureAwait(false);
            if (read.Through <= from)
                return;
            from = read.Through;
        }
    }

    private async Task ResetAsync(Sub sub)
    {
        switch (sub.Target)
        {
            case ListenTarget.Document d:
            {
                var r = await _storage.ReadDocumentsAsync(d.Project, [d.Path]).ConfigureAwait(false);
                var doc = r.Documents[0];
                sub.Emit(new ListenEvent(r.AsOfSequence, true, doc.Exists ? [doc] : ListenEvent.NoDocuments,
                    doc.Exists ? ListenEvent.NoPaths : [d.Path], ListenEvent.NoChildren));
                break;
            }
            case ListenTarget.Query q:
            {
                var r = await _storage.QueryAsync(q.Spec).ConfigureAwait(false);
                sub.Members = r.Documents.ToDictionary(x => x.Path, StringComparer.Ordinal);
                sub.WindowAsOf = r.AsOfSequence;
                sub.Emit(new ListenEvent(r.AsOfSequence, true, r.Documents, ListenEvent.NoPaths, ListenEvent.NoChildren));
                break;
            }
            case ListenTarget.TreeChildren t:
            {
                var r = await _storage.ReadTreeAsync(t.Path).ConfigureAwait(false);
                sub.Mirror = new TreeMirror(t.Path, r.Value);
                var children = Children(sub.Mirror, t);
                sub.ChildKeys = children.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);
                sub.Emit(new ListenEvent(r.AsOfSequence, true, ListenEvent.NoDocuments, ListenEvent.NoPaths, children));
                break;
            }
        }
    }

    /// <summary>What a tree listener's query returns over its mirror.</summary>
    private static IReadOnlyList<TreeChild> Children(TreeMirror mirror, ListenTarget.TreeChildren t)
        => TreeQueries.Apply(CloudValue.Map(mirror.Children), t.Spec ?? KeyOrder);

    private static readonly TreeQuerySpec KeyOrder = new(TreeOrder.Key);

    private void Register(Sub sub)
    {
        switch (sub.Target)
        {
            case ListenTarget.Document d:
                Add(_docSubs, (d.Project, d.Path), sub);
                break;
            case ListenTarget.Query q:
                Add(_querySubs, (q.Spec.Project, q.Spec.CollectionPath), sub);
                break;
            case ListenTarget.TreeChildren t:
                if (!_treeSubs.TryGetValue(t.Path, out var list))
                {
                    _treeSubs[t.Path] = list = [];
                    _treePaths.Add(t.Path);
                }
                list.Add(sub);
                break;
        }
    }

    private static void Add(Dictionary<(string, string), List<Sub>> map, (string, string) key, Sub sub)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        list.Add(sub);
    }

    private void Unregister(Sub sub)
    {
        lock (_gate)
        {
            sub.Disposed = true;
            switch (sub.Target)
            {
                case ListenTarget.Document d:
                    Remove(_docSubs, (d.Project, d.Path), sub);
                    break;
                case ListenTarget.Query q:
                    Remove(_querySubs, (q.Spec.Project, q.Spec.CollectionPath), sub);
                    break;
                case ListenTarget.TreeChildren t:
                    if (_treeSubs.TryGetValue(t.Path, out var list) && list.Remove(sub) && list.Count == 0)
                    {
                        _treeSubs.Remove(t.Path);
                        _treePaths.Remove(t.Path);
                    }
                    break;
            }
        }
    }

    private static void Remove(Dictionary<(string, string), List<Sub>> map, (string, string) key, Sub sub)
    {
        if (map.TryGetValue(key, out var list) && list.Remove(sub) && list.Count == 0)
            map.Remove(key);
    }

    private async Task PumpAsync()
    {
        var ct = _stop.Token;
        while (true)
        {
            try
            {
                Interlocked.Exchange(ref _position, await _start.ConfigureAwait(false));
                Recovered();
                break;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // Listeners that start meanwhile fail with the error and resume once the pump has started.
                if (!await BackOffAsync(e, ct).ConfigureAwait(false))
                    return;
                _start = _storage.GetLastSequenceAsync(ct);
            }
            catch (Exception)
            {
                return;
            }
        }
        while (!ct.IsCancellationRequested)
        {
            try
            {
                Interlocked.Exchange(ref _lastTurn, Environment.TickCount64);
                await _wake.WaitAsync(TimeSpan.FromSeconds(1), ct).ConfigureAwait(false);
                Interlocked.Exchange(ref _signaled, 0);
                while (!ct.IsCancellationRequested)
                {
                    var before = Position;
                    var read = await _storage.ReadFeedAsync(before, FeedBatch, ct).ConfigureAwait(false);
                    Recovered();
                    foreach (var group in read.Entries.GroupBy(e => e.Sequence))
                    {
                        await DispatchAsync(group.Key, group.ToList()).ConfigureAwait(false);
                        Interlocked.Exchange(ref _position, group.Key);
                    }
                    // Commits that changed nothing have no entries; the read still moves past them.
                    if (read.Through <= before)
                        break;
                    Interlocked.Exchange(ref _position, read.Through);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The storage is unreachable for now; the next try starts from the same place.
                if (!await BackOffAsync(e, ct).ConfigureAwait(false))
                    return;
            }
        }
    }

    /// <summary>Counts a failure, reports it when due and waits (200 ms, doubling up to 5 s); false once stopped.</summary>
    private async Task<bool> BackOffAsync(Exception e, CancellationToken ct)
    {
        int n = Interlocked.Increment(ref _failures);
        if (n == 1)
            Interlocked.Exchange(ref _failingSince, Environment.TickCount64);
        _lastError = e.GetBaseException().Message;
        var wait = TimeSpan.FromMilliseconds(Math.Min(5000, 200L << Math.Min(n - 1, 5)));
        if ((n & (n - 1)) == 0)
            Report(e, n, wait);
        try
        {
            await Task.Delay(wait, ct).ConfigureAwait(false);
            Interlocked.Exchange(ref _lastTurn, Environment.TickCount64);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Recovered()
    {
        int n = Interlocked.Exchange(ref _failures, 0);
        if (n > 0)
            Report(null, n, TimeSpan.Zero);
    }

    private void Report(Exception? e, int failures, TimeSpan wait)
    {
        try
        {
            PumpFaults?.Invoke(e, failures, wait);
        }
        catch (Exception)
        {
            // A failing reporter never stops the pump.
        }
    }

    private async Task DispatchAsync(long sequence, List<FeedEntry> entries)
    {
        var touched = new List<Sub>();
        lock (_gate)
        {
            foreach (var e in entries)
            {
                if (e.Document is { } d)
                {
                    if (_docSubs.TryGetValue((d.Project, d.Path), out var ds))
                        touched.AddRange(ds);
                    if (_querySubs.TryGetValue((d.Project, d.CollectionPath), out var qs))
                        touched.AddRange(qs);
                }
                else if (_treeSubs.Count > 0)
                {
                    // Listeners at the written path or above it, found by walking up; and below it, by key range.
                    var path = e.TreePath!;
                    foreach (var up in CommitLogic.Ancestors(path).Append(path))
                    {
                        if (_treeSubs.TryGetValue(up, out var at))
                            touched.AddRange(at);
                    }
                    var (from, to) = CommitLogic.SubtreeRange(path);
                    if (_treePaths.Count > 0 && string.CompareOrdinal(from, to) < 0)
                    {
                        foreach (var below in _treePaths.GetViewBetween(from, to))
                        {
                            if (below != to)
                                touched.AddRange(_treeSubs[below]);
                        }
                    }
                }
            }
            // A subscription still reading its starting state takes the entries into its buffer instead.
            touched = touched.Distinct().ToList();
            for (var i = touched.Count - 1; i >= 0; i--)
            {
                var s = touched[i];
                if (s.Buffer is not null)
                {
                    s.Buffer.AddRange(entries);
                    touched.RemoveAt(i);
                }
            }
        }
        foreach (var sub in touched)
        {
            try
            {
                await ApplyAsync(sub, sequence, entries).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                sub.Fail(e as CloudException ?? new CloudException(CloudErrorCode.Internal, "listener failed: " + e.Message, e));
            }
        }
    }

    /// <summary>Applies one commit's entries to a subscription and emits its event, if the commit changed its target.</summary>
    private async Task ApplyAsync(Sub sub, long sequence, List<FeedEntry> entries)
    {
        if (sub.Disposed || sequence <= sub.LastSequence)
            return;
        switch (sub.Target)
        {
            case ListenTarget.Document d:
            {
                var doc = entries.LastOrDefault(e => e.Document is { } x && x.Project == d.Project && x.Path == d.Path)?.Document;
                if (doc is null)
                    return;
                sub.Emit(new ListenEvent(sequence, false, doc.Exists ? [doc] : ListenEvent.NoDocuments,
                    doc.Exists ? ListenEvent.NoPaths : [d.Path], ListenEvent.NoChildren));
                break;
            }
            case ListenTarget.Query q:
                await ApplyQueryAsync(sub, q.Spec, sequence, entries).ConfigureAwait(false);
                break;
            case ListenTarget.TreeChildren t:
                ApplyTree(sub, t, sequence, entries);
                break;
        }
    }

    private async Task ApplyQueryAsync(Sub sub, QuerySpec shape, long sequence, List<FeedEntry> entries)
    {
        var members = sub.Members ??= new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
        var changed = entries.Where(e => e.Document is { } x && x.Project == shape.Project && x.CollectionPath == shape.CollectionPath)
            .Select(e => e.Document!).ToList();
        if (changed.Count == 0)
            return;
        var upserts = new List<StoredDocument>();
        var removed = new List<string>();
        if (shape.Limit is null)
        {
            foreach (var doc in changed)
            {
                if (QueryMatcher.Matches(doc, shape))
                {
                    members[doc.Path] = doc;
                    upserts.Add(doc);
                }
                else if (members.Remove(doc.Path) || sub.Blind)
                {
                    removed.Add(doc.Path);
                }
            }
        }
        else
        {
            if (sequence <= sub.WindowAsOf)
            {
                // The window was last read from the storage after this commit: it already holds it.
                sub.LastSequence = sequence;
                return;
            }
            var window = LimitedWindow(members, changed, shape);
            if (window is null)
            {
                var r = await _storage.QueryAsync(shape).ConfigureAwait(false);
                window = r.Documents.ToList();
                sub.WindowAsOf = r.AsOfSequence;
            }
            var next = window.ToDictionary(d => d.Path, StringComparer.Ordinal);
            foreach (var path in members.Keys)
            {
                if (!next.ContainsKey(path))
                    removed.Add(path);
            }
            foreach (var d in window)
            {
                if (!members.TryGetValue(d.Path, out var old) || old.Version != d.Version)
                    upserts.Add(d);
            }
            sub.Members = next;
        }
        if (upserts.Count == 0 && removed.Count == 0)
        {
            sub.LastSequence = sequence;
            return;
        }
        sub.Emit(new ListenEvent(sequence, false, upserts, removed, ListenEvent.NoChildren));
    }

    /// <summary>
    /// A limited query's window after some of its collection's documents changed, worked out from the old window and
    /// the changes alone; null when only the storage can say (a member left or moved past the window's edge, so an
    /// outside document may come in). Documents outside a full window all sort beyond its edge, so the new window is
    /// known whenever enough known documents stay on the near side of that edge.
    /// </summary>
    private static List<StoredDocument>? LimitedWindow(Dictionary<string, StoredDocument> members, List<StoredDocument> changed, QuerySpec shape)
    {
        var limit = shape.Limit!.Value;
        var unlimited = shape with { Limit = null };
        var pool = new Dictionary<string, StoredDocument>(members, StringComparer.Ordinal);
        foreach (var d in changed)
        {
            if (QueryMatcher.Matches(d, shape))
                pool[d.Path] = d;
            else
                pool.Remove(d.Path);
        }
        var sorted = QueryMatcher.Sort(pool.Values, unlimited);
        // A window that was not full held every matching document, so nothing lies outside it.
        if (members.Count < limit)
            return Take(sorted);
        if (sorted.Count < limit)
            return null;
        var old = QueryMatcher.Sort(members.Values, unlimited);
        var fits = shape.LimitToLast
            ? QueryMatcher.Compare(sorted[^limit], old[0], shape) >= 0
            : QueryMatcher.Compare(sorted[limit - 1], old[^1], shape) <= 0;
        return fits ? Take(sorted) : null;

        List<StoredDocument> Take(List<StoredDocument> all) => all.Count <= limit ? all
            : shape.LimitToLast ? all.GetRange(all.Count - limit, limit) : all.GetRange(0, limit);
    }

    private static void ApplyTree(Sub sub, ListenTarget.TreeChildren t, long sequence, List<FeedEntry> entries)
    {
        var mirror = sub.Mirror!;
        var known = sub.ChildKeys ??= new HashSet<string>(StringComparer.Ordinal);
        HashSet<string>? changed = null;
        foreach (var e in entries)
        {
            if (e.TreePath is { } p && mirror.Apply(p, e.TreeValue) is { } keys)
                (changed ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(keys);
        }
        if (changed is null)
            return;
        List<TreeChild> added;
        if (t.Spec is null)
        {
            // Children by key, all of them: only a changed key can be new, and a removed one is forgotten.
            added = [];
            foreach (var key in changed)
            {
                if (mirror.Children.TryGetValue(key, out var v))
                {
                    if (known.Add(key))
                        added.Add(new TreeChild(key, v));
                }
                else
                {
                    known.Remove(key);
                }
            }
            added.Sort((a, b) => TreeKeyOrder.Compare(a.Key, b.Key));
        }
        else
        {
            var children = Children(mirror, t);
            added = children.Where(c => !known.Contains(c.Key)).ToList();
            sub.ChildKeys = children.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);
        }
        if (added.Count == 0)
        {
            sub.LastSequence = sequence;
            return;
        }
        sub.Emit(new ListenEvent(sequence, false, ListenEvent.NoDocuments, ListenEvent.NoPaths, added));
    }

    /// <summary>Stops the pump without waiting for it; subscriptions get nothing more.</summary>
    public void Dispose()
    {
        _storage.Committed -= OnCommitted;
        _stop.Cancel();
    }

    /// <summary>Stops the pump and waits until it has let go of the storage.</summary>
    public async ValueTask DisposeAsync()
    {
        Dispose();
        try
        {
            await _pump.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed class Sub(ChangeHub hub, ListenTarget target, IListenSink sink) : IBackendSubscription
    {
        private readonly object _emitGate = new();
        private long _last;

        public ListenTarget Target { get; } = target;
        public volatile bool Disposed;
        public List<FeedEntry>? Buffer;
        public Dictionary<string, StoredDocument>? Members;
        public HashSet<string>? ChildKeys;
        public TreeMirror? Mirror;

        // For a limited query: the sequence its window was last read from the storage at.
        public long WindowAsOf;

        // A resumed query does not know what the client held, so every non-matching change is reported as removed.
        public bool Blind;

        public long LastSequence
        {
            get => Interlocked.Read(ref _last);
            set => Interlocked.Exchange(ref _last, value);
        }

        public void Emit(ListenEvent e)
        {
            lock (_emitGate)
            {
                if (Disposed || e.Sequence <= LastSequence && !e.Reset)
                    return;
                LastSequence = e.Sequence;
                sink.OnEvent(e);
            }
        }

        public void Fail(CloudException error)
        {
            lock (_emitGate)
            {
                if (Disposed)
                    return;
                hub.Unregister(this);
                sink.OnError(error);
            }
        }

        public void Dispose()
        {
            lock (_emitGate)
                hub.Unregister(this);
        }
    }
}

/// <summary>The change pump's state: whether it runs, its failures in a row and for how long, the time since it last
/// went round (it does at least every second when idle), and the last error while failing.</summary>
public sealed record PumpHealth(bool Running, int Failures, TimeSpan FailingFor, TimeSpan SinceLastTurn, string? LastError);
