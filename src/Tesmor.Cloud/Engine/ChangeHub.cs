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
    // One view per listened tree path, shared by its listeners; the sorted paths find the views below a write.
    private readonly Dictionary<string, TreeView> _treeViews = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _treePaths = new(StringComparer.Ordinal);
    private int _treeSubCount;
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
                return _docSubs.Values.Sum(l => l.Count) + _querySubs.Values.Sum(l => l.Count) + _treeSubCount;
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
            if (sub.Target is ListenTarget.TreeChildren tree)
            {
                await StartTreeAsync(sub, tree).ConfigureAwait(false);
                return;
            }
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
        }
    }

    /// <summary>
    /// A tree listener joins the view of its path: the first one reads the node (buffering live entries meanwhile),
    /// later ones start from the view as it stands, at the sequence the pump has delivered, and all of them follow
    /// it from there.
    /// </summary>
    private async Task StartTreeAsync(Sub sub, ListenTarget.TreeChildren t)
    {
        TreeView view;
        bool first = false;
        lock (_gate)
        {
            if (sub.Disposed)
                return;
            if (!_treeViews.TryGetValue(t.Path, out view!))
            {
                _treeViews[t.Path] = view = new TreeView(t.Path);
                _treePaths.Add(t.Path);
                first = true;
            }
            view.Listeners++;
            _treeSubCount++;
            sub.View = view;
        }
        if (first)
        {
            try
            {
                var r = await _storage.ReadTreeAsync(t.Path).ConfigureAwait(false);
                var mirror = new TreeMirror(t.Path, r.Value);
                while (true)
                {
                    List<FeedEntry> buffered;
                    lock (_gate)
                    {
                        if (view.Buffer!.Count == 0)
                        {
                            view.Mirror = mirror;
                            view.AsOf = Math.Max(r.AsOfSequence, view.AsOf);
                            view.Buffer = null;
                            break;
                        }
                        buffered = view.Buffer;
                        view.Buffer = [];
                    }
                    foreach (var e in buffered)
                    {
                        if (e.Sequence > r.AsOfSequence && e.TreePath is { } p)
                            mirror.Apply(p, e.TreeValue);
                        view.AsOf = Math.Max(view.AsOf, e.Sequence);
                    }
                }
                view.Ready.TrySetResult();
            }
            catch (Exception e)
            {
                lock (_gate)
                    DropView(view);
                view.Ready.TrySetException(e);
                throw;
            }
        }
        else
        {
            await view.Ready.Task.ConfigureAwait(false);
        }
        lock (_gate)
        {
            if (sub.Disposed)
                return;
            // Under the gate the view is exactly at what the pump has delivered: the pump's next commit reaches this
            // listener through the view, after the starting event.
            var children = view.Join(t.Spec, sub);
            sub.Joined = true;
            sub.Emit(new ListenEvent(view.AsOf, true, ListenEvent.NoDocuments, ListenEvent.NoPaths, children));
        }
    }

    private void DropView(TreeView view)
    {
        if (_treeViews.TryGetValue(view.Path, out var v) && v == view)
        {
            _treeViews.Remove(view.Path);
            _treePaths.Remove(view.Path);
        }
    }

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
                case ListenTarget.TreeChildren t when sub.View is { } view && !sub.LeftView:
                    sub.LeftView = true;
                    _treeSubCount--;
                    if (sub.Joined)
                        view.Leave(t.Spec, sub);
                    if (--view.Listeners == 0)
                        DropView(view);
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
        List<(List<object> Listeners, List<TreeChild> Added)>? treeEvents = null;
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
            }
            if (_treeViews.Count > 0)
                treeEvents = DispatchTree(sequence, entries);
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
        var shared = new Shared();
        foreach (var sub in touched)
        {
            try
            {
                await ApplyAsync(sub, sequence, entries, shared).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                sub.Fail(e as CloudException ?? new CloudException(CloudErrorCode.Internal, "listener failed: " + e.Message, e));
            }
        }
        foreach (var (listeners, added) in treeEvents ?? [])
        {
            var ev = added.Count == 0 ? null : new ListenEvent(sequence, false, ListenEvent.NoDocuments, ListenEvent.NoPaths, added);
            foreach (Sub sub in listeners)
            {
                if (ev is null)
                    sub.Pass(sequence);
                else
                    sub.Emit(ev);
            }
        }
    }

    /// <summary>Under the gate: the commit's tree writes applied once to each view they touch (views at the written
    /// path or above it, found by walking up, and below it, by key range), or kept for a view still reading.</summary>
    private List<(List<object>, List<TreeChild>)> DispatchTree(long sequence, List<FeedEntry> entries)
    {
        var views = new HashSet<TreeView>();
        foreach (var e in entries)
        {
            if (e.TreePath is not { } path)
                continue;
            foreach (var up in CommitLogic.Ancestors(path).Append(path))
            {
                if (_treeViews.TryGetValue(up, out var at))
                    views.Add(at);
            }
            var (from, to) = CommitLogic.SubtreeRange(path);
            if (_treePaths.Count > 0 && string.CompareOrdinal(from, to) < 0)
            {
                foreach (var below in _treePaths.GetViewBetween(from, to))
                {
                    if (below != to)
                        views.Add(_treeViews[below]);
                }
            }
        }
        var events = new List<(List<object>, List<TreeChild>)>();
        foreach (var view in views)
        {
            if (view.Buffer is { } buffer)
            {
                buffer.AddRange(entries);
                continue;
            }
            try
            {
                events.AddRange(view.Apply(sequence, entries));
            }
            catch (Exception e)
            {
                // A view that cannot follow fails its own listeners; the pump goes on for everyone else.
                DropView(view);
                var error = new CloudException(CloudErrorCode.Internal, "listener failed: " + e.Message, e);
                foreach (Sub sub in view.LiveListeners())
                    _ = Task.Run(() => sub.Fail(error));
            }
        }
        return events;
    }

    /// <summary>Applies one commit's entries to a subscription and emits its event, if the commit changed its target.</summary>
    /// <summary>What the listeners of one commit share, worked out for the first of them: a limited query shape's
    /// window read from the storage; one document's event; a limited query's outcome from a given window (so its
    /// event, and its encoding, is made once).</summary>
    private sealed class Shared
    {
        public readonly Dictionary<string, Task<QueryReadResult>> Windows = new(StringComparer.Ordinal);
        public readonly Dictionary<(string, string), ListenEvent?> DocumentEvents = new();
        public readonly Dictionary<string, (Dictionary<string, StoredDocument> Next, ListenEvent? Event, long? WindowAsOf)> QueryOutcomes = new(StringComparer.Ordinal);
    }

    private async Task ApplyAsync(Sub sub, long sequence, List<FeedEntry> entries, Shared? shared = null)
    {
        if (sub.Disposed || sequence <= sub.LastSequence)
            return;
        switch (sub.Target)
        {
            case ListenTarget.Document d:
            {
                ListenEvent? ev = null;
                if (shared is null || !shared.DocumentEvents.TryGetValue((d.Project, d.Path), out ev))
                {
                    var doc = entries.LastOrDefault(e => e.Document is { } x && x.Project == d.Project && x.Path == d.Path)?.Document;
                    ev = doc is null ? null : new ListenEvent(sequence, false, doc.Exists ? [doc] : ListenEvent.NoDocuments,
                        doc.Exists ? ListenEvent.NoPaths : [d.Path], ListenEvent.NoChildren);
                    if (shared is not null)
                        shared.DocumentEvents[(d.Project, d.Path)] = ev;
                }
                if (ev is not null)
                    sub.Emit(ev);
                break;
            }
            case ListenTarget.Query q:
                await ApplyQueryAsync(sub, q.Spec, sequence, entries, shared).ConfigureAwait(false);
                break;
        }
    }

    private async Task ApplyQueryAsync(Sub sub, QuerySpec shape, long sequence, List<FeedEntry> entries, Shared? shared)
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
            // A listener of the shape holding the same window as one already worked out gets the same outcome.
            string? outcomeKey = null;
            if (shared is not null)
            {
                outcomeKey = Fingerprint(sub.ShapeKey ??= ShapeKey(shape), members);
                if (shared.QueryOutcomes.TryGetValue(outcomeKey, out var done))
                {
                    sub.Members = done.Next;
                    if (done.WindowAsOf is { } asOf)
                        sub.WindowAsOf = asOf;
                    if (done.Event is null)
                        sub.LastSequence = sequence;
                    else
                        sub.Emit(done.Event);
                    return;
                }
            }
            long? readAsOf = null;
            var window = LimitedWindow(members, changed, shape);
            if (window is null)
            {
                // A read made for another listener of the shape during this commit is as good: it is at or after it.
                Task<QueryReadResult> read;
                if (shared is null)
                    read = _storage.QueryAsync(shape);
                else if (!shared.Windows.TryGetValue(sub.ShapeKey!, out read!))
                    shared.Windows[sub.ShapeKey!] = read = _storage.QueryAsync(shape);
                var r = await read.ConfigureAwait(false);
                window = r.Documents.ToList();
                sub.WindowAsOf = r.AsOfSequence;
                readAsOf = r.AsOfSequence;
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
            var outcome = upserts.Count == 0 && removed.Count == 0 ? null : new ListenEvent(sequence, false, upserts, removed, ListenEvent.NoChildren);
            if (outcomeKey is not null)
                shared!.QueryOutcomes[outcomeKey] = (next, outcome, readAsOf);
            if (outcome is null)
                sub.LastSequence = sequence;
            else
                sub.Emit(outcome);
            return;
        }
        if (upserts.Count == 0 && removed.Count == 0)
        {
            sub.LastSequence = sequence;
            return;
        }
        sub.Emit(new ListenEvent(sequence, false, upserts, removed, ListenEvent.NoChildren));
    }

    // A limited window as text: its shape and each member's path and version, in the window's order.
    private static string Fingerprint(string shapeKey, Dictionary<string, StoredDocument> members)
    {
        var sb = new System.Text.StringBuilder(shapeKey);
        foreach (var (path, doc) in members)
            sb.Append('\n').Append(path).Append('@').Append(doc.Version);
        return sb.ToString();
    }

    private static string ShapeKey(QuerySpec shape)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
            Remote.WireCodec.WriteQuery(w, shape);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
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

        // For a tree listener: the shared view of its node, whether it has joined it live, and whether it has let go.
        public TreeView? View;
        public bool Joined;
        public bool LeftView;

        // For a limited query: the sequence its window was last read from the storage at, and its shape as text.
        public long WindowAsOf;
        public string? ShapeKey;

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

        /// <summary>Moves past a commit that changed nothing this listener sees.</summary>
        public void Pass(long sequence)
        {
            lock (_emitGate)
            {
                if (sequence > LastSequence)
                    LastSequence = sequence;
            }
        }

        // The hub's gate is never taken while this listener's emit gate is held (a joining tree listener is emitted
        // to under the hub's gate): the listener stops emitting first, then leaves the hub.
        public void Fail(CloudException error)
        {
            lock (_emitGate)
            {
                if (Disposed)
                    return;
                Disposed = true;
                sink.OnError(error);
            }
            hub.Unregister(this);
        }

        public void Dispose()
        {
            lock (_emitGate)
                Disposed = true;
            hub.Unregister(this);
        }
    }
}

/// <summary>The change pump's state: whether it runs, its failures in a row and for how long, the time since it last
/// went round (it does at least every second when idle), and the last error while failing.</summary>
public sealed record PumpHealth(bool Running, int Failures, TimeSpan FailingFor, TimeSpan SinceLastTurn, string? LastError);
