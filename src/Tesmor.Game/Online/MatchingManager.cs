using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Online;

/// <summary>The lobby's random-match button.</summary>
public sealed class RandomMultiButton : Component
{
    /// <summary>Asks for a random match: the heart page, or the notice why online play is not offered.</summary>
    public void OnClick() => LobbyPorts.Matching.UseHeartAnswer();
}

/// <summary>
/// The matching pages of the lobby, as the app's matching device sets them: random matching's heart page (confirm
/// <see cref="OnMatchingGame"/>, cancel <see cref="RandomMatching.CloseUseHeartPage"/>) with the auto-refuse toggle,
/// the search pages (cancel <see cref="RandomMatching.MatchingEnd"/>), the offer popup (accept, refuse, its 7 s counted down), the
/// can't-find, withdrawn, warning and cool-down notices; friend matching's waiting page (withdraw), the invitation
/// popup (accept, refuse), the withdrawn notice and the answers' notices (a refusal or withdrawal then reopens the
/// friends page); the versus intro over the lobby while the move into the match waits; and the notice of the
/// matching port (online play needs the service). Each page shows while its state holds.
/// </summary>
public sealed class MatchingManager : Component
{
    /// <summary>The pages' texts.</summary>
    public const string HeartText = "\n사용자 대전을 신청하면 하트 1개를 사용합니다.\n대전을 시작할까요?", SearchText = "대전 상대를 찾는 중입니다...",
        ReSearchText = "다른 대전 상대를 찾는 중입니다...", FoundText = "대전 상대를 찾았습니다.\n상대의 응답을 기다리는 중입니다...",
        NotFoundText = "대전 상대를 찾지 못했습니다.\n잠시 후 다시 시도해 주세요.", WithdrawnText = "상대가 대전 신청을 취소했습니다.",
        WarningText = "지금은 대전을 시작할 수 없습니다.\n잠시 후 다시 시도해 주세요.", NotYetText = "아직 대전을 신청할 수 없습니다.\n잠시 후 다시 시도해 주세요.",
        FailedText = "대전을 시작하지 못했습니다.\n다시 시도해 주세요.", OfferText = "님이 대전을 신청했습니다.",
        InviteText = "님에게 친구 대전을 신청했습니다.\n응답을 기다리는 중입니다...", InvitedText = "님이 친구 대전을 신청했습니다.",
        AcceptedText = "대전을 수락했습니다.\n상대가 대전을 준비하는 중입니다...", AutoRejectOn = "대전 신청 자동 거절: 켜짐", AutoRejectOff = "대전 신청 자동 거절: 꺼짐",
        OfferCountText = "초 후 자동으로 거절됩니다.";

    /// <summary>Sorting order of the pages' canvas: above the table and the lobby's pages (the account and friend
    /// pages, the web pages and the social layer's), so an invitation or a wait shows over the page it came from.</summary>
    public const int Order = NativePage.Order + 3;

    private readonly List<(GameObject page, Func<DeviceContext, bool> shown)> pages = new();

    /// <summary>Heart page, warning, cool-down, search, re-search, found, not found, offer, withdrawn, failed, the
    /// friend waiting page, invitation, accepted, friend withdrawn, the friend answer and the port notice.</summary>
    public GameObject use_heart_Page = null!, multi_warnning = null!, not_yet = null!, random_matchingPage = null!, re_matchingPage = null!,
        find_Page = null!, can_not_find_Page = null!, matchingPage = null!, canclePage = null!, start_failed = null!, friend_waiting = null!,
        friend_invited = null!, friend_accepted = null!, friend_cancle = null!, friend_message = null!, notice = null!;

    /// <summary>The versus intro (`multi_Effect`): played over the lobby when both players have agreed, while the
    /// move waits before "MultiRoom" loads.</summary>
    public Multi_Effect multi_Effect = null!;
    private bool intro_played;

    /// <summary>The auto-refuse toggle's button.</summary>
    public Button auto_reject_button = null!;

    /// <summary>The offer popup's countdown: the whole seconds its wait has left.</summary>
    public UIText offer_count = null!;

    /// <summary>The offer popup's gender mark (`multi_gender_i`), hidden for a gender it has no mark for.</summary>
    public Image multi_gender_i = null!;

    private static DeviceContext? device(Engine.Engine e) => AppMatching.Of(e)?.device;
    private RandomMatching? random => device(Engine)?.random;
    private Matching? friend => device(Engine)?.matching;

    /// <summary>Adds the pages (their canvas) and the random-match button to the lobby.</summary>
    public static MatchingManager AddTo(GameObject lobby)
    {
        var canvas = new GameObject("MatchingCanvas", lobby);
        canvas.AddComponent<Canvas>().SortingOrder = Order;
        canvas.AddComponent<RectTransform>().Size = lobby.Engine.CanvasSize;
        var m = canvas.AddComponent<MatchingManager>();
        m.build(canvas);
        return m;
    }

    /// <summary>The heart page's confirm: the search, after its checks.</summary>
    public void OnMatchingGame() => random?.MatchingStart();

    private void build(GameObject c)
    {
        // The random-match button, on the lobby bar's canvas (under the table's popups), at the right end of the table's band.
        var button = Kit.Button(c.Parent?.Find("lobby_bar") ?? c, "random_multi", "사용자 대전", new Vector2(270, LobbyBar.ButtonsY), () => { }, new Vector2(170, 52), fontSize: 20f);
        button.OnClickEvent.RemoveAllListeners();
        var rb = button.GameObject.AddComponent<RandomMultiButton>();
        button.OnClickEvent.AddListener(rb.OnClick);

        use_heart_Page = page("use_heart_Page", "", d => d.random.pages.use_heart_Page,
            ("ok", "대전 시작", OnMatchingGame), ("close", "취소", () => random?.CloseUseHeartPage()));
        auto_reject_button = Kit.Button(use_heart_Page.Find("card")!, "auto_reject", AutoRejectOff, new Vector2(0, -68), () => random?.Click_Auto_Reject(), new Vector2(420, 52), AppSkin.SecondaryFace, fontSize: 20f);
        multi_warnning = page("multi_warnning", WarningText, d => d.random.pages.multi_warnning, ("close", "확인", () => random?.CloseMultiWarnning()));
        not_yet = page("not_yet", NotYetText, d => d.random.pages.not_yet, ("close", "확인", () => random?.close_not_yet()));
        random_matchingPage = page("random_matchingPage", SearchText, d => d.random.pages.random_matchingPage, ("cancel", "취소", () => random?.MatchingEnd()));
        re_matchingPage = page("re_matchingPage", ReSearchText, d => d.random.pages.re_matchingPage && !d.random.pages.find_Page,
            ("cancel", "취소", () => random?.MatchingEnd()));
        find_Page = page("find_Page", FoundText, d => d.random.pages.find_Page, ("cancel", "취소", () => random?.MatchingEnd()));
        search_stages = [Searching(random_matchingPage, false), Searching(re_matchingPage, false), Searching(find_Page, true)];
        can_not_find_Page = page("can_not_find_Page", NotFoundText, d => d.random.pages.can_not_find_Page, ("close", "확인", () => random?.CanNotFind()));
        matchingPage = page("matchingPage", "", d => d.random.pages.matchingPage,
            ("accept", "수락", () => random?.AcceptMatchUser()), ("reject", "거절", () => random?.RejectMatchUser()));
        offer_card = Offer(matchingPage, counted: true);
        offer_count = Kit.Label(matchingPage.Find("card")!, "offer_count", "", new Vector2(0, -96), new Vector2(540, 40), 22f, AppSkin.Accent);
        // The gender mark beside the tier chip on the offering player's card.
        multi_gender_i = Icons.Picture(offer_card.tier.GameObject.Parent!.Parent!, "multi_gender_i", Icons.Male, new Vector2(162, -64), 40);
        canclePage = page("canclePage", WithdrawnText, d => d.random.pages.canclePage, ("close", "확인", () => random?.CanclePage()));
        start_failed = page("start_failed", FailedText, d => d.random.pages.start_failed && !d.random.pages.canclePage, ("close", "확인", () => random?.CanclePage()));
        friend_waiting = page("popup_Multi_image (1)", "", d => d.matching.matchingPage2, ("cancel", "신청 취소", () => friend?.CancleMultiGame()));
        friend_invited = page("popup_Multi_image", "", d => d.matching.matchingPage,
            ("accept", "수락", () => friend?.AcceptUser()), ("reject", "거절", () => friend?.RejectUser()));
        invite_card = Offer(friend_invited, counted: false);
        friend_accepted = page("friend_accepted", AcceptedText, d => d.matching.accepted && !d.moving);
        friend_cancle = page("cancle", WithdrawnText, d => d.matching.canclePage, ("close", "확인", () => friend?.OnCanle()));
        friend_message = page("friend_message", "", d => d.matching.message.Length > 0 && !d.matching.search && !d.moving,
            ("close", "확인", () => { if (friend is { } f) f.message = ""; }));
        multi_Effect = Multi_Effect.Build(c);
        notice = Kit.Popup(c, "matching_notice", "", ("close", "확인", () =>
        {
            if (AppMatching.Of(Engine) is { } a) a.notice = null;
        }));
    }

    private GameObject page(string name, string text, Func<DeviceContext, bool> shown, params (string name, string label, Action onClick)[] buttons)
    {
        var go = Kit.Popup(GameObject, name, text, buttons);
        pages.Add((go, shown));
        return go;
    }

    protected override void Update()
    {
        var app = AppMatching.Of(Engine);
        // The pages the lobby's own popups stand for: shown there, then cleared here.
        if (app?.device is { } d)
        {
            var p = d.random.pages;
            if (p.heart_lack) { p.heart_lack = false; ManagerPage.instance.OnHeartLack(); }
            if (p.netboard) { p.netboard = false; LobbyPorts.Table.ShowNetboard(); }
            if (p.no_messenger) { p.no_messenger = false; Acount.instance?.NotSettingKakao(); }
            // An invitation refused or withdrawn: the friends page again, once its notice is closed.
            if (d.matching.friends_page && d.matching.message.Length == 0 && !d.moving)
            {
                d.matching.friends_page = false;
                Acount.instance?.MultiPageOn();
            }
            fill(d);
            if (d.moving != intro_played)
            {
                if (d.moving) PlayIntro(d);
                else intro_played = false;
            }
        }
        foreach (var (page, shown) in pages)
        {
            bool on = app?.device is { } dev && shown(dev);
            if (page.ActiveSelf != on)
            {
                if (on) Kit.Show(page);
                else Kit.Hide(page);
            }
        }
        string? why = app?.notice;
        if (why is not null && Kit.PopupText(notice).Value != why) Kit.PopupText(notice).Value = why;
        if (notice.ActiveSelf != (why is not null))
        {
            if (why is not null) Kit.Show(notice);
            else Kit.Hide(notice);
        }
    }

    // The texts that follow the state: the heart count, the offer's player, the invitations' names, the toggle.
    private void fill(DeviceContext d)
    {
        var r = d.random;
        set(use_heart_Page, r.pages.heart_count + HeartText);
        Kit.LabelOf(auto_reject_button).Value = r.auto_reject_ ? AutoRejectOn : AutoRejectOff;
        var left = (int)Math.Ceiling(r.offer_left);
        string count = left > 0 ? left.ToString(CultureInfo.InvariantCulture) + OfferCountText : "";
        if (offer_count.Value != count) offer_count.Value = count;
        set(matchingPage, named(matchingPage, r.name, OfferText));
        offer_card.Show(r.name, r.map, Kit.Dotted(r.old, r.gender), r.tier);
        var mark = Icons.Gender(r.gender);
        if (multi_gender_i.GameObject.ActiveSelf != mark is not null) multi_gender_i.GameObject.SetActive(mark is not null);
        if (mark is not null && multi_gender_i.Sprite?.Name != mark) Icons.Set(multi_gender_i, mark);
        foreach (var stage in search_stages) stage.ShowTier(save.instance.my_tier);
        set(friend_waiting, named(friend_waiting, d.matching.Multi_user_name, InviteText));
        set(friend_invited, named(friend_invited, d.matching.Multi_user_name, InvitedText));
        invite_card.Show(d.matching.Multi_user_name, d.matching.Multi_user_top_map + " " + d.matching.Multi_user_map, "", d.matching.Multi_user_tier);
        set(friend_message, d.matching.message);
    }

    /// <summary>Plays the intro of the move: the player's region, name and tier, then the opponent's, as the match
    /// identity has them.</summary>
    public void PlayIntro(DeviceContext d)
    {
        intro_played = true;
        var p = save.instance;
        string tier = p.my_tier_level.Length > 0 ? p.my_tier_level : p.my_tier.ToString(CultureInfo.InvariantCulture);
        multi_Effect.EffectOn(p.my_map_name ?? "", p.id, d.id.other_map, d.id.other_name, tier, d.id.other_tier, p.my_do_name, d.id.other_top_map,
            Multi_Effect.Record(d.player.win, d.player.lose));
    }

    /// <summary>The search pages' pictures: searching, searching again, and the offered opponent awaited.</summary>
    public SearchStage[] search_stages = [];

    /// <summary>The offer popup's card of the offering player (badge, name, region, age and gender, tier), and the
    /// friend invitation's card of the inviter (badge, name, region, tier).</summary>
    public PlayerCard offer_card = null!, invite_card = null!;

    // A search page: its message over the stage, the cancel button under it.
    private static SearchStage Searching(GameObject popup, bool found)
    {
        var card = popup.Find("card")!;
        float h = found ? 520 : 480, top = h / 2;
        Kit.Resize(popup, new Vector2(PopupFit.Width, h));
        var text = Kit.PopupText(popup);
        float lines = found ? 2 : 1;
        text.GameObject.LocalPosition = new Vector3(0, top - Kit.PlainBand - 28 - lines * 19, 0);
        text.RectTransform.Size = new Vector2(540, lines * 40 + 8);
        card.Find("cancel")!.LocalPosition = new Vector3(0, -top + 30 + 40, 0);
        return SearchStage.Build(card, new Vector2(0, found ? -6 : 14), found);
    }

    // An offer or invitation: who asks over that player's card, the countdown where it has one, the answers.
    private static PlayerCard Offer(GameObject popup, bool counted)
    {
        var card = popup.Find("card")!;
        float top = counted ? 260 : 236;
        Kit.Resize(popup, new Vector2(PopupFit.Width, 2 * top));
        var text = Kit.PopupText(popup);
        text.GameObject.LocalPosition = new Vector3(0, top - 80, 0);
        text.RectTransform.Size = new Vector2(540, 48);
        foreach (var b in new[] { "accept", "reject" }) card.Find(b)!.LocalPosition = card.Find(b)!.LocalPosition with { Y = -top + 80 };
        return PlayerCard.Build(card, "player_card", new Vector2(0, top - 224));
    }

    // The last line made for each popup from a name and the words after it.
    private readonly Dictionary<GameObject, (string name, string rest, string line)> _named = new();

    // A name another device sent, cut so that it and the words after it on its line stay on one line of the popup's
    // message (the card under it is laid out for one line).
    private string named(GameObject popup, string name, string rest)
    {
        if (_named.TryGetValue(popup, out var last) && last.name == name && last.rest == rest) return last.line;
        var t = Kit.PopupText(popup);
        int end = rest.IndexOf('\n');
        var room = t.RectTransform.Size.X - Engine.Host.TextMetrics.Measure(end < 0 ? rest : rest[..end], t.FontSize).X;
        var line = Kit.OneLine(Engine, name, t.FontSize, MathF.Max(0, room)) + rest;
        _named[popup] = (name, rest, line);
        return line;
    }

    private static void set(GameObject popup, string text)
    {
        var t = Kit.PopupText(popup);
        if (t.Value != text) t.Value = text;
    }
}
