using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// First reads: a new listener's starting state (a document, a query's answer, a tree node, or the feed it resumes
/// from) is read through a gate of a few reads at once, so a burst of subscriptions waits its turn instead of taking
/// the storage's connections from the pump and from everyone's calls. Waiting reads are taken one owner at a time
/// (<see cref="IListenSink.Owner"/>, a device), so one owner's burst delays another's first read by at most a turn.
/// The pump's own reads and the events of live listeners never pass the gate.
/// </summary>
public sealed partial class ChangeHub
{
    private readonly StartGate _starts = new();

    /// <summary>Most first reads of listeners running at once; more wait for their turn.</summary>
    public int MaxStartsAtOnce
    {
        get => _starts.Capacity;
        set => _starts.Capacity = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Listeners whose first read waits for its turn (for tests and the service's status).</summary>
    public int StartsWaiting => _starts.Waiting;

    /// <summary>Runs a listener's first read when its turn comes; skips it when the listener has gone meanwhile.</summary>
    private async Task<bool> FirstReadAsync(Sub sub, Func<Task> read)
    {
        if (!await _starts.EnterAsync(sub).ConfigureAwait(false))
            return false;
        if (sub.Disposed)
        {
            _starts.Leave();
            return false;
        }
        // The place is given back once the read has what it needs from the database: its wait for durability
        // takes no connection.
        await DurableWait.Around(read, _starts.Leave).ConfigureAwait(false);
        return true;
    }

    private sealed class StartGate
    {
        private readonly object _lock = new();
        // Owners with waiting reads, in turn order, and each one's reads in the order they came.
        private readonly LinkedList<object> _turns = new();
        private readonly Dictionary<object, (LinkedListNode<object> Turn, LinkedList<Sub> Reads)> _waiting = new();
        private int _running;
        private int _count;

        public int Capacity { get; set; } = 8;

        public int Waiting => Volatile.Read(ref _count);

        /// <summary>True once the read may run (give the place back with <see cref="Leave"/>); false when its
        /// listener went while it waited.</summary>
        public Task<bool> EnterAsync(Sub sub)
        {
            lock (_lock)
            {
                if (sub.Disposed)
                    return Task.FromResult(false);
                if (_running < Capacity && _turns.Count == 0)
                {
                    _running++;
                    return Task.FromResult(true);
                }
                if (!_waiting.TryGetValue(sub.Owner, out var owner))
                    _waiting[sub.Owner] = owner = (_turns.AddLast(sub.Owner), new LinkedList<Sub>());
                sub.StartTurn = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                sub.StartWait = owner.Reads.AddLast(sub);
                _count++;
                return sub.StartTurn.Task;
            }
        }

        /// <summary>Gives a place back: the next owner's first waiting read takes it.</summary>
        public void Leave()
        {
            Sub? next = null;
            lock (_lock)
            {
                if (_turns.First is { } turn)
                {
                    var owner = _waiting[turn.Value];
                    next = owner.Reads.First!.Value;
                    Take(next, owner);
                    // The owner goes to the back of the turns with what it has left.
                    if (owner.Reads.Count > 0)
                    {
                        _turns.Remove(turn);
                        _turns.AddLast(turn);
                    }
                }
                else
                {
                    _running--;
                }
            }
            next?.StartTurn!.TrySetResult(true);
        }

        /// <summary>Drops the waiting read of a listener that has gone.</summary>
        public void Cancel(Sub sub)
        {
            lock (_lock)
            {
                if (sub.StartWait is null || !_waiting.TryGetValue(sub.Owner, out var owner))
                    return;
                Take(sub, owner);
            }
            sub.StartTurn!.TrySetResult(false);
        }

        private void Take(Sub sub, (LinkedListNode<object> Turn, LinkedList<Sub> Reads) owner)
        {
            owner.Reads.Remove(sub.StartWait!);
            sub.StartWait = null;
            _count--;
            if (owner.Reads.Count == 0)
            {
                _turns.Remove(owner.Turn);
                _waiting.Remove(sub.Owner);
            }
        }
    }
}
