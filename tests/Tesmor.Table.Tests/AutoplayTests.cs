using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class AutoplayTests
{
    // Plays games with the bot (hand cards and popup buttons only) until the count is settled; fails on a stall of
    // 60 s of game time without a handled message.
    internal static void play(TableHarness h, TableBot bot, int games)
    {
        long last = -1;
        double since = h.engine.Clock.GameTime;
        while (h.settlements.Count < games)
        {
            bot.step();
            Assert.Null(h.table.failure);
            if (h.table.handled_count != last)
            {
                last = h.table.handled_count;
                since = h.engine.Clock.GameTime;
            }
            Assert.True(h.engine.Clock.GameTime - since < 60, $"stall after {h.settlements.Count} games");
        }
    }

    // Scores the final piles independently: brights, animals, ribbons, junk by the usual table.
    internal static int score_piles(IEnumerable<CCardPicture> pile_cards)
    {
        var cards = pile_cards.Select(v => v.card!).ToList();
        int kwang = cards.Count(c => c.pae_type == PAE_TYPE.KWANG);
        bool rain = cards.Any(c => c.pae_type == PAE_TYPE.KWANG && c.number == CCard.BEE_KWANG);
        int score = kwang switch { 5 => 15, 4 => 4, 3 => rain ? 2 : 3, _ => 0 };
        int yeol = cards.Count(c => c.pae_type == PAE_TYPE.YEOL);
        if (yeol >= 5) score += yeol - 4;
        int tee = cards.Count(c => c.pae_type == PAE_TYPE.TEE);
        if (tee >= 5) score += tee - 4;
        return score;
    }

    [Fact]
    public void Two_hundred_seeded_games_all_end_and_the_books_add_up()
    {
        var book = new MemoryTableBook { heart = 1000 };
        var h = new TableHarness(seed: 2026, book, frame: 0.1);
        var bot = new TableBot(h.host, 99);
        play(h, bot, 200);
        Assert.Equal(200, book.full_play);
        Assert.Equal(book.full_win + book.full_lose, book.full_play);
        Assert.Equal(800, book.heart);
        foreach (var s in h.settlements)
        {
            Assert.Equal(s.hearts_before - 1, s.change.heart);
            int delta = s.change.full_after - s.change.full_before;
            if (s.settled.win) Assert.Equal(s.settled.points, delta);
            else Assert.Equal(Math.Max(0, s.change.full_before - s.settled.points), s.change.full_after);
        }
        Assert.Contains(h.settlements, s => s.settled.win);
        Assert.Contains(h.settlements, s => !s.settled.win);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.ANSWER_GO_OR_STOP);
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.CHOOSE_CARD);
    }
}
