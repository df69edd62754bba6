using System.Net;
using System.Net.Sockets;

namespace Tesmor.Tests;

/// <summary>
/// A loopback TCP relay in front of a server (the service for one device's calls and listener socket, or a
/// database for the service), to fail the network under a test: close the open connections (both sockets at once),
/// close new ones as they come, refuse them, stall everything (bytes and closes stop moving, new connections wait),
/// or freeze the open connections for good; <see cref="Restore"/> lets new traffic through again. Nothing is timed
/// here.
/// </summary>
public sealed class TcpProxy : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<Link> _open = [];
    private TcpListener _listener;
    private Task _accept = Task.CompletedTask;
    private TaskCompletionSource _flowing = Flowing();
    private bool _cut, _refusing;
    private int _connections;

    private sealed record Link(TcpClient A, TcpClient B, CancellationTokenSource Pump);

    private TcpProxy(Uri target)
    {
        _target = new IPEndPoint(IPAddress.Loopback, target.Port);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
    }

    /// <summary>The address to give a client instead of the server's.</summary>
    public Uri Address { get; }

    /// <summary>Connections relayed so far (a reconnecting client opens new ones).</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Starts relaying to the server at <paramref name="target"/> (its port, on loopback).</summary>
    public static Task<TcpProxy> StartAsync(Uri target)
    {
        var p = new TcpProxy(target);
        var first = p._listener;
        p._accept = Task.Run(() => p.AcceptLoop(first));
        return Task.FromResult(p);
    }

    /// <summary>Stops moving bytes on every connection open now, leaving the sockets open.</summary>
    public void FreezeOpenConnections()
    {
        lock (_gate)
            foreach (var c in _open) c.Pump.Cancel();
    }

    /// <summary>Closes both sockets of every connection open now; later ones relay as before.</summary>
    public void CloseOpenConnections()
    {
        List<Link> open;
        lock (_gate)
        {
            open = [.. _open];
            _open.Clear();
        }
        foreach (var c in open) Close(c);
    }

    /// <summary>Closes every open connection and, until <see cref="Restore"/>, every new one at once: a server that
    /// has stopped.</summary>
    public void Cut()
    {
        lock (_gate) _cut = true;
        CloseOpenConnections();
    }

    /// <summary>Refuses new connections until <see cref="Restore"/>, as a server gone from the network; open ones
    /// are left as they are.</summary>
    public void Refuse()
    {
        lock (_gate)
        {
            if (_refusing) return;
            _refusing = true;
            _listener.Stop();
        }
    }

    /// <summary>Holds every byte both ways, every close and every new connection until <see cref="Restore"/>: a
    /// stalled network.</summary>
    public void Pause()
    {
        lock (_gate)
            if (_flowing.Task.IsCompleted) _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Undoes <see cref="Cut"/>, <see cref="Refuse"/> and <see cref="Pause"/>: what was held goes on, new
    /// connections relay again.</summary>
    public void Restore()
    {
        lock (_gate)
        {
            _cut = false;
            _flowing.TrySetResult();
            if (!_refusing || _stop.IsCancellationRequested) return;
            _refusing = false;
            // On the same port: a stopped listener would start again on the port it was asked for, a free one.
            var again = _listener = new TcpListener(IPAddress.Loopback, Address.Port);
            again.Start();
            _accept = Task.Run(() => AcceptLoop(again));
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
        lock (_gate) return _flowing.Task;
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient a;
            try { a = await listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Connect(a));
        }
    }

    private async Task Connect(TcpClient a)
    {
        var b = new TcpClient { NoDelay = true };
        a.NoDelay = true;
        try
        {
            await Open().WaitAsync(_stop.Token);
            bool cut;
            lock (_gate) cut = _cut;
            if (cut) throw new OperationCanceledException();
            await b.ConnectAsync(_target, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            a.Dispose();
            b.Dispose();
            return;
        }
        var link = new Link(a, b, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token));
        lock (_gate) _open.Add(link);
        Interlocked.Increment(ref _connections);
        await Task.WhenAny(Relay(a, b, link.Pump.Token), Relay(b, a, link.Pump.Token));
        if (link.Pump.IsCancellationRequested && !_stop.IsCancellationRequested) return; // frozen: the sockets stay open
        lock (_gate)
            if (!_open.Remove(link)) return;
        Close(link);
    }

    private async Task Relay(TcpClient from, TcpClient to, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var source = from.GetStream();
            var sink = to.GetStream();
            while (true)
            {
                int n = await source.ReadAsync(buffer, ct);
                if (n == 0) break;
                await Open().WaitAsync(ct);
                await sink.WriteAsync(buffer.AsMemory(0, n), ct);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // A stalled network carries no close either: the other side learns of it once bytes move again.
        try { await Open().WaitAsync(ct); }
        catch (OperationCanceledException) { }
    }

    // An abrupt close: the peer sees a reset, not an orderly end.
    private static void Close(Link c)
    {
        foreach (var s in new[] { c.A, c.B })
        {
            try
            {
                if (s.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            s.Dispose();
        }
        c.Pump.Cancel();
    }

    public async ValueTask DisposeAsync()
    {
        Task accept;
        lock (_gate)
        {
            _stop.Cancel();
            _listener.Stop();
            accept = _accept;
            _flowing.TrySetResult();
        }
        try { await accept; } catch (OperationCanceledException) { }
        List<Link> open;
        lock (_gate)
        {
            open = [.. _open];
            _open.Clear();
        }
        foreach (var c in open) Close(c);
    }
}
