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

/// <summary>A device's commit sent on its listener connection, against a node that answers the frame as each case
/// says and every request as committed.</summary>
public sealed class CallFrameTests
{
    [Theory]
    [InlineData("drop", null)]
    [InlineData("Unavailable", null)]
    [InlineData("PermissionDenied", CloudErrorCode.PermissionDenied)]
    public async Task A_commit_goes_again_as_a_request_under_its_id_only_while_its_outcome_is_unknown(string answer, CloudErrorCode? thrown)
    {
        await using var node = await FakeNode.StartAsync(answer);
        await using var device = RemoteBackend.WithDeviceCredential(node.Address, "d0.secret");
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        device.Listening.Connected += () => connected.TrySetResult();
        using var _ = device.Subscribe(new ListenTarget.Document("Secondary", "rooms/a"), 0, new Ignored());
        await connected.Task.WaitAsync(ServiceFixture.SafetyNet);

        var commit = device.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "rooms/a", WriteKind.Set,
            CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = 1 }))));
        if (thrown is { } code)
        {
            Assert.Equal(code, (await Assert.ThrowsAsync<CloudException>(() => commit)).Code);
            Assert.Equal(["frame"], node.Commits.Select(c => c.Via));
            return;
        }
        Assert.Equal(7, (await commit).Sequence);
        var sent = node.Commits.ToList();
        Assert.Equal(["frame", "request"], sent.Select(c => c.Via));
        Assert.NotNull(sent[0].CommitId);
        Assert.Equal(sent[0].CommitId, sent[1].CommitId);
    }

    private sealed class Ignored : IListenSink
    {
        public void OnEvent(ListenEvent e) { }

        public void OnError(CloudException error) { }
    }

    /// <summary>A node on a free loopback port: a call frame is dropped with its connection ("drop") or refused with
    /// the code named; a request is answered as committed at sequence 7.</summary>
    private sealed class FakeNode : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private FakeNode(WebApplication app) => _app = app;

        public Uri Address { get; private set; } = null!;

        public ConcurrentQueue<(string Via, string? CommitId)> Commits { get; } = new();

        public static async Task<FakeNode> StartAsync(string answer)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            var node = new FakeNode(app);
            app.UseWebSockets();
            app.Map("/v1/listen", (RequestDelegate)(async http =>
            {
                using var ws = await http.WebSockets.AcceptWebSocketAsync();
                await using var socket = new FrameSocket(ws, FrameSocket.ClientFrameLimit);
                while (await socket.ReceiveAsync(http.RequestAborted) is { } frame)
                {
                    using (frame)
                    {
                        var f = frame.RootElement;
                        if (WireCodec.Text(f, "t") != "call") continue;
                        node.Commits.Enqueue(("frame", CommitId(WireCodec.Property(f, "body"))));
                        if (answer == "drop")
                        {
                            socket.Abort();
                            return;
                        }
                        long id = WireCodec.Long(f, "id");
                        socket.Send(w =>
                        {
                            w.WriteStartObject();
                            w.WriteString("t", "fail");
                            w.WriteNumber("id", id);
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
                await http.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("{\"sequence\":7,\"commitTime\":1,\"documents\":[]}"));
            }));
            await app.StartAsync();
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
}
