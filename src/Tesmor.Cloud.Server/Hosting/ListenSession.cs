using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// One client's listener connection: runs its subscriptions on the node's backend and forwards their events, sends a
/// heartbeat every second and drops a client that stays silent past the timeout. A subscription resumes from the
/// sequence the client names, so a reconnecting client misses nothing. Frames are those of
/// <see cref="RemoteListenConnection"/>.
/// </summary>
public sealed class ListenSession : IAsyncDisposable
{
    private readonly FrameSocket _socket;
    private readonly Caller _caller;
    private readonly ServiceNode _node;
    private readonly ServiceSettings _settings;
    private readonly ConcurrentDictionary<long, IBackendSubscription> _subs = new();
    private long _lastHeard = Environment.TickCount64;

    /// <summary>Takes over an accepted WebSocket.</summary>
    public ListenSession(WebSocket socket, Caller caller, ServiceNode node, ServiceSettings settings)
    {
        _socket = new FrameSocket(socket, FrameSocket.ClientFrameLimit, settings.MaxQueuedBytesPerConnection);
        _caller = caller;
        _node = node;
        _settings = settings;
    }

    /// <summary>Serves the connection until it closes, fails, or goes silent.</summary>
    public async Task RunAsync(CancellationToken aborted)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, _socket.Closed);
        var heartbeat = Task.Run(() => Heartbeat(linked.Token));
        try
        {
            while (!linked.IsCancellationRequested)
            {
                JsonDocument? frame;
                try
                {
                    frame = await _socket.ReceiveAsync(linked.Token).ConfigureAwait(false);
                }
                catch (InvalidDataException e)
                {
                    await _socket.CloseAsync(WebSocketCloseStatus.ProtocolError, e.Message).ConfigureAwait(false);
                    return;
                }
                if (frame is null) return;
                Volatile.Write(ref _lastHeard, Environment.TickCount64);
                using (frame) Handle(frame.RootElement);
            }
        }
        finally
        {
            await linked.CancelAsync().ConfigureAwait(false);
            try { await heartbeat.ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
    }

    private async Task Heartbeat(CancellationToken ct)
    {
        byte[] ping = "{\"t\":\"ping\"}"u8.ToArray();
        using var timer = new PeriodicTimer(_settings.HeartbeatInterval);
        while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
        {
            if (Environment.TickCount64 - Volatile.Read(ref _lastHeard) > _settings.HeartbeatTimeout.TotalMilliseconds)
            {
                _node.Log.Dropped(_caller.DeviceId, $"silent for more than {_settings.HeartbeatTimeout.TotalSeconds:F0} s");
                _socket.Abort();
                return;
            }
            _socket.Send(ping);
        }
    }

    private void Handle(JsonElement f)
    {
        long id = 0;
        try
        {
            switch (WireCodec.Text(f, "t"))
            {
                case "pong":
                case "ping":
                    return;
                case "sub":
                {
                    id = WireCodec.Long(f, "id");
                    long after = WireCodec.Long(f, "after");
                    if (after < 0) throw new CloudException(CloudErrorCode.InvalidArgument, "\"after\" cannot be negative");
                    var target = WireCodec.ReadTarget(WireCodec.Property(f, "target"));
                    Check(target);
                    // A client that sends a subscription twice (a race with its own reconnect) keeps the first.
                    if (_subs.ContainsKey(id)) return;
                    if (_subs.Count >= _settings.MaxSubscriptionsPerConnection) throw new CloudException(CloudErrorCode.ResourceExhausted, $"at most {_settings.MaxSubscriptionsPerConnection} listeners a connection");
                    var sub = _node.Backend.Subscribe(target, after, new Sink(this, id));
                    if (!_subs.TryAdd(id, sub)) sub.Dispose();
                    return;
                }
                case "unsub":
                    if (_subs.TryRemove(WireCodec.Long(f, "id"), out var gone)) gone.Dispose();
                    return;
                default:
                    throw new CloudException(CloudErrorCode.InvalidArgument, "unknown frame");
            }
        }
        catch (CloudException e)
        {
            SendError(id, e.Code, e.Message);
        }
        catch (ServiceError e)
        {
            SendError(id, Enum.TryParse<CloudErrorCode>(e.Code, out var c) ? c : CloudErrorCode.Internal, e.Message);
        }
    }

    private void Check(ListenTarget target)
    {
        switch (target)
        {
            case ListenTarget.Document d:
                OperationRouter.CheckProject(d.Project);
                Refuse(AccessPolicy.RefuseDocRead(_caller, d.Path));
                break;
            case ListenTarget.Query q:
                OperationRouter.CheckProject(q.Spec.Project);
                Refuse(AccessPolicy.RefuseQuery(_caller, q.Spec.CollectionPath));
                break;
            case ListenTarget.TreeChildren t:
                Refuse(AccessPolicy.RefuseTreeRead(_caller, t.Path));
                break;
        }
        static void Refuse(string? why)
        {
            if (why is not null) throw new CloudException(CloudErrorCode.PermissionDenied, why);
        }
    }

    private void SendError(long id, CloudErrorCode code, string message) => _socket.Send(w =>
    {
        w.WriteStartObject();
        w.WriteString("t", "err");
        w.WriteNumber("id", id);
        WireCodec.WriteError(w, code, message);
        w.WriteEndObject();
    });

    public async ValueTask DisposeAsync()
    {
        foreach (var sub in _subs.Values) sub.Dispose();
        _subs.Clear();
        await _socket.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Forwards one subscription's events as frames, in order.</summary>
    private sealed class Sink(ListenSession session, long id) : IListenSink
    {
        public void OnEvent(ListenEvent e) => session._socket.Send(w =>
        {
            w.WriteStartObject();
            w.WriteString("t", "ev");
            w.WriteNumber("id", id);
            WireCodec.WriteEventFields(w, e);
            w.WriteEndObject();
        });

        public void OnError(CloudException error)
        {
            session._subs.TryRemove(id, out _);
            session.SendError(id, error.Code, error.Message);
        }
    }
}
