using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tasks;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;

namespace Tesmor.Game.Records;

/// <summary>
/// The replay page over the lobby of "play": the feed view (30 rows under five tabs) and the my-play view (the local
/// records in pages of 5, newest first, or the cloud box of at most 5 with a delete mode). Answers of the cloud come
/// as step words through a thread-safe queue read once a frame; a tab pressed while a query runs is ignored. An answer
/// for a view the player has moved on from (the feed left for the my-play view, the cloud box left or the page closed)
/// is dropped, so it never touches the view shown.
/// </summary>
public sealed class VistrelManager : Component
{
    /// <summary>Rows of the feed view.</summary>
    public const int Rows = 30;
    /// <summary>Rows of a my-play page.</summary>
    public const int Page = 5;

    private static readonly string[] TabNames = ["heart", "map", "time", "friend", "my"];
    private static readonly string[] TabLabels = ["인기", "지역", "최신", "친구", "내 영상"];
    private static readonly string[] TabEvents = ["OnVistrelHeart", "OnVistrelMap", "OnVistrelTime", "OnVistrelFriend", ""];

    [ThreadStatic] private static VistrelManager? _instance;

    /// <summary>The page of the current "play".</summary>
    public static VistrelManager? instance => _instance is { IsDestroyed: false } p && p.Engine == global::Tesmor.Engine.Engine.Current ? p : null;

    /// <summary>No feed query is awaited (one given up may still be on its way; its answer is dropped).</summary>
    public bool ready = true;
    /// <summary>The my-play view shows the cloud box.</summary>
    public bool my_save_mode;
    /// <summary>The cloud box's delete mode.</summary>
    public bool delete_mode;
    /// <summary>The first record of the my-play page shown.</summary>
    public int my_play_recode_page_count;
    /// <summary>The tab shown last.</summary>
    public FeedTab tab = FeedTab.Time;
    /// <summary>Answers dropped because the player had moved on from the view they were for.</summary>
    public int late_answers { get; private set; }

    /// <summary>The step words of the cloud's answers.</summary>
    public readonly ConcurrentQueue<string> words = new();
    /// <summary>The feed entries answered last.</summary>
    public List<VistrelRecodeData> vistrel_playRecode_List = new();
    /// <summary>The cloud box as read last.</summary>
    public List<GameRecode> cloud_box = new();

    /// <summary>The views' objects.</summary>
    public GameObject? feed_view, my_view, next, prev, check_panel, message_board;
    /// <summary>The rows.</summary>
    public readonly List<VistrelRecode> feed_rows = new();
    /// <summary>The my-play rows.</summary>
    public readonly List<MyRecode> my_rows = new();
    /// <summary>Texts of the my-play view.</summary>
    public UIText? my_title, my_explain, switch_text, remove_text, check_text, message, empty_text;
    /// <summary>The tab pictures.</summary>
    public readonly List<Image> tabs = new();
    private Button[] tab_buttons = [];

    /// <summary>Marks the chosen tab as the kit marks a chosen tab.</summary>
    public void MarkTab(FeedTab t) => Kit.SelectTab(tab_buttons, (int)t);
    /// <summary>The list's background (dimmed while a query runs).</summary>
    public Image? list_background;
    private GameRecode? _to_delete;
    // The cloud box read the my-play view waits for; a read's answer counts only while it is the latest.
    private int _box_read;

    /// <summary>The local clock and offset the age texts read (the player's wall clock by default).</summary>
    public Func<(DateTime now, TimeSpan offset)> clock = () => (WallClock.Current.LocalNow, Count.My_timeSpan);

    private static RecodePlayManager? Keeper => RecodePlayManager.instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        Keeper?.cloud?.CancelQueries();
        CloudService.DropPresenceHold(Engine);
    }

    protected override void Start()
    {
        // Back from a replay: reopen the view it was chosen from.
        if (Keeper is not { } k) return;
        if (k.on_play_vistrel)
        {
            k.on_play_vistrel = false;
            OnVistrel();
        }
        else if (k.on_play_my_recode)
        {
            k.on_play_my_recode = false;
            OnMyPlayPage();
        }
    }

    protected override void Update()
    {
        while (words.TryDequeue(out var w))
        {
            switch (w)
            {
                case "SetVistrel": StartCoroutine(Fill()); return;
                case "FailedVistrel": CloseVistrel(); Say("영상을 불러오지 못했습니다."); return;
                case "SetMySelectRecode": ShowCloudBox(); return;
                case "FailedMySelectRecode": my_save_mode = false; ShowLocal(); Say("보관함을 불러오지 못했습니다."); return;
            }
        }
    }

    /// <summary>Opens the feed view on the time tab.</summary>
    public void OnVistrel()
    {
        if (!Identity.IsValid(save.instance.kakao_Id))
        {
            // The account page's link-the-messenger popup.
            if (Acount.instance is { } account) account.NotSettingKakao();
            else Say("메신저 계정을 연결해야 영상을 볼 수 있습니다.");
            return;
        }
        if (!ready) return;
        HideRows();
        CloudService.HoldPresence(Engine, true);
        my_view?.SetActive(false);
        feed_view?.SetActive(true);
        OnTab(FeedTab.Time);
    }

    /// <summary>Runs a tab's query (ignored while one runs).</summary>
    public void OnTab(FeedTab t)
    {
        if (!ready) return;
        if (Keeper?.cloud is not { } cloud)
        {
            Say("영상을 불러오지 못했습니다.");
            return;
        }
        if (TabEvents[(int)t].Length > 0) analytics.Instance.Log(TabEvents[(int)t]);
        ready = false;
        tab = t;
        HideRows();
        if (list_background is not null) list_background.Color = Color.FromBytes(75, 75, 75, 0);
        MarkTab(t);
        cloud.Query(t, entries =>
        {
            if (entries is null) { words.Enqueue("FailedVistrel"); return; }
            vistrel_playRecode_List = entries;
            words.Enqueue("SetVistrel");
        });
    }

    private IEnumerator Fill()
    {
        var (now, offset) = clock();
        int n = Math.Min(vistrel_playRecode_List.Count, Rows);
        for (int a = 0; a < n; a++) feed_rows[a].Show(vistrel_playRecode_List[a], now, offset);
        empty_text?.GameObject.SetActive(n == 0);
        yield return Wait.Realtime(0.1f);
        if (list_background is not null) list_background.Color = AppSkin.PaperEdge;
        if (feed_view?.GetComponentInChildren<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 1f;
        ready = true;
    }

    private void HideRows()
    {
        foreach (var r in feed_rows) r.GameObject.SetActive(false);
        empty_text?.GameObject.SetActive(false);
    }

    /// <summary>Closes the page: both views hidden, presence back on, late answers dropped.</summary>
    public void CloseVistrel()
    {
        my_save_mode = false;
        _box_read++;
        ready = true;
        feed_view?.SetActive(false);
        my_view?.SetActive(false);
        Keeper?.cloud?.CancelQueries();
        StopAllCoroutines();
        while (words.TryDequeue(out _)) { }
        CloudService.HoldPresence(Engine, false);
    }

    /// <summary>Opens the my-play view on the local records.</summary>
    public void OnMyPlayPage()
    {
        LeaveFeed();
        CloudService.HoldPresence(Engine, true);
        feed_view?.SetActive(false);
        my_view?.SetActive(true);
        ResetMyPlay();
        ShowLocal();
    }

    /// <summary>Closes the my-play view (reset) and opens the feed.</summary>
    public void CloseMyPlayPage()
    {
        my_view?.SetActive(false);
        ResetMyPlay();
        OnVistrel();
    }

    // The feed's query and the rows it is filling are given up: its answer is dropped and the feed can be opened again.
    private void LeaveFeed()
    {
        if (ready) return;
        Keeper?.cloud?.CancelQueries();
        StopAllCoroutines();
        Drop("SetVistrel", "FailedVistrel");
        ready = true;
    }

    // The cloud box's read is given up: its answer, queued or still to come, is dropped.
    private void LeaveBox()
    {
        _box_read++;
        Drop("SetMySelectRecode", "FailedMySelectRecode");
    }

    // Takes the named words out of the queue, keeping the others in their order (the queue is filled and read on the
    // frame loop).
    private void Drop(string a, string b)
    {
        for (int n = words.Count; n > 0 && words.TryDequeue(out var w); n--)
        {
            if (w == a || w == b) late_answers++;
            else words.Enqueue(w);
        }
    }

    // Back to the local records' labels with no row shown, out of the cloud box and its delete mode.
    private void ResetMyPlay()
    {
        LeaveBox();
        my_save_mode = false;
        delete_mode = false;
        if (switch_text is not null) switch_text.Value = "내 보관함";
        remove_text?.GameObject.Parent?.SetActive(false);
        next?.SetActive(false);
        prev?.SetActive(false);
        foreach (var r in my_rows) r.GameObject.SetActive(false);
    }

    /// <summary>Shows the local records' page at <see cref="my_play_recode_page_count"/>, newest first.</summary>
    public void ShowLocal()
    {
        var list = Keeper?.my_playRecode_List ?? [];
        int n = list.Count;
        my_play_recode_page_count = Math.Clamp(my_play_recode_page_count, 0, Math.Max(0, (n - 1) / Page * Page));
        int p = my_play_recode_page_count;
        if (my_title is not null) my_title.Value = "내 플레이 보관함";
        if (my_explain is not null) my_explain.Value = "(최대 50개)";
        if (switch_text is not null) switch_text.Value = "내 보관함";
        remove_text?.GameObject.Parent?.SetActive(false);
        for (int j = 0; j < Page; j++)
        {
            int i = n - 1 - j - p;
            if (i >= 0) my_rows[j].Show(list[i], false);
            else my_rows[j].GameObject.SetActive(false);
        }
        next?.SetActive(p + Page < n);
        prev?.SetActive(p != 0);
        empty_text?.GameObject.SetActive(n == 0);
    }

    /// <summary>The next page of local records.</summary>
    public void OnNext()
    {
        if (my_save_mode) return;
        my_play_recode_page_count += Page;
        ShowLocal();
    }

    /// <summary>The previous page of local records.</summary>
    public void OnPrev()
    {
        if (my_save_mode) return;
        my_play_recode_page_count = Math.Max(0, my_play_recode_page_count - Page);
        ShowLocal();
    }

    /// <summary>Switches between the local records and the cloud box.</summary>
    public void SwitchMode()
    {
        delete_mode = false;
        if (my_save_mode)
        {
            LeaveBox();
            my_save_mode = false;
            ShowLocal();
            return;
        }
        my_save_mode = true;
        next?.SetActive(false);
        prev?.SetActive(false);
        foreach (var r in my_rows) r.GameObject.SetActive(false);
        GetMySelectRecode();
    }

    private void GetMySelectRecode()
    {
        int read = ++_box_read;
        if (Keeper?.cloud is not { } cloud) { words.Enqueue("FailedMySelectRecode"); return; }
        FrameLoop.Then(cloud.GetMySelectPlayRecode(), Engine, "cloud box read", null, box =>
        {
            if (read != _box_read) { late_answers++; return; }
            if (box is null) { words.Enqueue("FailedMySelectRecode"); return; }
            cloud_box = box;
            words.Enqueue("SetMySelectRecode");
        });
    }

    private void ShowCloudBox()
    {
        if (!my_save_mode) return;
        if (my_title is not null) my_title.Value = "내 영구 보관함";
        if (my_explain is not null) my_explain.Value = "(최대 5개)";
        if (switch_text is not null) switch_text.Value = "내 플레이";
        remove_text?.GameObject.Parent?.SetActive(true);
        if (remove_text is not null) remove_text.Value = delete_mode ? "삭제 취소" : "플레이 삭제";
        for (int j = 0; j < Page; j++)
        {
            if (j < cloud_box.Count) my_rows[j].Show(cloud_box[j], delete_mode);
            else my_rows[j].GameObject.SetActive(false);
        }
        next?.SetActive(false);
        prev?.SetActive(false);
        empty_text?.GameObject.SetActive(cloud_box.Count == 0);
    }

    /// <summary>Toggles the cloud box's delete mode.</summary>
    public void DeleteMode()
    {
        delete_mode = !delete_mode;
        ShowCloudBox();
    }

    /// <summary>The delete check's lines for a record: its first game's time and mode, and its result, each on one
    /// line of the check (the mode names the opponent as the other device sent it).</summary>
    public string CheckText(GameRecode r)
    {
        string Line(string s) => check_text is null ? s : Kit.OneLine(Engine, s, check_text.FontSize, check_text.RectTransform.Size.X);
        return (r.games.Count > 0 ? Line(r.games[0].play_time) + "\n" + Line(r.games[0].game_mode) + "\n" : "") + Line(r.win_lose);
    }

    private void OnRow(MyRecode row)
    {
        if (row.record is not { } r) return;
        if (my_save_mode && delete_mode)
        {
            _to_delete = r;
            if (check_text is not null) check_text.Value = CheckText(r);
            Kit.Show(check_panel);
            return;
        }
        var keeper = Keeper;
        if (keeper is null) return;
        bool picked = my_save_mode ? keeper.SelectRecode(r) : keeper.SelectRecodeList(keeper.my_playRecode_List.IndexOf(r));
        if (!picked) Say("재생할 수 없는 영상입니다.");
    }

    /// <summary>Deletes the record asked about, then goes back to the local records.</summary>
    public void CheckDelete()
    {
        Kit.Hide(check_panel);
        if (_to_delete is not { } r || Keeper?.cloud is not { } cloud) return;
        _to_delete = null;
        cloud.DeleteMySelectPlayRecode(r.key, ok =>
        {
            if (!ok) Say("삭제하지 못했습니다.");
        });
        delete_mode = false;
        SwitchMode();
    }

    private void Play(VistrelRecodeData e)
    {
        if (Keeper?.SelectVistrelRecode(e) != true) Say("재생할 수 없는 영상입니다.");
    }

    private void Say(string text)
    {
        if (message is not null) message.Value = text;
        Kit.Show(message_board);
    }

    /// <summary>Collects the hearts other players gave for the player's uploads (the social layer books and shows them).</summary>
    public void GetHeart()
    {
        if (Social.GetHeartPage.instance is { } page) page.GetVistrelHeart();
        else Say("하트를 받을 수 없습니다.");
    }

    /// <summary>Adds the page to the active scene, hidden.</summary>
    public static VistrelManager AddTo(Engine.Engine engine)
    {
        var canvas = Kit.Canvas(engine, "VistrelCanvas", order: 30);
        var m = canvas.AddComponent<VistrelManager>();

        m.feed_view = Kit.Board(canvas, "vistrel_page", "영상", new Vector2(700, 1240), out var card, modal: false);
        // The tabs under the band's rule (their strip 72 high), the list from under the tabs down to its scroll
        // cue's room over the buttons.
        var tabsY = Kit.BodyTop(card, 8) - 36;
        m.tab_buttons = Kit.Tabs(card, "tabs", new Vector2(0, tabsY), 680,
            [.. TabNames.Select((name, i) => ("tab_" + name, TabLabels[i], (Action)(() => m.OnTab((FeedTab)i))))]);
        foreach (var b in m.tab_buttons) m.tabs.Add(b.GameObject.GetComponent<Image>()!);
        float listTop = tabsY - 40, listFoot = -540 + Kit.CueRoom;
        var content = Kit.ScrollList(card, "vistrel_list", new Vector2(0, (listTop + listFoot) / 2), new Vector2(660, listTop - listFoot), 8f);
        m.list_background = content.Parent!.GetComponent<Image>();
        for (int i = 0; i < Rows; i++) m.feed_rows.Add(VistrelRecode.Build(content, i, m.Play));
        engine.Log.Log("vistrel_recode_list " + m.feed_rows.Count);
        Kit.Button(card, "my_play", "내 플레이", new Vector2(-200, -575), m.OnMyPlayPage, ButtonStyle.Secondary, new Vector2(200, 64));
        Kit.Button(card, "get_heart", "하트 받기", new Vector2(0, -575), m.GetHeart, ButtonStyle.Secondary, new Vector2(180, 64));
        Kit.Button(card, "close", "닫기", new Vector2(200, -575), m.CloseVistrel, ButtonStyle.Secondary, new Vector2(200, 64));

        m.my_view = Kit.Board(canvas, "my_play_page", "", new Vector2(700, 1000), out var my, modal: false);
        m.my_title = Kit.Label(my, "my_title", "내 플레이 보관함", new Vector2(0, Kit.BodyTop(my, 12) - 30), new Vector2(600, 60), AppSkin.Title);
        m.my_explain = Kit.Label(my, "my_explain", "(최대 50개)", new Vector2(0, 366), new Vector2(600, 40), AppSkin.Small, AppSkin.Muted);
        var rows = Kit.ScrollList(my, "my_list", new Vector2(0, 40), new Vector2(660, 580), 10f);
        for (int i = 0; i < Page; i++) m.my_rows.Add(MyRecode.Build(rows, i, m.OnRow));
        m.prev = Kit.Button(my, "prev", "이전", new Vector2(-220, -320), m.OnPrev, new Vector2(160, 64)).GameObject;
        m.next = Kit.Button(my, "next", "다음", new Vector2(220, -320), m.OnNext, new Vector2(160, 64)).GameObject;
        var sw = Kit.Button(my, "switch", "내 보관함", new Vector2(-220, -420), m.SwitchMode, ButtonStyle.Secondary, new Vector2(200, 64));
        m.switch_text = sw.GameObject.Find("text")!.GetComponent<UIText>();
        var remove = Kit.Button(my, "remove", "플레이 삭제", new Vector2(0, -420), m.DeleteMode, ButtonStyle.Secondary, new Vector2(200, 64));
        m.remove_text = remove.GameObject.Find("text")!.GetComponent<UIText>();
        remove.GameObject.SetActive(false);
        Kit.Button(my, "my_close", "닫기", new Vector2(220, -420), m.CloseMyPlayPage, ButtonStyle.Secondary, new Vector2(160, 64));
        m.empty_text = Kit.Label(canvas, "empty", "영상이 없습니다.", new Vector2(0, 0), new Vector2(500, 60), AppSkin.Body, AppSkin.Muted);
        m.empty_text.GameObject.SetActive(false);

        m.check_panel = Kit.Board(canvas, "delete_check", "이 플레이를 삭제할까요?", new Vector2(600, 460), out var check);
        m.check_text = Kit.Label(check, "check_text", "", new Vector2(0, 20), new Vector2(540, 140), AppSkin.Body);
        Kit.Button(check, "delete_ok", "삭제", new Vector2(-130, -150), m.CheckDelete, AppSkin.PairButton);
        Kit.Button(check, "delete_cancel", "취소", new Vector2(130, -150), () => Kit.Hide(m.check_panel), ButtonStyle.Secondary, AppSkin.PairButton);
        m.message_board = Kit.Message(canvas, "vistrel_message", out m.message);
        return m;
    }

}
