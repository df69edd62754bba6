using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.App;
using Tesmor.Game.Table;

namespace Tesmor.Game.Multi;

/// <summary>
/// The "MultiRoom" scene: the single-player table's scene (its layout, card views, effects, banners and popups)
/// with the online table as its link, plus the online pages on top: the notice line, the first-player draw and the
/// result page. The layout of the online parts is written here once.
/// </summary>
public static class MultiRoomScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "MultiRoom";

    /// <summary>Builds the scene for an online table; returns the table view.</summary>
    public static CPlayRoomUI Build(Engine.Engine engine, MultiGameUI online, TableEnvironment? base_env = null, bool start = true)
    {
        var env = new TableEnvironment
        {
            player = base_env?.player ?? new MemoryTableBook(),
            book = base_env?.book,
            records = base_env?.records ?? new Tesmor.Core.Ports.NullRecordKeeper(),
            link = online,
            start_server = start,
            random = base_env?.random,
            match = new Tesmor.Core.Ports.HeadlessMatchIdentity { bonus_card_count = online.setup.bonus_cards },
        };
        var room = PlayScene.Build(engine, env);
        online.table = room;
        // The plates show the match's two players (the bottom one is this seat) and the hearts its ledger keeps.
        if (online.setup.intro is { } who)
        {
            var ledger = online.setup.ledger;
            room.player_info_slots[0]?.GetComponent<SeatPlate>()?.Set(who.my_name, plate_tier(who.my_tier, env.player.my_tier),
                ledger is null ? null : () => ledger.heart);
            room.player_info_slots[1]?.GetComponent<SeatPlate>()?.Set(who.other_name, plate_tier(who.other_tier, env.player.my_tier), null);
        }
        var pages = room.GameObject.AddComponent<MultiPages>();
        pages.online = online;
        pages.build();
        return room;
    }

    /// <summary>The tier a plate's badge shows for a tier given by number or by name; <paramref name="fallback"/>
    /// for any other text.</summary>
    public static int plate_tier(string? tier, int fallback)
    {
        if (int.TryParse(tier, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        int named = App.Tier.StringTierCheck(tier);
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
    /// <summary>The tier bonus line of a ranked win.</summary>
    public UIText? tier_text;
    /// <summary>The result page's button for the next game (hidden when the match ends instead).</summary>
    public Button? restart_button;
    /// <summary>The day and total scores the result page counts through: before and after the game's booking.</summary>
    public ScoreChange scores { get; private set; }

    /// <summary>The versus intro: both players' names, regions and tiers.</summary>
    public Multi_Effect? intro;
    /// <summary>The panel over a paused table: the opponent is away, or has left.</summary>
    public GameObject? status_panel;
    /// <inheritdoc cref="status_panel"/>
    public WorldText? status_text;

    /// <summary>The waiting panel's and the opponent-left panel's texts.</summary>
    public const string WaitingText = "상대방의 응답을 기다리는 중입니다...", LeftText = "상대방이 게임을 나갔습니다.";

    private int _result_serial;

    // A dark plate under a page's texts, above the cards (the sprite is one pixel of a hundredth of a unit).
    private static void Plate(GameObject page, float width, float height)
    {
        var go = new GameObject("plate", page) { LocalScale = new Vector3(width * 100f, height * 100f, 1) };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = page.Engine.Sprites.Get(TableAssets.White);
        sr.Color = Color.FromBytes(12, 30, 20, 235);
        sr.SortingOrder = 199_000;
    }

    internal void build()
    {
        var root = GameObject;
        notice = PlayScene.Text(root, "multi_notice", "", new Vector3(0, 90, 0), 24, AppSkin.FeltGold).GetComponent<WorldText>();
        // The draw and the result are pages of the table's page root, built with the kit's templates.
        var ui = CUIManager.instance.GameObject;
        draw = MultiSetFirstUser.Build(ui, online);
        result_page = TablePages.Page(ui, "multi_result", "", 760);
        var card = result_page.Find("content")!;
        // The single table's result header; under it the formula on two lines inside the card's margins.
        result_lines.Add(TablePages.ResultHeader(result_page, "line0"));
        var rows = new (float y, float h, float size)[]
        {
            (190, 80, AppSkin.Small), (130, 48, AppSkin.Body), (75, 44, AppSkin.Body),
            (25, 44, AppSkin.Body), (-25, 44, AppSkin.Small), (-75, 44, AppSkin.Small), (-160, 80, AppSkin.Small),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var line = Kit.Label(card, "line" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "",
                new Vector2(0, rows[i].y), new Vector2(580, rows[i].h), rows[i].size, AppSkin.Ink);
            line.Wrap = true;
            result_lines.Add(line);
        }
        tier_text = Kit.Label(card, "tier_text", "", new Vector2(0, -118), new Vector2(640, 40), AppSkin.Small, AppSkin.Accent);
        restart_button = TablePages.ButtonSlot(result_page, "restart", "다음 판", new Vector2(0, -270), ButtonStyle.Primary, restart_now);
        result_page.SetActive(false);
        // The intro covers the pages: the draw waits for its end.
        intro = Multi_Effect.Build(ui);
        intro.Ended += () => { if (online is not null) online.intro_running = false; };
        status_panel = new GameObject("status_panel", root) { LocalPosition = new Vector3(0, 170, 0) };
        Plate(status_panel, 640, 160);
        status_text = PlayScene.Text(status_panel, "text", "", Vector3.Zero, 30, Color.White).GetComponent<WorldText>();
        status_panel.SetActive(false);
        build_chat(ui);
        if (online is null) return;
        online.Notice += text => { if (notice is not null) notice.Text = text; };
        online.GameOver += (r, b) => show_result(r, b, out_ready: leave_reserved?.Invoke() == true, scores: online.book?.last_scores);
        if (online.setup.intro is { } who)
            show_intro(who);
    }

    /// <summary>Fills and opens the result page, then runs its countdown: the next game after 10 s, or, when the
    /// match ends (a leave reserved, no heart for a ranked game), the exit countdown.</summary>
    public void show_result(in Multi.MultiGameResult r, in MultiBooking b, bool out_ready = false, int hearts = -1, ScoreChange? scores = null)
    {
        if (result_page is null) return;
        result_page.SetActive(true);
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
        result_lines[5].Value = b.ranked && online?.book is { } book ? MultiResultText.wins(book.win_count) : "";
        result_lines[6].Value = MultiResultText.hearts(h);
        bool exit = MultiResultText.exits(out_ready, b.ranked, h);
        if (tier_text is not null) tier_text.Value = "";
        // A ranked win names the opponent's tier bonus for its seconds of game time.
        if (b.ranked && b.outcome == MultiOutcome.Win && Multi_Tier.index(online?.setup.opponent_tier) is int tier)
            StartCoroutine(tier_notice(Multi_Tier.line(Multi_Tier.Tiers[tier].name, b.tier_score)));
        // No restart where the match ends: a reserved leave, or no heart for another ranked game.
        restart_button?.GameObject.SetActive(!exit);
        StartCoroutine(while_open(serial, CPopupGameResult.count_scores(Clock, this.scores, (day, total) =>
        {
            result_lines[3].Value = MultiResultText.day(day, counting: true);
            result_lines[4].Value = MultiResultText.total(total, counting: true);
        })));
        StartCoroutine(countdown(serial, exit));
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
        result_page?.SetActive(false);
        if (exit) Exit?.Invoke();
        else online?.next_game();
    }

    private System.Collections.IEnumerator tier_notice(string line)
    {
        if (tier_text is null) yield break;
        tier_text.Value = line;
        yield return Wait.Seconds(Multi_Tier.PopupSeconds);
        if (tier_text.Value == line) tier_text.Value = "";
    }

    // The restart button: the next game now, the countdown ended.
    private void restart_now()
    {
        _result_serial++;
        result_page?.SetActive(false);
        online?.next_game();
    }

    /// <summary>Plays the versus intro; the first-player draw opens after it.</summary>
    public void show_intro(MultiIntro who)
    {
        if (online is not null) online.intro_running = true;
        intro!.EffectOn(who.my_dong, who.my_name, who.other_dong, who.other_name, who.my_tier, who.other_tier, who.my_top_map, who.other_top_map);
    }

    /// <summary>The panel over the paused table: waiting for the away opponent, or the opponent has left (null
    /// closes it).</summary>
    public void show_status(string? text)
    {
        status_panel?.SetActive(text is not null);
        if (status_text is not null) status_text.Text = text ?? "";
    }

    /// <summary>The exit countdown ended.</summary>
    public event Action? Exit;
}
