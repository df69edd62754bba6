namespace Tesmor.Cloud;

/// <summary>
/// Hands cloud results and listener events to the thread that consumes them: the app passes a post function that
/// queues onto its frame loop; tests run them inline or on a <see cref="ManualDispatcher"/>.
/// </summary>
public sealed class CloudDispatcher
{
    private readonly Action<Action> _post;

    /// <summary>Makes a dispatcher from the app's post function.</summary>
    public CloudDispatcher(Action<Action> post) => _post = post ?? throw new ArgumentNullException(nameof(post));

    /// <summary>Runs everything at once on the thread that delivers it.</summary>
    public static CloudDispatcher Inline { get; } = new(a => a());

    /// <summary>Queues an action.</summary>
    public void Post(Action action) => _post(action);

    /// <summary>A task that completes, through the dispatcher, when <paramref name="work"/> does.</summary>
    internal Task<T> Deliver<T>(Task<T> work)
    {
        var tcs = new TaskCompletionSource<T>();
        work.ContinueWith(t => Post(() =>
        {
            if (t.IsCanceled)
                tcs.TrySetCanceled();
            else if (t.IsFaulted)
                tcs.TrySetException(Unwrap(t.Exception!));
            else
                tcs.TrySetResult(Finished(t));
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return tcs.Task;
    }

    /// <summary>A task that completes, through the dispatcher, when <paramref name="work"/> does.</summary>
    internal Task Deliver(Task work) => Deliver(work.ContinueWith(t =>
    {
        Finished(t);
        return true;
    }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));

#pragma warning disable RS0030 // the cloud's one read of an ended task: it throws rather than wait on a running one
    /// <summary>The result of a task that has ended (in its continuation); its failure is thrown as awaiting it would.</summary>
    internal static T Finished<T>(Task<T> task) =>
        task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("The task has not ended.");

    private static void Finished(Task task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not ended.");
        task.GetAwaiter().GetResult();
    }
#pragma warning restore RS0030

    private static Exception Unwrap(AggregateException e) => e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
}

/// <summary>A dispatcher queue that the owner drains, like a frame loop (thread-safe to post to).</summary>
public sealed class ManualDispatcher
{
    private readonly Queue<Action> _queue = new();

    /// <summary>Makes the queue.</summary>
    public ManualDispatcher() => Dispatcher = new CloudDispatcher(Post);

    /// <summary>The dispatcher that posts into this queue.</summary>
    public CloudDispatcher Dispatcher { get; }

    /// <summary>Number of queued actions.</summary>
    public int Pending
    {
        get { lock (_queue) return _queue.Count; }
    }

    private void Post(Action action)
    {
        lock (_queue)
        {
            _queue.Enqueue(action);
            if (_waiting > 0) Monitor.Pulse(_queue);
        }
    }

    private int _waiting;

    /// <summary>Blocks until an action is queued or <paramref name="timeout"/> passes; true when one is queued. A
    /// loop that has nothing to do waits here instead of sleeping, so an answer is taken the moment it arrives.</summary>
    public bool WaitForWork(TimeSpan timeout) => WaitForWork(1, timeout);

    /// <summary>Blocks until at least <paramref name="count"/> actions are queued or <paramref name="timeout"/>
    /// passes; true when they are.</summary>
    public bool WaitForWork(int count, TimeSpan timeout)
    {
        long end = CloudClock.Milliseconds + (long)timeout.TotalMilliseconds;
        lock (_queue)
        {
            _waiting++;
            try
            {
                while (_queue.Count < count)
                {
                    long left = end - CloudClock.Milliseconds;
                    if (left <= 0) break;
                    Monitor.Wait(_queue, TimeSpan.FromMilliseconds(left));
                }
            }
            finally
            {
                _waiting--;
            }
            return _queue.Count >= count;
        }
    }

    /// <summary>Runs the queued actions (and any they queue), returning how many ran.</summary>
    public int RunPending()
    {
        var ran = 0;
        while (true)
        {
            Action next;
            lock (_queue)
            {
                if (_queue.Count == 0)
                    return ran;
                next = _queue.Dequeue();
            }
            next();
            ran++;
        }
    }
}
