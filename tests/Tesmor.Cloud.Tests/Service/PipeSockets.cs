/*
 * Joins two WebSockets in one process through two in-memory pipes, one for each direction. Each
 * socket gets a stream that reads from one pipe and writes to the other, so what one end sends the
 * other receives. The pipes hold a bounded number of bytes, so a sender whose peer does not read
 * comes to wait.
 */
using System.IO.Pipelines;
using System.Net.WebSockets;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>WebSockets over in-memory pipes, for a socket's two ends in one process.</summary>
internal static class PipeSockets
{
    /// <summary>Two WebSockets joined by in-memory pipes that take at most <paramref name="pauseAt"/> bytes before a
    /// write waits for the reader.</summary>
    public static (WebSocket Near, WebSocket Far) Pair(int pauseAt)
    {
        // With pauseAt at 1000, a write waits once 1000 unread bytes are buffered and goes on when
        // the reader has brought them below 500.
        var options = new PipeOptions(pauseWriterThreshold: pauseAt, resumeWriterThreshold: pauseAt / 2);
        Pipe there = new(options), back = new(options);
        // The pipes are crossed: near writes into the one that far reads, and the other way round.
        // One end has to be the server and the other the client, as the protocol masks only the
        // client's frames. A zero interval keeps keep-alive frames out of the pipes.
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
        /// <summary>
        /// Nothing to do here, as the pipe stream's async writes flush what they write.
        /// </summary>
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        // A dropped connection: a write waiting for the reader ends at once, as a closed network socket's would.
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Cancelling wakes a flush or read still pending on this end; completing then
                // tells the peer that no more data comes and that nobody reads its own.
                writer.CancelPendingFlush();
                reader.CancelPendingRead();
                writer.Complete();
                reader.Complete();
            }
            base.Dispose(disposing);
        }
    }
}
