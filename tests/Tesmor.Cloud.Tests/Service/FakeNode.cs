/*
 * Hosts a small web server in the test process that stands for a service node and records what a
 * client sends. StartAsync maps a WebSocket endpoint for frames and a POST endpoint for calls sent
 * as requests, then starts the server and fills in Address. The handlers run on the server's
 * threads and write into Commits and Frames while a test reads them, so both have to bear
 * concurrent use.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>A node on a free loopback port that keeps every frame its listener connections send, by connection
/// (numbered from 1), and answers none of them but calls: a call frame is dropped with its connection ("drop") or
/// refused with the code named; a request is answered as committed at sequence 7.</summary>
internal sealed class FakeNode : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Raised only through Interlocked, since two connections may open at the same moment and must
    /// not get the same number.
    /// </summary>
    private int _connections;

    private FakeNode(WebApplication app) => _app = app;

    public Uri Address { get; private set; } = null!;

    /// <summary>
    /// Via is "frame" or "request". A commit dropped on its connection and then sent again as a
    /// request shows up as two entries, and their ids tell whether it was the same commit.
    /// </summary>
    public ConcurrentQueue<(string Via, string? CommitId)> Commits { get; } = new();

    /// <summary>The frames received: the connection's number, the frame's "t" and its "id".</summary>
    public Arrivals<(int Connection, string Type, long Id)> Frames { get; } = new();

    /// <summary>
    /// Apart from "drop", answer must be the name of a CloudErrorCode. It is parsed when a call is
    /// refused, so a misspelt name fails there and not at the start.
    /// </summary>
    public static async Task<FakeNode> StartAsync(string answer = "drop")
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Made before the endpoints are mapped, because their handlers capture it to record what
        // arrives.
        var node = new FakeNode(app);
        app.UseWebSockets();
        app.Map("/v1/listen", (RequestDelegate)(async http =>
        {
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            int connection = Interlocked.Increment(ref node._connections);
            await using var socket = new FrameSocket(ws, FrameSocket.ClientFrameLimit);
            while (await socket.ReceiveAsync(http.RequestAborted) is { } frame)
            {
                using (frame)
                {
                    var f = frame.RootElement;
                    string type = WireCodec.Text(f, "t");
                    // A frame without an "id" is recorded with 0.
                    node.Frames.Add((connection, type, f.TryGetProperty("id", out var id) ? id.GetInt64() : 0));
                    if (type != "call") continue;
                    // Recorded before the call is dropped or refused, so a test can see that the
                    // commit arrived even though its sender got no answer.
                    node.Commits.Enqueue(("frame", CommitId(WireCodec.Property(f, "body"))));
                    if (answer == "drop")
                    {
                        socket.Abort();
                        return;
                    }
                    // The refusal repeats the call's id, which ties it to that call among others
                    // on the same connection.
                    long call = WireCodec.Long(f, "id");
                    socket.Send(w =>
                    {
                        w.WriteStartObject();
                        w.WriteString("t", "fail");
                        w.WriteNumber("id", call);
                        WireCodec.WriteError(w, Enum.Parse<CloudErrorCode>(answer), "refused on the connection");
                        w.WriteEndObject();
                    });
                }
            }
        }));
        app.MapPost("/v1/call", (RequestDelegate)(async http =>
        {
            using var body = await JsonDocument.ParseAsync(http.Request.Body);
            node.Commits.Enqueue(("request", CommitId(body.RootElement)));
            http.Response.ContentType = "application/json";
            // The answer is fixed: whatever the body holds, it names sequence 7 and no documents.
            await http.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("{\"sequence\":7,\"commitTime\":1,\"documents\":[]}"));
        }));
        await app.StartAsync();
        // Port 0 lets the system choose a free port, and Urls shows the chosen one only once the
        // server has started.
        node.Address = new Uri(app.Urls.First());
        return node;
    }

    private static string? CommitId(JsonElement body) =>
        body.TryGetProperty("commitId", out var id) ? id.GetString() : null;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A listener's sink that keeps nothing.</summary>
internal sealed class Ignored : IListenSink
{
    public void OnEvent(ListenEvent e) { }

    public void OnError(CloudException error) { }
}
