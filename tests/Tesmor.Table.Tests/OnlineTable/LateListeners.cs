using Tesmor.Cloud.Backend;
using Tesmor.Tests;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>
/// A store that tells whether every commit to a listened document has reached its listeners (the change pump runs on
/// its own threads, so a write can be answered before its listeners see it), and that can keep the listeners' events
/// back until <see cref="Deliver"/> hands them on one at a time, as a pump that gets the machine last would.
/// </summary>
internal sealed class LateListeners(ICloudBackend inner) : ForwardingBackend(inner)
{
    private readonly object gate = new();
    private readonly Dictionary<(string, string), long> committed = new();
    private readonly List<Listener> listeners = new();
    private readonly Queue<(Listener to, ListenEvent e)> held = new();

    /// <summary>While set, listener events wait until <see cref="Deliver"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>True while a commit to a listened document has not been handed to its listener (or is held).</summary>
    public bool Behind
    {
        get
        {
            lock (gate)
                return held.Count > 0 || listeners.Any(l => committed.TryGetValue(l.key, out long seq) && l.seen < seq);
        }
    }

    /// <summary>Hands on the oldest held event.</summary>
    public void Deliver()
    {
        lock (gate)
            if (held.TryDequeue(out var next)) next.to.Forward(next.e);
    }

    public override async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
    {
        var result = await Inner.CommitAsync(request, ct).ConfigureAwait(false);
        lock (gate)
        {
            foreach (var w in request.Documents)
                committed[(w.Project, w.Path)] = Math.Max(committed.GetValueOrDefault((w.Project, w.Path)), result.Sequence);
        }
        return result;
    }

    public override IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink)
    {
        if (target is not ListenTarget.Document d) return Inner.Subscribe(target, afterSequence, sink);
        var l = new Listener(this, (d.Project, d.Path), sink);
        lock (gate) listeners.Add(l);
        l.inner = Inner.Subscribe(target, afterSequence, l);
        return l;
    }

    private sealed class Listener(LateListeners store, (string, string) key, IListenSink sink) : IListenSink, IBackendSubscription
    {
        public readonly (string, string) key = key;
        public IBackendSubscription? inner;
        public long seen;

        public long LastSequence => inner?.LastSequence ?? 0;

        public void OnEvent(ListenEvent e)
        {
            lock (store.gate)
            {
                if (store.Hold || store.held.Count > 0) store.held.Enqueue((this, e));
                else Forward(e);
            }
        }

        public void Forward(ListenEvent e)
        {
            seen = Math.Max(seen, e.Sequence);
            sink.OnEvent(e);
        }

        public void OnError(Tesmor.Cloud.CloudException error) => sink.OnError(error);

        public void Dispose()
        {
            lock (store.gate) store.listeners.Remove(this);
            inner?.Dispose();
        }
    }
}
