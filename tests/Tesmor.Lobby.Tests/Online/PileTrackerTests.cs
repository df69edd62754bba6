/*
 * Plays seeded matches in a simulator and hands each seat's messages to that seat's own tracker.
 * After each game, both trackers' piles for both seats are compared with the room's. A second test
 * feeds a fresh tracker messages whose counts exceed their fields.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Online.Simulation;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>The piles a table learns from the room's messages are the room's own, over seeded matches.</summary>
public sealed class PileTrackerTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(42UL)]
    public void Both_tables_learn_the_rooms_piles_game_after_game(ulong seed)
    {
        var sim = new OnlineSimulator(seed);
        var seen = new[] { new PileTracker(), new PileTracker() };
        // Hooked up before the first game so no message is missed; the same trackers serve all
        // twenty games, so a card left over from an earlier game fails the comparison.
        sim.on_message = (seat, msg) => seen[seat].take(msg);
        for (int game = 0; game < 20; game++)
        {
            sim.play_game();
            for (int table = 0; table < 2; table++)
                for (int seat = 0; seat < 2; seat++)
                    foreach (var kind in Enum.GetValues<PAE_TYPE>())
                    {
                        // A kind without an entry counts as an empty pile, and the tracker must
                        // agree.
                        var room = sim.room.players[seat].agent.floor_pae.TryGetValue(kind, out var pile)
                            ? pile.Select(c => (c.number, c.pae_type, c.position, c.status)).ToList() : [];
                        var learned = seen[table].pile(seat, kind).Select(c => (c.number, c.kind, c.position, c.status)).ToList();
                        // SequenceEqual compares order too, so the same cards in another order
                        // fail.
                        Assert.True(room.SequenceEqual(learned),
                            $"seed {seed} game {game} table {table} seat {seat} {kind}: room {string.Join(' ', room)} / learned {string.Join(' ', learned)}");
                    }
        }
    }

    // A list longer than its message, as a modified host may write: no card is made up for it.
    [Theory]
    [InlineData("taken cards missing", "20/0/3")]
    [InlineData("given cards missing", "20/0/0/2/0/5")]
    [InlineData("a huge count", "20/1/2000000000")]
    public void A_count_beyond_the_message_adds_no_card(string label, string text)
    {
        Assert.NotEmpty(label);
        var t = new PileTracker();
        // "20/1/2000000000" becomes three fields, with no card after the count.
        t.take([.. text.Split('/')]);
        for (int seat = 0; seat < 2; seat++)
            foreach (var kind in Enum.GetValues<PAE_TYPE>())
                Assert.Empty(t.pile(seat, kind));
    }
}
