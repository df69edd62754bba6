/*
 * Holds listener bounds to their numbers: connections and listeners per device, answer bytes per
 * connection and per device, and unsent event bytes per connection and per node. The tests that
 * start a service set one or more bounds low, admit registered devices to a match and speak the
 * raw socket protocol, sending "sub" frames and reading back "ev" or "err". Room given back shows
 * in the service's SubscriptionCount or in a later subscription that fits again. Two tests go
 * beneath the service, one to a ListenSession over paired sockets, the other to ListenAdmission
 * alone.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>What one device's listener connections may hold, and what all of them may hold together.</summary>
public sealed class ListenLimitTests
{
    /// <summary>
    /// Gives either an open socket, which the caller must dispose, or null with the HTTP status of
    /// the refused upgrade. Turning the exception into a result lets a test tell a refusal for too
    /// many connections from other failures.
    /// </summary>
    private static async Task<(ClientWebSocket? Socket, HttpStatusCode Status)> OpenAsync(ServiceFixture f, string credential)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + credential);
        // Without this the socket does not keep the response's status, and a refusal could not be
        // told by its code.
        ws.Options.CollectHttpResponseDetails = true;
        try
        {
            // The builder keeps the host and port of the running service and swaps the scheme and
            // path.
            await ws.ConnectAsync(new UriBuilder(f.Address) { Scheme = "ws", Path = "/v1/listen" }.Uri, CancellationToken.None);
            return (ws, ws.HttpStatusCode);
        }
        catch (WebSocketException)
        {
            // The status is read before the socket is disposed.
            var status = ws.HttpStatusCode;
            ws.Dispose();
            return (null, status);
        }
    }

    private static Task Send(ClientWebSocket ws, string json) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    // Listened documents lie in a match the listening devices play ("MultiRoom/{room}/…" of the match project).
    private static Task Subscribe(ClientWebSocket ws, int id, string path) =>
        Send(ws, "{\"t\":\"sub\",\"id\":" + id + ",\"after\":0,\"target\":{\"kind\":\"doc\",\"project\":\"Third\",\"path\":\"MultiRoom/" + path + "\"}}");

    // A query of a collection under the match "big".
    private static Task SubscribeQuery(ClientWebSocket ws, int id, string collection) =>
        Send(ws, "{\"t\":\"sub\",\"id\":" + id + ",\"after\":0,\"target\":{\"kind\":\"query\",\"query\":{\"project\":\"Third\",\"collection\":\"MultiRoom/big/" + collection + "\",\"filters\":[],\"orders\":[]}}}");

    /// <summary>The next frame that is not a heartbeat.</summary>
    private static async Task<JsonDocument> NextFrameAsync(ClientWebSocket ws)
    {
        // One deadline covers the whole call, so heartbeats that keep arriving do not extend the
        // wait; when it passes, the receive is cancelled and throws.
        using var net = new CancellationTokenSource(ServiceFixture.SafetyNet);
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var ms = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                // A message longer than the 64 KiB buffer comes in several pieces, collected until
                // EndOfMessage. A close message has no bytes, so the parse below throws and the
                // test fails there instead of waiting on.
                r = await ws.ReceiveAsync(buffer, net.Token);
                ms.Write(buffer, 0, r.Count);
            }
            while (!r.EndOfMessage);
            // ToArray makes a copy of the message, which the document goes on reading from after
            // the stream is disposed. The caller owns the returned document.
            var doc = JsonDocument.Parse(ms.ToArray());
            if (doc.RootElement.GetProperty("t").GetString() != "ping")
                return doc;
            doc.Dispose();
        }
    }

    /// <summary>Settings under which silence is never why a connection is dropped: the sockets here answer no
    /// heartbeats, and a drop for silence, on the clock, would race the bound under test on a busy machine.</summary>
    private static Server.Hosting.ServiceSettings NeverSilent(Server.Hosting.ServiceSettings s) => s with { HeartbeatTimeout = ServiceFixture.SafetyNet };

    // The big documents are the operator's: a player writes only the match's own documents, each within a bound.
    private static CloudConnection Writer(ServiceFixture f) => new(f.Operator(), ownsBackend: false);

    /// <summary>
    /// Checks first and then every 20 ms, so a condition that already holds costs no wait. One that
    /// never holds ends in the cancellation of the delay.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        using var net = new CancellationTokenSource(ServiceFixture.SafetyNet);
        while (!condition()) await Task.Delay(20, net.Token);
    }

    [Fact]
    public async Task A_device_holds_a_bounded_number_of_connections_and_listeners()
    {
        var lines = new Lines();
        await using var f = await ServiceFixture.StartAsync(configure: s => NeverSilent(s) with { MaxListenConnectionsPerDevice = 2, MaxSubscriptionsPerDevice = 3, LogTo = lines });
        string mine = await RemoteBackend.RegisterAsync(f.Address), theirs = await RemoteBackend.RegisterAsync(f.Address);
        // Both devices are let into the match beforehand, so the refusals that follow come from
        // the bounds and not from missing access.
        await f.AdmitAsync("r", ServiceFixture.DeviceOf(mine), ServiceFixture.DeviceOf(theirs));
        var (a, _) = await OpenAsync(f, mine);
        var (b, _) = await OpenAsync(f, mine);
        var (refused, status) = await OpenAsync(f, mine);
        Assert.Null(refused);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.EndsWith("refused: at most 2 listener connections a device", await lines.Until("listener connection of device"));
        // A second device still connects while the first is at its limit, so connections are
        // counted for each device apart.
        var (other, _) = await OpenAsync(f, theirs);
        Assert.NotNull(other);

        // Listeners count over all the device's connections.
        await Subscribe(a!, 1, "r/rooms/a");
        await Subscribe(a!, 2, "r/rooms/b");
        // Waiting for both first events makes sure the two listeners have their places before the
        // other connection adds more.
        for (var i = 0; i < 2; i++)
            Assert.Equal("ev", (await NextFrameAsync(a!)).RootElement.GetProperty("t").GetString());
        await Subscribe(b!, 1, "r/rooms/c");
        Assert.Equal("ev", (await NextFrameAsync(b!)).RootElement.GetProperty("t").GetString());
        // Two listeners on the first connection and one on this make three, the bound, so this
        // fourth is refused although its own connection holds just one.
        await Subscribe(b!, 2, "r/rooms/d");
        var error = await NextFrameAsync(b!);
        Assert.Equal("err", error.RootElement.GetProperty("t").GetString());
        // The error names the subscription it answers, so a client can tell which of its listeners
        // failed while the connection goes on.
        Assert.Equal(2, error.RootElement.GetProperty("id").GetInt64());
        Assert.Equal("ResourceExhausted", error.RootElement.GetProperty("error").GetProperty("code").GetString());
        Assert.EndsWith("refused: at most 3 listeners a device", await lines.Until("listener of device"));
        await Subscribe(other!, 1, "r/rooms/a");
        Assert.Equal("ev", (await NextFrameAsync(other!)).RootElement.GetProperty("t").GetString());

        // A closed connection gives its place and its listeners back.
        await a!.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // Four listeners were held, two on the closed connection, one on its sibling and one on
        // the other device. Falling to 2 says the service has let go; opening again before that
        // would race the release.
        await Until(() => f.Service.SubscriptionCount == 2);
        var (again, _) = await OpenAsync(f, mine);
        Assert.NotNull(again);
        await Subscribe(again!, 7, "r/rooms/e");
        // With the sibling's one listener these two make three again, exactly the bound, so both
        // are accepted only if the closed connection returned both of its places.
        await Subscribe(again!, 8, "r/rooms/f");
        Assert.Equal("ev", (await NextFrameAsync(again!)).RootElement.GetProperty("t").GetString());
        Assert.Equal("ev", (await NextFrameAsync(again!)).RootElement.GetProperty("t").GetString());
        foreach (var ws in new[] { b, other, again })
            ws!.Dispose();
    }

    [Fact]
    public async Task A_listener_that_fails_before_its_connection_keeps_it_holds_no_place()
    {
        string dir = TestTemp.NewPath("session");
        Directory.CreateDirectory(dir);
        // One listener per connection means a place kept by the failed listener would refuse the
        // next, and 1024 bytes of answers is less than the document stored below.
        var settings = new Server.Hosting.ServiceSettings
        {
            Database = "sqlite:" + Path.Combine(dir, "node.db"), MaxSubscriptionsPerConnection = 1, MaxListenerBytesPerConnection = 1024,
            HeartbeatTimeout = ServiceFixture.SafetyNet,
        };
        await using var node = await Server.Hosting.ServiceNode.OpenAsync(settings.Database, CancellationToken.None, settings);
        // The 4096 characters alone exceed the 1024 bytes a connection may hold, so a query that
        // returns this document must fail.
        await node.Backend.CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite("Third", "Big/a", Backend.WriteKind.Set,
            CloudValue.FromFields(new Dictionary<string, object?> { ["blob"] = new string('x', 4096) }))));
        var admission = new Server.Hosting.ListenAdmission(settings);
        // The session is built by hand here, so the connection's place is taken by hand too and
        // given back with Disconnect at the end. Null means admitted.
        Assert.Null(admission.TryConnect("op"));
        var (near, far) = PipeSockets.Pair(pauseAt: 1 << 20);
        var session = new Server.Hosting.ListenSession(near, new Server.Auth.Caller(Server.Auth.CallerKind.Operator, "op"), node, settings, admission);
        var client = new FrameSocket(far, FrameSocket.ServiceFrameLimit);
        var frames = new Arrivals<string>();
        // The query's answer passes the connection's budget: the subscription fails at its first read, here before
        // the connection has kept it.
        session.Keeping = async id =>
        {
            // Holds the session just before it keeps listener 1 until the client has seen its
            // error, which forces the rare order of failing first. Listener 2 passes without
            // waiting.
            if (id == 1) await frames.WaitAsync(f => f.Contains("err 1"));
        };
        using var stop = new CancellationTokenSource();
        var serving = session.RunAsync(stop.Token);
        // The reader has to run beside the session, as the hook above waits for a frame that is
        // recorded here; reading afterwards would leave both waiting.
        var reading = Task.Run(async () =>
        {
            while (await client.ReceiveAsync(stop.Token) is { } frame)
            {
                using (frame)
                {
                    var t = WireCodec.Text(frame.RootElement, "t");
                    // Heartbeats are left out because their number depends on timing, and the
                    // assertion below compares the exact list.
                    if (t != "ping") frames.Add($"{t} {WireCodec.Long(frame.RootElement, "id")}");
                }
            }
        });
        client.Send(Encoding.UTF8.GetBytes("""{"t":"sub","id":1,"after":0,"target":{"kind":"query","query":{"project":"Third","collection":"Big","filters":[],"orders":[]}}}"""));
        // This document was not written, so its first event is small and fits the budget; it tests
        // the place alone.
        client.Send(Encoding.UTF8.GetBytes("""{"t":"sub","id":2,"after":0,"target":{"kind":"doc","project":"Third","path":"Big/b"}}"""));
        await frames.WaitAsync(f => f.Count == 2);
        // The error comes first because keeping listener 1 waits for it. The event for listener 2
        // shows that the single place was free again.
        Assert.Equal(["err 1", "ev 2"], frames.Items);

        // Breaking the client's end lets the session finish by itself, and the token is cancelled
        // only after that, so the wait for "serving" does not lean on the cancellation.
        client.Abort();
        await serving;
        await stop.CancelAsync();
        await reading;
        await session.DisposeAsync();
        await client.DisposeAsync();
        admission.Disconnect("op");
    }

    [Fact]
    public void A_refused_connection_leaves_the_devices_answer_budget_shared_by_its_open_ones()
    {
        var admission = new Server.Hosting.ListenAdmission(new Server.Hosting.ServiceSettings
        {
            Database = "sqlite:unused", MaxListenConnectionsPerDevice = 2, MaxListenerBytesPerConnection = 100 << 10, MaxListenerBytesPerDevice = 150 << 10,
        });
        Assert.Null(admission.TryConnect("d"));
        Assert.Null(admission.TryConnect("d"));
        // Taken while two connections are open, this budget must stay tied to the device through
        // the refusal and the reconnect below.
        var first = admission.AnswersOf("d");
        // A non-null result is a refusal: two connections are open and two is the limit.
        Assert.NotNull(admission.TryConnect("d"));
        // The second closes and another opens: the first still counts against the same device budget.
        admission.Disconnect("d");
        Assert.Null(admission.TryConnect("d"));
        var next = admission.AnswersOf("d");
        Assert.Null(first.TryTake(100 << 10));
        // The first took 100 KiB, and 100 more would make 200 against the device's 150. The second
        // is within its own 100 KiB, so the message has to name the device; a budget started
        // afresh would have granted it.
        Assert.Equal("at most 150 KiB of listener answers a device", next.TryTake(100 << 10));
    }

    [Theory]
    [InlineData("\"limit\":0")]
    [InlineData("\"limitToLast\":true")]
    public async Task A_listener_refused_for_its_shape_gives_the_devices_place_back(string shape)
    {
        // With a single place for the device, a place that is not returned shows in the very next
        // subscription.
        await using var f = await ServiceFixture.StartAsync(configure: s => NeverSilent(s) with { MaxSubscriptionsPerDevice = 1 });
        string device = await RemoteBackend.RegisterAsync(f.Address);
        await f.AdmitAsync("r", ServiceFixture.DeviceOf(device));
        var (ws, _) = await OpenAsync(f, device);
        // A query the device may read, of a shape the node refuses once the listener has its place.
        await Send(ws!, "{\"t\":\"sub\",\"id\":1,\"after\":0,\"target\":{\"kind\":\"query\",\"query\":{\"project\":\"Third\",\"collection\":\"MultiRoom/r/rooms\",\"filters\":[],\"orders\":[]," + shape + "}}}");
        using (var refused = await NextFrameAsync(ws!))
        {
            Assert.Equal("err", refused.RootElement.GetProperty("t").GetString());
            // InvalidArgument and not ResourceExhausted shows that the shape was refused, not the
            // number of listeners.
            Assert.Equal("InvalidArgument", refused.RootElement.GetProperty("error").GetProperty("code").GetString());
        }
        await Subscribe(ws!, 2, "r/rooms/a");
        using var next = await NextFrameAsync(ws!);
        Assert.Equal("ev", next.RootElement.GetProperty("t").GetString());
        // The id ties this event to the second subscription, so a late answer to the first cannot
        // pass for it.
        Assert.Equal(2, next.RootElement.GetProperty("id").GetInt64());
        ws!.Dispose();
    }

    [Fact]
    public async Task A_first_frame_counts_against_the_connection_bound()
    {
        var lines = new Lines();
        await using var f = await ServiceFixture.StartAsync(configure: s => NeverSilent(s) with { MaxQueuedBytesPerConnection = 64 * 1024, LogTo = lines });
        await f.SharedAsync("big");
        var writer = Writer(f);
        await writer.MatchStore.Document("MultiRoom/big/big/doc").SetAsync(new Dictionary<string, object?> { ["blob"] = new string('x', 256 * 1024) });
        string reader = await RemoteBackend.RegisterAsync(f.Address);
        await f.AdmitAsync("big", ServiceFixture.DeviceOf(reader));
        var (ws, _) = await OpenAsync(f, reader);
        // A small first event proves that the connection works and is under its bound before the
        // large document is asked for.
        await Subscribe(ws!, 1, "big/small/doc");
        Assert.Equal("ev", (await NextFrameAsync(ws!)).RootElement.GetProperty("t").GetString());
        await Subscribe(ws!, 2, "big/big/doc");
        // Zero, not one: the 256 KiB event is over the 64 KiB allowed, and the whole connection
        // goes, taking the small listener with it.
        await Until(() => f.Service.SubscriptionCount == 0);
        Assert.EndsWith("dropped: its unsent events passed 64 KiB", await lines.Until("dropped"));
        ws!.Dispose();
    }

    [Fact]
    public async Task A_device_whose_listeners_would_hold_more_answer_bytes_than_its_budgets_is_refused_until_they_go()
    {
        var lines = new Lines();
        await using var f = await ServiceFixture.StartAsync(configure: s => NeverSilent(s) with
        {
            MaxListenerBytesPerConnection = 96 * 1024, MaxListenerBytesPerDevice = 150 * 1024, LogTo = lines,
        });
        await f.SharedAsync("big");
        var writer = Writer(f);
        // "half": two documents of 20,000 characters; "wide": five of them.
        foreach (var (collection, count) in new[] { ("half", 2), ("wide", 5) })
        {
            for (var i = 0; i < count; i++)
                await writer.MatchStore.Document($"MultiRoom/big/{collection}/d{i}").SetAsync(new Dictionary<string, object?> { ["blob"] = new string('x', 20_000) });
        }
        string reader = await RemoteBackend.RegisterAsync(f.Address);
        await f.AdmitAsync("big", ServiceFixture.DeviceOf(reader));
        var (a, _) = await OpenAsync(f, reader);
        var (b, _) = await OpenAsync(f, reader);

        // Checks that the refusal belongs to the expected subscription and returns its message,
        // which says whether the connection's or the device's budget ran out.
        async Task<string> Refusal(ClientWebSocket ws, int id)
        {
            using var frame = await NextFrameAsync(ws);
            Assert.Equal("err", frame.RootElement.GetProperty("t").GetString());
            Assert.Equal(id, frame.RootElement.GetProperty("id").GetInt64());
            var error = frame.RootElement.GetProperty("error");
            Assert.Equal("ResourceExhausted", error.GetProperty("code").GetString());
            return error.GetProperty("message").GetString()!;
        }
        async Task Accepted(ClientWebSocket ws)
        {
            using var frame = await NextFrameAsync(ws);
            Assert.Equal("ev", frame.RootElement.GetProperty("t").GetString());
        }

        // 100 KB on one connection passes its 96 KiB; 40 KB each on two fit.
        await SubscribeQuery(a!, 1, "wide");
        // In bytes, "wide" holds 100,000 characters against 98,304 for the connection. The
        // device's 153,600 would have had room, so the message names the connection.
        Assert.Equal("at most 96 KiB of listener answers a connection", await Refusal(a!, 1));
        Assert.EndsWith("refused: at most 96 KiB of listener answers a connection", await lines.Until("listener of device"));
        await SubscribeQuery(a!, 2, "half");
        await Accepted(a!);
        // The connection now holds two answers of about 40,000 bytes, 80,000 in all. This fits
        // only because the refused "wide" left nothing counted behind.
        await SubscribeQuery(a!, 3, "half");
        await Accepted(a!);
        await SubscribeQuery(b!, 1, "half");
        await Accepted(b!);
        // 160 KB over the device's two connections passes its 150 KiB, though the second is under its own.
        await SubscribeQuery(b!, 2, "half");
        Assert.Equal("at most 150 KiB of listener answers a device", await Refusal(b!, 2));

        // Listeners that stop, and a connection that closes, give their bytes back.
        await Send(a!, """{"t":"unsub","id":3}""");
        // Listener 3 ends by its own message and listener 2 by the close, so both ways of giving
        // bytes back are used.
        await a!.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // What remains is the accepted "half" on the second connection. About 40,000 bytes are
        // then held, and one more makes 80,000, under both budgets.
        await Until(() => f.Service.SubscriptionCount == 1);
        await SubscribeQuery(b!, 3, "half");
        await Accepted(b!);
        a.Dispose();
        b!.Dispose();
    }

    /// <summary>Four connections that read nothing, each with ten listeners of the documents
    /// <paramref name="path"/> names for its number and the listener's.</summary>
    private static async Task<List<ClientWebSocket>> NonReadersAsync(ServiceFixture f, Func<int, int, string> path)
    {
        string credential = await RemoteBackend.RegisterAsync(f.Address);
        await f.AdmitAsync("big", ServiceFixture.DeviceOf(credential));
        var readers = new List<ClientWebSocket>();
        for (var c = 0; c < 4; c++)
        {
            var (ws, _) = await OpenAsync(f, credential);
            for (var id = 1; id <= 10; id++)
                await Subscribe(ws!, id, path(c, id));
            readers.Add(ws!);
        }
        // Four connections of ten listeners make 40. Waiting for all of them means the writes that
        // follow reach each one, and since nothing here receives, their events pile up at the
        // service.
        await Until(() => f.Service.SubscriptionCount == 40);
        return readers;
    }

    /// <summary>
    /// The version picks the letter, 0 giving "a" and 2 giving "c", so each write changes the
    /// document and a reader can tell the version from the first character.
    /// </summary>
    private static Dictionary<string, object?> Blob(int version) => new() { ["blob"] = new string((char)('a' + version), 512 * 1024) };

    [Fact]
    public async Task Connections_that_stop_reading_are_dropped_at_the_node_bound_though_each_is_under_its_own()
    {
        var lines = new Lines();
        await using var f = await ServiceFixture.StartAsync(configure: s => NeverSilent(s) with { MaxQueuedBytesTotal = 8L << 20, LogTo = lines });
        await f.SharedAsync("big");
        var writer = Writer(f);
        // Each listener has a document of its own, so no two of them can share a queued body and
        // the bytes add up.
        var readers = await NonReadersAsync(f, (c, id) => $"big/docs/c{c}-{id}");

        // Five versions of ten documents of 512 KiB for each: 25 MiB queued on each connection, under its own 32 MiB.
        for (var i = 0; i < 5 && f.Service.SubscriptionCount == 40; i++)
        {
            // One round writes 40 documents of 512 KiB, or 20 MiB, well over the node's 8 MiB. The
            // outer loop stops writing new rounds once a connection has gone.
            for (var c = 0; c < 4; c++)
                for (var id = 1; id <= 10; id++)
                    await writer.MatchStore.Document($"MultiRoom/big/docs/c{c}-{id}").SetAsync(Blob(i));
        }
        // One dropped connection is enough: it takes its ten listeners along, which brings 40 down
        // to 30.
        await Until(() => f.Service.SubscriptionCount < 40);
        Assert.EndsWith("dropped: the node's 8 MiB for unsent events are taken", await lines.Until("dropped"));
        foreach (var ws in readers)
            ws.Dispose();
    }

    [Fact]
    public async Task One_event_to_many_connections_counts_once_against_the_node_bound()
    {
        await using var f = await ServiceFixture.StartAsync(configure: s => NeverSilent(s) with { MaxQueuedBytesTotal = 8L << 20 });
        await f.SharedAsync("big");
        var writer = Writer(f);
        // The numbers are ignored, so the forty listeners watch one document, the opposite of the
        // setup with a document for each.
        var readers = await NonReadersAsync(f, (_, _) => "big/docs/shared");
        var (watcher, watcherBackend) = await f.DeviceAsync();
        await f.AdmitAsync("big", await ServiceFixture.PlayerIdAsync(watcherBackend));
        var seen = new Arrivals<int>();
        // The document does not exist yet when the listener starts, so events without it are
        // skipped; after that the first letter is turned back into the version number.
        using var reg = watcher.MatchStore.Document("MultiRoom/big/docs/shared").Listen(s => { if (s.Exists) seen.Add(s.GetValue<string>("blob")![0] - 'a'); });

        // Three versions to forty listeners: 60 MiB of frames, but three bodies of 512 KiB held.
        for (var i = 0; i < 3; i++)
            await writer.MatchStore.Document("MultiRoom/big/docs/shared").SetAsync(Blob(i));
        // The watcher does read, and its sight of version 2 says the last write has gone out, so
        // the count below is not taken too early.
        await seen.WaitAsync(v => v.Contains(2));
        // Forty listeners that do not read and the watcher make 41, so no connection was dropped.
        // Counted once for each connection, the bodies would come to 6 MiB or more a round's worth
        // of listeners and soon pass the 8 MiB.
        Assert.Equal(41, f.Service.SubscriptionCount);
        foreach (var ws in readers)
            ws.Dispose();
    }
}
