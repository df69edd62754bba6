using System.Net;
using System.Net.Sockets;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>
/// A loopback TCP relay in front of the service that can make its open connections go silent, as a dead network
/// does: nothing is closed, bytes just stop flowing. New connections relay normally.
/// </summary>
public sealed class TcpProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient A, TcpClient B, CancellationTokenSource Pump)> _open = [];
    private Task _accept = Task.CompletedTask;

    private TcpProxy(Uri target) => _target = new IPEndPoint(IPAddress.Loopback, target.Port);

    /// <summary>The address to give a client instead of the service's.</summary>
    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Starts relaying to the service.</summary>
    public static Task<TcpProxy> StartAsync(Uri target)
    {
        var p = new TcpProxy(target);
        p._listener.Start();
        p._accept = Task.Run(p.AcceptLoop);
        return Task.FromResult(p);
    }

    /// <summary>Stops moving bytes on every connection open now, leaving the sockets open.</summary>
    public void FreezeOpenConnections()
    {
        lock (_open)
            foreach (var c in _open) c.Pump.Cancel();
    }

    private volatile bool _cut;

    /// <summary>Closes every open connection and, until <see cref="Restore"/>, every new one at once: a server that
    /// has stopped.</summary>
    public void Cut()
    {
        _cut = true;
        lock (_open)
        {
            foreach (var (a, b, pump) in _open)
            {
                pump.Cancel();
                pump.Dispose();
                a.Dispose();
                b.Dispose();
            }
            _open.Clear();
        }
    }

    /// <summary>Relays new connections again.</summary>
    public void Restore() => _cut = false;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient a;
            try { a = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (_cut)
            {
                a.Dispose();
                continue;
            }
            var b = new TcpClient();
            try { await b.ConnectAsync(_target, _stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                a.Dispose();
                b.Dispose();
                continue;
            }
            var pump = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            lock (_open) _open.Add((a, b, pump));
            _ = Relay(a.GetStream(), b.GetStream(), pump.Token);
            _ = Relay(b.GetStream(), a.GetStream(), pump.Token);
        }
    }

    private static async Task Relay(NetworkStream from, NetworkStream to, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, ct);
                if (n == 0) return;
                await to.WriteAsync(buffer.AsMemory(0, n), ct);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accept;
        lock (_open)
            foreach (var (a, b, pump) in _open)
            {
                a.Dispose();
                b.Dispose();
                pump.Dispose();
            }
    }
}
