using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>
/// The table's game over: settles a game decided by score or by three ppuk, books it (a replay books nothing and
/// shows the game as it was booked), shows the result popup, then the tier-up popup of the game and the next deal.
/// Keeps both seats' last counters and whether the win-streak banner has shown for the game in play.
/// </summary>
public sealed class TableGameOver(CPlayRoomUI room)
{
    /// <summary>Raised after each game is settled (and booked, unless watching).</summary>
    public event Action<GameSettlement>? settled;

    /// <summary>The last game settled.</summary>
    public GameSettlement? last_settlement { get; private set; }

    private readonly int[] _statistics = new int[10];

    /// <summary>The last counters shown: score, go, shake, ppuk, pee of seat 0, then of seat 1.</summary>
    public IReadOnlyList<int> last_statistics => _statistics;

    // A tier reached by this game: its popup follows the result popup.
    private bool _tier_up_pending;
    // The win-streak banner shows once per game, not again on a redeal of the same game.
    private bool _banner_shown;

    private TableEnvironment environment => room.environment;

    /// <summary>The win-streak banner, once per game (single play only).</summary>
    public void show_streak_banner()
    {
        if (environment.link is not null || StraightBonus.instance.straight_win <= 0 || _banner_shown) return;
        _banner_shown = true;
        StraightBonus.instance.StraightWin();
    }

    /// <summary>Settles and books a game decided by score, then shows the result popup.</summary>
    public void OnGameOver(byte winner, int winner_score, int winner_go, int winner_shaking, int winner_kwang,
        int winner_pee, int winner_yeol, int losser_go, int losser_kwang, int losser_pee, int losser_yeol,
        int winner_start_ppuck, int losser_start_ppuck)
    {
        var r = new GameResult(winner, winner_score, winner_go, winner_shaking, winner_kwang, winner_pee, winner_yeol,
            losser_go, losser_kwang, losser_pee, losser_yeol, winner_start_ppuck, losser_start_ppuck);
        var streak = StraightBonus.instance;
        var s = as_booked(Settlement.settle(r, room.player_me_index, streak.straight_win), r, false);
        show_result(s, book(s, streak, false, r));
    }

    /// <summary>Settles and books a three-ppuk game, then shows the result popup.</summary>
    public void PuckGameOver(byte winner, int winner_score, int winner_start_ppuck, int losser_start_ppuck)
    {
        var streak = StraightBonus.instance;
        var r = new GameResult(winner, winner_score, 0, 0, 0, 0, 0, 0, 0, 0, 0, winner_start_ppuck, losser_start_ppuck);
        var s = as_booked(Settlement.settle_puck(winner, winner_score, winner_start_ppuck, losser_start_ppuck, room.player_me_index, streak.straight_win), r, true);
        show_result(s, book(s, streak, true, r));
    }

    private void show_result(Settled s, ScoreChange change)
    {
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
            settled?.Invoke(last_settlement);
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
        settled?.Invoke(last_settlement);
        return change;
    }

    private void after_booking()
    {
        room.layout.show_turn_marks(false, false);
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
            room.send_request(AI_PROTOCOL.READY_TO_START);
            return;
        }
        _tier_up_pending = false;
        environment.table_book.ShowTierUp(() =>
        {
            if (CPlayRoomUI.instance == room) room.send_request(AI_PROTOCOL.READY_TO_START);
        });
    }

    /// <summary>Both seats' counters: score, go, shake, ppuk, pee for seat 0, then for seat 1.</summary>
    public void update_player_statistics(TableReader r)
    {
        var v = _statistics;
        for (int i = 0; i < 10; i++) v[i] = r.next_int(0, short.MaxValue);
        for (int s = 0; s < 2; s++)
        {
            var slot = room.info_slot(s);
            if (slot is null) continue;
            slot.update_score((short)v[s * 5]);
            slot.update_go((short)v[s * 5 + 1]);
            slot.update_shake((short)v[s * 5 + 2]);
            slot.update_ppuk((short)v[s * 5 + 3]);
            slot.update_peecount((byte)Math.Min(v[s * 5 + 4], 255));
        }
    }
}
