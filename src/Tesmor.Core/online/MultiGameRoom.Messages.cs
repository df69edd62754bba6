using Tesmor.Core.Cards;
using Tesmor.Core.Net;

namespace Tesmor.Core.Online;

// The room messages' layouts. Every message is built in one reused list, which the router copies or encodes
// before the send returns.
public sealed partial class MultiGameRoom
{
    private readonly List<string> out_msg = new(64);

    private List<string> begin(PROTOCOL id) => RoomMessage.begin(out_msg, (short)id);

    private List<string> begin_raw(short id) => RoomMessage.begin(out_msg, id);

    private List<string> seat_message(PROTOCOL id, byte seat)
    {
        var msg = begin(id);
        RoomMessage.add(msg, seat);
        return msg;
    }

    // 11: the dealt floor; "2"; per seat its number and dealt list, face down for the other receiver.
    private List<string> begin_card_message(byte receiver)
    {
        var msg = begin(PROTOCOL.BEGIN_CARD_INFO);
        RoomMessage.add_cards(msg, engine.distributed_floor_cards);
        RoomMessage.add(msg, seats.Count);
        for (byte s = 0; s < seats.Count; s++)
        {
            var dealt = engine.distributed_players_cards[s];
            RoomMessage.add(msg, s);
            RoomMessage.add(msg, dealt.Count);
            for (int i = 0; i < dealt.Count; i++)
            {
                if (s == receiver) RoomMessage.add(msg, dealt[i]);
                else msg.Add(LocalProtocol.HIDDEN_CARD);
            }
        }
        return msg;
    }

    // 33: n; first seat; the replacement cards in draw order.
    private List<string> start_bonus_message(List<CCard> replacements)
    {
        var msg = begin(PROTOCOL.START_BONUSPEE);
        RoomMessage.add(msg, replacements.Count);
        RoomMessage.add(msg, engine.current_player_index);
        foreach (var card in replacements) RoomMessage.add(msg, card);
        return msg;
    }

    // 14: seat; played card; slot; event; shaken or bomb cards; result; the two cards of a choice.
    private List<string> select_card_message(byte seat, byte slot, PLAYER_SELECT_CARD_RESULT result)
    {
        var msg = seat_message(PROTOCOL.SELECT_CARD_ACK, seat);
        RoomMessage.add(msg, engine.card_from_player!);
        RoomMessage.add(msg, slot);
        RoomMessage.add(msg, engine.card_event_type);
        if (engine.card_event_type == CARD_EVENT_TYPE.SHAKING) RoomMessage.add_cards(msg, engine.shaking_cards);
        else if (engine.card_event_type == CARD_EVENT_TYPE.BOMB) RoomMessage.add_cards(msg, engine.bomb_cards_from_player);
        RoomMessage.add(msg, result);
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            RoomMessage.add_cards(msg, engine.target_cards_to_choice);
        return msg;
    }

    // 44: seat; slot; the bonus card.
    private List<string> select_bonus_message(byte seat, byte slot)
    {
        var msg = seat_message(PROTOCOL.SELECT_BONUS_CARD_ACK, seat);
        RoomMessage.add(msg, slot);
        RoomMessage.add(msg, engine.card_from_player!);
        return msg;
    }

    // 46: seat; the card drawn into the hand.
    private List<string> bonus_draw_message(byte seat)
    {
        var msg = seat_message(PROTOCOL.FLIP_DECK_BONUS_CARD_ACK, seat);
        RoomMessage.add(msg, engine.card_from_deck!);
        return msg;
    }

    // 55: seat; played card; count; flipped bonus card; the same count again.
    private List<string> flip_plus_bonus_message(byte seat)
    {
        var msg = seat_message(PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK, seat);
        RoomMessage.add(msg, engine.card_from_player!);
        RoomMessage.add(msg, engine.same_card_count_with_deck);
        RoomMessage.add(msg, engine.card_from_deck!);
        RoomMessage.add(msg, engine.same_card_count_with_deck);
        return msg;
    }

    // 57: seat; the flipped bonus card; count.
    private List<string> flip_bomb_bonus_message(byte seat, CCard card)
    {
        var msg = seat_message(PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK, seat);
        RoomMessage.add(msg, card);
        RoomMessage.add(msg, engine.same_card_count_with_deck);
        return msg;
    }

    // 19: seat; flipped card; result; the two cards of a choice, else the turn block.
    private List<string> flip_message(byte seat, PLAYER_SELECT_CARD_RESULT result)
    {
        var msg = seat_message(PROTOCOL.FLIP_DECK_CARD_ACK, seat);
        RoomMessage.add(msg, engine.card_from_deck!);
        RoomMessage.add(msg, result);
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
            RoomMessage.add_cards(msg, engine.target_cards_to_choice);
        else add_turn_block(msg);
        return msg;
    }

    // 20: seat; the turn block.
    private List<string> turn_result_message(byte seat)
    {
        var msg = seat_message(PROTOCOL.TURN_RESULT, seat);
        add_turn_block(msg);
        return msg;
    }

    // The taken list; the seats asked to give junk, each with what it gave; the flip's events.
    private void add_turn_block(List<string> msg)
    {
        RoomMessage.add_cards(msg, engine.cards_to_give_player);
        var stolen = engine.other_cards_to_player;
        RoomMessage.add(msg, stolen.Count);
        for (byte s = 0; s < seats.Count; s++)
        {
            if (!stolen.TryGetValue(s, out var given)) continue;
            RoomMessage.add(msg, s);
            RoomMessage.add_cards(msg, given);
        }
        var events = engine.flipped_card_event_type;
        RoomMessage.add(msg, events.Count);
        for (int i = 0; i < events.Count; i++) RoomMessage.add(msg, events[i]);
    }

    // 27: winner or 255; the winner's (seat 0's on a draw) eight counts, the other's five, the draw count, both
    // start-ppuk flags.
    private List<string> game_result_message(byte winner)
    {
        var msg = begin(PROTOCOL.GAME_RESULT);
        RoomMessage.add(msg, winner);
        byte w = winner == MultiIds.NO_SEAT ? (byte)0 : winner;
        var win = seats[w].agent;
        var lose = seats[MultiGameEngine.other_of(w)].agent;
        RoomMessage.add(msg, win.score);
        RoomMessage.add(msg, win.go_count);
        RoomMessage.add(msg, win.ppuk_count);
        RoomMessage.add(msg, win.shaking_count);
        RoomMessage.add(msg, win.get_kwang_count());
        RoomMessage.add(msg, win.get_pee_count());
        RoomMessage.add(msg, win.get_yeol_count());
        RoomMessage.add(msg, win.get_tee_count());
        RoomMessage.add(msg, lose.go_count);
        RoomMessage.add(msg, lose.get_kwang_count());
        RoomMessage.add(msg, lose.get_pee_count());
        RoomMessage.add(msg, lose.get_yeol_count());
        RoomMessage.add(msg, lose.get_tee_count());
        RoomMessage.add(msg, engine.nagari_value);
        RoomMessage.add(msg, win.start_ppuk);
        RoomMessage.add(msg, lose.start_ppuk);
        return msg;
    }
}
