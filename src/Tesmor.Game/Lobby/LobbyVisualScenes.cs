/*
 * Registers named sample scenes that each put one lobby page or popup into a chosen state with
 * made-up data. Register hands most scenes to Hub, Account or Region, whose callbacks first run
 * Setup and then the scene's own action. Setup writes the sample player into the shared
 * save.instance and builds a hub with its panels hidden, so an action that needs other save values
 * must change them afterwards and before it opens its page. Account also waits one routine step
 * before its action, and Region deals a table and builds the lobby first. Web pages are opened
 * through Page without reading stores, then filled by their Show methods.
 */
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Map;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Lobby;

/// <summary>Sample scenes of every lobby page and popup, filled with fixed data (no store is read).</summary>
public static class LobbyVisualScenes
{
    /// <summary>
    /// Friends and Ranking wrap round this list with a remainder, so they may ask for more than ten
    /// rows; the web friends scene indexes it directly and must stay within ten.
    /// </summary>
    private static readonly string[] Names = ["하수왕", "타짜", "광팔이", "고스톱신", "흑싸리", "풍약", "초단", "비광", "오광", "쌍피"];

    /// <summary>Adds the lobby's sample scenes to the registry; <paramref name="lobby"/> adds the whole lobby over the
    /// active scene's table, as the app composes it.</summary>
    public static void Register(AddScene add, Func<Engine.Engine, GameObject> lobby)
    {
        Hub(add, "lobby-menu", "The hub's menu page (notice board, inquiry)", h => h.OnMainPage());
        Hub(add, "lobby-heart-lack", "Heart-lack popup", h => h.OnHeartLack());
        Hub(add, "lobby-limit-word", "Banned-word popup", h => h.OnUseLimitWordPage());
        Hub(add, "lobby-max-friend", "Friend-limit popup", h => h.OnMaxFriend());
        Hub(add, "lobby-match-error", "Match-error popup for an opponent", h => h.OnErrorMultiGame("타짜"));
        Hub(add, "lobby-match-no-answer", "The opponent stopped answering", h => h.OnInternetErrorMultiGame("타짜"));
        Hub(add, "lobby-version-up", "Version-up page", h => h.OnVersionUpPage());
        Hub(add, "lobby-version-up-unpublished", "Version-up page after 업데이트 while no download page is published", h => { h.OnVersionUpPage(); h.OnGooglePlay(); });
        Hub(add, "lobby-version-up-store", "Version-up page after 업데이트: the download page, asked before it opens", h =>
        {
            h.OnVersionUpPage();
            // The address is set before OnGooglePlay is called; the unpublished scene above makes
            // the same two calls without it, and that is the whole difference between them.
            h.store_url = "https://get.tesmor.example/0.2";
            h.OnGooglePlay();
        });
        Hub(add, "lobby-http-error", "A page could not be loaded", h => h.OnHttpErrorPage());
        Hub(add, "lobby-walk-out", "Walk-out warning with 3 walk-outs", h => h.on_out_multi(3));
        Hub(add, "lobby-sanction", "Walk-out sanction instead of the attendance reward", h => h.OnOutLisk());
        Hub(add, "lobby-play-limit", "Play-limit popup", h => h.limit_on(new DateTime(2026, 12, 31, 9, 0, 0)));
        Hub(add, "lobby-attendance", "The daily attendance popup", h => h.GetHeart());
        Hub(add, "lobby-external-link", "Confirmation before a link leaves the app", h => h.ConfirmExternal("https://tesmor.example/event"));
        Hub(add, "lobby-chat", "Inquiry chat with lines of the player and the operator", Chat);
        Hub(add, "lobby-chat-failed", "Inquiry chat after a failed send (the text is kept)", h =>
        {
            // The conversation is opened and filled first, then the unsent text and the failure
            // status are written over it, as they would stand after a send that failed.
            Chat(h);
            h.canvas.chattingText.Value = "답변 부탁드립니다";
            h.canvas.chat_status.Value = "메시지를 보내지 못했습니다. 다시 시도해 주세요.";
        });
        Hub(add, "lobby-notice", "Notice board with three notices", h => Page<NoticeBoardPage>(WebPageAddress.Notice(Base)).ShowNotices(
        [
            ("12월 정기 점검 안내", "12월 20일 새벽 2시부터 4시까지 서버 점검이 있습니다.\n점검 중에는 사용자 대전을 이용할 수 없습니다."),
            ("연말 하트 두 배 이벤트", "12월 24일부터 31일까지 출석 보상 하트가 두 배로 지급됩니다."),
            ("신규 등급 안내", "신 등급이 추가되었습니다. 등급 안내를 확인해 주세요."),
        ]));
        Hub(add, "lobby-notice-long", "Notice board with a notice of the longest and widest title and body", h => Page<NoticeBoardPage>(WebPageAddress.Notice(Base)).ShowNotices(
        [
            (new string('뷁', Shown.MaxTitle), new string('뷁', Shown.MaxLine)),
            ("신규 등급 안내", "신 등급이 추가되었습니다. 등급 안내를 확인해 주세요."),
        ]));
        Hub(add, "lobby-chat-long", "Inquiry chat with the longest, widest lines of the player and the operator", h =>
        {
            h.OnChattingPage();
            // The second argument tells the sides apart: "0" is a line of the player and "1" one
            // of the operator. The lines go in before SetChattingPage is called.
            h.chat_List.Add(new ManagerPage.ChattingData(100, "0", new string('뷁', Shown.MaxLine)));
            h.chat_List.Add(new ManagerPage.ChattingData(160, "1", new string('뷁', Shown.MaxLine)));
            h.SetChattingPage();
        });
        Hub(add, "lobby-notice-empty", "Notice board with no notices", h => Page<NoticeBoardPage>(WebPageAddress.Notice(Base)).ShowNotices([]));
        Hub(add, "lobby-ranking", "Web ranking: 100 rows of the province, the player's own row marked", _ => Ranking(100));
        Hub(add, "lobby-ranking-empty", "Web ranking with no rows", _ => Ranking(0));
        Hub(add, "lobby-friends", "Web friends page with gift and match controls", _ => Page<FriendsPage>(WebPageAddress.Friends(Base, Player())).ShowFriends(
            Enumerable.Range(0, 5).Select(i => new FriendsPage.Friend("k" + i, Names[i], "서울 강남구", 3 + i, i % 2 == 0))));
        Hub(add, "lobby-friends-empty", "Web friends page with no friends", _ => Page<FriendsPage>(WebPageAddress.Friends(Base, Player())).ShowFriends([]));

        Account(add, "lobby-account", "Account page: profile, tier badge, next tier", a => a.AcountOn());
        Account(add, "lobby-account-new", "Account page of a new player: no tier yet, the first tier as the goal", a =>
        {
            // Replaces five of the values Setup has just written, before AcountOn opens the page.
            // The tier and its level change together, the level again coming from TierCheck; the
            // other play counts keep Setup's numbers.
            var p = save.instance;
            (p.my_tier, p.my_tier_level, p.full_score, p.multi_win_count, p.heart) = (2, Tier.TierCheck(2), 0, 0, 100);
            a.AcountOn();
        });
        Account(add, "lobby-statistics", "Statistics, single-play tab", a => { a.AcountOn(); a.OnScorePage(); });
        Account(add, "lobby-statistics-online", "Statistics, online tab", a => { a.AcountOn(); a.OnScorePage(); a.OnMultiScore(); });
        // Setup does not write change_available, so this scene and the next each set it
        // themselves, before ChangeName, to get the rename board or the refusal.
        Account(add, "lobby-rename", "Rename board", a => { a.AcountOn(); save.instance.change_available = true; a.ChangeName(); });
        Account(add, "lobby-rename-refused", "The name was changed today already", a => { a.AcountOn(); save.instance.change_available = false; a.ChangeName(); });
        Account(add, "lobby-gender", "Gender board", a => { a.AcountOn(); a.ChangeGender(); });
        Account(add, "lobby-age", "Age-band board with its list open", a => { a.AcountOn(); a.ChangeOld(); a.view.old.ShowOldList(); });
        Account(add, "lobby-tier-info", "Tier guide", a => { a.AcountOn(); a.OnTierObj(); });
        Account(add, "lobby-link-first", "Link the messenger first", a => a.NotSettingKakao());
        Account(add, "lobby-link-success", "Messenger linked", a => a.KakaoSetSuccess());
        // Shows the panel directly, so the sample needs no finished match before it; the walk-out,
        // loading and not-online scenes do the same with theirs.
        Account(add, "lobby-another-match", "Offer of another random match after one", a => Kit.Show(a.view.SelectMultiImage));
        Account(add, "lobby-walk-out-warning", "The account page's walk-out warning", a => Kit.Show(a.view.out_multi_game_lisk));
        Account(add, "lobby-friend-list", "Friend list, first of two pages", a => a.SetFriends(Friends(8)));
        // The second page is chosen with page = 6, not with a page number. Eight friends are
        // needed for it to have rows: k6 and k7 are the ones left after the first six.
        Account(add, "lobby-friend-list-page-2", "Friend list, second page", a => { a.SetFriends(Friends(8)); a.page = 6; a.MyFriendListOn(); });
        Account(add, "lobby-friend-delete", "Friend list in delete mode", a => { a.SetFriends(Friends(5)); a.OnDeleteFriend(); });
        // The id and name are those of the second row made by Friends, so the question fits the
        // list under it; the region is given only here.
        Account(add, "lobby-friend-delete-confirm", "Confirm deleting a friend", a => { a.SetFriends(Friends(5)); a.OnDeleteFriend(); a.ReCkeckDeleteFriend("k1", Names[1], "부산 해운대구"); });
        Account(add, "lobby-profile", "A friend's profile", a => a.OnFriendProfile(new ProfileData("k1", "타짜", "7", "서울", "강남구", "역삼동", "30대", "남", "on")));
        // The longest and widest names and regions another device may store, where each page shows them.
        Account(add, "lobby-friend-list-long", "Friend list of friends of the longest and widest names and regions", a => a.SetFriends(Enumerable.Range(0, 4).Select(i =>
            new Acount.MyFriendsClass("k" + i, Wide, Wide, "5", i % 2 == 0 ? "on" : "off"))));
        Account(add, "lobby-friend-delete-confirm-long", "Confirm deleting a friend of the longest and widest name and region", a =>
        {
            a.SetFriends(Friends(5));
            a.OnDeleteFriend();
            a.ReCkeckDeleteFriend("k1", Wide, Wide);
        });
        Account(add, "lobby-profile-long", "A friend's profile of the longest and widest name and regions", a => a.OnFriendProfile(new ProfileData("k1", Wide, "7", Wide, Wide, Wide, Wide, Wide, "on")));
        Hub(add, "lobby-ranking-long", "Web ranking with players of the longest and widest names and regions", _ =>
            Page<RankingPage>(WebPageAddress.Ranking(Base, Player())).ShowRows(Enumerable.Range(0, 6).Select(i => ("k" + i, Wide, Wide, 9 - i, 2_000_000 - i * 17_311))));
        Hub(add, "lobby-friends-long", "Web friends page with friends of the longest and widest names and regions", _ => Page<FriendsPage>(WebPageAddress.Friends(Base, Player())).ShowFriends(
            Enumerable.Range(0, 4).Select(i => new FriendsPage.Friend("k" + i, Wide, Wide, 3 + i, i % 2 == 0))));
        Account(add, "lobby-profile-missing", "A profile that was not found", a => a.OnFriendProfile(null));
        Account(add, "lobby-profile-loading", "A profile loading", a => Kit.Show(a.view.LoadingPage));
        Account(add, "lobby-not-online", "The friend is not online", a => Kit.Show(a.view.not_online_obj));
        // The lobby checks the target of a gift, so k1 is put among the player's friends before
        // the dialog opens. Setup's 120 hearts leave the count limited by 99 rather than by the
        // balance.
        Account(add, "lobby-heart-gift", "Hearts for a friend, from the profile", a => { save.instance.my_friends_id_list.Add("k1"); a.OpenHeartGift("k1"); a.StepHeartGift(4); });
        add("lobby-bar", "The lobby bar over a dealt table: buttons and the player's panel", e =>
        {
            // No felt is laid because the dealt table is the backdrop. Setup still comes first, so
            // the lobby is built when the sample player is already in the save.
            Setup(e, felt: false);
            Table.TableVisualScenes.Dealt(e);
            lobby(e);
        });
        Region(add, lobby, "lobby-region", "The lobby's region button's popup: the present region, and the way to change it", m => m.MapSet());
        Region(add, lobby, "lobby-region-do", "The lobby's region chooser: the 17 provinces", m => FillRegions(m, 0));
        Region(add, lobby, "lobby-region-dong", "The lobby's region chooser: the neighbourhoods of 종로구, the title without a space", m => FillRegions(m, 2));
        Region(add, lobby, "lobby-region-saved", "The lobby's region chooser: a new neighbourhood saved and confirmed", m =>
        {
            // Setup stored 역삼동 as the neighbourhood; once the chooser stands at its last level the
            // name is replaced by one from its list, and buffer is raised last, when the new name
            // is already in the save.
            FillRegions(m, 2);
            save.instance.my_map_name = "삼청동";
            m.buffer = true;
        });
    }

    /// <summary>
    /// Only a prefix from which WebPageAddress builds page addresses; the rows shown come from the
    /// Show calls of the scenes, not from this address.
    /// </summary>
    private const string Base = "http://127.0.0.1/pages/";

    // The lobby over a dealt table, its region chooser in a state.
    private static void Region(AddScene add, Func<Engine.Engine, GameObject> lobby, string name, string description, Action<MapManager> show) => add(name, description, e =>
    {
        Setup(e, felt: false);
        Table.TableVisualScenes.Dealt(e);
        lobby(e);
        // The chooser is looked up only after lobby(e) has run, because building the lobby is what
        // must provide the instance; moved earlier, the action could be handed null.
        show(MapManager.instance!);
    });

    private static void Hub(AddScene add, string name, string description, Action<ManagerPage> show) => add(name, description, e =>
    {
        // The action runs at once on the hub Setup returns, without the one-step wait that Account
        // needs.
        var hub = Setup(e);
        show(hub);
    });

    private static void Account(AddScene add, string name, string description, Action<Acount> show) => add(name, description, e =>
    {
        Setup(e);
        var a = new GameObject("Acount", e.CreateObject("Lobby")).AddComponent<Acount>();
        // The routine belongs to the new account page. The action is passed on unrun, since panels
        // it opened now would be hidden again by the page's Start.
        e.Routines.Start(a, Then(() => show(a)));
    });

    // After the page's Start has hidden its panels.
    private static System.Collections.IEnumerator Then(Action a)
    {
        yield return null;
        a();
    }

    private static ManagerPage Setup(Engine.Engine e, bool felt = true)
    {
        // The counts are chosen to agree, plays being wins plus losses in each group: 320 = 190 +
        // 130, 41 = 25 + 16, 6 = 4 + 2, and online 140 = 101 + 39, 12 = 8 + 4, 2 = 1 + 1. Keep the
        // sums when changing one. The id 고스톱왕 and the messenger id are repeated in Ranking to make
        // the player's own row.
        var p = save.instance;
        (p.id, p.kakao_Id, p.my_gender, p.my_old, p.my_tier, p.heart) = ("고스톱왕", "100o", "남", "30대", 6, 120);
        // Derived from the tier just set, so the two cannot disagree when the sample tier is
        // changed.
        p.my_tier_level = Tier.TierCheck(p.my_tier);
        (p.my_do_code, p.my_do_name, p.my_gu_name, p.my_map_code, p.my_map_name) = ("11", "서울", "강남구", 1234, "역삼동");
        (p.full_play_count, p.full_win_count, p.full_lose_count, p.full_score) = (320, 190, 130, 1_240_500);
        (p.month_play_count, p.month_win_count, p.month_lose_count, p.month_score) = (41, 25, 16, 88_200);
        (p.day_play_count, p.day_win_count, p.day_lose_count, p.day_score) = (6, 4, 2, 3_150);
        (p.multi_play_count, p.multi_win_count, p.multi_lose_count, p.multi_score) = (140, 101, 39, 402_000);
        (p.month_multi_play_count, p.month_multi_win_count, p.month_multi_lose_count, p.month_multi_score) = (12, 8, 4, 21_000);
        (p.day_multi_play_count, p.day_multi_win_count, p.day_multi_lose_count, p.day_multi_score) = (2, 1, 1, 500);
        if (felt)
        {
            // A plain backdrop where the table would be (UI draws over the world).
            var table = e.CreateObject("table");
            // The negative order keeps the backdrop beneath canvases of a higher order, such as
            // the page being shown.
            table.AddComponent<Canvas>().SortingOrder = -10;
            table.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
            Kit.Panel(table, "felt", Vector2.Zero, new Vector2(Kit.W, Kit.H), Color.FromBytes(28, 84, 58));
        }
        var hub = new GameObject("ManagerPage", e.CreateObject("hub")).AddComponent<ManagerPage>();
        // Hides the direct children of the hub's canvas so that only what the scene opens is seen.
        // The version text is spared by object and its chip by name, so renaming the chip would
        // hide it.
        foreach (var c in hub.canvas.root.Children) if (c != hub.version_text.GameObject && c.Name != "version_chip") c.SetActive(false);
        return hub;
    }

    /// <summary>
    /// Built from the save at each call, so it must be called after Setup, as the scene actions do.
    /// </summary>
    private static PagePlayer Player() => new SavePlayer(save.instance).Page();

    /// <summary>
    /// The address decides which page opens and T only casts the result, so a pair that does not
    /// match throws. The page opens on the current engine, and its callback does nothing.
    /// </summary>
    private static T Page<T>(string address) where T : NativePage =>
        (T)NativePages.Open(Engine.Engine.Current!, address, _ => { }, readStores: false);

    private static void Ranking(int rows)
    {
        var page = Page<RankingPage>(WebPageAddress.Ranking(Base, Player()));
        // Row 6 is the player, so a list of fewer than seven rows has no own row. Other names gain
        // a number after the first ten: row 13 is Names[3] plus "1", 고스톱신1. The tier runs from 9
        // down to 3 and repeats. Scores fall by 17,311 a row, which keeps the rows in rank order,
        // and row 99 still has 286,211; beyond 116 rows they would go below zero.
        page.ShowRows(Enumerable.Range(0, rows).Select(i =>
            (i == 6 ? "100o" : "k" + i, i == 6 ? "고스톱왕" : Names[i % Names.Length] + (i / Names.Length == 0 ? "" : (i / Names.Length).ToString(System.Globalization.CultureInfo.InvariantCulture)),
             "역삼동", 9 - i % 7, 2_000_000 - i * 17_311)));
    }

    private static void Chat(ManagerPage h)
    {
        h.OnChattingPage();
        (int t, string p, string m)[] lines =
        [
            (100, "0", "안녕하세요. 어제 받은 출석 하트가 보이지 않아요."),
            (160, "1", "안녕하세요, 운영팀입니다. 확인해 보겠습니다."),
            (220, "1", "출석 보상은 자정 이후 첫 접속 때 지급됩니다. 다시 접속해 보시겠어요?"),
            (300, "0", "다시 접속하니 들어왔어요. 감사합니다!"),
            (360, "1", "이용해 주셔서 감사합니다. 즐거운 게임 되세요."),
        ];
        // The lines are added in rising order of their first number, and the page is set only once
        // the list is complete.
        foreach (var (t, p, m) in lines) h.chat_List.Add(new ManagerPage.ChattingData(t, p, m));
        h.SetChattingPage();
    }

    /// <summary>
    /// One wide syllable repeated to the name limit; the long scenes also use it for regions, and
    /// the long profile for age and gender, to strain the layout.
    /// </summary>
    private static readonly string Wide = new('뷁', Shown.MaxName);

    /// <summary>
    /// Row 4, for example, is k4, 흑싸리, 서울 마포구, tier 3 + 4 = 7, off. Region and online state both
    /// hang on i % 3, so the rows that are on are the 강남구 ones. Ids stay unique when names repeat
    /// past ten.
    /// </summary>
    private static IEnumerable<Acount.MyFriendsClass> Friends(int n) =>
        Enumerable.Range(0, n).Select(i => new Acount.MyFriendsClass("k" + i, Names[i % Names.Length], "서울 " + (i % 3 == 0 ? "강남구" : "마포구"), (3 + i % 7).ToString(System.Globalization.CultureInfo.InvariantCulture), i % 3 == 0 ? "on" : "off"));

    /// <summary>
    /// The position gives the code, so order matters: 서울특별시 must stay first to match the "01" that
    /// FillRegions selects.
    /// </summary>
    private static readonly string[] provinces =
    [
        "서울특별시", "부산광역시", "대구광역시", "인천광역시", "광주광역시", "대전광역시", "울산광역시", "세종특별자치시", "경기도",
        "강원도", "충청북도", "충청남도", "전라북도", "전라남도", "경상북도", "경상남도", "제주특별자치도",
    ];

    /// <summary>
    /// 종로구 must stay first, since FillRegions selects it by the code made for position 0.
    /// </summary>
    private static readonly string[] districts = ["종로구", "중구", "용산구", "성동구", "광진구", "동대문구", "중랑구", "성북구"];

    private static readonly string[] neighbourhoods =
    [
        "청운효자동", "사직동", "삼청동", "부암동", "평창동", "무악동", "교남동", "가회동", "종로1.2.3.4가동", "종로5.6가동",
        "이화동", "혜화동", "창신1동", "창신2동", "창신3동", "숭인1동", "숭인2동",
    ];

    /// <summary>Fills a chooser with sample provinces, the districts of 서울특별시 and the neighbourhoods of 종로구, and
    /// shows the level of <paramref name="stage"/>.</summary>
    internal static void FillRegions(RegionPage map, int stage)
    {
        // The lists are added to and not cleared, so this expects a chooser that is still empty; a
        // second call on the same one would double the entries.
        var c = map.chooser;
        // Codes count from 1 in two digits, "01" to "17".
        for (var i = 0; i < provinces.Length; i++) c.Do_list.Add(new Region((i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), provinces[i]));
        // Codes are "11" followed by 110 and steps of 30: 종로구 is 11110, 중구 11140, and the eighth,
        // 성북구, 11320.
        for (var i = 0; i < districts.Length; i++) c.Gu_list.Add(new Region("11" + (110 + i * 30).ToString(System.Globalization.CultureInfo.InvariantCulture), districts[i]));
        // Codes run on by one from 1111051, so 삼청동, the third, is 1111053.
        for (var i = 0; i < neighbourhoods.Length; i++) c.Dong_list.Add(new Region((1111051 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), neighbourhoods[i]));
        c.stage = stage;
        // The choices build up: stage 0 has none, stage 1 has the province, and stage 2 passes
        // both tests and has the province and the district. Codes and names repeat the first
        // entries of the lists above.
        if (stage >= 1) (c.My_select_Do, c.My_select_Do_name) = ("01", "서울특별시");
        if (stage >= 2) (c.My_select_Gu, c.My_select_Gu_name) = ("11110", "종로구");
        // Comes last, when the lists, the stage and the choices it is to show are in place.
        map.MultiMapSet();
    }
}
