using Tesmor.Core.Cards;
using Tesmor.Core.Online;

namespace Tesmor.Core.Tests.Online;

/// <summary>Checks on a running online game, computed independently of the engine.</summary>
internal static class OnlineInvariants
{
    /// <summary>Every card of the deck lies in exactly one place: hand, pile, floor, under a floor slot, the deck
    /// or in play this turn.</summary>
    public static void cards_conserved(MultiGameRoom room)
    {
        var e = room.engine;
        var seen = new HashSet<CCard>(ReferenceEqualityComparer.Instance);
        void take(IEnumerable<CCard> cards, string where)
        {
            foreach (var c in cards)
                Assert.True(seen.Add(c), $"{c.number} {c.pae_type} {c.position} lies twice (again in {where}), {room.phase}");
        }
        foreach (var seat in room.players)
        {
            take(seat.agent.hand_pae, $"hand {seat.player_index}");
            foreach (var pile in seat.agent.floor_pae.Values) take(pile, $"piles {seat.player_index}");
        }
        foreach (var slot in e.floor_manager.slots)
        {
            take(slot.cards, "floor");
            take(slot.bonus_cards, "floor bonus");
        }
        take(e.floor_manager.begin_cards, "begin cards");
        take(e.card_queue, "deck");
        // Mid-turn the played and flipped cards and the turn's captures (still on the floor) are in play.
        foreach (var pending in new[] { e.card_from_player, e.card_from_deck })
            if (pending is not null) seen.Add(pending);
        foreach (var c in e.cards_to_give_player) seen.Add(c);
        Assert.True(seen.SetEquals(e.card_manager.cards),
            $"{room.phase}: missing {string.Join(", ", e.card_manager.cards.Where(c => !seen.Contains(c)).Select(c => $"{c.number} {c.pae_type} {c.position}"))}" +
            $"; extra {seen.Count - e.card_manager.cards.Count}");
    }

    /// <summary>The rule score of captured piles, from the scoring rules alone.</summary>
    public static int score_of(MultiAgent agent) => Tesmor.Core.Tests.Room.Invariants.score_of(agent.floor_pae);

    /// <summary>Both seats' scores agree with their piles (three ppuk set 30 whatever the piles hold).</summary>
    public static void scores_agree(MultiGameRoom room)
    {
        foreach (var seat in room.players)
            if (seat.agent.ppuk_count < 3)
                Assert.True(score_of(seat.agent) == seat.agent.score,
                    $"seat {seat.player_index} holds {seat.agent.score} but its piles make {score_of(seat.agent)}, {room.phase}");
    }

    /// <summary>Phases in which no turn is half done, so every score is current.</summary>
    public static bool settled(MULTI_ROOM_PHASE p) =>
        p is MULTI_ROOM_PHASE.TURN_START or MULTI_ROOM_PHASE.TURN_END or MULTI_ROOM_PHASE.ASK_GO_OR_STOP
            or MULTI_ROOM_PHASE.ASK_KOOKJIN or MULTI_ROOM_PHASE.WAITING_READY;
}
