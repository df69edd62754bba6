using System.Globalization;
using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;

namespace Tesmor.Game.Online;

/// <summary>
/// A GAME_RESULT of the online room: the winner (255 for a draw); the winner's score, go, ppuk, shake, kwang, pee,
/// yeol and tee counts; the loser's go, kwang, pee, yeol and tee counts; the draw count; both first-ppuk flags.
/// Every field keeps its low 8 bits, as the table reads them.
/// </summary>
public readonly record struct MultiGameResult(byte winner, byte ws, byte wg, byte wpp, byte wsh, byte wk, byte wp, byte wy,
    byte wt, byte lg, byte lk, byte lp, byte ly, byte lt, byte nagari, byte wsp, byte lsp)
{
    /// <summary>Fields after the id.</summary>
    public const int Fields = 17;

    /// <summary>True when nobody won.</summary>
    public bool draw => winner == MultiIds.NO_SEAT;

    /// <summary>Reads the message (id first); false when it is not a result, is short, or a field is not a whole
    /// decimal number. Extra fields are ignored.</summary>
    public static bool TryRead(IReadOnlyList<string> msg, out MultiGameResult r)
    {
        r = default;
        if (msg.Count < Fields + 1 || msg[0] != "27") return false;
        Span<byte> v = stackalloc byte[Fields];
        for (int i = 0; i < Fields; i++)
        {
            if (!long.TryParse(msg[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long x)) return false;
            v[i] = (byte)x;
        }
        if (v[0] is not (0 or 1 or MultiIds.NO_SEAT)) return false;
        r = new MultiGameResult(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15], v[16]);
        return true;
    }

    /// <summary>
    /// True when a game of the rules can end so, <paramref name="draws"/> draws in a row before it: no more goes or
    /// shakes than a seat has turns, no more than three ppuk, no score above the whole deck's (30 for three ppuk),
    /// both seats' piles together within the deck, the draw count one more than the draws before on a draw and
    /// equal to them otherwise, the first-ppuk flags 0 or 1.
    /// </summary>
    public bool within_rules(int draws)
    {
        var deck = DeckLimits.instance;
        return wg <= DeckLimits.Turns && lg <= DeckLimits.Turns && wsh <= DeckLimits.Turns && wpp <= 3
            && ws <= (wpp >= 3 ? Math.Max(deck.score, ThreePpukScore) : deck.score)
            && wk + lk <= deck.kwang && wy + ly <= deck.yeol && wt + lt <= deck.tee && wp + lp <= deck.pee
            && nagari == (draw ? draws + 1 : draws) && wsp <= 1 && lsp <= 1;
    }

    /// <summary>The score of a three-ppuk win.</summary>
    public const int ThreePpukScore = 30;

    // What the online deck with the most bonus cards holds: brights, animals, ribbons, junk units, and the score of
    // all of it in one seat's piles (the chrysanthemum animal counted either way).
    private sealed record DeckLimits(int kwang, int yeol, int tee, int pee, int score)
    {
        // A seat's hand is dealt ten cards: a go, a shake or a bomb comes with one of its turns.
        public const int Turns = 10;

        public static readonly DeckLimits instance = build();

        private static DeckLimits build()
        {
            var services = CoreServices.headless(seed: 1, match: new HeadlessMatchIdentity { bonus_card_count = CCardManager.MAX_MULTI_BONUS_CARDS });
            var manager = new CCardManager(services);
            manager.make_Multi_all_cards();
            manager.multi_shuffle();
            var all = new CPlayerAgent(0, services);
            foreach (var c in manager.cards) all.add_card_to_floor(c);
            all.calculate_score();
            int kwang = all.get_kwang_count(), yeol = all.get_yeol_count();
            int tee = manager.cards.Count(c => c.pae_type == PAE_TYPE.TEE);
            int score = all.score;
            all.move_kookjin_to_pee();
            all.calculate_score();
            return new DeckLimits(kwang, yeol, tee, all.get_pee_count(), Math.Max(score, all.score));
        }
    }
}

/// <summary>A game's worth: the base score B, the points P and the four flags that doubled it.</summary>
public readonly record struct MultiScore(int B, long P, int doublings, bool pee, bool kwang, bool meong, bool goback);

/// <summary>How a game ended for this device.</summary>
public enum MultiOutcome { Win, Lose, Draw }

/// <summary>
/// What one game books on this device. <see cref="points"/> is the change to the scores: at least 0 on a win, at most
/// 0 on a loss, 0 otherwise; <see cref="shown"/> is the game's value as the result page names it (never negative).
/// </summary>
public readonly record struct MultiBooking(MultiOutcome outcome, bool ranked, MultiScore score, int streak_before,
    int streak_after, int streak_bonus, int tier_score, int points, int shown, int heart_change);

/// <summary>The scoring of the online table's games, and what each books by role and match kind.</summary>
public static class MultiScoring
{
    /// <summary>A ranked game's points are multiplied by this.</summary>
    public const int RankedFactor = 4;
    /// <summary>Points a first ppuk adds to (or takes from) the game.</summary>
    public const int StartPpuk = 5;
    /// <summary>The play streak stops growing here.</summary>
    public const int MaxStreak = 10;
    /// <summary>Points of the streak bonus per game of the streak.</summary>
    public const int StreakStep = 50;

    // Doublings past this many stop doubling, so the points stay within an int even times four.
    private const int MaxDoublings = 24;

    /// <summary>B, P and the flags of a result, from the winner's side. Three ppuk scores its score with only the
    /// draw doublings; any other game adds the goes and doubles once per shake, per flag, per go past two and per
    /// draw before it.</summary>
    public static MultiScore score(in MultiGameResult r)
    {
        int b;
        int d;
        bool pee = false, kwang = false, meong = false, goback = false;
        if (r.wpp >= 3)
        {
            b = r.ws;
            d = r.nagari;
        }
        else
        {
            kwang = r.wk >= 3 && r.lk == 0;
            bool yeol = r.wy >= 5 && r.ly == 0, tee = r.wt >= 5 && r.lt == 0;
            meong = yeol || tee;
            pee = r.wp >= 10 && r.lp >= 1 && r.lp <= 7;
            goback = r.lg != 0;
            d = r.wsh + (kwang ? 1 : 0) + (yeol ? 1 : 0) + (tee ? 1 : 0) + (pee ? 1 : 0) + (goback ? 1 : 0)
                + (r.wg >= 3 ? r.wg - 2 : 0) + r.nagari;
            b = r.ws + r.wg;
        }
        long p = (long)b << Math.Min(d, MaxDoublings);
        if (r.wsp == 1) p += StartPpuk;
        if (r.lsp == 1) p -= StartPpuk;
        return new MultiScore(b, p, d, pee, kwang, meong, goback);
    }

    /// <summary>The streak bonus of a game played at streak <paramref name="streak"/> (already counting it).</summary>
    public static int streak_bonus(int streak) => streak >= 2 ? StreakStep * Math.Min(streak, MaxStreak) : 0;

    /// <summary>The streak a decided game after <paramref name="streak"/> decided games is played at.</summary>
    public static int next_streak(int streak) => Math.Min(streak + 1, MaxStreak);

    /// <summary>
    /// Settles a result for the seat <paramref name="me"/>. A ranked decided game raises the play streak, books
    /// S + 4P + T on a win and takes P − S on a loss, and costs a heart (none when there is none left); a friend
    /// game books nothing; a draw books nothing, costs nothing and keeps the streak.
    /// </summary>
    public static MultiBooking settle(in MultiGameResult r, byte me, bool ranked, int streak, int tier_score, int hearts)
    {
        var s = score(r);
        if (r.draw)
            return new MultiBooking(MultiOutcome.Draw, ranked, s, streak, streak, 0, 0, 0, 0, 0);
        bool win = r.winner == me;
        var outcome = win ? MultiOutcome.Win : MultiOutcome.Lose;
        int shown_p = (int)Math.Clamp(s.P, 0, int.MaxValue / RankedFactor);
        if (!ranked)
            return new MultiBooking(outcome, false, s, streak, streak, 0, 0, 0, shown_p, 0);
        int after = next_streak(streak);
        int bonus = streak_bonus(after);
        int heart = hearts > 0 ? -1 : 0;
        if (win)
        {
            int t = tier_score;
            long gain = Math.Clamp(bonus + RankedFactor * s.P + t, 0, int.MaxValue);
            return new MultiBooking(outcome, true, s, streak, after, bonus, t, (int)gain, (int)gain, heart);
        }
        long loss = Math.Clamp(s.P - bonus, 0, int.MaxValue);
        return new MultiBooking(outcome, true, s, streak, after, bonus, 0, -(int)loss, (int)loss, heart);
    }
}
