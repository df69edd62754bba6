namespace Tesmor.Game.Table;

/// <summary>The values of a game decided by score, as the result message gives them.</summary>
public readonly record struct GameResult(byte winner, int winner_score, int winner_go, int winner_shaking, int winner_kwang,
    int winner_pee, int winner_yeol, int losser_go, int losser_kwang, int losser_pee, int losser_yeol,
    int winner_start_ppuck, int losser_start_ppuck);

/// <summary>What a game is worth to the local player and what it does to the win streak.</summary>
public readonly record struct Settled(bool win, int points, bool pea, bool kwang, bool yeol, bool go_back, int doublings,
    int streak_bonus, int streak_recorded, int streak_after)
{
    /// <summary>The points term by term, as the result popup shows them.</summary>
    public ScoreBreakdown? breakdown { get; init; }

    /// <summary>The multipliers and bonuses that applied, by name, for reports.</summary>
    public IEnumerable<string> named(GameResult r)
    {
        if (r.winner_go > 0) yield return $"go:{r.winner_go}";
        if (pea) yield return "pee_bak";
        if (kwang) yield return "kwang_bak";
        if (yeol) yield return "yeol_bak";
        if (go_back) yield return "go_bak";
        if (r.winner_shaking > 0) yield return $"shake:{r.winner_shaking}";
        if (r.winner_go >= 3) yield return $"go_double:{r.winner_go - 2}";
        if (r.winner_start_ppuck == 1) yield return "start_ppuk_plus";
        if (r.losser_start_ppuck == 1) yield return "start_ppuk_minus";
        if (streak_bonus > 0) yield return $"streak_bonus:{streak_bonus}";
    }
}

/// <summary>The settlement rules of single play.</summary>
public static class Settlement
{
    /// <summary>Settles a game decided by score for the seat <paramref name="me"/> at win streak <paramref name="streak"/>.</summary>
    public static Settled settle(GameResult r, byte me, int streak)
    {
        bool pea = r.winner_pee >= 10 && r.losser_pee >= 1 && r.losser_pee <= 7;
        bool kwang = r.winner_kwang >= 3 && r.losser_kwang == 0;
        bool yeol = r.winner_yeol >= 5 && r.losser_yeol == 0;
        bool go_back = r.losser_go != 0;
        int d = (pea ? 1 : 0) + (kwang ? 1 : 0) + (yeol ? 1 : 0) + (go_back ? 1 : 0) + r.winner_shaking
            + (r.winner_go >= 3 ? r.winner_go - 2 : 0);
        bool win = r.winner == me;
        int b = win ? StraightBonus.win_bonus(streak) : 0;
        var sum = ScoreBreakdown.of(r, me, pea, kwang, yeol, go_back, b);
        if (win)
            return new Settled(true, sum.total, pea, kwang, yeol, go_back, d, b, streak, streak <= 5 ? streak + 1 : streak) { breakdown = sum };
        return new Settled(false, sum.total, pea, kwang, yeol, go_back, d, 0, 0, 0) { breakdown = sum };
    }

    /// <summary>Settles a three-ppuk game: no go points and no doublings.</summary>
    public static Settled settle_puck(byte winner, int winner_score, int w_start, int l_start, byte me, int streak)
    {
        bool win = winner == me;
        int b = win ? StraightBonus.win_bonus(streak) : 0;
        var sum = ScoreBreakdown.of_puck(winner, winner_score, w_start, l_start, me, b);
        // Recorded with the streak before this game, as a game decided by score is.
        if (win)
            return new Settled(true, sum.total, false, false, false, false, 0, b, streak, streak <= 5 ? streak + 1 : streak) { breakdown = sum };
        return new Settled(false, sum.total, false, false, false, false, 0, 0, 0, 0) { breakdown = sum };
    }
}
