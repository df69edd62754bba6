using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// One client's listener connection: runs its subscriptions on the node's backend and forwards their events, sends a
/// heartbeat every second and drops a client that stays silent past the timeout. A subscription resumes from the
/// sequence the client names, so a reconnecting client misses nothing. A commit the client sends on the connection
/// is run as a POST to /v1/call would be (its credential checked again, the same router), beside the other frames,
/// and answered on it. At each heartbeat the device's identities are looked at again: once they change (its claim
/// moved, a sign-in to another identity), every listener they no longer allow fails. Frames are those of
/// <see cref="RemoteListenConnection"/>.
/// </summary>
public sealed class ListenSession : IAsyncDisposable
{
    private readonly FrameSocket _socket;
    // The caller's identities; read again when a listener is refused, since the device may have signed in anew
    // (a messenger link) since the connection opened.
    private Caller _caller;
    private readonly Func<Caller, CancellationToken, Task<Caller?>>? _refresh;
    private readonly ServiceNode _node;
    private readonly ServiceSettings _settings;
    private readonly ListenAdmission _admission;
    private readonly ListenBudget _answers;
    // Each kept listener with what it listens to (checked again when the caller's identities change).
    private readonly ConcurrentDictionary<long, Kept> _subs = new();
    private readonly Func<Caller, CancellationToken, Task<Caller?>>? _current;
    // A listener's check and its keeping, and the check of all kept ones under changed identities, one at a time.
    private readonly SemaphoreSlim _checking = new(1, 1);
    private Task _identities = Task.CompletedTask;
    private readonly Func<CancellationToken, Task<Caller?>>? _recheck;
    private readonly Func<Caller, JsonElement, CancellationToken, Task<Action<Utf8JsonWriter>>>? _call;
    private readonly SemaphoreSlim _calls = new(MaxCallsAtOnce);
    private long _lastHeard = CloudClock.Milliseconds;

    /// <summary>Calls of one connection run at once; more wait for one to end (and the frames behind them too).</summary>
    public const int MaxCallsAtOnce = 16;

    /// <summary>Takes over an accepted WebSocket of a connection <paramref name="admission"/> let in.</summary>
    /// <param name="recheck">Checks the connection's credential again, as every call does (null refuses calls).</param>
    /// <param name="call">Runs a call's body for a caller and gives the writer of its answer.</param>
    /// <param name="current">The caller's identities as the node knows them now (null: the device is unknown).</param>
    public ListenSession(WebSocket socket, Caller caller, ServiceNode node, ServiceSettings settings, ListenAdmission admission,
        Func<Caller, CancellationToken, Task<Caller?>>? refresh = null, Func<CancellationToken, Task<Caller?>>? recheck = null,
        Func<Caller, JsonElement, CancellationToken, Task<Action<Utf8JsonWriter>>>? call = null,
        Func<Caller, CancellationToken, Task<Caller?>>? current = null)
    {
        _refresh = refresh;
        _current = current;
        _recheck = recheck;
        _call = call;
        _socket = new FrameSocket(socket, FrameSocket.ClientFrameLimit, settings.MaxQueuedBytesPerConnection, admission.Queued);
        _caller = caller;
        _node = node;
        _settings = settings;
        _admission = admission;
        _answers = admission.AnswersOf(caller.DeviceId);
        _socket.Overflowed = DropForBound;
    }

    /// <summary>Run when a listener's subscription has started and before the connection keeps it (for tests that end
    /// the subscription in between).</summary>
    internal Func<long, Task>? Keeping { get; set; }

    /// <summary>Serves the connection until it closes, fails, or goes silent.</summary>
    public async Task RunAsync(CancellationToken aborted)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, _socket.Closed);
        var heartbeat = Task.Run(() => Heartbeat(linked.Token));
        var calls = new List<Task>();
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
                var received = Hops.On ? CloudClock.Timestamp() : 0;
                Volatile.Write(ref _lastHeard, CloudClock.Milliseconds);
                if (IsCall(frame.RootElement))
                {
                    // A call runs beside the frames that follow it; it disposes of its frame, and every call has
                    // ended before the token's source goes (see finally).
                    await _calls.WaitAsync(linked.Token).ConfigureAwait(false);
#pragma warning disable CA2025
                    calls.Add(RunCall(frame, received, linked.Token));
#pragma warning restore CA2025
                    calls.RemoveAll(c => c.IsCompleted);
                    continue;
                }
                using (frame) await Handle(frame.RootElement, linked.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            await linked.CancelAsync().ConfigureAwait(false);
            try { await heartbeat.ConfigureAwait(false); } catch (OperationCanceledException) { }
            await _identities.ConfigureAwait(false);
            await Task.WhenAll(calls).ConfigureAwait(false);
        }
    }

    private static bool IsCall(JsonElement f) =>
        f.ValueKind == JsonValueKind.Object && f.TryGetProperty("t", out var t) && t.ValueEquals("call");

    // Only commits ride the connection: the rest of the calls keep their requests.
    private async Task RunCall(JsonDocument frame, long received, CancellationToken ct)
    {
        long id = 0;
        Hops.Received(received);
        try
        {
            using (frame)
            {
                var f = frame.RootElement;
                id = WireCodec.Long(f, "id");
                var body = WireCodec.Property(f, "body");
                if (body.ValueKind != JsonValueKind.Object || WireCodec.Text(body, "op") != "commit")
                    throw ServiceError.BadRequest("only commits are sent on the listener connection");
                if (_call is null || _recheck is null) throw ServiceError.BadRequest("this connection takes no calls");
                var caller = await _recheck(ct).ConfigureAwait(false) ?? throw ServiceError.Unauthenticated();
                var write = await _call(caller, body, ct).ConfigureAwait(false);
                _socket.Send(Answer(id, write));
                Hops.Add(Hops.Hop.ReceivedAnswered, received);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The connection is gone; the client sends the call again.
        }
        catch (ServiceError e)
        {
            SendFailure(id, e.Code, e.Message);
        }
        catch (CloudException e)
        {
            SendFailure(id, e.Code.ToString(), e.Message);
        }
        catch (Exception e)
        {
            _node.Log.Dropped(_caller.DeviceId, "a call on the listener connection failed: " + e.Message);
            SendFailure(id, nameof(CloudErrorCode.Internal), "the call failed");
        }
        finally
        {
            _calls.Release();
        }
    }

    // {"t":"done","id":ID, ...the fields of the answer}.
    private static byte[] Answer(long id, Action<Utf8JsonWriter> write)
    {
        ReadOnlySpan<byte> answer = JsonScratch.Encode(write);
        ReadOnlySpan<byte> start = "{\"t\":\"done\",\"id\":"u8;
        Span<byte> digits = stackalloc byte[20];
        id.TryFormat(digits, out int count, default, System.Globalization.CultureInfo.InvariantCulture);
        var fields = answer.Length > 2 ? answer[1..] : "}"u8;
        var frame = new byte[start.Length + count + (answer.Length > 2 ? 1 : 0) + fields.Length];
        start.CopyTo(frame);
        digits[..count].CopyTo(frame.AsSpan(start.Length));
        int at = start.Length + count;
        if (answer.Length > 2) frame[at++] = (byte)',';
        fields.CopyTo(frame.AsSpan(at));
        return frame;
    }

    private void SendFailure(long id, string code, string message) => _socket.Send(w =>
    {
        w.WriteStartObject();
        w.WriteString("t", "fail");
        w.WriteNumber("id", id);
        w.WriteStartObject("error");
        w.WriteString("code", code);
        w.WriteString("message", WireCodec.Printable(message));
        w.WriteEndObject();
        w.WriteEndObject();
    });

    private static readonly byte[] Ping = "{\"t\":\"ping\"}"u8.ToArray();

    private async Task Heartbeat(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(_settings.HeartbeatInterval);
        // The client takes any frame as a sign of life and answers a ping: a ping is left out while frames went both
        // ways within half an interval, so a busy connection carries no heartbeats and a gap stays within 1.5 of them.
        long lately = (long)(_settings.HeartbeatInterval.TotalMilliseconds / 2);
        while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
        {
            // Off the heartbeat's own path: a slow read of the identities never holds a ping back.
            if (_current is not null && _identities.IsCompleted) _identities = Task.Run(() => IdentitiesAsync(ct), CancellationToken.None);
            long now = CloudClock.Milliseconds, heard = Volatile.Read(ref _lastHeard);
            if (now - heard > _settings.HeartbeatTimeout.TotalMilliseconds)
            {
                _node.Log.Dropped(_caller.DeviceId, $"silent for more than {_settings.HeartbeatTimeout.TotalSeconds:F0} s");
                _socket.Abort();
                return;
            }
            if (heard > now - lately && _socket.LastQueued > now - lately) continue;
            _socket.Send(Ping);
        }
    }

    /// <summary>Fails the listeners the caller's present identities no longer allow; a device gone ends the connection.
    /// A failed look (storage away) is tried again at the next heartbeat.</summary>
    private async Task IdentitiesAsync(CancellationToken ct)
    {
        if (_current is null) return;
        try
        {
            // A listener being checked and kept now is checked under the identities of the moment; the next
            // heartbeat looks again.
            if (!await _checking.WaitAsync(0, ct).ConfigureAwait(false)) return;
            try
            {
                var now = await _current(_caller, ct).ConfigureAwait(false);
                if (now == _caller) return;
                if (now is null)
                {
                    _node.Log.Dropped(_caller.DeviceId, "the device is no longer registered");
                    _socket.Abort();
                    return;
                }
                await AdoptAsync(now, ct).ConfigureAwait(false);
            }
            finally
            {
                _checking.Release();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or CloudException or ServiceError or InvalidOperationException) { }
    }

    /// <summary>Takes the caller's changed identities (under _checking): each kept listener they no longer allow fails.</summary>
    private async Task AdoptAsync(Caller now, CancellationToken ct)
    {
        if (now == _caller) return;
        _caller = now;
        foreach (var (id, kept) in _subs)
        {
            if ((await RefusalAsync(kept.Target, ct).ConfigureAwait(false)).Refused is not { } why || !_subs.ContainsKey(id)) continue;
            Drop(id);
            SendError(id, CloudErrorCode.PermissionDenied, why);
        }
    }

    private async Task Handle(JsonElement f, CancellationToken ct)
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
                    await _checking.WaitAsync(ct).ConfigureAwait(false);
                    try
                    {
                        await SubscribeAsync(id, after, target, ct).ConfigureAwait(false);
                    }
                    finally
                    {
                        _checking.Release();
                    }
                    return;
                }
                case "unsub":
                    Drop(WireCodec.Long(f, "id"));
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

    // Checks a listener and keeps it (under _checking).
    private async Task SubscribeAsync(long id, long after, ListenTarget target, CancellationToken ct)
    {
        string? match = await CheckAsync(target, ct).ConfigureAwait(false);
        // A client that sends a subscription twice (a race with its own reconnect) keeps the first.
        if (_subs.ContainsKey(id)) return;
        if (_subs.Count >= _settings.MaxSubscriptionsPerConnection) throw Refused($"at most {_settings.MaxSubscriptionsPerConnection} listeners a connection");
        if (!_admission.TryListen(_caller.DeviceId)) throw Refused($"at most {_settings.MaxSubscriptionsPerDevice} listeners a device");
        var own = new Sink(this, id);
        IListenSink sink = match is null ? own : new MatchKeeper(own, match);
        IBackendSubscription sub;
        try
        {
            sub = _node.Backend.Subscribe(target, after, sink);
        }
        catch
        {
            // A target the backend refuses (its shape) holds no place.
            _admission.Unlisten(_caller.DeviceId);
            throw;
        }
        if (Keeping is { } keeping) await keeping(id).ConfigureAwait(false);
        if (!_subs.TryAdd(id, new Kept(sub, target)))
        {
            sub.Dispose();
            _admission.Unlisten(_caller.DeviceId);
            return;
        }
        // A subscription that failed before it was kept has sent its error: its place goes back. Each
        // side fences between its write and its read, so one of the two finds the other's.
        Interlocked.MemoryBarrier();
        if (own.Failed) Drop(id);
    }

    private CloudException Refused(string bound)
    {
        _node.Log.Refused(_caller.DeviceId, "listener", bound);
        return new CloudException(CloudErrorCode.ResourceExhausted, bound);
    }

    /// <summary>Refuses what the caller may not read (its identities read again first, once, when they would not
    /// do); answers the token of the match whose members allowed it, to which the listener keeps.</summary>
    private async Task<string?> CheckAsync(ListenTarget target, CancellationToken ct)
    {
        switch (target)
        {
            case ListenTarget.Document d:
                OperationRouter.CheckProject(d.Project);
                break;
            case ListenTarget.Query q:
                OperationRouter.CheckProject(q.Spec.Project);
                break;
        }
        var (why, match) = await RefusalAsync(target, ct).ConfigureAwait(false);
        if (why is not null && _refresh is not null && await _refresh(_caller, ct).ConfigureAwait(false) is { } fresh)
        {
            await AdoptAsync(fresh, ct).ConfigureAwait(false);
            (why, match) = await RefusalAsync(target, ct).ConfigureAwait(false);
        }
        if (why is not null) throw new CloudException(CloudErrorCode.PermissionDenied, why);
        return match;
    }

    // Why the access policy refuses the caller this listener (reading the members of a match where they decide), or
    // null; and the match's token.
    private Task<(string? Refused, string? Token)> RefusalAsync(ListenTarget target, CancellationToken ct) => target switch
    {
        ListenTarget.Document d => MemberReads.CheckAsync(_caller, _node.Backend, d.Project, d.Path, collection: false, ct),
        ListenTarget.Query q => MemberReads.CheckAsync(_caller, _node.Backend, q.Spec.Project, q.Spec.CollectionPath, collection: true, ct),
        ListenTarget.TreeChildren t => Task.FromResult<(string?, string?)>((AccessPolicy.RefuseTreeRead(_caller, t.Path), null)),
        _ => Task.FromResult<(string?, string?)>((null, null)),
    };

    private void SendError(long id, CloudErrorCode code, string message) => _socket.Send(w =>
    {
        w.WriteStartObject();
        w.WriteString("t", "err");
        w.WriteNumber("id", id);
        WireCodec.WriteError(w, code, message);
        w.WriteEndObject();
    });

    private int _dropped;

    /// <summary>Drops the connection for one of its bounds, logged once.</summary>
    private void DropForBound(string reason)
    {
        if (Interlocked.Exchange(ref _dropped, 1) != 0) return;
        _node.Log.Dropped(_caller.DeviceId, reason);
        _socket.Abort();
    }

    private void Drop(long id)
    {
        if (_subs.TryRemove(id, out var gone))
        {
            gone.Sub.Dispose();
            _admission.Unlisten(_caller.DeviceId);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var id in _subs.Keys) Drop(id);
        await _socket.DisposeAsync().ConfigureAwait(false);
    }

    // An event handed to many listeners (one document to every listener of it) is encoded once, and every frame
    // holds the one body: {"t":"ev","id":ID, BODY }. The pump hands one event to its listeners one after the other,
    // so remembering the last one encoded is enough.
    private sealed record Encoded(ListenEvent Event, SharedBody Body);

    private static Encoded? _lastEncoded;
    private static readonly byte[] FrameTail = "}"u8.ToArray();

    private static SharedBody Body(ListenEvent e)
    {
        if (Volatile.Read(ref _lastEncoded) is { } last && ReferenceEquals(last.Event, e))
            return last.Body;
        var body = new SharedBody(JsonScratch.Encode(e, static (w, e) =>
        {
            w.WriteStartObject();
            WireCodec.WriteEventFields(w, e);
            w.WriteEndObject();
        }, trimStart: 1, trimEnd: 1)); // the fields, without the braces
        Volatile.Write(ref _lastEncoded, new Encoded(e, body));
        return body;
    }

    private sealed record Kept(IBackendSubscription Sub, ListenTarget Target);

    /// <summary>Forwards one subscription's events as frames, in order.</summary>
    private sealed class Sink(ListenSession session, long id) : IListenSink
    {
        private readonly byte[] _head = System.Text.Encoding.UTF8.GetBytes($"{{\"t\":\"ev\",\"id\":{id.ToString(System.Globalization.CultureInfo.InvariantCulture)},");

        public object Lane => session;

        public object Owner => session._caller.DeviceId;

        public ListenBudget Budget => session._answers;

        private int _failed;

        /// <summary>True once the subscription has failed.</summary>
        public bool Failed => Volatile.Read(ref _failed) != 0;

        public void OnEvent(ListenEvent e)
        {
            Hops.FromPumped(Hops.Hop.PumpedEmitted, e.Sequence);
            session._socket.Send(_head, Body(e), FrameTail);
        }

        public void OnError(CloudException error)
        {
            if (error.Message.StartsWith(ChangeHub.FellBehind, StringComparison.Ordinal))
            {
                // The connection's listeners cannot keep up: drop it, and the client resumes from where it got to.
                session.DropForBound(error.Message);
                return;
            }
            Interlocked.Exchange(ref _failed, 1);
            if (session._subs.TryRemove(id, out _)) session._admission.Unlisten(session._caller.DeviceId);
            if (error.Code == CloudErrorCode.ResourceExhausted) session._node.Log.Refused(session._caller.DeviceId, "listener", error.Message);
            session.SendError(id, error.Code, error.Message);
        }
    }
}
