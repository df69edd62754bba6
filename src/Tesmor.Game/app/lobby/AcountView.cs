/*
 * Builds the account page's object tree in code and keeps references to the parts that change
 * later. Build runs once for an account component: it makes sure the root has a canvas, then lays
 * out the profile page and tier guide, the statistics page, the boards and popups, and the friend
 * list, and last attaches the restore panel. The view makes no decisions of its own. Buttons are
 * wired to methods of the account component, the friend profile or a friend row, and values are
 * written through the fields, so a field may be used only after the step that fills it.
 */
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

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
    /// These fields are declared null! and get their objects during Build, so the compiler gives no
    /// warning if one is read too early. A new field needs an assignment in one of the build steps
    /// or in a helper that receives the view.
    /// </summary>
    public GameObject root = null!, AcountImage = null!, TierObj = null!, score_Page = null!, change_name_board = null!, invaild_change_name = null!;
    public GameObject change_gender_board = null!, change_old_board = null!, NotSetKakao = null!, SuccessKakao = null!, SelectMultiImage = null!;
    public GameObject out_multi_game_lisk = null!, LoadingPage = null!, profilePage = null!, not_online_obj = null!;
    public GameObject MultiImage = null!, bp_Image = null!, next = null!, prev = null!, delete_panel = null!, delete_page = null!;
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
    public UIText now_name_text = null!, delete_mode_text = null!, delete_text = null!, heart_gift_count = null!;
    public GameObject heart_gift = null!;
    public Button fullButton = null!, multiButton = null!;
    /// <summary>
    /// Row by row, four per period: index = row * 4 + column, the same order as StatNames. The
    /// length must stay equal to that of StatNames.
    /// </summary>
    public readonly UIText[] stats = new UIText[12];
    /// <summary>
    /// Tier badges of the profile card by the badge name in Acount.TierTable. All of them share one
    /// position, so at most one should be active at a time.
    /// </summary>
    public readonly Dictionary<string, GameObject> badges = new();
    public FriendProfile profile = null!;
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
        // A root that already has a canvas keeps its sorting order and size; only a bare one gets
        // them here.
        if (root.GetComponent<Canvas>() is null)
        {
            root.AddComponent<Canvas>().SortingOrder = Order;
            root.AddComponent<RectTransform>().Size = new Vector2(LobbyUi.W, LobbyUi.H);
        }
        BuildPage(v, a);
        BuildScore(v, a);
        BuildBoards(v, a);
        BuildFriends(v, a);
        v.restore = DataChange.Build(v.root);
        // The panel is built from the root alone, so its link back to the account component is set
        // afterwards.
        v.restore.account = a;
        return v;
    }

    private static void BuildPage(AcountView v, Acount a)
    {
        var page = v.AcountImage = LobbyUi.Page(v.root, "AcountImage", "내 정보", a.AcountClose);
        // The profile card: the tier badge with its name on the left; the nickname, the region, the gender, the age and
        // the hearts on the right; along its foot the next tier's requirement and the bar of the way there.
        const float cy = 310;
        // The frame is 8 units larger than the card on both axes with the same centre, which
        // leaves a 4-unit edge showing all round. Neither takes pointer hits, as both are only
        // decoration.
        LobbyUi.Panel(page, "profile_frame", new Vector2(0, cy), new Vector2(668, 428), AppSkin.PaperEdge).RaycastTarget = false;
        LobbyUi.Panel(page, "profile_card", new Vector2(0, cy), new Vector2(660, 420), AppSkin.Row).RaycastTarget = false;
        // With cy at 310 this is (-220, 374). The tier badges and the new player's goal use the
        // same point.
        var badgeAt = new Vector2(-220, cy + 64);
        foreach (var (tier, row) in Acount.TierTable)
        {
            var b = Icons.TierBadge(page, row.badge, tier, badgeAt, 150).GameObject;
            // Every badge starts hidden, because which one applies is known only when the player's
            // tier is shown. A badge name used by two table rows would keep just the later object
            // in the dictionary.
            b.SetActive(false);
            v.badges[row.badge] = b;
        }
        // A new player has no tier yet: the first tier's badge, faded, stands for the goal.
        v.goal = LobbyUi.Panel(page, "goal", badgeAt, new Vector2(150, 150), Color.Clear).GameObject;
        // The transparent panel is only a container, so that one SetActive call shows or hides the
        // faded badge and its caption together. Its image must not catch pointer hits.
        v.goal.GetComponent<Image>()!.RaycastTarget = false;
        var goal_badge = Icons.TierBadge(v.goal, "badge", 3, Vector2.Zero, 150);
        goal_badge.Color = new Color(1f, 1f, 1f, 0.35f);
        // The caption lies 96 below the badge centre: 374 - 96 = 278, which is also the height of
        // TierText (310 - 32). The two occupy the same spot, so TierText has to be empty or hidden
        // while the goal is shown.
        LobbyUi.Text(v.goal, "caption", "다음 등급 " + Tier.TierCheck(3), new Vector2(0, -96), new Vector2(200, 34), 22f, color: AppSkin.Muted).Bold = true;
        v.goal.SetActive(false);
        v.TierText = LobbyUi.Text(page, "TierText", "", new Vector2(-220, cy - 32), new Vector2(200, 40), 28f);
        v.TierText.Bold = true;
        v.nameText = LobbyUi.Text(page, "nameText", "", new Vector2(80, cy + 140), new Vector2(380, 52), 36f, TextAnchor.MiddleLeft);
        v.nameText.Bold = true;
        v.nameText.Wrap = false;
        v.MapText = LobbyUi.Text(page, "MapText", "", new Vector2(80, cy + 96), new Vector2(380, 34), 22f, TextAnchor.MiddleLeft, AppSkin.Muted);
        // Adds a small muted label with the value text beneath it and returns only the value,
        // since the label does not change. The label object is named after the value with "_label"
        // added.
        UIText Fact(string name, string label, float x)
        {
            LobbyUi.Text(page, name + "_label", label, new Vector2(x, cy + 48), new Vector2(110, 28), 20f, color: AppSkin.Muted);
            return LobbyUi.Text(page, name, "", new Vector2(x, cy + 14), new Vector2(120, 40), 28f);
        }
        v.GenderText = Fact("GenderText", "성별", -50);
        v.OldText = Fact("OldText", "나이", 80);
        v.HeartText = Fact("HeartText", "하트", 230);
        v.HeartText.Alignment = TextAnchor.MiddleLeft;
        // The value moves from 230 to 278 to make room for the heart icon, while its label stays
        // at 230. The icon spans 181 to 211 and the 120-wide text box begins at 218; left
        // alignment keeps the number beside the icon however many digits it has.
        v.HeartText.GameObject.LocalPosition = new Vector3(278, cy + 14, 0);
        Icons.Picture(page, "heart_icon", Icons.Heart, new Vector2(196, cy + 14), 30);
        LobbyUi.Panel(page, "next_tier_rule", new Vector2(0, cy - 70), new Vector2(620, 2), AppSkin.RowRule).RaycastTarget = false;
        // The next tier's requirement under a label of its own, so it never reads as the player's own score.
        LobbyUi.Text(page, "Next_tier_label", "다음 등급 조건", new Vector2(0, cy - 92), new Vector2(600, 30), 20f, color: AppSkin.Muted);
        v.Next_tier = LobbyUi.Text(page, "Next_tier", "", new Vector2(0, cy - 132), new Vector2(600, 64), 24f);
        // Has the same centre as Next_tier, so only one of the two may carry visible text at a
        // time.
        v.next_goal = LobbyUi.Text(page, "next_goal", "", new Vector2(0, cy - 132), new Vector2(600, 60), 24f);
        // The way to the next tier as a bar along the card's foot, the next tier's badge at its end.
        LobbyUi.Panel(page, "next_tier_track", new Vector2(-20, cy - 182), new Vector2(NextTierBar, 14), AppSkin.PaperEdge).RaycastTarget = false;
        // Starts with no width at the track's left end: -20 - 270 = -290. With the pivot on the
        // left edge, set below, changing the width extends the bar to the right only; at half way
        // it is 270 wide and ends at -20. With a centred pivot it would grow in both directions
        // and leave the track.
        v.next_tier_bar = LobbyUi.Panel(page, "next_tier_bar", new Vector2(-20 - NextTierBar / 2, cy - 182), new Vector2(0, 14), AppSkin.Primary);
        v.next_tier_bar.RaycastTarget = false;
        v.next_tier_bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // Sits just past the track's right end: the track stops at 250 and the badge's centre is
        // at 280. Tier 3 is only the starting picture.
        v.next_badge = Icons.TierBadge(page, "next_badge", 3, new Vector2(-20 + NextTierBar / 2 + 30, cy - 182), 48);
        float y = cy - 290;
        var buttons = new (string name, string label, Action act)[]
        {
            ("score", "전적 보기", a.OnScorePage), ("rename", "닉네임 변경", a.ChangeName), ("gender", "성별 변경", a.ChangeGender),
            ("old", "나이 변경", a.ChangeOld), ("friend_list", "친구 목록", a.OpenFriendList), ("web_friends", "친구 페이지", a.MultiPageOn),
            ("event", "보상함", a.EventPageOn), ("kakao", "메신저 연결", a.KakaoSet), ("tier", "등급 안내", a.OnTierObj),
            ("restore", "기록 복원", a.OnRestore),
        };
        // Two columns, filled left to right: even indexes go left, odd ones right, and the integer
        // division i / 2 gives the row. The last button, index 9, lands at x 160 and y 20 - 4 *
        // 112 = -428. A further pair would add a row 112 lower.
        for (var i = 0; i < buttons.Length; i++)
            LobbyUi.Button(page, buttons[i].name, buttons[i].label, new Vector2(i % 2 == 0 ? -160 : 160, y - i / 2 * 112), new Vector2(300, 88), buttons[i].act);

        // The tier guide: each tier's badge beside what reaching it takes.
        v.TierObj = LobbyUi.Popup(v.root, "TierObj", "등급 안내", ("close", "닫기", a.CloseTierObj));
        // The popup's contents hang under a child named "card", with the message as "text" and
        // each button under the name given to Popup. The lookups here and in the boards below rely
        // on those names.
        var guide = v.TierObj.Find("card")!;
        Kit.Resize(v.TierObj, new Vector2(640, 1060));
        Kit.TitleInBand(guide, guide.Find("text")!.GetComponent<UIText>()!);
        (int tier, string need)[] steps =
        [
            (3, "1점"), (4, "450점"), (5, "5,000점"), (6, "75,000점 · 대전 20승"), (7, "1,000,000점 · 대전 100승"),
            (8, "5,000,000점 · 대전 500승"), (9, "100,000,000점 · 대전 1,000승"),
        ];
        LobbyUi.Text(guide, "header", "오르는 데 필요한 전체 획득 점수와 사용자 대전 승수", new Vector2(0, 412), new Vector2(580, 36), 20f, color: AppSkin.Muted);
        // The requirements above are display text only and are not read from Acount.TierTable, so
        // a changed rule must be edited here as well. The tier names do come from Tier.TierCheck.
        for (var i = 0; i < steps.Length; i++)
        {
            // Rows are 104 high and 110 apart, leaving a gap of 6. The seventh has its centre at
            // 338 - 660 = -322, which keeps it above the close button at -468.
            var rowY = 338 - i * 110;
            var row = LobbyUi.Panel(guide, "tier" + steps[i].tier.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, rowY), new Vector2(580, 104), i % 2 == 0 ? AppSkin.Row : AppSkin.Paper);
            row.RaycastTarget = false;
            Icons.TierBadge(row.GameObject, "badge", steps[i].tier, new Vector2(-230, 0), 92);
            LobbyUi.Text(row.GameObject, "name", Tier.TierCheck(steps[i].tier), new Vector2(-100, 0), new Vector2(120, 50), 28f, TextAnchor.MiddleLeft);
            LobbyUi.Text(row.GameObject, "need", steps[i].need, new Vector2(110, 0), new Vector2(300, 50), 22f, TextAnchor.MiddleRight, AppSkin.Muted);
        }
        guide.Find("close")!.LocalPosition = new Vector3(0, -468, 0);
    }

    private static void BuildScore(AcountView v, Acount a)
    {
        var page = v.score_Page = LobbyUi.Page(v.root, "score_Page", "전적", a.CloseScorePage);
        var tabs = Kit.Tabs(page, "tabs", new Vector2(0, 450), 520, ("fullButton", "전체", a.OnScore), ("multiButton", "사용자 대전", a.OnMultiScore));
        (v.fullButton, v.multiButton) = (tabs[0], tabs[1]);
        Kit.SelectTab(tabs, 0);
        string[] rows = ["전체", "이번 달", "오늘"];
        string[] cols = ["판수", "점수", "승", "패"];
        // The headings use the same x formula as the cells below, so a change of column spacing
        // has to be made in both.
        for (var c = 0; c < 4; c++)
            LobbyUi.Text(page, "col" + c, cols[c], new Vector2(-120 + c * 130, 330), new Vector2(120, 50), 24f);
        // One row per period, one column per figure. For example r = 1, c = 2 gives index 6,
        // "MWinText", this month's wins, placed at x 140 and y 160. Reordering rows, cols or
        // StatNames alone would put figures under the wrong headings.
        for (var r = 0; r < 3; r++)
        {
            LobbyUi.Text(page, "row" + r, rows[r], new Vector2(-280, 250 - r * 90), new Vector2(120, 50), 24f);
            for (var c = 0; c < 4; c++)
                v.stats[r * 4 + c] = LobbyUi.Text(page, StatNames[r * 4 + c], "0", new Vector2(-120 + c * 130, 250 - r * 90), new Vector2(125, 50), 26f);
        }
    }

    private static void BuildBoards(AcountView v, Acount a)
    {
        AcountBoards.BuildRename(v, a);
        v.invaild_change_name = LobbyUi.Popup(v.root, "invaild_change_name", "닉네임은 하루에 한 번만 변경할 수 있습니다.", ("close", "확인", a.CloseInvaildChangeBoard));
        v.gender = AcountBoards.BuildGender(v, a);
        v.old = AcountBoards.BuildOld(v, a);

        v.NotSetKakao = LobbyUi.Popup(v.root, "NotSetKakao", "먼저 메신저 계정을 연결해 주세요.", ("link", "연결하기", a.KakaoSet), ("close", "닫기", a.CloseSettingKakao));
        v.SuccessKakao = LobbyUi.Popup(v.root, "SuccessKakao", "메신저 계정이 연결되었습니다.", ("ok", "확인", a.SuccessKakaoCheck));
        v.SelectMultiImage = LobbyUi.Popup(v.root, "SelectMultiImage", "다시 사용자 대전을 하시겠습니까?", ("yes", "예", a.SelectMultiPageOn), ("no", "아니오", a.SelectMultiPageOff));
        v.out_multi_game_lisk = LobbyUi.Popup(v.root, "out_multi_game_lisk", "사용자 대전 중 무단으로 게임을 종료하면\n불이익을 받을 수 있습니다.", ("close", "확인", a.OutMultiLiskClose));
        // Has no buttons, so the player cannot dismiss it; the code that shows it must also hide
        // it, on failure too.
        v.LoadingPage = LobbyUi.Popup(v.root, "LoadingPage", "불러오는 중…");

        // The close action is a lambda because v.profile is assigned only a few lines further down
        // and is read when the button is pressed. Passing v.profile.CloseFriendProfile directly
        // would use the null field here and throw.
        var prof = v.profilePage = LobbyUi.Popup(v.root, "profilePage", "", ("close", "닫기", () => v.profile.CloseFriendProfile()));
        // Taller than a message popup, so the profile's first line clears the band.
        Kit.Resize(prof, new Vector2(600, 460));
        var card = prof.Find("card")!;
        var fp = v.profile = prof.AddComponent<FriendProfile>();
        // A sibling of profile_data rather than a child, because FriendProfile.Set switches one on
        // and the other off.
        fp.not_data = LobbyUi.Text(card, "not_data", "프로필을 찾을 수 없습니다.", new Vector2(0, 60), new Vector2(540, 60)).GameObject;
        fp.profile_data = LobbyUi.Rect(card, "profile_data", Vector2.Zero, new Vector2(560, 400));
        var pd = fp.profile_data;
        fp.profile_name = LobbyUi.Text(pd, "profile_name", "", new Vector2(-40, 170), new Vector2(440, 40), 24f, TextAnchor.MiddleLeft);
        fp.profile_map = LobbyUi.Text(pd, "profile_map", "", new Vector2(-40, 130), new Vector2(440, 40), 24f, TextAnchor.MiddleLeft);
        fp.profile_tier = LobbyUi.Text(pd, "profile_tier", "", new Vector2(-40, 90), new Vector2(440, 40), 24f, TextAnchor.MiddleLeft);
        fp.profile_old = LobbyUi.Text(pd, "profile_old", "", new Vector2(-40, 50), new Vector2(440, 40), 24f, TextAnchor.MiddleLeft);
        fp.profile_gender = LobbyUi.Text(pd, "profile_gender", "", new Vector2(-40, 10), new Vector2(440, 40), 24f, TextAnchor.MiddleLeft);
        fp.profile_oline = Icons.Picture(pd, "profile_oline", Icons.Offline, new Vector2(220, 170), 36);
        fp.badge = Icons.TierBadge(pd, "profile_badge", Icons.FirstTier, new Vector2(220, 50), 96);
        fp.profile_oline_text = LobbyUi.Text(pd, "profile_oline_text", "", new Vector2(220, 130), new Vector2(110, 36), 20f);
        // Placed on the card, not inside profile_data, so hiding the data does not hide it.
        // FriendProfile.Set switches it separately and leaves it off when there is no profile or
        // the user id is empty.
        fp.send_heart = LobbyUi.Button(card, "send_heart", "하트 보내기", new Vector2(-120, -45), new Vector2(200, 56), fp.OnSendHeart, fontSize: 22f).GameObject;
        fp.match = LobbyUi.Button(card, "match", "대전 신청", new Vector2(120, -45), new Vector2(200, 56), fp.OnMultiGame, fontSize: 22f).GameObject;
        // Both start hidden, so the popup shows neither stale nor empty data before Set picks one.
        // CloseFriendProfile returns them to this state.
        fp.not_data.SetActive(false);
        fp.profile_data.SetActive(false);

        // A notice that goes by itself: a toast, not a popup.
        var notOnline = Kit.Toast(v.root, "not_online_obj");
        notOnline.Text!.Value = "친구가 접속 중이 아닙니다.";
        v.not_online_obj = notOnline.GameObject;

        v.heart_gift = LobbyUi.Popup(v.root, "heart_gift", "보내실 하트의 개수를\n선택해 주세요.", ("send", "보내기", a.SendHeartGift), ("close", "닫기", a.CloseHeartGift));
        var gc = v.heart_gift.Find("card")!;
        // The message moves up to free the middle of the card for the minus button, the count and
        // the plus button.
        gc.Find("text")!.LocalPosition = new Vector3(0, 120, 0);
        // The step buttons pass only a change of -1 or +1; the count and its limits belong to the
        // account component. The "1개" below is just the starting text.
        LobbyUi.Button(gc, "minus", "-", new Vector2(-170, 0), new Vector2(70, 70), () => a.StepHeartGift(-1));
        v.heart_gift_count = LobbyUi.Text(gc, "count", "1개", new Vector2(0, 0), new Vector2(240, 60), 28f);
        LobbyUi.Button(gc, "plus", "+", new Vector2(170, 0), new Vector2(70, 70), () => a.StepHeartGift(1));
    }

    private static void BuildFriends(AcountView v, Acount a)
    {
        // The object is named "CPanel" although the field is MultiImage, so a lookup by name has
        // to use "CPanel".
        var panel = v.MultiImage = LobbyUi.Page(v.root, "CPanel", "친구 목록", a.CancleMyFriendList);
        var holder = LobbyUi.Rect(panel, "friend", Vector2.Zero, new Vector2(LobbyUi.W, 800));
        var list = LobbyUi.Rect(holder, "friend_list", Vector2.Zero, new Vector2(LobbyUi.W, 800));
        // A fixed set of rows is built once and refilled for each page of friends. They are named
        // from "1", not "0", and row i lies at 420 - i * 120: the first at 300, the second at 180.
        for (var i = 1; i <= Acount.PageSize; i++)
        {
            var row = Kit.Row(list, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(LobbyUi.W - 60, 104));
            row.LocalPosition = new Vector3(0, 420 - i * 120, 0);
            var f = row.AddComponent<MyFriends>();
            f.img = Icons.Picture(row, "img", Icons.Offline, new Vector2(-305, 0), 32);
            f.badge = Icons.TierBadge(row, "tier_badge", Icons.FirstTier, new Vector2(-255, 0), 48);
            f.name_t = LobbyUi.Text(row, "name_t", "", new Vector2(-110, 18), new Vector2(200, 44), 26f, TextAnchor.MiddleLeft);
            f.map = LobbyUi.Text(row, "map", "", new Vector2(-110, -24), new Vector2(200, 40), 20f, TextAnchor.MiddleLeft);
            // In delete mode both of the row's buttons ask to delete that friend instead of doing
            // their usual work; MyFriends checks the mode on each press.
            LobbyUi.Button(row, "profile", "프로필", new Vector2(120, 0), new Vector2(130, 70), f.OnProfile, fontSize: 22f);
            // Keeps the label of the match button, which MyFriends.ChangeSet rewrites when delete
            // mode is entered or left.
            f.Btn_Text = LobbyUi.Label(LobbyUi.Button(row, "multi", "대전", new Vector2(260, 0), new Vector2(120, 70), f.OnMulti, fontSize: 22f));
            // Hidden until it has an entry, so a page with fewer friends than rows shows no blank
            // ones.
            row.SetActive(false);
        }
        v.next = LobbyUi.Button(panel, "next", "다음", new Vector2(200, -470), new Vector2(160, 70), a.NextPage).GameObject;
        v.prev = LobbyUi.Button(panel, "prev", "이전", new Vector2(-200, -470), new Vector2(160, 70), a.PrevPage).GameObject;
        var mode = LobbyUi.Button(panel, "mode", "친구 삭제", new Vector2(0, -470), new Vector2(180, 70), a.OnClickModeChange);
        v.delete_mode_text = LobbyUi.Label(mode);
        v.delete_panel = LobbyUi.Panel(panel, "delete_panel", new Vector2(0, 500), new Vector2(LobbyUi.W, 60), Color.FromBytes(240, 200, 200)).GameObject;
        LobbyUi.Text(v.delete_panel, "text", "삭제할 친구를 선택하세요.", Vector2.Zero, new Vector2(LobbyUi.W - 40, 50), 24f);
        v.delete_panel.SetActive(false);
        // Same centre and size as the friend list's area, and hidden at the start.
        v.bp_Image = LobbyUi.Panel(panel, "bp_Image", Vector2.Zero, new Vector2(LobbyUi.W, 800), Color.FromBytes(246, 240, 228)).GameObject;
        v.bp_Image.SetActive(false);
        // The message is left empty because it differs for each friend: it is written through
        // delete_text, while the question above it is a separate, fixed text.
        v.delete_page = LobbyUi.Popup(v.root, "delete_page", "", ("yes", "삭제", a.DeleteFriend), ("no", "취소", a.CancleDeleteFriend));
        v.delete_text = LobbyUi.PopupText(v.delete_page);
        // The question over the friend's name and place.
        var dcard = v.delete_page.Find("card")!;
        LobbyUi.Text(dcard, "question", "이 친구를 삭제하시겠습니까?", new Vector2(0, 130), new Vector2(540, 50), 30f);
        v.delete_text.GameObject.LocalPosition = new Vector3(0, 20, 0);
        v.delete_text.RectTransform.Size = new Vector2(540, 140);
        v.delete_text.Color = AppSkin.Muted;
        // After the renaming, a lookup under the card by the former name no longer finds this
        // text; use the field or "delete_text".
        v.delete_text.GameObject.Name = "delete_text";
    }
}
