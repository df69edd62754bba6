/*
 * Two tests of friend requests between opponents in a match: the first carries a request through
 * its acceptance to the stored friend lists, the second drives the button that sends one. Messages
 * go into plain lists through `Wire`, so nothing passes between the lobbies by itself: the test
 * reads what was sent and calls the receiving side's method. Records and invitations do meet,
 * because both lobbies use one cloud file. Each lobby has its own engine, which has to be current
 * before the test calls into that lobby's objects.
 */
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

public sealed class MatchFriendTests
{
    private sealed class Wire(List<string> sent) : IMatchChannel
    {
        public void Send(string message) => sent.Add(message);
    }

    [Fact]
    public async Task A_request_in_a_random_match_makes_both_players_friends_and_a_forged_one_shows_nothing()
    {
        await using var a = new Lobby(s => (s.userId, s.kakao_Id, s.id) = ("devao", "111o", "에이"));
        // Opens the cloud file in a's data directory, so a must exist first; `await using` also
        // disposes in reverse order, b before a.
        await using var b = new Lobby(s => (s.userId, s.kakao_Id, s.id) = ("devbo", "222o", "비"), cloudFile: Path.Combine(a.DataDir, "cloud.db"));
        var toA = new List<string>();
        var toB = new List<string>();
        Multi_Friend Add(Lobby l, List<string> wire)
        {
            l.Engine.MakeCurrent();
            var m = l.Engine.CreateObject("Multi_Friend").AddComponent<Multi_Friend>();
            m.channel = new Wire(wire);
            return m;
        }
        // Each player record names its messenger id; the matching presences are gone, as in every match under way.
        a.Engine.MakeCurrent();
        a.Wait(a.Cloud.UserStore.Document("Users/devao").SetAsync(Lobby.Fields(("Kakao", "111o"), ("Name", "에이"))));
        a.Wait(a.Cloud.UserStore.Document("Users/devbo").SetAsync(Lobby.Fields(("Kakao", "222o"), ("Name", "비"))));
        // The list is named for its reader: what a sends lands in `toB`, and b's messages in
        // `toA`.
        var ma = Add(a, toB);
        a.Wait(ma.Load("devbo", friendMatch: false));
        a.Host.Step();
        var mb = Add(b, toA);
        b.Wait(mb.Load("devao", friendMatch: false));
        b.Host.Step();

        // A friend match offers no request.
        var friendMatch = Add(a, toB);
        a.Wait(friendMatch.Load("devbo", friendMatch: true));
        Assert.False(friendMatch.CheckFriend());

        a.Engine.MakeCurrent();
        Assert.True(ma.CheckFriend());
        ma.InviteFriend();
        a.Until(() => toB.Count == 1, "the request");
        Assert.Equal(Multi_Friend.FRIEND_REQUEST, toB[0]);
        // The same call was true just before `InviteFriend`, so having asked is what turns it off.
        Assert.False(ma.CheckFriend());

        b.Engine.MakeCurrent();
        // Plays the arrival of `toB[0]` on b. The invitation is read from the store, so the popup
        // opens only some frames later.
        mb.CheckFriendData();
        b.Until(() => mb.invite_friend_pannel.ActiveSelf, "the request popup");
        Assert.StartsWith("이름 : 에이\n", mb.other_text.Value);
        // The popup says what it asks, over the requester's lines.
        Assert.Equal("친구 요청", mb.invite_friend_pannel.Find("card/Title")?.GetComponent<UIText>()?.Value);
        mb.AcceptFriend();
        b.Until(() => toA.Count == 1, "the answer");
        Assert.Equal(Multi_Friend.FRIEND_REQUEST_ACCEPTED, toA[0]);
        // Friends are listed by messenger id, so b holds "111o" and not the user id "devao".
        Assert.Contains("111o", b.Player.my_friends_id_list);

        a.Engine.MakeCurrent();
        // The first call opens the panel and the second closes it.
        ma.OnAccept();
        Assert.True(ma.accept_pannel.ActiveSelf);
        ma.OnAccept();
        Assert.False(ma.accept_pannel.ActiveSelf);
        Assert.Contains("222o", a.Player.my_friends_id_list);
        // The path names the list's owner first and the friend second; this checks the stored
        // entry besides the list in memory.
        Assert.True(a.Wait(a.Cloud.UserStore.Document("users_friend/111o/my_friend/222o").GetSnapshotAsync()).Exists);

        // An invitation from someone else than the opponent is not shown on "7000".
        b.Engine.MakeCurrent();
        // The document sits in the opponent's place, 111o, but its fields name 999o.
        b.Wait(b.Cloud.UserStore.Document("users_friend/222o/invite_friend/111o").SetAsync(Lobby.Fields(("f_id", "999o"), ("f_key", "999o"), ("f_name", "가짜"))));
        // Counted beforehand because the log may already hold such lines. Waiting for one more
        // proves the read has finished; without it, the hidden popup could just mean that nothing
        // was read yet.
        int refused = b.Log.Count(l => l.Contains("CheckProtocolData False", StringComparison.Ordinal));
        mb.CheckFriendData();
        b.Until(() => b.Log.Count(l => l.Contains("CheckProtocolData False", StringComparison.Ordinal)) > refused, "the invitation's read");
        Assert.False(mb.invite_friend_pannel.ActiveSelf);
    }

    [Fact]
    public async Task The_add_friend_button_is_covered_while_it_cannot_be_used_and_a_press_on_the_cover_says_why()
    {
        await using var a = new Lobby(s => (s.userId, s.kakao_Id, s.id) = ("devao", "111o", "에이"));
        var sent = new List<string>();
        a.Wait(a.Cloud.UserStore.Document("Users/devbo").SetAsync(Lobby.Fields(("Kakao", "222o"))));
        var friend = a.Engine.CreateObject("Multi_Friend").AddComponent<Multi_Friend>();
        friend.channel = new Wire(sent);
        var canvas = Kit.Canvas(a.Engine, "chat");
        var button = Kit.Button(canvas, "InviteFriend", "친구 추가", System.Numerics.Vector2.Zero, () => { });
        var b = Multi_Friend_Button.Attach(button, friend);
        a.Host.Step();
        // The opponent is not known yet: covered, and the cover's press floats the reason up for 1.5 s.
        Assert.True(b.friend_pannel.ActiveSelf);
        b.friend_pannel.GetComponent<Button>()!.Click();
        Assert.True(b.messege.ActiveSelf);
        Assert.Equal("지금은 친구 요청을\n보낼 수 없습니다.", b.messege_text.Value);
        // Taken before another frame runs, as the height that the second message must have risen
        // above ten steps later.
        float start = b.messege.LocalPosition.Y;
        a.Until(() => !b.load, "the message's flight");
        Assert.False(b.messege.ActiveSelf);

        a.Wait(friend.Load("devbo", friendMatch: false));
        a.Host.Step();
        // Loading the opponent is followed by this check, which lifts the cover.
        b.FriendCheck();
        Assert.False(b.friend_pannel.ActiveSelf);
        b.Invite_Friend();
        // The cover is back at once, before the request has reached the channel.
        Assert.True(b.friend_pannel.ActiveSelf);
        a.Until(() => sent.Count == 1, "the request");
        b.FriendCheck();
        b.friend_pannel.GetComponent<Button>()!.Click();
        // Same cover, other reason: a request has now gone out, where earlier no opponent was
        // loaded.
        Assert.Equal("이미 친구 요청을 보냈습니다.", b.messege_text.Value);
        a.Host.Step(10);
        Assert.True(b.messege.LocalPosition.Y > start);
    }
}
