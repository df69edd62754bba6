using Tesmor.Cloud.Tests.Matchmaking;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Through a running service, on SQLite and on PostgreSQL: a friend-match invitation comes only from a friend,
/// carries its sender's own name, and sets only the signal of the record it goes to.</summary>
public sealed class FriendSignalTests
{
    private static Dictionary<string, object?> F(params (string k, object? v)[] f) => f.ToDictionary(p => p.k, p => p.v);

    private static async Task<string> Id(CloudConnection c) => (await c.SignInAsync(new Backend.CloudCredentials("device", "", ""))).UserId;

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_invitation_comes_from_a_friend_in_its_own_name_and_sets_only_the_signal(string db)
    {
        await using var f = await OfferGuardTests.ServiceOn(db);
        var (owner, _) = await f.DeviceAsync();
        var (friend, _) = await f.DeviceAsync();
        var (stranger, _) = await f.DeviceAsync();
        string o = await Id(owner), fr = await Id(friend), st = await Id(stranger);
        // Each player record names its messenger identity (the device's own here) and its name.
        foreach (var (c, id, name) in new[] { (owner, o, "owner"), (friend, fr, "친구"), (stranger, st, "stranger") })
            await c.UserStore.Document($"Users/{id}").SetAsync(F(("Kakao", id), ("Name", name)), merge: true);
        await friend.UserStore.Document($"users_friend/{o}/invite_friend/{fr}").SetAsync(F(("f_id", fr), ("f_key", fr)));
        await owner.UserStore.StartBatch()
            .Set(owner.UserStore.Document($"users_friend/{o}/my_friend/{fr}"), F(("my_friend_id", fr)))
            .Set(owner.UserStore.Document($"users_friend/{fr}/my_friend/{o}"), F(("my_friend_id", o)))
            .CommitAsync();
        // The owner's own fields of its signal record.
        await owner.UserStore.Document($"users_friend/{o}").SetAsync(F(("Multi", "0"), ("note", "mine")));

        Task Invite(CloudConnection from, string sender, string inviter, string name) =>
            from.UserStore.Document($"users_friend/{o}").SetAsync(F(("Multi", $"1/{inviter}/{name}/map/3/top/docstore/n1/3"), ("from", sender), ("time", Now)));
        var refused = await Assert.ThrowsAsync<CloudException>(() => Invite(stranger, st, st, "stranger"));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        refused = await Assert.ThrowsAsync<CloudException>(() => Invite(friend, fr, st, "x"));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        await Invite(friend, fr, fr, "someone else");
        var signal = await owner.UserStore.Document($"users_friend/{o}").GetSnapshotAsync();
        Assert.Equal($"1/{fr}/{Uri.EscapeDataString("친구")}/map/3/top/docstore/n1/3", signal.GetText("Multi"));
        Assert.Equal("mine", signal.GetText("note"));
        // An answer needs no friendship: the stranger may refuse an invitation it got, and still sets only the signal.
        await stranger.UserStore.Document($"users_friend/{o}").SetAsync(F(("Multi", "3/n9"), ("from", st), ("time", Now)));
        Assert.Equal("mine", (await owner.UserStore.Document($"users_friend/{o}").GetSnapshotAsync()).GetText("note"));
    }

    [Fact]
    public async Task An_invitation_carries_its_senders_name_within_the_bound_of_a_signal()
    {
        await using var f = await OfferGuardTests.ServiceOn("sqlite");
        var (owner, _) = await f.DeviceAsync();
        var (friend, _) = await f.DeviceAsync();
        string o = await Id(owner), fr = await Id(friend);
        // The friend's record holds a name far longer than any the app writes.
        foreach (var (c, id, name) in new[] { (owner, o, "owner"), (friend, fr, new string('가', 20_000)) })
            await c.UserStore.Document($"Users/{id}").SetAsync(F(("Kakao", id), ("Name", name)), merge: true);
        await friend.UserStore.Document($"users_friend/{o}/invite_friend/{fr}").SetAsync(F(("f_id", fr), ("f_key", fr)));
        await owner.UserStore.Document($"users_friend/{o}/my_friend/{fr}").SetAsync(F(("my_friend_id", fr)));
        await friend.UserStore.Document($"users_friend/{o}").SetAsync(F(("Multi", $"1/{fr}/x/map/3/top/docstore/n1/3"), ("from", fr), ("time", Now)));
        string signal = (await owner.UserStore.Document($"users_friend/{o}").GetSnapshotAsync()).GetText("Multi")!;
        Assert.True(signal.Length <= Server.Auth.AccessPolicy.MaxSignalLength, $"a signal of {signal.Length} characters");
        Assert.StartsWith($"1/{fr}/{Uri.EscapeDataString("가가가")}", signal, StringComparison.Ordinal);
    }
    [Theory]
    [InlineData("sqlite", "made-up id")]
    [InlineData("sqlite", "player without a record")]
    [InlineData("postgres", "made-up id")]
    public async Task A_signal_starts_no_record_under_an_id_no_player_has(string db, string to)
    {
        await using var f = await OfferGuardTests.ServiceOn(db);
        var (sender, _) = await f.DeviceAsync();
        var (other, _) = await f.DeviceAsync();
        string me = await Id(sender), them = await Id(other);
        string id = to == "made-up id" ? "nobody1o" : them;
        var signal = F(("Multi", "99/n1"), ("from", me), ("time", Now));
        var refused = await Assert.ThrowsAsync<CloudException>(() => sender.UserStore.Document($"users_friend/{id}").SetAsync(signal));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        Assert.False((await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, [$"users_friend/{id}"])).Documents[0].Exists);

        // Once the player's record is there, the signal reaches it.
        await other.UserStore.Document($"Users/{them}").SetAsync(F(("Name", "b")), merge: true);
        await sender.UserStore.Document($"users_friend/{them}").SetAsync(signal);
        Assert.Equal("99/n1", (await other.UserStore.Document($"users_friend/{them}").GetSnapshotAsync()).GetText("Multi"));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task One_sender_is_the_last_writer_of_a_bounded_number_of_signal_records(string db)
    {
        await using var f = await OfferGuardTests.ServiceOn(db);
        var (sender, _) = await f.DeviceAsync();
        var (friend, _) = await f.DeviceAsync();
        string me = await Id(sender), fr = await Id(friend);
        int most = Server.Social.FriendSignals.MaxSignalsPerSender;
        Backend.DocumentWrite Signal(string to, string from, string code, bool timed = true) => new(CloudProjects.Secondary, $"users_friend/{to}", Backend.WriteKind.Merge,
            CloudValue.FromFields(timed ? [new("Multi", code), new("from", from), new("time", Now)] : [new("Multi", code), new("from", from)]));
        Task Send(CloudConnection c, params Backend.DocumentWrite[] writes) => c.Backend.CommitAsync(Backend.CommitRequest.Of(writes));
        await Send(friend, Signal(fr, fr, "0"));
        // Players whose devices are not signed in here: each has its player record.
        await f.Operator().CommitAsync(Backend.CommitRequest.Of([.. new[] { fr, "y1o", "y2o" }.Concat(Enumerable.Range(1, most - 1).Select(i => $"x{i}o"))
            .Select(id => new Backend.DocumentWrite(CloudProjects.Secondary, $"Users/{id}", Backend.WriteKind.Merge, CloudValue.FromFields([new("Name", id)])))]));

        // The friend's record and records of other players, up to the bound; one more is refused, and lands nowhere.
        await Send(sender, Signal(fr, me, "3/n1"));
        await Send(sender, [.. Enumerable.Range(1, most - 1).Select(i => Signal($"x{i}o", me, "99/n1"))]);
        var full = await Assert.ThrowsAsync<CloudException>(() => Send(sender, Signal("y1o", me, "99/n1")));
        Assert.Equal(CloudErrorCode.ResourceExhausted, full.Code);
        Assert.False((await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, ["users_friend/y1o"])).Documents[0].Exists);
        // A signal carries its time; a record it already wrote last takes another.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Send(sender, Signal("y2o", me, "99/n1", timed: false)))).Code);
        await Send(sender, Signal(fr, me, "99/n1"));
        await Send(sender, Signal("x1o", me, "3/n1"));

        // Once the friend writes its own record again, the sender has room for one more.
        await Send(friend, Signal(fr, fr, "0"));
        await Send(sender, Signal("y1o", me, "99/n1"));
    }
}
