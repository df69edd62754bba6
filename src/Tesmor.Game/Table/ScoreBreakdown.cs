using System.Globalization;
using System.Text;

namespace Tesmor.Game.Table;

/// <summary>One term of a game's sum: what it is, how it joins the sum (<c>""</c> for the first term, <c>"+"</c>,
/// <c>"−"</c> or <c>"×"</c>) and its value.</summary>
public readonly record struct ScoreTerm(string label, string op, int value);

/// <summary>
/// How a game's points are computed, term by term, in the order they apply: the base score plus the goes, times
/// each doubling, plus or minus 30 for each first ppuk, plus the streak bonus of a win. <see cref="sum"/> is the
/// value of the terms; <see cref="total"/> is what is booked, never below 0 (a win books no negative points and a
/// loss never raises the loser's score).
/// </summary>
public sealed record ScoreBreakdown(IReadOnlyList<ScoreTerm> terms, long sum, int total)
{
    /// <summary>Points a first ppuk is worth.</summary>
    public const int StartPpuk = 30;

    /// <summary>The one-line form the result page keeps for this sum when it is a form of its own (a replay's
    /// breakdown line), else null: <see cref="text"/> then builds it from the terms.</summary>
    public string? line { get; init; }

    // Doublings past this many stop doubling, so the sum stays within an int.
    private const int MaxDoublings = 24;

    /// <summary>The sum of a game decided by score, seen from the seat <paramref name="me"/>, with
    /// <paramref name="streak_bonus"/> added when that seat won.</summary>
    public static ScoreBreakdown of(GameResult r, byte me, bool pea, bool kwang, bool yeol, bool go_back, int streak_bonus)
    {
        var terms = new List<ScoreTerm> { new("점수", "", r.winner_score) };
        if (r.winner_go > 0) terms.Add(new("고", "+", r.winner_go));
        long sum = (long)r.winner_score + r.winner_go;
        int doublings = 0;
        void doubling(string label, int times)
        {
            if (times <= 0) return;
            int n = Math.Min(times, MaxDoublings - doublings);
            doublings += n;
            terms.Add(new(label, "×", 1 << n));
            sum <<= n;
        }
        doubling("피박", pea ? 1 : 0);
        doubling("광박", kwang ? 1 : 0);
        doubling("멍박", yeol ? 1 : 0);
        doubling("고박", go_back ? 1 : 0);
        doubling(r.winner_shaking > 1 ? "흔듦 " + r.winner_shaking.ToString(CultureInfo.InvariantCulture) + "번" : "흔듦", r.winner_shaking);
        if (r.winner_go >= 3) doubling(r.winner_go.ToString(CultureInfo.InvariantCulture) + "고", r.winner_go - 2);
        return finish(terms, sum, r.winner == me, r.winner_start_ppuck, r.losser_start_ppuck, streak_bonus);
    }

    /// <summary>The sum of a three-ppuk game: its score, the first ppuks and the streak bonus; no doublings.</summary>
    public static ScoreBreakdown of_puck(byte winner, int winner_score, int w_start, int l_start, byte me, int streak_bonus) =>
        finish(new List<ScoreTerm> { new("3뻑", "", winner_score) }, winner_score, winner == me, w_start, l_start, streak_bonus);

    private static ScoreBreakdown finish(List<ScoreTerm> terms, long sum, bool win, int w_start, int l_start, int streak_bonus)
    {
        // The winner's first ppuk adds to the game, the loser's takes off it; named for the seat whose it was.
        if (w_start == 1)
        {
            terms.Add(new(win ? "첫 뻑" : "상대 첫 뻑", "+", StartPpuk));
            sum += StartPpuk;
        }
        if (l_start == 1)
        {
            terms.Add(new(win ? "상대 첫 뻑" : "첫 뻑", "−", StartPpuk));
            sum -= StartPpuk;
        }
        if (win && streak_bonus > 0)
        {
            terms.Add(new("연승 보너스", "+", streak_bonus));
            sum += streak_bonus;
        }
        return new ScoreBreakdown(terms, sum, (int)Math.Clamp(sum, 0, int.MaxValue));
    }

    /// <summary>The sum as one line, for example "(10 + 1고) × 2 피박 × 2 흔듦 + 40 연승 보너스 = 84점"; a sum below 0
    /// shows what is booked after it ("= −2 → 0점").</summary>
    public string text()
    {
        if (line is not null) return line;
        var s = new StringBuilder();
        bool grouped = terms.Count > 1 && terms[1].label == "고" && terms.Skip(2).Any(t => t.op == "×");
        if (grouped) s.Append('(');
        for (int i = 0; i < terms.Count; i++)
        {
            var t = terms[i];
            if (i > 0) s.Append(' ').Append(t.op).Append(' ');
            if (i == 0 && t.label != "점수") s.Append(t.label).Append(' ');
            s.Append(t.value.ToString(CultureInfo.InvariantCulture));
            if (i > 0) s.Append(t.label == "고" ? "" : " ").Append(t.label);
            if (grouped && i == 1) s.Append(')');
        }
        s.Append(" = ");
        if (sum < 0) s.Append('−').Append((-sum).ToString(CultureInfo.InvariantCulture)).Append(" → ");
        s.Append(total.ToString(CultureInfo.InvariantCulture)).Append('점');
        return s.ToString();
    }
}
