using Tesmor.Cloud;
using Tesmor.Game.App;
using Tesmor.Game.App.Lobby;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

public sealed class FriendTests
{
    private static Dictionary<string, object?> Invite(string from, string? key = null) => Lobby.Fields(("f_id", from), ("f_name", "이름" + from), ("f_key", key ?? from), ("f_vip", "하수"), ("f_map", "동"), ("f_tier", "3"), ("f_old", "20대"), ("f_gender", "남"));

    [Fact]
    public async Task An_invitation_pops_up_once_per_inviter_and_accepting_makes_both_entries_without_duplicates()
    {
        await using var l = new Lobby(p => p.my_friends_id_list.AddRange(Enumerable.Range(0, 18).Select(i => "f" + i + "o")));
        var users = l.Cloud.UserStore;
        var m = IFriendsManager.instance!;
        var invites = users.Collection("users_friend/123o/invite_friend");
        l.Wait(invites.Document("k1o").SetAsync(Invite("k1o")));
        l.Wait(invites.Document("k1o").SetAsync(Invite("k1o")));
        l.Wait(invites.Document("k2o").SetAsync(Invite("k2o")));
        l.Wait(invites.Document("k3o").SetAsync(Invite("k3o")));
        l.Wait(invites.Document("bad").SetAsync(Lobby.Fields(("f_id", "a/b"), ("f_key", "x"))));
        l.Wait(invites.Document("nokey").SetAsync(Lobby.Fields(("f_id", "k4o"))));
        l.Until(() => m.waiting.Count == 3, "the invitations");
        Assert.Equal(["k1o", "k2o", "k3o"], m.waiting.Select(w => w.f_id));
        // 18 friends: two accepts reach 20, the third is refused with the maximum-friends popup.
        // Tapped at once, before any write has answered: the accepts in flight count toward the limit.
        for (var i = 0; i < 3; i++) m.Friend_Plus();
        l.Until(() => l.Player.my_friends_id_list.Count == 20 && !l.Wait(invites.Document("k3o").GetSnapshotAsync()).Exists, "the two accepts and the refusal");
        l.Host.Step(5);
        Assert.Equal(20, l.Player.my_friends_id_list.Count);
        Assert.Equal(l.Player.my_friends_id_list.Distinct().Count(), l.Player.my_friends_id_list.Count);
        Assert.True(l.Wait(users.Document("users_friend/123o/my_friend/k1o").GetSnapshotAsync()).Exists);
        Assert.Equal("123o", l.Wait(users.Document("users_friend/k1o/my_friend/123o").GetSnapshotAsync()).GetText("my_friend_id"));
        Assert.False(l.Wait(invites.Document("k1o").GetSnapshotAsync()).Exists);
        Assert.False(l.Wait(users.Document("users_friend/k3o/my_friend/123o").GetSnapshotAsync()).Exists);
        // A second accept of an answered inviter adds nothing.
        Friends.AddId(l.Player, "k1o");
        Assert.Equal(20, l.Player.my_friends_id_list.Count);
    }

    [Fact]
    public async Task The_find_friend_pages_offer_every_player_of_the_region_but_the_player_and_the_friends()
    {
        await using var l = new Lobby(p => { p.my_map_code = 7; p.my_map_name = "역삼동"; p.my_friends_id_list.Add("u3o"); });
        var users = l.Cloud.UserStore;
        for (var i = 0; i < 14; i++)
            l.Wait(users.Document("Users/d" + i).SetAsync(Lobby.Fields(("Kakao", "u" + i + "o"), ("Name", "사람" + i), ("Map_code", 7), ("Map_name", "역삼동"), ("Tier", 3 + i % 5))));
        l.Wait(users.Document("Users/me").SetAsync(Lobby.Fields(("Kakao", "123o"), ("Name", "나"), ("Map_code", 7), ("Tier", 9))));
        l.Wait(users.Document("Users/far").SetAsync(Lobby.Fields(("Kakao", "faro"), ("Name", "사람1"), ("Map_code", 8), ("Tier", 9))));
        var f = PFriendsManager.instance!;
        f.PlusFriendOn();
        l.Until(() => !f.loading, "the region list");
        Assert.Equal(13, f.friends_list.Count);
        Assert.DoesNotContain(f.friends_list, x => x.user_id is "123o" or "u3o" or "faro");
        Assert.Equal("역삼동 친구 찾기", f.title.Value);
        // Paging by the six rows shown reaches every entry once.
        var seen = new List<string>();
        for (var page = 0; ; page += PFriendsManager.RegionPage)
        {
            var (rows, _, next) = Friends.Page(f.friends_list, page, PFriendsManager.RegionPage);
            seen.AddRange(rows.Select(r => r.user_id));
            if (!next) break;
        }
        Assert.Equal(f.friends_list.Select(x => x.user_id), seen);
        Assert.Equal(13, seen.Distinct().Count());

        // A nickname is searched everywhere, not only in the region.
        Assert.Equal(["faro", "u1o"], l.Wait(Friends.SearchAsync(users, l.Player, " 사람1 ")).Select(x => x.user_id).OrderBy(x => x, StringComparer.Ordinal));
        Assert.Empty(l.Wait(Friends.SearchAsync(users, l.Player, "사람3")));
        Assert.Empty(l.Wait(Friends.SearchAsync(users, l.Player, "   ")));

        // Inviting writes the invitation under the invitee, keyed by the inviter; a friend is not invited.
        f.Invite(f.friends_list[0], search: false);
        l.Until(() => !f.loading, "the invitation");
        var to = f.friends_list[0].user_id;
        Assert.Equal("123o", l.Wait(users.Document($"users_friend/{to}/invite_friend/123o").GetSnapshotAsync()).GetText("f_id"));
        f.Invite(f.friends_list[0], search: true);
        Assert.True(f.already.ActiveSelf);
    }

    [Fact]
    public void A_beg_times_out_with_nothing_paid_and_takes_only_its_own_answer()
    {
        var beg = new HeartBeg();
        var t = new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Utc);
        Assert.Null(beg.Ask(0, "r1", t));
        Assert.Null(beg.Ask(100, "r1", t));
        Assert.Equal("4949/10/r1", beg.Ask(10, "r1", t));
        Assert.Null(beg.Ask(5, "r2", t));
        Assert.Null(beg.OnAnswer("5959/10/success/other", t));
        Assert.Null(beg.OnAnswer("5959/-10/success/r1", t));
        Assert.Null(beg.OnAnswer("5959/10/success/r1", t + HeartBeg.Timeout));
        Assert.Null(beg.pending);
        Assert.Equal("4949/10/r3", beg.Ask(10, "r3", t));
        Assert.Equal(7, beg.OnAnswer("5959/7/success/r3", t));

        var giver = new HeartBeg();
        foreach (var bad in new[] { "4949/-5/r1", "4949/100/r1", "4949/5", "4949/5/a/b", "4949/x/r1" }) Assert.Null(giver.OnRequest(bad));
        Assert.Equal(5, giver.OnRequest("4949/5/r9"));
        Assert.Equal("5959/0/failed/r9", giver.Answer(true, 4));
        Assert.Null(giver.Answer(true, 100));
    }
}
