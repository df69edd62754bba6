using Tesmor.Cloud.Server.Matchmaking;
using Tesmor.Cloud.Tests.Service;

namespace Tesmor.Cloud.Tests.Matchmaking;

/// <summary>Through a running service: only the two players of a match write into it, a walk-out is counted by the
/// service and only when it holds, and signals name their senders.</summary>
public sealed class MatchGuardTests
{
    private static Dictionary<string, object?> F(params (string k, object? v)[] f) => f.ToDictionary(p => p.k, p => p.v);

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

    /// <summary>A service clock that can be moved past the silence limit.</summary>
    private sealed class Later : TimeProvider
    {
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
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

        // Mid-game: refused, so the guest's claim after the host went silent counts.
        await Refused(record.SetAsync(F(("ended", true)), merge: true));
        clock.Ahead = MatchGuard.SilenceLimit + TimeSpan.FromSeconds(1);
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
        await Refused(a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "6/k"), ("from", ib)), merge: true));
        await Refused(a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "6/k"), ("from", ia), ("score", null)), merge: true));
        await Refused(a.MatchStore.Document($"MatchingRoom/{ib}").SetAsync(F(("key", "1"))));
        await Refused(a.UserStore.Document($"users_friend/{ib}").SetAsync(F(("Multi", "3"), ("from", ib))));
        await Refused(a.UserStore.Document($"users_friend/{ib}").SetAsync(F(("Multi", "3"), ("from", ia), ("heart", 9L))));
        await a.UserStore.Document($"users_friend/{ib}").SetAsync(F(("Multi", "3/n1"), ("from", ia), ("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
        await Refused(a.UserStore.Document($"users_friend/{ib}").DeleteAsync());
    }
}
