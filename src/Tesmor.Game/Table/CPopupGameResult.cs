using System.Collections;
using Tesmor.Core.Net;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>The day's and the all-time score before and after the booking of a game, as the player file held them.</summary>
public readonly record struct ScoreChange(int day_before, int full_before, int day_after, int full_after, int heart)
{
    /// <summary>Games played, won and lost before and after the booking.</summary>
    public (int play, int win, int lose) counters_before { get; init; }
    /// <summary>After the booking.</summary>
    public (int play, int win, int lose) counters_after { get; init; }
}

/// <summary>One line of a result's breakdown: what counted and how much.</summary>
public readonly record struct ResultRow(string label, string value);

/// <summary>The result page: the result word, the breakdown as a table of rows, the points, the two score counters
/// and the 10 s countdown; closing it asks the room for the next game.</summary>
public sealed class CPopupGameResult : Component
{
    /// <summary>Texts of the page (<see cref="Stext"/> keeps the breakdown as one line; the card shows its rows).</summary>
    public UIText? rr, Stext, moneyText, moneyText2, FullscoreText, heartText, r2r;
    /// <summary>The breakdown table's label and value texts, row by row; rows beyond a breakdown stay empty.</summary>
    public readonly List<(UIText label, UIText value)> rows = new();
    /// <summary>The points, counters, hearts and countdown, laid out under the table's last used row.</summary>
    public GameObject? summary;
    /// <summary>The amount the counters move by.</summary>
    public int Finalscore;
    /// <summary>The page's close button.</summary>
    public Button? close_button;

    private ScoreChange _change;
    private bool _closing;

    protected override void Awake() => close_button?.OnClickEvent.AddListener(on_touch);

    /// <summary>Fills the page after a game decided by score, seen from seat 0 (<paramref name="is_win"/> 1: seat 0
    /// won): the terms from the values, the total the <paramref name="final_score"/> booked.</summary>
    public void refresh(byte is_win, int score, int go, int final_score, bool pea, bool kwang, bool yeol, bool go_back,
        int sack, int w_start_ppuck, int l_start_ppuck, int straight_score, ScoreChange change)
    {
        var r = new GameResult(is_win == 1 ? (byte)0 : (byte)1, score, go, sack, 0, 0, 0, 0, 0, 0, 0, w_start_ppuck, l_start_ppuck);
        show(is_win == 1, ScoreBreakdown.of(r, 0, pea, kwang, yeol, go_back, straight_score), final_score, change);
    }

    /// <summary>Fills the page after a three-ppuk game, seen from seat 0: <paramref name="score"/> is what was booked,
    /// the first ppuks and (on a win) the streak bonus included, so the three-ppuk points are what remains of it.</summary>
    public void puckgame(byte is_win, int score, int w_start_ppuck, int l_start_ppuck, int straight_score, ScoreChange change)
    {
        bool win = is_win == 1;
        long puck = (long)score - (win ? straight_score : 0) - (w_start_ppuck == 1 ? ScoreBreakdown.StartPpuk : 0)
            + (l_start_ppuck == 1 ? ScoreBreakdown.StartPpuk : 0);
        var sum = ScoreBreakdown.of_puck(win ? (byte)0 : (byte)1, (int)Math.Clamp(puck, int.MinValue, int.MaxValue), w_start_ppuck, l_start_ppuck, 0, straight_score);
        show(win, sum, score, change);
    }

    /// <summary>Fills the page: the result word, the sum term by term and, as its total, the points booked.</summary>
    public void show(bool win, ScoreBreakdown sum, int final_score, ScoreChange change)
    {
        sum = sum with { total = final_score };
        Breakdown = sum;
        fill(win, final_score, sum.text(), change);
        show_rows(rows_of(sum));
    }

    /// <summary>The rows of a sum: each term with how it joins the sum, then the total booked (after the terms'
    /// value when that is below 0, which books 0).</summary>
    public static List<ResultRow> rows_of(ScoreBreakdown sum)
    {
        var r = new List<ResultRow>();
        foreach (var t in sum.terms)
            r.Add(new(t.label, t.op switch { "" => Points(t.value), "×" => "× " + N(t.value), _ => t.op + " " + Points(t.value) }));
        string total = Points(sum.total);
        if (sum.sum < 0) total = "−" + N(-sum.sum) + " → " + total;
        r.Add(new("합계", total));
        return r;
    }

    /// <summary>The sum shown, term by term.</summary>
    public ScoreBreakdown? Breakdown { get; private set; }

    /// <summary>Points in plain decimal and "점".</summary>
    public static string Points(long n) => N(n) + "점";

    private static string N(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The most rows a breakdown has: every term a sum can have, and its total.</summary>
    public const int MaxRows = 12;

    /// <summary>Lays the breakdown out in the card's table, a row each; more than ten rows lie closer together, within
    /// the height of ten.</summary>
    public void show_rows(IReadOnlyList<ResultRow> breakdown)
    {
        _used = Math.Min(breakdown.Count, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, value) = rows[i];
            label.GameObject.Parent!.SetActive(i < _used);
            if (i >= _used) continue;
            label.Value = breakdown[i].label;
            value.Value = breakdown[i].value;
            // The total, the last row, stands out.
            var colour = i == _used - 1 ? AppSkin.Accent : AppSkin.Ink;
            label.Color = colour;
            value.Color = colour;
        }
        lay_out();
    }

    /// <summary>The card's strip of the winner's piles.</summary>
    public ResultPiles? strip;

    private int _used, _laid = -1;
    private readonly List<ResultCard.Line> _lines = new(5);
    private readonly List<UIText> _texts = new(5);

    /// <summary>Sizes the card to what it shows and lays it out from the top (<see cref="ResultCard"/>): the header, the
    /// strip, the rows used, the summary lines shown (a replay hides some) and the button's place.</summary>
    public void lay_out()
    {
        float pitch = _used <= 10 ? 40f : 360f / (_used - 1);
        float rows_h = _used == 0 ? 0 : (_used - 1) * pitch + 38;
        _lines.Clear();
        _texts.Clear();
        foreach (var (line, text) in Summary())
        {
            if (text is null || !text.GameObject.ActiveSelf) continue;
            _lines.Add(line);
            _texts.Add(text);
        }
        float body = rows_h + (_lines.Count > 0 ? (rows_h > 0 ? 28 : 0) + ResultCard.Summary(_lines) : 0);
        float height = ResultCard.Height(body);
        _laid = layout_key();
        Kit.Resize(GameObject, new System.Numerics.Vector2(ResultCard.Width, height));
        if (rr is not null) rr.GameObject.LocalPosition = new System.Numerics.Vector3(0, height / 2 - TablePages.ResultBand / 2, 0);
        if (strip is not null) strip.GameObject.LocalPosition = new System.Numerics.Vector3(0, ResultCard.StripY(height), 0);
        float top = ResultCard.BodyTop(height);
        for (int i = 0; i < _used; i++)
        {
            var row = rows[i].label.GameObject.Parent!;
            row.LocalPosition = new System.Numerics.Vector3(0, top - 19 - i * pitch, 0);
            if (row.GetComponent<RectTransform>() is { } rt) rt.Size = new System.Numerics.Vector2(rt.Size.X, pitch - 2);
        }
        ResultCard.Stack(_lines, _texts, top - rows_h - (rows_h > 0 ? 28 : 0));
        if (close_button is not null) close_button.GameObject.LocalPosition = new System.Numerics.Vector3(0, ResultCard.ButtonY(height), 0);
    }

    private IEnumerable<(ResultCard.Line, UIText?)> Summary()
    {
        yield return (ResultCard.Line.Points, moneyText);
        yield return (ResultCard.Line.Day, moneyText2);
        yield return (ResultCard.Line.Total, FullscoreText);
        yield return (ResultCard.Line.Hearts, heartText);
        yield return (ResultCard.Line.Countdown, r2r);
    }

    // Which rows and lines the layout was made for.
    private int layout_key()
    {
        static int on(UIText? t, int bit) => t is not null && t.GameObject.ActiveSelf ? bit : 0;
        return _used | on(moneyText, 64) | on(moneyText2, 128) | on(FullscoreText, 256) | on(heartText, 512) | on(r2r, 1024);
    }

    /// <summary>Lays the card out again when a line was hidden or shown since.</summary>
    protected override void LateUpdate()
    {
        if (layout_key() != _laid) lay_out();
    }

    private void fill(bool win, int final_score, string line, ScoreChange change)
    {
        _closing = false;
        _change = change;
        Finalscore = final_score;
        set(rr, win ? "승리" : "패배");
        set(Stext, line);
        set(moneyText, (win ? "이번판 획득 점수 " : "이번판 잃은 점수 ") + Points(final_score));
        // The counters start from what the player file held before the booking (a floored loss included).
        set(moneyText2, "오늘의 점수 " + N(change.day_before));
        set(FullscoreText, "총 누적 점수 " + N(change.full_before));
        set(heartText, "현재 내 하트: " + N(change.heart) + "개");
        StopAllCoroutines();
        StartCoroutine(Count());
        StartCoroutine(on_auto_touch());
    }

    /// <summary>The step a counter moves by with <paramref name="left"/> points to go.</summary>
    public static int step_for(int left) => left > 10000 ? 1000 : left > 1000 ? 100 : left > 100 ? 10 : 1;

    // The labels keep their space while they count, so the line does not change shape under the player's eyes.
    private IEnumerator Count() => count_scores(Clock, _change, (day, total) =>
    {
        set(moneyText2, "오늘의 점수 " + N(day));
        set(FullscoreText, "총 누적 점수 " + N(total));
    });

    /// <summary>Counts the day's and the all-time score from their values before the booking to the booked ones,
    /// in shrinking steps (<see cref="step_for"/>), one step per 0.01 s of game time after a second's pause, so even
    /// a large loss ends well within a result page's countdown; <paramref name="show"/> gets every step's values
    /// and the count ends exactly on the booked ones.</summary>
    public static IEnumerator count_scores(EngineClock clock, ScoreChange change, Action<int, int> show)
    {
        yield return Wait.Seconds(1f);
        int day = change.day_before, total = change.full_before;
        double due = clock.GameTime;
        while (day != change.day_after || total != change.full_after)
        {
            // One step per 0.01 s of game time, however long the frames are.
            do
            {
                day = toward(day, change.day_after);
                total = toward(total, change.full_after);
                due += 0.01;
            } while (due <= clock.GameTime && (day != change.day_after || total != change.full_after));
            show(day, total);
            yield return Wait.Seconds(0.01f);
        }
    }

    private static int toward(int value, int target)
    {
        int left = Math.Abs(target - value);
        if (left == 0) return value;
        return value + Math.Sign(target - value) * step_for(left);
    }

    /// <summary>The 10 s countdown; at 0 the page closes as a touch does.</summary>
    public IEnumerator on_auto_touch()
    {
        for (int n = 10; n >= 1; n--)
        {
            set(r2r, n + "초 뒤 자동으로\n재시작합니다.");
            yield return Wait.Seconds(1f);
        }
        set(r2r, "0초 뒤 자동으로\n재시작합니다.");
        on_touch();
    }

    /// <summary>Closes the page and asks for the next game.</summary>
    public void on_touch()
    {
        if (_closing || !GameObject.ActiveInHierarchy) return;
        _closing = true;
        // Only a pause of this page's own making is lifted; the settings board keeps the table paused.
        if (Score.instance is not { set: true }) Clock.TimeScale = 1f;
        set(Stext, "");
        if (Score.instance is { } score) score.last_go = 3;
        CUIManager.instance.hide(UI_PAGE.POPUP_GAME_RESULT);
        CPlayRoomUI.instance?.result_closed();
    }

    private static void set(UIText? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
