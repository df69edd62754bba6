/*
 * Runs the service with two devices as its clients and checks that a listener on one gets what the
 * other commits, once and in order, through dropped connections, failing networks, throwing
 * handlers and a restart. Most tests take the same path: make a match, attach the guest's
 * listener, let the host write rising numbers, wait for the last one and compare the whole list.
 * The test framework makes a new instance for each test case, so the fixture and the room belong
 * to one case alone.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Two devices meeting through the service: the match-channel pattern of one writer and one listener.</summary>
public sealed class RemoteListenTests : IAsyncLifetime
{
    private ServiceFixture _f = null!;
    /// <summary>
    /// Each test that uses Channel sets this before its first Listen or Write, since the path is
    /// built from it on each use.
    /// </summary>
    private string _room = null!;

    // The document the host replaces and the guest listens to: the match's side document, which either player writes.
    private string Channel => _room + "/Emoticon/protocol";

    public async ValueTask InitializeAsync() => _f = await ServiceFixture.StartAsync();

    public async ValueTask DisposeAsync() => await _f.DisposeAsync();

    /// <summary>Listens on the channel and records each existing version's "n", once the first snapshot (of the
    /// missing document) shows the listener is attached.</summary>
    private async Task<Arrivals<long>> Listen(CloudConnection guest)
    {
        var seen = new Arrivals<long>();
        var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        guest.MatchStore.Document(Channel).Listen(s =>
        {
            // Set before the check for existence, because the first snapshot is of a document that
            // nobody has written yet.
            attached.TrySetResult();
            if (s.Exists) seen.Add(s.GetValue<long>("n"));
        });
        // Without this wait a write could be committed before the listener is attached, and what
        // it sees would depend on timing.
        await attached.Task.WaitAsync(ServiceFixture.SafetyNet);
        return seen;
    }

    /// <summary>
    /// Replaces the channel document once for each number, both bounds included, and awaits each
    /// commit so that they are stored in rising order. Write(host, 3, 5) makes three commits;
    /// Write(host, n, n) makes one.
    /// </summary>
    private async Task Write(CloudConnection host, int from, int to)
    {
        for (int n = from; n <= to; n++)
            await host.MatchStore.Document(Channel).SetAsync(new Dictionary<string, object?> { ["n"] = n, ["text"] = $"message {n}" });
    }

    /// <summary>
    /// Both bounds are included, as in Write: Range(3, 5) takes 5 - 3 + 1 = 3 numbers from 3 on and
    /// gives 3, 4, 5. They are cast to long to match what the listener reads from the field.
    /// </summary>
    private static List<long> Range(int from, int to) => [.. Enumerable.Range(from, to - from + 1).Select(i => (long)i)];

    [Fact]
    public async Task Every_replace_write_reaches_the_other_device_once_and_in_order()
    {
        var (host, _) = await _f.DeviceAsync();
        var (guest, _) = await _f.DeviceAsync();
        _room = await _f.FriendMatchAsync((Remote.RemoteBackend)host.Backend, (Remote.RemoteBackend)guest.Backend);
        var seen = await Listen(guest);
        await Write(host, 1, 25);
        // Waits for the last number rather than for a count, so that a version lost or repeated on
        // the way shows in the comparison below instead of as a timeout or an early end. The count
        // check keeps the index off an empty list.
        await seen.WaitAsync(s => s.Count > 0 && s[^1] == 25);
        Assert.Equal(Range(1, 25), seen.Items);
    }

    [Fact]
    public async Task A_device_that_listens_commits_over_its_listener_connection_and_over_a_request_while_it_is_down()
    {
        var (host, hostBackend) = await _f.DeviceAsync();
        var (guest, _) = await _f.DeviceAsync();
        _room = await _f.FriendMatchAsync((Remote.RemoteBackend)host.Backend, (Remote.RemoteBackend)guest.Backend);
        string made = $"user_Data/{await ServiceFixture.PlayerIdAsync(hostBackend)}/made/made-";
        var seen = await Listen(guest);
        // Not listening yet, the host writes by requests.
        await Write(host, 1, 2);
        Assert.Equal(0, hostBackend.Listening.CallsAnswered);

        // Listening to its own inbox, as a host does, it writes over that connection: a frame each way.
        var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var inbox = host.MatchStore.Document(_room + "/guest/protocol").Listen(_ => attached.TrySetResult());
        // Until the first snapshot the host's connection may not be up, and a write could still go
        // as a request, which would lower the count checked below.
        await attached.Task.WaitAsync(ServiceFixture.SafetyNet);
        await Write(host, 3, 5);
        // One answered call for each of the commits 3, 4 and 5, on top of the zero counted before.
        Assert.Equal(3, hostBackend.Listening.CallsAnswered);

        // A commit whose connection goes under it is sent again as a request, and applied once: a second creation
        // of the same document (one of the host's own) would be refused.
        for (int n = 6; n <= 8; n++)
        {
            // Started but not awaited, so that the connection can go while the commit is under
            // way; a refusal would surface at the await below. The path ends in the loop's number,
            // so each round creates a document of its own: made-6, made-7, made-8.
            var create = host.Backend.CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite(host.UserStore.Project,
                made + n, Backend.WriteKind.Set, CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = n }),
                Backend.PreconditionKind.NotExists)));
            hostBackend.Listening.DropConnection();
            await create;
            // Follows the drop directly, so this commit has to get through whether or not the
            // connection is back.
            await Write(host, n, n);
        }
        await seen.WaitAsync(s => s.Count > 0 && s[^1] == 8);
        Assert.Equal(Range(1, 8), seen.Items);
        // Enumerable.Range takes a start and a count: 6 and 3 give 6, 7 and 8, the numbers of the
        // loop above.
        var stored = await host.Backend.GetDocumentsAsync(host.UserStore.Project, [.. Enumerable.Range(6, 3).Select(n => made + n)]);
        Assert.All(stored.Documents, d => Assert.True(d.Exists));
    }

    [Fact]
    public async Task A_dropped_connection_resumes_without_losing_or_repeating_a_version()
    {
        var (host, _) = await _f.DeviceAsync();
        var (guest, guestBackend) = await _f.DeviceAsync();
        _room = await _f.FriendMatchAsync((Remote.RemoteBackend)host.Backend, (Remote.RemoteBackend)guest.Backend);
        var seen = await Listen(guest);
        await Write(host, 1, 3);
        await seen.WaitAsync(s => s.Count == 3);

        var reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Added before the drop, so that the new connection cannot come up unnoticed. The source
        // runs its continuations asynchronously, which keeps the rest of the test off the thread
        // that raises the event.
        guestBackend.Listening.Connected += () => reconnected.TrySetResult();
        guestBackend.Listening.DropConnection();
        // The guest may be without a connection during these commits, so the resume has to deliver
        // what it missed. The commits 10 to 12 come once it is connected again.
        await Write(host, 4, 9);
        await reconnected.Task.WaitAsync(ServiceFixture.SafetyNet);
        await Write(host, 10, 12);

        await seen.WaitAsync(s => s.Count > 0 && s[^1] == 12);
        Assert.Equal(Range(1, 12), seen.Items);
        // The first connection and the one that replaced it: a single drop must not cost more than
        // one new connection.
        Assert.Equal(2, guestBackend.Listening.Connections);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("refused")]
    [InlineData("reset")]
    public async Task A_listener_whose_network_fails_for_a_while_gets_every_version_of_the_cut_once(string how)
    {
        // Only the guest goes through the proxy. The host talks to the service directly, so its
        // commits succeed while the guest is cut off.
        await using var proxy = await TcpProxy.StartAsync(_f.Address);
        var (host, _) = await _f.DeviceAsync();
        var (guest, guestBackend) = await _f.DeviceAsync(proxy.Address);
        _room = await _f.FriendMatchAsync((Remote.RemoteBackend)host.Backend, (Remote.RemoteBackend)guest.Backend);
        var seen = await Listen(guest);
        await Write(host, 1, 3);
        await seen.WaitAsync(s => s.Count == 3);

        // Both sockets close at once; until the network is back, new connections wait, are refused, or close as
        // they come.
        switch (how)
        {
            // New connections are held up before the open ones are closed; the other way round,
            // the guest could reconnect in between and never miss a version.
            case "cut": proxy.Pause(); proxy.CloseOpenConnections(); break;
            case "refused": proxy.Refuse(); proxy.CloseOpenConnections(); break;
            case "reset": proxy.Cut(); break;
        }
        await Write(host, 4, 9);
        var reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Added while the network is still down, so that the connection made after Restore is sure
        // to be seen.
        guestBackend.Listening.Connected += () => reconnected.TrySetResult();
        proxy.Restore();
        await reconnected.Task.WaitAsync(ServiceFixture.SafetyNet);
        await Write(host, 10, 12);

        await seen.WaitAsync(s => s.Count > 0 && s[^1] == 12);
        Assert.Equal(Range(1, 12), seen.Items);
        // Attempts that fail during the outage must not count: two stands for the connection
        // before it and the one after.
        Assert.Equal(2, guestBackend.Listening.Connections);
    }

    [Theory]
    [InlineData("event")]
    [InlineData("error")]
    [InlineData("connected")]
    public async Task A_listener_or_handler_that_throws_silences_no_other_listener(string thrower)
    {
        var (host, _) = await _f.DeviceAsync();
        var (guest, guestBackend) = await _f.DeviceAsync();
        _room = await _f.FriendMatchAsync((Remote.RemoteBackend)host.Backend, (Remote.RemoteBackend)guest.Backend);
        var seen = await Listen(guest);
        var faulty = new Throwing(thrower);
        // Stays null in the "connected" case, which throws from an event handler and makes no
        // subscription.
        IBackendSubscription? sub = null;
        switch (thrower)
        {
            case "event":
                // Listens to the same document on the same backend as the healthy listener. Its
                // first event has to come without a write, since the host writes only after the
                // throw has been seen.
                sub = guestBackend.Subscribe(new ListenTarget.Document(CloudProjects.Third, Channel), 0, faulty);
                break;
            case "error":
                // A match the guest does not play: the listener is refused.
                sub = guestBackend.Subscribe(new ListenTarget.Document(CloudProjects.Third, "MultiRoom/elsewhere/host/protocol"), 0, faulty);
                break;
            case "connected":
                // The guest is connected already, so the handler needs the drop below to make a
                // new connection that raises the event.
                guestBackend.Listening.Connected += faulty.Throw;
                guestBackend.Listening.DropConnection();
                break;
        }
        await faulty.Thrown.Task.WaitAsync(ServiceFixture.SafetyNet);

        // Written only after the throw, so that what the healthy listener gets shows that it
        // outlived it.
        await Write(host, 1, 3);
        await seen.WaitAsync(s => s.Count > 0 && s[^1] == 3);
        Assert.Equal(Range(1, 3), seen.Items);
        // The listener whose sink threw on an event has ended with an error of its own.
        Assert.Equal(thrower switch { "event" => CloudErrorCode.Internal, "error" => CloudErrorCode.PermissionDenied, _ => null }, faulty.Error?.Code);
        sub?.Dispose();
    }

    /// <summary>Throws where its case says: on its first event, on its error, or on a connection.</summary>
    private sealed class Throwing(string where) : IListenSink
    {
        public TaskCompletionSource Thrown { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public CloudException? Error { get; private set; }

        public void OnEvent(ListenEvent e)
        {
            if (where == "event") Throw();
        }

        public void OnError(CloudException error)
        {
            // Stored before the throw below, which would otherwise leave the test without the
            // error's code.
            Error = error;
            if (where == "error") Throw();
        }

        public void Throw()
        {
            // Signalled first, as nothing after the throw would run. TrySetResult allows for a
            // second call, which a further connection could bring.
            Thrown.TrySetResult();
            throw new InvalidOperationException("a faulty " + where + " handler");
        }
    }

    [Fact]
    public async Task A_restarted_service_is_picked_up_and_changes_made_while_it_was_down_arrive()
    {
        var (host, _) = await _f.DeviceAsync();
        var (guest, _) = await _f.DeviceAsync();
        _room = await _f.FriendMatchAsync((Remote.RemoteBackend)host.Backend, (Remote.RemoteBackend)guest.Backend);
        var seen = await Listen(guest);
        await Write(host, 1, 2);
        await seen.WaitAsync(s => s.Count == 2);

        // The callback opens the service's own database file: the setting is cut after its
        // "sqlite:" prefix, 7 characters, and the rest is the path. The direct backend is disposed
        // as the callback ends.
        await _f.RestartAsync(whileDown: async () =>
        {
            // Versions committed while no service ran (straight into its database) must still reach the listener.
            await using var direct = new EmbeddedBackend(SqliteCloudStorage.Open(_f.Database["sqlite:".Length..]));
            for (int n = 3; n <= 4; n++)
                await direct.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, Channel, WriteKind.Set,
                    CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = n }))));
        });
        // The same host device goes on from before the restart, so its side has to find the new
        // service too.
        await Write(host, 5, 7);
        await seen.WaitAsync(s => s.Count > 0 && s[^1] == 7);
        Assert.Equal(Range(1, 7), seen.Items);
    }

    [Fact]
    public async Task A_silent_connection_is_noticed_by_the_heartbeat_and_replaced()
    {
        await using var proxy = await TcpProxy.StartAsync(_f.Address);
        var (host, _) = await _f.DeviceAsync();
        var (guest, guestBackend) = await _f.DeviceAsync(proxy.Address);
        _room = await _f.FriendMatchAsync((Remote.RemoteBackend)host.Backend, (Remote.RemoteBackend)guest.Backend);
        var seen = await Listen(guest);
        await Write(host, 1, 2);
        await seen.WaitAsync(s => s.Count == 2);

        var reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        guestBackend.Listening.Connected += () => reconnected.TrySetResult();
        // The network goes quiet without closing anything: only the missing heartbeat can tell.
        proxy.FreezeOpenConnections();
        // Committed while the guest's old connection is open but carries nothing, so these
        // versions must come over its replacement.
        await Write(host, 3, 5);
        await reconnected.Task.WaitAsync(ServiceFixture.SafetyNet);

        await seen.WaitAsync(s => s.Count > 0 && s[^1] == 5);
        Assert.Equal(Range(1, 5), seen.Items);
    }

    [Fact]
    public async Task Query_and_tree_listeners_see_other_devices_additions()
    {
        var (a, aBackend) = await _f.DeviceAsync();
        var (b, bBackend) = await _f.DeviceAsync();
        // An in-match chat room names its match and lists its two players; a line names its writer.
        string aId = await ServiceFixture.PlayerIdAsync(aBackend), bId = await ServiceFixture.PlayerIdAsync(bBackend);
        // A's own public node, which B follows.
        string gifts = $"users/{aId}/gifts";
        string token = Guid.NewGuid().ToString("N");
        await a.MatchStore.Document("MultiRoom/" + aId).SetAsync(new Dictionary<string, object?>
        {
            ["members"] = new List<object?> { aId, bId }, ["guest"] = bId, ["token"] = token, ["kind"] = "Random",
        });
        // The chat room's name is derived from the match's token, so the two documents have to use
        // the same one.
        string chatRoom = "MultiChatRoom/" + MatchRooms.ChatOf(token);
        await a.MatchStore.Document(chatRoom).SetAsync(new Dictionary<string, object?> { ["match"] = aId, ["members"] = new List<object?> { aId, bId } });
        string room = chatRoom + "/chatting";
        Dictionary<string, object?> Line(string msg) => new()
        {
            ["msg"] = msg, ["from"] = aId, ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        var chat = new Arrivals<string>();
        var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        b.MatchStore.Collection(room).Listen(s =>
        {
            attached.TrySetResult();
            // Only additions are recorded, so a line that is already in the result does not count
            // again when the next one arrives.
            foreach (var c in s.GetChanges().Where(c => c.ChangeType == DocumentChangeType.Added))
                chat.Add(c.Document.GetValue<string>("msg"));
        });
        // Existing children come first, so a gift sent before listening shows the listener is attached.
        await a.Tree.Reference(gifts + "/-A0").SetValueAsync(new Dictionary<string, object?> { ["from"] = "k3" });
        var added = new Arrivals<string>();
        b.Tree.Reference(gifts).ListenChildAdded(s => added.Add(s.Key!));
        await added.WaitAsync(s => s.Count == 1);
        await attached.Task.WaitAsync(ServiceFixture.SafetyNet);

        // The two lines are awaited one after the other, which gives the order that the comparison
        // below expects. The Korean text also shows that characters outside ASCII arrive
        // unchanged.
        await a.MatchStore.Collection(room).Document("m1").SetAsync(Line("안녕"));
        await a.MatchStore.Collection(room).Document("m2").SetAsync(Line("gg"));
        await a.Tree.Reference(gifts + "/-A1").SetValueAsync(new Dictionary<string, object?> { ["from"] = "k1" });

        await chat.WaitAsync(s => s.Count == 2);
        await added.WaitAsync(s => s.Count == 2);
        Assert.Equal(["안녕", "gg"], chat.Items);
        // The first gift was there before the listener and the second came after; each is reported
        // once, under its own key.
        Assert.Equal(["-A0", "-A1"], added.Items);
    }
}
