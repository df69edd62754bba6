using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Online;
using Tesmor.Game.Table;

namespace Tesmor.Game.OnlineTable;

/// <summary>
/// The "MultiRoom" scene: the single-player table's scene (its layout, card views, effects, banners and popups)
/// with the online table as its link, plus the online pages on top: the notice line, the first-player draw and the
/// result page. The layout of the online parts is written here once.
/// </summary>
public static class MultiRoomScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = AppMatching.MatchScene;

    /// <summary>Builds the scene for an online table; returns the table view.</summary>
    public static CPlayRoomUI Build(Engine.Engine engine, MultiGameUI online, TableEnvironment? base_env = null, bool start = true)
    {
        var env = new TableEnvironment
        {
            player = base_env?.player ?? new MemoryTableBook(),
            book = base_env?.book,
            sound_book = base_env?.sound_book,
            records = base_env?.records ?? new Tesmor.Core.Ports.NullRecordKeeper(),
            link = online,
            start_server = start,
            random = base_env?.random,
            match = new Tesmor.Core.Ports.HeadlessMatchIdentity { bonus_card_count = online.setup.bonus_cards },
            on_bad_message = online.table_failed,
        };
        // A routine of the table that throws ends the match.
        RoutineUtils.OnError = online.routine_failed;
        var room = PlayScene.Build(engine, env);
        online.table = room;
        // The plates show the match's two players (the bottom one is this seat) and the hearts its ledger keeps.
        if (online.setup.intro is { } who)
        {
            var ledger = online.setup.ledger;
            room.layout.player_info_slots[0]?.GetComponent<SeatPlate>()?.Set(who.my_name, plate_tier(who.my_tier, env.player.my_tier),
                ledger is null ? null : () => ledger.heart);
            room.layout.player_info_slots[1]?.GetComponent<SeatPlate>()?.Set(who.other_name, plate_tier(who.other_tier, env.player.my_tier), null);
        }
        var pages = room.GameObject.AddComponent<MultiPages>();
        pages.online = online;
        pages.build(start);
        if (online.setup.intro is { } w)
            pages.set_regions(room, (w.my_top_map + " " + w.my_dong).Trim(), (w.other_top_map + " " + w.other_dong).Trim());
        return room;
    }

    /// <summary>The tier a plate's badge shows for a tier given by number or by name; <paramref name="fallback"/>
    /// for any other text.</summary>
    public static int plate_tier(string? tier, int fallback)
    {
        if (int.TryParse(tier, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        int named = Tier.StringTierCheck(tier);
        return named > 0 ? named : fallback;
    }
}

/// <summary>The online table's own pages: the notice line, the versus intro, the first-player draw, the result page
/// (its score lines counted with the single-player page's count) and the paused-table panel.</summary>
public sealed partial class MultiPages : Component
{
    /// <summary>The online table.</summary>
    public MultiGameUI? online;

    /// <summary>The notice line (the turn timer).</summary>
    public WorldText? notice;
    /// <summary>The first-player draw page.</summary>
    public MultiSetFirstUser? draw;
    /// <summary>The result page and its lines: word, breakdown, points, day, total, wins, hearts, countdown.</summary>
    public GameObject? result_page;
    /// <inheritdoc cref="result_page"/>
    public readonly List<UIText> result_lines = new(8);
    /// <summary>The tier bonus popup of a ranked match.</summary>
    public Multi_Tier? tier;
    /// <summary>The result page's button for the next game (hidden when the match ends instead).</summary>
    public Button? restart_button;
    /// <summary>The day and total scores the result page counts through: before and after the game's booking.</summary>
    public ScoreChange scores { get; private set; }

    /// <summary>The versus intro: both players' names, regions and tiers.</summary>
    public Multi_Effect? intro;
    /// <summary>The panel telling that the opponent is away, and the one telling that it has left, with its exit.</summary>
    public GameObject? ReadymultiGame, OutmultiGame;
    /// <summary>The opponent-left panel's exit: the player leaves the match through it.</summary>
    public Button? out_exit;
    /// <summary>The two players' region labels, over the player's plate and under the opponent's.</summary>
    public WorldText? my_map, other_map;

    /// <summary>The waiting panel's and the opponent-left panel's texts.</summary>
    public const string WaitingText = "상대방의 응답을 기다리는 중입니다...", LeftText = "상대방이 게임을 나갔습니다.";

    private int _result_serial;

    // A still picture (the table not started) runs none of the scene's own start: no tier popup.
    internal void build(bool start)
    {
        var root = GameObject;
        notice = PlayScene.Text(root, "multi_notice", "", new Vector3(0, 90, 0), 24, AppSkin.FeltGold).GetComponent<WorldText>();
        // The draw and the result are pages of the table's page root, built with the kit's templates.
        var ui = CUIManager.instance.GameObject;
        draw = MultiSetFirstUser.Build(ui, online);
        // The single table's result card: the header, the winner's piles, the sum in a box inside the card's margins
        // (broken only between its terms), then the score lines.
        ResultCard.Line[] summary = [ResultCard.Line.Points, ResultCard.Line.Day, ResultCard.Line.Total, ResultCard.Line.Wins,
            ResultCard.Line.Hearts, ResultCard.Line.Countdown];
        float height = ResultCard.Height(ResultCard.SumBox + 2 * ResultCard.Gap + ResultCard.Summary(summary));
        result_page = ResultCard.Build(ui, "multi_result", "line0", height, out var card, out var word, out _);
        result_lines.Add(word);
        result_lines.Add(ResultCard.Sum(card, "line1", ResultCard.BodyTop(height)));
        var texts = new List<UIText>();
        for (int i = 0; i < summary.Length; i++)
            texts.Add(Kit.Label(card, "line" + (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), "", Vector2.Zero, Vector2.One, AppSkin.Small));
        ResultCard.Stack(summary, texts, ResultCard.BodyTop(height) - ResultCard.SumBox - 2 * ResultCard.Gap);
        result_lines.AddRange(texts);
        restart_button = TablePages.ButtonSlot(result_page, "restart", "다음 판", new Vector2(0, ResultCard.ButtonY(height)), ButtonStyle.Primary, restart_now);
        result_page.SetActive(false);
        // The intro covers the pages: the draw waits for its end.
        intro = Multi_Effect.Build(ui);
        intro.Ended += () => { if (online is not null) online.intro_running = false; };
        // The tier bonus popup shows over the intro.
        tier = Multi_Tier.Build(ui, online?.setup.opponent_tier, start && online?.setup.ranked == true);
        ReadymultiGame = Kit.Board(ui, "ReadymultiGame", "", new Vector2(600, 260), out var waiting);
        Kit.Label(waiting, "text", WaitingText, Vector2.Zero, new Vector2(540, 160), AppSkin.Body);
        OutmultiGame = Kit.Board(ui, "OutmultiGame", "", new Vector2(600, 360), out var left);
        Kit.Label(left, "text", LeftText, new Vector2(0, 50), new Vector2(540, 140), AppSkin.Body);
        out_exit = Kit.Button(left, "out_exit", "나가기", new Vector2(0, -100), () => Exit?.Invoke());
        build_chat(ui);
        if (online is null) return;
        online.Notice += text => { if (notice is not null) notice.Text = text; };
        online.GameOver += (r, b) => show_result(r, b, out_ready: leave_reserved?.Invoke() == true, scores: online.book?.last_scores);
        if (start && online.setup.intro is { } who)
            show_intro(who);
    }

    /// <summary>Fills and opens the result page, then runs its countdown: the next game after 10 s, or, when the
    /// match ends (a leave reserved, no heart for a ranked game), the exit countdown.</summary>
    public void show_result(in MultiGameResult r, in MultiBooking b, bool out_ready = false, int hearts = -1, ScoreChange? scores = null)
    {
        if (result_page is null) return;
        Kit.ShowInPlace(result_page);
        int serial = ++_result_serial;
        int h = hearts >= 0 ? hearts : online?.setup.ledger.heart ?? 0;
        // The day and total lines open on the scores before the game and count to the booked ones (a friend game,
        // which books nothing, keeps them).
        this.scores = scores ?? new ScoreChange(0, 0, 0, 0, h);
        result_lines[0].Value = MultiResultText.word(b.outcome);
        result_lines[1].Value = MultiResultText.breakdown(r, b);
        result_lines[2].Value = MultiResultText.points(b);
        result_lines[3].Value = MultiResultText.day(this.scores.day_before);
        result_lines[4].Value = MultiResultText.total(this.scores.full_before);
        // The player's online wins over all matches, as booked.
        result_lines[5].Value = b.ranked && online is { } o ? MultiResultText.wins(o.setup.ledger.multi_win_count) : "";
        result_lines[6].Value = MultiResultText.hearts(h);
        bool exit = MultiResultText.exits(out_ready, b.ranked, h);
        // No restart where the match ends: a reserved leave, or no heart for another ranked game.
        restart_button?.GameObject.SetActive(!exit);
        StartCoroutine(RoutineUtils.RunThrowingIterator(while_open(serial, CPopupGameResult.count_scores(Clock, this.scores, (day, total) =>
        {
            result_lines[3].Value = MultiResultText.day(day, counting: true);
            result_lines[4].Value = MultiResultText.total(total, counting: true);
        }))));
        StartCoroutine(RoutineUtils.RunThrowingIterator(countdown(serial, exit)));
    }

    // Runs a routine of the result page until the page closes.
    private System.Collections.IEnumerator while_open(int serial, System.Collections.IEnumerator work)
    {
        while (serial == _result_serial && result_page is { ActiveSelf: true } && work.MoveNext()) yield return work.Current;
    }

    // Game time: a pause of the match freezes the countdown with the table.
    private System.Collections.IEnumerator countdown(int serial, bool exit)
    {
        int from = exit ? MultiResultText.ExitSeconds : MultiResultText.RestartSeconds;
        for (int left = from; left >= 0; left--)
        {
            if (serial != _result_serial) yield break;
            result_lines[7].Value = exit ? MultiResultText.exit(left) : MultiResultText.restart(left);
            if (left > 0) yield return Wait.Seconds(online?.setup.test_mode == true ? 0.1f : 1);
        }
        if (serial != _result_serial) yield break;
        Kit.Hide(result_page);
        if (exit) Exit?.Invoke();
        else online?.next_game();
    }

    // The restart button: the next game now, the countdown ended.
    private void restart_now()
    {
        _result_serial++;
        Kit.Hide(result_page);
        online?.next_game();
    }

    /// <summary>Plays the versus intro; the first-player draw opens after it.</summary>
    public void show_intro(MultiIntro who)
    {
        if (online is not null) online.intro_running = true;
        intro!.EffectOn(who.my_dong, who.my_name, who.other_dong, who.other_name, who.my_tier, who.other_tier, who.my_top_map, who.other_top_map,
            who.my_record, who.other_record);
    }

    /// <summary>The panel over the paused table: waiting for the away opponent (<see cref="WaitingText"/>), or the
    /// opponent has left (<see cref="LeftText"/>, with its exit); null closes both.</summary>
    public void show_status(string? text)
    {
        show(ReadymultiGame, text == WaitingText);
        show(OutmultiGame, text == LeftText);
    }

    // A panel opens over the pages once, when it is shown.
    private static void show(GameObject? panel, bool shown)
    {
        if (panel is null || panel.ActiveSelf == shown) return;
        if (shown) Kit.Show(panel);
        else Kit.Hide(panel);
    }

    /// <summary>The two players' regions on the table: the player's over its plate, the opponent's under its.</summary>
    public void set_regions(CPlayRoomUI room, string mine, string other)
    {
        my_map = region(room.layout.player_info_slots[0]?.GameObject, "my_map", mine, PlayScene.PlateSize.Y / 2 + 12);
        other_map = region(room.layout.player_info_slots[1]?.GameObject, "other_map", other, -PlayScene.PlateSize.Y / 2 - 12);
    }

    // A match over whose table the opponent-left panel froze keeps its record when the player leaves.
    protected override void OnDestroy() => online?.scene_gone();

    // The chat panel lies over both labels while it is open: they step aside rather than show half covered.
    protected override void LateUpdate()
    {
        bool shown = chat is not { on: true };
        if (my_map is not null && my_map.GameObject.ActiveSelf != shown) my_map.GameObject.SetActive(shown);
        if (other_map is not null && other_map.GameObject.ActiveSelf != shown) other_map.GameObject.SetActive(shown);
    }

    /// <summary>The width a region label takes at most beside its plate: it stays off the floor card next to the
    /// opponent's plate.</summary>
    public const float RegionWidth = 100;

    // A region the match named, on one line of at most RegionWidth.
    private static WorldText? region(GameObject? plate, string name, string text, float y) =>
        plate is null ? null : PlayScene.Text(plate, name, Kit.OneLine(plate.Engine, text, 15, RegionWidth), new Vector3(PlayScene.PlateSize.X / 2 - 4, y, 0), 15, AppSkin.FeltQuiet,
            TextAnchor.MiddleRight).GetComponent<WorldText>();

    /// <summary>The result page's exit countdown ended, or the player left through the opponent-left panel.</summary>
    public event Action? Exit;
}
