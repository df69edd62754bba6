/*
 * Exercises friendship from invitation to gift against an embedded cloud store: answering
 * invitations, finding and inviting players, keeping two running apps in step, and begging for
 * hearts. Most tests build a Lobby whose player is 123o, write documents as another device would,
 * run frames until the managers have caught up, then check the player's list, the popups and the
 * stored documents. Invitations lie under the invitee and are keyed by the inviter, while an
 * accepted friendship has one entry under each player. The beg test needs no lobby, since it
 * passes its messages and times in directly.
 */
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

public sealed class FriendTests
{
    /// <summary>
    /// Builds the document an inviter leaves. The name is derived from the id, so k8o appears as
    /// 이름k8o, and f_key falls back to the id when no key is given.
    /// </summary>
    private static Dictionary<string, object?> Invite(string from, string? key = null) => Lobby.Fields(("f_id", from), ("f_name", "이름" + from), ("f_key", key ?? from), ("f_vip", "하수"), ("f_map", "동"), ("f_tier", "3"), ("f_old", "20대"), ("f_gender", "남"));

    [Fact]
    public async Task An_invitation_pops_up_once_per_inviter_and_accepting_makes_both_entries_without_duplicates()
    {
        // Ids f0o to f17o give 18 friends, which leaves two places below the limit of 20.
        await using var l = new Lobby(p => p.my_friends_id_list.AddRange(Enumerable.Range(0, 18).Select(i => "f" + i + "o")));
        var users = l.Cloud.UserStore;
        var m = IFriendsManager.instance!;
        var invites = users.Collection("users_friend/123o/invite_friend");
        l.Wait(invites.Document("k1o").SetAsync(Invite("k1o")));
        // The same document is written twice, so this inviter must still wait only once.
        l.Wait(invites.Document("k1o").SetAsync(Invite("k1o")));
        l.Wait(invites.Document("k2o").SetAsync(Invite("k2o")));
        l.Wait(invites.Document("k3o").SetAsync(Invite("k3o")));
        // An id with a slash would change the depth of a document path built from it, and the next
        // invitation has no f_key. Neither may join the queue, so five documents leave three
        // waiting.
        l.Wait(invites.Document("bad").SetAsync(Lobby.Fields(("f_id", "a/b"), ("f_key", "x"))));
        l.Wait(invites.Document("nokey").SetAsync(Lobby.Fields(("f_id", "k4o"))));
        l.Until(() => m.waiting.Count == 3, "the invitations");
        Assert.Equal(["k1o", "k2o", "k3o"], m.waiting.Select(w => w.f_id));
        // 18 friends: two accepts reach 20, the third is refused with the maximum-friends popup.
        // Tapped at once, before any write has answered: the accepts in flight count toward the limit.
        for (var i = 0; i < 3; i++) m.Friend_Plus();
        // Both conditions are needed: the list can reach 20 before the refused invitation has been
        // deleted from the store.
        l.Until(() => l.Player.my_friends_id_list.Count == 20 && !l.Wait(invites.Document("k3o").GetSnapshotAsync()).Exists, "the two accepts and the refusal");
        // Extra frames give a late store answer the chance to add a duplicate or a 21st friend
        // before the counts are checked.
        l.Host.Step(5);
        Assert.Equal(20, l.Player.my_friends_id_list.Count);
        Assert.Equal(l.Player.my_friends_id_list.Distinct().Count(), l.Player.my_friends_id_list.Count);
        Assert.True(l.Wait(users.Document("users_friend/123o/my_friend/k1o").GetSnapshotAsync()).Exists);
        // Accepting also writes the reverse entry, under the inviter and keyed by this player.
        Assert.Equal("123o", l.Wait(users.Document("users_friend/k1o/my_friend/123o").GetSnapshotAsync()).GetText("my_friend_id"));
        Assert.False(l.Wait(invites.Document("k1o").GetSnapshotAsync()).Exists);
        Assert.False(l.Wait(users.Document("users_friend/k3o/my_friend/123o").GetSnapshotAsync()).Exists);
        // A second accept of an answered inviter adds nothing.
        Friends.AddId(l.Player, "k1o");
        Assert.Equal(20, l.Player.my_friends_id_list.Count);
    }

    [Theory]
    [InlineData("line breaks", "이름\n둘째줄\r\n", "이름 둘째줄 ")]
    [InlineData("a pair across the bound", "39 and a pair", "39")]
    public async Task An_invitation_shows_the_inviters_name_and_region_on_one_line_cut_to_a_bound(string label, string text, string shown)
    {
        // Expands the short case text. "39 and a pair" becomes 39 syllables and an emoji, 41
        // UTF-16 units, and the expected "39" becomes the syllables alone: a pair that does not
        // fit whole is dropped, not halved. Other texts pass through unchanged.
        string T(string s) => s.StartsWith("39", StringComparison.Ordinal) ? new string('가', 39) + (s.Length > 2 ? "😀" : "") : s;
        await using var l = new Lobby();
        var m = IFriendsManager.instance!;
        var invite = Invite("k1o");
        (invite["f_name"], invite["f_map"]) = (T(text), T(text));
        l.Wait(l.Cloud.UserStore.Collection("users_friend/123o/invite_friend").Document("k1o").SetAsync(invite));
        l.Until(() => m.waiting.Count == 1, "the invitation");
        // Each line break becomes one space, and \r\n counts as a single break, so the expected
        // text ends in one space.
        Assert.Equal((T(shown), T(shown)), (m.waiting[0].f_name, m.waiting[0].f_map));
        // The label only tells the cases apart in the test results.
        _ = label;
    }

    [Fact]
    public async Task The_invitation_list_pages_by_its_eight_rows_and_answers_from_a_row_with_the_other_players_name()
    {
        await using var l = new Lobby();
        var users = l.Cloud.UserStore;
        var m = IFriendsManager.instance!;
        var invites = users.Collection("users_friend/123o/invite_friend");
        // Ten invitations against eight rows give a full first page and a second page of two.
        for (var i = 0; i < 10; i++) l.Wait(invites.Document("k" + i + "o").SetAsync(Invite("k" + i + "o")));
        l.Until(() => m.waiting.Count == 10, "the invitations");
        m.OnInviteList();
        Assert.False(m.invitePage.ActiveSelf);
        // Reads the names from the active rows only, because unused rows stay in the panel but are
        // hidden.
        string[] Shown() => m.InviteListPanel.Find("invite_list")!.Children.Where(r => r.ActiveSelf).Select(r => r.Find("name")!.GetComponent<UIText>()!.Value).ToArray();
        var seen = Shown().ToList();
        Assert.Equal(IFriendsManager.ListRows, seen.Count);
        m.NextList();
        seen.AddRange(Shown());
        // Both sides are sorted, so this proves that the two pages together show each inviter
        // once, whatever the order.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "이름k" + i + "o").Order(), seen.Order());

        // Accept the ninth from its row: the busy cover while it is written, then the notice with the name.
        Press(m.InviteListPanel.Find("invite_list/1/accept")!);
        // No frame has run since the click, so the cover must come up within the click itself.
        Assert.True(m.busy.ActiveSelf);
        l.Until(() => m.answering == 0, "the accept");
        Assert.Equal(("이름k8o님과\n친구가 되었습니다.", true), (Kit.PopupText(m.accept_pannel).Value, m.accept_pannel.ActiveSelf));
        Assert.Contains("k8o", l.Player.my_friends_id_list);
        Assert.False(m.busy.ActiveSelf);
        // Refuse the last one of the page: the emptied page steps back to the first eight.
        Press(m.InviteListPanel.Find("invite_list/1/reject")!);
        l.Until(() => m.answering == 0, "the refusal");
        Assert.Equal("이름k9o님의\n친구 요청을 거절했습니다.", Kit.PopupText(m.reject_pannel).Value);
        Assert.False(l.Wait(invites.Document("k9o").GetSnapshotAsync()).Exists);
        // Ten less one accepted and one refused leaves eight, which fill page 0 exactly.
        Assert.Equal((0, 8), (m.list_page, Shown().Length));
        m.CloseInviteList();
        // Eight invitations still wait, so closing the list brings the single invitation popup
        // back.
        Assert.True(m.invitePage.ActiveSelf);
    }

    [Theory]
    // row (search or region), a friend already, invited already, friends held, the event recorded ("" none), the notice
    [InlineData(false, false, false, 0, "Invite_Friend", "sent")]
    [InlineData(true, false, false, 19, "Search_Invite_Friend", "sent")]
    [InlineData(true, true, false, 0, "", "already")]
    [InlineData(false, false, true, 0, "", "already")]
    [InlineData(true, false, false, 20, "", "max")]
    [InlineData(false, false, false, 20, "", "max")]
    public async Task A_find_friend_row_records_its_event_only_for_an_invitation_it_sends(bool search, bool friend, bool invited, int friends, string evt, string notice)
    {
        await using var l = new Lobby(p =>
        {
            p.my_map_name = "역삼동";
            // 19 friends leave one place and 20 leave none, so the cases sit on both sides of the
            // limit.
            p.my_friends_id_list.AddRange(Enumerable.Range(0, friends).Select(i => "f" + i + "o"));
            if (friend) p.my_friends_id_list.Add("u1o");
        });
        var f = PFriendsManager.instance!;
        // Seeds the manager's list directly, as if this player had been invited earlier.
        if (invited) f.inviting_list.Add("u1o");
        f.Invite(new FindPlusFriends("u1o", "사람1", "역삼동", "하수"), search);
        l.Until(() => !f.loading, "the invitation");
        // The events reach this lobby's own store (the app's sink routes each to its engine's cloud).
        l.Wait(l.Cloud.Analytics.FlushAsync().ContinueWith(_ => true, TaskScheduler.Default));
        // The log holds one JSON object per line. A missing file counts as no events, and the name
        // filter below leaves out events that have nothing to do with inviting.
        string log = Path.Combine(l.DataDir, "analytics.jsonl");
        var logged = File.Exists(log) ? File.ReadAllLines(log).Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement)
            .Select(e => (name: e.GetProperty("name").GetString()!, p: e.GetProperty("params"))).ToList() : [];
        Assert.Equal(evt == "" ? [] : [(evt, "MapName", "역삼동")], logged.Where(e => e.name.Contains("Invite"))
            .Select(e => (e.name, "MapName", e.p.TryGetProperty("MapName", out var m) ? m.GetString() : null)));
        // Collects every notice that is showing, so the comparison fails on a second popup as well
        // as on a wrong one.
        var shown = new[] { ("sent", f.sent), ("already", f.already), ("max", l.Hub.canvas.MaxFriend_Page) }.Where(x => x.Item2.ActiveSelf).Select(x => x.Item1);
        Assert.Equal([notice], shown);
        // The stored document must agree with the notice: it exists only when the invitation was
        // sent.
        Assert.Equal(notice == "sent", l.Wait(l.Cloud.UserStore.Document("users_friend/u1o/invite_friend/123o").GetSnapshotAsync()).Exists);
    }

    [Fact]
    public async Task Closing_the_search_clears_its_input_and_goes_back_to_the_region_list()
    {
        await using var l = new Lobby(p => p.my_map_name = "역삼동");
        var f = PFriendsManager.instance!;
        f.FindFriendOn();
        f.input.Value = "사람1";
        f.FindFriendCancle();
        Assert.Equal("", f.input.Value);
        Assert.False(f.FindPlusPanel.ActiveSelf);
        Assert.True(f.PlusPanel.ActiveSelf);
        Assert.Equal("역삼동 친구 찾기", f.title.Value);
        // The title and panels are checked first because they change at once, while the region
        // list is still loading.
        l.Until(() => !f.loading, "the region list");
    }

    [Fact]
    public async Task Friends_made_while_both_apps_run_can_give_a_gift_at_once_and_a_refused_gift_says_why()
    {
        await using var a = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devao", "111o", "에이", 20));
        // Opens a's cloud file, so both apps share one store. Being declared second, b is disposed
        // first and closes its connection before a deletes the folder that holds the file.
        await using var b = new Lobby(s => (s.userId, s.kakao_Id, s.id) = ("devbo", "222o", "비"), cloudFile: Path.Combine(a.DataDir, "cloud.db"));
        // Building b made its engine current, so a has to be made current again before its static
        // state is used.
        a.Engine.MakeCurrent();
        a.Wait(Friends.InviteAsync(a.Cloud.UserStore, a.Player, "222o"));
        b.Engine.MakeCurrent();
        var invites = IFriendsManager.instance!;
        b.Until(() => invites.waiting.Count == 1, "the invitation");
        invites.Friend_Plus();
        b.Until(() => invites.answering == 0, "the accept");
        Assert.Contains("111o", b.Player.my_friends_id_list);

        // The inviter's app hears of the new friend at once.
        a.Engine.MakeCurrent();
        a.Until(() => a.Player.my_friends_id_list.Contains("222o"), "the new friend on the inviter's list");
        a.Account.MultiPageOn();
        a.Until(() => a.Account.friend_page_on, "the friends page");
        var page = a.Account.FriendPage.View!;
        Assert.True(a.Account.Gift("gift_friend/222o/3"));
        Assert.Equal(["SendFriendHeart(222o, 3)"], a.Social.Calls);
        Assert.Equal("하트 3개를 보냈습니다.", page.Status.Value);
        Assert.False(a.Account.Gift("gift_friend/333o/3"));
        Assert.Equal("친구에게만 하트를 보낼 수 있습니다.", page.Status.Value);

        // A friend removed on the other device leaves the list too.
        b.Engine.MakeCurrent();
        // Deletes the entry under 111o, which is a's own side of the friendship, through b's
        // connection.
        b.Wait(b.Cloud.UserStore.Document("users_friend/111o/my_friend/222o").DeleteAsync());
        a.Engine.MakeCurrent();
        a.Until(() => !a.Player.my_friends_id_list.Contains("222o"), "the friend gone from the list");
    }

    private static void Press(GameObject button) => button.GetComponent<Button>()!.Click();

    [Fact]
    public async Task The_find_friend_pages_offer_every_player_of_the_region_but_the_player_and_the_friends()
    {
        await using var l = new Lobby(p => { p.my_map_code = 7; p.my_map_name = "역삼동"; p.my_friends_id_list.Add("u3o"); });
        var users = l.Cloud.UserStore;
        // Players u0o to u13o are in region 7. With the friend u3o left out, 13 remain, the count
        // expected below.
        for (var i = 0; i < 14; i++)
            l.Wait(users.Document("Users/d" + i).SetAsync(Lobby.Fields(("Kakao", "u" + i + "o"), ("Name", "사람" + i), ("Map_code", 7), ("Map_name", "역삼동"), ("Tier", 3 + i % 5))));
        l.Wait(users.Document("Users/me").SetAsync(Lobby.Fields(("Kakao", "123o"), ("Name", "나"), ("Map_code", 7), ("Tier", 9))));
        // This player has the same name as u1o but lives in region 8, so the region list must
        // leave it out and the name search must find it.
        l.Wait(users.Document("Users/far").SetAsync(Lobby.Fields(("Kakao", "faro"), ("Name", "사람1"), ("Map_code", 8), ("Tier", 9))));
        var f = PFriendsManager.instance!;
        f.PlusFriendOn();
        l.Until(() => !f.loading, "the region list");
        Assert.Equal(13, f.friends_list.Count);
        Assert.DoesNotContain(f.friends_list, x => x.user_id is "123o" or "u3o" or "faro");
        Assert.Equal("역삼동 친구 찾기", f.title.Value);
        // Paging by the six rows shown reaches every entry once.
        var seen = new List<string>();
        // The page value is an offset into the list, not a page number: 13 entries in sixes are
        // read from 0, 6 and 12, as 6, 6 and 1 rows.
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
        // 사람3 is the friend u3o, so a search leaves friends out too. A text of spaces only finds
        // nobody, while spaces around a name are ignored.
        Assert.Empty(l.Wait(Friends.SearchAsync(users, l.Player, "사람3")));
        Assert.Empty(l.Wait(Friends.SearchAsync(users, l.Player, "   ")));

        // Inviting writes the invitation under the invitee, keyed by the inviter; a friend is not invited.
        f.Invite(f.friends_list[0], search: false);
        l.Until(() => !f.loading, "the invitation");
        var to = f.friends_list[0].user_id;
        Assert.Equal("123o", l.Wait(users.Document($"users_friend/{to}/invite_friend/123o").GetSnapshotAsync()).GetText("f_id"));
        // The same player is invited again from a search row. The invitation just sent is
        // remembered, so the notice shows at once, with no wait for the store.
        f.Invite(f.friends_list[0], search: true);
        Assert.True(f.already.ActiveSelf);
    }

    [Fact]
    public void A_beg_times_out_with_nothing_paid_and_takes_only_its_own_answer()
    {
        var beg = new HeartBeg();
        var t = new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Utc);
        // Amounts of 0 and 100 are refused and leave nothing pending, so the ask for 10 can still
        // go out. Once it has, another ask is refused until the first one ends.
        Assert.Null(beg.Ask(0, "r1", t));
        Assert.Null(beg.Ask(100, "r1", t));
        Assert.Equal("4949/10/r1", beg.Ask(10, "r1", t));
        Assert.Null(beg.Ask(5, "r2", t));
        // An answer with another request id or a negative amount pays nothing.
        Assert.Null(beg.OnAnswer("5959/10/success/other", t));
        Assert.Null(beg.OnAnswer("5959/-10/success/r1", t));
        // An answer exactly at the timeout is already too late. It pays nothing and clears the
        // pending ask, which lets r3 start.
        Assert.Null(beg.OnAnswer("5959/10/success/r1", t + HeartBeg.Timeout));
        Assert.Null(beg.pending);
        Assert.Equal("4949/10/r3", beg.Ask(10, "r3", t));
        // The amount comes from the answer, not from the ask: 10 were asked for and 7 are
        // received.
        Assert.Equal(7, beg.OnAnswer("5959/7/success/r3", t));

        var giver = new HeartBeg();
        // Refused as requests: a negative amount, an amount of 100, a missing id, an extra part,
        // and an amount that is not a number.
        foreach (var bad in new[] { "4949/-5/r1", "4949/100/r1", "4949/5", "4949/5/a/b", "4949/x/r1" }) Assert.Null(giver.OnRequest(bad));
        Assert.Equal(5, giver.OnRequest("4949/5/r9"));
        // The giver agrees but holds 4 hearts against the 5 asked for, so the answer is a failure
        // with amount 0. That uses the request up, and a second answer gives null even with 100
        // hearts.
        Assert.Equal("5959/0/failed/r9", giver.Answer(true, 4));
        Assert.Null(giver.Answer(true, 100));
    }
}
