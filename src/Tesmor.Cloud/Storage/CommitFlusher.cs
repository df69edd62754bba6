namespace Tesmor.Cloud.Storage;

/// <summary>
/// Makes a storage's commits durable after they became visible, many at once. A writer commits without waiting for
/// the disk (so the global order is held only while a group runs, not across its flush) and hands each group here
/// with its last sequence; a flush makes everything committed before it durable, and the groups it covers are
/// finished in the order they came, told of a failed flush. A group handed over while a flush is on its way starts
/// the next flush at once (up to <see cref="MaxFlushes"/> on their way), so it waits for the disk, not for the
/// round trip of a flush that cannot cover it. A reader waits until what its snapshot saw is durable, so nothing
/// leaves the process that a crash could take back: not an answer, not a listener's event, not a read.
/// </summary>
/// <remarks>A flush started after a commit became visible covers it: the storages flush their log up to its
/// end, and a commit's record is in the log before anyone sees the commit. Flushes may end in any order; the
/// durable sequence only grows, and a group is finished once a flush started after it was handed over succeeds,
/// or failed once every such flush has failed.</remarks>
public sealed class CommitFlusher<T> : IAsyncDisposable
{
    private readonly Func<CancellationToken, Task<long>> _flush;
    private readonly Action<T, Exception?> _finish;
    private readonly Action<long>? _flushed;
    private readonly object _gate = new();
    // Held while groups are finished, so they are finished in the order they came, by a flush or by the caller.
    private readonly object _finishing = new();
    // The groups waiting, each with its place in the order they were handed over.
    private readonly Queue<(T Item, long Target, long Index)> _items = new();
    private long _added, _lastTarget;
    // The flushes on their way: what each must cover, and how many groups had been handed over when it started.
    private readonly List<(long Need, long Before)> _flushing = [];
    // Groups before this place whose every flush failed, and the error they are told.
    private long _failedBefore;
    private Exception? _failure;
    private readonly List<(long Target, TaskCompletionSource Done)> _waiters = [];
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly Task _loop;
    private long _durable;
    private long _requested;
    private int _signaled;
    private bool _closing;

    /// <summary>
    /// Starts the flusher. <paramref name="flush"/> makes everything visible before it was called durable and returns
    /// a sequence it knows to be durable by then (at least the newest visible when it started); <paramref name="finish"/>
    /// is given each group in turn, with the flush's error when it failed; <paramref name="flushed"/> hears the new
    /// durable sequence after each flush.
    /// </summary>
    public CommitFlusher(Func<CancellationToken, Task<long>> flush, Action<T, Exception?> finish, Action<long>? flushed = null)
    {
        _flush = flush;
        _finish = finish;
        _flushed = flushed;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Most flushes on their way at once.</summary>
    public const int MaxFlushes = 2;

    /// <summary>The newest sequence known to be durable: every commit up to it is.</summary>
    public long Durable => Interlocked.Read(ref _durable);

    /// <summary>Flushes and the time they took, for the writer's report.</summary>
    public WriterTimings? Timings { get; init; }

    /// <summary>Hands over a group whose commit is visible; it is finished once a flush covers <paramref name="target"/>,
    /// at once (on the caller's thread) when it is durable already and no earlier group waits.</summary>
    public void Add(T item, long target)
    {
        if (!TryFinishNow(item, target))
        {
            lock (_gate)
            {
                if (_closing)
                    throw new ObjectDisposedException(nameof(CommitFlusher<>));
                _items.Enqueue((item, target, _added++));
                _lastTarget = Math.Max(_lastTarget, target);
            }
            // Its flush goes out from here when there is room for one: a thread hop sooner than from the loop.
            StartFlush();
        }
    }

    private bool TryFinishNow(T item, long target)
    {
        if (target > Durable)
            return false;
        lock (_finishing)
        {
            lock (_gate)
            {
                if (_closing || _items.Count > 0 || target > _durable)
                    return false;
            }
            Finish(item, null);
            _flushed?.Invoke(Durable);
            return true;
        }
    }

    private void Finish(T item, Exception? error)
    {
        try
        {
            _finish(item, error);
        }
        catch (Exception)
        {
            // A finish that throws never stops the flusher: the next groups still get their answers.
        }
    }

    /// <summary>Learns that everything up to a sequence is durable (another process or node flushed it).</summary>
    public void Advance(long sequence)
    {
        List<TaskCompletionSource>? ready = null;
        lock (_gate)
        {
            if (sequence <= _durable)
                return;
            Interlocked.Exchange(ref _durable, sequence);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Target <= sequence)
                {
                    (ready ??= []).Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
        }
        foreach (var done in ready ?? [])
            done.TrySetResult();
    }

    /// <summary>Waits until everything up to a sequence the caller saw is durable, asking for a flush when it is not yet.</summary>
    public Task WaitAsync(long sequence, CancellationToken ct = default)
    {
        if (sequence <= Durable)
            return Task.CompletedTask;
        DurableWait.Starting();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (sequence <= _durable)
                return Task.CompletedTask;
            _waiters.Add((sequence, done));
            if (sequence > _requested)
                _requested = sequence;
        }
        Signal();
        return done.Task.WaitAsync(ct);
    }

    /// <summary>Asks for a flush covering what is visible now, without waiting for it (a reader found commits past the
    /// durable sequence).</summary>
    public void Request(long sequence)
    {
        lock (_gate)
        {
            if (sequence <= _durable || sequence <= _requested)
                return;
            _requested = sequence;
        }
        Signal();
    }

    /// <summary>
    /// The part of a feed read that may be handed on: all of it when durable; else, while there is durable progress,
    /// the entries up to the durable sequence (a flush is asked for the rest); else the whole read once a flush
    /// covers it.
    /// </summary>
    public async Task<FeedRead> HandOnAsync(FeedRead page, long afterSequence, CancellationToken ct = default)
    {
        var durable = Durable;
        if (page.Through <= durable)
            return page;
        if (durable > afterSequence)
        {
            Request(page.Through);
            return new FeedRead(page.Entries.Where(e => e.Sequence <= durable).ToList(), durable);
        }
        await WaitAsync(page.Through, ct).ConfigureAwait(false);
        return page;
    }

    private void Signal()
    {
        if (Interlocked.Exchange(ref _signaled, 1) == 0)
            _wake.Release();
    }

    // Starts the flushes that readers ask for, or that find room once another ends; ends once closing with nothing
    // left.
    private async Task LoopAsync()
    {
        while (true)
        {
            await _wake.WaitAsync().ConfigureAwait(false);
            Interlocked.Exchange(ref _signaled, 0);
            // Groups another process's flush made durable, or whose flushes failed.
            FinishReady(false);
            if (StartFlush())
                return;
        }
    }

    // Starts a flush when there is room and something handed over or asked for is past what the flushes on their way
    // cover; true when closing with nothing left.
    private bool StartFlush()
    {
        long need, before = 0;
        bool start;
        lock (_gate)
        {
            // Groups a failed flush covered are not flushed again: they are told it failed.
            need = Math.Max(_requested, _items.Count == 0 || _added <= _failedBefore ? 0 : _lastTarget);
            var covered = _durable;
            foreach (var f in _flushing)
                covered = Math.Max(covered, f.Need);
            start = need > covered && _flushing.Count < MaxFlushes;
            if (start)
            {
                before = _added;
                _flushing.Add((need, before));
            }
            else if (_closing && _items.Count == 0 && _flushing.Count == 0)
                return true;
        }
        if (start)
            _ = FlushOnceAsync(need, before);
        return false;
    }

    private async Task FlushOnceAsync(long need, long before)
    {
        var t = CloudClock.Timestamp();
        Exception? error = null;
        long head = 0;
        try
        {
            // Everything handed over or seen before the flush started is covered by it.
            head = await _flush(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e;
        }
        Timings?.Flushed(t);
        if (error is null)
        {
            Advance(Math.Max(need, head));
            lock (_gate)
                _flushing.Remove((need, before));
        }
        else
        {
            // The groups and readers a flush started later covers wait for it; those an earlier one covers, for it.
            bool later = false;
            long earlier = 0;
            lock (_gate)
            {
                _flushing.Remove((need, before));
                foreach (var f in _flushing)
                {
                    if (f.Before >= before)
                        later = true;
                    else
                        earlier = Math.Max(earlier, f.Need);
                }
                if (before > _failedBefore)
                {
                    _failedBefore = before;
                    _failure = error;
                }
            }
            if (!later)
                FailWaiters(earlier, need, error);
        }
        FinishReady(error is null);
        // The next flush goes out from here, without a hop to the loop; the loop hears when it is to end.
        if (StartFlush())
            Signal();
    }

    // Finishes the groups at the head of the queue that are durable, or whose every flush failed, in order; a group
    // a flush on its way may still cover waits, and the groups after it.
    private void FinishReady(bool flushed)
    {
        lock (_finishing)
        {
            var any = false;
            while (true)
            {
                (T Item, long Target, long Index) head;
                Exception? error = null;
                lock (_gate)
                {
                    if (!_items.TryPeek(out head))
                        break;
                    if (head.Target > _durable)
                    {
                        if (head.Index >= _failedBefore || _flushing.Exists(f => f.Before > head.Index))
                            break;
                        error = _failure;
                    }
                    _items.Dequeue();
                }
                Finish(head.Item, error);
                any |= error is null;
            }
            if (flushed || any)
                _flushed?.Invoke(Durable);
        }
    }

    // Fails the readers waiting for a sequence above <paramref name="after"/> up to <paramref name="upTo"/>.
    private void FailWaiters(long after, long upTo, Exception e)
    {
        List<TaskCompletionSource> failed = [];
        lock (_gate)
        {
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Target > after && _waiters[i].Target <= upTo)
                {
                    failed.Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
            if (_requested <= upTo)
                _requested = Durable;
        }
        foreach (var done in failed)
            done.TrySetException(e as CloudException ?? new CloudException(CloudErrorCode.Unavailable, "the storage could not make its commits durable: " + e.Message, e));
    }

    /// <summary>Finishes every group handed over (flushing them), then stops; readers still waiting fail.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            if (_closing)
                return;
            _closing = true;
        }
        Signal();
        await _loop.ConfigureAwait(false);
        FailWaiters(0, long.MaxValue, new ObjectDisposedException(nameof(CommitFlusher<>)));
    }
}
