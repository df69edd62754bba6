/*
 * Builds every object of the account page once and keeps references to them, while Acount supplies
 * the data and the behaviour. Acount.Awake calls Build, which puts a canvas on the Acount object
 * and then runs the Build methods for the profile card, the statistics, the boards and the friend
 * list, handing Acount's methods to the buttons as callbacks. Acount.view is assigned only when
 * Build returns, so no callback that reads it may run during the build. Afterwards Acount fills
 * the texts and shows or hides the objects through the fields. Object names matter as much as the
 * fields, because Acount also looks up some children by path.
 */
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Backup;
using Tesmor.Game.Lobby.Profile;

namespace Tesmor.Game.Lobby;

/// <summary>The account page's objects, laid out for the portrait canvas, under the <see cref="Acount"/> object.</summary>
public sealed class AcountView
{
    /// <summary>Sorting order of the account page's canvas (above the table, below native pages and the hub).</summary>
    public const int Order = 58;

    /// <summary>A chosen tab and one not chosen (the kit's marks; a chosen one is framed as well).</summary>
    public static readonly Color OnClickImage = AppSkin.Chosen;
    public static readonly Color OffImage = AppSkin.NotChosen;

    /// <summary>The statistics texts, in <see cref="Acount.Stats"/> order.</summary>
    public static readonly string[] StatNames =
        ["CountText", "ScoreText", "WinText", "LoseText", "MCountText", "MScoreText", "MWinText", "MLoseText", "DCountText", "DScoreText", "DWinText", "DLoseText"];

    /// <summary>
    /// The null! initial values only satisfy the compiler: the Build methods must assign each field
    /// before Acount uses it. change_name_board is assigned inside AcountBoards.BuildRename rather
    /// than in this class.
    /// </summary>
    public GameObject root = null!, AcountImage = null!, TierObj = null!, score_Page = null!, change_name_board = null!, invaild_change_name = null!;
    /// <summary>
    /// change_gender_board and change_old_board are assigned by AcountBoards.BuildGender and
    /// BuildOld, which also return the pickers kept in gender and old.
    /// </summary>
    public GameObject change_gender_board = null!, change_old_board = null!, NotSetKakao = null!, SuccessKakao = null!, SelectMultiImage = null!;
    public GameObject out_multi_game_lisk = null!, LoadingPage = null!, profilePage = null!, not_online_obj = null!;
    /// <summary>
    /// MultiImage is the friend list page, and its object is named "CPanel"; path lookups need that
    /// name, not the field's.
    /// </summary>
    public GameObject MultiImage = null!, bp_Image = null!, next = null!, prev = null!, delete_panel = null!, delete_page = null!;
    /// <summary>
    /// Texts written by Acount: AcountOn fills the profile ones, ShowHeart the heart count, and
    /// ShowTier the requirement in Next_tier.
    /// </summary>
    public UIText nameText = null!, MapText = null!, GenderText = null!, OldText = null!, TierText = null!, HeartText = null!, Next_tier = null!;
    /// <summary>The bar of the way to the next tier (its width the share reached of <see cref="NextTierBar"/>).</summary>
    public Image next_tier_bar = null!;
    /// <summary>The bar's full width.</summary>
    public const float NextTierBar = 540;
    /// <summary>The faded first badge and its caption a new player (tier 2, no tier yet) sees in the badge's place,
    /// and what the first tier takes, where the next tier's requirement stands for the other tiers.</summary>
    public GameObject goal = null!;
    /// <inheritdoc cref="goal"/>
    public UIText next_goal = null!;
    /// <summary>The next tier's badge at the bar's end.</summary>
    public Image next_badge = null!;
    /// <summary>
    /// now_name_text and delete_text are the built-in message texts of their popups, moved and
    /// renamed, not extra labels.
    /// </summary>
    public UIText now_name_text = null!, delete_mode_text = null!, delete_text = null!, heart_gift_count = null!;
    public GameObject heart_gift = null!;
    public Button fullButton = null!, multiButton = null!;
    /// <summary>
    /// Indexed as row * 4 + column, the same order as StatNames and Acount.Stats. FillStats writes
    /// one entry for each value of Stats, so all three must keep the same length and order.
    /// </summary>
    public readonly UIText[] stats = new UIText[12];
    /// <summary>
    /// Keyed by the badge name in Acount.TierTable. ShowTier indexes it without a check, so each
    /// name in the table needs an entry here.
    /// </summary>
    public readonly Dictionary<string, GameObject> badges = new();
    public FriendProfile profile = null!;
    /// <summary>
    /// Created by AcountBoards.BuildRename; RenamePage later hands it to the scene's InputName,
    /// which reads the new name from it.
    /// </summary>
    public InputField name_field = null!;
    public GenderSelect gender = null!;
    public OldSelect old = null!;
    /// <summary>The restore panel the page hosts.</summary>
    public DataChange restore = null!;

    /// <summary>Builds the page for an account component.</summary>
    public static AcountView Build(Acount a)
    {
        var v = new AcountView();
        var root = v.root = a.GameObject;
        // An object that already carries a Canvas keeps its own sorting order and size; only a
        // bare one gets the page's values.
        if (root.GetComponent<Canvas>() is null)
        {
            root.AddComponent<Canvas>().SortingOrder = Order;
            root.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        }
        // The order of these calls sets the order of the root's children. Acount.CloseTopBoard
        // walks them from the last one back and stops at AcountImage, so the main page is built
        // first and the boards come after it.
        BuildPage(v, a);
        BuildScore(v, a);
        BuildBoards(v, a);
        BuildFriends(v, a);
        // Acount.OnRestore falls back on this panel when LobbyPorts.Restore is null. Its account
        // is set only after DataChange.Build has returned, so that build can't rely on it.
        v.restore = DataChange.Build(v.root);
        v.restore.account = a;
        return v;
    }

    /// <summary>
    /// Lays out the profile card, the ten page buttons and the tier guide. Positions inside the
    /// card are offsets from its centre cy, so the card moves as a whole when cy changes; the
    /// button rows follow through y.
    /// </summary>
    private static void BuildPage(AcountView v, Acount a)
    {
        var page = v.AcountImage = Kit.Page(v.root, "AcountImage", "내 정보", a.AcountClose);
        // The profile card: the tier badge with its name on the left; the nickname, the region, the gender, the age and
        // the hearts on the right; along its foot the next tier's requirement and the bar of the way there.
        const float cy = 310;
        // Four units larger than the card on each side (668 by 428 against 660 by 420), so what
        // shows around the card reads as its border.
        Kit.Panel(page, "profile_frame", new Vector2(0, cy), new Vector2(668, 428), AppSkin.PaperEdge, catchPointer: false);
        Kit.Panel(page, "profile_card", new Vector2(0, cy), new Vector2(660, 420), AppSkin.Row, catchPointer: false);
        var badgeAt = new Vector2(-220, cy + 64);
        // All badges are stacked on the same spot and start hidden. ShowTier turns them all off
        // and then turns on the one for the player's tier, so two never overlap.
        foreach (var (tier, row) in Acount.TierTable)
        {
            var b = Icons.TierBadge(page, row.badge, tier, badgeAt, 150).GameObject;
            b.SetActive(false);
            v.badges[row.badge] = b;
        }
        // A new player has no tier yet: the first tier's badge, faded, stands for the goal.
        v.goal = Kit.Panel(page, "goal", badgeAt, new Vector2(150, 150), Color.Clear);
        // The panel has a clear colour but still has an Image, which could take pointer presses
        // unless its raycast is turned off.
        v.goal.GetComponent<Image>()!.RaycastTarget = false;
        var goal_badge = Icons.TierBadge(v.goal, "badge", 3, Vector2.Zero, 150);
        goal_badge.Color = new Color(1f, 1f, 1f, 0.35f);
        Kit.Label(v.goal, "caption", "다음 등급 " + Tier.TierCheck(3), new Vector2(0, -96), new Vector2(200, 34), 22f, AppSkin.Muted).Bold = true;
        v.goal.SetActive(false);
        v.TierText = Kit.Label(page, "TierText", "", new Vector2(-220, cy - 32), new Vector2(200, 40), 28f);
        v.TierText.Bold = true;
        v.nameText = Kit.Label(page, "nameText", "", new Vector2(80, cy + 140), new Vector2(380, 52), 36f, alignment: TextAnchor.MiddleLeft);
        v.nameText.Bold = true;
        v.nameText.Wrap = false;
        v.MapText = Kit.Label(page, "MapText", "", new Vector2(80, cy + 96), new Vector2(380, 34), 22f, AppSkin.Muted, TextAnchor.MiddleLeft);
        // Adds a small caption with its value 34 units below and returns only the value, since the
        // caption never changes.
        UIText Fact(string name, string label, float x)
        {
            Kit.Label(page, name + "_label", label, new Vector2(x, cy + 48), new Vector2(110, 28), 20f, AppSkin.Muted);
            return Kit.Label(page, name, "", new Vector2(x, cy + 14), new Vector2(120, 40), 28f);
        }
        v.GenderText = Fact("GenderText", "성별", -50);
        v.OldText = Fact("OldText", "나이", 80);
        v.HeartText = Fact("HeartText", "하트", 230);
        v.HeartText.Alignment = TextAnchor.MiddleLeft;
        // Moves the value right to make room for the heart icon. The icon spans 181 to 211; the
        // 120-wide text centred on 278 starts at 218, and its left alignment keeps the number
        // beside the icon however many digits it has.
        v.HeartText.GameObject.LocalPosition = new Vector3(278, cy + 14, 0);
        Icons.Picture(page, "heart_icon", Icons.Heart, new Vector2(196, cy + 14), 30);
        Kit.Panel(page, "next_tier_rule", new Vector2(0, cy - 70), new Vector2(620, 2), AppSkin.RowRule, catchPointer: false);
        // The next tier's requirement under a label of its own, so it never reads as the player's own score.
        Kit.Label(page, "Next_tier_label", "다음 등급 조건", new Vector2(0, cy - 92), new Vector2(600, 30), 20f, AppSkin.Muted);
        v.Next_tier = Kit.Label(page, "Next_tier", "", new Vector2(0, cy - 132), new Vector2(600, 64), 24f);
        // Sits at the same place as Next_tier. ShowTier fills it only for a tier missing from
        // TierTable and empties it otherwise, so it doesn't print over the requirement from the
        // table.
        v.next_goal = Kit.Label(page, "next_goal", "", new Vector2(0, cy - 132), new Vector2(600, 60), 24f);
        // The way to the next tier as a bar along the card's foot, the next tier's badge at its end.
        Kit.Panel(page, "next_tier_track", new Vector2(-20, cy - 182), new Vector2(NextTierBar, 14), AppSkin.PaperEdge, catchPointer: false);
        // Placed at the track's left end with no width; ShowTier sets the width to NextTierBar
        // times the share reached. The track runs from -290 to 250, so a share of 0.5 gives a
        // width of 270 that ends at -20.
        v.next_tier_bar = Kit.Panel(page, "next_tier_bar", new Vector2(-20 - NextTierBar / 2, cy - 182), new Vector2(0, 14), AppSkin.Primary).GetComponent<Image>()!;
        v.next_tier_bar.RaycastTarget = false;
        // The pivot on the left edge makes the bar grow to the right only; with a centred pivot it
        // would spread both ways from the track's start.
        v.next_tier_bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // Tier 3 is only the starting picture. ShowTier replaces it with the badge of tier + 1, at
        // least 3, and hides it from Icons.LastTier on.
        v.next_badge = Icons.TierBadge(page, "next_badge", 3, new Vector2(-20 + NextTierBar / 2 + 30, cy - 182), 48);
        float y = cy - 290;
        var buttons = new (string name, string label, Action act)[]
        {
            ("score", "전적 보기", a.OnScorePage), ("rename", "닉네임 변경", a.ChangeName), ("gender", "성별 변경", a.ChangeGender),
            ("old", "나이 변경", a.ChangeOld), ("friend_list", "친구 목록", a.OpenFriendList), ("web_friends", "친구 페이지", a.MultiPageOn),
            ("event", "보상함", a.EventPageOn), ("kakao", "메신저 연결", a.KakaoSet), ("tier", "등급 안내", a.OnTierObj),
            ("restore", "기록 복원", a.OnRestore),
        };
        // Two columns filled row by row: the integer division i / 2 gives the row. The last entry,
        // i = 9, lands on the right at 20 - 4 * 112 = -428.
        for (var i = 0; i < buttons.Length; i++)
            Kit.Button(page, buttons[i].name, buttons[i].label, new Vector2(i % 2 == 0 ? -160 : 160, y - i / 2 * 112), buttons[i].act, new Vector2(300, 88), fontSize: AppSkin.PageButtonText);

        // The tier guide: each tier's badge beside what reaching it takes.
        v.TierObj = Kit.Popup(v.root, "TierObj", "등급 안내", ("close", "닫기", a.CloseTierObj));
        var guide = v.TierObj.Find("card")!;
        Kit.Resize(v.TierObj, new Vector2(640, 1060));
        Kit.TitleInBand(guide, guide.Find("text")!.GetComponent<UIText>()!);
        (int tier, string need)[] steps =
        [
            (3, "1점"), (4, "450점"), (5, "5,000점"), (6, "75,000점 · 대전 20승"), (7, "1,000,000점 · 대전 100승"),
            (8, "5,000,000점 · 대전 500승"), (9, "100,000,000점 · 대전 1,000승"),
        ];
        Kit.Label(guide, "header", "오르는 데 필요한 전체 획득 점수와 사용자 대전 승수", new Vector2(0, Kit.BodyTop(guide, 10) - 18), new Vector2(580, 36), 20f, AppSkin.Muted);
        // Each need is what it takes to reach that tier, while TierTable stores under a tier what
        // the next one takes: 450 points stands beside 4 here and under 3 there. The figures are
        // written out in both places, so a change to one must be made in the other.
        for (var i = 0; i < steps.Length; i++)
        {
            var rowY = 330 - i * 110;
            var row = Kit.Panel(guide, "tier" + steps[i].tier.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, rowY), new Vector2(580, 104), i % 2 == 0 ? AppSkin.Row : AppSkin.Paper, catchPointer: false);
            Icons.TierBadge(row, "badge", steps[i].tier, new Vector2(-230, 0), 92);
            Kit.Label(row, "name", Tier.TierCheck(steps[i].tier), new Vector2(-100, 0), new Vector2(120, 50), 28f, alignment: TextAnchor.MiddleLeft);
            Kit.Label(row, "need", steps[i].need, new Vector2(110, 0), new Vector2(300, 50), 22f, AppSkin.Muted, TextAnchor.MiddleRight);
        }
        guide.Find("close")!.LocalPosition = new Vector3(0, -468, 0);
    }

    /// <summary>
    /// Builds the grid of three periods by four figures. The texts start at "0" and get real values
    /// when OnScorePage calls OnScore, which also resets the page to the single-play tab.
    /// </summary>
    private static void BuildScore(AcountView v, Acount a)
    {
        var page = v.score_Page = Kit.Page(v.root, "score_Page", "전적", a.CloseScorePage);
        // The tab order is a contract with FillStats, which selects index 0 for single play and 1
        // for online.
        var tabs = Kit.Tabs(page, "tabs", new Vector2(0, 450), 520, ("fullButton", "전체", a.OnScore), ("multiButton", "사용자 대전", a.OnMultiScore));
        (v.fullButton, v.multiButton) = (tabs[0], tabs[1]);
        Kit.SelectTab(tabs, 0);
        string[] rows = ["전체", "이번 달", "오늘"];
        string[] cols = ["판수", "점수", "승", "패"];
        for (var c = 0; c < 4; c++)
            Kit.Label(page, "col" + c, cols[c], new Vector2(-120 + c * 130, 330), new Vector2(120, 50), 24f);
        for (var r = 0; r < 3; r++)
        {
            Kit.Label(page, "row" + r, rows[r], new Vector2(-280, 250 - r * 90), new Vector2(120, 50), 24f);
            // Row r and column c map to r * 4 + c: this month's score is r = 1, c = 1, so index 5,
            // which is "MScoreText" and the month's score in Stats.
            for (var c = 0; c < 4; c++)
                v.stats[r * 4 + c] = Kit.Label(page, StatNames[r * 4 + c], "0", new Vector2(-120 + c * 130, 250 - r * 90), new Vector2(125, 50), 26f);
        }
    }

    /// <summary>
    /// Builds the popups and the toast on the root rather than inside a page, so CloseTopBoard can
    /// find them among the root's children.
    /// </summary>
    private static void BuildBoards(AcountView v, Acount a)
    {
        AcountBoards.BuildRename(v, a);
        // The button is labelled as a confirmation but named "close", the name CloseTopBoard looks
        // for when Escape should press it.
        v.invaild_change_name = Kit.Popup(v.root, "invaild_change_name", "닉네임은 하루에 한 번만 변경할 수 있습니다.", ("close", "확인", a.CloseInvaildChangeBoard));
        v.gender = AcountBoards.BuildGender(v, a);
        v.old = AcountBoards.BuildOld(v, a);

        // Linking from here runs KakaoSet again: success hides this popup and shows SuccessKakao,
        // failure shows this one once more.
        v.NotSetKakao = Kit.Popup(v.root, "NotSetKakao", "먼저 메신저 계정을 연결해 주세요.", ("link", "연결하기", a.KakaoSet), ("close", "닫기", a.CloseSettingKakao));
        v.SuccessKakao = Kit.Popup(v.root, "SuccessKakao", "메신저 계정이 연결되었습니다.", ("ok", "확인", a.SuccessKakaoCheck));
        // Shown by Acount.Check after a "Random" match, with the table paused. It has no button
        // named "close", so CloseTopBoard presses nothing and leaves it open; only "no" gives the
        // table back through Table.Back, while "yes" goes on to UseHeartAnswer.
        v.SelectMultiImage = Kit.Popup(v.root, "SelectMultiImage", "다시 사용자 대전을 하시겠습니까?", ("yes", "예", a.SelectMultiPageOn), ("no", "아니오", a.SelectMultiPageOff));
        v.out_multi_game_lisk = Kit.Popup(v.root, "out_multi_game_lisk", "사용자 대전 중 무단으로 게임을 종료하면\n불이익을 받을 수 있습니다.", ("close", "확인", a.OutMultiLiskClose));
        v.LoadingPage = Kit.Popup(v.root, "LoadingPage", "불러오는 중…");

        // The lambda reads v.profile when pressed. The component is added a few lines further
        // down, so passing its method directly would bind to a null reference here.
        var prof = v.profilePage = Kit.Popup(v.root, "profilePage", "", ("close", "닫기", () => v.profile.CloseFriendProfile()));
        // Taller than a message popup, so the profile's first line clears the band; the close button keeps the
        // popup's foot margin.
        Kit.Resize(prof, new Vector2(600, 500));
        var card = prof.Find("card")!;
        card.Find("close")!.LocalPosition = new Vector3(0, -160, 0);
        var fp = v.profile = prof.AddComponent<FriendProfile>();
        fp.not_data = Kit.Label(card, "not_data", "프로필을 찾을 수 없습니다.", new Vector2(0, 40), new Vector2(540, 60), AppSkin.PageText).GameObject;
        fp.profile_data = Kit.Rect(card, "profile_data", Vector2.Zero, new Vector2(560, 400));
        var pd = fp.profile_data;
        fp.profile_name = Kit.Label(pd, "profile_name", "", new Vector2(-40, 170), new Vector2(440, 40), 24f, alignment: TextAnchor.MiddleLeft);
        fp.profile_map = Kit.Label(pd, "profile_map", "", new Vector2(-40, 130), new Vector2(440, 40), 24f, alignment: TextAnchor.MiddleLeft);
        fp.profile_tier = Kit.Label(pd, "profile_tier", "", new Vector2(-40, 90), new Vector2(440, 40), 24f, alignment: TextAnchor.MiddleLeft);
        fp.profile_old = Kit.Label(pd, "profile_old", "", new Vector2(-40, 50), new Vector2(440, 40), 24f, alignment: TextAnchor.MiddleLeft);
        fp.profile_gender = Kit.Label(pd, "profile_gender", "", new Vector2(-40, 10), new Vector2(440, 40), 24f, alignment: TextAnchor.MiddleLeft);
        fp.profile_oline = Icons.Picture(pd, "profile_oline", Icons.Offline, new Vector2(220, 170), 36);
        fp.badge = Icons.TierBadge(pd, "profile_badge", Icons.FirstTier, new Vector2(220, 50), 96);
        fp.profile_oline_text = Kit.Label(pd, "profile_oline_text", "", new Vector2(220, 130), new Vector2(110, 36), 20f);
        // This button and the next are children of the card, not of profile_data, so hiding
        // profile_data leaves them visible; they have to be switched through their own fields.
        fp.send_heart = Kit.Button(card, "send_heart", "하트 보내기", new Vector2(-120, -45), fp.OnSendHeart, new Vector2(200, 56), fontSize: 22f).GameObject;
        fp.match = Kit.Button(card, "match", "대전 신청", new Vector2(120, -45), fp.OnMultiGame, new Vector2(200, 56), fontSize: 22f).GameObject;
        // The "not found" text and the profile rows occupy the same area, so both start hidden and
        // neither shows before a profile has been looked up.
        fp.not_data.SetActive(false);
        fp.profile_data.SetActive(false);

        // A notice that goes by itself: a toast, not a popup.
        var notOnline = Kit.Toast(v.root, "not_online_obj");
        notOnline.Text!.Value = "친구가 접속 중이 아닙니다.";
        v.not_online_obj = notOnline.GameObject;

        v.heart_gift = Kit.Popup(v.root, "heart_gift", "보내실 하트의 개수를\n선택해 주세요.", ("send", "보내기", a.SendHeartGift), ("close", "닫기", a.CloseHeartGift));
        var gc = v.heart_gift.Find("card")!;
        gc.Find("text")!.LocalPosition = new Vector3(0, 120, 0);
        // Minus and plus pass only a step of -1 or 1; the count itself is kept by Acount, and the
        // label merely starts at one.
        Kit.Button(gc, "minus", "-", new Vector2(-170, 0), () => a.StepHeartGift(-1), new Vector2(70, 70), fontSize: AppSkin.PageButtonText);
        v.heart_gift_count = Kit.Label(gc, "count", "1개", new Vector2(0, 0), new Vector2(240, 60), 28f);
        Kit.Button(gc, "plus", "+", new Vector2(170, 0), () => a.StepHeartGift(1), new Vector2(70, 70), fontSize: AppSkin.PageButtonText);
    }

    /// <summary>
    /// Builds the friend list page with its rows, paging buttons and delete mode, plus the delete
    /// confirmation on the root.
    /// </summary>
    private static void BuildFriends(AcountView v, Acount a)
    {
        // Acount.Start finds the rows by the path "CPanel/friend/friend_list/" and a number from 1
        // to 6, so the names of this page, the two holders and the rows must stay as they are.
        var panel = v.MultiImage = Kit.Page(v.root, "CPanel", "친구 목록", a.CancleMyFriendList);
        var holder = Kit.Rect(panel, "friend", Vector2.Zero, new Vector2(Kit.W, 800));
        var list = Kit.Rect(holder, "friend_list", Vector2.Zero, new Vector2(Kit.W, 800));
        for (var i = 1; i <= Acount.PageSize; i++)
        {
            var row = Kit.Row(list, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(Kit.W - 60, 104));
            // Rows count from 1 and step down by 120: row 1 sits at 300 and row 6 at -300, which
            // leaves 16 units between rows 104 high.
            row.LocalPosition = new Vector3(0, 420 - i * 120, 0);
            var f = row.AddComponent<MyFriends>();
            f.img = Icons.Picture(row, "img", Icons.Offline, new Vector2(-305, 0), 32);
            f.badge = Icons.TierBadge(row, "tier_badge", Icons.FirstTier, new Vector2(-255, 0), 48);
            f.name_t = Kit.Label(row, "name_t", "", new Vector2(-110, 18), new Vector2(200, 44), 26f, alignment: TextAnchor.MiddleLeft);
            f.map = Kit.Label(row, "map", "", new Vector2(-110, -24), new Vector2(200, 40), 20f, alignment: TextAnchor.MiddleLeft);
            Kit.Button(row, "profile", "프로필", new Vector2(120, 0), f.OnProfile, new Vector2(130, 70), fontSize: 22f);
            f.Btn_Text = Kit.LabelOf(Kit.Button(row, "multi", "대전", new Vector2(260, 0), f.OnMulti, new Vector2(120, 70), fontSize: 22f));
            // Rows stay hidden until there is a friend to put in them, so a short page shows no
            // blank rows.
            row.SetActive(false);
        }
        v.next = Kit.Button(panel, "next", "다음", new Vector2(200, -470), a.NextPage, new Vector2(160, 70), fontSize: AppSkin.PageButtonText).GameObject;
        v.prev = Kit.Button(panel, "prev", "이전", new Vector2(-200, -470), a.PrevPage, new Vector2(160, 70), fontSize: AppSkin.PageButtonText).GameObject;
        var mode = Kit.Button(panel, "mode", "친구 삭제", new Vector2(0, -470), a.OnClickModeChange, new Vector2(180, 70), fontSize: AppSkin.PageButtonText);
        v.delete_mode_text = Kit.LabelOf(mode);
        v.delete_panel = Kit.Panel(panel, "delete_panel", new Vector2(0, 500), new Vector2(Kit.W, 60), Color.FromBytes(240, 200, 200));
        Kit.Label(v.delete_panel, "text", "삭제할 친구를 선택하세요.", Vector2.Zero, new Vector2(Kit.W - 40, 50), 24f);
        v.delete_panel.SetActive(false);
        // Covers the same 800-high area as the rows and is added after them; the paging buttons at
        // -470 lie below its lower edge at -400.
        v.bp_Image = Kit.Panel(panel, "bp_Image", Vector2.Zero, new Vector2(Kit.W, 800), Color.FromBytes(246, 240, 228));
        v.bp_Image.SetActive(false);
        v.delete_page = Kit.Popup(v.root, "delete_page", "", ("yes", "삭제", a.DeleteFriend), ("no", "취소", a.CancleDeleteFriend));
        v.delete_text = Kit.PopupText(v.delete_page);
        // The question over the friend's name and place.
        var dcard = v.delete_page.Find("card")!;
        Kit.Label(dcard, "question", "이 친구를 삭제하시겠습니까?", new Vector2(0, 130), new Vector2(540, 50), 30f);
        v.delete_text.GameObject.LocalPosition = new Vector3(0, 20, 0);
        v.delete_text.RectTransform.Size = new Vector2(540, 140);
        v.delete_text.Color = AppSkin.Muted;
        // Renamed last: from here on a search of the card for "text" no longer finds it, so use
        // the field.
        v.delete_text.GameObject.Name = "delete_text";
    }
}
