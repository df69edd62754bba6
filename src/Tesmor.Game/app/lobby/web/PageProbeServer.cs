using System.Net;
using System.Net.Sockets;

namespace Tesmor.Game.App.Lobby;

/// <summary>
/// Answers the pages' reachability probe for the embedded store: an HTTP listener on 127.0.0.1 that answers 200 to a
/// POST of one of the three page paths under "/pages/", 404 to any other path and 405 to other methods. One per
/// process, started on first use.
/// </summary>
public sealed class PageProbeServer : IDisposable
{
    private static readonly Lock gate = new();
    private static PageProbeServer? shared;

    private readonly HttpListener listener = new();

    /// <summary>The base address of the pages ("http://127.0.0.1:PORT/pages/").</summary>
    public string PageBase { get; }

    private PageProbeServer(int port)
    {
        PageBase = $"http://127.0.0.1:{port}/pages/";
        listener.Prefixes.Add(PageBase);
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>The process's server, started when first asked for.</summary>
    public static PageProbeServer Shared
    {
        get
        {
            lock (gate)
            {
                if (shared is not null) return shared;
                for (var attempt = 0; ; attempt++)
                {
                    try { return shared = new PageProbeServer(FreePort()); }
                    catch (HttpListenerException) when (attempt < 5) { }
                }
            }
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The status the probe of a path below the base gets.</summary>
    public static int StatusOf(string method, string pathBelowBase) =>
        method != "POST" ? 405 : WebPageAddress.KindOf(pathBelowBase) is null ? 404 : 200;

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                var path = c.Request.Url?.AbsolutePath ?? "";
                const string prefix = "/pages/";
                var below = path.StartsWith(prefix, StringComparison.Ordinal) ? Uri.UnescapeDataString(path[prefix.Length..]) : "";
                c.Response.StatusCode = StatusOf(c.Request.HttpMethod, below);
                c.Response.ContentLength64 = 0;
                c.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        try { listener.Close(); } catch (ObjectDisposedException) { }
    }
}
