using System.Globalization;
using System.Text;
using Tesmor.Game.Online;

namespace Tesmor.Game.OnlineTable;

/// <summary>The result page's lines, built from a booking and the scores as they are after it.</summary>
public static class MultiResultText
{
    /// <summary>Seconds before the page asks for the next game by itself.</summary>
    public const int RestartSeconds = 10;
    /// <summary>Seconds before the page leaves the match by itself.</summary>
    public const int ExitSeconds = 8;

    private static string n(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The result word.</summary>
    public static string word(MultiOutcome o) => o switch { MultiOutcome.Win => "승리", MultiOutcome.Lose => "패배", _ => "무승부" };

    /// <summary>The breakdown line of a game, in the page's own form for the match kind; "0 점" for a draw.</summary>
    public static string breakdown(in MultiGameResult r, in MultiBooking b)
    {
        if (b.outcome == MultiOutcome.Draw) return "0 점";
        var s = b.score;
        bool win = b.outcome == MultiOutcome.Win;
        // The friend page reads the first-ppuk pieces from the loser's side on a loss; the ranked page always names
        // the winner's as "+" and the loser's as "-".
        bool plus_ppuk = win || b.ranked ? r.wsp == 1 : r.lsp == 1, minus_ppuk = win || b.ranked ? r.lsp == 1 : r.wsp == 1;
        var t = new StringBuilder();
        t.Append(n(s.B));
        if (!b.ranked)
        {
            t.Append(' ');
            if (r.wg > 0) t.Append('+').Append(n(r.wg)).Append('고');
            if (s.pee) t.Append("+ 피박");
            if (s.kwang) t.Append("+ 광박");
            if (s.meong) t.Append("+ 멍박");
            if (s.goback) t.Append("+ 고박");
            if (r.wsh > 0) t.Append("+ 흔듦").Append(n(r.wsh));
            if (plus_ppuk) t.Append("+ 첫 뻑");
            if (minus_ppuk) t.Append("- 첫 뻑");
            return t.Append("= ").Append(n(b.shown)).Append('점').ToString();
        }
        if (r.wg > 0) t.Append(" +").Append(n(r.wg)).Append('고');
        if (r.wsh > 0) t.Append(" + 흔듦").Append(n(r.wsh));
        if (s.pee) t.Append(" + 피박");
        if (s.kwang) t.Append(" + 광박");
        if (s.meong) t.Append(" + 멍박");
        if (s.goback) t.Append(" + 고박");
        if (plus_ppuk) t.Append(" + 첫 뻑");
        if (minus_ppuk) t.Append(" - 첫 뻑");
        if (win) t.Append(" + 사용자 대전 이벤트 x4배 + 등급 보너스 ").Append(n(b.tier_score));
        if (b.streak_bonus > 0) t.Append(win ? " + 연판 보너스 " : " - 연판 보너스 ").Append(n(b.streak_bonus));
        return t.Append(" = ").Append(n(b.shown)).Append('점').ToString();
    }

    /// <summary>The points line: what was booked (a friend game books nothing, so it names the game's value
    /// without a sign of change).</summary>
    public static string points(in MultiBooking b) => b.outcome switch
    {
        MultiOutcome.Draw => "0 점",
        MultiOutcome.Win => "이번판 획득 점수 " + n(b.shown) + "점",
        _ => "이번판 잃은 점수 " + n(b.shown) + "점",
    };

    /// <summary>Today's score line.</summary>
    public static string day(long score, bool counting = false) => (counting ? "오늘의 점수" : "오늘의 점수 ") + n(score);

    /// <summary>The whole score line.</summary>
    public static string total(long score, bool counting = false) => (counting ? "총 누적 점수" : "총 누적 점수 ") + n(score);

    /// <summary>The online win count line.</summary>
    public static string wins(int count) => "사용자 대전 승리 횟수 " + n(count) + " 승";

    /// <summary>The heart line.</summary>
    public static string hearts(int count) => "현재 내 하트: " + n(count) + "개";

    /// <summary>The restart countdown at <paramref name="left"/> seconds.</summary>
    public static string restart(int left) => n(left) + "초 뒤 자동으로\n재시작합니다.";

    /// <summary>The exit countdown at <paramref name="left"/> seconds.</summary>
    public static string exit(int left) => n(left) + "초 후 자동으로\n종료됩니다";

    /// <summary>True when the page ends the match instead of offering the next game: a leave was reserved, or a
    /// ranked match has no heart left for another game.</summary>
    public static bool exits(bool out_ready, bool ranked, int hearts) => out_ready || (ranked && hearts < 1);

    /// <summary>The steps of the upward count from <paramref name="from"/> to <paramref name="to"/>: by 1000 while
    /// more than 10000 remain, by 100 while more than 1000 do, by 10 while more than 100 do, then by 1; it ends
    /// exactly at the target.</summary>
    public static IEnumerable<long> count_up(long from, long to)
    {
        long v = from;
        while (v < to)
        {
            long left = to - v;
            v += Table.CPopupGameResult.step_for((int)Math.Min(left, int.MaxValue));
            yield return v;
        }
    }
}
