using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// The pump's fair share: each commit's work is queued per lane (a client connection, see
/// <see cref="IListenSink.Lane"/>) as one item per subscription, or per tree query shape, it touches, and the pump
/// runs the lanes in turns of a few items each, reading the feed between turns. A lane's items run in commit order, so
/// each of its listeners still gets every commit in order; a lane with many costly listeners only falls behind on its
/// own, and another lane's event waits for at most a turn of its items. A lane that falls too far behind has its
/// listeners failed, so its backlog cannot grow without bound.
/// </summary>
public sealed partial class ChangeHub
{
    /// <summary>The message of a listener failed because its lane fell too far behind.</summary>
    public const string FellBehind = "listener fell too far behind the service's changes";

    // Touched by the pump alone.
    private readonly Dictionary<object, Lane> _lanes = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Lane> _ready = new();

    /// <summary>The most items a lane may have waiting before its listeners are failed.</summary>
    public int MaxLaneBacklog { get; set; } = 1 << 16;

    // Costly: it may sort a large node or read the storage; a lane's turn ends after one.
    private sealed record Work(Sub[] Subs, Func<Task> Run, bool Costly);

    private sealed class Lane(object key)
    {
        public object Key { get; } = key;
        public Queue<Work> Items { get; } = new();
    }

    private void Queue(object key, Work work)
    {
        if (!_lanes.TryGetValue(key, out var lane))
        {
            _lanes[key] = lane = new Lane(key);
            _ready.Enqueue(lane);
        }
        lane.Items.Enqueue(work);
        if (lane.Items.Count > MaxLaneBacklog)
        {
            var error = new CloudException(CloudErrorCode.ResourceExhausted, $"{FellBehind} (more than {MaxLaneBacklog} waiting)");
            var subs = lane.Items.SelectMany(w => w.Subs).Distinct().ToList();
            lane.Items.Clear();
            _lanes.Remove(key);
            foreach (var sub in subs)
                sub.Fail(error);
        }
    }

    /// <summary>Most items a lane runs in one turn: cheap items (a document's event) go out in runs; a costly one (a
    /// limited query's window, a tree query's shape) ends the turn, so another lane waits for at most one of those.</summary>
    public const int TurnItems = 16;

    /// <summary>One turn: up to <see cref="TurnItems"/> items of every lane that has any, lanes in the order they got
    /// work.</summary>
    private async Task RunTurnsAsync(CancellationToken ct)
    {
        for (var n = _ready.Count; n > 0 && !ct.IsCancellationRequested; n--)
        {
            var lane = _ready.Dequeue();
            for (var k = 0; k < TurnItems && lane.Items.Count > 0 && !ct.IsCancellationRequested; k++)
            {
                var work = lane.Items.Dequeue();
                try
                {
                    // Work for listeners that have all gone is skipped.
                    if (Array.Exists(work.Subs, s => !s.Disposed))
                    {
                        await work.Run().ConfigureAwait(false);
                        if (work.Costly)
                            break;
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
                {
                    var error = e as CloudException ?? new CloudException(CloudErrorCode.Internal, "listener failed: " + e.Message, e);
                    foreach (var sub in work.Subs)
                        sub.Fail(error);
                }
            }
            if (lane.Items.Count > 0)
                _ready.Enqueue(lane);
            else if (_lanes.TryGetValue(lane.Key, out var current) && current == lane)
                _lanes.Remove(lane.Key); // (a lane failed for its backlog is gone already)
        }
        Interlocked.Exchange(ref _lastTurn, CloudClock.Milliseconds);
    }
}
