namespace Tesmor.Cloud.Storage;

/// <summary>
/// Makes a storage's commits durable after they became visible, many at once. A writer commits without waiting for
/// the disk (so the global order is held only while a group runs, not across its flush) and hands each group here
/// with its last sequence; one flush at a time makes everything committed before it durable, and the groups it
/// covers are finished in the order they came, told of a failed flush. A reader waits until what its snapshot saw is
/// durable, so nothing leaves the process that a crash could take back: not an answer, not a listener's event, not
/// a read.
/// </summary>
/// <remarks>A flush started after a commit became visible covers it: the storages flush their log up to its
/// end, and a commit's record is in the log before anyone sees the commit. A database that restarted in between may
/// have lost it: its flush then answers below what was asked, or its writer finds the head below its own last commit
/// (<see cref="Lost"/>), and what was past that head is failed, never counted durable.</remarks>
public sealed class CommitFlusher<T> : IAsyncDisposable
{
    private readonly Func<long, CancellationToken, Task<long>> _flush;
    private readonly Action<T, Exception?> _finish;
    private readonly Action<long>? _flushed;
    private readonly object _gate = new();
    // Held while groups are finished, so they are finished in the order they came, by the loop or by the caller.
    private readonly object _finishing = new();
    private int _unfinished;
    private readonly Queue<(T Item, long Target, int Losses)> _items = new();
    // The head after each loss the writer found, in order; a group handed over before a loss and past its head is gone.
    private readonly List<long> _lostHeads = [];
    private readonly List<(long Target, TaskCompletionSource Done)> _waiters = [];
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly Task _loop;
    private long _durable;
    private long _requested;
    private int _signaled;
    private bool _closing;

    /// <summary>
    /// Starts the flusher. <paramref name="flush"/> makes everything visible before it was called durable and returns
    /// the newest sequence it knows to be durable by then, given the newest one asked for (which a storage that cannot
    /// lose a visible commit returns at least; a database that restarted may answer below it); <paramref name="finish"/>
    /// is given each group in turn, with the flush's error when it failed; <paramref name="flushed"/> hears the new
    /// durable sequence after each flush.
    /// </summary>
    public CommitFlusher(Func<long, CancellationToken, Task<long>> flush, Action<T, Exception?> finish, Action<long>? flushed = null)
    {
        _flush = flush;
        _finish = finish;
        _flushed = flushed;
        _loop = Task.Run(LoopAsync);
    }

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
                _unfinished++;
                _items.Enqueue((item, target, _lostHeads.Count));
            }
            Signal();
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
                if (_closing || _unfinished > 0 || target > _durable)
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

    /// <summary>
    /// Learns that the database lost every commit after <paramref name="head"/> (it restarted before they were on disk;
    /// its head, found below a commit this process made, was handed out again): the groups handed over so far past it
    /// are failed, and so are the readers waiting for a sequence past it.
    /// </summary>
    public void Lost(long head)
    {
        lock (_gate)
            _lostHeads.Add(head);
        FailWaiters(long.MaxValue, LostError(head), above: head);
    }

    private static CloudException LostError(long head) =>
        new(CloudErrorCode.Unavailable, $"the database restarted and lost the commits after sequence {head} before they were on disk");

    // The head of a loss the writer found after a group was handed over, when the group lies past it.
    private long? LostSince(int losses, long target)
    {
        lock (_gate)
        {
            for (var i = losses; i < _lostHeads.Count; i++)
            {
                if (target > _lostHeads[i])
                    return _lostHeads[i];
            }
            return null;
        }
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

    private async Task LoopAsync()
    {
        while (true)
        {
            await _wake.WaitAsync().ConfigureAwait(false);
            Interlocked.Exchange(ref _signaled, 0);
            List<(T Item, long Target, int Losses)> batch;
            long need;
            bool last;
            lock (_gate)
            {
                batch = [.. _items];
                _items.Clear();
                need = Math.Max(_requested, batch.Count == 0 ? 0 : batch.Max(b => b.Target));
                last = _closing;
            }
            Exception? error = null;
            var lost = long.MaxValue;
            if (need > Durable)
            {
                var t = CloudClock.Timestamp();
                try
                {
                    // Everything handed over or seen before the flush started is covered by it, unless the database
                    // no longer has it.
                    var flushed = await _flush(need, CancellationToken.None).ConfigureAwait(false);
                    Advance(flushed);
                    if (flushed < need)
                    {
                        lost = flushed;
                        FailWaiters(need, LostError(flushed), above: flushed);
                    }
                }
                catch (Exception e)
                {
                    error = e;
                    FailWaiters(need, e);
                }
                Timings?.Flushed(t);
            }
            lock (_finishing)
            {
                foreach (var (item, target, losses) in batch)
                    Finish(item, error ?? (target > lost ? LostError(lost) : LostSince(losses, target) is { } head ? LostError(head) : null));
                lock (_gate)
                    _unfinished -= batch.Count;
                if (error is null && (batch.Count > 0 || need > 0))
                    _flushed?.Invoke(Durable);
            }
            if (last)
            {
                lock (_gate)
                {
                    if (_items.Count == 0)
                        return;
                }
                Signal();
            }
        }
    }

    private void FailWaiters(long upTo, Exception e, long above = long.MinValue)
    {
        List<TaskCompletionSource> failed = [];
        lock (_gate)
        {
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Target <= upTo && _waiters[i].Target > above)
                {
                    failed.Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
            // Readers still waiting keep their flush asked for.
            if (_requested <= upTo)
                _requested = _waiters.Count == 0 ? Durable : Math.Max(Durable, _waiters.Max(w => w.Target));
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
        FailWaiters(long.MaxValue, new ObjectDisposedException(nameof(CommitFlusher<>)));
    }
}
