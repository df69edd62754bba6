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
        await m.Document($"MultiRoom/{h}").SetAsync(F(("guest", g), ("token", "tok"), ("kind", "Random")));
        await guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"), ("seq", 1L), ("token", "tok"), ("user", g)));
        await m.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "2/0"), ("seq", 1L), ("token", "tok"), ("user", h)));

        await Refused(third.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "22/1/1"), ("token", "tok"))));
        await Refused(third.MatchStore.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "999"))));
        await Refused(third.MatchStore.Document($"MultiRoom/{h}").SetAsync(F(("guest", t))));
        await Refused(third.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", t), ("token", "tok"))));
        // Each member writes only its own outbound inbox.
        await Refused(guest.MatchStore.Document($"MultiRoom/{h}/guest/protocol").SetAsync(F(("value", "2/1"))));
        await Refused(host.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"))));
        // The counter and its history are the service's.
        await Refused(third.UserStore.Document($"Users/{g}").SetAsync(F(("OutMultiGame", 5L)), merge: true));
        await Refused(third.UserStore.Document($"Users/{g}/MultiGameOutHistory/x").SetAsync(F(("Name", "n"))));
        await third.UserStore.Document($"Users/{t}").SetAsync(F(("OutMultiGame", 0L)), merge: true);
        // A member accusing the other while it is still writing is refused too.
        await Refused(host.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", h), ("token", "tok"))));
        var record = await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{g}"]);
        Assert.False(record.Documents[0].Exists);
    }

    [Fact]
    public async Task A_player_that_quits_is_counted_once_on_itself()
    {
        await using var f = await ServiceFixture.StartAsync();
        var (host, _) = await f.DeviceAsync();
        var (guest, _) = await f.DeviceAsync();
        string h = await Id(host), g = await Id(guest);
        await host.MatchStore.Document($"MultiRoom/{h}").SetAsync(F(("guest", g), ("token", "tok"), ("kind", "Random")));
        await guest.MatchStore.Document($"MultiRoom/{h}/host/protocol").SetAsync(F(("value", "1/1"), ("seq", 1L), ("token", "tok"), ("user", "rec-g")));
        await guest.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", g), ("token", "tok")));
        // The host's later claim on the quitter counts nothing more (and a claim for another match nothing at all).
        await guest.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", g), ("token", "tok")));
        await Refused(guest.MatchStore.Document($"MultiRoom/{h}/out/{g}").SetAsync(F(("from", g), ("token", "old"))));
        var op = f.Operator();
        var record = (await op.GetDocumentsAsync(CloudProjects.Secondary, ["Users/rec-g"])).Documents[0];
        Assert.Equal(1L, record.Fields!.Fields["OutMultiGame"].AsInteger);
        var history = await op.QueryAsync(new Backend.QuerySpec(CloudProjects.Secondary, "Users/rec-g/MultiGameOutHistory", [], []));
        Assert.Single(history.Documents);
    }

    [Fact]
    public async Task A_status_for_another_player_names_its_sender_and_never_revives_a_deleted_presence()
    {
        await using var f = await ServiceFixture.StartAsync();
        var (a, _) = await f.DeviceAsync();
        var (b, _) = await f.DeviceAsync();
        string ia = await Id(a), ib = await Id(b);
        await b.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("user", ib), ("status", "0"), ("score", 1150L)));
        await a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "3/k"), ("from", ia)), merge: true);
        await Refused(a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "6/k"), ("from", ib)), merge: true));
        await Refused(a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "6/k"), ("from", ia), ("score", null)), merge: true));
        await Refused(a.MatchStore.Document($"MatchingRoom/{ib}").SetAsync(F(("key", "1"))));
        await Refused(a.UserStore.Document($"users_friend/{ib}").SetAsync(F(("Multi", "3"), ("from", ib))));
        await b.MatchStore.Document($"OnlineUser/{ib}").DeleteAsync();
        var e = await Assert.ThrowsAsync<CloudException>(() => a.MatchStore.Document($"OnlineUser/{ib}").SetAsync(F(("status", "3/k"), ("from", ia)), merge: true));
        Assert.Equal(CloudErrorCode.NotFound, e.Code);
        Assert.False((await b.MatchStore.Document($"OnlineUser/{ib}").GetSnapshotAsync()).Exists);
    }
}
