using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Remote;

/// <summary>
/// The WebSocket that carries a remote backend's subscriptions. It opens on the first subscription and then keeps
/// itself open: when the service's heartbeat stops (or the socket fails) it drops the connection, reconnects with a
/// growing delay, and subscribes everything again from the last sequence each subscription delivered, so every change
/// committed meanwhile arrives in order; events at or below that sequence are skipped, so none arrives twice.
/// Frames: the client sends {"t":"sub","id","after","target"}, {"t":"unsub","id"} and {"t":"pong"}; the service sends
/// {"t":"ping"}, {"t":"ev","id","seq",...} and {"t":"err","id","error"}. While the connection is open, a commit rides
/// on it too, one frame each way instead of an HTTP request: {"t":"call","id","body"} with the body a POST to /v1/call
/// would carry, answered by {"t":"done","id", ...the answer's fields} or {"t":"fail","id","error"}; a call whose
/// connection goes before its answer is sent again over HTTP (a commit carries its id, so it applies once). Of a
/// service of several nodes it holds one connection, to the node in use: a connection that fails or falls silent
/// gives that node up, and the next connection goes to the next node at once.
/// </summary>
public sealed class RemoteListenConnection : IAsyncDisposable
{
    private readonly ServiceNodes _nodes;
    private readonly string _authorization;
    private readonly RemoteOptions _options;
    private readonly ConcurrentDictionary<long, RemoteSubscription> _subs = new();
    private readonly ConcurrentDictionary<long, PendingCall> _calls = new();
    private long _nextCall;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private FrameSocket? _socket;
    private Task? _loop;
    private long _nextId;
    private int _connections;

    internal RemoteListenConnection(ServiceNodes nodes, string authorization, RemoteOptions options)
    {
        _nodes = nodes;
        _authorization = authorization;
        _options = options;
        // A call that gave the node up takes the connection along.
        nodes.Moved += gone =>
        {
            if (Volatile.Read(ref _socketNode) == gone) DropConnection();
        };
    }

    private Uri? _socketNode;

    private static Uri Endpoint(Uri node) =>
        new UriBuilder(node) { Scheme = node.Scheme == "https" ? "wss" : "ws", Path = "/v1/listen", Query = "" }.Uri;

    /// <summary>Calls answered over the connection (the others went as requests).</summary>
    public long CallsAnswered => Interlocked.Read(ref _answered);

    private long _answered;

    /// <summary>How many times a connection has been established (the first one counts).</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Raised on a backend thread each time a connection is established and every subscription was sent again.</summary>
    public event Action? Connected;

    /// <summary>Drops the current connection as a failed network would (the connection then recovers by itself).</summary>
    public void DropConnection() => Volatile.Read(ref _socket)?.Abort();

    internal IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink)
    {
        var sub = new RemoteSubscription(this, Interlocked.Increment(ref _nextId), target, afterSequence, sink);
        _subs[sub.Id] = sub;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) throw new ObjectDisposedException(nameof(RemoteListenConnection));
            _loop ??= Task.Run(RunAsync);
        }
        var socket = Volatile.Read(ref _socket);
        if (socket is not null) sub.SubscribeOn(socket);
        return sub;
    }

    internal void Unsubscribe(RemoteSubscription sub)
    {
        if (_subs.TryRemove(sub.Id, out _)) sub.Unsubscribe();
    }

    /// <summary>Run when a new connection's pass has read the subscriptions it sends again, before it sends them
    /// (for tests that start and stop listeners inside the pass).</summary>
    internal Action? Resubscribing { get; set; }

    /// <summary>The largest call body sent over the connection (the service takes frames of up to
    /// <see cref="FrameSocket.ClientFrameLimit"/>); a larger one goes over HTTP.</summary>
    public const int MaxCallBytes = FrameSocket.ClientFrameLimit - 1024;

    private sealed class PendingCall(FrameSocket socket)
    {
        public FrameSocket Socket { get; } = socket;
        public TaskCompletionSource<JsonDocument?> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // When it was sent, while hops are measured.
        public long SentAt { get; set; }
    }

    // When an event was last delivered, while hops are measured (see Hops.Hop.DeviceTurn).
    private long _delivered;

    /// <summary>
    /// Sends a call over the open connection to the node in use and waits for its answer (the whole answer frame,
    /// for the caller to dispose). Null at once when there is no such connection or the body is too large, and
    /// null later when the connection went before the answer came: the call may or may not have been run, and is
    /// for the caller to send again over HTTP.
    /// </summary>
    internal Task<JsonDocument?>? TryCall(byte[] body, TimeSpan timeout, CancellationToken ct)
    {
        var socket = Volatile.Read(ref _socket);
        if (socket is null || body.Length > MaxCallBytes || Volatile.Read(ref _socketNode) != _nodes.Current) return null;
        long id = Interlocked.Increment(ref _nextCall);
        var call = new PendingCall(socket);
        if (Hops.On)
        {
            call.SentAt = CloudClock.Timestamp();
            if (Interlocked.Exchange(ref _delivered, 0) is var delivered and not 0
                && (call.SentAt - delivered) * 4 < CloudClock.TimestampFrequency)
                Hops.Add(Hops.Hop.DeviceTurn, delivered);
        }
        _calls[id] = call;
        byte[] head = System.Text.Encoding.UTF8.GetBytes($"{{\"t\":\"call\",\"id\":{id.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"body\":");
        if (!socket.Send(head, new SharedBody(body), CallTail))
        {
            _calls.TryRemove(id, out _);
            return null;
        }
        // The connection may have gone while the frame was queued: the receive loop has given up its calls by then.
        if (Volatile.Read(ref _socket) != socket && _calls.TryRemove(id, out _)) return Task.FromResult<JsonDocument?>(null);
        return Wait(id, call, timeout, ct);
    }

    private static readonly byte[] CallTail = "}"u8.ToArray();

    private async Task<JsonDocument?> Wait(long id, PendingCall call, TimeSpan timeout, CancellationToken ct)
    {
        try
        {
            return await call.Answer.Task.WaitAsync(timeout, ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // No answer in time on a connection that still beats: the call goes again over HTTP.
            return null;
        }
        finally
        {
            _calls.TryRemove(id, out _);
        }
    }

    // The calls that were on a connection that has gone: each is sent again by its caller.
    private void GiveUpCalls(FrameSocket socket)
    {
        foreach (var (id, call) in _calls)
        {
            if (call.Socket == socket && _calls.TryRemove(id, out _)) call.Answer.TrySetResult(null);
        }
    }

    internal static void SendSubscribe(FrameSocket socket, RemoteSubscription sub) => socket.Send(w =>
    {
        w.WriteStartObject();
        w.WriteString("t", "sub");
        w.WriteNumber("id", sub.Id);
        w.WriteNumber("after", sub.ResumeAfter);
        w.WritePropertyName("target");
        WireCodec.WriteTarget(w, sub.Target);
        w.WriteEndObject();
    });

    private async Task RunAsync()
    {
        var delay = TimeSpan.FromMilliseconds(50);
        int moved = 0;
        while (!_stop.IsCancellationRequested)
        {
            var node = _nodes.Current;
            ClientWebSocket ws = new();
            ws.Options.SetRequestHeader("Authorization", _authorization);
            ws.Options.KeepAliveInterval = TimeSpan.Zero;
            ws.Options.Proxy = null;
            ws.Options.CollectHttpResponseDetails = true;
            try
            {
                using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                connectTimeout.CancelAfter(_options.ConnectTimeout);
                await ws.ConnectAsync(Endpoint(node), connectTimeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
            {
                bool refused = IsRefusedCredential(ws);
                ws.Dispose();
                if (_stop.IsCancellationRequested) return;
                if (refused)
                {
                    // Trying again cannot help; a later subscription starts a new attempt.
                    lock (_gate) _loop = null;
                    FailAll(new CloudException(CloudErrorCode.Unauthenticated, "the cloud service refused this device's credential"));
                    return;
                }
                // Another node at once; round all of them, then wait a little longer each time.
                if (_nodes.GiveUp(node) && ++moved < _nodes.All.Count) continue;
                moved = 0;
                try { await Task.Delay(delay, _stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.MaxReconnectDelay.Ticks));
                continue;
            }
            delay = TimeSpan.FromMilliseconds(50);
            moved = 0;
            var socket = new FrameSocket(ws, FrameSocket.ServiceFrameLimit);
            Volatile.Write(ref _socketNode, node);
            Volatile.Write(ref _socket, socket);
            Interlocked.Increment(ref _connections);
            var pass = _subs.Values.OrderBy(s => s.Id).ToList();
            Resubscribing?.Invoke();
            foreach (var sub in pass) sub.SubscribeOn(socket);
            RaiseConnected();
            await ReceiveLoop(socket).ConfigureAwait(false);
            Interlocked.CompareExchange(ref _socket, null, socket);
            GiveUpCalls(socket);
            await socket.DisposeAsync().ConfigureAwait(false);
            // The connection failed or fell silent: its node is given up (the calls to it with it) for the next.
            if (!_stop.IsCancellationRequested) _nodes.GiveUp(node);
        }
    }

    private void RaiseConnected()
    {
        if (Connected is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception)
            {
                // A handler's fault is its own: the connection and its listeners go on.
            }
        }
    }

    private static bool IsRefusedCredential(ClientWebSocket ws) => ws.HttpStatusCode == System.Net.HttpStatusCode.Unauthorized;

    private void FailAll(CloudException error)
    {
        foreach (var sub in _subs.Values)
        {
            _subs.TryRemove(sub.Id, out _);
            sub.Fail(error);
        }
    }

    private async Task ReceiveLoop(FrameSocket socket)
    {
        // Any frame counts as a sign of life; the service sends a heartbeat every second when nothing else goes.
        // One timer for the connection, moved on at every frame.
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        while (!_stop.IsCancellationRequested)
        {
            silence.CancelAfter(_options.HeartbeatTimeout);
            JsonDocument? frame;
            try
            {
                frame = await socket.ReceiveAsync(silence.Token).ConfigureAwait(false);
            }
            catch (InvalidDataException)
            {
                return;
            }
            if (frame is null) return;
            // An answer goes to its caller whole, which disposes of it.
            if (TakeAnswer(frame)) continue;
            using (frame)
            {
                try
                {
                    Handle(socket, frame.RootElement);
                }
                catch (CloudException)
                {
                    // A frame this client cannot read: start over from the last delivered sequences.
                    return;
                }
            }
        }
    }

    private bool TakeAnswer(JsonDocument frame)
    {
        var f = frame.RootElement;
        if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("t", out var t) || !(t.ValueEquals("done") || t.ValueEquals("fail"))
            || !f.TryGetProperty("id", out var id) || !id.TryGetInt64(out long callId))
            return false;
        if (_calls.TryRemove(callId, out var call) && call.Answer.TrySetResult(frame))
        {
            Hops.Add(Hops.Hop.CallAnswered, call.SentAt);
            Interlocked.Increment(ref _answered);
            return true;
        }
        frame.Dispose();
        return true;
    }

    private static readonly byte[] Pong = "{\"t\":\"pong\"}"u8.ToArray();

    private void Handle(FrameSocket socket, JsonElement f)
    {
        switch (WireCodec.Text(f, "t"))
        {
            case "ping":
                socket.Send(Pong);
                break;
            case "ev":
                if (_subs.TryGetValue(WireCodec.Long(f, "id"), out var sub))
                {
                    var e = WireCodec.ReadEvent(f);
                    if (Hops.On)
                    {
                        Hops.FromPumped(Hops.Hop.PumpedReceived, e.Sequence);
                        Interlocked.Exchange(ref _delivered, CloudClock.Timestamp());
                    }
                    sub.Deliver(e);
                }
                break;
            case "err":
                if (_subs.TryRemove(WireCodec.Long(f, "id"), out var failed))
                    failed.Fail(WireCodec.ReadError(f) ?? new CloudException(CloudErrorCode.Internal, "the subscription failed"));
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? loop;
        lock (_gate)
        {
            _stop.Cancel();
            loop = _loop;
        }
        Volatile.Read(ref _socket)?.Abort();
        if (loop is not null)
        {
            try { await loop.ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        foreach (var sub in _subs.Values) sub.Dispose();
        _stop.Dispose();
    }
}

/// <summary>One subscription of a remote backend; it remembers the last sequence delivered, to resume from. It is
/// subscribed at most once on each connection, and a pass of a new connection that reaches it after it was stopped
/// skips it: the service is told of its end after its start, on the connection that started it.</summary>
internal sealed class RemoteSubscription(RemoteListenConnection owner, long id, ListenTarget target, long afterSequence, IListenSink sink)
    : IBackendSubscription
{
    private readonly object _gate = new();
    private long _last = afterSequence;
    private bool _done;
    // Orders this subscription's frames: the connection it was last subscribed on, and whether it has stopped.
    private readonly object _wire = new();
    private FrameSocket? _subscribedOn;
    private bool _unsubscribed;

    public long Id { get; } = id;
    public ListenTarget Target { get; } = target;

    /// <summary>Where a new connection resumes this subscription.</summary>
    public long ResumeAfter => Volatile.Read(ref _last);

    public long LastSequence => Volatile.Read(ref _last);

    /// <summary>Subscribes on a connection, unless it was subscribed there already or has stopped.</summary>
    public void SubscribeOn(FrameSocket socket)
    {
        lock (_wire)
        {
            if (_unsubscribed || _subscribedOn == socket) return;
            _subscribedOn = socket;
            RemoteListenConnection.SendSubscribe(socket, this);
        }
    }

    /// <summary>Stops it on the connection it was subscribed on; no connection subscribes it again.</summary>
    public void Unsubscribe()
    {
        lock (_wire)
        {
            _unsubscribed = true;
            _subscribedOn?.Send(w =>
            {
                w.WriteStartObject();
                w.WriteString("t", "unsub");
                w.WriteNumber("id", Id);
                w.WriteEndObject();
            });
        }
    }

    public void Deliver(ListenEvent e)
    {
        Exception? fault = null;
        lock (_gate)
        {
            // A resumed connection may repeat what the old one already delivered; a reset always replaces.
            if (_done || (!e.Reset && e.Sequence <= _last)) return;
            Volatile.Write(ref _last, e.Sequence);
            try
            {
                sink.OnEvent(e);
            }
            catch (Exception x)
            {
                fault = x;
            }
        }
        // A sink that fails on an event ends its own subscription: the connection and the others go on.
        if (fault is null) return;
        Fail(new CloudException(CloudErrorCode.Internal, "listener failed: " + fault.Message, fault));
        owner.Unsubscribe(this);
    }

    public void Fail(CloudException error)
    {
        lock (_gate)
        {
            if (_done) return;
            _done = true;
            try
            {
                sink.OnError(error);
            }
            catch (Exception)
            {
                // A sink that fails on its error is done all the same.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) _done = true;
        owner.Unsubscribe(this);
    }
}
