using System.Net;
using System.Net.Sockets;

namespace Tesmor.Tests;

/// <summary>
/// A loopback TCP relay in front of a service, for one device's connections (its calls and its listener socket): a
/// test can cut every connection open now (both sockets closed at once, as a dropped network), pause it (bytes stop
/// moving both ways, closes included, and new connections wait, as a stalled network), refuse new connections,
/// and resume it. Nothing is timed here.
/// </summary>
public sealed class CutProxy : IAsyncDisposable
{
    private TcpListener listener;
    private readonly IPEndPoint target;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private readonly List<(TcpClient Near, TcpClient Far)> open = [];
    private TaskCompletionSource flowing = Flowing();
    private Task accepting;
    private bool refusing;
    private int connections, cuts;

    private CutProxy(Uri service)
    {
        target = new IPEndPoint(IPAddress.Loopback, service.Port);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        var first = listener;
        accepting = Task.Run(() => AcceptAsync(first));
    }

    /// <summary>Starts a relay on a free loopback port to the service at <paramref name="service"/> (on loopback).</summary>
    public static CutProxy Start(Uri service) => new(service);

    /// <summary>The address a device connects to instead of the service's.</summary>
    public Uri Address { get; }

    /// <summary>Connections relayed so far (a reconnecting client opens new ones).</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Connections closed by <see cref="Cut"/>.</summary>
    public int Cuts => Volatile.Read(ref cuts);

    /// <summary>Closes both sockets of every connection open now; later connections are relayed again.</summary>
    public void Cut()
    {
        List<(TcpClient Near, TcpClient Far)> now;
        lock (gate)
        {
            now = [.. open];
            open.Clear();
        }
        foreach (var (near, far) in now)
        {
            Close(near);
            Close(far);
            Interlocked.Increment(ref cuts);
        }
    }

    /// <summary>Holds every byte both ways, and every new connection, until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        lock (gate)
            if (flowing.Task.IsCompleted) flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Refuses new connections (as a service gone from the network) until <see cref="Resume"/>; open ones
    /// are left as they are.</summary>
    public void Refuse()
    {
        lock (gate)
        {
            if (refusing) return;
            refusing = true;
            listener.Stop();
        }
    }

    /// <summary>Lets what was held go on, and takes new connections again.</summary>
    public void Resume()
    {
        lock (gate)
        {
            flowing.TrySetResult();
            if (!refusing || stop.IsCancellationRequested) return;
            refusing = false;
            // On the same port: a stopped listener would start again on the port it was asked for, a free one.
            listener = new TcpListener(IPAddress.Loopback, Address.Port);
            var again = listener;
            again.Start();
            accepting = Task.Run(() => AcceptAsync(again));
        }
    }

    private static TaskCompletionSource Flowing()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    private Task Open()
    {
        lock (gate) return flowing.Task;
    }

    private async Task AcceptAsync(TcpListener current)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient near;
            try { near = await current.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => RelayAsync(near));
        }
    }

    private async Task RelayAsync(TcpClient near)
    {
        var far = new TcpClient { NoDelay = true };
        near.NoDelay = true;
        try
        {
            await Open().WaitAsync(stop.Token);
            await far.ConnectAsync(target, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            Close(near);
            Close(far);
            return;
        }
        lock (gate) open.Add((near, far));
        Interlocked.Increment(ref connections);
        await Task.WhenAny(PumpAsync(near, far), PumpAsync(far, near));
        lock (gate) open.Remove((near, far));
        Close(near);
        Close(far);
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var source = from.GetStream();
            var sink = to.GetStream();
            while (true)
            {
                int n = await source.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                await Open().WaitAsync(stop.Token);
                await sink.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // A stalled network carries no close either: the other side learns of it once the bytes move again.
        try { await Open().WaitAsync(stop.Token); }
        catch (OperationCanceledException) { }
    }

    // An abrupt close: the peer sees a reset, not an orderly end.
    private static void Close(TcpClient c)
    {
        try
        {
            if (c.Client is { } s) s.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        c.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        Task last;
        lock (gate)
        {
            stop.Cancel();
            listener.Stop();
            last = accepting;
        }
        Resume();
        Cut();
        try { await last; } catch (OperationCanceledException) { }
    }
}
