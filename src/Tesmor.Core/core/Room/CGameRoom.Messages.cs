using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Room;

// The room's message builders. A message for both seats is built afresh for each and sent to seat 0 first, so the
// computer's reaction reaches the table after the message that caused it. Seat 0's list is handed over to its
// receiver; seat 1's list is read at once and comes back to the pool when the send returns.
public sealed partial class CGameRoom
{
    private List<string> begin(AI_PROTOCOL id) => RoomMessage.begin(messages.take(), (short)id);

    private List<string> begin(short id) => RoomMessage.begin(messages.take(), id);

    private void send(byte seat, List<string> msg)
    {
        seats[seat].send(msg);
        if (seat != 0)
            messages.give(msg);
    }

    private void send_to(byte seat, AI_PROTOCOL id) => send(seat, begin(id));

    /// <summary>BEGIN_CARD_INFO to one seat: the floor as dealt and every hand, the others' hidden.</summary>
    public void send_cardinfo_to_player(byte seat)
    {
        List<string> msg = begin(AI_PROTOCOL.BEGIN_CARD_INFO);
        RoomMessage.add(msg, seat);
        RoomMessage.add_cards(msg, engine.distributed_floor_cards);
        IReadOnlyList<IReadOnlyList<CCard>> hands = engine.distributed_players_cards;
        RoomMessage.add(msg, hands.Count);
        for (int s = 0; s < hands.Count; s++)
        {
            RoomMessage.add(msg, s);
            RoomMessage.add(msg, hands[s].Count);
            for (int i = 0; i < hands[s].Count; i++)
            {
                if (s == seat)
                    RoomMessage.add(msg, hands[s][i]);
                else
                    msg.Add(LocalProtocol.HIDDEN_CARD);
            }
        }
        send(seat, msg);
    }

    /// <summary>SELECT_CARD_ACK to both seats.</summary>
    public void send_select_card_ack(PLAYER_SELECT_CARD_RESULT result, byte seat, byte slot_index)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            List<string> msg = begin(AI_PROTOCOL.SELECT_CARD_ACK);
            RoomMessage.add(msg, seat);
            add_player_select_result_to(msg, slot_index);
            RoomMessage.add(msg, result);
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
            List<string> msg = begin(AI_PROTOCOL.SELECT_BONUS_CARD_ACK);
            RoomMessage.add(msg, seat);
            RoomMessage.add(msg, slot_index);
            add_card(msg, card);
            send(s, msg);
        }
    }

    /// <summary>FLIP_DECK_CARD_ACK to both seats.</summary>
    public void send_flip_result(PLAYER_SELECT_CARD_RESULT result, byte seat)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            List<string> msg = begin(AI_PROTOCOL.FLIP_DECK_CARD_ACK);
            RoomMessage.add(msg, seat);
            add_flip_result_to(msg);
            RoomMessage.add(msg, result);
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
            List<string> msg = begin(AI_PROTOCOL.TURN_RESULT);
            RoomMessage.add(msg, seat);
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
            List<string> msg = begin(AI_PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK);
            RoomMessage.add(msg, seat);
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
            List<string> msg = begin(id);
            RoomMessage.add(msg, seat);
            add_flip_result_to(msg);
            send(s, msg);
        }
    }

    /// <summary>STARTBONUSPEE to seat 0: the cards drawn to replace the bonus cards of the dealt floor.</summary>
    public void OnstartBonus()
    {
        List<string> msg = begin(AI_PROTOCOL.STARTBONUSPEE);
        RoomMessage.add(msg, engine.distributed_floor_cards.Count);
        RoomMessage.add(msg, engine.first_player_index);
        IReadOnlyList<CCard> drawn = engine.floor_bonus_card;
        RoomMessage.add(msg, drawn.Count);
        for (int i = 0; i < drawn.Count; i++)
        {
            RoomMessage.add(msg, drawn[i]);
            RoomMessage.add(msg, engine.same_card_count_with_deck);
        }
        engine.clear_floor_bonus_card();
        services.log.Write("OnstartBonus " + msg.Count + msg[0]);
        send(0, msg);
    }

    /// <summary>UPDATE_PLAYER_STATISTICS to seat 0: score, go, shaking, ppuk and pee count of each seat.</summary>
    public void send_player_statistics()
    {
        List<string> msg = begin(AI_PROTOCOL.UPDATE_PLAYER_STATISTICS);
        foreach (CPlayerAgent a in agents)
        {
            RoomMessage.add(msg, a.score);
            RoomMessage.add(msg, a.go_count);
            RoomMessage.add(msg, a.shaking_count);
            RoomMessage.add(msg, a.ppuk_count);
            RoomMessage.add(msg, a.get_pee_count());
        }
        send(0, msg);
    }

    /// <summary>ASK_GO_OR_STOP to the current seat.</summary>
    public void send_go_or_stop() => send_to(engine.current_player_index, AI_PROTOCOL.ASK_GO_OR_STOP);

    private void send_start_turn(byte seat, string? bombs)
    {
        List<string> msg = begin(AI_PROTOCOL.START_TURN);
        if (bombs is not null)
            msg.Add(bombs);
        send(seat, msg);
    }

    private void send_go_stop_notice(string element)
    {
        List<string> msg = begin(LocalProtocol.GO_STOP_NOTICE);
        msg.Add(element);
        send(0, msg);
    }

    /// <summary>MOVE_KOOKJIN_TO_PEE to both seats.</summary>
    public void broadcast_move_kookjin(byte seat)
    {
        for (byte s = 0; s < seats.Count; s++)
        {
            List<string> msg = begin(AI_PROTOCOL.MOVE_KOOKJIN_TO_PEE);
            RoomMessage.add(msg, seat);
            send(s, msg);
        }
    }

    /// <summary>GAME_RESULT to both seats.</summary>
    public void broadcast_game_result(byte winner)
    {
        CPlayerAgent w = agents[winner], l = agents[winner == 0 ? 1 : 0];
        for (byte s = 0; s < seats.Count; s++)
        {
            List<string> msg = begin(AI_PROTOCOL.GAME_RESULT);
            RoomMessage.add(msg, winner);
            RoomMessage.add(msg, w.score);
            RoomMessage.add(msg, w.go_count);
            RoomMessage.add(msg, w.shaking_count);
            RoomMessage.add(msg, w.get_kwang_count());
            RoomMessage.add(msg, w.get_pee_count());
            RoomMessage.add(msg, l.go_count);
            RoomMessage.add(msg, l.get_kwang_count());
            RoomMessage.add(msg, l.get_pee_count());
            RoomMessage.add(msg, w.get_yeol_count());
            RoomMessage.add(msg, l.get_yeol_count());
            RoomMessage.add(msg, w.start_ppuk);
            RoomMessage.add(msg, l.start_ppuk);
            send(s, msg);
        }
    }

    /// <summary>PUCK_GAME_RESULT to both seats.</summary>
    public void broadcast_puck_game_result(byte winner)
    {
        CPlayerAgent w = agents[winner], l = agents[winner == 0 ? 1 : 0];
        for (byte s = 0; s < seats.Count; s++)
        {
            List<string> msg = begin(AI_PROTOCOL.PUCK_GAME_RESULT);
            RoomMessage.add(msg, winner);
            RoomMessage.add(msg, w.score);
            RoomMessage.add(msg, w.start_ppuk);
            RoomMessage.add(msg, l.start_ppuk);
            send(s, msg);
        }
    }

    // ---- pieces ----

    private static void add_card(List<string> msg, CCard? card)
    {
        if (card is null)
            msg.Add(LocalProtocol.HIDDEN_CARD); // never the case in a game that follows the protocol
        else
            RoomMessage.add(msg, card);
    }

    /// <summary>The play piece: played card, its month's floor count, echoed slot, event and shown cards.</summary>
    public void add_player_select_result_to(List<string> msg, byte slot_index)
    {
        CCard? card = engine.card_from_player;
        add_card(msg, card);
        RoomMessage.add(msg, engine.same_card_count_with_player);
        RoomMessage.add(msg, slot_index);
        CARD_EVENT_TYPE ev = engine.card_event_type;
        RoomMessage.add(msg, ev);
        if (ev == CARD_EVENT_TYPE.SHAKING && card is not null && !CCard.is_bonus_card(card.number))
            RoomMessage.add_cards(msg, engine.shaking_cards);
        else if (ev == CARD_EVENT_TYPE.BOMB)
            RoomMessage.add_cards(msg, engine.bomb_cards_from_player);
    }

    /// <summary>The choice piece: the floor cards to choose from.</summary>
    public void add_choice_card_info_to(List<string> msg) => RoomMessage.add_cards(msg, engine.target_cards_to_choice);

    /// <summary>The captures piece.</summary>
    public void add_player_get_cards_info_to(List<string> msg) =>
        RoomMessage.add_cards(msg, engine.cards_to_give_player);

    /// <summary>The steals piece: each robbed seat and the cards taken from it.</summary>
    public void add_others_card_result_to(List<string> msg)
    {
        var stolen = engine.other_cards_to_player;
        RoomMessage.add(msg, stolen.Count);
        foreach (var (seat, cards) in stolen)
        {
            RoomMessage.add(msg, seat);
            RoomMessage.add_cards(msg, cards);
        }
    }

    /// <summary>The turn piece: the current seat's score and bomb flips, then the flip's events.</summary>
    public void add_turn_result_to(List<string> msg)
    {
        CPlayerAgent a = agents[engine.current_player_index];
        RoomMessage.add(msg, a.score);
        RoomMessage.add(msg, a.remain_bomb_count);
        add_flip_event_result_to(msg);
    }

    /// <summary>The flip's events, counted.</summary>
    public void add_flip_event_result_to(List<string> msg)
    {
        var events = engine.flipped_card_event_type;
        RoomMessage.add(msg, events.Count);
        for (int i = 0; i < events.Count; i++)
            RoomMessage.add(msg, events[i]);
    }

    /// <summary>The flipped card piece: the card from the deck and its month's floor count.</summary>
    public void add_flip_result_to(List<string> msg)
    {
        add_card(msg, engine.card_from_deck);
        RoomMessage.add(msg, engine.same_card_count_with_deck);
    }

    /// <summary>The played card piece: the played card, then the deck-side count (as the records have it).</summary>
    public void add_card_result_to(List<string> msg)
    {
        add_card(msg, engine.card_from_player);
        RoomMessage.add(msg, engine.same_card_count_with_deck);
    }
}
