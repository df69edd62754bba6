/*
 * Checks the lobby's web pages, from the address they load to the state they leave behind on
 * closing. AddressTests works on WebPageAddress with plain strings, while PageTests drives a
 * headless Lobby: an open call starts a probe, the page appears once the probe answers well, and
 * messages sent to its view become gifts, invitations, a confirmation popup or a close. The answer
 * comes later than the call, so tests wait with Until before they touch a View. Outcomes are read
 * from recorded calls, the clock's TimeScale and the static LobbyServices. PageNodeTests runs the
 * notice board's probe against two service nodes.
 */
using Tesmor.Engine;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

public sealed class AddressTests
{
    /// <summary>
    /// Builds one fixed player, so an expected string changes only with the argument a test passes.
    /// A null friends list becomes an empty one, which the ranking query writes as a bare
    /// "friends=".
    /// </summary>
    private static PagePlayer P(string[]? friends = null, string name = "나", string doName = "서울", string mapName = "역삼동") =>
        new("123o", name, "남", "20대", 5, 20, "11", doName, 1234, mapName, friends ?? []);

    [Fact]
    public void The_ranking_query_keeps_its_keys_and_order_with_no_equals_after_myKakao()
    {
        // Names are percent-encoded as UTF-8, so 서울 turns into six %XX escapes. The id follows
        // myKakao directly, and Parse has to split that last piece without an equals sign.
        Assert.Equal("?area=11&areaName=%EC%84%9C%EC%9A%B8&village=1234&villageName=%EC%97%AD%EC%82%BC%EB%8F%99&friends=&myKakao123o",
            WebPageAddress.RankingQuery(P()));
        // Each friend id is followed by "@", the last one too, so two friends give "a@b@".
        Assert.EndsWith("&friends=a@b@&myKakao123o", WebPageAddress.RankingQuery(P(["a", "b"])));
        // The expected text is 48 characters long, so the range cuts the address right after
        // "area=". This base has no trailing slash and the next one has; both must give a single
        // slash before the page's path.
        Assert.Equal("http://h/pages/ranking/scoreRankingV3.html?area=", WebPageAddress.Ranking("http://h/pages", P())[..48]);
        Assert.StartsWith("http://h/pages/friend/friendsV3.html?kakao=123o&gender=", WebPageAddress.Friends("http://h/pages/", P()));
    }

    [Fact]
    public void Values_are_escaped_so_a_nickname_cannot_add_a_key()
    {
        var q = WebPageAddress.FriendsQuery(P(name: "x&tier=9", mapName: "역 삼"));
        Assert.Contains("&name=x%26tier%3D9&", q);
        // A name put in raw would add a second piece starting with "tier=". Single fails on two
        // matches as well as on none, so the real key has to be there too.
        Assert.Single(q.Split('&'), p => p.StartsWith("tier=", StringComparison.Ordinal));
        // ForLoad must leave existing escapes alone: were %26 turned into %2526, the name would
        // not read back as "x&tier=9". The map value read back is the province and the map name
        // joined by a blank, here "서울" and "역 삼".
        var (kind, back) = WebPageAddress.Parse(WebPageAddress.ForLoad("http://h/p/" + WebPageAddress.FriendsPath + q));
        Assert.Equal(WebPageKind.Friends, kind);
        Assert.Equal(("x&tier=9", "서울 역 삼", "5", "20"), (back["name"], back["map"], back["tier"], back["heart"]));
    }

    [Fact]
    public void A_loaded_address_has_no_blanks_and_reads_back_with_the_friends_list()
    {
        var url = "http://h/p/" + WebPageAddress.RankingPath + WebPageAddress.RankingQuery(P(["a b", "c"]));
        Assert.DoesNotContain(' ', WebPageAddress.ForLoad("http://h/my pages/x.html"));
        Assert.Equal("http://h/my%20pages/x.html", WebPageAddress.ForLoad("http://h/my pages/x.html"));
        var (kind, q) = WebPageAddress.Parse(url);
        Assert.Equal(WebPageKind.Ranking, kind);
        // The list travels as "a b@c@"; the closing "@" must not yield an empty third id.
        Assert.Equal(["a b", "c"], WebPageAddress.FriendIds(q["friends"]));
        Assert.Equal(("123o", "1234", "역삼동"), (q["myKakao"], q["village"], q["villageName"]));
        // A path that is neither page's gives a null kind rather than an exception.
        Assert.Null(WebPageAddress.Parse("http://h/p/other.html").kind);
    }
}

public sealed class PageTests
{
    /// <summary>
    /// The player knows only the friends K and L and holds 20 hearts by default. The limits in the
    /// gift messages below rest on both facts.
    /// </summary>
    private static Lobby FriendsLobby(int hearts = 20) => new(p =>
    {
        p.heart = hearts;
        p.my_friends_id_list.AddRange(["K", "L"]);
        (p.my_do_code, p.my_do_name, p.my_map_code, p.my_map_name) = ("11", "서울", 1234, "역삼동");
    });

    /// <summary>
    /// MultiPageOn only starts the opening. FriendPage.View can be used after friend_page_on turns
    /// true, which is why callers go through here.
    /// </summary>
    private static void OpenFriends(Lobby l)
    {
        l.Account.MultiPageOn();
        l.Until(() => l.Account.friend_page_on, "the friends page");
    }

    [Theory]
    [InlineData("https://events.example/winter")]
    [InlineData("http://events.example/winter")]
    public async Task The_event_button_opens_the_published_address_and_is_hidden_without_one(string address)
    {
        await using var l = FriendsLobby();
        var dir = l.DataDir;
        // Opens a fresh page on each call, so the one before has to be closed first. The search
        // passes true to include inactive objects; without it the hidden button would not be found
        // and Single would throw.
        Tesmor.Engine.GameObject Button()
        {
            OpenFriends(l);
            var page = l.Account.FriendPage.View!;
            l.Host.Step(10);
            var buttons = new List<Tesmor.Engine.Button>();
            page.GameObject.GetComponentsInChildren(buttons, true);
            return buttons.Single(b => b.GameObject.Name == "ad").GameObject;
        }
        Assert.False(Button().ActiveSelf);
        l.Account.FriendPage.View!.Send("window_close");

        // The refused publish comes first and throws, so the address that appears later can only
        // come from the accepted one. Both write to the lobby's own data directory.
        Assert.Throws<Tesmor.Desktop.Commands.UsageException>(() => Tesmor.Desktop.Commands.OperatorCommand.Run(["publish"], dir, null, null, null, new StringWriter(), eventUrl: "javascript:alert(1)"));
        Assert.Equal(0, Tesmor.Desktop.Commands.OperatorCommand.Run(["publish"], dir, null, null, null, new StringWriter(), eventUrl: address));
        var button = Button();
        // The address reaches the open page after some steps, so the button's state is awaited,
        // not read at once.
        l.Until(() => button.ActiveSelf, "the published address");
        l.Host.PressUi(button);
        Assert.True(l.Hub.canvas.external_page.ActiveSelf);
        l.Hub.OnExternalYes();
        Assert.Equal([address], l.Host.HeadlessPlatform.OpenedUrls);
    }

    /// <summary>
    /// With 20 hearts and the friends K and L, a gift passes for K with a count from 1 to 20. 21,
    /// 0, -5, "x", a missing count and the unknown friend Z record no gift and leave the page open.
    /// An "ad@" message closes the page whatever its address, but only the https one brings up the
    /// popup.
    /// </summary>
    public static TheoryData<string, bool, string> FriendMessages => new()
    {
        // message → page still open, the recorded outcome
        { "window_close", false, "" },
        { "gift_friend/K/3", true, "SendFriendHeart(K, 3)" },
        { "gift_friend/K/20", true, "SendFriendHeart(K, 20)" },
        { "gift_friend/K/21", true, "" },
        { "gift_friend/K/0", true, "" },
        { "gift_friend/K/-5", true, "" },
        { "gift_friend/K/x", true, "" },
        { "gift_friend/K", true, "" },
        { "gift_friend/Z/3", true, "" },
        { "friend_game/K", false, "" },
        { "hello", true, "" },
        { "pelmar_stavlin", false, "external" },
        { "ad@https://ads.example/x", false, "external" },
        { "ad@javascript:alert(1)", false, "" },
        { "pelmar_stavlin ad@https://x.example", false, "" },
    };

    [Theory, MemberData(nameof(FriendMessages))]
    public async Task Every_friends_page_message_has_its_outcome(string message, bool open, string outcome)
    {
        await using var l = FriendsLobby();
        OpenFriends(l);
        var page = l.Account.FriendPage.View!;
        page.Send(message);
        Assert.Equal(open, l.Account.friend_page_on);
        Assert.Equal(open, !page.IsDestroyed);
        // An outcome starting with "Send" is the exact call expected; "external" and the empty
        // outcome both mean that no gift was sent.
        Assert.Equal(outcome.StartsWith("Send", StringComparison.Ordinal) ? [outcome] : [], l.Social.Calls);
        Assert.Equal(outcome == "external", l.Hub.canvas.external_page.ActiveSelf);
        // Opening the page switches auto_reject on and closing switches it off again, with one
        // presence write. This holds while auto_reject_ is off; the test with the refusal choice
        // covers the other case.
        Assert.Equal(open, l.Matching.auto_reject);
        Assert.Equal(open ? 0 : 1, LobbyServices.PresenceWrites);
        // Even an "external" outcome has opened nothing yet, as the popup still waits for an
        // answer.
        Assert.Empty(l.Host.HeadlessPlatform.OpenedUrls);
    }

    [Fact]
    public async Task The_ad_link_opens_outside_only_after_the_confirmation()
    {
        await using var l = FriendsLobby();
        var rank = RankingManager.instance!;
        rank.OnSelectRank();
        l.Until(() => rank.on_ranking_page, "the ranking page");
        // The marker "ad@" stands at both ends here and both are dropped: what remains of "/aad@"
        // is "/a", as the opened address below shows.
        rank.Ranking.View!.Send("ad@https://ads.example/aad@");
        Assert.False(rank.on_ranking_page);
        Assert.Empty(l.Host.HeadlessPlatform.OpenedUrls);
        l.Hub.OnExternalYes();
        Assert.Equal(["https://ads.example/a"], l.Host.HeadlessPlatform.OpenedUrls);
        rank.OnSelectRank();
        l.Until(() => rank.on_ranking_page, "the ranking page again");
        rank.Ranking.View!.Send("pelmar_stavlin");
        // Answering No keeps the count at the one address opened before.
        l.Hub.OnExternalNo();
        Assert.Single(l.Host.HeadlessPlatform.OpenedUrls);
    }

    [Fact]
    public async Task A_friend_match_from_the_page_invites_the_friend_of_the_users_record()
    {
        await using var l = FriendsLobby();
        // The document id "kdev" differs from the Kakao value "K" on purpose of the lookup: the
        // page's message carries only K, and the invitation must still name kdev and N from this
        // record.
        l.Wait(l.Cloud.UserStore.Collection("Users").Document("kdev").SetAsync(Lobby.Fields(("Kakao", "K"), ("Name", "N"), ("Top_Map_name", "서울"), ("Map_name", "역삼동"), ("Tier", 5))));
        OpenFriends(l);
        l.Account.FriendPage.View!.Send("friend_game/K");
        // The page closes at once, while the invitation follows only after the record has been
        // read, hence the wait.
        Assert.False(l.Account.friend_page_on);
        l.Until(() => l.Matching.Calls.Count > 0, "the invitation");
        Assert.Equal(["CreateRoom(K, kdev, N, 역삼동, 고수)"], l.Matching.Calls);
    }

    [Fact]
    public async Task Only_the_open_page_speaks_and_one_page_opens_at_a_time()
    {
        await using var l = FriendsLobby();
        // Holds the probe's answer back, so the second MultiPageOn falls into the time when the
        // first is still probing. One recorded address proves that it started no probe of its own.
        var hold = l.Probe.Hold = new TaskCompletionSource<int>();
        l.Account.MultiPageOn();
        l.Account.MultiPageOn();
        Assert.Single(l.Probe.Addresses);
        hold.SetResult(200);
        l.Until(() => l.Account.friend_page_on, "the friends page");
        var first = l.Account.FriendPage.View!;
        // Now the page is open rather than probing, and a further call must again start nothing.
        l.Account.MultiPageOn();
        Assert.Single(l.Probe.Addresses);
        first.Send("window_close");
        l.Probe.Hold = null;
        OpenFriends(l);
        // The view kept from the closed page speaks while a new page is open. Its gift would be
        // valid from the open page, so the empty call list shows that the sender is checked.
        first.Send("gift_friend/K/3");
        Assert.Empty(l.Social.Calls);
        Assert.Single(l.Engine.Scenes.Active.RootObjects, o => o.Name == "web_page");
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(-1)]
    public async Task A_failed_probe_shows_the_error_popup_and_no_page(int code)
    {
        await using var l = FriendsLobby();
        l.Probe.Code = code;
        l.Account.MultiPageOn();
        l.Until(() => l.Hub.canvas.http_error_page.ActiveSelf, "the error popup");
        Assert.False(l.Account.friend_page_on);
        Assert.False(l.Matching.auto_reject);
        Assert.Equal(0, LobbyServices.PresenceWrites);
        // The probe still answers with the failing code. Unlike the friends page, the notice board
        // ends its failed opening with one presence write.
        l.Hub.OnNoticeBoard();
        l.Until(() => !l.Hub.NoticeBoard.Probing, "the notice board's probe");
        Assert.Equal(1, LobbyServices.PresenceWrites);
    }

    [Fact]
    public async Task With_the_refusal_choice_on_a_close_writes_no_presence_and_keeps_auto_reject()
    {
        await using var l = FriendsLobby();
        // With auto_reject_ set, closing must neither reset auto_reject nor write presence, the
        // opposite of a plain close.
        l.Matching.auto_reject_ = true;
        l.Matching.auto_reject = true;
        OpenFriends(l);
        l.Account.FriendPage.View!.Send("window_close");
        Assert.False(l.Account.friend_page_on);
        Assert.True(l.Matching.auto_reject);
        Assert.Equal(0, LobbyServices.PresenceWrites);
    }

    [Fact]
    public async Task The_friends_page_needs_the_internet_and_a_messenger_id()
    {
        await using var l = FriendsLobby();
        l.Player.kakao_Id = "";
        l.Account.MultiPageOn();
        Assert.True(l.Account.view.NotSetKakao.ActiveSelf);
        // The id is still empty here, yet the missing connection is reported for both pages, so an
        // empty id does not hide it. Neither attempt reaches the probe.
        l.Host.HeadlessPlatform.Reachability = InternetReachability.NotReachable;
        l.Account.MultiPageOn();
        RankingManager.instance!.OnSelectRank();
        Assert.Equal(["Netboard", "Netboard"], l.Table.Calls);
        Assert.Empty(l.Probe.Addresses);
    }

    [Fact]
    public async Task The_native_pages_draw_from_the_stores()
    {
        await using var l = FriendsLobby(hearts: 150);
        var users = l.Cloud.UserStore;
        l.Wait(users.Collection("game_manager/Tesmor/Notice").Document("n1").SetAsync(Lobby.Fields(("title", "점검"), ("body", "내일 점검"), ("time", 2))));
        l.Wait(users.Collection("game_manager/Tesmor/Notice").Document("n2").SetAsync(Lobby.Fields(("title", "이벤트"), ("body", "하트 두 배"), ("time", 5))));
        l.Wait(users.Collection("users_friend/123o/my_friend").Document("K").SetAsync(Lobby.Fields(("my_friend_id", "K"), ("my_friend_name", "친구"), ("my_friend_map", "부산"), ("my_friend_tier", "4"), ("my_friend_OnGame", "on"))));
        // Stores one ranking record, with the document id doubling as the shown name. This lets
        // the expected rows tell two records of the same Kakao value apart.
        void Rank(string id, string kakao, string top, int map, int score) =>
            l.Wait(users.Collection("UserRanking").Document(id).SetAsync(Lobby.Fields(("Kakao", kakao), ("Name", id), ("Top_Map_code", top), ("Map_code", map), ("Map_name", "동"), ("Score", score), ("Tier", 3))));
        Rank("me", "123o", "11", 1234, 50);
        // The player's other device: every tab shows the player once, with the best record.
        Rank("me2", "123o", "11", 1234, 40);
        Rank("k", "K", "26", 99, 70);
        // The friend's other device: the friends tab shows the friend once, with the best record.
        Rank("k2", "K", "26", 99, 30);
        Rank("x", "X", "11", 1234, 90);
        // Scores no counter holds (left from before the service checked them) rank on no tab.
        l.Wait(users.Collection("UserRanking").Document("t").SetAsync(Lobby.Fields(("Kakao", "T"), ("Name", "t"), ("Top_Map_code", "11"), ("Map_code", 1234), ("Score", "999"), ("Tier", 3))));
        // 1L << 40 is about 1.1 trillion, beyond an int, while the record before holds its score
        // as text. Either would stand above x's 90 if it counted.
        l.Wait(users.Collection("UserRanking").Document("h").SetAsync(Lobby.Fields(("Kakao", "H"), ("Name", "h"), ("Top_Map_code", "11"), ("Map_code", 1234), ("Score", 1L << 40), ("Tier", 3))));
        Rank("y", "Y", "11", 777, 10);

        l.Hub.OnNoticeBoard();
        l.Until(() => l.Hub.NoticeBoard.View is { Loaded: true }, "the notices");
        // The higher time comes first: n2 with 5 before n1 with 2.
        Assert.Equal([("이벤트", "하트 두 배"), ("점검", "내일 점검")], ((NoticeBoardPage)l.Hub.NoticeBoard.View!).Shown);
        l.Hub.NoticeBoard.View!.Body.Find("close")!.GetComponent<Button>()!.Click();
        Assert.False(l.Hub.on_notice_page);

        var rank = RankingManager.instance!;
        rank.OnSelectRank();
        l.Until(() => rank.Ranking.View is { Loaded: true }, "the province rows");
        var page = (RankingPage)rank.Ranking.View!;
        // Joins the shown names in order and marks the player's own row with "*".
        string Rows() => string.Join(",", page.Rows.Select(r => r.name + (r.mine ? "*" : "")));
        // Province 11 holds x with 90, me with 50 and y with 10. me2 with 40 is the player's
        // weaker record, and k belongs to province 26.
        Assert.Equal("x,me*,y", Rows());
        page.Show(RankingPage.Tab.Village);
        l.Until(() => page.Loaded, "the village rows");
        // y drops out because its village is 777, not 1234.
        Assert.Equal("x,me*", Rows());
        page.Show(RankingPage.Tab.Friends);
        l.Until(() => page.Loaded, "the friends rows");
        // k with 70 leads the player's 50, and k2 with 30 is dropped. The friend L has no record
        // and so gets no row.
        Assert.Equal("k,me*", Rows());
        rank.close_ranking_page();

        OpenFriends(l);
        var friends = (FriendsPage)l.Account.FriendPage.View!;
        l.Until(() => friends.Loaded, "the friend list");
        // The stored tier "4" is text and is read as a number, and "on" becomes true.
        Assert.Equal([new FriendsPage.Friend("K", "친구", "부산", 4, true)], friends.Friends);
        // The player holds 150 hearts, but one gift is capped at 99. Step keeps the count between
        // 1 and that cap, so from 1 a step of 4 gives the 5 that Gift sends.
        Assert.Equal(99, friends.MaxCount);
        Assert.Equal(99, friends.Step("K", 500));
        Assert.Equal(1, friends.Step("K", -500));
        friends.Step("K", 4);
        friends.Gift("K");
        Assert.Equal(["gift_friend/K/5"], friends.Sent);
        Assert.Equal(["SendFriendHeart(K, 5)"], l.Social.Calls);
    }

    [Fact]
    public async Task The_account_page_and_the_friends_page_follow_the_balance_while_they_are_open()
    {
        await using var l = FriendsLobby();
        l.Account.AcountOn();
        l.Player.heart = 77;
        l.Host.Step();
        Assert.Equal("77", l.Account.view.HeartText.Value);
        l.Account.AcountClose();
        OpenFriends(l);
        var friends = (FriendsPage)l.Account.FriendPage.View!;
        l.Player.heart = 5;
        l.Host.Step();
        Assert.Contains("하트 5개", friends.Header.Value, StringComparison.Ordinal);
        // Below 99 the balance itself is the cap, and it follows the new balance without reopening
        // the page.
        Assert.Equal(5, friends.MaxCount);
    }

    [Fact]
    public async Task The_table_pauses_under_a_page_and_Escape_closes_the_top_one()
    {
        await using var l = FriendsLobby();
        l.Account.AcountOn();
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        OpenFriends(l);
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
        Assert.False(l.Account.friend_page_on);
        Assert.True(l.Account.on_page);
        // The account page underneath still holds the table, so closing the friends page alone
        // must not restart the clock.
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
        Assert.False(l.Account.on_page);
        Assert.Equal(1f, l.Engine.Clock.TimeScale);

        // A board or sub-page shown over the account page closes first, each with its own close; the page stays.
        l.Account.AcountOn();
        // Pairs each opening call with the object it shows. Every round leaves the account page
        // open for the next one, and the board's name in the assertions tells which round failed.
        foreach (var (open, board) in new (Action, GameObject)[]
        {
            (l.Account.ChangeGender, l.Account.view.change_gender_board),
            (l.Account.ChangeOld, l.Account.view.change_old_board),
            (l.Account.MyFriendListOn, l.Account.view.MultiImage),
        })
        {
            open();
            l.Host.HeadlessInput.Key(Key.Escape);
            l.Host.Step();
            Assert.False(board.ActiveSelf, board.Name);
            Assert.True(l.Account.on_page && l.Account.view.AcountImage.ActiveSelf, board.Name);
            Assert.Equal(0f, l.Engine.Clock.TimeScale);
        }
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
        Assert.False(l.Account.on_page);
        Assert.Equal(1f, l.Engine.Clock.TimeScale);

        // The menu holds the table too, and Escape closes it.
        l.Hub.OnMainPage();
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
        Assert.False(l.Hub.select_page.ActiveSelf);
        Assert.Equal(1f, l.Engine.Clock.TimeScale);

        // Every popup's buttons lie inside its card, the menu's three as well.
        var cards = new List<GameObject>();
        foreach (var popup in l.Hub.canvas.root.Children)
            if (popup.Find("card") is { } card) cards.Add(card);
        // Guards the loop below: without the menu's card in the list, its buttons would go
        // unchecked and the test would still pass.
        Assert.Contains(l.Hub.select_page.Find("card")!, cards);
        foreach (var card in cards)
        {
            var c = card.GetComponent<RectTransform>()!.CanvasRect;
            // Takes the card's direct children that carry a Button and compares their left and
            // right edges with the card's.
            foreach (var b in card.Children.Where(ch => ch.GetComponent<Button>() is not null))
            {
                var r = b.GetComponent<RectTransform>()!.CanvasRect;
                Assert.True(r.X >= c.X && r.X + r.Width <= c.X + c.Width, $"{card.Parent!.Name}/{b.Name} {r} leaves {c}");
            }
        }

        // After a friend match the settings board pauses the table under the friends page; closing the page keeps it.
        l.Table.Setting();
        OpenFriends(l);
        l.Account.FriendPage.View!.Send("window_close");
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        l.Table.Back();
        Assert.Equal(1f, l.Engine.Clock.TimeScale);

        // Escape closes the page over the settings board first, then the board.
        l.Table.Setting();
        OpenFriends(l);
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
        Assert.False(l.Account.friend_page_on);
        Assert.True(l.Table.Paused);
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
        Assert.False(l.Table.Paused);
        Assert.Equal(1f, l.Engine.Clock.TimeScale);
    }
}

/// <summary>The pages' probe of a device on a service of two nodes.</summary>
public sealed class PageNodeTests : IAsyncDisposable
{
    private readonly string dir = TestTemp.NewPath("page-nodes");
    /// <summary>
    /// Holds the nodes still running. A test that stops one itself also removes it, so DisposeAsync
    /// does not dispose it again.
    /// </summary>
    private readonly List<Tesmor.Cloud.Server.Hosting.ServiceHost> nodes = new();

    public async ValueTask DisposeAsync()
    {
        foreach (var n in nodes) await n.DisposeAsync();
    }

    [Fact]
    public async Task A_device_that_moved_to_another_node_probes_its_pages_there()
    {
        // Port 0 lets the system pick a free port, so a node's address is known only after it has
        // started.
        foreach (var i in new[] { 0, 1 })
            nodes.Add(await Tesmor.Cloud.Server.Hosting.ServiceHost.StartAsync(new Tesmor.Cloud.Server.Hosting.ServiceSettings
            {
                Database = "sqlite:" + Path.Combine(dir, $"node{i}.db"), Urls = "http://127.0.0.1:0", PasswordIterations = 1_000,
            }));
        var service = new Tesmor.Cloud.Remote.ServiceNodes([nodes[0].Address, nodes[1].Address]);
        var backend = await Tesmor.Cloud.Remote.RemoteBackend.ConnectDeviceAsync(service, Path.Combine(dir, "device"));
        // The hub starts with no pages' base set: it takes the service's.
        await using var l = new Lobby(dataDir: Path.Combine(dir, "app"), connect: d => new Tesmor.Cloud.CloudConnection(backend, d),
            beforeStart: l => l.Hub.settings.PageBase = "");
        // Replaces the static probe with the HTTP one, so the notice board's probe has to reach a
        // node that is really listening.
        LobbyServices.Probe = new HttpWebProbe();

        // The node in use stops and the device moves on to the other one.
        var first = nodes[0].Address;
        await nodes[0].DisposeAsync();
        nodes.RemoveAt(0);
        // GiveUp gets only scheme, host and port with a closing slash. The address was kept before
        // the node stopped, because nodes[0] now means the surviving one.
        service.GiveUp(new Uri(first.GetLeftPart(UriPartial.Authority) + "/"));
        Assert.Equal(nodes[0].Address.Port, service.Current.Port);
        l.Engine.MakeCurrent();
        // Each node here has a database of its own, so the other one refuses this device's record calls; the probe
        // asks for no credential.
        l.Host.FailOnError = false;

        l.Hub.OnNoticeBoard();
        l.Until(() => !l.Hub.NoticeBoard.Probing, "the notice board's probe");
        // The board opens only after a good answer, and just one node is left to give it.
        Assert.True(l.Hub.on_notice_page);
    }
}
