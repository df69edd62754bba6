using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Online;

/// <summary>
/// The authoritative referee of an online match, run by the hosting device for both seats: it takes the tables'
/// requests with the sender's seat, drives the rules engine and writes the room messages. Each phase takes only
/// the requests listed on <see cref="MULTI_ROOM_PHASE"/> from the seat named there; anything else, a repeat of the
/// seat's last request, or a request whose fields do not read, is dropped with a log line and changes nothing.
/// Main thread only; no timers.
/// </summary>
public sealed partial class MultiGameRoom
{
    /// <summary>The start of the log line of every dropped request.</summary>
    public const string REFUSED = "room refused ";

    /// <summary>The start of the log line of a request whose handling failed.</summary>
    public const string FAILED = "room failed on ";

    private readonly IEngineLog log;
    private readonly Dictionary<byte, PROTOCOL> received = new(2);
    private readonly Dictionary<byte, PROTOCOL> all_received = new(2);
    private readonly List<MultiPlayer> seats = new(2);
    private readonly List<MultiAgent> seat_agents = new(2);
    private readonly CCard?[] pick_table = new CCard?[3];
    private byte picking_seat;

    /// <summary>A room with its engine and two seats: seat 0 the host, seat 1 the guest, both sending through the
    /// router. Nothing is sent until <see cref="on_ready_start"/>.</summary>
    public MultiGameRoom(IMultiRouter router, CoreServices services)
    {
        log = services.log;
        engine = new MultiGameEngine(services);
        seats.Add(new MultiPlayer(0, MULTI_PLAYER_TYPE.HOST, router.send_to_host, services));
        seats.Add(new MultiPlayer(1, MULTI_PLAYER_TYPE.GUEST, router.send_to_guest, services));
        foreach (var seat in seats) seat_agents.Add(seat.agent);
    }

    /// <summary>The rules engine of the match.</summary>
    public MultiGameEngine engine { get; }

    /// <summary>The two seats, in seat order.</summary>
    public IReadOnlyList<MultiPlayer> players => seats;

    /// <summary>Where the match stands.</summary>
    public MULTI_ROOM_PHASE phase { get; internal set; }

    /// <summary>The repeat record: the last request taken from each seat since the record was cleared.</summary>
    public IReadOnlyDictionary<byte, PROTOCOL> received_protocol => received;

    /// <summary>The barrier record of READY_TO_START and READY_TO_USER_SELET_START.</summary>
    public IReadOnlyDictionary<byte, PROTOCOL> all_received_protocol => all_received;

    /// <summary>Requests taken so far: each one moved the match on.</summary>
    public long taken { get; private set; }

    /// <summary>True when the match waits for a request of that seat: the phase takes one from it and, at a barrier,
    /// the seat has not sent its part yet.</summary>
    public bool awaits(byte seat)
    {
        foreach (var id in MultiIds.room_requests)
            if (expects(seat, id)) return !(all_received.TryGetValue(seat, out var sent) && sent == id);
        return false;
    }

    /// <summary>Starts the match: LOCAL_SERVER_STARTED with the receiver's seat to each seat; the guest's table
    /// then asks for the first-player draw. Only once.</summary>
    public void on_ready_start()
    {
        if (phase != MULTI_ROOM_PHASE.IDLE)
        {
            log.Write(REFUSED + "a second start");
            return;
        }
        phase = MULTI_ROOM_PHASE.STARTED;
        foreach (var seat in seats)
        {
            var msg = begin(PROTOCOL.LOCAL_SERVER_STARTED);
            RoomMessage.add(msg, seat.player_index);
            seat.send(msg);
        }
    }

    /// <summary>True when the room, as it stands, takes a request with that id from that seat (its fields still
    /// have to read).</summary>
    public bool expects(byte seat, PROTOCOL id)
    {
        if (seat >= seats.Count) return false;
        byte current = engine.current_player_index;
        return phase switch
        {
            MULTI_ROOM_PHASE.STARTED => id == PROTOCOL.SET_START_USER && seat == 1,
            MULTI_ROOM_PHASE.PICK_READY => id == PROTOCOL.READY_TO_USER_SELET_START,
            MULTI_ROOM_PHASE.PICKING => id == PROTOCOL.SET_START_USER_CARD_REQ && seat == picking_seat,
            MULTI_ROOM_PHASE.PICKED => id == PROTOCOL.SET_START_USER_TURN_END && seat == picking_seat,
            MULTI_ROOM_PHASE.WAITING_READY => id == PROTOCOL.READY_TO_START,
            MULTI_ROOM_PHASE.DEALT => id == PROTOCOL.DISTRIBUTED_ALL_CARDS && seat == 1,
            MULTI_ROOM_PHASE.BONUS_SHOWN => id == PROTOCOL.BONUS_START && seat == current,
            MULTI_ROOM_PHASE.TURN_START => seat == current && (id == PROTOCOL.SELECT_CARD_REQ ||
                (id == PROTOCOL.FLIP_BOMB_CARD_REQ && seats[seat].agent.remain_bomb_count > 0)),
            MULTI_ROOM_PHASE.CHOOSE_FROM_PLAYER or MULTI_ROOM_PHASE.CHOOSE_FROM_DECK =>
                id == PROTOCOL.CHOOSE_CARD && seat == current,
            MULTI_ROOM_PHASE.FLIP => id == PROTOCOL.FLIP_DECK_CARD_REQ && seat == current,
            MULTI_ROOM_PHASE.BONUS_DRAW => id == PROTOCOL.FLIP_DECK_BONUS_CARD_REQ && seat == current,
            MULTI_ROOM_PHASE.BONUS_TURN => id == PROTOCOL.BONUS_TURN && seat == current,
            MULTI_ROOM_PHASE.BOMB_BONUS => id == PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ && seat == current,
            MULTI_ROOM_PHASE.TURN_END => id == PROTOCOL.TURN_END && seat == 0,
            MULTI_ROOM_PHASE.ASK_KOOKJIN => id == PROTOCOL.ANSWER_KOOKJIN_TO_PEE && seat == current,
            MULTI_ROOM_PHASE.ASK_GO_OR_STOP => id == PROTOCOL.ANSWER_GO_OR_STOP && seat == current,
            _ => false,
        };
    }

    /// <summary>Takes one request from a seat. Element 0 is the id; the fields follow.</summary>
    public void on_receive(byte seat, List<string> msg)
    {
        if (seat >= seats.Count || msg is null || msg.Count == 0)
        {
            log.Write(REFUSED + "an empty request or an unknown seat " + seat);
            return;
        }
        var reader = new MessageReader(msg);
        int raw = reader.next_int();
        if (reader.failed)
        {
            log.Write(REFUSED + "an unreadable id from seat " + seat);
            return;
        }
        var id = (PROTOCOL)unchecked((short)raw);
        if (received.TryGetValue(seat, out var last) && last == id)
        {
            log.Write(REFUSED + id + " from seat " + seat + ": a repeat");
            return;
        }
        if (!expects(seat, id))
        {
            log.Write(REFUSED + id + " from seat " + seat + " in " + phase);
            return;
        }
        try
        {
            if (handle(seat, id, ref reader)) taken++;
            else log.Write(REFUSED + id + " from seat " + seat + " in " + phase + ": its fields");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Write(FAILED + id + " from seat " + seat + ": " + e.Message);
        }
    }

    // Reads the fields and acts; false, with nothing changed, when a field does not read or the engine refuses.
    private bool handle(byte seat, PROTOCOL id, ref MessageReader r) => id switch
    {
        PROTOCOL.READY_TO_START => on_ready(seat),
        PROTOCOL.READY_TO_USER_SELET_START => on_ready_to_pick(seat),
        PROTOCOL.DISTRIBUTED_ALL_CARDS => on_distributed(),
        PROTOCOL.BONUS_START => on_bonus_start(),
        PROTOCOL.SELECT_CARD_REQ => on_select_card(seat, ref r),
        PROTOCOL.CHOOSE_CARD => on_choose(seat, ref r),
        PROTOCOL.FLIP_BOMB_CARD_REQ => on_flip_bomb(seat),
        PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ => on_flip_bomb_bonus(seat),
        PROTOCOL.FLIP_DECK_CARD_REQ => on_flip_deck(seat),
        PROTOCOL.FLIP_DECK_BONUS_CARD_REQ => on_flip_deck_bonus(),
        PROTOCOL.BONUS_TURN => on_bonus_turn(),
        PROTOCOL.TURN_END => on_turn_end(),
        PROTOCOL.ANSWER_KOOKJIN_TO_PEE => on_kookjin(ref r),
        PROTOCOL.ANSWER_GO_OR_STOP => on_go_or_stop(ref r),
        PROTOCOL.SET_START_USER => on_set_start_user(),
        PROTOCOL.SET_START_USER_CARD_REQ => on_pick(seat, ref r),
        PROTOCOL.SET_START_USER_TURN_END => on_pick_end(seat),
        _ => false,
    };

    private bool on_ready(byte seat)
    {
        received[seat] = PROTOCOL.READY_TO_START;
        if (!barrier(seat, PROTOCOL.READY_TO_START)) return true;
        deal();
        return true;
    }

    private bool on_ready_to_pick(byte seat)
    {
        received[seat] = PROTOCOL.READY_TO_USER_SELET_START;
        if (!barrier(seat, PROTOCOL.READY_TO_USER_SELET_START)) return true;
        picking_seat = 0;
        phase = MULTI_ROOM_PHASE.PICKING;
        send_both(seat_message(PROTOCOL.START_USER_SELET_START, 0));
        return true;
    }

    private bool on_distributed()
    {
        clear_received();
        var replacements = engine.start_bonus_card();
        if (engine.floor_manager.check_same_card())
        {
            engine.reset();
            deal_cards();
        }
        else if (replacements.Count > 0)
        {
            phase = MULTI_ROOM_PHASE.BONUS_SHOWN;
            send_both(start_bonus_message(replacements));
            send_player_statistics();
        }
        else start_first_turn();
        return true;
    }

    private bool on_bonus_start()
    {
        clear_received();
        start_first_turn();
        return true;
    }

    private bool on_select_card(byte seat, ref MessageReader r)
    {
        bool read = next_byte(ref r, out byte number);
        var kind = r.next_pae();
        read &= next_byte(ref r, out byte position) & next_byte(ref r, out byte slot) &
            next_byte(ref r, out byte shake);
        if (!read) return false;
        var result = engine.player_put_card(seat, number, kind, position, slot, shake);
        if (result == PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD) return false;
        clear_received();
        if (result == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
        {
            phase = MULTI_ROOM_PHASE.BONUS_DRAW;
            send_both(select_bonus_message(seat, slot));
        }
        else
        {
            phase = result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER
                ? MULTI_ROOM_PHASE.CHOOSE_FROM_PLAYER
                : MULTI_ROOM_PHASE.FLIP;
            send_both(select_card_message(seat, slot, result));
        }
        return true;
    }

    private bool on_choose(byte seat, ref MessageReader r)
    {
        var kind = r.next_result();
        if (!next_byte(ref r, out byte index)) return false;
        var result = engine.on_choose_card(seat, kind, index);
        if (result == PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD) return false;
        clear_received();
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            return flip_normal(seat);
        phase = MULTI_ROOM_PHASE.TURN_END;
        send_both(turn_result_message(seat));
        return true;
    }

    private bool on_flip_bomb(byte seat)
    {
        var current = engine.current_player_index;
        if (engine.card_queue.Count == 0) return false;
        clear_received();
        seats[current].agent.remain_bomb_count--;
        return flip_bomb(seat);
    }

    private bool on_flip_bomb_bonus(byte seat)
    {
        if (engine.card_queue.Count == 0) return false;
        clear_received();
        return flip_bomb(seat);
    }

    private bool on_flip_deck(byte seat)
    {
        if (engine.card_queue.Count == 0) return false;
        clear_received();
        return flip_normal(seat);
    }

    private bool on_flip_deck_bonus()
    {
        var current = engine.current_player_index;
        if (!engine.bonus_flip_deck_card(current)) return false;
        clear_received();
        engine.calculate_players_score();
        phase = MULTI_ROOM_PHASE.BONUS_TURN;
        send_both(bonus_draw_message(current));
        return true;
    }

    private bool on_bonus_turn()
    {
        var current = engine.current_player_index;
        clear_received();
        send_player_statistics();
        engine.clear_turn_data();
        send_start_turn(current, with_bombs: true);
        return true;
    }

    private bool on_turn_end()
    {
        var current = engine.current_player_index;
        clear_received();
        if (engine.three_ppuk_winner() != MultiIds.NO_SEAT)
        {
            broadcast_game_result(current);
            engine.nagari_value = 0;
        }
        else if (engine.has_kookjin(current))
        {
            phase = MULTI_ROOM_PHASE.ASK_KOOKJIN;
            seats[current].send(begin(PROTOCOL.ASK_KOOKJIN_TO_PEE));
        }
        else end_of_game_check();
        return true;
    }

    // The one field of an answer (1: yes); the repeat record is emptied once it reads.
    private bool read_answer(ref MessageReader r, out bool yes)
    {
        yes = r.next_int() == 1;
        if (r.failed) return false;
        clear_received();
        return true;
    }

    private bool on_kookjin(ref MessageReader r)
    {
        var current = engine.current_player_index;
        if (!read_answer(ref r, out bool yes)) return false;
        var agent = seats[current].agent;
        agent.is_used_kookjin = true;
        if (yes)
        {
            agent.move_kookjin_to_pee();
            send_player_statistics();
            send_both(seat_message(PROTOCOL.MOVE_KOOKJIN_TO_PEE, current));
        }
        end_of_game_check();
        return true;
    }

    private bool on_go_or_stop(ref MessageReader r)
    {
        var current = engine.current_player_index;
        if (!read_answer(ref r, out bool yes)) return false;
        var agent = seats[current].agent;
        var notice = begin_raw(MultiIds.GO_STOP_NOTICE);
        RoomMessage.add(notice, current);
        if (yes)
        {
            agent.go_count++;
            RoomMessage.add(notice, agent.go_count);
            send_both(notice);
            next_turn();
        }
        else
        {
            notice.Add(MultiIds.STOP_TEXT);
            send_both(notice);
            broadcast_game_result(current);
            engine.nagari_value = 0;
        }
        return true;
    }

    private bool on_set_start_user()
    {
        clear_received();
        engine.make_pick_cards();
        for (int i = 0; i < pick_table.Length; i++)
            pick_table[i] = engine.pick_queue.Count > 0 ? engine.pick_queue.Dequeue() : null;
        phase = MULTI_ROOM_PHASE.PICK_READY;
        var msg = begin(PROTOCOL.ON_SET_START_USER);
        // Face down: the cards' identities stay in the room until they are picked.
        for (int i = 0; i < pick_table.Length; i++) msg.Add(LocalProtocol.HIDDEN_CARD);
        send_both(msg);
        return true;
    }

    private bool on_pick(byte seat, ref MessageReader r)
    {
        // Only the slot counts; the card under it is the room's to reveal.
        if (!next_byte(ref r, out byte slot) || slot >= pick_table.Length || pick_table[slot] is not { } card || slot_taken(slot))
            return false;
        if (!engine.save_player_select_card(seat, slot, card)) return false;
        clear_received();
        phase = MULTI_ROOM_PHASE.PICKED;
        var msg = seat_message(PROTOCOL.SET_START_USER_CARD_ACK, seat);
        RoomMessage.add(msg, slot);
        RoomMessage.add(msg, card);
        send_both(msg);
        return true;
    }

    private bool on_pick_end(byte seat)
    {
        clear_received();
        if (engine.end_set_first_player())
        {
            var order = engine.get_first_player();
            phase = MULTI_ROOM_PHASE.WAITING_READY;
            send_both(seat_message(PROTOCOL.END_SET_START_USER, order[0].player));
        }
        else
        {
            picking_seat = MultiGameEngine.other_of(seat);
            phase = MULTI_ROOM_PHASE.PICKING;
            send_both(seat_message(PROTOCOL.START_USER_SELET_START, picking_seat));
        }
        return true;
    }

    // A byte field: a decimal number from 0 to 255; false when it is missing, unreadable or out of that range.
    private static bool next_byte(ref MessageReader r, out byte value)
    {
        int v = r.next_int();
        value = unchecked((byte)v);
        return !r.failed && v is >= 0 and <= 255;
    }

    private bool slot_taken(byte slot)
    {
        foreach (var pick in engine.player_select_cards.Values)
            if (pick.card_slot == slot) return true;
        return false;
    }

    // Records the seat's barrier request; true, with the record emptied, once both seats sent this id.
    private bool barrier(byte seat, PROTOCOL id)
    {
        all_received[seat] = id;
        if (all_received.Count < seats.Count) return false;
        foreach (var entry in all_received.Values)
            if (entry != id) return false;
        all_received.Clear();
        return true;
    }

    private void clear_received() => received.Clear();

    private void deal()
    {
        engine.reset();
        deal_cards();
    }

    private void deal_cards()
    {
        engine.on_multi_start(seat_agents);
        phase = MULTI_ROOM_PHASE.DEALT;
        foreach (var seat in seats) seat.send(begin_card_message(seat.player_index));
    }

    private void start_first_turn()
    {
        phase = MULTI_ROOM_PHASE.TURN_START;
        seats[engine.current_player_index].send(begin(PROTOCOL.START_TURN));
    }

    private void send_start_turn(byte seat, bool with_bombs)
    {
        phase = MULTI_ROOM_PHASE.TURN_START;
        var msg = begin(PROTOCOL.START_TURN);
        if (with_bombs) RoomMessage.add(msg, seats[seat].agent.remain_bomb_count);
        seats[seat].send(msg);
    }

    private bool flip_normal(byte seat)
    {
        var result = engine.flip_process(seat, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);
        switch (result)
        {
            case PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD:
                return false;
            case PLAYER_SELECT_CARD_RESULT.BONUSCARD:
                phase = MULTI_ROOM_PHASE.FLIP;
                send_both(flip_plus_bonus_message(seat));
                return true;
            default:
                after_flip(seat, result);
                return true;
        }
    }

    private bool flip_bomb(byte seat)
    {
        var result = engine.flip_process(seat, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD);
        switch (result)
        {
            case PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD:
                return false;
            case PLAYER_SELECT_CARD_RESULT.BONUSCARD:
                var card = engine.card_from_deck!;
                phase = MULTI_ROOM_PHASE.BOMB_BONUS;
                send_both(flip_bomb_bonus_message(seat, card));
                return true;
            default:
                after_flip(seat, result);
                return true;
        }
    }

    private void after_flip(byte seat, PLAYER_SELECT_CARD_RESULT result)
    {
        phase = result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK
            ? MULTI_ROOM_PHASE.CHOOSE_FROM_DECK
            : MULTI_ROOM_PHASE.TURN_END;
        send_both(flip_message(seat, result));
    }

    // After the turn's end (and the chrysanthemum answer): a new high of 7 asks go or stop, or wins at once on
    // the seat's last card; both seats out of cards and bomb turns is a draw; else the turn passes.
    private void end_of_game_check()
    {
        byte current = engine.current_player_index;
        switch (engine.end_of_turn())
        {
            case TURN_END.WON_ON_LAST_CARD:
                broadcast_game_result(current);
                engine.nagari_value = 0;
                return;
            case TURN_END.ASK_GO_OR_STOP:
                send_player_statistics();
                phase = MULTI_ROOM_PHASE.ASK_GO_OR_STOP;
                seats[current].send(begin(PROTOCOL.ASK_GO_OR_STOP));
                return;
            case TURN_END.OUT_OF_CARDS:
                engine.nagari_value++;
                broadcast_game_result(MultiIds.NO_SEAT);
                return;
            default:
                next_turn();
                return;
        }
    }

    private void next_turn()
    {
        send_player_statistics();
        engine.clear_turn_data();
        engine.move_to_next_player();
        send_start_turn(engine.current_player_index, with_bombs: true);
    }

    /// <summary>Ends the game: a winner leads the next game; GAME_RESULT to both (seventeen fields, the winner's
    /// side first, seat 0's on a draw). The next game starts when both seats are ready again.</summary>
    public void broadcast_game_result(byte winner)
    {
        if (winner != MultiIds.NO_SEAT) engine.first_player_index = winner;
        phase = MULTI_ROOM_PHASE.WAITING_READY;
        all_received.Clear();
        send_both(game_result_message(winner));
    }

    /// <summary>UPDATE_PLAYER_STATISTICS to both: score, go, ppuk and junk value of seat 0, then seat 1.</summary>
    public void send_player_statistics()
    {
        var msg = begin(PROTOCOL.UPDATE_PLAYER_STATISTICS);
        foreach (var seat in seats)
        {
            var a = seat.agent;
            RoomMessage.add(msg, a.score);
            RoomMessage.add(msg, a.go_count);
            RoomMessage.add(msg, a.ppuk_count);
            RoomMessage.add(msg, a.get_pee_count());
        }
        send_both(msg);
    }

    private void send_both(List<string> msg)
    {
        foreach (var seat in seats) seat.send(msg);
    }
}
