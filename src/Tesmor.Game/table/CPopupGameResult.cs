using System.Collections;
using Tesmor.Core.Net;
using Tesmor.Engine;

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
    /// <summary>The points, counters, hearts and countdown, moved up under the table's last used row.</summary>
    public GameObject? summary;
    /// <summary>The amount the counters move by.</summary>
    public int Finalscore;
    /// <summary>The page's close button.</summary>
    public Button? close_button;

    private ScoreChange _change;
    private bool _closing;

    protected override void Awake() => close_button?.OnClickEvent.AddListener(on_touch);

    /// <summary>Fills the page after a game decided by score, seen from seat 0 (<paramref name="is_win"/> 1: seat 0
    /// won); the points are computed again from the values.</summary>
    public void refresh(byte is_win, int score, int go, int final_score, bool pea, bool kwang, bool yeol, bool go_back,
        int sack, int w_start_ppuck, int l_start_ppuck, int straight_score, ScoreChange change)
    {
        var r = new GameResult(is_win == 1 ? (byte)0 : (byte)1, score, go, sack, 0, 0, 0, 0, 0, 0, 0, w_start_ppuck, l_start_ppuck);
        show(is_win == 1, ScoreBreakdown.of(r, 0, pea, kwang, yeol, go_back, straight_score), change);
    }

    /// <summary>Fills the page after a three-ppuk game, seen from seat 0.</summary>
    public void puckgame(byte is_win, int score, int w_start_ppuck, int l_start_ppuck, int straight_score, ScoreChange change) =>
        show(is_win == 1, ScoreBreakdown.of_puck(is_win == 1 ? (byte)0 : (byte)1, score, w_start_ppuck, l_start_ppuck, 0, straight_score), change);

    /// <summary>Fills the page: the result word, the sum term by term and the points booked.</summary>
    public void show(bool win, ScoreBreakdown sum, ScoreChange change)
    {
        Breakdown = sum;
        fill(win, sum.total, sum.text(), change);
        show_rows(rows_of(sum));
    }

    /// <summary>The rows of a sum: each term with how it joins the sum, then the total booked.</summary>
    public static List<ResultRow> rows_of(ScoreBreakdown sum)
    {
        var r = new List<ResultRow>();
        foreach (var t in sum.terms)
            r.Add(new(t.label, t.op switch { "" => Points(t.value), "×" => "× " + N(t.value), _ => t.op + " " + Points(t.value) }));
        string total = Points(sum.total);
        if (sum.sum != sum.total) total = (sum.sum < 0 ? "−" + N(-sum.sum) : N(sum.sum)) + " → " + total;
        r.Add(new("합계", total));
        return r;
    }

    /// <summary>The sum shown, term by term.</summary>
    public ScoreBreakdown? Breakdown { get; private set; }

    /// <summary>Points with thousands separators and "점".</summary>
    public static string Points(long n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "점";

    /// <summary>Thousands separators.</summary>
    private static string N(long n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Lays the breakdown out in the card's table, a row each; rows the table has no room for are joined
    /// into its last one.</summary>
    public void show_rows(IReadOnlyList<ResultRow> breakdown)
    {
        if (rows.Count > 0 && summary is not null)
        {
            // 55 units under the last row used, the row's own height (rows lie 40 apart) included.
            var last = rows[Math.Clamp(breakdown.Count, 1, rows.Count) - 1].label.GameObject.Parent!;
            var table = last.Parent!;
            summary.LocalPosition = new System.Numerics.Vector3(0, table.LocalPosition.Y + last.LocalPosition.Y - 75, 0);
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, value) = rows[i];
            bool used = i < breakdown.Count;
            label.GameObject.Parent!.SetActive(used);
            if (!used) continue;
            var row = breakdown[i];
            if (i == rows.Count - 1 && breakdown.Count > rows.Count)
                row = new ResultRow(string.Join(", ", breakdown.Skip(i).Select(b => b.label)), breakdown[^1].value);
            label.Value = row.label;
            value.Value = row.value;
            // The total, the last row, stands out.
            var colour = i == Math.Min(breakdown.Count, rows.Count) - 1 ? App.AppSkin.Accent : App.AppSkin.Ink;
            label.Color = colour;
            value.Color = colour;
        }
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
