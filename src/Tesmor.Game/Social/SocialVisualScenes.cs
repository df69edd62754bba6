/*
 * Registers ready-made screens of the social pages, filled with fixed sample data. Registering
 * only stores a callback. When a scene is shown, the private Add overwrites the player's save with
 * sample values, builds a backdrop and a lobby with the ranking board and the social layer, and
 * then runs the scene's own action. That action fills the public lists and fields of a component,
 * found through Root, and calls its display methods, so the data must be in place before the
 * display call. Board, Find and Inbox hold the set-ups that several scenes share, and Drain plays
 * the referrer page's step words without waiting for frames.
 */
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>Sample scenes of the ranking board, friends, the inbox, the heart box, hearts and referrers (no store is read).</summary>
public static class SocialVisualScenes
{
    /// <summary>
    /// Ten names, taken by index modulo the length, so a longer sample list starts over instead of
    /// running out.
    /// </summary>
    private static readonly string[] Names = ["하수왕", "타짜", "광팔이", "고스톱신", "흑싸리", "풍약", "초단", "비광", "오광", "쌍피"];

    /// <summary>Adds the scenes to the registry.</summary>
    public static void Register(AddScene add)
    {
        Add(add, "ranking-picker", "Ranking picker: score, user match or the region's web ranking", (e, r) => r.Get<RankingManager>().SelectRank());
        // The last number is the row count; Board makes up the rows themselves.
        Add(add, "ranking-score-day", "Score ranking, day tab: ten rows and the player's own", (e, r) => Board(r, RankingManager.RankTab.Day, "Default", 10));
        Add(add, "ranking-score-friends", "Score ranking, friends tab with four friends", (e, r) => Board(r, RankingManager.RankTab.Friend, "Default", 4));
        Add(add, "ranking-multi-month", "User-match ranking, month tab: wins and regions", (e, r) => Board(r, RankingManager.RankTab.Month, "Multi", 10));
        Add(add, "ranking-multi-map", "User-match ranking, region tab: wins and scores", (e, r) => Board(r, RankingManager.RankTab.Map, "Multi", 6));
        Add(add, "ranking-empty", "Score ranking, all-time tab with no rows", (e, r) => Board(r, RankingManager.RankTab.All, "Default", 0));
        Add(add, "friends-invitation", "A friend invitation with accept and refuse", (e, r) =>
        {
            var m = r.Get<IFriendsManager>();
            // The invitation has to be waiting before Show is called, as Show is given nothing
            // itself.
            m.waiting.Add(new Invitation("5o", "타짜", "5o", "장인", "역삼동", "6", "30대", "남"));
            m.Show();
        });
        Add(add, "friends-invite-list", "Received friend invitations, first of two pages", (e, r) =>
        {
            var m = r.Get<IFriendsManager>();
            string[] names = ["타짜", "광팔이", "고스톱신", "흑싸리", "풍약", "하수왕", "쓸어왕", "피박", "초단", "홍단"];
            // Ten invitations, enough to run onto a second page. Tiers go from 3 to 9 and start
            // again at 3 with the eighth, and the regions alternate.
            for (var i = 0; i < names.Length; i++)
                m.waiting.Add(new Invitation(i + "o", names[i], i + "o", Tier.TierCheck(3 + i % 7), i % 2 == 0 ? "역삼동" : "서교동", "5", "30대", "남"));
            m.OnInviteList();
        });
        // Nothing is added first: the component was just built for this scene, so its list is
        // expected to be empty.
        Add(add, "friends-invite-list-empty", "Received friend invitations: none", (e, r) => r.Get<IFriendsManager>().OnInviteList());
        Add(add, "friends-find", "Find-friend: players of the home region, first page", (e, r) => Find(r, 8));
        Add(add, "friends-find-empty", "Find-friend with nobody to offer", (e, r) => Find(r, 0));
        Add(add, "friends-search-none", "Find-friend's nickname search: nobody of that name", (e, r) =>
        {
            var f = Find(r, 3);
            f.FindFriendOn();
            // A nickname that none of the three players from Find has, so the search comes out
            // empty.
            f.input.Value = "없는이름";
            f.ShowFound();
        });
        Add(add, "friends-find-sent", "Find-friend after an invitation was sent", (e, r) =>
        {
            var f = Find(r, 3);
            // The popup is filled and shown by hand, so no invitation is sent.
            Kit.PopupText(f.sent).Value = "타짜님에게\n친구 요청을 보냈습니다.";
            Kit.Show(f.sent);
        });
        Add(add, "inbox-rewards", "Reward inbox: attendance picks, hearts from an operator and a friend", (e, r) => Inbox(e, true));
        Add(add, "inbox-empty", "Reward inbox with nothing to take", (e, r) => Inbox(e, false));
        Add(add, "heartbox-cards", "Heart box: three cards, the second touched", (e, r) =>
        {
            var box = EventManager.Ensure(e).randomHeartBox;
            // Replaces the draw with a constant, so the scene does not depend on chance.
            box.draw = () => 2000;
            box.OnSelectCard(_ => true);
            // Card indexes start at 0, so 1 is the second card.
            box.TouchThisCard(1);
        });
        Add(add, "heartbox-result", "Heart box result: 33 hearts", (e, r) =>
        {
            var box = EventManager.Ensure(e).randomHeartBox;
            box.draw = () => 2800;
            box.OnSelectCard(_ => true);
            box.SelectThisCard();
            // Goes through all three cards, indexes 0 to 2, before the result page is shown.
            for (var i = 0; i < 3; i++) box.SetSprite(i);
            // Written by hand, not worked out from the draw above. If the amount changes, change
            // the scene's description with it.
            box.ResultText.Value = "하트 33개를\n획득하였습니다.";
            Kit.Show(box.ResultPage);
        });
        Add(add, "heartbox-attendance", "The attendance popup before the hearts fly", (e, r) => r.Get<HeartPage>().OnPage());
        Add(add, "gift-count", "Heart-count dialog for a friend, 12 chosen", (e, r) =>
        {
            var h = r.Get<HeartSendPage>();
            h.OnHeartSendPage("Friend", "5o");
            // One step of ten and two of one make the 12 in the description.
            h.OnUpTen(); h.OnUpOne(); h.OnUpOne();
        });
        Add(add, "gift-replay", "Heart-count dialog for a replay's uploader", (e, r) => r.Get<HeartSendPage>().OnVistrelHeartSendPage("5o", "역전의 한 판"));
        Add(add, "gift-beg", "The opponent begs 10 hearts", (e, r) => r.Get<HeartSendPage>().OnMultiHeartPlzSendPage("4949/10/r1", "5o"));
        // Opens the notice directly; no gift is sent.
        Add(add, "gift-sent", "A gift was sent", (e, r) => Kit.Show(r.Get<HeartSendPage>().success_heart_send_page));
        Add(add, "gift-failed", "A gift could not be sent (nothing was paid)", (e, r) => Kit.Show(r.Get<HeartSendPage>().failed_heart_send_page));
        Add(add, "gift-replay-total", "Replay gifts collected: two gifts, 15 hearts", (e, r) =>
        {
            var g = r.Get<GetHeartPage>();
            g.AddVistrelGift("역전의 한 판에 영희께서 10개의 하트를 선물하셨습니다.");
            g.AddVistrelGift("서울 강남구 철수의 재밌는 플레이에 민수께서 5개의 하트를 선물하셨습니다.");
            // The total is typed in, not summed: 10 and 5 from the two lines above. Keep it in
            // step with them.
            g.getHeartText.Value = "총 15개의\n하트를 받으셨습니다.";
            g.OpenVistrelGiftPage();
        });
        // The longest and widest texts another device may store, where each of these pages shows them.
        Add(add, "ranking-long-names", "Score ranking, day tab, with the longest and widest names and regions", (e, r) =>
            r.Get<RankingManager>().ShowSample(RankingManager.RankTab.Day, "Default", Enumerable.Range(0, 6).Select(i =>
                new RankingRow(Wide(Shown.MaxName), 9 - i % 7, 98_000 - i * 7_321, 60 - i * 4, Wide(Shown.MaxName)))));
        Add(add, "friends-invitation-long", "A friend invitation from a player of the longest and widest name and region", (e, r) =>
        {
            var m = r.Get<IFriendsManager>();
            m.waiting.Add(new Invitation("5o", Wide(Shown.MaxName), "5o", "장인", Wide(Shown.MaxName), "6", "30대", "남"));
            m.Show();
        });
        Add(add, "friends-invite-list-long", "Received friend invitations from players of the longest and widest names and regions", (e, r) =>
        {
            var m = r.Get<IFriendsManager>();
            // Four entries with both texts at full length; the tiers run from 3 to 6.
            for (var i = 0; i < 4; i++)
                m.waiting.Add(new Invitation(i + "o", Wide(Shown.MaxName), i + "o", Tier.TierCheck(3 + i), Wide(Shown.MaxName), "5", "30대", "남"));
            m.OnInviteList();
        });
        Add(add, "friends-find-long", "Find-friend: players of the longest and widest names and regions", (e, r) =>
        {
            var f = r.Get<PFriendsManager>();
            // Does the same steps as Find, which cannot be used here because it fills in the short
            // sample names.
            f.friends_list.AddRange(Enumerable.Range(0, 4).Select(i => new FindPlusFriends(i + "o", Wide(Shown.MaxName), Wide(Shown.MaxName), Tier.TierCheck(3 + i))));
            f.title.Value = "역삼동 친구 찾기";
            Kit.Show(f.PlusPanel);
            f.ShowFriendList();
        });
        Add(add, "gift-replay-total-long", "Replay gifts collected, from players of the longest names to entries of the longest titles", (e, r) =>
        {
            var g = r.Get<GetHeartPage>();
            // Only this line is at full length; the next is ordinary, so the two can be compared
            // on one page.
            g.AddVistrelGift(Wide(Shown.MaxTitle) + "에 " + Wide(Shown.MaxName) + "께서 10개의 하트를 선물하셨습니다.");
            g.AddVistrelGift("역전의 한 판에 영희께서 5개의 하트를 선물하셨습니다.");
            g.getHeartText.Value = "총 15개의\n하트를 받으셨습니다.";
            g.OpenVistrelGiftPage();
        });
        Add(add, "inbox-long", "Reward inbox: a friend's gift from a player of the longest and widest name", (e, r) =>
        {
            var inbox = EventManager.Ensure(e);
            // The inbox is one for the run and not part of this scene's lobby, so entries from a
            // scene shown earlier must be cleared out first.
            inbox.eventData.my_event_List.Clear();
            // The time is counted from the game clock, so it lies 30 minutes ahead whenever the
            // scene is shown.
            inbox.eventData.my_event_List.Add(new MyEvent("friend_gift/x", SERVER_EVENT.GET_HEART, Wide(Shown.MaxName) + "께서\n5개의 하트를 선물하셨습니다.", 5, WallClock.Of(e).UtcNow.AddMinutes(30)));
            inbox.OnMyEventPage();
        });
        Add(add, "referrer-list-long", "Players of the longest and widest names and regions who named this player", (e, r) =>
        {
            var m = r.Get<ReferrerManager>();
            // The 0 before the day is fixed text, so this pattern gives proper days only up to
            // nine rows.
            for (var i = 0; i < 3; i++) m.referrer_list_list.Add(new ReferrerListData(Wide(Shown.MaxName), Wide(Shown.MaxName), "5", "고수", "2026-03-0" + (i + 1) + " 10:00"));
            // Queues the word that a cloud answer would bring, so the page is drawn by the same
            // step as in play.
            m.script_method.Enqueue("RefreshReferrerListPage");
            Drain(m);
        });
        Add(add, "referrer-search", "Referrer page: search results", (e, r) =>
        {
            var m = r.Get<ReferrerManager>();
            // Null makes the page step choose the search panel.
            m.my_referrer = null;
            m.script_method.Enqueue("ShowReferrerPage");
            for (var i = 0; i < 4; i++) m.referrer_data_List.Add(new ReferrerData(i + "o", Names[i], "역삼동", "5", "고수"));
            // Must be queued after "ShowReferrerPage", which hides all the result rows; the other
            // way round the four results would vanish.
            m.script_method.Enqueue("RefreshReferrerPage");
            Drain(m);
        });
        Add(add, "referrer-named", "Referrer page: the referrer already named", (e, r) =>
        {
            var m = r.Get<ReferrerManager>();
            // A value here makes the page step show the named referrer instead of the search. The
            // time has the shape PlusReferrer writes, with no leading zero in the hour.
            m.my_referrer = ("타짜", "삼성동", "2026-03-05 9:05");
            m.script_method.Enqueue("ShowReferrerPage");
            Drain(m);
        });
        Add(add, "referrer-list", "Players who named this player", (e, r) =>
        {
            var m = r.Get<ReferrerManager>();
            for (var i = 0; i < 3; i++) m.referrer_list_list.Add(new ReferrerListData(Names[i], "역삼동", "5", "고수", "2026-03-0" + (i + 1) + " 10:00"));
            m.script_method.Enqueue("RefreshReferrerListPage");
            Drain(m);
        });
    }

    /// <summary>
    /// Builds a string of n copies of one full-width Hangul syllable, so Wide(3) is three of them.
    /// It tests length and width together.
    /// </summary>
    private static string Wide(int n) => new('뷁', n);

    /// <summary>
    /// A routine ends after one known word, so each pass starts a new one: two queued words take
    /// two passes. One MoveNext is enough, because the routine yields only when the queue is empty.
    /// Unknown words are removed as well, so the loop ends.
    /// </summary>
    private static void Drain(ReferrerManager m)
    {
        while (m.script_method.Count > 0)
        {
            var routine = m.ScriptContoller();
            routine.MoveNext();
        }
    }

    private sealed class Root(GameObject root)
    {
        /// <summary>
        /// The true includes inactive objects, so a page can be found while hidden. The component
        /// must exist under the lobby; a missing one shows up as a null reference at the caller.
        /// </summary>
        public T Get<T>() where T : Component => root.GetComponentInChildren<T>(true)!;
    }

    /// <summary>
    /// The lambda runs when the scene is shown, not when it is registered.
    /// </summary>
    private static void Add(AddScene add, string name, string description, Action<Engine.Engine, Root> show) => add(name, description, e =>
    {
        // This is the shared save object, changed in place. It is filled before the components are
        // built, so they see the sample player from the start.
        var p = save.instance;
        (p.id, p.kakao_Id, p.my_tier, p.heart, p.my_map_name, p.my_map_code) = ("고스톱왕", "100o", 6, 120, "역삼동", 1234);
        // Needs its own statement after the tuple: the right side of a tuple assignment is
        // evaluated first, so inside it TierCheck would still get the old tier.
        p.my_tier_level = Tier.TierCheck(p.my_tier);
        (p.day_win_count, p.day_score, p.month_win_count, p.month_score, p.month_multi_win_count, p.month_multi_score) = (4, 3_150, 25, 88_200, 8, 21_000);
        var backdrop = e.CreateObject("table");
        // A negative order keeps the table behind the pages.
        backdrop.AddComponent<Canvas>().SortingOrder = -10;
        backdrop.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        Kit.Panel(backdrop, "felt", Vector2.Zero, new Vector2(Kit.W, Kit.H), Color.FromBytes(28, 84, 58));
        var lobby = e.CreateObject("Lobby");
        // Added here because SocialLayer.AddTo does not create the ranking board.
        new GameObject(nameof(RankingManager), lobby).AddComponent<RankingManager>();
        // No Acount is placed under this lobby, so AddTo has no friend list panel to put its
        // buttons on.
        SocialLayer.AddTo(e, lobby);
        show(e, new Root(lobby));
    });

    /// <summary>
    /// Rows come out already in falling order. The third value starts at 98,000 and drops by 7,321
    /// a row, giving 32,111 at the tenth; it stays above zero up to 14 rows. The second runs from 9
    /// down to 3 and starts again at the eighth row.
    /// </summary>
    private static void Board(Root r, RankingManager.RankTab tab, string ranking, int n) =>
        r.Get<RankingManager>().ShowSample(tab, ranking, Enumerable.Range(0, n).Select(i =>
            new RankingRow(Names[i % Names.Length], 9 - i % 7, 98_000 - i * 7_321, 60 - i * 4, i % 2 == 0 ? "역삼동" : "삼성동")));

    /// <summary>
    /// Adds n players and opens the list; 0 gives the empty page. With 8 players the tiers run from
    /// 3 to 9 and the last is 3 again. The component is returned so that a scene can carry on from
    /// the open page.
    /// </summary>
    private static PFriendsManager Find(Root r, int n)
    {
        var f = r.Get<PFriendsManager>();
        f.friends_list.AddRange(Enumerable.Range(0, n).Select(i => new FindPlusFriends(i + "o", Names[i % Names.Length], "역삼동", Tier.TierCheck(3 + i % 7))));
        f.title.Value = "역삼동 친구 찾기";
        Kit.Show(f.PlusPanel);
        f.ShowFriendList();
        return f;
    }

    private static void Inbox(Engine.Engine e, bool full)
    {
        var inbox = EventManager.Ensure(e);
        // Cleared in both cases: the inbox outlives a scene, so the empty one would otherwise show
        // what an earlier scene left.
        inbox.eventData.my_event_List.Clear();
        if (full)
        {
            // Read once, so the four entries are spaced from the same moment.
            var now = WallClock.Of(e).UtcNow;
            inbox.eventData.my_event_List.Add(new MyEvent("1", SERVER_EVENT.OPEN_BOX, EventManager.AttendanceMessage, 1, now.AddDays(3)));
            // Shares the attendance entry's id apart from the suffix, which keeps the two picks
            // distinct.
            inbox.eventData.my_event_List.Add(new MyEvent("1" + EventManager.BonusSuffix, SERVER_EVENT.OPEN_BOX, EventManager.AttendanceBonusMessage, 1, now.AddDays(3)));
            // The amount stands both in the text and as a number, here 100 and in the next entry
            // 5; change the two together.
            inbox.eventData.my_event_List.Add(new MyEvent("op", SERVER_EVENT.GET_HEART, "서버 점검 보상: 불편을 드려 죄송합니다. 하트 100개를 드립니다.", 100, now.AddHours(5)));
            inbox.eventData.my_event_List.Add(new MyEvent("friend_gift/x", SERVER_EVENT.GET_HEART, "타짜께서\n5개의 하트를 선물하셨습니다.", 5, now.AddMinutes(30)));
        }
        inbox.OnMyEventPage();
    }
}
