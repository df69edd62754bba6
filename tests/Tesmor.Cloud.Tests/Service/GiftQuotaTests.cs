using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Tests.Contract;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>What other players write into a player's friend list, on both storages: it never fills that player's
/// quota, and one sender's pending gifts there are bounded.</summary>
public sealed class GiftQuotaTests
{
    private static DocumentWrite Set(string path, params (string, object?)[] fields) =>
        new(CloudProjects.Secondary, path, WriteKind.Set, CloudValue.FromFields([.. fields.Select(p => new KeyValuePair<string, object?>(p.Item1, p.Item2))]));

    private static Task Commit(RemoteBackend who, params DocumentWrite[] writes) => who.CommitAsync(CommitRequest.Of(writes));

    private static DocumentWrite Gift(string from, string to, string id) =>
        Set($"users_friend/{to}/friend_gift/{id}", ("Name", "n"), ("PlusHeart", 1L), ("Time", CloudValue.ServerTimestamp), ("From", from));

    // The inviter invites, the invitee accepts, as the app does it.
    private static async Task Befriend(RemoteBackend inviter, string a, RemoteBackend invitee, string b)
    {
        await Commit(inviter, Set($"users_friend/{b}/invite_friend/{a}", ("f_id", a), ("f_key", a), ("f_name", "a")));
        await Commit(invitee, Set($"users_friend/{b}/my_friend/{a}", ("my_friend_id", a)), Set($"users_friend/{a}/my_friend/{b}", ("my_friend_id", b)),
            new DocumentWrite(CloudProjects.Secondary, $"users_friend/{b}/invite_friend/{a}", WriteKind.Delete, null));
    }

    // Gifts from one sender in commits of a hundred, until the service refuses one: how many landed, and the refusal.
    private static async Task<(int Landed, CloudException? Refused)> Give(RemoteBackend sender, string from, string to, int count)
    {
        int landed = 0;
        while (landed < count)
        {
            var batch = Enumerable.Range(landed, Math.Min(100, count - landed)).Select(i => Gift(from, to, $"g{from}{i}")).ToArray();
            try { await Commit(sender, batch); }
            catch (CloudException e) { return (landed, e); }
            landed += batch.Length;
        }
        return (landed, null);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_friends_gifts_never_refuse_the_receivers_own_writes(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { MaxBytesPerPlayer = 32 << 10 });
        var (receiver, _, me) = await AccessTableTests.PlayerAsync(f);
        var (friend, _, them) = await AccessTableTests.PlayerAsync(f);
        await Befriend(receiver, me, friend, them);

        // More gifts than the receiver's whole quota holds, while it is away.
        await Give(friend, them, me, 400);

        // Its own backup (keyed by the same id) and its own friend list still take its writes.
        await Commit(receiver, Set($"user_Data/{me}/data_History/2026-12-20", ("blob", new string('x', 8 << 10))));
        await Commit(receiver, Set($"users_friend/{me}/friend_list/note", ("text", new string('y', 4 << 10))));
        await receiver.DisposeAsync();
        await friend.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task One_senders_pending_gifts_stop_at_the_bound_and_a_taken_one_makes_room(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { MaxPendingGiftsPerSender = 3 });
        var (receiver, _, me) = await AccessTableTests.PlayerAsync(f);
        var (friend, _, them) = await AccessTableTests.PlayerAsync(f);
        var (other, _, third) = await AccessTableTests.PlayerAsync(f);
        await Befriend(receiver, me, friend, them);
        await Befriend(receiver, me, other, third);

        // Up to the bound in one commit or one by one; past it, refused as a full store, and nothing of it lands.
        await Commit(friend, Gift(them, me, "a1"), Gift(them, me, "a2"));
        await Commit(friend, Gift(them, me, "a3"));
        var full = await Assert.ThrowsAsync<CloudException>(() => Commit(friend, Gift(them, me, "a4")));
        Assert.Equal(CloudErrorCode.ResourceExhausted, full.Code);
        Assert.Equal(CloudErrorCode.ResourceExhausted, (await Assert.ThrowsAsync<CloudException>(() => Commit(other, Gift(third, me, "b1"), Gift(third, me, "b2"),
            Gift(third, me, "b3"), Gift(third, me, "b4")))).Code);
        // Another sender has its own room; the receiver taking a gift makes room for one more.
        await Commit(other, Gift(third, me, "b1"));
        await Commit(receiver, new DocumentWrite(CloudProjects.Secondary, $"users_friend/{me}/friend_gift/a1", WriteKind.Delete, null));
        await Commit(friend, Gift(them, me, "a4"));
        var held = (await f.Operator().QueryAsync(new QuerySpec(CloudProjects.Secondary, $"users_friend/{me}/friend_gift", [], []))).Documents
            .Where(d => d.Exists).Select(d => d.Path[(d.Path.LastIndexOf('/') + 1)..]).Order();
        Assert.Equal(["a2", "a3", "a4", "b1"], held);
        await receiver.DisposeAsync();
        await friend.DisposeAsync();
        await other.DisposeAsync();
    }
}
