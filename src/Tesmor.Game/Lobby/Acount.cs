using System.Collections;
using System.Globalization;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Backup;

namespace Tesmor.Game.Lobby;

/// <summary>
/// The account page of "play": the player's profile, tier badge and next-tier text, the statistics sub-page with its
/// two tabs, the rename, gender and age-band boards, the messenger link popups, the after-match step <see cref="Check"/>,
/// the friend list panel with paging, delete mode and profile fetch, and the web friends page. The page's objects
/// are built by <see cref="AcountView"/>; partial files hold the friend list and the web friends page.
/// </summary>
public sealed partial class Acount : Component, IAccountPage
{
    /// <summary>The scene's account page, from the moment it is created.</summary>
    public static Acount? instance => SceneInstance<Acount>.Get();

    /// <summary>The page's objects.</summary>
    public AcountView view = null!;

    /// <summary>The page is open.</summary>
    public bool on_page;
    /// <summary>The statistics sub-page is open.</summary>
    public bool score_page;
    /// <summary>A friend action is in flight; friend rows ignore presses while set.</summary>
    public bool onClick;

    private save player => save.instance;

    /// <summary>Tier → (badge index in <see cref="AcountView.badges"/>, next-tier text).</summary>
    public static readonly IReadOnlyDictionary<int, (string badge, string next)> TierTable = new Dictionary<int, (string, string)>
    {
        [3] = ("Tier1", "전체 획득 점수 450점"),
        [4] = ("Tier2", "전체 획득 점수 5000점"),
        [5] = ("Tier3", "전체 획득 점수 75000점\n사용자 대전 20승"),
        [6] = ("Tier5", "전체 획득 점수 1000000점\n사용자 대전 100승"),
        [7] = ("Tier6", "전체 획득 점수 5000000점\n사용자 대전 500승"),
        [8] = ("Tier7", "전체 획득 점수 100000000점\n사용자 대전 1000승"),
        [9] = ("Tier8", "현재 최고 등급입니다."),
    };

    protected override void Awake()
    {
        SceneInstance<Acount>.Set(this);
        view = AcountView.Build(this);
    }

    protected override void OnDestroy()
    {
        SceneInstance<Acount>.Clear(this);
    }

    /// <summary>Collects the six friend rows, hides the page and the friend panel, starts <see cref="Check"/>.</summary>
    protected override void Start()
    {
        my_friends_list.Clear();
        for (var i = 1; i <= 6; i++)
            if (view.root.Find("CPanel/friend/friend_list/" + i)?.GetComponent<MyFriends>() is { } row) my_friends_list.Add(row);
        Kit.Hide(view.AcountImage);
        Kit.Hide(view.MultiImage);
        StartCoroutine(Check());
    }

    // ---- page ----

    /// <summary>Opens the page (a second open does nothing).</summary>
    public void AcountOn()
    {
        if (on_page) return;
        on_page = true;
        ShowTier();
        var p = player;
        view.nameText.Value = p.id;
        view.MapText.Value = p.my_do_name + " " + p.my_gu_name + " " + p.my_map_name;
        view.GenderText.Value = p.my_gender;
        view.OldText.Value = p.my_old;
        view.TierText.Value = p.my_tier_level;
        ShowHeart();
        Kit.Show(view.AcountImage, hold);
    }

    private IPageHold? _hold;

    // The page holds the table while it is open; Escape with nothing over it closes it.
    private IPageHold hold => _hold ??= LobbyPages.Page(this, AcountClose);

    private int shown_heart = int.MinValue;

    private void ShowHeart()
    {
        shown_heart = player.heart;
        view.HeartText.Value = shown_heart.ToString("N0", CultureInfo.InvariantCulture);
    }

    private void ShowTier()
    {
        foreach (var b in view.badges.Values) b.SetActive(false);
        var share = Tier.Progress(player.my_tier, player.full_score, player.multi_win_count);
        view.next_tier_bar.RectTransform.Size = new System.Numerics.Vector2(AcountView.NextTierBar * share, 14);
        int tier = player.my_tier;
        view.next_badge.GameObject.SetActive(tier < Icons.LastTier);
        if (tier < Icons.LastTier) Icons.Set(view.next_badge, Icons.Badge(Math.Max(3, tier + 1)));
        // A new player has no badge and no requirement text of the table: the card shows the first tier as the goal.
        bool first = !TierTable.ContainsKey(tier);
        view.goal.SetActive(first);
        view.next_goal.Value = first ? FirstTierText : "";
        if (!TierTable.TryGetValue(tier, out var row)) return;
        view.badges[row.badge].SetActive(true);
        view.Next_tier.Value = row.next;
    }

    /// <summary>What the first tier takes, shown to a new player: the first point of the all-time score.</summary>
    public const string FirstTierText = "전체 획득 점수 1점";

    /// <summary>Closes the statistics sub-page when it is open, else the page.</summary>
    public void AcountClose()
    {
        if (!on_page) return;
        if (score_page) { CloseScorePage(); return; }
        Engine.Log.Log("AcountClose " + "False");
        on_page = false;
        foreach (var b in view.badges.Values) b.SetActive(false);
        Kit.Hide(view.AcountImage);
        Kit.Hide(view.TierObj);
    }

    /// <summary>
    /// Escape on the page: closes the board or sub-page shown above it (the last shown is the last child) with its own
    /// close button; true when one was above the page, which then stays open.
    /// </summary>
    public bool CloseTopBoard()
    {
        var children = view.root.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var top = children[i];
            if (!top.ActiveSelf) continue;
            if (top == view.AcountImage) return false;
            var close = (top.Find("close") ?? top.Find("card/close"))?.GetComponent<Button>();
            close?.Click();
            return true;
        }
        return false;
    }

    /// <summary>Closes the sub-page and the page at once (after a saved profile change).</summary>
    public void CloseAll()
    {
        if (score_page) CloseScorePage();
        AcountClose();
    }

    public void OutMultiLiskClose() => Kit.Hide(view.out_multi_game_lisk);
    public void EventPageOn() => LobbyPorts.Social.OnMyEventPage();
    public void OnTierObj() => Kit.Show(view.TierObj);
    public void CloseTierObj() => Kit.Hide(view.TierObj);

    // ---- statistics ----

    /// <summary>Opens the statistics sub-page on the single-play tab.</summary>
    public void OnScorePage()
    {
        if (score_page) return;
        score_page = true;
        OnScore();
        Kit.Show(view.score_Page);
    }

    /// <summary>The twelve statistics of a tab (single play, or online), in the order of <see cref="AcountView.StatNames"/>.</summary>
    public static int[] Stats(save p, bool online) => online
        ? [p.multi_play_count, p.multi_score, p.multi_win_count, p.multi_lose_count,
           p.month_multi_play_count, p.month_multi_score, p.month_multi_win_count, p.month_multi_lose_count,
           p.day_multi_play_count, p.day_multi_score, p.day_multi_win_count, p.day_multi_lose_count]
        : [p.full_play_count, p.full_score, p.full_win_count, p.full_lose_count,
           p.month_play_count, p.month_score, p.month_win_count, p.month_lose_count,
           p.day_play_count, p.day_score, p.day_win_count, p.day_lose_count];

    /// <summary>The single-play tab.</summary>
    public void OnScore() => FillStats(false);

    /// <summary>The online tab.</summary>
    public void OnMultiScore() => FillStats(true);

    /// <summary>True while the online tab is shown.</summary>
    public bool multi_tab { get; private set; }

    private void FillStats(bool online)
    {
        multi_tab = online;
        Kit.SelectTab([view.fullButton, view.multiButton], online ? 1 : 0);
        var v = Stats(player, online);
        for (var i = 0; i < v.Length; i++) view.stats[i].Value = v[i].ToString("N0", CultureInfo.InvariantCulture);
    }

    public void CloseScorePage()
    {
        Engine.Log.Log("CloseScorePage");
        score_page = false;
        Kit.Hide(view.score_Page);
    }

    // ---- profile changes ----

    /// <summary>The rename board, when online and allowed today.</summary>
    public void ChangeName()
    {
        if (LobbyPorts.ShowsOffline(Engine)) return;
        if (!player.change_available) { Kit.Show(view.invaild_change_name); return; }
        view.now_name_text.Value = "변경 전 이름\n" + player.id;
        view.name_field.Value = "";
        AcountBoards.RenamePage(this);
        Kit.Show(view.change_name_board);
    }

    public void CloseNameBoard() => Kit.Hide(view.change_name_board);
    public void CloseInvaildChangeBoard() => Kit.Hide(view.invaild_change_name);

    public void ChangeGender() => Kit.Show(view.change_gender_board);

    public void CloseChangeGender() => Kit.Hide(view.change_gender_board);

    public void ChangeOld() => Kit.Show(view.change_old_board);

    public void CloseChangeOld() => Kit.Hide(view.change_old_board);

    // ---- messenger link ----

    /// <summary>Starts the messenger link (the bridge answers with <see cref="KakaoSetSuccess"/> or a failure).</summary>
    public void KakaoSet() => LobbyPorts.Messenger.Link(ok => { if (ok) KakaoSetSuccess(); else NotSettingKakao(); });

    /// <summary>Asks the bridge for the linked id.</summary>
    public void KakaoID() => LobbyPorts.Messenger.Link(ok => { if (ok) KakaoSetSuccess(); });

    public void NotSettingKakao() => Kit.Show(view.NotSetKakao);
    public void CloseSettingKakao() => Kit.Hide(view.NotSetKakao);

    public void KakaoSetSuccess()
    {
        Kit.Hide(view.NotSetKakao);
        Kit.Show(view.SuccessKakao);
    }

    public void SuccessKakaoCheck() => Kit.Hide(view.SuccessKakao);

    // ---- after a match ----

    /// <summary>
    /// The re-offer after an online match, once per match: "Friend" reopens the web friends page, "Random" offers
    /// another random match; the table is paused under either. The match kind is cleared once acted on.
    /// </summary>
    public IEnumerator Check()
    {
        var m = LobbyPorts.Matching;
        var set = m.GameSet;
        if (set == "Friend")
        {
            m.GameSet = "";
            LobbyPorts.Table.Setting();
            MultiPageOn();
        }
        else if (set == "Random")
        {
            m.GameSet = "";
            LobbyPorts.Table.Setting();
            Kit.Show(view.SelectMultiImage);
        }
        yield return null;
    }

    public void SelectMultiPageOn()
    {
        Kit.Hide(view.SelectMultiImage);
        LobbyPorts.Matching.UseHeartAnswer();
    }

    public void SelectMultiPageOff()
    {
        Kit.Hide(view.SelectMultiImage);
        LobbyPorts.Table.Back();
    }
}

public sealed partial class Acount
{
    /// <summary>The restore button: the restore panel (`DataChange`) the page hosts.</summary>
    public void OnRestore()
    {
        if (LobbyPorts.Restore is { } r) r.ReadyLoadUserData();
        else view.restore.ReadyLoadUserData();
    }

    /// <summary>The no-internet popup (for the restore panel).</summary>
    public void Netboard() => LobbyPorts.Table.ShowNetboard();
}
