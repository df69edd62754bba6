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
        var (near, far) = PipeSockets.Pair(pauseAt: 4096);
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
        var (near, _) = PipeSockets.Pair(pauseAt: 1024);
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
}
