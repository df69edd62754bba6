using System.Collections.Concurrent;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// What the listener connections of one node may hold between them: connections per device and in all, listeners per
/// device, the bytes of query listeners' answers per device, and the bytes of unsent events over every connection. A device past a bound is refused; it cannot take
/// the node's memory or its event pump from the others.
/// </summary>
public sealed class ListenAdmission(ServiceSettings settings)
{
    private readonly ConcurrentDictionary<string, int> _connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _listeners = new(StringComparer.Ordinal);
    // Each connected device's budget of answer bytes, shared by its connections while it has any.
    private readonly Dictionary<string, (int Connections, ListenBudget Budget)> _answers = new(StringComparer.Ordinal);
    private int _total;

    /// <summary>The node's budget of unsent event bytes, shared by its connections.</summary>
    public QueueBudget Queued { get; } = new(settings.MaxQueuedBytesTotal);

    /// <summary>Admits a connection of a device, or says why not.</summary>
    public string? TryConnect(string device)
    {
        if (Interlocked.Increment(ref _total) > settings.MaxListenConnections)
        {
            Interlocked.Decrement(ref _total);
            return "the service holds as many listener connections as it takes; try again later";
        }
        if (_connections.AddOrUpdate(device, 1, (_, n) => n + 1) > settings.MaxListenConnectionsPerDevice)
        {
            // Not yet counted in the device's answer budget, which its open connections keep sharing.
            Interlocked.Decrement(ref _total);
            Release(_connections, device);
            return $"at most {settings.MaxListenConnectionsPerDevice} listener connections a device";
        }
        lock (_answers)
        {
            _answers[device] = _answers.TryGetValue(device, out var held)
                ? (held.Connections + 1, held.Budget)
                : (1, new ListenBudget(settings.MaxListenerBytesPerDevice, $"at most {FrameSocket.Size(settings.MaxListenerBytesPerDevice)} of listener answers a device"));
        }
        return null;
    }

    /// <summary>Lets go of an admitted connection.</summary>
    public void Disconnect(string device)
    {
        Interlocked.Decrement(ref _total);
        Release(_connections, device);
        lock (_answers)
        {
            if (_answers.TryGetValue(device, out var held))
            {
                if (held.Connections <= 1)
                    _answers.Remove(device);
                else
                    _answers[device] = (held.Connections - 1, held.Budget);
            }
        }
    }

    /// <summary>A new budget of answer bytes for a connection of an admitted device, counted against the device's.</summary>
    public ListenBudget AnswersOf(string device)
    {
        ListenBudget? wider;
        lock (_answers)
            wider = _answers.TryGetValue(device, out var held) ? held.Budget : null;
        return new ListenBudget(settings.MaxListenerBytesPerConnection, $"at most {FrameSocket.Size(settings.MaxListenerBytesPerConnection)} of listener answers a connection", wider);
    }

    /// <summary>Takes a listener for a device when it has fewer than its bound.</summary>
    public bool TryListen(string device)
    {
        if (_listeners.AddOrUpdate(device, 1, (_, n) => n + 1) <= settings.MaxSubscriptionsPerDevice)
            return true;
        Release(_listeners, device);
        return false;
    }

    /// <summary>Gives a listener back.</summary>
    public void Unlisten(string device) => Release(_listeners, device);

    private static void Release(ConcurrentDictionary<string, int> counts, string device)
    {
        while (counts.TryGetValue(device, out var n))
        {
            if (n <= 1 ? counts.TryRemove(KeyValuePair.Create(device, n)) : counts.TryUpdate(device, n - 1, n))
                return;
        }
    }
}
