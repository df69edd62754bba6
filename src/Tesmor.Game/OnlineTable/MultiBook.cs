using Tesmor.Game.Online;
using Tesmor.Game.Table;

namespace Tesmor.Game.OnlineTable;

/// <summary>Where a device books its online games: the player's counters and scores, and its hearts.</summary>
public interface IMultiLedger
{
    /// <summary>Hearts.</summary>
    int heart { get; set; }
    /// <summary>Books a ranked win of <paramref name="points"/> (0 or more) into the overall and online counters.</summary>
    void Multi_Win(int points);
    /// <summary>Books a ranked loss of <paramref name="points"/> (0 or more), each lowered score stopping at 0.</summary>
    void Multi_Lose(int points);
    /// <summary>Today's score and the all-time score, as booked so far (0 where the ledger keeps no scores).</summary>
    int day_score => 0;
    /// <inheritdoc cref="day_score"/>
    int full_score => 0;
    /// <summary>The player's online wins over all matches, as booked so far.</summary>
    int multi_win_count => 0;
}

/// <summary>
/// One match's bookkeeping on one device: its wins, losses and draws, the play streak (decided ranked games in a
/// row, from 0 at the match's start) and each game's booking into the player's ledger. A draw is a draw: it is
/// neither a win nor a loss, books nothing and costs no heart. Hearts never go below 0.
/// </summary>
public sealed class MultiBook(IMultiLedger ledger, bool ranked, byte me, string? opponent_tier)
{
    /// <summary>Games won, lost and drawn in this match.</summary>
    public int win_count { get; private set; }
    /// <inheritdoc cref="win_count"/>
    public int lose_count { get; private set; }
    /// <inheritdoc cref="win_count"/>
    public int draw_count { get; private set; }

    /// <summary>Draws since the last decided game of this match.</summary>
    public int draws_in_row { get; private set; }

    /// <summary>The play streak.</summary>
    public int straight_play { get; private set; }

    /// <summary>True for a ranked (random) match.</summary>
    public bool ranked { get; } = ranked;

    /// <summary>The local seat.</summary>
    public byte me { get; } = me;

    /// <summary>The bonus for the opponent's tier in a ranked match, else 0.</summary>
    public int tier_score { get; } = ranked ? Multi_Tier.score_of(opponent_tier) : 0;

    /// <summary>The streak bonus the next decided game will book, for the banner at the deal (0: no banner).</summary>
    public int next_streak_bonus => ranked ? MultiScoring.streak_bonus(MultiScoring.next_streak(straight_play)) : 0;

    /// <summary>The last booking.</summary>
    public MultiBooking? last { get; private set; }

    /// <summary>The ledger's scores before and after the last booking, and its hearts after it.</summary>
    public ScoreChange last_scores { get; private set; }

    /// <summary>Settles and books one result.</summary>
    public MultiBooking book(in MultiGameResult r)
    {
        var b = MultiScoring.settle(r, me, ranked, straight_play, tier_score, ledger.heart);
        int day = ledger.day_score, full = ledger.full_score;
        switch (b.outcome)
        {
            case MultiOutcome.Draw: draw_count++; break;
            case MultiOutcome.Win: win_count++; break;
            default: lose_count++; break;
        }
        draws_in_row = b.outcome == MultiOutcome.Draw ? draws_in_row + 1 : 0;
        straight_play = b.streak_after;
        if (ranked && b.outcome != MultiOutcome.Draw)
        {
            int hearts = ledger.heart;
            if (b.outcome == MultiOutcome.Win) ledger.Multi_Win(b.points);
            else ledger.Multi_Lose(-b.points);
            // The booking takes the game's heart; it never leaves the balance below 0.
            ledger.heart = Math.Max(0, hearts + b.heart_change);
        }
        last = b;
        last_scores = new ScoreChange(day, full, ledger.day_score, ledger.full_score, ledger.heart);
        return b;
    }
}
