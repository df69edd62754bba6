using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;

namespace Tesmor.Cloud.Remote;

/// <summary>
/// One WebSocket carrying JSON text frames, used by both ends of the service connection: a bounded frame size, one
/// writer at a time (sends are queued and written in order), and a close that never throws. The frame queued on an
/// idle socket is written by the caller that queued it, while the socket takes it at once; a send that has to wait
/// carries on by itself with the frames queued meanwhile, so a sender never waits for the peer.
/// </summary>
public sealed class FrameSocket : IAsyncDisposable
{
    /// <summary>The largest frame the service accepts from a client (subscriptions and heartbeats are small).</summary>
    public const int ClientFrameLimit = 64 * 1024;

    /// <summary>The largest frame a client accepts from the service (a snapshot may carry many documents).</summary>
    public const int ServiceFrameLimit = 64 << 20;

    private readonly int _maxFrameBytes;
    private readonly long _maxQueuedBytes;
    private readonly QueueBudget? _shared;
    private long _queuedBytes;

    private readonly WebSocket _socket;
    /// <summary>Most frames waiting to be sent; a peer that falls this far behind is dropped (and resumes later).</summary>
    public const int MaxQueuedFrames = 20_000;

    // A frame is queued in parts, so a body shared by many frames (one event to many listeners) is held once.
    private readonly record struct Frame(byte[] Head, SharedBody? Body, byte[]? Tail)
    {
        public int Length => Head.Length + (Body?.Bytes.Length ?? 0) + (Tail?.Length ?? 0);

        // What the frame holds that no other frame does (a shared body is counted once, by its first holder).
        public int OwnLength => Head.Length + (Tail?.Length ?? 0);
    }

    private readonly ConcurrentQueue<Frame> _outgoing = new();
    private int _queuedFrames;
    // 1 while a sender owns the socket's writing side: it writes the queued frames in order, one at a time.
    private int _sending;
    // The send that went on by itself, if one did (awaited before the socket is disposed).
    private Task _sendingOn = Task.CompletedTask;
    private readonly CancellationTokenSource _closed = new();

    /// <summary>The default bound on the bytes of frames waiting to be sent.</summary>
    public const long DefaultMaxQueuedBytes = 32L << 20;

    /// <summary>Wraps an open socket and starts its send loop; a received frame above the limit is refused, and a peer
    /// whose unsent frames would pass <paramref name="maxQueuedBytes"/> is dropped (the first frame on an empty queue
    /// counts like any other), as is one whose frames would take <paramref name="shared"/> (the bytes queued on all
    /// the connections of a node) past its total.</summary>
    public FrameSocket(WebSocket socket, int maxFrameBytes, long maxQueuedBytes = DefaultMaxQueuedBytes, QueueBudget? shared = null)
    {
        _socket = socket;
        _maxFrameBytes = maxFrameBytes;
        _maxQueuedBytes = maxQueuedBytes;
        _shared = shared;
    }

    /// <summary>Told once, with the bound passed, when the peer is dropped for falling too far behind.</summary>
    public Action<string>? Overflowed { get; set; }

    /// <summary>Bytes of frames queued and not yet handed to the socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Cancelled once the connection is closed from either side.</summary>
    public CancellationToken Closed => _closed.Token;

    /// <summary>Queues one frame; frames go out in the order they were queued. False once the socket is closed (or
    /// was just dropped for falling too far behind).</summary>
    public bool Send(byte[] utf8Json) => Send(new Frame(utf8Json, null, null));

    /// <summary>Queues one frame made of three parts, joined as it is sent; <paramref name="body"/> may be shared with
    /// other frames (and other connections) and is not copied while it waits.</summary>
    public bool Send(byte[] head, SharedBody body, byte[] tail) => Send(new Frame(head, body, tail));

    /// <summary>When the last frame was queued (<see cref="CloudClock.Milliseconds"/>), or long.MinValue before any.</summary>
    public long LastQueued => Volatile.Read(ref _lastQueued);

    private long _lastQueued = long.MinValue;

    private bool Send(Frame frame)
    {
        if (_closed.IsCancellationRequested) return false;
        Volatile.Write(ref _lastQueued, CloudClock.Milliseconds);
        var length = frame.Length;
        long queued = Interlocked.Add(ref _queuedBytes, length);
        string bound;
        if (queued > _maxQueuedBytes)
            bound = $"its unsent events passed {Size(_maxQueuedBytes)}";
        else if (!TakeShared(frame))
            bound = $"the node's {Size(_shared!.Total)} for unsent events are taken";
        else if (Interlocked.Increment(ref _queuedFrames) <= MaxQueuedFrames)
        {
            _outgoing.Enqueue(frame);
            Write();
            return true;
        }
        else
        {
            Interlocked.Decrement(ref _queuedFrames);
            GiveShared(frame);
            bound = $"more than {MaxQueuedFrames} unsent events";
        }
        // A full queue means the peer stopped reading; dropping it is better than holding its frames without bound.
        Interlocked.Add(ref _queuedBytes, -length);
        if (!_closed.IsCancellationRequested)
        {
            Abort();
            try { Overflowed?.Invoke(bound); } catch (Exception) { /* a failing reporter never keeps the drop from happening */ }
        }
        return false;
    }

    // The node's budget counts the bytes held: each frame's own, and a shared body once while any frame holds it.
    // Holding and letting go of a body pair up with adding and giving back its bytes, so the count stays exact.
    private bool TakeShared(Frame frame)
    {
        var held = frame.Body is null ? frame.Length : frame.OwnLength + (frame.Body.Hold() ? frame.Body.Bytes.Length : 0);
        if (_shared is null || _shared.Add(held))
            return true;
        GiveShared(frame);
        return false;
    }

    private void GiveShared(Frame frame)
    {
        var held = frame.Body is null ? frame.Length : frame.OwnLength + (frame.Body.Release() ? frame.Body.Bytes.Length : 0);
        _shared?.Give(held);
    }

    /// <summary>A byte count as "N MiB" when it is a whole number of them, else "N KiB".</summary>
    public static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";

    /// <summary>Queues one frame serialised from a JSON writer callback.</summary>
    public bool Send(Action<Utf8JsonWriter> write) => Send(JsonScratch.Encode(write));

    /// <summary>Reads the next whole text frame as a JSON document, or null when the connection ends.</summary>
    /// <exception cref="InvalidDataException">The frame is too large, binary, or not JSON.</exception>
    public async Task<JsonDocument?> ReceiveAsync(CancellationToken ct)
    {
        // Wait for the frame without a buffer: thousands of idle connections would otherwise each hold (and pin) one
        // for as long as they wait, which keeps the collector busy and the ephemeral heap fragmented.
        try
        {
            var first = await _socket.ReceiveAsync(Memory<byte>.Empty, ct).ConfigureAwait(false);
            if (first.MessageType == WebSocketMessageType.Close)
            {
                MarkClosed();
                return null;
            }
            if (first.MessageType != WebSocketMessageType.Text) throw new InvalidDataException("binary frames are not part of the protocol");
            if (first.EndOfMessage) throw new InvalidDataException("frame is not JSON: it is empty");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            MarkClosed();
            return null;
        }
        byte[] rent = ArrayPool<byte>.Shared.Rent(16 * 1024);
        int used = 0;
        try
        {
            while (true)
            {
                if (used == rent.Length)
                {
                    if (rent.Length >= _maxFrameBytes) throw new InvalidDataException("frame too large");
                    byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(rent.Length * 2, _maxFrameBytes));
                    rent.AsSpan(0, used).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(rent);
                    rent = bigger;
                }
                ValueWebSocketReceiveResult r;
                try
                {
                    r = await _socket.ReceiveAsync(rent.AsMemory(used, Math.Min(rent.Length, _maxFrameBytes) - used), ct).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
                {
                    MarkClosed();
                    return null;
                }
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    MarkClosed();
                    return null;
                }
                if (r.MessageType != WebSocketMessageType.Text) throw new InvalidDataException("binary frames are not part of the protocol");
                used += r.Count;
                if (r.EndOfMessage) break;
                if (used >= _maxFrameBytes) throw new InvalidDataException("frame too large");
            }
            try
            {
                return JsonDocument.Parse(rent.AsMemory(0, used).ToArray(), WireCodec.RequestOptions);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException("frame is not JSON: " + e.Message, e);
            }
            catch (InvalidOperationException e)
            {
                // A key that is not well-formed Unicode cannot be checked against the others.
                throw new InvalidDataException("frame holds a key that is not well-formed Unicode text", e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rent);
        }
    }

    /// <summary>Closes the connection (politely when it is still open); safe to call more than once.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string reason = "")
    {
        MarkClosed();
        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await _socket.CloseOutputAsync(status, reason, cts.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }
        _socket.Abort();
    }

    /// <summary>Drops the connection at once, as a dead network would.</summary>
    public void Abort()
    {
        MarkClosed();
        _socket.Abort();
    }

    private void MarkClosed()
    {
        try { _closed.Cancel(); } catch (ObjectDisposedException) { }
        // Frames that will never go give their share back (the sender, if one is on its way, does it itself).
        Write();
    }

    // Takes the writing side when no one holds it and writes what is queued; a caller that finds it held leaves its
    // frame to the holder, which looks at the queue again after letting go.
    private void Write()
    {
        while (!_outgoing.IsEmpty && Interlocked.CompareExchange(ref _sending, 1, 0) == 0)
        {
            if (!WriteQueued())
                return;
            // A full fence: a frame queued while the side was held is seen below, or its sender takes the side.
            Interlocked.Exchange(ref _sending, 0);
        }
    }

    // Writes queued frames while the socket takes each at once; false when one has to wait, and the rest is then
    // written on its own (the writing side stays held until the queue is empty).
    private bool WriteQueued()
    {
        while (_outgoing.TryDequeue(out var frame))
        {
            ValueTask sent;
            try
            {
                sent = _closed.IsCancellationRequested ? ValueTask.CompletedTask : SendFrameAsync(frame);
            }
            catch (Exception e)
            {
                sent = ValueTask.FromException(e);
            }
            if (!sent.IsCompleted)
            {
                _sendingOn = WriteOnAsync(sent, frame);
                return false;
            }
            Sent(sent, frame);
        }
        return true;
    }

    private async Task WriteOnAsync(ValueTask sending, Frame frame)
    {
        try
        {
            await sending.ConfigureAwait(false);
            Sent(ValueTask.CompletedTask, frame);
        }
        catch (Exception e)
        {
            Sent(ValueTask.FromException(e), frame);
        }
        await WriteQueuedAsync().ConfigureAwait(false);
        Interlocked.Exchange(ref _sending, 0);
        Write();
    }

    // The rest of the queue after a send that waited: written one after the other, waiting where the socket does.
    private async Task WriteQueuedAsync()
    {
        while (_outgoing.TryDequeue(out var frame))
        {
            try
            {
                if (!_closed.IsCancellationRequested) await SendFrameAsync(frame).ConfigureAwait(false);
                Sent(ValueTask.CompletedTask, frame);
            }
            catch (Exception e)
            {
                Sent(ValueTask.FromException(e), frame);
            }
        }
    }

    // Sent or not (the connection failed on the way, or had closed), the frame no longer holds its bytes; a failed
    // send closes the connection, and what is still queued is given back as it is taken.
    private void Sent(ValueTask sent, Frame frame)
    {
        Interlocked.Decrement(ref _queuedFrames);
        Interlocked.Add(ref _queuedBytes, -frame.Length);
        GiveShared(frame);
        try
        {
#pragma warning disable RS0030 // the send has ended, so this does not wait
            sent.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (Exception)
        {
            // The socket failed or was closed under the send: the connection ends either way.
            try { _closed.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    private ValueTask SendFrameAsync(Frame frame)
    {
        if (frame.Body is null)
            return _socket.SendAsync(frame.Head.AsMemory(), WebSocketMessageType.Text, true, _closed.Token);
        // One WebSocket frame still: the parts meet in a buffer only while this frame is sent.
        var whole = ArrayPool<byte>.Shared.Rent(frame.Length);
        ValueTask sending;
        try
        {
            frame.Head.CopyTo(whole, 0);
            frame.Body.Bytes.CopyTo(whole, frame.Head.Length);
            frame.Tail?.CopyTo(whole, frame.Head.Length + frame.Body.Bytes.Length);
            sending = _socket.SendAsync(whole.AsMemory(0, frame.Length), WebSocketMessageType.Text, true, _closed.Token);
        }
        catch (Exception)
        {
            ArrayPool<byte>.Shared.Return(whole);
            throw;
        }
        if (sending.IsCompleted)
        {
            ArrayPool<byte>.Shared.Return(whole);
            return sending;
        }
        return ReturnAfter(sending, whole);
    }

    private static async ValueTask ReturnAfter(ValueTask sending, byte[] whole)
    {
        try { await sending.ConfigureAwait(false); }
        finally { ArrayPool<byte>.Shared.Return(whole); }
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync().ConfigureAwait(false);
        try { await Volatile.Read(ref _sendingOn).ConfigureAwait(false); } catch (Exception) { }
        _socket.Dispose();
        _closed.Dispose();
    }
}

/// <summary>Bytes that frames queued on many connections may hold together.</summary>
public sealed class QueueBudget(long total)
{
    private long _used;

    /// <summary>The bound.</summary>
    public long Total { get; } = total;

    /// <summary>Bytes held now.</summary>
    public long Used => Interlocked.Read(ref _used);

    /// <summary>Counts bytes as held; false when the total is now past the bound (the caller gives them back).</summary>
    public bool Add(long bytes) => Interlocked.Add(ref _used, bytes) <= Total;

    /// <summary>Gives bytes back.</summary>
    public void Give(long bytes) => Interlocked.Add(ref _used, -bytes);
}

/// <summary>A frame body that many frames (on many connections) hold at once, counted once while any holds it.</summary>
public sealed class SharedBody(byte[] bytes)
{
    private int _holders;

    /// <summary>The encoded bytes (not to be changed).</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>Adds a holder; true for the first.</summary>
    public bool Hold() => Interlocked.Increment(ref _holders) == 1;

    /// <summary>Removes a holder; true for the last.</summary>
    public bool Release() => Interlocked.Decrement(ref _holders) == 0;
}
