using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;

namespace Tesmor.Core.AI;

/// <summary>
/// The computer seat. Every room message for seat 1 is handed to it and it answers at once, inside that delivery,
/// with requests through the local server. It remembers its hand and the floor as dealt, plays the last hand card
/// that is a bonus card or matches a remembered floor month (else the first), always asks to shake, takes the first
/// card of every choice, always moves its kookjin card and says go while the human's score is below 5.
/// </summary>
public sealed class CAIPlayer
{
    /// <summary>A handler of one room message, reading the elements after the id.</summary>
    public delegate void PacketFn(ref LocalMessageReader msg);

    /// <summary>The human's score from which the computer stops.</summary>
    public const int STOP_WHEN_HUMAN_SCORE = 5;

    // packet_handler: indexed by message id; ids without a handler hold null.
    private readonly PacketFn?[] packet_handler = new PacketFn?[(int)AI_PROTOCOL.TURN_END + 2];
    private readonly CLocalServer local_server;
    private readonly ITableHooks table;

    /// <summary>Its own seat index, from every BEGIN_CARD_INFO (0 before the first).</summary>
    public byte player_index { get; private set; }

    /// <summary>Its hand as it knows it, in deal order; cards drawn after a bonus card are appended.</summary>
    public List<CCard> hand_cards { get; } = new(12);

    /// <summary>The floor of the last deal in deal order; only the card choice removes entries.</summary>
    public List<CCard> floor_cards { get; } = new(12);

    /// <summary>Makes the computer seat for a local server.</summary>
    public CAIPlayer(CLocalServer local_server, ITableHooks table)
    {
        this.local_server = local_server;
        this.table = table;
        packet_handler[(int)AI_PROTOCOL.LOCAL_SERVER_STARTED] = (ref LocalMessageReader _) => send_ready_to_start();
        packet_handler[(int)AI_PROTOCOL.BEGIN_CARD_INFO] = on_begin_card_info;
        packet_handler[(int)AI_PROTOCOL.START_TURN] = on_start_turn;
        packet_handler[(int)AI_PROTOCOL.SELECT_CARD_ACK] = on_select_card_ack;
        packet_handler[(int)AI_PROTOCOL.SELECT_BONUS_CARD_ACK] = on_select_bonus_card_ack;
        packet_handler[(int)AI_PROTOCOL.FLIP_DECK_BONUS_CARD_ACK] = on_flip_deck_bonus_card_ack;
        packet_handler[(int)AI_PROTOCOL.FLIP_DECK_CARD_ACK] = on_flip_deck_card_ack;
        packet_handler[(int)AI_PROTOCOL.TURN_RESULT] = (ref LocalMessageReader _) => send(AI_PROTOCOL.TURN_END);
        packet_handler[(int)AI_PROTOCOL.ASK_GO_OR_STOP] = on_ask_go_or_stop;
        packet_handler[(int)AI_PROTOCOL.ASK_KOOKJIN_TO_PEE] =
            (ref LocalMessageReader _) => send(AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE, 1);
        packet_handler[(int)AI_PROTOCOL.GAME_RESULT] = (ref LocalMessageReader _) => send_ready_to_start();
        packet_handler[(int)AI_PROTOCOL.PUCK_GAME_RESULT] = (ref LocalMessageReader _) => send_ready_to_start();
    }

    /// <summary>Seat 1's send operation.</summary>
    public void send(LocalMessage msg) => on_receive(msg);

    /// <summary>Reads the id and runs its handler; ids without one are ignored.</summary>
    public void on_receive(LocalMessage msg)
    {
        var reader = new LocalMessageReader(msg);
        int id = reader.next_int();
        if (!reader.failed && (uint)id < (uint)packet_handler.Length)
            packet_handler[id]?.Invoke(ref reader);
    }

    private LocalMessage? from_text;

    /// <summary>Reads a message given as text, as its elements stand.</summary>
    public void on_receive(List<string> msg) => on_receive((from_text ??= new LocalMessage()).read_text(msg));

    /// <summary>Forgets the hand and the floor; the room calls it before every deal.</summary>
    public void reset()
    {
        hand_cards.Clear();
        floor_cards.Clear();
    }

    /// <summary>Sends READY_TO_START.</summary>
    public void send_ready_to_start() => send(AI_PROTOCOL.READY_TO_START);

    /// <summary>A kind by name; PEE for any other text.</summary>
    public static PAE_TYPE PaeType(string name) => Names.pae(name);

    /// <summary>A result by name; COMPLETED for any other text.</summary>
    public static PLAYER_SELECT_CARD_RESULT Card_Result(string name) => Names.result(name);

    /// <summary>A card event by name; NONE for any other text, START_PPUK included.</summary>
    public static CARD_EVENT_TYPE EventType(string name) =>
        name == "START_PPUK" ? CARD_EVENT_TYPE.NONE : Names.card_event(name);

    /// <summary>Removes and returns element 0 of a list.</summary>
    public static string PopAt(List<string> list)
    {
        string s = list[0];
        list.RemoveAt(0);
        return s;
    }

    /// <summary>
    /// The hand position to play: the last hand card that is a bonus card or matches a card of
    /// <see cref="floor_cards"/>, each match removing the first floor card of its month; the first hand card when the
    /// first neither is a bonus card nor matches.
    /// </summary>
    public int choose_card()
    {
        int a = 12;
        for (int i = 0; i < hand_cards.Count; i++)
        {
            CCard hand = hand_cards[i];
            for (int j = 0; j < floor_cards.Count; j++)
            {
                if (CCard.is_bonus_card(hand.number))
                {
                    a = i;
                    break;
                }
                if (hand.number == floor_cards[j].number)
                {
                    floor_cards.RemoveAt(j);
                    a = i;
                    break;
                }
            }
            if (a == 12)
            {
                a = 0;
                break;
            }
        }
        // With an empty hand "12" would stand; the caller never plays then.
        return a == 12 ? 0 : a;
    }

    private void on_begin_card_info(ref LocalMessageReader msg)
    {
        player_index = msg.next_byte();
        int n = msg.next_byte();
        for (int i = 0; i < n && msg.has_more; i++)
        {
            msg.next_card(out byte number, out PAE_TYPE kind, out byte position);
            floor_cards.Add(new CCard(number, kind, position));
        }
        int seats = msg.next_int();
        for (int s = 0; s < seats && msg.has_more; s++)
        {
            msg.next_byte();
            int k = msg.next_byte();
            for (int i = 0; i < k && msg.has_more; i++)
                if (msg.next_card_or_hidden(out byte number, out PAE_TYPE kind, out byte position))
                    hand_cards.Add(new CCard(number, kind, position));
        }
        send(AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    private void on_start_turn(ref LocalMessageReader msg)
    {
        table.ai_ui_slot_index -= 1;
        if (msg.has_more && msg.next_int() != 0)
        {
            send(AI_PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        if (hand_cards.Count == 0)
            return; // nothing to play; the room never starts such a turn
        int a = choose_card();
        CCard card = hand_cards[a];
        CPacket p = CPacket.create((short)AI_PROTOCOL.SELECT_CARD_REQ);
        p.push(card.number);
        p.push((byte)card.pae_type);
        p.push(card.position);
        p.push((byte)a);
        p.push((byte)1);
        deliver(p);
    }

    private void on_select_card_ack(ref LocalMessageReader msg)
    {
        if (msg.next_byte() != player_index)
            return;
        msg.next_card(out byte played_number, out _, out _);
        msg.next_text();
        int slot = msg.next_byte();
        CARD_EVENT_TYPE ev = EventType(msg.next_text());
        switch (ev)
        {
            case CARD_EVENT_TYPE.SHAKING:
                if (!CCard.is_bonus_card(played_number))
                    msg.skip(3 * msg.next_byte());
                remove_at(slot);
                break;
            case CARD_EVENT_TYPE.BOMB:
                int b = msg.next_byte();
                for (int i = 0; i < b && msg.has_more; i++)
                {
                    msg.next_card(out byte number, out PAE_TYPE kind, out byte position);
                    for (int at = 0; at < hand_cards.Count; at++)
                    {
                        if (hand_cards[at].is_same(number, kind, position))
                        {
                            hand_cards.RemoveAt(at);
                            break;
                        }
                    }
                }
                break;
            default:
                remove_at(slot);
                break;
        }
        if (Card_Result(msg.next_text()) == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            send(AI_PROTOCOL.CHOOSE_CARD, (byte)PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, 0);
        else
            send(AI_PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    private void on_select_bonus_card_ack(ref LocalMessageReader msg)
    {
        if (msg.next_byte() != player_index)
            return;
        int slot = msg.next_byte();
        msg.skip_card();
        remove_at(slot);
        send(AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
    }

    private void on_flip_deck_bonus_card_ack(ref LocalMessageReader msg)
    {
        if (msg.next_byte() != player_index)
            return;
        msg.next_card(out byte number, out PAE_TYPE kind, out byte position);
        if (!msg.failed)
            hand_cards.Add(new CCard(number, kind, position));
        // The table sends BONUS_TURN for this seat once it has shown the draw.
    }

    private void on_flip_deck_card_ack(ref LocalMessageReader msg)
    {
        byte acting = msg.next_byte();
        msg.skip_card();
        msg.next_text();
        if (Card_Result(msg.next_text()) == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
        {
            if (acting == player_index)
                send(AI_PROTOCOL.CHOOSE_CARD, (byte)PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, 0);
            return;
        }
        send(AI_PROTOCOL.TURN_END);
    }

    private void on_ask_go_or_stop(ref LocalMessageReader msg)
    {
        int human = local_server.game_room.players[0].agent.score;
        CPacket p = CPacket.create((short)AI_PROTOCOL.ANSWER_GO_OR_STOP);
        p.push(human < STOP_WHEN_HUMAN_SCORE ? 1 : 0);
        deliver(p);
    }

    private void remove_at(int slot)
    {
        if ((uint)slot < (uint)hand_cards.Count)
            hand_cards.RemoveAt(slot);
    }

    private void send(AI_PROTOCOL id)
    {
        deliver(CPacket.create((short)id));
    }

    private void send(AI_PROTOCOL id, byte field)
    {
        CPacket p = CPacket.create((short)id);
        p.push(field);
        deliver(p);
    }

    private void send(AI_PROTOCOL id, byte first, byte second)
    {
        CPacket p = CPacket.create((short)id);
        p.push(first);
        p.push(second);
        deliver(p);
    }

    // The room reads the server's copy, so the packet goes back to the pool once the delivery returns.
    private void deliver(CPacket p)
    {
        local_server.on_receive_from_ai(p);
        CPacket.destroy(p);
    }
}
