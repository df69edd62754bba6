using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Online.Simulation;

/// <summary>
/// A headless online table for one seat: it reads the room's messages as the seat's device sees them (its own
/// hand, the other's face down), keeps its hand in slot order, and answers every message that asks something of
/// it with a seeded random legal choice. Both seats of a simulated match are one of these; it learns its seat
/// from LOCAL_SERVER_STARTED.
/// </summary>
public sealed class OnlineTable
{
    private readonly SeededRandom random;
    private readonly Action<List<string>> send;
    private readonly List<string> request = new(8);
    private readonly List<(byte number, PAE_TYPE kind, byte position)> hand = new(12);
    private readonly bool[] slots_taken = new bool[3];
    private readonly List<string> last_result = new(20);

    /// <summary>A table whose choices follow from the seed and whose requests go to <paramref name="send"/>.</summary>
    public OnlineTable(ulong seed, Action<List<string>> send)
    {
        random = new SeededRandom(seed);
        this.send = send;
    }

    /// <summary>The seat, once the room has named it; 255 before.</summary>
    public byte seat { get; private set; } = MultiIds.NO_SEAT;

    /// <summary>The last GAME_RESULT taken, until the next game starts (one list, refilled at each result).</summary>
    public List<string>? result { get; private set; }

    /// <summary>The table's hand as it believes it, in slot order.</summary>
    public IReadOnlyList<(byte number, PAE_TYPE kind, byte position)> hand_cards => hand;

    /// <summary>Called with every request the table sends.</summary>
    public Action<List<string>>? on_request { get; set; }

    /// <summary>Asks for the next game after a result.</summary>
    public void next_game()
    {
        result = null;
        request_of(PROTOCOL.READY_TO_START);
        flush();
    }

    /// <summary>Takes one room message addressed to this seat.</summary>
    public void on_message(List<string> msg)
    {
        var r = new MessageReader(msg);
        take(ref r);
    }

    /// <summary>Takes one room message addressed to this seat as the guest inbox text, read in place; the empty
    /// text is taken as the empty message.</summary>
    public void on_text(ReadOnlySpan<char> text)
    {
        var r = new MultiChannelReader(text);
        take(ref r);
    }

    private void take<R>(ref R r) where R : IRoomMessageReader, allows ref struct
    {
        var id = (PROTOCOL)(short)r.next_int();
        switch (id)
        {
            case PROTOCOL.LOCAL_SERVER_STARTED:
                seat = r.next_byte();
                if (seat == 1) ask(PROTOCOL.SET_START_USER);
                break;
            case PROTOCOL.ON_SET_START_USER:
                Array.Clear(slots_taken);
                ask(PROTOCOL.READY_TO_USER_SELET_START);
                break;
            case PROTOCOL.START_USER_SELET_START:
                if (r.next_byte() == seat) pick_slot();
                break;
            case PROTOCOL.SET_START_USER_CARD_ACK:
            {
                byte who = r.next_byte();
                byte slot = r.next_byte();
                if (slot < slots_taken.Length) slots_taken[slot] = true;
                if (who == seat) ask(PROTOCOL.SET_START_USER_TURN_END);
                break;
            }
            case PROTOCOL.END_SET_START_USER:
                ask(PROTOCOL.READY_TO_START);
                break;
            case PROTOCOL.BEGIN_CARD_INFO:
                read_deal(ref r);
                if (seat == 1) ask(PROTOCOL.DISTRIBUTED_ALL_CARDS);
                break;
            case PROTOCOL.START_BONUSPEE:
                r.next_int();
                if (r.next_byte() == seat) ask(PROTOCOL.BONUS_START);
                break;
            case PROTOCOL.START_TURN:
                play(r.has_more ? r.next_int() : 0);
                break;
            case PROTOCOL.SELECT_CARD_ACK:
                on_played(ref r);
                break;
            case PROTOCOL.SELECT_BONUS_CARD_ACK:
                if (r.next_byte() != seat) break;
                r.next_byte();
                r.next_card(out byte n, out PAE_TYPE k, out byte p);
                hand.Remove((n, k, p));
                ask(PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
                break;
            case PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                if (r.next_byte() != seat) break;
                r.next_card(out byte dn, out PAE_TYPE dk, out byte dp);
                hand.Add((dn, dk, dp));
                ask(PROTOCOL.BONUS_TURN);
                break;
            case PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                if (r.next_byte() == seat) ask(PROTOCOL.FLIP_DECK_CARD_REQ);
                break;
            case PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                if (r.next_byte() == seat) ask(PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
                break;
            case PROTOCOL.FLIP_DECK_CARD_ACK:
            {
                byte who = r.next_byte();
                r.skip_card();
                if (r.next_result() == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                {
                    if (who == seat) choose(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK);
                }
                else if (seat == 0) ask(PROTOCOL.TURN_END);
                break;
            }
            case PROTOCOL.TURN_RESULT:
                if (seat == 0) ask(PROTOCOL.TURN_END);
                break;
            case PROTOCOL.ASK_GO_OR_STOP:
                answer(PROTOCOL.ANSWER_GO_OR_STOP, random.Next(3) == 0 ? 1 : 0);
                break;
            case PROTOCOL.ASK_KOOKJIN_TO_PEE:
                answer(PROTOCOL.ANSWER_KOOKJIN_TO_PEE, random.Next(2));
                break;
            case PROTOCOL.GAME_RESULT:
                last_result.Clear();
                r.copy_to(last_result);
                result = last_result;
                break;
        }
    }

    private void read_deal<R>(ref R r) where R : IRoomMessageReader, allows ref struct
    {
        hand.Clear();
        int floor = r.next_int();
        for (int i = 0; i < floor; i++) r.skip_card();
        int seats = r.next_int();
        for (int s = 0; s < seats; s++)
        {
            byte who = r.next_byte();
            int count = r.next_int();
            for (int i = 0; i < count; i++)
            {
                if (!r.next_card_or_hidden(out byte n, out PAE_TYPE k, out byte p)) continue;
                if (who == seat) hand.Add((n, k, p));
            }
        }
        // The room sorts each hand by month, keeping the deal order within a month.
        CPlayerAgent.sort_by_month(hand, static c => c.number);
    }

    private void pick_slot()
    {
        int free = 0;
        foreach (bool t in slots_taken) if (!t) free++;
        int k = random.Next(free);
        for (byte s = 0; s < slots_taken.Length; s++)
        {
            if (slots_taken[s]) continue;
            if (k-- > 0) continue;
            answer(PROTOCOL.SET_START_USER_CARD_REQ, s);
            return;
        }
    }

    private void play(int bombs)
    {
        if (hand.Count == 0 || (bombs > 0 && random.Next(2) == 0))
        {
            ask(PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        int slot = random.Next(hand.Count);
        var (n, k, p) = hand[slot];
        request_of(PROTOCOL.SELECT_CARD_REQ);
        RoomMessage.add(request, n);
        request.Add(RoomMessage.name(k));
        RoomMessage.add(request, p);
        RoomMessage.add(request, slot);
        RoomMessage.add(request, random.Next(2));
        flush();
    }

    private void on_played<R>(ref R r) where R : IRoomMessageReader, allows ref struct
    {
        if (r.next_byte() != seat) return;
        r.next_card(out byte n, out PAE_TYPE k, out byte p);
        hand.Remove((n, k, p));
        r.next_byte();
        var ev = r.next_event();
        if (ev is CARD_EVENT_TYPE.SHAKING or CARD_EVENT_TYPE.BOMB)
        {
            int count = r.next_int();
            for (int i = 0; i < count; i++)
            {
                r.next_card(out byte cn, out PAE_TYPE ck, out byte cp);
                if (ev == CARD_EVENT_TYPE.BOMB) hand.Remove((cn, ck, cp));
            }
        }
        if (r.next_result() == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            choose(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER);
        else ask(PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    private void choose(PLAYER_SELECT_CARD_RESULT kind)
    {
        request_of(PROTOCOL.CHOOSE_CARD);
        request.Add(RoomMessage.name(kind));
        RoomMessage.add(request, random.Next(2));
        flush();
    }

    private void ask(PROTOCOL id)
    {
        request_of(id);
        flush();
    }

    private void answer(PROTOCOL id, int value)
    {
        request_of(id);
        RoomMessage.add(request, value);
        flush();
    }

    private void request_of(PROTOCOL id) => RoomMessage.begin(request, (short)id);

    private void flush()
    {
        on_request?.Invoke(request);
        send(request);
    }
}
