using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Social;

/// <summary>
/// The ranking board: the picker of the score ranking ("Default") and the user-match ranking ("Multi"), then five
/// tabs (day, month, all time, home region, friends), each at most ten rows from <see cref="RankingQuery"/> and the
/// player's own row from the counters of <see cref="save"/>. A tab opens only while no query is pending
/// (<see cref="ready"/>) and is not the one shown; a generation number drops answers that arrive after the board was
/// closed or switched, so a late answer never fills another tab. The web ranking opens in a page of its own
/// (<see cref="OnSelectRank"/>).
/// </summary>
public sealed class RankingManager : Component
{
    /// <summary>The scene's ranking board.</summary>
    public static RankingManager? instance => SceneInstance<RankingManager>.Get();

    private WebPageOwner? ranking;

    /// <summary>The web ranking's mechanism.</summary>
    public WebPageOwner Ranking => ranking ??= new WebPageOwner(this, WebPageKind.Ranking, OnMessage, presenceOnProbeFailure: false);

    /// <summary>True while the web ranking is open.</summary>
    public bool on_ranking_page => Ranking.IsOpen;

    protected override void Awake() => SceneInstance<RankingManager>.Set(this);

    protected override void OnDestroy()
    {
        SceneInstance<RankingManager>.Clear(this);
    }

    /// <summary>Opens the web ranking (online only).</summary>
    public void OnSelectRank()
    {
        if (Ranking.IsOpen || Ranking.Probing) return;
        if (LobbyPorts.ShowsOffline(Engine)) return;
        Ranking.Open(WebPageAddress.Ranking(ManagerPage.instance.PageBase, new SavePlayer(save.instance).Page()));
    }

    /// <summary>Closes the web ranking.</summary>
    public void close_ranking_page() => Ranking.Close();

    /// <summary>The web ranking's messages: those of the page's own controls (<see cref="WebPageOwner.TakeFoot"/>).</summary>
    public void OnMessage(string message) => Ranking.TakeFoot(message);

    /// <summary>The tabs.</summary>
    public enum RankTab { Day, Month, All, Map, Friend }

    /// <summary>"Default", "Multi", or "" while the board is closed.</summary>
    public string Selete_Ranking = "";
    /// <summary>True while no query is pending.</summary>
    public bool ready = true;
    public bool Day, Month, All, Map, Friend;
    public readonly List<string> id_List = new(), map_List = new();
    public readonly List<int> score_List = new(), win_List = new(), tier_List = new();
    public readonly List<FriendRankingData> friendRankingList = new();
    /// <summary>The tier icons shown on the board (the rows' and the player's own).</summary>
    public readonly List<GameObject> tierDestroyList = new();
    /// <summary>The rows shown, in order.</summary>
    public readonly List<GameObject> rowList = new();

    /// <summary>The board's objects (built on first use).</summary>
    public GameObject? selecting, RankingBoard;
    public UIText Menu = null!, read_win = null!, read_score = null!, col_id = null!, col_score = null!, col_win = null!;
    public UIText me_name = null!, me_win = null!, me_score = null!, tier_text = null!, map_tab_text = null!;
    private readonly Dictionary<RankTab, Button> tabButtons = new();
    private GameObject rows = null!, me = null!, empty = null!;
    private int generation;

    private static save player => save.instance;

    /// <summary>`SelectRank`: the picker, its region tab labelled with the home region.</summary>
    public void SelectRank()
    {
        BuildBoard();
        map_tab_text.Value = (player.my_map_name ?? "") + " 랭킹";
        Kit.Show(selecting, hold);
    }

    private IPageHold? _hold;

    // The picker and the board are one lobby page: either holds the table while open; Escape closes the one shown.
    private IPageHold hold => _hold ??= LobbyPages.Page(this, () =>
    {
        if (RankingBoard is { ActiveSelf: true }) CloseRankingBoard();
        else CloseSelectRank();
    });

    public void CloseSelectRank() => Kit.Hide(selecting);

    /// <summary>The score ranking.</summary>
    public void OnSelectAI() => Choose("ScoreRanking", "점수 랭킹", "Default");

    /// <summary>The user-match ranking.</summary>
    public void OnSelectMulti() => Choose("MultiRanking", "사용자 대전 랭킹", "Multi");

    private void Choose(string evt, string title, string ranking)
    {
        BuildBoard();
        analytics.Instance.Log(evt);
        // Switching the ranking while the board is open starts from a clean board, so the day tab always loads.
        if (Selete_Ranking != ranking) Reset();
        Menu.Value = title;
        Selete_Ranking = ranking;
        Kit.Show(RankingBoard, hold);
        Kit.Hide(selecting);
        OnDay();
    }

    public void OnDay() => Open(RankTab.Day);
    public void OnMonth() => Open(RankTab.Month);
    public void OnAll() => Open(RankTab.All);
    public void OnMap() => Open(RankTab.Map);
    public void OnFriend() => Open(RankTab.Friend);

    /// <summary>The tab's flag.</summary>
    public bool Flag(RankTab t) => t switch { RankTab.Day => Day, RankTab.Month => Month, RankTab.All => All, RankTab.Map => Map, _ => Friend };

    private void SetFlag(RankTab t, bool v)
    {
        switch (t)
        {
            case RankTab.Day: Day = v; break;
            case RankTab.Month: Month = v; break;
            case RankTab.All: All = v; break;
            case RankTab.Map: Map = v; break;
            default: Friend = v; break;
        }
    }

    private static readonly Dictionary<RankTab, string> TabEvents = new()
    {
        [RankTab.Day] = "DayRanking", [RankTab.Month] = "MonthRanking", [RankTab.All] = "TopRanking", [RankTab.Map] = "MapRanking", [RankTab.Friend] = "FriendRanking",
    };

    /// <summary>The board query of a tab in a ranking (none for the friends tab).</summary>
    public static RankingQuery? QueryOf(RankTab tab, string ranking) => (tab, ranking) switch
    {
        (RankTab.Day, "Default") => RankingQuery.LoadDayRangking,
        (RankTab.Month, "Default") => RankingQuery.LoadMonthRangking,
        (RankTab.All, "Default") => RankingQuery.LoadRangking,
        (RankTab.Map, "Default") => RankingQuery.LoadMapRangking,
        (RankTab.Day, "Multi") => RankingQuery.LoadMultiDayRangking,
        (RankTab.Month, "Multi") => RankingQuery.LoadMultiMonthRangking,
        (RankTab.All, "Multi") => RankingQuery.LoadMultiRangking,
        (RankTab.Map, "Multi") => RankingQuery.LoadMultiMapRangking,
        _ => null,
    };

    private void Open(RankTab tab)
    {
        if (!ready || Flag(tab)) return;
        if (LobbyPorts.ShowsOffline(Engine)) return;
        if (Selete_Ranking is not ("Default" or "Multi")) return;
        analytics.Instance.Log(TabEvents[tab]);
        SetFlag(tab, true);
        ready = false;
        ClearRows();
        var gen = ++generation;
        var ranking = Selete_Ranking;
        if (tab == RankTab.Friend) { StartCoroutine(FriendRoutine(gen, ranking)); return; }
        var cloud = AppCloud.Of(Engine);
        if (cloud is null) { CloseRankingBoard(); return; }
        var q = QueryOf(tab, ranking)!;
        var post = Engine.Dispatcher.Post;
        q.RunAsync(cloud.UserStore, player.CountersDay, player.my_map_code).ContinueWith(t => post(() =>
        {
            if (IsDestroyed || gen != generation) return;
            if (!t.IsCompletedSuccessfully) { Engine.Log.LogWarning("ranking query failed: " + t.Exception?.GetBaseException().Message); CloseRankingBoard(); return; }
            foreach (var r in t.Finished()) Append(r, q);
            ShowPage(tab);
        }), TaskScheduler.Default);
    }

    private void Append(RankingRow r, RankingQuery q)
    {
        id_List.Add(r.name);
        tier_List.Add(r.tier);
        if (q.Score is not null) score_List.Add(r.score);
        if (q.Win is not null) win_List.Add(r.win);
        if (q.Map) map_List.Add(r.map);
    }

    /// <summary>The friend tab: the friend ids and the player's own in batches of ten, one after another; the rows
    /// sorted highest first (stable), the best ten kept.</summary>
    private IEnumerator FriendRoutine(int gen, string ranking)
    {
        var ids = player.my_friends_id_list.Distinct().ToList();
        if (!string.IsNullOrEmpty(player.kakao_Id) && !ids.Contains(player.kakao_Id)) ids.Add(player.kakao_Id);
        var q = ranking == "Default" ? RankingQuery.LoadFriendRangking : RankingQuery.LoadMultiFriendRangking;
        var cloud = AppCloud.Of(Engine);
        for (var i = 0; i < ids.Count; i += RankingQuery.Batch)
        {
            if (gen != generation) yield break;
            if (cloud is null) { CloseRankingBoard(); yield break; }
            var task = q.RunFriendsAsync(cloud.UserStore, ids.Skip(i).Take(RankingQuery.Batch).ToList(), player.CountersDay);
            while (!task.IsCompleted) yield return Wait.NextFrame;
            if (gen != generation) yield break;
            if (!task.IsCompletedSuccessfully) { CloseRankingBoard(); yield break; }
            friendRankingList.AddRange(task.Finished());
            FriendBatches++;
        }
        var sorted = friendRankingList.OrderByDescending(r => ranking == "Default" ? r.score : r.win).Take(RankingQuery.Limit).ToList();
        friendRankingList.Clear();
        foreach (var r in sorted)
        {
            id_List.Add(r.id);
            tier_List.Add(r.tier);
            win_List.Add(r.win);
            if (ranking == "Default") score_List.Add(r.score);
            else map_List.Add(r.map);
        }
        ShowPage(RankTab.Friend);
    }

    /// <summary>Friend batches answered since the board was built (for the tour and the tests).</summary>
    public int FriendBatches { get; private set; }

    public void ShowDayPage() => ShowPage(RankTab.Day);
    public void ShowMonthPage() => ShowPage(RankTab.Month);
    public void ShowAllPage() => ShowPage(RankTab.All);
    public void ShowMapPage() => ShowPage(RankTab.Map);
    public void ShowFriendPage() => ShowPage(RankTab.Friend);

    /// <summary>The headers and the own row's values (win column, score column) of a tab in a ranking.</summary>
    public static (string read_win, string read_score, string me_win, string me_score) OwnRow(RankTab tab, string ranking, save p)
    {
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (ranking == "Default")
        {
            var (w, s) = tab switch
            {
                RankTab.Day => (p.day_win_count, p.day_score),
                RankTab.All => (p.full_win_count, p.full_score),
                _ => (p.month_win_count, p.month_score),
            };
            return ("승리", "점수", N(w), N(s));
        }
        return tab switch
        {
            RankTab.Map => ("승리", "점수", N(p.month_multi_win_count), N(p.month_multi_score)),
            RankTab.Day => ("동네", "승리", p.my_map_name ?? "", N(p.day_multi_win_count)),
            RankTab.All => ("동네", "승리", p.my_map_name ?? "", N(p.multi_win_count)),
            _ => ("동네", "승리", p.my_map_name ?? "", N(p.month_multi_win_count)),
        };
    }

    /// <summary>Fills a tab with given rows, as its query would (sample scenes).</summary>
    public void ShowSample(RankTab tab, string ranking, IEnumerable<RankingRow> rows)
    {
        BuildBoard();
        Selete_Ranking = ranking;
        Menu.Value = ranking == "Default" ? "점수 랭킹" : "사용자 대전 랭킹";
        map_tab_text.Value = (player.my_map_name ?? "") + " 랭킹";
        ClearRows();
        var q = QueryOf(tab, ranking) ?? (ranking == "Default" ? RankingQuery.LoadFriendRangking : RankingQuery.LoadMultiFriendRangking);
        foreach (var r in rows) Append(r, q);
        Kit.Show(RankingBoard);
        ShowPage(tab);
    }

    /// <summary>Rows shown (the name column's lines) and what the tour reads.</summary>
    public IReadOnlyList<string> ShownRows => col_id.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private void ShowPage(RankTab tab)
    {
        RemoveIcons();
        var ranking = Selete_Ranking;
        var (rw, rs, mw, ms) = OwnRow(tab, ranking, player);
        read_win.Value = rw;
        read_score.Value = rs;
        me_name.Value = player.id;
        me_win.Value = Grouped(mw);
        me_score.Value = Grouped(ms);
        if (Badge(player.my_tier, me, 10) is { } mine) tierDestroyList.Add(mine);
        tier_text.Value = player.my_tier is >= 3 and <= 9 ? player.my_tier_level : "";
        var multiColumns = ranking == "Multi" && tab != RankTab.Map;
        var values = multiColumns ? win_List.Select(N).ToList() : score_List.Select(N).ToList();
        var details = multiColumns ? map_List.ToList() : win_List.Select(N).ToList();
        col_id.Value = Lines(id_List);
        col_score.Value = Lines(values);
        col_win.Value = Lines(details);
        for (var k = 0; k < id_List.Count && k < RankingQuery.Limit; k++)
        {
            var tier = k < tier_List.Count ? tier_List[k] : 0;
            var row = Kit.RankRow(rows, "row" + k.ToString(CultureInfo.InvariantCulture), RowWidth, k + 1, -1, id_List[k],
                Grouped(k < details.Count ? details[k] : ""), Grouped(k < values.Count ? values[k] : ""), false, 60);
            rowList.Add(row);
            if (Badge(tier, row) is { } icon) tierDestroyList.Add(icon);
        }
        tier_List.Clear();
        empty.SetActive(id_List.Count == 0);
        rows.Parent!.SetActive(id_List.Count > 0);
        foreach (var (t, b) in tabButtons)
        {
            Kit.MarkChosen(b.GetComponent<Image>()!, t == tab, AcountView.OnClickImage, AcountView.OffImage);
            if (t != tab) SetFlag(t, false);
        }
        ready = true;
    }

    // A count with thousands separators; a region name as it is.
    private static string Grouped(string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? Kit.Thousands(n) : v;

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Lines(IEnumerable<string> values)
    {
        var sb = new StringBuilder();
        foreach (var v in values) sb.Append(v).Append('\n');
        return sb.ToString();
    }

    /// <summary>Width of a ranking row, the player's own included.</summary>
    public const float RowWidth = Kit.W - 60;

    // Tiers 3..9 have a badge, in the row's badge column; others none.
    private static GameObject? Badge(int tier, GameObject row, float y = 0)
    {
        if (tier is < 3 or > 9) return null;
        var x = -row.GetComponent<RectTransform>()!.Size.X / 2 + 12 + Kit.RankColumn + 10 + Kit.BadgeSide / 2;
        return Icons.TierBadge(row, "Tier" + (tier - 2).ToString(CultureInfo.InvariantCulture), tier, new Vector2(x, y), Kit.BadgeSide).GameObject;
    }

    private void RemoveIcons()
    {
        foreach (var i in tierDestroyList) if (!i.IsDestroyed) Engine.DestroyImmediate(i);
        tierDestroyList.Clear();
        foreach (var r in rowList) Engine.DestroyImmediate(r);
        rowList.Clear();
    }

    private void ClearRows()
    {
        col_id.Value = col_score.Value = col_win.Value = "";
        RemoveIcons();
        id_List.Clear(); score_List.Clear(); win_List.Clear(); tier_List.Clear(); map_List.Clear();
        friendRankingList.Clear();
    }

    private void Reset()
    {
        generation++;
        ready = true;
        Day = Month = All = Map = Friend = false;
        ClearRows();
    }

    /// <summary>Closes the board; its hold lets the table go on unless another page or the settings board holds it.</summary>
    public void CloseRankingBoard()
    {
        if (RankingBoard is null) return;
        Reset();
        Selete_Ranking = "";
        Kit.Hide(RankingBoard);
    }

    /// <summary>Builds the picker and the board once (hidden).</summary>
    public void BuildBoard()
    {
        if (RankingBoard is not null) return;
        var canvas = new GameObject("board_canvas", GameObject);
        canvas.AddComponent<Canvas>().SortingOrder = NativePage.Order;
        canvas.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        selecting = Kit.Popup(canvas, "selecting", "랭킹을 선택해 주세요.",
            ("rank_score", "점수", OnSelectAI), ("rank_multi", "대전", OnSelectMulti), ("rank_web", "동네", () => { CloseSelectRank(); OnSelectRank(); }));
        Kit.Button(selecting.Find("card")!, "close", "닫기", new Vector2(230, 128), CloseSelectRank, ButtonStyle.Secondary, new Vector2(100, 56), 22f);
        RankingBoard = Kit.Page(canvas, "RankingBoard", "점수 랭킹", CloseRankingBoard);
        Menu = RankingBoard.Find("title")!.GetComponent<UIText>()!;
        var panel = new GameObject("rank_button", RankingBoard) { LocalPosition = new Vector3(0, Kit.H / 2 - 150, 0) };
        panel.AddComponent<RectTransform>().Size = new Vector2(Kit.W, 80);
        var labels = new[] { (RankTab.Day, "일간", (Action)OnDay), (RankTab.Month, "월간", OnMonth), (RankTab.All, "전체", OnAll), (RankTab.Map, "동네", OnMap), (RankTab.Friend, "친구", OnFriend) };
        for (var i = 0; i < labels.Length; i++)
        {
            var (tab, label, act) = labels[i];
            tabButtons[tab] = Kit.Button(panel, tab.ToString(), label, new Vector2((i - 2) * 136, 0), act, new Vector2(128, 64), AcountView.OffImage, fontSize: 22f);
        }
        map_tab_text = Kit.LabelOf(tabButtons[RankTab.Map]);
        // The column heads over the rows' name, detail and value, each lined up with its column's edge in a row of
        // RowWidth (as Kit.RankRow lays it out); the column texts keep the rows as lines.
        var rank = new GameObject("rank", RankingBoard);
        rank.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        var nameLeft = -RowWidth / 2 + 12 + Kit.RankColumn + 10 + Kit.BadgeSide + 12;
        var rest = RowWidth / 2 - 16 - nameLeft;
        var detailLeft = nameLeft + rest * 0.42f;
        Kit.Label(rank, "read_id", "이름", new Vector2(nameLeft + 110, 368), new Vector2(220, 40), 22f, alignment: TextAnchor.MiddleLeft).Color = AppSkin.Muted;
        read_win = Kit.Label(rank, "read_win", "승리", new Vector2(detailLeft + 75, 368), new Vector2(150, 40), 22f, alignment: TextAnchor.MiddleLeft);
        read_score = Kit.Label(rank, "read_score", "점수", new Vector2(RowWidth / 2 - 16 - 75, 368), new Vector2(150, 40), 22f, alignment: TextAnchor.MiddleRight);
        read_win.Color = read_score.Color = AppSkin.Muted;
        var columns = new GameObject("columns", RankingBoard);
        col_id = Kit.Label(columns, "id", "", Vector2.Zero, new Vector2(240, 640), 26f, alignment: TextAnchor.UpperCenter);
        col_score = Kit.Label(columns, "score", "", Vector2.Zero, new Vector2(160, 640), 26f, alignment: TextAnchor.UpperCenter);
        col_win = Kit.Label(columns, "win", "", Vector2.Zero, new Vector2(160, 640), 26f, alignment: TextAnchor.UpperCenter);
        columns.SetActive(false);
        rows = Kit.ScrollList(RankingBoard, "TierPosition", new Vector2(0, -8), new Vector2(Kit.W - 40, 670), 6f);
        empty = Kit.EmptyState(RankingBoard, "empty", "순위에 등록된 사용자가 없습니다.", "게임을 하면 점수가 이곳의 순위에 오릅니다.", new Vector2(0, 20));
        empty.SetActive(false);
        // The player's own row as wide as the list's, so its columns stand under theirs.
        me = Kit.RankRow(RankingBoard, "me", RowWidth, 0, -1, "", "", "", true, 90);
        me.LocalPosition = new Vector3(0, -420, 0);
        me_name = me.Find("name")!.GetComponent<UIText>()!;
        me_win = me.Find("region")!.GetComponent<UIText>()!;
        me_score = me.Find("score")!.GetComponent<UIText>()!;
        var badgeX = -RowWidth / 2 + 12 + Kit.RankColumn + 10 + Kit.BadgeSide / 2;
        tier_text = Kit.Label(me, "tier_text", "", new Vector2(badgeX, -28), new Vector2(90, 24), 18f);
    }
}
