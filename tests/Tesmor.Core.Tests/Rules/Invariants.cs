using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Room;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests;

/// <summary>Checks on a running game over the rules engine both rooms play, computed independently of it.</summary>
internal static class Invariants
{
    /// <summary>After each step of the table against the computer: cards conserved, and in a settled phase every
    /// score agrees with its piles.</summary>
    public static void check(CGameRoom room)
    {
        cards_conserved(room.engine, room.phase);
        if (settled(room.phase)) scores_agree(room.engine, room.phase);
    }

    /// <summary>After each step of an online match: the same checks.</summary>
    public static void check(MultiGameRoom room)
    {
        cards_conserved(room.engine.rules_engine, room.phase);
        if (settled(room.phase)) scores_agree(room.engine.rules_engine, room.phase);
    }

    /// <summary>Every card of the deck lies in exactly one place: hand, pile, floor, under a floor slot, holder,
    /// deck or in play this turn.</summary>
    public static void cards_conserved(CGostopEngine e, object phase)
    {
        var seen = new HashSet<CCard>(ReferenceEqualityComparer.Instance);
        void take(IEnumerable<CCard> cards, string where)
        {
            foreach (CCard c in cards)
                Assert.True(seen.Add(c), $"{c.number} {c.pae_type} {c.position} lies twice (again in {where}), phase {phase}");
        }
        foreach (CPlayerAgent seat in e.player_agents)
        {
            take(seat.hand_pae, $"hand {seat.player_index}");
            foreach (var pile in seat.floor_pae.Values)
                take(pile, $"piles {seat.player_index}");
        }
        foreach (CFloorSlot slot in e.floor_manager.slots)
        {
            take(slot.cards, "floor");
            take(slot.bonus_cards, "floor bonus");
        }
        take(e.floor_manager.begin_cards, "begin cards");
        foreach (BonusCarSlot holder in e.bonus_card_give_player)
            take(holder.bonus_cardList, "bonus holder");
        take(e.card_queue, "deck");
        // Mid-turn the played card, the flipped card and the turn's captures are in play, in no container.
        foreach (CCard? pending in new[] { e.card_from_player, e.card_from_deck })
            if (pending is not null)
                seen.Add(pending);
        foreach (CCard c in e.cards_to_give_player)
            seen.Add(c);
        Assert.True(e.card_manager.cards.Count == seen.Count,
            $"phase {phase}: missing {string.Join(", ", e.card_manager.cards.Where(c => !seen.Contains(c)).Select(c => $"{c.number} {c.pae_type} {c.position}"))}");
        Assert.True(seen.SetEquals(e.card_manager.cards), $"phase {phase}: a card from outside the deck");
    }

    /// <summary>The rule score of captured piles, from the scoring rules alone.</summary>
    public static int score_of(CPlayerAgent agent) => score_of(agent.floor_pae);

    /// <summary>The rule score of captured piles by kind, from the scoring rules alone.</summary>
    public static int score_of(IReadOnlyDictionary<PAE_TYPE, IReadOnlyList<CCard>> piles)
    {
        IReadOnlyList<CCard> pile(PAE_TYPE k) => piles.TryGetValue(k, out var p) ? p : [];
        int units = pile(PAE_TYPE.PEE).Sum(c => c.status is CARD_STATUS.TWO_PEE or CARD_STATUS.BONUS_PEE ? 2 : 1);
        var kwang = pile(PAE_TYPE.KWANG);
        var tee = pile(PAE_TYPE.TEE);
        var yeol = pile(PAE_TYPE.YEOL);
        int score = units < 10 ? 0 : units - 9;
        score += kwang.Count switch
        {
            3 => kwang.Any(c => c.number == CCard.BEE_KWANG) ? 2 : 3,
            4 => 4,
            5 => 15,
            _ => 0,
        };
        score += tee.Count < 5 ? 0 : tee.Count - 4;
        score += yeol.Count < 5 ? 0 : yeol.Count - 4;
        if (yeol.Count(c => c.status == CARD_STATUS.GODORI) == 3)
            score += 5;
        foreach (CARD_STATUS set in new[] { CARD_STATUS.CHEONG_DAN, CARD_STATUS.HONG_DAN, CARD_STATUS.CHO_DAN })
            if (tee.Count(c => c.status == set) == 3)
                score += 3;
        return score;
    }

    /// <summary>Both seats' scores agree with their piles (three ppuk end the game with a fixed score whatever the
    /// piles hold).</summary>
    public static void scores_agree(CGostopEngine e, object phase)
    {
        foreach (CPlayerAgent seat in e.player_agents)
            if (seat.ppuk_count < 3)
                Assert.True(score_of(seat) == seat.score,
                    $"seat {seat.player_index} holds {seat.score} but its piles make {score_of(seat)}, phase {phase}");
    }

    /// <summary>Phases in which no turn is half done, so every score is current.</summary>
    public static bool settled(ROOM_PHASE p) =>
        p is ROOM_PHASE.TURN_START or ROOM_PHASE.TURN_END or ROOM_PHASE.ASK_GO_OR_STOP or ROOM_PHASE.ASK_KOOKJIN
            or ROOM_PHASE.WAITING_READY or ROOM_PHASE.DRAWN;

    /// <summary>The same for an online match.</summary>
    public static bool settled(MULTI_ROOM_PHASE p) =>
        p is MULTI_ROOM_PHASE.TURN_START or MULTI_ROOM_PHASE.TURN_END or MULTI_ROOM_PHASE.ASK_GO_OR_STOP
            or MULTI_ROOM_PHASE.ASK_KOOKJIN or MULTI_ROOM_PHASE.WAITING_READY;
}
