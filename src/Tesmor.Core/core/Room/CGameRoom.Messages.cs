using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Room;

// The room's message builders. A message for both seats is built afresh for each and sent to seat 0 first, so the
// computer's reaction reaches the table after the message that caused it. Seat 0's list is handed over to its
// receiver; seat 1's list is read at once and comes back to the pool when the send returns.
public sealed partial class CGameRoom
{
    private LocalMessage begin(AI_PROTOCOL id) => messages.take().begin((short)id);

    private LocalMessage begin(short id) => messages.take().begin(id);

    private void send(byte seat, LocalMessage msg)
    {
        seats[seat].send(msg);
        if (seat != 0)
            messages.give(msg);
    }

    private void send_to(byte seat, AI_PROTOCOL id) => send(seat, begin(id));

    /// <summary>BEGIN_CARD_INFO to one seat: the floor as dealt and every hand, the others' hidden.</summary>
    public void send_cardinfo_to_player(byte seat)
    {
        LocalMessage msg = begin(AI_PROTOCOL.BEGIN_CARD_INFO);
        msg.add(seat);
        msg.add_cards(engine.distributed_floor_cards);
        IReadOnlyList<IReadOnlyList<CCard>> hands = engine.distributed_players_cards;
        msg.add(hands.Count);
        for (int s = 0; s < hands.Count; s++)
        {
            msg.add(s);
            msg.add(hands[s].Count);
            for (int i = 0; i < hands[s].Count; i++)
            {
                if (s == seat)
                    msg.add(hands[s][i]);
                else
                    msg.add(LocalProtocol.HIDDEN);
            }
        }
        send(seat, msg);
    }

    /// <summary>SELECT_CARD_ACK to both seats.</summary>
    public void send_select_card_ack(PLAYER_SELECT_CARD_RESULT result, byte seat, byte slot_index)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.SELECT_CARD_ACK);
            msg.add(seat);
            add_player_select_result_to(msg, slot_index);
            msg.add(result);
            if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
                add_choice_card_info_to(msg);
            send(s, msg);
        }
    }

    /// <summary>SELECT_BONUS_CARD_ACK to both seats, after the bonus card went to the seat's piles.</summary>
    public void send_select_bonus_card_ack(byte seat, byte slot_index)
    {
        engine.player_put_bonus_card(seat);
        CCard? card = engine.card_from_player;
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.SELECT_BONUS_CARD_ACK);
            msg.add(seat);
            msg.add(slot_index);
            add_card(msg, card);
            send(s, msg);
        }
    }

    /// <summary>FLIP_DECK_CARD_ACK to both seats.</summary>
    public void send_flip_result(PLAYER_SELECT_CARD_RESULT result, byte seat)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.FLIP_DECK_CARD_ACK);
            msg.add(seat);
            add_flip_result_to(msg);
            msg.add(result);
            if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
            {
                add_choice_card_info_to(msg);
            }
            else
            {
                add_player_get_cards_info_to(msg);
                add_others_card_result_to(msg);
                add_turn_result_to(msg);
            }
            send(s, msg);
        }
    }

    /// <summary>TURN_RESULT to both seats, after a choice answered the flipped card.</summary>
    public void send_turn_result(byte seat)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.TURN_RESULT);
            msg.add(seat);
            add_player_get_cards_info_to(msg);
            add_others_card_result_to(msg);
            add_turn_result_to(msg);
            send(s, msg);
        }
    }

    /// <summary>FLIP_PLUS_BONUS_CARD_ACK to both seats: a bonus card came up in the deck flip.</summary>
    public void send_flip_plus_bonus_result(byte seat)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK);
            msg.add(seat);
            add_card_result_to(msg);
            add_flip_result_to(msg);
            send(s, msg);
        }
    }

    /// <summary>FLIP_BOMB_BONUS_CARD_ACK to both seats: a bonus card came up in a bomb flip.</summary>
    public void send_flip_bomb_plus_bonus_result(byte seat) => send_flip_piece(AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK, seat);

    /// <summary>FLIP_DECK_BONUS_CARD_ACK to both seats: the card drawn into the hand after a bonus card.</summary>
    public void send_flip_bonus_result(byte seat) => send_flip_piece(AI_PROTOCOL.FLIP_DECK_BONUS_CARD_ACK, seat);

    private void send_flip_piece(AI_PROTOCOL id, byte seat)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(id);
            msg.add(seat);
            add_flip_result_to(msg);
            send(s, msg);
        }
    }

    /// <summary>STARTBONUSPEE to seat 0: the cards drawn to replace the bonus cards of the dealt floor.</summary>
    public void OnstartBonus()
    {
        LocalMessage msg = begin(AI_PROTOCOL.STARTBONUSPEE);
        msg.add(engine.distributed_floor_cards.Count);
        msg.add(engine.first_player_index);
        IReadOnlyList<CCard> drawn = engine.floor_bonus_card;
        msg.add(drawn.Count);
        for (int i = 0; i < drawn.Count; i++)
        {
            msg.add(drawn[i]);
            msg.add(engine.same_card_count_with_deck);
        }
        engine.clear_floor_bonus_card();
        services.log.Write("OnstartBonus " + msg.Count + msg.text(0));
        send(0, msg);
    }

    /// <summary>UPDATE_PLAYER_STATISTICS to seat 0: score, go, shaking, ppuk and pee count of each seat.</summary>
    public void send_player_statistics()
    {
        LocalMessage msg = begin(AI_PROTOCOL.UPDATE_PLAYER_STATISTICS);
        foreach (CPlayerAgent a in agents)
        {
            msg.add(a.score);
            msg.add(a.go_count);
            msg.add(a.shaking_count);
            msg.add(a.ppuk_count);
            msg.add(a.get_pee_count());
        }
        send(0, msg);
    }

    /// <summary>ASK_GO_OR_STOP to the current seat.</summary>
    public void send_go_or_stop() => send_to(engine.current_player_index, AI_PROTOCOL.ASK_GO_OR_STOP);

    private void send_start_turn(byte seat, int? bombs)
    {
        LocalMessage msg = begin(AI_PROTOCOL.START_TURN);
        if (bombs is { } n)
            msg.add(n);
        send(seat, msg);
    }

    private void send_go_stop_notice(int element)
    {
        LocalMessage msg = begin(LocalProtocol.GO_STOP_NOTICE);
        msg.add(element);
        send(0, msg);
    }

    /// <summary>MOVE_KOOKJIN_TO_PEE to both seats.</summary>
    public void broadcast_move_kookjin(byte seat)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.MOVE_KOOKJIN_TO_PEE);
            msg.add(seat);
            send(s, msg);
        }
    }

    /// <summary>GAME_RESULT to both seats.</summary>
    public void broadcast_game_result(byte winner)
    {
        CPlayerAgent w = agents[winner], l = agents[winner == 0 ? 1 : 0];
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.GAME_RESULT);
            msg.add(winner);
            msg.add(w.score);
            msg.add(w.go_count);
            msg.add(w.shaking_count);
            msg.add(w.get_kwang_count());
            msg.add(w.get_pee_count());
            msg.add(l.go_count);
            msg.add(l.get_kwang_count());
            msg.add(l.get_pee_count());
            msg.add(w.get_yeol_count());
            msg.add(l.get_yeol_count());
            msg.add(w.start_ppuk);
            msg.add(l.start_ppuk);
            send(s, msg);
        }
    }

    /// <summary>PUCK_GAME_RESULT to both seats.</summary>
    public void broadcast_puck_game_result(byte winner)
    {
        CPlayerAgent w = agents[winner], l = agents[winner == 0 ? 1 : 0];
        for (byte s = 0; s < seats.Count; s++)
        {
            LocalMessage msg = begin(AI_PROTOCOL.PUCK_GAME_RESULT);
            msg.add(winner);
            msg.add(w.score);
            msg.add(w.start_ppuk);
            msg.add(l.start_ppuk);
            send(s, msg);
        }
    }

    // ---- pieces ----

    private static void add_card(LocalMessage msg, CCard? card)
    {
        if (card is null)
            msg.add(LocalProtocol.HIDDEN); // never the case in a game that follows the protocol
        else
            msg.add(card);
    }

    /// <summary>The play piece: played card, its month's floor count, echoed slot, event and shown cards.</summary>
    public void add_player_select_result_to(LocalMessage msg, byte slot_index)
    {
        CCard? card = engine.card_from_player;
        add_card(msg, card);
        msg.add(engine.same_card_count_with_player);
        msg.add(slot_index);
        CARD_EVENT_TYPE ev = engine.card_event_type;
        msg.add(ev);
        if (ev == CARD_EVENT_TYPE.SHAKING && card is not null && !CCard.is_bonus_card(card.number))
            msg.add_cards(engine.shaking_cards);
        else if (ev == CARD_EVENT_TYPE.BOMB)
            msg.add_cards(engine.bomb_cards_from_player);
    }

    /// <summary>The choice piece: the floor cards to choose from.</summary>
    public void add_choice_card_info_to(LocalMessage msg) => msg.add_cards(engine.target_cards_to_choice);

    /// <summary>The captures piece.</summary>
    public void add_player_get_cards_info_to(LocalMessage msg) =>
        msg.add_cards(engine.cards_to_give_player);

    /// <summary>The steals piece: each robbed seat and the cards taken from it.</summary>
    public void add_others_card_result_to(LocalMessage msg)
    {
        var stolen = engine.other_cards_to_player;
        msg.add(stolen.Count);
        foreach (var (seat, cards) in stolen)
        {
            msg.add(seat);
            msg.add_cards(cards);
        }
    }

    /// <summary>The turn piece: the current seat's score and bomb flips, then the flip's events.</summary>
    public void add_turn_result_to(LocalMessage msg)
    {
        CPlayerAgent a = agents[engine.current_player_index];
        msg.add(a.score);
        msg.add(a.remain_bomb_count);
        add_flip_event_result_to(msg);
    }

    /// <summary>The flip's events, counted.</summary>
    public void add_flip_event_result_to(LocalMessage msg)
    {
        var events = engine.flipped_card_event_type;
        msg.add(events.Count);
        for (int i = 0; i < events.Count; i++)
            msg.add(events[i]);
    }

    /// <summary>The flipped card piece: the card from the deck and its month's floor count.</summary>
    public void add_flip_result_to(LocalMessage msg)
    {
        add_card(msg, engine.card_from_deck);
        msg.add(engine.same_card_count_with_deck);
    }

    /// <summary>The played card piece: the played card, then the deck-side count (as the records have it).</summary>
    public void add_card_result_to(LocalMessage msg)
    {
        add_card(msg, engine.card_from_player);
        msg.add(engine.same_card_count_with_deck);
    }
}
