using System.Collections.Concurrent;

namespace Tesmor.Engine;

/// <summary>
/// The one hand-off to the main thread: any thread posts actions, the frame loop runs them at the start of each frame,
/// in posting order. Actions posted while draining run in the next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<Exception> _onError;

    /// <summary>Creates a dispatcher that reports an action's exception to a handler and goes on.</summary>
    public MainThreadDispatcher(Action<Exception> onError)
    {
        _onError = onError;
        Post = Enqueue;
    }

    /// <summary>The post function handed to layers that must not reference the engine.</summary>
    public Action<Action> Post { get; }

    /// <summary>Actions waiting to run.</summary>
    public int Pending => _queue.Count;

    private void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        // A full fence between the queued action and the read of the waiters, as the waiter has between its count
        // and its look at the queue: one of the two always sees the other, so no wake-up is lost.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _waiting) > 0)
            lock (_signal) Monitor.PulseAll(_signal);
    }

    private readonly object _signal = new();
    private int _waiting;

    /// <summary>Blocks until an action is queued or <paramref name="timeout"/> passes; true when one is queued. A host
    /// with nothing to do between frames (a headless test waiting for the cloud) waits here instead of sleeping, so an
    /// answer is taken the moment it arrives.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        lock (_signal)
        {
            Interlocked.Increment(ref _waiting);
            try
            {
                if (_queue.IsEmpty) Monitor.Wait(_signal, timeout);
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
        }
        return !_queue.IsEmpty;
    }

    /// <summary>Runs the actions queued before the call; returns how many ran.</summary>
    public int Drain()
    {
        var n = _queue.Count;
        var ran = 0;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            ran++;
            try { a(); }
            catch (Exception e) { _onError(e); }
        }
        return ran;
    }
}
