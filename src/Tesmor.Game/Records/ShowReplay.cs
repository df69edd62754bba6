using System.Collections;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Online;
using Tesmor.Game.Table;

namespace Tesmor.Game.Records;

/// <summary>
/// The controller of the scene "replay": plays a record's games one after another on the watch-only table, paced
/// by the recorded times (pauses cut to 2 s), at x1/x2/x3, with pause, next and previous, and a 5 s countdown
/// (real time) after each result. An own record offers save to the cloud box and upload to the feed; a feed entry
/// offers a heart and comments and counts a view.
/// </summary>
/// <remarks>
/// Moving to another game (countdown, next, previous) always stops the delivery, clears <see cref="start"/> and
/// restarts the table's loop, so playback never stalls and no message of the old game reaches the new one.
/// </remarks>
public sealed partial class ShowReplay : Component
{
    /// <summary>Seconds of the countdown after a result.</summary>
    public const int CountdownSeconds = 5;

    [ThreadStatic] private static ShowReplay? _instance;

    /// <summary>The scene's controller.</summary>
    public static ShowReplay? instance => _instance is { IsDestroyed: false } r && r.Engine == global::Tesmor.Engine.Engine.Current ? r : null;

    /// <summary>"my" (an own record) or "vistrel" (a feed entry).</summary>
    public string mode = "my";
    /// <summary>The own record played.</summary>
    public GameRecode? replay_my_game;
    /// <summary>The feed entry played.</summary>
    public VistrelRecodeData? replay_vistrel_game;
    /// <summary>The record's key.</summary>
    public string recode_key = "";
    /// <summary>The feed document's id ("" for an own record).</summary>
    public string key = "";
    /// <summary>The entry's title.</summary>
    public string title = "";
    /// <summary>"AI대전", "친구 대전" or "사용자 대전" of the game at the cursor.</summary>
    public string game_mode = "AI대전";
    /// <summary>The recording device hosted the game.</summary>
    public bool player_index = true;
    /// <summary>The opponent's tier id of a ranked game.</summary>
    public int tier_bonus;
    /// <summary>The streak the game's bonus rested on.</summary>
    public int straight;
    /// <summary>The chosen speed: 1, 2 or 3.</summary>
    public float time_Scale = 1;
    /// <summary>Paused.</summary>
    public bool puase;
    /// <summary>A game's delivery runs.</summary>
    public bool start;
    /// <summary>The countdown runs.</summary>
    public bool end;
    /// <summary>Next and previous may be used (set by each delivery start).</summary>
    public bool ready_move_recode;

    /// <summary>The table the record plays on.</summary>
    public ITableView? table;
    /// <summary>The screen's texts and panels.</summary>
    public ReplayView view = new();
    /// <summary>How the view of the entry played was counted, and the entry's heart (null until the store answered).</summary>
    public CloudResult? view_counted, heart_counted;
    /// <summary>Raised when a game's result is shown: the settlement as the table showed it, and the table.</summary>
    public event Action<GameSettlement, ITableView>? game_shown;
    /// <summary>Raised when a record or a message in it cannot be played (the reason).</summary>
    public event Action<string>? broken;

    private ReplayCursor _cursor = new(1);
    private Coroutine? _delivery, _countdown, _draw, _tier;
    private PlayedGame? _game;
    private int _saved_streak;
    private bool _started;

    /// <summary>The cursor over the record's games.</summary>
    public ReplayCursor cursor => _cursor;

    /// <summary>The record being played.</summary>
    public GameRecode? record => mode == "my" ? replay_my_game : replay_vistrel_game?.gameRecode;

    /// <summary>The game playing now.</summary>
    public PlayedGame? game => _game;

    /// <summary>The game playing as it was booked, given the table's own settlement of it: its points, and the sum
    /// the result popup shows (for an online game summed by the online rules from its recorded result, with the
    /// ranked terms), with the popup's breakdown line. Points booked that the result does not give are a bad message
    /// of the record (<see cref="BadRoomMessage"/>): the replay ends there, showing no such result.</summary>
    public Settled Booked(Settled s, GameResult r, bool puck)
    {
        if (_game is not { } g || record is not { } rec) return s;
        int booked = g.final_score;
        int tier = rec.mode == "multi" ? tier_bonus : 0;
        if (rec.mode != "ai" && _online_result is { } online)
        {
            bool ranked = rec.mode == "multi";
            var sum = ReplayGameResult.Online(online, s.win, ranked, straight, tier, booked)
                with { line = ReplayGameResult.OnlineLine(online, s.win, ranked, straight, tier, booked) };
            Follows(Math.Clamp(sum.sum, 0, int.MaxValue), booked);
            return s with { points = booked, breakdown = sum };
        }
        Follows(s.points, booked);
        var own = s.breakdown ?? new ScoreBreakdown([], booked, booked);
        string line = puck
            ? ReplayGameResult.PuckLine(s.win, r.winner_start_ppuck, r.losser_start_ppuck, s.streak_bonus, tier, booked)
            : ReplayGameResult.Line(s.win, r.winner_score, r.winner_go, booked, s.pea, s.kwang, s.yeol, s.go_back, r.winner_shaking,
                r.winner_start_ppuck, r.losser_start_ppuck, s.streak_bonus, tier);
        return s with { points = booked, breakdown = own with { total = booked, line = line } };
    }

    private static void Follows(long given, int booked)
    {
        if (given != booked) throw new BadRoomMessage($"the record books {booked} points where the result gives {given}");
    }

    /// <summary>Raised when the result popup of a game has been filled: the settlement shown (null for a draw).</summary>
    public event Action<GameSettlement?>? result_shown;

    private MultiGameResult? _online_result;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (Social.HeartSendPage.instance is { } gift) gift.Sent -= OnGiftSent;
        Clock.TimeScale = 1;
        if (!_started) return;
        StraightBonus.instance.straight_win = _saved_streak;
        // The banner lives for the whole run; the replayed game's one leaves with the replay.
        StraightBonus.instance.EndReplayShow();
    }

    protected override void Start()
    {
        Clock.TimeScale = time_Scale;
        var keeper = RecodePlayManager.instance;
        if (replay_my_game is null && replay_vistrel_game is null && keeper is not null)
        {
            if (keeper.on_play_my_recode) replay_my_game = keeper.replay_my_game;
            else replay_vistrel_game = keeper.replay_vistrel_game;
        }
        if (replay_my_game is not null)
        {
            mode = "my";
            recode_key = replay_my_game.key;
            view.SetTitle("내 플레이");
            view.ShowOwnButtons(true);
        }
        else if (replay_vistrel_game is { } v)
        {
            mode = "vistrel";
            recode_key = v.gameRecode.key;
            key = v.key;
            title = v.title;
            view.SetTitle(title);
            view.ShowOwnButtons(false);
            view.delete_button?.SetActive(keeper?.cloud?.IsOwnUpload(v) == true);
            if (Social.HeartSendPage.instance is { } gift) gift.Sent += OnGiftSent;
            analytics.Instance.Log("OnViewVistrel");
            keeper?.cloud?.CountView(v, r =>
            {
                view_counted = r;
                if (r == CloudResult.Failed) view.Say("조회수를 올리지 못했습니다.");
            });
        }
        if (record is not { } r || RecodeCheck.Problem(r) is { } problem)
        {
            Broken(record is null ? "no record was chosen" : RecodeCheck.Problem(record!)!);
            return;
        }
        _cursor = new ReplayCursor(r.games.Count);
        _saved_streak = StraightBonus.instance.straight_win;
        _started = true;
        if (table is not null)
        {
            table.on_settled += OnResult;
            table.enter();
        }
        view.OpenMenu(true);
        ReadyToStart();
        StartRecode();
    }

    private void Broken(string reason)
    {
        Engine.Log.LogWarning("replay: " + reason);
        view.Say("재생할 수 없는 영상입니다.");
        broken?.Invoke(reason);
    }

    /// <summary>Reports a bad message met by the table: the replay ends with a message.</summary>
    public void OnBadMessage(string reason)
    {
        StopDelivery();
        Broken(reason);
    }

    /// <summary>Sets the labels of the game at the cursor.</summary>
    public void ReadyToStart()
    {
        view.ShowCountdown(null);
        var r = record!;
        var g = r.games[Math.Clamp(_cursor.cursor, 0, r.games.Count - 1)];
        bool own = mode == "my";
        view.background?.ChangBackGround(r.mode);
        string me = own ? r.my_data : replay_vistrel_game!.user_data, meMap = own ? r.my_map_data : replay_vistrel_game!.user_map_data;
        // The recording player's tier: the viewer's own for an own record, the uploader's for a feed entry.
        int myTier = own ? save.instance.my_tier : replay_vistrel_game!.user_tier;
        string other;
        int otherTier;
        switch (r.mode)
        {
            case "ai":
                game_mode = "AI대전";
                player_index = true;
                tier_bonus = 0;
                other = own ? r.other_data : "AI";
                // The computer plays at the player's level.
                otherTier = myTier;
                view.SetNames(me, "", other, "");
                break;
            default:
                game_mode = r.mode == "multi" ? "사용자 대전" : "친구 대전";
                player_index = g.player_index;
                tier_bonus = r.mode == "multi" ? g.tier_bonus : 0;
                other = r.other_data;
                // A ranked game keeps the opponent's tier; a friend game none.
                otherTier = tier_bonus;
                view.SetNames(me, meMap, other, r.other_map_data);
                break;
        }
        // The plates show the recorded players, without the viewer's hearts: the recording player at the bottom.
        if (table is not null)
        {
            table.info_slot(0)?.GameObject.GetComponent<SeatPlate>()?.Set(me, myTier, null);
            table.info_slot(1)?.GameObject.GetComponent<SeatPlate>()?.Set(other, otherTier, null);
        }
    }

    /// <summary>Starts the game at the cursor (nothing while one is being delivered).</summary>
    public void StartRecode()
    {
        if (start || table is null || record is not { } r) return;
        start = true;
        int index = _cursor.Start();
        _game = r.games[index];
        _shown = false;
        // The streak the game's bonus rested on, as the table booked it.
        straight = _game.straight_bonus;
        StraightBonus.instance.straight_win = r.mode == "ai" ? straight : 0;
        bool online = r.mode != "ai";
        var messages = online ? OnlineRecodeReader.ToLocal(_game) : (IReadOnlyList<CapturedMessage>)_game.messages;
        _online_result = null;
        if (online && _game.messages.LastOrDefault(m => m.packet.Count > 0 && m.packet[0] == "27") is { } result
            && MultiGameResult.TryRead(result.packet, out var read)) _online_result = read;
        table.restart_loop();
        CUIManager.instance.hide(UI_PAGE.POPUP_GAME_RESULT);
        Clock.TimeScale = running_scale;
        // Ranked games show their streak and the opponent's tier first (real time, at every speed).
        if (r.mode == "multi")
        {
            StraightBonus.instance.ReplayShow(game_mode, straight);
            if (TierLine(tier_bonus) is { Length: > 0 } line) _tier = StartCoroutine(TierPopup(line));
        }
        var pacer = new ReplayPacer(messages, online, Engine.Log.Log);
        _delivery = StartCoroutine(Delivery(pacer));
        view.SetCount(_cursor.count_text);
    }

    private IEnumerator Delivery(ReplayPacer pacer)
    {
        ready_move_recode = true;
        while (true)
        {
            var m = pacer.Step(Clock.FixedDeltaTime);
            if (pacer.done)
            {
                start = false;
                // A game with no result (a draw, a record cut short) still moves on once the table has shown it all.
                yield return new WaitUntil(() => table!.waiting_count == 0);
                yield return Wait.Seconds(1f);
                if (!_shown && !end) OnEnd();
                yield break;
            }
            if (m is not null)
            {
                if (m.packet[0] == "30") _draw = StartCoroutine(DrawAfterTable());
                table!.on_recv(new List<string>(m.packet));
            }
            yield return Wait.FixedStep;
        }
    }

    internal void StopDelivery()
    {
        if (_delivery is not null) StopCoroutine(_delivery);
        // A drawn game's end waiting on the table belongs to that game, not to the one played next.
        if (_draw is not null) StopCoroutine(_draw);
        // So do its tier line and streak banner, shown for a while from its start.
        if (_tier is not null)
        {
            StopCoroutine(_tier);
            view.ShowTier(null);
        }
        StraightBonus.instance.EndReplayShow();
        _delivery = _draw = _tier = null;
        start = false;
    }

    private bool _shown;

    // A drawn game: its result once the table has shown what came before it.
    private IEnumerator DrawAfterTable()
    {
        yield return new WaitUntil(() => table!.waiting_count == 0);
        if (_shown) yield break;
        _shown = true;
        Nagari();
        result_shown?.Invoke(null);
        OnEnd();
    }

    /// <summary>The result popup of a drawn game.</summary>
    public static void Nagari()
    {
        CUIManager.instance.show(UI_PAGE.POPUP_GAME_RESULT);
        if (CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<CPopupGameResult>() is not { } p) return;
        var (rr, line, money) = ReplayGameResult.Nagari;
        if (p.rr is not null) p.rr.Value = rr;
        if (p.Stext is not null) p.Stext.Value = line;
        if (p.moneyText is not null) p.moneyText.Value = money;
        p.Finalscore = 0;
        p.show_rows([new ResultRow("합계", CPopupGameResult.Points(0))]);
        QuietResultPage();
    }

    /// <summary>The result popup as a replay shows it: the result, the breakdown and the points booked, without the
    /// player's counters (a replay books nothing) and without the popup's own countdown line.</summary>
    public static void QuietResultPage()
    {
        if (CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<CPopupGameResult>() is not { } p) return;
        foreach (var t in new[] { p.moneyText2, p.FullscoreText, p.heartText, p.r2r }) t?.GameObject.SetActive(false);
        p.close_button?.GameObject.SetActive(false);
        p.lay_out();
        // The popup's own countdown (in game time, so sooner at x3) would close it and reset the speed; the replay's
        // countdown moves on instead.
        p.StopAllCoroutines();
    }

    // The table fills the popup right after the game is settled: quiet its countdown once it has started.
    private IEnumerator QuietPopup()
    {
        yield return null;
        QuietResultPage();
    }

    // The table fills the popup right after it has settled the game.
    private IEnumerator Shown(GameSettlement s)
    {
        yield return null;
        result_shown?.Invoke(s);
    }

    private void OnResult(GameSettlement s)
    {
        _shown = true;
        QuietResultPage();
        StartCoroutine(QuietPopup());
        game_shown?.Invoke(s, table!);
        StartCoroutine(Shown(s));
        OnEnd();
    }

    /// <summary>The countdown after a result: the next game (or the last again) starts after 5 s of real time.</summary>
    public void OnEnd()
    {
        view.OpenMenu(true);
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        end = true;
        for (int n = CountdownSeconds; n >= 1; n--)
        {
            view.ShowCountdown(n + "초 후 자동재생");
            yield return Wait.Realtime(1f);
        }
        _countdown = null;
        if (!end) yield break;
        end = false;
        NextGame();
    }

    private void NextGame()
    {
        CUIManager.instance.hide(UI_PAGE.POPUP_GAME_RESULT);
        StopDelivery();
        ReadyToStart();
        StartRecode();
    }

    /// <summary>Plays the game at the cursor now (the next one; on the last game the last again).</summary>
    public void OnNext()
    {
        if (!ready_move_recode) return;
        ready_move_recode = false;
        StopCountdown();
        NextGame();
    }

    /// <summary>Plays the game before the current one (the first again on the first game); nothing during the countdown.</summary>
    public void OnPrev()
    {
        if (!ready_move_recode) return;
        ready_move_recode = false;
        // During the countdown it does nothing (and Next waits for the next game's start too).
        if (end) return;
        StopCountdown();
        _cursor.Prev();
        NextGame();
    }

    private void StopCountdown()
    {
        end = false;
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
        view.ShowCountdown(null);
    }

    /// <summary>The time scale the replay runs at now: 0 while paused or while the table's settings board is open,
    /// else the chosen speed.</summary>
    public float running_scale => puase || Score.instance is { set: true } ? 0 : time_Scale;

    /// <summary>Pauses or resumes.</summary>
    public void OnPuase()
    {
        puase = !puase;
        Clock.TimeScale = running_scale;
        view.SetPaused(puase);
    }

    /// <summary>Cycles the speed x1 → x2 → x3 → x1; the new speed applies at once, also while paused (which it ends).</summary>
    public void ReplaySpeed()
    {
        time_Scale = time_Scale >= 3 ? 1 : time_Scale + 1;
        puase = false;
        Clock.TimeScale = running_scale;
        view.SetPaused(false);
        view.SetSpeed("x" + (int)time_Scale);
    }

    /// <summary>Leaves for "play" once the view, heart and comments written here have reached the store (the feed
    /// page reads them again there).</summary>
    public void StopReplay()
    {
        if (leaving) return;
        leaving = true;
        StartCoroutine(Leave());
    }

    /// <summary>The screen is leaving for "play".</summary>
    public bool leaving { get; private set; }

    private IEnumerator Leave()
    {
        while (RecodePlayManager.instance?.cloud is { Writing: true }) yield return null;
        Clock.TimeScale = 1;
        Engine.Scenes.LoadScene(PlayScene.Name);
    }

    /// <summary>The tier line of a ranked game against tier id <paramref name="tier"/> ("등급 :고수  + 50점"), or "".</summary>
    public static string TierLine(int tier) =>
        Tier.TierCheck(tier) is { Length: > 0 } name ? "등급 :" + name + "  + " + TierBonus(tier) + "점" : "";

    private IEnumerator TierPopup(string line)
    {
        view.ShowTier(line);
        yield return Wait.Realtime(1.5f);
        view.ShowTier(null);
    }

    /// <summary>The tier bonus of a ranked game against tier id 3..9 (else 0).</summary>
    public static int TierBonus(int tier) => tier switch
    {
        3 => 10, 4 => 25, 5 => 50, 6 => 150, 7 => 400, 8 => 750, 9 => 1000, _ => 0,
    };
}
