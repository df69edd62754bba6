using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;

namespace Tesmor.Core.Simulation;

/// <summary>A card named by its identity, as a table knows it from messages.</summary>
public readonly record struct CardId(byte number, PAE_TYPE kind, byte position)
{
    /// <summary>The identity of a card object.</summary>
    public static CardId of(CCard c) => new(c.number, c.pae_type, c.position);

    /// <summary>"month KIND position".</summary>
    public override string ToString() => $"{number} {kind} {position}";
}

/// <summary>
/// A headless seat 0 that speaks the local protocol the way the single-player table does: it queues every room
/// message, takes them one at a time, answers its own steps, sends TURN_END after every turn whoever played, the
/// flip after a bonus card turned from the deck, and BONUS_TURN and FLIP_BOMB_BONUS_CARD_REQ on the computer's
/// behalf. Its play is a seeded random policy of its own: any hand card, mostly shaking, go while the computer is
/// behind. It knows only what its messages tell it.
/// </summary>
public sealed class ScriptedTable : ITableHooks
{
    private readonly Queue<LocalMessage> queue = new(64);
    private readonly List<CardId> hand = new(12);
    private readonly SeededRandom random;
    private CLocalServer? server;
    private int other_score;

    /// <summary>A table whose choices follow from <paramref name="seed"/>.</summary>
    public ScriptedTable(ulong seed) => random = new SeededRandom(seed);

    /// <inheritdoc/>
    public int ai_ui_slot_index { get; set; }

    /// <summary>Its hand as its messages tell it, in hand-slot order.</summary>
    public IReadOnlyList<CardId> hand_cards => hand;

    /// <summary>Messages waiting.</summary>
    public int pending => queue.Count;

    /// <summary>Id of the last result message handled (GAME_RESULT or PUCK_GAME_RESULT), 0 while none.</summary>
    public AI_PROTOCOL result { get; private set; }

    /// <summary>The winner named by the last result message.</summary>
    public byte winner { get; private set; }

    /// <summary>Called with each message (its text form) as it is taken from the queue, before the table answers it.</summary>
    public Action<List<string>>? on_message { get; set; }

    /// <summary>Called with each request the table sends: the seat it sends as, the id and the fields.</summary>
    public Action<byte, AI_PROTOCOL, ReadOnlyMemory<byte>>? on_request { get; set; }

    /// <summary>Seats the table at a server and forgets the last game.</summary>
    public void attach(CLocalServer local_server)
    {
        server = local_server;
        queue.Clear();
        hand.Clear();
        result = 0;
    }

    /// <summary>Starts the next game after a result, as closing the result popup does.</summary>
    public void next_game(IScoreFlags score)
    {
        score.myturn = winner == 0;
        score.last_go = 3;
        result = 0;
        send(AI_PROTOCOL.READY_TO_START);
    }

    /// <inheritdoc/>
    public void on_recv(List<string> msg) => queue.Enqueue(new LocalMessage().read_text(msg));

    /// <summary>Queues a message of the local server.</summary>
    public void on_local(LocalMessage msg) => queue.Enqueue(msg);

    /// <summary>Takes one message and answers it; false when the queue is empty.</summary>
    public bool step()
    {
        if (!queue.TryDequeue(out LocalMessage? msg))
            return false;
        on_message?.Invoke(msg.to_text());
        handle(msg);
        server?.recycle(msg);
        return true;
    }

    private void handle(LocalMessage msg)
    {
        var r = new LocalMessageReader(msg);
        int id = r.next_int();
        switch ((AI_PROTOCOL)id)
        {
            case AI_PROTOCOL.LOCAL_SERVER_STARTED:
                send(AI_PROTOCOL.READY_TO_START);
                break;
            case AI_PROTOCOL.BEGIN_CARD_INFO:
                read_deal(ref r);
                send(AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
                break;
            case AI_PROTOCOL.STARTBONUSPEE:
                send(AI_PROTOCOL.BONUS_START);
                break;
            case AI_PROTOCOL.START_TURN:
                start_turn(r.has_more ? r.next_int() : 0);
                break;
            case AI_PROTOCOL.SELECT_CARD_ACK:
                select_card_ack(ref r);
                break;
            case AI_PROTOCOL.SELECT_BONUS_CARD_ACK:
                if (r.next_byte() == 0)
                {
                    r.next_byte();
                    r.next_card(out byte n, out PAE_TYPE k, out byte p);
                    hand.Remove(new CardId(n, k, p));
                    send(AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
                }
                break;
            case AI_PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
            {
                byte acting = r.next_byte();
                r.next_card(out byte n, out PAE_TYPE k, out byte p);
                if (acting == 0)
                    hand.Add(new CardId(n, k, p));
                send_as(acting, AI_PROTOCOL.BONUS_TURN);
                break;
            }
            case AI_PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                send(AI_PROTOCOL.FLIP_DECK_CARD_REQ);
                break;
            case AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                send_as(r.next_byte(), AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
                break;
            case AI_PROTOCOL.FLIP_DECK_CARD_ACK:
            {
                byte acting = r.next_byte();
                r.skip_card();
                r.next_text();
                if (r.next_result() == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                {
                    if (acting == 0)
                        choose(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK);
                }
                else
                {
                    send(AI_PROTOCOL.TURN_END);
                }
                break;
            }
            case AI_PROTOCOL.TURN_RESULT:
                send(AI_PROTOCOL.TURN_END);
                break;
            case AI_PROTOCOL.UPDATE_PLAYER_STATISTICS:
                r.skip(5);
                other_score = r.next_int();
                break;
            case AI_PROTOCOL.ASK_GO_OR_STOP:
                // Go while the computer is behind, and now and then anyway.
                send(AI_PROTOCOL.ANSWER_GO_OR_STOP, (byte)(other_score < 4 || random.Next(4) == 0 ? 1 : 0));
                break;
            case AI_PROTOCOL.ASK_KOOKJIN_TO_PEE:
                send(AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE, (byte)random.Next(2));
                break;
            case AI_PROTOCOL.GAME_RESULT:
            case AI_PROTOCOL.PUCK_GAME_RESULT:
                result = (AI_PROTOCOL)id;
                winner = r.next_byte();
                break;
        }
    }

    private void read_deal(ref LocalMessageReader r)
    {
        hand.Clear();
        byte me = r.next_byte();
        r.skip(3 * r.next_byte());
        int seats = r.next_int();
        for (int s = 0; s < seats && r.has_more; s++)
        {
            byte seat = r.next_byte();
            int k = r.next_byte();
            for (int i = 0; i < k && r.has_more; i++)
                if (r.next_card_or_hidden(out byte n, out PAE_TYPE kind, out byte p) && seat == me)
                    hand.Add(new CardId(n, kind, p));
        }
    }

    private void start_turn(int bombs)
    {
        if (bombs > 0 && (hand.Count == 0 || random.Next(4) != 0))
        {
            send(AI_PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        if (hand.Count == 0)
            return;
        int slot = random.Next(hand.Count);
        CardId c = hand[slot];
        send(AI_PROTOCOL.SELECT_CARD_REQ, c.number, (byte)c.kind, c.position, (byte)slot,
            (byte)(random.Next(4) == 0 ? 0 : 1));
    }

    private void select_card_ack(ref LocalMessageReader r)
    {
        if (r.next_byte() != 0)
            return;
        r.next_card(out byte number, out PAE_TYPE kind, out byte position);
        r.next_text();
        r.next_byte();
        CARD_EVENT_TYPE ev = r.next_event();
        hand.Remove(new CardId(number, kind, position));
        if (ev == CARD_EVENT_TYPE.SHAKING && !CCard.is_bonus_card(number))
        {
            r.skip(3 * r.next_byte());
        }
        else if (ev == CARD_EVENT_TYPE.BOMB)
        {
            int b = r.next_byte();
            for (int i = 0; i < b && r.has_more; i++)
            {
                r.next_card(out byte n, out PAE_TYPE k, out byte p);
                hand.Remove(new CardId(n, k, p));
            }
        }
        if (r.next_result() == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            choose(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER);
        else
            send(AI_PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    private void choose(PLAYER_SELECT_CARD_RESULT offered) =>
        send(AI_PROTOCOL.CHOOSE_CARD, (byte)offered, (byte)random.Next(2));

    private void send(AI_PROTOCOL id, params ReadOnlySpan<byte> fields) => send_as(0, id, fields);

    // The table sends as seat 0, except the bonus steps it hands to the room on the computer's behalf.
    private void send_as(byte as_seat, AI_PROTOCOL id, params ReadOnlySpan<byte> fields)
    {
        if (server is null)
            return;
        CPacket p = CPacket.create((short)id);
        foreach (byte f in fields)
            p.push(f);
        on_request?.Invoke(as_seat, id, p.buffer.AsMemory(4, p.position - 4));
        if (as_seat == 0)
            server.on_receive_from_client(p);
        else
            server.on_receive_from_ai(p);
        CPacket.destroy(p);
    }
}
