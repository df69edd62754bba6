using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>The frame socket's one writer: frames queued from many threads, a peer that reads slowly or not at all.</summary>
public sealed class FrameSocketTests
{
    [Fact]
    public async Task Frames_queued_from_many_threads_arrive_whole_and_in_each_senders_order()
    {
        // A small pipe, so some frames are written by the caller that queued them and others wait for the reader.
        var (near, far) = Pair(pauseAt: 4096);
        var budget = new QueueBudget(64 << 20);
        var sender = new FrameSocket(near, FrameSocket.ServiceFrameLimit, shared: budget);
        await using var receiver = new FrameSocket(far, FrameSocket.ServiceFrameLimit);
        const int Senders = 8, Each = 300;
        var pad = new SharedBody(Encoding.UTF8.GetBytes("\"pad\":\"" + new string('x', 700) + "\""));

        var sending = Enumerable.Range(0, Senders).Select(s => Task.Run(async () =>
        {
            for (var n = 0; n < Each; n++)
            {
                // Whole frames and frames in parts (a shared body) go through the same queue.
                bool queued = n % 2 == 0
                    ? sender.Send(Encoding.UTF8.GetBytes($"{{\"s\":{s},\"n\":{n}}}"))
                    : sender.Send(Encoding.UTF8.GetBytes($"{{\"s\":{s},\"n\":{n},"), pad, "}"u8.ToArray());
                Assert.True(queued);
                if (n % 10 == 0)
                    await Task.Yield();
            }
        })).ToList();

        var next = new int[Senders];
        // A frame left in the queue would hang the read: the safety net turns that into a failure.
        using var hung = new CancellationTokenSource(ServiceFixture.SafetyNet);
        for (var i = 0; i < Senders * Each; i++)
        {
            using var frame = await receiver.ReceiveAsync(hung.Token);
            Assert.NotNull(frame);
            var root = frame.RootElement;
            int s = root.GetProperty("s").GetInt32(), n = root.GetProperty("n").GetInt32();
            Assert.Equal(next[s]++, n);
            Assert.Equal(n % 2 == 1, root.TryGetProperty("pad", out var p) && p.GetString()!.Length == 700);
        }
        await Task.WhenAll(sending);
        await sender.DisposeAsync();
        Assert.Equal(0, sender.QueuedBytes);
        Assert.Equal(0, budget.Used);
    }

    [Fact]
    public async Task A_peer_that_never_reads_holds_the_frames_until_the_connection_goes_and_then_gives_every_byte_back()
    {
        var (near, _) = Pair(pauseAt: 1024);
        var budget = new QueueBudget(1 << 20);
        var socket = new FrameSocket(near, FrameSocket.ServiceFrameLimit, shared: budget);
        var body = new SharedBody(new byte[1000].Select(_ => (byte)'1').ToArray());
        for (var i = 0; i < 50; i++)
            Assert.True(i % 2 == 0 ? socket.Send(body.Bytes) : socket.Send("["u8.ToArray(), body, "]"u8.ToArray()));
        Assert.True(socket.QueuedBytes > 0);
        Assert.True(budget.Used > 0);

        socket.Abort();
        await socket.DisposeAsync();
        Assert.Equal(0, socket.QueuedBytes);
        Assert.Equal(0, budget.Used);
        Assert.False(socket.Send(body.Bytes));
        Assert.Equal(0, budget.Used);
    }

    // Two WebSockets joined by in-memory pipes that take at most pauseAt bytes before a write waits for the reader.
    private static (WebSocket Near, WebSocket Far) Pair(int pauseAt)
    {
        var options = new PipeOptions(pauseWriterThreshold: pauseAt, resumeWriterThreshold: pauseAt / 2);
        Pipe there = new(options), back = new(options);
        var near = WebSocket.CreateFromStream(new PipeEnd(back.Reader, there.Writer), new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        var far = WebSocket.CreateFromStream(new PipeEnd(there.Reader, back.Writer), new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
        return (near, far);
    }

    private sealed class PipeEnd(PipeReader reader, PipeWriter writer) : Stream
    {
        private readonly Stream _in = reader.AsStream(), _out = writer.AsStream();

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => _in.ReadAsync(buffer, ct);
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => _in.ReadAsync(buffer, offset, count, ct);
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default) => _out.WriteAsync(buffer, ct);
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) => _out.WriteAsync(buffer, offset, count, ct);
        public override Task FlushAsync(CancellationToken ct) => _out.FlushAsync(ct);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        // A dropped connection: a write waiting for the reader ends at once, as a closed network socket's would.
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                writer.CancelPendingFlush();
                reader.CancelPendingRead();
                writer.Complete();
                reader.Complete();
            }
            base.Dispose(disposing);
        }
    }
}
