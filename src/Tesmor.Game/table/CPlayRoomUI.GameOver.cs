using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>One settled game, as the table booked it (for reports and checks).</summary>
public sealed record GameSettlement(bool puck, GameResult result, Settled settled, ScoreChange change, int hearts_before, int tier_before);

public sealed partial class CPlayRoomUI
{
    /// <summary>Called after each game is settled and booked.</summary>
    public Action<GameSettlement>? on_settled;

    /// <summary>The last counters shown: score, go, shake, ppuk, pee of seat 0, then of seat 1.</summary>
    public readonly int[] last_statistics = new int[10];

    /// <summary>The last game settled.</summary>
    public GameSettlement? last_settlement { get; private set; }

    /// <summary>Settles and books a game decided by score, then shows the result popup.</summary>
    public void OnGameOver(byte winner, int winner_score, int winner_go, int winner_shaking, int winner_kwang,
        int winner_pee, int winner_yeol, int losser_go, int losser_kwang, int losser_pee, int losser_yeol,
        int winner_start_ppuck, int losser_start_ppuck)
    {
        var r = new GameResult(winner, winner_score, winner_go, winner_shaking, winner_kwang, winner_pee, winner_yeol,
            losser_go, losser_kwang, losser_pee, losser_yeol, winner_start_ppuck, losser_start_ppuck);
        var streak = StraightBonus.instance;
        var s = as_booked(Settlement.settle(r, player_me_index, streak.straight_win), r, false);
        var change = book(s, streak, false, r);
        var page = CUIManager.instance;
        page.show(UI_PAGE.POPUP_GAME_RESULT);
        page.get(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<CPopupGameResult>()?.show(s.win, s.breakdown!, s.points, change);
        after_booking();
    }

    /// <summary>Settles and books a three-ppuk game, then shows the result popup.</summary>
    public void PuckGameOver(byte winner, int winner_score, int winner_start_ppuck, int losser_start_ppuck)
    {
        var streak = StraightBonus.instance;
        var r = new GameResult(winner, winner_score, 0, 0, 0, 0, 0, 0, 0, 0, 0, winner_start_ppuck, losser_start_ppuck);
        var s = as_booked(Settlement.settle_puck(winner, winner_score, winner_start_ppuck, losser_start_ppuck, player_me_index, streak.straight_win), r, true);
        var change = book(s, streak, true, r);
        var page = CUIManager.instance;
        page.show(UI_PAGE.POPUP_GAME_RESULT);
        page.get(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<CPopupGameResult>()?.show(s.win, s.breakdown!, s.points, change);
        after_booking();
    }

    private Settled as_booked(Settled s, GameResult r, bool puck) =>
        environment.watch_only && environment.as_booked is { } booked ? booked(s, r, puck) : s;

    private ScoreChange book(Settled s, StraightBonus streak, bool puck, GameResult r)
    {
        if (environment.watch_only)
        {
            // A replay shows the game as it was booked and books nothing.
            var shown = new ScoreChange(0, 0, 0, 0, environment.player.heart);
            last_settlement = new GameSettlement(puck, r, s, shown, environment.player.heart, environment.player.my_tier);
            on_settled?.Invoke(last_settlement);
            return shown;
        }
        var book = environment.table_book;
        int day = book.day_score, full = book.full_score, hearts = environment.player.heart;
        var counters = (book.full_play, book.full_win, book.full_lose);
        var score = Score.instance!;
        if (s.win)
        {
            score.myturn = true;
            book.Win(s.points);
            environment.records.AddAIRecodeList(1, s.points, s.streak_recorded);
        }
        else
        {
            score.myturn = false;
            book.Lose(s.points);
            environment.records.AddAIRecodeList(0, s.points, 0);
        }
        streak.straight_win = s.streak_after;
        _banner_shown = false;
        var change = new ScoreChange(day, full, book.day_score, book.full_score, environment.player.heart)
        {
            counters_before = counters,
            counters_after = (book.full_play, book.full_win, book.full_lose),
        };
        last_settlement = new GameSettlement(puck, r, s, change, hearts, environment.player.my_tier);
        on_settled?.Invoke(last_settlement);
        return change;
    }

    // A tier reached by this game: its popup follows the result popup.
    private bool _tier_up_pending;

    private void after_booking()
    {
        my_turn?.SetActive(false);
        ai_turn?.SetActive(false);
        if (environment.watch_only) return;
        var book = environment.table_book;
        book.CheckT();
        _tier_up_pending |= book.TierUp();
        book.SaveWinLoseCount();
    }

    /// <summary>The result popup closed: the tier-up popup of this game, if any, then the next game.</summary>
    public void result_closed()
    {
        if (!_tier_up_pending)
        {
            send_request(AI_PROTOCOL.READY_TO_START);
            return;
        }
        _tier_up_pending = false;
        environment.table_book.ShowTierUp(() =>
        {
            if (instance == this) send_request(AI_PROTOCOL.READY_TO_START);
        });
    }

    /// <summary>Both seats' counters: score, go, shake, ppuk, pee for seat 0, then for seat 1.</summary>
    public void update_player_statistics(TableReader r)
    {
        var v = last_statistics;
        for (int i = 0; i < 10; i++) v[i] = r.next_int(0, short.MaxValue);
        for (int s = 0; s < 2; s++)
        {
            var slot = player_info_slots[s];
            if (slot is null) continue;
            slot.update_score((short)v[s * 5]);
            slot.update_go((short)v[s * 5 + 1]);
            slot.update_shake((short)v[s * 5 + 2]);
            slot.update_ppuk((short)v[s * 5 + 3]);
            slot.update_peecount((byte)Math.Min(v[s * 5 + 4], 255));
        }
    }
}
