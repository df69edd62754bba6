/*
 * Plays whole seeded games through a TableBot and checks each result against scores and piles
 * worked out separately. The play loop steps the bot until enough settlements are recorded and
 * hands each new one to a callback while the table still shows that game. The callback here,
 * piles_agree, compares the shown piles with the room's and recomputes the winner's score with
 * score_piles. After the last game the totals in the MemoryTableBook are checked against the
 * settlements.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class AutoplayTests
{
    // Plays games with the bot (hand cards and popup buttons only) until the count is settled; fails on a stall of
    // 60 s of game time without a handled message.
    internal static void play(TableHarness h, TableBot bot, int games, Action<GameSettlement>? after_game = null)
    {
        // Starts at -1, a count no table can have, so the first look already sets the stall timer.
        long last = -1;
        double since = h.engine.Clock.GameTime;
        int seen = 0;
        for (long looks = 0; h.settlements.Count < games; looks++)
        {
            // A second limit beside the stall check: it counts looks, so it also ends a run in
            // which game time itself stands still.
            if (looks >= 2_000_000) Assert.Fail($"no end after {looks} looks");
            bot.step();
            // Runs right after the step that may have added a settlement, so the final game also
            // reaches the callback before the loop ends.
            for (; seen < h.settlements.Count; seen++) after_game?.Invoke(h.settlements[seen]);
            Assert.Null(h.table.failure);
            if (h.table.handled_count != last)
            {
                last = h.table.handled_count;
                since = h.engine.Clock.GameTime;
            }
            Assert.True(h.engine.Clock.GameTime - since < 60, $"stall after {h.settlements.Count} games");
        }
    }

    // The rule score of piles shown on the table, from the scoring rules alone; statuses are the rules' own for
    // each card identity.
    internal static int score_piles(CPlayerCardManager piles, Func<CCard, CARD_STATUS> status)
    {
        List<CCard> pile(PAE_TYPE k) => piles.floor_slots[k].Select(v => v.card!).ToList();
        // Double cards count as two units: eight plain cards and two doubles make 12 units, which
        // the line for score turns into 12 - 9 = 3 points.
        int units = pile(PAE_TYPE.PEE).Sum(c => status(c) is CARD_STATUS.TWO_PEE or CARD_STATUS.BONUS_PEE ? 2 : 1);
        var kwang = pile(PAE_TYPE.KWANG);
        var tee = pile(PAE_TYPE.TEE);
        var yeol = pile(PAE_TYPE.YEOL);
        int score = units < 10 ? 0 : units - 9;
        // Three brights give 3 points, or only 2 when one of them is BEE_KWANG; four give 4 and
        // five give 15.
        score += kwang.Count switch { 3 => kwang.Any(c => c.number == CCard.BEE_KWANG) ? 2 : 3, 4 => 4, 5 => 15, _ => 0 };
        // The fifth card brings the first point and each further one another: 5 cards give 1, 7
        // give 3. The next line does the same for the other pile.
        score += tee.Count < 5 ? 0 : tee.Count - 4;
        score += yeol.Count < 5 ? 0 : yeol.Count - 4;
        if (yeol.Count(c => status(c) == CARD_STATUS.GODORI) == 3) score += 5;
        foreach (var set in new[] { CARD_STATUS.CHEONG_DAN, CARD_STATUS.HONG_DAN, CARD_STATUS.CHO_DAN })
            if (tee.Count(c => status(c) == set) == 3) score += 3;
        return score;
    }

    // The table's piles hold exactly the rules' piles, and the winner's base score is what its piles make.
    private static void piles_agree(TableHarness h, GameSettlement s)
    {
        var room = h.table.network.gameserver.game_room;
        var rule_cards = room.engine.card_manager.cards;
        // The status is looked up in the rules' deck by the card's identity, so the score does not
        // depend on what the view's card carries.
        CARD_STATUS status(CCard c) => rule_cards.First(r => r.is_same(c.number, c.pae_type, c.position)).status;
        for (byte seat = 0; seat < 2; seat++)
        {
            // Both sides are sorted identity lists, so the order within a pile does not matter,
            // but a missing, extra or doubled card fails.
            var shown = h.table.layout.player_card_manager[seat].all().Select(v => (v.card!.number, v.card.pae_type, v.card.position)).OrderBy(x => x).ToList();
            var rules = room.players[seat].agent.floor_pae.Values.SelectMany(p => p).Select(c => (c.number, c.pae_type, c.position)).OrderBy(x => x).ToList();
            Assert.Equal(rules, shown);
        }
        // A game settled by puck is left out, as its score does not come from the piles.
        if (!s.puck)
            Assert.Equal(s.result.winner_score, score_piles(h.table.layout.player_card_manager[s.result.winner], status));
    }

    [Fact]
    public void Two_hundred_seeded_games_all_end_and_the_books_add_up()
    {
        var book = new MemoryTableBook { heart = 1000 };
        var h = new TableHarness(seed: 2026, book, frame: 0.1);
        var bot = new TableBot(h.host, 99);
        play(h, bot, 200, s => piles_agree(h, s));
        Assert.Equal(200, book.full_play);
        Assert.Equal(book.full_win + book.full_lose, book.full_play);
        // Every game costs one heart, won or lost: 1000 - 200 = 800.
        Assert.Equal(800, book.heart);
        foreach (var s in h.settlements)
        {
            Assert.Equal(s.hearts_before - 1, s.change.heart);
            int delta = s.change.full_after - s.change.full_before;
            if (s.settled.win) Assert.Equal(s.settled.points, delta);
            else Assert.Equal(Math.Max(0, s.change.full_before - s.settled.points), s.change.full_after);
        }
        // The checks from here on guard the test itself: the seeds must lead through these paths,
        // or the agreement above would prove less. Changing a seed or the frame length can make
        // them fail without any rule being broken.
        Assert.Contains(h.settlements, s => s.settled.win);
        Assert.Contains(h.settlements, s => !s.settled.win);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.ANSWER_GO_OR_STOP);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.CHOOSE_CARD);
        // The rarer paths came up too: a shake, a bomb's free flip, bonus cards drawn for either seat, kookjin.
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.SELECT_CARD_REQ && r.fields[4] == 1);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.FLIP_BOMB_CARD_REQ);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.BONUS_TURN && r.seat == 1);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE);
        Assert.Contains(h.settlements, s => s.puck || s.settled.doublings > 2);
    }
}
