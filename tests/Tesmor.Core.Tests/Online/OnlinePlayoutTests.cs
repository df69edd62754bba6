using Tesmor.Core.Online;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Tests.Online;

/// <summary>Whole seeded matches through the room, checked at every message.</summary>
public sealed class OnlinePlayoutTests
{
    [Theory]
    [InlineData(1UL, 3)]
    [InlineData(2UL, 0)]
    [InlineData(3UL, 10)]
    [InlineData(4UL, 99)] // clamped to 10
    public void Every_card_stays_in_one_place_and_scores_follow_the_piles(ulong seed, int bonus_cards)
    {
        var sim = new OnlineSimulator(seed, bonus_cards);
        sim.after_step = s =>
        {
            Invariants.check(s.room);
            // Once every message is delivered, each table knows its hand exactly as the room holds it.
            if (s.router.host_table.Count + s.router.guest_inbox.Count > 0) return;
            Assert.Equal(s.host.hand_cards, s.room.players[0].agent.hand_pae.Select(c => (c.number, c.pae_type, c.position)));
            Assert.Equal(s.guest.hand_cards, s.room.players[1].agent.hand_pae.Select(c => (c.number, c.pae_type, c.position)));
        };
        for (int game = 0; game < 40; game++)
        {
            var o = sim.play_game();
            Assert.Equal(MULTI_ROOM_PHASE.WAITING_READY, sim.room.phase);
            if (o.end == GAME_END.NAGARI)
                Assert.All(sim.room.players, p => Assert.Empty(p.agent.hand_pae));
        }
        Assert.Equal(0, sim.refused);
    }
}
