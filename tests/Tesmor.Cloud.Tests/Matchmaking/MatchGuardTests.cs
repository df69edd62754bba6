using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Matchmaking;
using Tesmor.Cloud.Tests.Service;

namespace Tesmor.Cloud.Tests.Matchmaking;

/// <summary>Through a running service: only the two players of a match write into it, a walk-out is counted by the
/// service and only when it holds, and signals name their senders.</summary>
public sealed class MatchGuardTests
{
    private static Dictionary<string, object?> F(params (string k, object? v)[] f) => f.ToDictionary(p => p.k, p => p.v);

    /// <summary>A service on <paramref name="db"/> ("sqlite", or "postgres" through TESMOR_PG) whose clock the test moves on.</summary>
    private static async Task<ServiceFixture> Service(string db, Later clock)
    {
        if (db == "sqlite") return await ServiceFixture.StartAsync(configure: s => s with { Time = clock });
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        return await ServiceFixture.StartAsync("postgres:" + pg, configure: s => s with { Time = clock });
    }

    /// <summary>An inbox write as the app's channel makes it: the next message number, the match's token, the writer's
    /// user record, and "left" when it leaves in order.</summary>
    private static Task Inbox(CloudConnection who, string host, string side, string id, long seq, string token = "tok", bool left = false)
    {
        var f = F(("value", seq == 1 ? "1" : "2/0"), ("seq", seq), ("token", token), ("user", id));
        if (left) f["left"] = true;
        return who.MatchStore.Document($"MultiRoom/{host}/{side}/protocol").SetAsync(f);
    }

    private static Task Claim(CloudConnection who, string host, string accused, string from, string token = "tok") =>
        who.MatchStore.Document($"MultiRoom/{host}/out/{accused}").SetAsync(F(("from", from), ("token", token)));

    private static async Task<string> Id(CloudConnection c) => (await c.SignInAsync(new Backend.CloudCredentials("device", "", ""))).UserId;

    private static async Task Refused(Task write) =>
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => write)).Code);

    [Fact]
    public async Task A_third_device_writes_nothing_into_a_match_and_raises_no_walk_out()
    {
        await using var f = await ServiceFixture.StartAsync();
        var (host, _) = await f.DeviceAsync();
        var (guest, _) = await f.DeviceAsync();
        var (third, _) = await f.DeviceAsync();
        string h = await Id(host), g = await Id(guest), t = await Id(third);
        var m = host.MatchStore;
        await m.Document($"MultiRoom/{h}").SetAsync(Record(h, g));
        await guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"), ("seq", 1L), ("token", "tok"), ("user", g)));
        await m.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "2/0"), ("seq", 1L), ("token", "tok"), ("user", h)));

        await Refused(third.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "22/1/1"), ("token", "tok"))));
        await Refused(third.MatchStore.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "999"))));
        await Refused(third.MatchStore.Document($"MultiRoom/{h}").SetAsync(F(("guest", t))));
        await Refused(third.MatchStore.Document($"MultiRoom/{h}").SetAsync(F(("members", new List<object?> { h, t }), ("guest", t))));
        await Refused(third.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", t), ("token", "tok"))));
        // Each member writes only its own outbound inbox.
        await Refused(guest.MatchStore.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "2/1"))));
        await Refused(host.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"))));
        // The counter and its history are the service's.
        await Refused(third.UserStore.Document($"Users/{g}").SetAsync(F(("OutMultiGame", 5L)), merge: true));
        await Refused(third.UserStore.Document($"Users/{g}/MultiGameOutHistory/x").SetAsync(F(("Name", "n"))));
        await third.UserStore.Document($"Users/{t}").SetAsync(F(("OutMultiGame", 0L)), merge: true);
        await Refused(third.UserStore.Document($"Users/{t}").SetAsync(F(("OutMultiGame", 1L)), merge: true));
        // A member accusing the other while it is still writing is refused too.
        await Refused(host.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", h), ("token", "tok"))));
        var record = await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{g}"]);
        Assert.False(record.Documents[0].Exists);
    }

    /// <summary>The match record as a host writes it.</summary>
    private static Dictionary<string, object?> Record(string host, string guest) =>
        F(("members", new List<object?> { host, guest }), ("guest", guest), ("token", "tok"), ("kind", "Random"));

    [Fact]
    public async Task The_host_writes_its_record_once_with_both_players_and_never_marks_a_walk_out()
    {
        await using var f = await ServiceFixture.StartAsync();
        var (host, _) = await f.DeviceAsync();
        var (guest, _) = await f.DeviceAsync();
        var (third, _) = await f.DeviceAsync();
        string h = await Id(host), g = await Id(guest), t = await Id(third);
        var record = host.MatchStore.Document($"MultiRoom/{h}");
        // Members that are not exactly the host and its guest, or no guest at all.
        await Refused(record.SetAsync(F(("members", new List<object?> { h, g, t }), ("guest", g), ("token", "tok"))));
        await Refused(record.SetAsync(F(("members", new List<object?> { h, t }), ("guest", g), ("token", "tok"))));
        await Refused(record.SetAsync(F(("members", new List<object?> { h }), ("token", "tok"))));
        await record.SetAsync(Record(h, g));
        // The guest cannot be swapped later, and a host about to quit cannot mark its match as counted.
        await Refused(record.SetAsync(F(("guest", t)), merge: true));
        await Refused(record.SetAsync(F(("out", h)), merge: true));
        // Before any game the host may end its match; once it plays, only after it has left in order.
        await record.SetAsync(F(("ended", false)), merge: true);
        await record.SetAsync(F(("ended", true)), merge: true);
        // The guest does not write the record either.
        await Refused(guest.MatchStore.Document($"MultiRoom/{h}").SetAsync(F(("ended", true)), merge: true));
    }

    [Fact]
    public async Task A_player_that_quits_is_counted_once_on_itself()
    {
        await using var f = await ServiceFixture.StartAsync();
        var (host, _) = await f.DeviceAsync();
        var (guest, _) = await f.DeviceAsync();
        string h = await Id(host), g = await Id(guest);
        await host.MatchStore.Document($"MultiRoom/{h}").SetAsync(Record(h, g));
        // An inbox names its writer's own user record: a quitter cannot have its walk-out put on someone else.
        await Refused(guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"), ("seq", 1L), ("token", "tok"), ("user", h))));
        await guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"), ("seq", 1L), ("token", "tok"), ("user", g)));
        await Inbox(host, h, "guest", h, 1);
        await guest.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", g), ("token", "tok")));
        // The host's later claim on the quitter counts nothing more (and a claim for another match nothing at all).
        await guest.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", g), ("token", "tok")));
        await Refused(guest.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", g), ("token", "old"))));
        var op = f.Operator();
        var record = (await op.GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{g}"])).Documents[0];
        Assert.Equal(1L, record.Fields!.Fields["OutMultiGame"].AsInteger);
        var history = await op.QueryAsync(new Backend.QuerySpec(CloudProjects.Secondary, $"Users/{g}/MultiGameOutHistory", [], []));
        Assert.Single(history.Documents);
    }

    /// <summary>A service clock that can be moved past the silence limit. Its zone puts the moment it is made at noon,
    /// so the service's day turns only where a test moves the clock a day on.</summary>
    internal sealed class Later : TimeProvider
    {
        public TimeSpan Ahead;
        private readonly TimeZoneInfo zone = Noon(TimeProvider.System.GetUtcNow());
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
        public override TimeZoneInfo LocalTimeZone => zone;

        private static TimeZoneInfo Noon(DateTimeOffset now)
        {
            var offset = TimeSpan.FromHours(12) - TimeSpan.FromMinutes(Math.Floor(now.TimeOfDay.TotalMinutes));
            return TimeZoneInfo.CreateCustomTimeZone("noon", offset, "noon", "noon");
        }
    }

    /// <summary>A clock that stands where the test puts it, its timestamps too.</summary>
    private sealed class Standing : TimeProvider
    {
        private readonly DateTimeOffset _start = System.GetUtcNow();
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => _start + Ahead;
        public override long GetTimestamp() => (long)(Ahead.TotalSeconds * TimestampFrequency);
    }

    [Fact]
    public async Task A_members_list_read_lately_is_read_again_behind_the_writes_that_use_it()
    {
        var clock = new Standing();
        await using var f = await ServiceFixture.StartAsync(configure: s => s with { Time = clock });
        var d = await Devices(f, 3);
        var ((host, h), (guest, g), (_, t)) = (d[0], d[1], d[2]);
        await host.MatchStore.Document($"MultiRoom/{h}").SetAsync(Record(h, g));
        await Inbox(guest, h, "host", g, 1);
        // Another node gives the guest's seat away: this node goes on deciding on the list it read, for a while.
        await f.Service.Storage.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, $"MultiRoom/{h}", WriteKind.Set, CloudValue.Map([
            KeyValuePair.Create("members", CloudValue.List([CloudValue.Text(h), CloudValue.Text(t)])),
            KeyValuePair.Create("guest", CloudValue.Text(t)), KeyValuePair.Create("token", CloudValue.Text("tok"))]))));
        clock.Ahead = TimeSpan.FromSeconds(4.5);
        await Inbox(guest, h, "host", g, 2);
        // The list read again behind that write shows while the one it replaces is still young (the clock stands).
        var wait = Waiting.Start("the guest's write refused on the list read again");
        for (long seq = 3; ; seq++)
        {
            try
            {
                await Inbox(guest, h, "host", g, seq);
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied)
            {
                break;
            }
            wait.Check();
        }
    }

    [Fact]
    public async Task A_match_written_through_this_node_shows_at_once_though_the_call_was_dropped_while_it_landed()
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        var schema = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = "t_" + Guid.NewGuid().ToString("N") };
        await using var node = await Server.Hosting.ServiceNode.OpenAsync("postgres:" + schema.ConnectionString, CancellationToken.None);
        // The clock stands, so a list this node keeps stays young however slow the machine is.
        var router = new Server.Hosting.OperationRouter(node, time: new Standing());
        string h = "h" + Guid.NewGuid().ToString("N")[..8], g = "g" + h[1..], t = "t" + h[1..];
        Task Write(string who, string path, Dictionary<string, object?> fields, CancellationToken ct = default)
        {
            var body = JsonScratch.Encode(w =>
            {
                w.WriteStartObject();
                w.WriteString("op", "commit");
                Remote.WireCodec.WriteCommit(w, CommitRequest.Of(new DocumentWrite(MatchGuard.MatchProject, path, WriteKind.Set, CloudValue.FromFields(fields))));
                w.WriteEndObject();
            });
            using var json = System.Text.Json.JsonDocument.Parse(body);
            return router.CallAsync(new Caller(CallerKind.Device, who), json.RootElement.Clone(), ct);
        }
        Dictionary<string, object?> Protocol(string user, string token, bool left = false) =>
            left ? F(("value", "1"), ("seq", 1L), ("token", token), ("user", user), ("left", true)) : F(("value", "1"), ("seq", 1L), ("token", token), ("user", user));

        await Write(h, $"MultiRoom/{h}", Record(h, g));
        await Write(g, $"MultiRoom/{h}/host/protocol", Protocol(g, "tok", left: true));
        // The host's next match, with another guest: it lands, but the call is dropped while it waits for the disk.
        var storage = (Server.Storage.PostgresCloudStorage)node.Backend.Storage;
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var flushing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.HoldFlush = () =>
        {
            flushing.TrySetResult();
            return release.Task;
        };
        using var dropped = new CancellationTokenSource();
        var next = Write(h, $"MultiRoom/{h}", F(("members", new List<object?> { h, t }), ("guest", t), ("token", "tok2"), ("kind", "Random")), dropped.Token);
        await flushing.Task.WaitAsync(ServiceFixture.SafetyNet);
        await dropped.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => next);
        release.SetResult();
        storage.HoldFlush = null;
        var landed = await node.Backend.GetDocumentsAsync(MatchGuard.MatchProject, [$"MultiRoom/{h}"]);
        Assert.Equal("tok2", landed.Documents[0].Fields!.Fields["token"].AsText);

        // The new guest writes into its match at once, not refused on the list read before the write.
        await Write(t, $"MultiRoom/{h}/host/protocol", Protocol(t, "tok2"));
    }

    private static async Task<long> Counted(ServiceFixture f, string id)
    {
        var record = (await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{id}"])).Documents[0];
        return record.Fields is { } r && r.Fields.TryGetValue("OutMultiGame", out var n) ? n.AsInteger : 0;
    }

    [Fact]
    public async Task A_host_that_marks_its_match_ended_and_walks_out_of_a_game_is_counted()
    {
        var clock = new Later();
        await using var f = await ServiceFixture.StartAsync(configure: s => s with { Time = clock });
        var (host, _) = await f.DeviceAsync();
        var (guest, _) = await f.DeviceAsync();
        string h = await Id(host), g = await Id(guest);
        var record = host.MatchStore.Document($"MultiRoom/{h}");
        await record.SetAsync(Record(h, g));
        await guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"), ("seq", 1L), ("token", "tok"), ("user", g)));
        await host.MatchStore.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "2/0"), ("seq", 1L), ("token", "tok"), ("user", h)));

        // Mid-game: refused, so the guest's claim after the host went silent (the guest beating on) counts.
        await Refused(record.SetAsync(F(("ended", true)), merge: true));
        clock.Ahead = MatchGuard.SilenceLimit + TimeSpan.FromSeconds(1);
        await Inbox(guest, h, "host", g, 1);
        await guest.MatchStore.Document($"MultiRoom/{h}/out/{h}").SetAsync(F(("from", g), ("token", "tok")));
        Assert.Equal((1L, 0L), (await Counted(f, h), await Counted(f, g)));
    }

    [Fact]
    public async Task A_device_that_quit_never_puts_a_walk_out_on_its_opponent()
    {
        var clock = new Later();
        await using var f = await ServiceFixture.StartAsync(configure: s => s with { Time = clock });
        var (host, _) = await f.DeviceAsync();
        var (guest, _) = await f.DeviceAsync();
        string h = await Id(host), g = await Id(guest);
        await host.MatchStore.Document($"MultiRoom/{h}").SetAsync(Record(h, g));
        await guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"), ("seq", 1L), ("token", "tok"), ("user", g)));
        await host.MatchStore.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "2/0"), ("seq", 1L), ("token", "tok"), ("user", h)));

        // The guest leaves in order; the host, told so, stops writing. A claim from the guest afterwards counts nothing.
        await guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "999"), ("seq", 2L), ("token", "tok"), ("user", g), ("left", true)));
        clock.Ahead = MatchGuard.SilenceLimit + TimeSpan.FromSeconds(1);
        await guest.MatchStore.Document($"MultiRoom/{h}/out/{h}").SetAsync(F(("from", g), ("token", "tok")));
        Assert.Equal((0L, 0L), (await Counted(f, h), await Counted(f, g)));

        // The host, having left in order too, may mark the match ended.
        await host.MatchStore.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "999"), ("seq", 2L), ("token", "tok"), ("user", h), ("left", true)));
        await host.MatchStore.Document($"MultiRoom/{h}").SetAsync(F(("ended", true)), merge: true);
    }

    [Fact]
    public async Task A_signal_for_another_player_names_its_sender()
    {
        await using var f = await ServiceFixture.StartAsync();
        var (a, _) = await f.DeviceAsync();
        var (b, _) = await f.DeviceAsync();
        string ia = await Id(a), ib = await Id(b);
        await b.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("user", ib), ("status", "0"), ("score", 1150L)));
        await b.UserStore.Document($"Users/{ib}").SetAsync(F(("Name", "b")), merge: true);
        await Refused(a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "6/k"), ("from", ib)), merge: true));
        await Refused(a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "6/k"), ("from", ia), ("score", null)), merge: true));
        await Refused(a.MatchStore.Document($"MatchingRoom/{ib}").SetAsync(F(("key", "1"))));
        await Refused(a.UserStore.Document($"users_friend/{ib}").SetAsync(F(("Multi", "3"), ("from", ib))));
        await Refused(a.UserStore.Document($"users_friend/{ib}").SetAsync(F(("Multi", "3"), ("from", ia), ("heart", 9L))));
        await a.UserStore.Document($"users_friend/{ib}").SetAsync(F(("Multi", "3/n1"), ("from", ia), ("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
        await Refused(a.UserStore.Document($"users_friend/{ib}").DeleteAsync());
    }

    /// <summary>Registered devices of the service and their ids.</summary>
    private static async Task<(CloudConnection Cloud, string Id)[]> Devices(ServiceFixture f, int count)
    {
        var all = new (CloudConnection, string)[count];
        for (int i = 0; i < count; i++)
        {
            var (cloud, _) = await f.DeviceAsync();
            all[i] = (cloud, await Id(cloud));
        }
        return all;
    }

    private static async Task<List<Backend.StoredDocument>> History(ServiceFixture f, string id) =>
        [.. (await f.Operator().QueryAsync(new Backend.QuerySpec(CloudProjects.Secondary, $"Users/{id}/MultiGameOutHistory", [], []))).Documents];

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Players_write_only_the_matchs_own_documents_each_within_its_bound(string db)
    {
        await using var f = await Service(db, new Later());
        var d = await Devices(f, 2);
        var ((host, h), (guest, g)) = (d[0], d[1]);
        var (hm, gm) = (host.MatchStore, guest.MatchStore);

        // What the app writes: the host's new match with its outbound inbox and side document in one commit, the
        // fullest inbox write (a batch of the longest room messages), the leave, "ended" and a walk-out claim.
        await hm.StartBatch()
            .Set(hm.Document($"MultiRoom/{h}"), F(("members", new List<object?> { h, g }), ("guest", g), ("token", "tok"), ("bonus_card", 3L),
                ("kind", "Friend"), ("started", FieldValue.ServerTimestamp)))
            .Set(hm.Document($"MultiRoom/{h}/guest/protocol"), F(("value", "0"), ("seq", 0L), ("token", "tok"), ("user", h)))
            .Set(hm.Document($"MultiRoom/{h}/Emoticon/protocol"), F(("value", 0L), ("token", "tok")))
            .CommitAsync();
        string message = "11/" + string.Join('/', Enumerable.Repeat("255", 60));
        await gm.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", message), ("seq", 1L), ("token", "tok"), ("user", g),
            ("then", Enumerable.Repeat<object?>(message, 63).ToList())));
        await Inbox(host, h, "guest", h, 1, left: true);
        await hm.Document($"MultiRoom/{h}").SetAsync(F(("ended", true)), merge: true);
        await Claim(guest, h, h, g);

        // Anything else under the match, from either player, is refused and stores nothing.
        string pad = new('x', AccessPolicy.MatchDocumentBytes);
        var refused = new (string Why, Func<Task> Write)[]
        {
            ("a document of the guest's own", () => gm.Document($"MultiRoom/{h}/junk0/x").SetAsync(F(("blob", "x")))),
            ("a document of the host's own", () => hm.Document($"MultiRoom/{h}/junk1/x").SetAsync(F(("blob", "x")))),
            ("a side document of another name", () => gm.Document($"MultiRoom/{h}/junk2/protocol").SetAsync(F(("value", 0L), ("token", "tok")))),
            ("a document under an inbox", () => gm.Document($"MultiRoom/{h}/host/protocol/junk3/x").SetAsync(F(("blob", "x")))),
            ("an inbox padded out", () => gm.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", pad), ("seq", 2L), ("token", "tok"), ("user", g)))),
            ("a side document padded out", () => gm.Document($"MultiRoom/{h}/Emoticon/protocol").SetAsync(F(("value", 1L), ("token", "tok"), ("pad", pad)))),
            ("a record padded out", () => hm.Document($"MultiRoom/{h}").SetAsync(F(("pad", pad)), merge: true)),
            ("a walk-out claim padded out", () => gm.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", g), ("token", "tok"), ("pad", pad)))),
        };
        foreach (var (why, write) in refused)
            Assert.True((await Assert.ThrowsAsync<CloudException>(write)).Code == CloudErrorCode.PermissionDenied, why);
        var op = f.Operator();
        var stored = await op.GetDocumentsAsync(CloudProjects.Third,
            [$"MultiRoom/{h}/junk0/x", $"MultiRoom/{h}/junk1/x", $"MultiRoom/{h}/junk2/protocol", $"MultiRoom/{h}/host/protocol/junk3/x", $"MultiRoom/{h}/host/protocol"]);
        Assert.All(stored.Documents.Take(4), s => Assert.False(s.Exists, s.Path));
        Assert.Equal(1L, stored.Documents[4].Fields!.Fields["seq"].AsInteger);

        // The operator is not bound by what players write.
        await op.CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite(CloudProjects.Third, $"MultiRoom/{h}/junk0/x", Backend.WriteKind.Set,
            CloudValue.FromFields(F(("blob", pad))))));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task One_silence_counts_once_and_the_host_neither_swaps_its_guest_nor_the_guest_its_count(string db)
    {
        var clock = new Later();
        await using var f = await Service(db, clock);
        var d = await Devices(f, 3);
        var ((host, h), (guest, g), (third, t)) = (d[0], d[1], d[2]);
        await guest.UserStore.Document($"Users/{g}").SetAsync(F(("Name", "손님")), merge: true);
        var record = host.MatchStore.Document($"MultiRoom/{h}");
        await record.SetAsync(Record(h, g));
        await Inbox(guest, h, "host", g, 1);
        await Inbox(host, h, "guest", h, 1);

        // A running match keeps its players: neither written again with another guest, nor replaced by a new match,
        // nor removed, while the guest is in it.
        await Refused(record.SetAsync(F(("members", new List<object?> { h, t }), ("guest", t), ("token", "tok"), ("kind", "Random"))));
        await Refused(record.SetAsync(F(("members", new List<object?> { h, t }), ("guest", t), ("token", "tok2"), ("kind", "Random"))));
        await Refused(record.DeleteAsync());
        await Refused(Inbox(third, h, "host", t, 2));

        // The guest falls silent; the host, still beating, claims: counted once.
        clock.Ahead = MatchGuard.SilenceLimit + TimeSpan.FromSeconds(1);
        await Inbox(host, h, "guest", h, 1);
        await Claim(host, h, g, h);
        Assert.Equal(1L, await Counted(f, g));
        // Written whole again without "out", the same match keeps it: the next claim counts nothing.
        await record.SetAsync(Record(h, g));
        await Claim(host, h, g, h);
        // A new match (a new token) is not one the guest joined: nothing to count in it.
        await record.SetAsync(F(("members", new List<object?> { h, g }), ("guest", g), ("token", "tok2"), ("kind", "Random")));
        await Refused(Claim(host, h, g, h, token: "tok2"));
        Assert.Equal(1L, await Counted(f, g));
        var entry = Assert.Single(await History(f, g));
        Assert.Equal("손님", entry.Fields!.Fields["Name"].AsText);

        // The counter is the service's: the guest neither resets it today nor deletes its record to be rid of it.
        var mine = guest.UserStore.Document($"Users/{g}");
        await Refused(mine.SetAsync(F(("OutMultiGame", 0L)), merge: true));
        await Refused(mine.SetAsync(F(("Name", "손님"), ("OutMultiGame", 0L))));
        await Refused(mine.DeleteAsync());
        await mine.SetAsync(F(("Name", "새 손님")));
        Assert.Equal(1L, await Counted(f, g));
        // On the service's next day the reset holds.
        clock.Ahead += TimeSpan.FromDays(1);
        await mine.SetAsync(F(("OutMultiGame", 0L)), merge: true);
        Assert.Equal(0L, await Counted(f, g));
    }

    [Theory]
    [InlineData("the opponent plays on", 1L)]
    [InlineData("the opponent went silent", 0L)]
    [InlineData("the opponent left", 0L)]
    [InlineData("the opponent left on hearing of it", 1L)]
    [InlineData("its own writes stopped", 0L)]
    public async Task A_self_claim_counts_only_a_walk_out_from_a_live_match(string how, long counted)
    {
        var clock = new Later();
        await using var f = await Service("sqlite", clock);
        var d = await Devices(f, 2);
        var ((host, h), (guest, g)) = (d[0], d[1]);
        await host.MatchStore.Document($"MultiRoom/{h}").SetAsync(Record(h, g));
        await Inbox(guest, h, "host", g, 1);
        await Inbox(host, h, "guest", h, 1);
        clock.Ahead = MatchGuard.SilenceLimit + TimeSpan.FromSeconds(1);
        // The guest, about to leave a running game, claims on itself (an error is no walk-out: its writes had stopped).
        if (how is not ("the opponent went silent" or "the opponent left on hearing of it")) await Inbox(host, h, "guest", h, 2, left: how == "the opponent left");
        if (how != "its own writes stopped") await Inbox(guest, h, "host", g, 2, left: how == "the opponent left on hearing of it");
        if (how == "the opponent left on hearing of it") await Inbox(host, h, "guest", h, 2, left: true);
        await Claim(guest, h, g, g);
        Assert.Equal((counted, 0L), (await Counted(f, g), await Counted(f, h)));
    }

    [Theory]
    [InlineData(2, "host", "nobody")]
    [InlineData(2, "guest", "nobody")]
    [InlineData(9, "host", "host")]
    [InlineData(9, "guest", "host")]
    public async Task Of_two_crossing_claims_the_same_one_counts_whichever_comes_first(int guest_heard_later, string first, string charged)
    {
        var clock = new Later();
        await using var f = await Service("sqlite", clock);
        var d = await Devices(f, 2);
        var ((host, h), (guest, g)) = (d[0], d[1]);
        await host.MatchStore.Document($"MultiRoom/{h}").SetAsync(Record(h, g));
        await Inbox(host, h, "guest", h, 1);
        await Inbox(guest, h, "host", g, 1);
        // The host falls silent; the guest is heard a little later (both cut off together) or well into the host's
        // silence; then each names the other.
        clock.Ahead = TimeSpan.FromSeconds(guest_heard_later);
        await Inbox(guest, h, "host", g, 2);
        clock.Ahead = TimeSpan.FromSeconds(guest_heard_later) + MatchGuard.SilenceLimit + TimeSpan.FromSeconds(1);
        var claims = new (CloudConnection who, string accused, string from)[] { (host, g, h), (guest, h, g) };
        if (first == "guest") Array.Reverse(claims);
        foreach (var (who, accused, from) in claims)
        {
            try { await Claim(who, h, accused, from); }
            catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { }
        }
        Assert.Equal((charged == "host" ? 1L : 0L, 0L), (await Counted(f, h), await Counted(f, g)));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Only_the_two_players_read_a_match_and_a_former_guest_reads_nothing_of_the_next(string db)
    {
        var clock = new Later();
        await using var f = await Service(db, clock);
        var d = await Devices(f, 3);
        var ((host, h), (first, g1), (second, g2)) = (d[0], d[1], d[2]);
        var record = host.MatchStore.Document($"MultiRoom/{h}");
        await record.SetAsync(Record(h, g1));
        await Inbox(host, h, "guest", h, 1);
        // The guest reads its match; another device reads nothing of it, nor lists the matches.
        Assert.Equal("tok", (await first.MatchStore.Document($"MultiRoom/{h}").GetSnapshotAsync()).GetText("token"));
        await Refused(second.MatchStore.Document($"MultiRoom/{h}").GetSnapshotAsync());
        await Refused(second.MatchStore.Document($"MultiRoom/{h}/guest/protocol").GetSnapshotAsync());
        await Refused(second.MatchStore.Collection("MultiRoom").GetSnapshotAsync());
        var refused = new TaskCompletionSource<CloudException>(TaskCreationOptions.RunContinuationsAsynchronously);
        second.MatchStore.Document($"MultiRoom/{h}/guest/protocol").Listen(_ => { }, e => refused.TrySetResult(e));
        Assert.Equal(CloudErrorCode.PermissionDenied, (await refused.Task.WaitAsync(ServiceFixture.SafetyNet)).Code);

        // The first guest keeps listening to its inbox; the host's next match, with another guest, reaches it no more.
        var heard = new Arrivals<string>();
        first.MatchStore.Document($"MultiRoom/{h}/guest/protocol").Listen(s => heard.Add(s.Exists ? s.GetText("token") ?? "" : "none"));
        var marks = new Arrivals<bool>();
        first.MatchStore.Document($"OnlineUser/{g1}").Listen(s => marks.Add(s.Exists));
        await heard.WaitAsync(x => x.Count > 0);
        await marks.WaitAsync(x => x.Count > 0);
        await Inbox(first, h, "host", g1, 1, left: true);
        await record.SetAsync(F(("members", new List<object?> { h, g2 }), ("guest", g2), ("token", "tok2"), ("kind", "Random")));
        await Inbox(host, h, "guest", h, 1, token: "tok2");
        await Inbox(host, h, "guest", h, 2, token: "tok2");
        // The second guest's view: its match's messages only.
        var next = new Arrivals<string>();
        second.MatchStore.Document($"MultiRoom/{h}/guest/protocol").Listen(s => next.Add(s.Exists ? s.GetText("token") ?? "" : "none"));
        await next.WaitAsync(x => x.Contains("tok2"));
        await Inbox(host, h, "guest", h, 3, token: "tok2");
        await next.WaitAsync(x => x.Count(t => t == "tok2") >= 2);
        // A mark the first guest may read, written last, comes to it after anything of the new match would have.
        await first.MatchStore.Document($"OnlineUser/{g1}").SetAsync(F(("user", g1), ("status", "0")));
        await marks.WaitAsync(x => x.Contains(true));
        Assert.All(heard.Items, t => Assert.Equal("tok", t));
        await Refused(first.MatchStore.Document($"MultiRoom/{h}").GetSnapshotAsync());
    }
}
