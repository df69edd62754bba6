using System.Globalization;
using System.Text;
using Tesmor.Game.Online;
using Tesmor.Game.Table;

namespace Tesmor.Game.Records;

/// <summary>
/// What the result popup of a replayed game shows: the game as it was booked. A single-player game keeps the
/// table's sum; an online game is summed by the online rules from its recorded result, and a ranked one adds the
/// ranked factor, the streak bonus and the tier bonus (a ranked loss takes the streak bonus off, never below 0),
/// so the total is what the recording device booked. The breakdown line is the popup's own one-line form.
/// </summary>
public static class ReplayGameResult
{
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The breakdown line of a game decided by score: the score, the goes and the doublings by name, the
    /// first ppuks, on a win the streak bonus and the tier bonus (a tier of 3 to 9), then "= " and the points.</summary>
    public static string Line(bool win, int score, int go, int final_score, bool pea, bool kwang, bool yeol, bool go_back,
        int sack, int w_start_ppuck, int l_start_ppuck, int straight_score, int tier_bonus)
    {
        var t = new StringBuilder();
        t.Append(N(score)).Append(' ');
        if (go > 0) t.Append('+').Append(N(go)).Append('고');
        if (pea) t.Append("+ 피박");
        if (kwang) t.Append("+ 광박");
        if (yeol) t.Append("+ 멍박");
        if (go_back) t.Append("+ 고박");
        if (sack > 0) t.Append("+ 흔듦").Append(N(sack));
        int plus = win ? w_start_ppuck : l_start_ppuck, minus = win ? l_start_ppuck : w_start_ppuck;
        if (plus == 1) t.Append("+ 첫 뻑");
        if (minus == 1) t.Append("- 첫 뻑");
        if (win) Bonuses(t, straight_score, tier_bonus);
        return t.Append("= ").Append(N(final_score)).Append('점').ToString();
    }

    /// <summary>The breakdown line of a three-ppuk game ("3뻑 ", the first ppuks, on a win the bonuses, the points).</summary>
    public static string PuckLine(bool win, int w_start_ppuck, int l_start_ppuck, int straight_score, int tier_bonus, int final_score)
    {
        var t = new StringBuilder("3뻑 ");
        if (w_start_ppuck == 1) t.Append("+ 첫 뻑");
        if (l_start_ppuck == 1) t.Append("- 첫 뻑");
        if (win) Bonuses(t, straight_score, tier_bonus);
        return t.Append("= ").Append(N(final_score)).Append('점').ToString();
    }

    private static void Bonuses(StringBuilder t, int straight_score, int tier_bonus)
    {
        if (straight_score > 0) t.Append(" + 연승 보너스 ").Append(N(straight_score));
        if (ShowReplay.TierBonus(tier_bonus) is > 0 and var bonus) t.Append(" + 등급 보너스 ").Append(N(bonus));
    }

    /// <summary>The texts of a drawn game: the word, the breakdown line and the points line.</summary>
    public static readonly (string rr, string Stext, string moneyText) Nagari = ("무승부", "0 점", "이번판 획득 점수 0점");

    /// <summary>
    /// The sum of a recorded online game seen from the recording device, which won when <paramref name="win"/>:
    /// the game's points P by the online rules, then for a ranked game ×4, the streak bonus of
    /// <paramref name="straight"/> and the bonus of the opponent's <paramref name="tier"/> on a win, or the streak
    /// bonus taken off on a loss. The total is <paramref name="booked"/>, what the device booked.
    /// </summary>
    public static ScoreBreakdown Online(in MultiGameResult r, bool win, bool ranked, int straight, int tier, int booked)
    {
        var s = MultiScoring.score(r);
        var terms = new List<ScoreTerm>();
        bool puck = r.wpp >= 3;
        if (puck) terms.Add(new("3뻑", "", r.ws));
        else
        {
            terms.Add(new("점수", "", r.ws));
            if (r.wg > 0) terms.Add(new("고", "+", r.wg));
        }
        // Doublings past 24 stop doubling, as the online rules count them.
        int doublings = 0;
        void Doubling(string label, int times)
        {
            int n = Math.Min(times, 24 - doublings);
            if (n <= 0) return;
            doublings += n;
            terms.Add(new(label, "×", 1 << n));
        }
        if (!puck)
        {
            Doubling("피박", s.pee ? 1 : 0);
            Doubling("광박", s.kwang ? 1 : 0);
            Doubling("멍박", (r.wy >= 5 && r.ly == 0 ? 1 : 0) + (r.wt >= 5 && r.lt == 0 ? 1 : 0));
            Doubling("고박", s.goback ? 1 : 0);
            Doubling(r.wsh > 1 ? "흔듦 " + N(r.wsh) + "번" : "흔듦", r.wsh);
            if (r.wg >= 3) Doubling(N(r.wg) + "고", r.wg - 2);
        }
        Doubling(r.nagari > 1 ? "무승부 " + N(r.nagari) + "번" : "무승부", r.nagari);
        if (r.wsp == 1) terms.Add(new(win ? "첫 뻑" : "상대 첫 뻑", "+", MultiScoring.StartPpuk));
        if (r.lsp == 1) terms.Add(new(win ? "상대 첫 뻑" : "첫 뻑", "−", MultiScoring.StartPpuk));
        long sum = s.P;
        if (ranked)
        {
            int bonus = MultiScoring.streak_bonus(straight);
            if (win)
            {
                terms.Add(new("사용자 대전", "×", MultiScoring.RankedFactor));
                sum *= MultiScoring.RankedFactor;
                if (bonus > 0) terms.Add(new("연승 보너스", "+", bonus));
                int t = ShowReplay.TierBonus(tier);
                if (t > 0) terms.Add(new("등급 보너스", "+", t));
                sum += bonus + t;
            }
            else if (bonus > 0)
            {
                terms.Add(new("연승 보너스", "−", bonus));
                sum -= bonus;
            }
        }
        return new ScoreBreakdown(terms, sum, booked);
    }

    /// <summary>The breakdown line of a recorded online game, in the popup's form (the bonuses on a ranked win).</summary>
    public static string OnlineLine(in MultiGameResult r, bool win, bool ranked, int straight, int tier, int booked)
    {
        int bonus = ranked ? MultiScoring.streak_bonus(straight) : 0;
        int t = ranked ? tier : 0;
        if (r.wpp >= 3) return PuckLine(win, r.wsp, r.lsp, bonus, t, booked);
        var s = MultiScoring.score(r);
        return Line(win, r.ws, r.wg, booked, s.pee, s.kwang, s.meong, s.goback, r.wsh, r.wsp, r.lsp, bonus, t);
    }
}
