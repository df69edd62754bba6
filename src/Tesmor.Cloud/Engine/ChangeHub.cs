using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// Follows a storage's change feed and delivers every commit to the subscriptions it touches, in commit order and
/// one event per commit: nothing is coalesced. One pump reads the feed after each commit notification (and on a
/// slow timer, in case a notification was lost) and hands entries to subscriptions found by document path or
/// collection, so a commit costs the same however many listeners watch other things; the work a commit gives each
/// listener is queued on its lane and run in turns (see ChangeHub.Lanes.cs). A new subscription buffers
/// live entries while it reads its starting state, then replays the buffer past the state's sequence, so no change
/// falls between the two.
/// </summary>
public sealed partial class ChangeHub : IDisposable, IAsyncDisposable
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
    // The newest sequence the storage has told of (see OnCommitted).
    private long _told;
    private int _signaled;
    private int _failures;
    private long _failingSince;
    private long _lastTurn = CloudClock.Milliseconds;
    private long _lastRead = CloudClock.Milliseconds;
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
            long now = CloudClock.Milliseconds;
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

    /// <summary>The newest sequence handed to subscriptions (queued on their lanes).</summary>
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
        for (long told = Interlocked.Read(ref _told); sequence > told; told = Interlocked.Read(ref _told))
        {
            if (Interlocked.CompareExchange(ref _told, sequence, told) == told)
                break;
        }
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
                await FirstReadAsync(sub, () => StartTreeAsync(sub, tree)).ConfigureAwait(false);
                return;
            }
            // Registered once its turn has come, so a listener waiting for it buffers nothing.
            var started = await FirstReadAsync(sub, async () =>
            {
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
                if (!resumable || afterSequence < await _storage.GetFeedStartAsync().ConfigureAwait(false)
                    || !await CatchUpAsync(sub, afterSequence).ConfigureAwait(false))
                    await ResetAsync(sub).ConfigureAwait(false);
            }).ConfigureAwait(false);
            if (!started || sub.Buffer is null)
                return;
            // Hand over to the pump: replay what arrived meanwhile, then go live. A commit replayed here shares its
            // work with the live listeners it reached (a limited shape's window is still read once).
            while (true)
            {
                List<Buffered> buffered;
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
                foreach (var b in buffered)
                    await ApplyAsync(sub, b.Sequence, b.Entries, b.Shared).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            sub.Fail(e as CloudException ?? new CloudException(CloudErrorCode.Unavailable, "listener failed: " + e.Message, e));
        }
    }

    /// <summary>Replays the feed after a sequence to a resumed subscription; false, with nothing of the last read
    /// applied, when the feed was pruned past where that read began: its rows are gone and the subscription has to
    /// read its whole state again.</summary>
    private async Task<bool> CatchUpAsync(Sub sub, long afterSequence)
    {
        sub.LastSequence = afterSequence;
        sub.Blind = sub.Target is ListenTarget.Query;
        var from = afterSequence;
        while (true)
        {
            var read = await _storage.ReadFeedAsync(from, FeedBatch).ConfigureAwait(false);
            // The start only moves on and a row goes only once the start has passed it, so a start read after the
            // read and still no later than where it began means the read lacked nothing.
            if (await _storage.GetFeedStartAsync().ConfigureAwait(false) > from)
            {
                sub.Blind = false;
                return false;
            }
            foreach (var group in read.Entries.GroupBy(e => e.Sequence))
                await ApplyAsync(sub, group.Key, group.ToList()).ConfigureAwait(false);
            if (read.Through <= from)
                return true;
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
                if (!sub.Hold(r.Documents.Sum(HeldBytes)))
                    return;
                sub.Members = r.Documents.ToDictionary(x => x.Path, StringComparer.Ordinal);
                sub.WindowAsOf = r.AsOfSequence;
                sub.Emit(new ListenEvent(r.AsOfSequence, true, r.Documents, ListenEvent.NoPaths, ListenEvent.NoChildren));
                break;
            }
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
        sub.LetGo();
        lock (_gate)
        {
            sub.Disposed = true;
            _starts.Cancel(sub);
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
                Interlocked.Exchange(ref _lastTurn, CloudClock.Milliseconds);
                if (_ready.Count == 0)
                {
                    await _wake.WaitAsync(TimeSpan.FromSeconds(1), ct).ConfigureAwait(false);
                    Interlocked.Exchange(ref _signaled, 0);
                    await ReadAvailableAsync(ct).ConfigureAwait(false);
                }
                else
                {
                    // Between turns the feed is read whenever a commit was signalled (or a second has passed, in case
                    // a signal was lost), so a lane with much work cannot keep newer commits from the others.
                    // The wake-up is taken before the flag is cleared, as on the idle path: cleared first, a commit told
                    // in between would have its wake-up taken here and leave the flag set with none pending, so the
                    // commits after it would wake nobody until the second's read.
                    if (Volatile.Read(ref _signaled) == 1 || CloudClock.Milliseconds - _lastRead > 1000)
                    {
                        _wake.Wait(0, CancellationToken.None);
                        Interlocked.Exchange(ref _signaled, 0);
                        await ReadAvailableAsync(ct).ConfigureAwait(false);
                    }
                    await RunTurnsAsync(ct).ConfigureAwait(false);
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

    /// <summary>Reads the feed to its end, handing each commit's work to the lanes it touches.</summary>
    private async Task ReadAvailableAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var before = Position;
            var told = Interlocked.Read(ref _told);
            var read = await _storage.ReadFeedAsync(before, FeedBatch, ct).ConfigureAwait(false);
            _lastRead = CloudClock.Milliseconds;
            Recovered();
            // A read that does not begin right after the pump's place may have begun before the feed's start, its
            // rows pruned (as for a resume, a start read after the read and no later than where it began means it
            // lacked nothing): every listener missed commits, and reads its whole state again once it resumes.
            var first = read.Entries.Count > 0 ? read.Entries[0].Sequence : read.Through + 1;
            if (first > before + 1 && read.Through > before && await _storage.GetFeedStartAsync(ct).ConfigureAwait(false) > before)
                FailAll(new CloudException(CloudErrorCode.ResourceExhausted, $"{FellBehind} (the feed was pruned past sequence {before})"));
            var commits = 0;
            foreach (var group in read.Entries.GroupBy(e => e.Sequence))
            {
                Hops.Pumped(group.Key);
                Dispatch(group.Key, group.ToList());
                Interlocked.Exchange(ref _position, group.Key);
                commits++;
            }
            // Commits that changed nothing have no entries; the read still moves past them.
            if (read.Through <= before)
            {
                // Nothing after what was read: a telling past it (a storage's "read whatever came meanwhile") is
                // answered, unless a newer one came in the while.
                if (told > before)
                    Interlocked.CompareExchange(ref _told, before, told);
                return;
            }
            Interlocked.Exchange(ref _position, read.Through);
            // What was read goes out before the next read (a round trip to the storage) is waited for.
            if (read.Entries.Count > 0)
                await RunTurnsAsync(ct).ConfigureAwait(false);
            // A short read reached as far as the storage had gone or had told of: a later commit wakes the pump, so
            // reading on would only find nothing (a page of the database, when the recent commits' cache ends).
            if (commits < FeedBatch && read.Through >= Interlocked.Read(ref _told))
                return;
        }
    }

    // Fails every listener (a tree view is dropped, so the next listener of its node reads it again).
    private void FailAll(CloudException error)
    {
        var subs = new List<Sub>();
        lock (_gate)
        {
            subs.AddRange(_docSubs.Values.SelectMany(l => l));
            subs.AddRange(_querySubs.Values.SelectMany(l => l));
            foreach (var view in _treeViews.Values.ToList())
            {
                subs.AddRange(view.LiveListeners().Cast<Sub>());
                DropView(view);
            }
        }
        foreach (var sub in subs.Distinct())
            sub.Fail(error);
    }

    /// <summary>Counts a failure, reports it when due and waits (200 ms, doubling up to 5 s); false once stopped.</summary>
    private async Task<bool> BackOffAsync(Exception e, CancellationToken ct)
    {
        int n = Interlocked.Increment(ref _failures);
        if (n == 1)
            Interlocked.Exchange(ref _failingSince, CloudClock.Milliseconds);
        _lastError = e.GetBaseException().Message;
        var wait = TimeSpan.FromMilliseconds(Math.Min(5000, 200L << Math.Min(n - 1, 5)));
        if ((n & (n - 1)) == 0)
            Report(e, n, wait);
        try
        {
            await Task.Delay(wait, ct).ConfigureAwait(false);
            Interlocked.Exchange(ref _lastTurn, CloudClock.Milliseconds);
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

    /// <summary>Works out which subscriptions a commit touches and queues each one's share of it on its lane.</summary>
    private void Dispatch(long sequence, List<FeedEntry> entries)
    {
        var touched = new List<Sub>();
        var shared = new Shared();
        List<TreeView.Step>? steps = null;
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
                steps = DispatchTree(sequence, entries);
            // A subscription still reading its starting state takes the entries into its buffer instead.
            touched = touched.Distinct().ToList();
            for (var i = touched.Count - 1; i >= 0; i--)
            {
                var s = touched[i];
                if (s.Buffer is not null)
                {
                    s.Buffer.Add(new Buffered(sequence, entries, shared));
                    touched.RemoveAt(i);
                }
            }
        }
        foreach (var sub in touched)
            Queue(sub.Lane, new Work([sub], () => ApplyAsync(sub, sequence, entries, shared), sub.Target is ListenTarget.Query { Spec.Limit: not null }));
        foreach (var step in steps ?? [])
        {
            foreach (var lane in step.Listeners.Cast<Sub>().GroupBy(s => s.Lane, ReferenceEqualityComparer.Instance))
            {
                var listeners = lane.ToArray();
                Queue(lane.Key!, new Work(listeners, () =>
                {
                    var ev = step.Event();
                    foreach (var sub in listeners)
                    {
                        if (ev is null)
                            sub.Pass(step.Sequence);
                        else
                            sub.Emit(ev);
                    }
                    return Task.CompletedTask;
                }, step.Costly));
            }
        }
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

    // A commit that reached a subscription still reading its starting state, with what its listeners share.
    private sealed record Buffered(long Sequence, List<FeedEntry> Entries, Shared Shared);

    private sealed class Sub(ChangeHub hub, ListenTarget target, IListenSink sink) : IBackendSubscription
    {
        private readonly object _emitGate = new();
        private long _last;

        public ListenTarget Target { get; } = target;
        public object Lane { get; } = sink.Lane;
        public volatile bool Disposed;
        public List<Buffered>? Buffer;
        public Dictionary<string, StoredDocument>? Members;

        // Whose first reads this one takes turns with, and its place while it waits for its turn.
        public object Owner { get; } = sink.Owner;
        public TaskCompletionSource<bool>? StartTurn;
        public LinkedListNode<Sub>? StartWait;

        // The bytes of the answer a query listener holds, counted against its sink's budget until it goes.
        private readonly ListenBudget? _budget = sink.Budget;
        private long _held;
        private bool _letGo;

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

        /// <summary>The bytes of the answer it holds.</summary>
        public long Held
        {
            get
            {
                lock (_emitGate)
                    return _held;
            }
        }

        /// <summary>Counts the bytes of the answer the listener now holds against its budget; false when they would
        /// pass it, the listener failed with the budget's refusal (or when it has gone already).</summary>
        public bool Hold(long bytes)
        {
            string? refused = null;
            lock (_emitGate)
            {
                if (_letGo || Disposed)
                    return false;
                var more = bytes - _held;
                if (_budget is null || more <= 0)
                {
                    _budget?.Give(-more);
                    _held = bytes;
                }
                else if ((refused = _budget.TryTake(more)) is null)
                {
                    _held = bytes;
                }
            }
            if (refused is null)
                return true;
            Fail(new CloudException(CloudErrorCode.ResourceExhausted, refused));
            return false;
        }

        /// <summary>Gives back what the listener held; it holds nothing from now on.</summary>
        public void LetGo()
        {
            lock (_emitGate)
            {
                _letGo = true;
                _budget?.Give(_held);
                _held = 0;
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
        // to under the hub's gate): the listener stops emitting first, then leaves the hub. Its bytes are given back
        // before the sink hears why, so what the sink does next finds them free.
        public void Fail(CloudException error)
        {
            lock (_emitGate)
            {
                if (Disposed)
                    return;
                Disposed = true;
                LetGo();
                try
                {
                    sink.OnError(error);
                }
                catch (Exception)
                {
                    // A sink that fails on its error is done all the same; the pump goes on.
                }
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
