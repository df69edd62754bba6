using System.Collections;
using System.Globalization;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Online;
using Tesmor.Engine;
using Tesmor.Game.Online;
using Tesmor.Game.Records;
using Tesmor.Game.Table;

namespace Tesmor.Game.OnlineTable;

/// <summary>Where the online table books its games, and its match's kind.</summary>
public sealed class MultiTableSetup
{
    /// <summary>True on the hosting device.</summary>
    public bool host { get; init; }
    /// <summary>True for a ranked (random) match.</summary>
    public bool ranked { get; init; }
    /// <summary>The opponent's tier name (ranked bonus).</summary>
    public string? opponent_tier { get; init; }
    /// <summary>The player's ledger.</summary>
    public IMultiLedger ledger { get; init; } = null!;
    /// <summary>The match's bonus cards (the room's deck and the table's agree).</summary>
    public int bonus_cards { get; init; } = 3;
    /// <summary>Test mode: no touch, every turn and question answered by itself at once (the table's
    /// <see cref="MultiGameUI.SetTestMode"/> flips it).</summary>
    public bool test_mode { get; set; }
    /// <summary>The keeper the match's games are recorded into (null: none), and the opponent they are recorded
    /// against.</summary>
    public RecodePlayManager? records { get; init; }
    /// <inheritdoc cref="records"/>
    public MatchOpponent? opponent { get; init; }
    /// <summary>Who plays whom, for the versus intro at the match's start (none: no intro).</summary>
    public MultiIntro? intro { get; init; }
}

/// <summary>The two players as the versus intro shows them: region (province and district), name and tier (a name
/// or its number), and the online record where the match knows it (<see cref="Multi_Effect.Record"/>; none: no
/// line), the local player's first.</summary>
public sealed record MultiIntro(string my_top_map, string my_dong, string my_name, string? my_tier,
    string other_top_map, string other_dong, string other_name, string? other_tier, string? my_record = null, string? other_record = null);

/// <summary>
/// The online half of the match table: it sits between the match's room and the single-player table's view
/// (<see cref="CPlayRoomUI"/>), which draws every card. Room messages queue on the table (recorded before
/// handling); at its turn each is checked and read into the table's own layout, or handled here (the seat, the
/// first-player draw, the result). The table's requests go back to the room as the seat's, only those the seat
/// sends: the acting seat's answers, the guest's deal receipt, the host's turn end, the first seat's opening.
/// The turn timer (7 s, then 3 s of game time, then an automatic play) and the questions' 7 s real-time automatic
/// answers run here. An id the table does not know is ignored; a room message that does not fit, or a table routine
/// that throws, ends the match through its controller (<see cref="MultiManager.OnError"/>).
/// </summary>
public sealed partial class MultiGameUI : IMultiTable, ITableLink
{
    /// <summary>Seconds of game time before the turn notice, and before the automatic play after it.</summary>
    public const float TurnNotice = 7, TurnAuto = 3;
    /// <summary>Real seconds the automatic play's line stays on the table.</summary>
    public const float AutoNoticeSeconds = 1.5f;
    /// <summary>Seconds of real time before a question answers itself.</summary>
    public const float AskSeconds = 7;
    /// <summary>Seconds of real time before the first-player draw picks by itself.</summary>
    public const float DrawSeconds = 5;

    private readonly Action<List<string>> send_room;
    private readonly List<string> request = new(8);
    private readonly List<string> text_msg = new(64);
    private readonly bool[] draw_taken = new bool[3];
    private readonly int[] shakes = new int[2], scores = new int[2], bombs = new int[2];
    private int _turn_serial, _ask_serial, _draw_serial;
    private bool _auto_playing;
    // This seat's turn timer or question runs: its answer is still to go.
    private bool _turn_open, _ask_open;

    /// <summary>An online table sending its seat's requests through <paramref name="send"/>.</summary>
    public MultiGameUI(MultiTableSetup setup, Action<List<string>> send)
    {
        this.setup = setup;
        send_room = send;
    }

    /// <summary>The match's settings.</summary>
    public MultiTableSetup setup { get; }

    /// <summary>The table view, once the scene is built.</summary>
    public ITableView? table { get; set; }

    /// <summary>The match's book, once the seat is known.</summary>
    public MultiBook? book { get; private set; }

    /// <summary>The local seat, 255 before the room names it.</summary>
    public byte me { get; private set; } = MultiIds.NO_SEAT;

    /// <summary>The seat that plays first, once drawn.</summary>
    public byte first_seat { get; private set; } = MultiIds.NO_SEAT;

    /// <summary>The seat whose turn the room's last play message named.</summary>
    public byte acting { get; private set; } = MultiIds.NO_SEAT;

    /// <summary>Messages ignored: ids the table does not know.</summary>
    public int dropped { get; private set; }

    /// <summary>The match this table plays, once its controller runs.</summary>
    public MultiManager? match { get; private set; }

    /// <inheritdoc/>
    public void attach(MultiManager m) => match = m;

    // A bad room message or a failed routine of the table ends the match.
    internal void table_failed(string why) => match?.OnError(why);

    // RoutineUtils reports a failed routine of the table's engine: the table stops, and so does the match.
    internal void routine_failed() => table?.fail([], "a table routine failed");

    /// <summary>The draw page's state: the slots taken and whether this seat picks now.</summary>
    public IReadOnlyList<bool> draw_slots => draw_taken;
    /// <inheritdoc cref="draw_slots"/>
    public bool draw_picking { get; private set; }

    /// <summary>A notice to show (the turn timer's).</summary>
    public event Action<string>? Notice;
    private int _notice_serial;
    /// <summary>A game's end as booked.</summary>
    public event Action<MultiGameResult, MultiBooking>? GameOver;
    /// <summary>The first-player draw: its page opens (true) and closes (false).</summary>
    public event Action<bool>? DrawPage;
    /// <summary>The draw names the seat that picks now: this one (true) or the other.</summary>
    public event Action<bool>? DrawTurn;
    /// <summary>A seat picked a draw slot; the card is the one the room turned over there (null: no face to show).</summary>
    public event Action<byte, int, CCard?>? DrawPick;
    /// <summary>This seat chose a draw slot (a tap, or the automatic pick), before the room turns its card over.</summary>
    public event Action<int>? DrawChosen;
    /// <summary>The draw's outcome, a second after the room names it: true when this seat plays first.</summary>
    public event Action<bool>? DrawOutcome;

    /// <summary>Flips the test mode: from the next turn or question on, every choice of this seat is made by
    /// itself (a turn after 1 s of real time, a question at once).</summary>
    public void SetTestMode() => setup.test_mode = !setup.test_mode;

    /// <summary>True while the versus intro plays: the draw waits for it.</summary>
    public bool intro_running { get; set; }

    // ---- IMultiTable ----

    /// <inheritdoc/>
    public void on_message(List<string> msg) => enqueue([.. msg]);

    /// <inheritdoc/>
    public void on_text(ReadOnlySpan<char> text)
    {
        if (!MultiChannelText.read_from_host(text, text_msg)) return;
        enqueue([.. text_msg]);
    }

    /// <summary>Asks for the next game once per result, whoever asks (the result page, a driver).</summary>
    public void next_game()
    {
        if (!_result_taken) return;
        _result_taken = false;
        send_ids(PROTOCOL.READY_TO_START);
    }

    private bool _result_taken;
    // A game is dealt and has no result yet.
    private bool _dealt;

    /// <inheritdoc/>
    public bool take_device(List<string> msg)
    {
        if (table is not { } t) return false;
        // A return lifts the pause that froze the queue, and a leave ends it: neither can wait behind the messages the
        // pause holds up.
        if (msg[0] is "991" or "999" && match is { stop: true } m)
        {
            if (!_match_closed) setup.records?.SaveMultiRecode(msg);
            m.on_table_device_message(msg);
            return true;
        }
        if (msg[0] == "991") _returns_queued++;
        else if (msg[0] == "999") _leave_queued = true;
        enqueue(msg);
        return true;
    }

    // The other's returns in the queue, not yet taken. A pause taken with one behind it is over already: the room
    // messages between would wait for ever on the time the pause froze, and that return with them. A pause with only
    // the other's leave behind it ends with that leave at once, for the same reason.
    private int _returns_queued;
    private bool _leave_queued;

    private void enqueue(List<string> msg)
    {
        if (table is not { } t) return;
        received++;
        // The game record keeps each message as it came, before the table reads (and changes) it.
        if (!_match_closed) setup.records?.SaveMultiRecode(msg);
        t.on_recv(msg);
    }

    /// <summary>Room messages taken so far.</summary>
    public long received { get; private set; }

    /// <summary>True when every message taken has been played to its end.</summary>
    public bool idle => table is { } t && t.handled_count == received && !t.bonus_moving;

    /// <inheritdoc/>
    public long room_messages { get; private set; }

    /// <inheritdoc/>
    public bool awaits_room => idle && !_turn_open && !_ask_open && !draw_picking && !_result_taken && !intro_running;

    // ---- ITableLink ----

    /// <inheritdoc/>
    public void start() { }

    /// <inheritdoc/>
    public bool take(List<string> msg, out IEnumerator? work)
    {
        work = null;
        if (msg.Count == 0 || !short.TryParse(msg[0], NumberStyles.None, CultureInfo.InvariantCulture, out short id))
            throw new BadRoomMessage("no id");
        try
        {
            return take(id, msg, out work);
        }
        catch (FormatException e)
        {
            throw new BadRoomMessage(e.Message);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new BadRoomMessage("too short");
        }
    }

    // An id the table does not know: ignored, the match goes on.
    private bool ignore(List<string> msg)
    {
        dropped++;
        table?.Engine.Log.LogWarning($"online table: ignored [{string.Join(",", msg.Take(24))}]");
        return true;
    }

    private static byte b(List<string> msg, int i)
    {
        if (!int.TryParse(msg[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) throw new FormatException($"element {i} is not a number");
        return (byte)v;
    }

    private static byte seat_at(List<string> msg, int i)
    {
        byte s = b(msg, i);
        if (s > 1) throw new FormatException($"element {i} is no seat");
        return s;
    }

    private bool take(short id, List<string> msg, out IEnumerator? work)
    {
        work = null;
        // The other device's messages take effect here, in queue order.
        if (MultiServer.is_device_message(id))
        {
            match?.on_table_device_message(msg);
            if (id == MultiIds.PLAYER_RESUMED) _returns_queued--;
            else if (id == MultiIds.PLAYER_PAUSED && _returns_queued > 0) match?.on_device_message(MultiIds.PLAYER_RESUMED);
            else if (id == MultiIds.PLAYER_PAUSED && _leave_queued) match?.on_device_message(MultiIds.PLAYER_LEFT);
            return true;
        }
        room_messages++;
        switch ((PROTOCOL)id)
        {
            case PROTOCOL.LOCAL_SERVER_STARTED:
                me = seat_at(msg, 1);
                if (book is null && !_match_closed) setup.records?.StartMatch(setup.opponent ?? new MatchOpponent("", "", "", setup.opponent_tier ?? "", setup.host));
                book ??= new MultiBook(setup.ledger, setup.ranked, me, setup.opponent_tier);
                table?.seat_at_bottom(me);
                if (me == 1) send_ids(PROTOCOL.SET_START_USER);
                return true;
            case PROTOCOL.ON_SET_START_USER:
                work = open_draw();
                return true;
            case PROTOCOL.START_USER_SELET_START:
            {
                bool mine = seat_at(msg, 1) == me;
                // A pick named with no slot left is none this seat can make: the room's next message is due.
                draw_picking = mine && first_free_slot() >= 0;
                DrawTurn?.Invoke(mine);
                if (mine)
                {
                    int serial = ++_draw_serial;
                    work = null;
                    table?.start_routine(after_real(setup.test_mode ? 0 : DrawSeconds, () =>
                    {
                        if (serial == _draw_serial && draw_picking) pick_draw_slot(first_free_slot());
                    }));
                }
                return true;
            }
            case PROTOCOL.SET_START_USER_CARD_ACK:
            {
                byte who = seat_at(msg, 1), slot = b(msg, 2);
                if (slot < draw_taken.Length) draw_taken[slot] = true;
                // The picked card's face: its month and place in the month (a card the table has no face for stays down).
                CCard? card = msg.Count >= 6 && byte.TryParse(msg[3], NumberStyles.None, CultureInfo.InvariantCulture, out byte number)
                    && byte.TryParse(msg[5], NumberStyles.None, CultureInfo.InvariantCulture, out byte position) && number <= CCard.BONUS_NUMBER && position < 4
                    ? new CCard(number, PAE_TYPE.PEE, position) : null;
                if (slot < draw_taken.Length) DrawPick?.Invoke(who, slot, card);
                if (who == me) send_ids(PROTOCOL.SET_START_USER_TURN_END);
                return true;
            }
            case PROTOCOL.END_SET_START_USER:
                first_seat = seat_at(msg, 1);
                work = draw_outcome();
                return true;
            case PROTOCOL.BEGIN_CARD_INFO:
                if (me > 1) throw new BadRoomMessage("a deal before the seat");
                if (!_match_closed) setup.records?.StartRecode();
                _dealt = true;
                msg.Insert(1, me.ToString(CultureInfo.InvariantCulture));
                // The play-streak banner names what this game's win will book (from the second decided game on).
                if (book is { next_streak_bonus: > 0 } match_book) StraightBonus.instance.StraightPlay(MultiScoring.next_streak(match_book.straight_play));
                Array.Clear(shakes);
                Array.Clear(scores);
                acting = MultiIds.NO_SEAT;
                return false;
            case PROTOCOL.SELECT_CARD_ACK:
                acting = seat_at(msg, 1);
                if (msg.Count > 6 && msg[6] == "SHAKING") shakes[acting]++;
                if (acting == me && choice_after_play(msg)) arm_ask();
                // The table's layout carries the month's floor count after the card.
                msg.Insert(5, "0");
                return false;
            case PROTOCOL.SELECT_BONUS_CARD_ACK:
            case PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
            case PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                acting = seat_at(msg, 1);
                return false;
            case PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                acting = seat_at(msg, 1);
                msg.Add("0");
                // The drawn card goes to the next free hand position of its seat.
                table?.draw_to_hand_end(acting);
                return false;
            case PROTOCOL.FLIP_DECK_CARD_ACK:
            {
                acting = seat_at(msg, 1);
                msg.Insert(5, "0");
                if (msg.Count > 6 && msg[6] != RoomMessage.name(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK))
                    insert_turn_piece(msg, 7);
                else if (acting == me) arm_ask();
                return false;
            }
            case PROTOCOL.TURN_RESULT:
                acting = seat_at(msg, 1);
                insert_turn_piece(msg, 2);
                return false;
            case PROTOCOL.UPDATE_PLAYER_STATISTICS:
            {
                // Seven fields or fewer are ignored.
                if (msg.Count < 9) return ignore(msg);
                // score, go, ppuk, pee per seat; the table's panels also show the shakes.
                for (int s = 0; s < 2; s++)
                {
                    scores[s] = b(msg, 1 + s * 5);
                    msg.Insert(3 + s * 5, shakes[s].ToString(CultureInfo.InvariantCulture));
                }
                return false;
            }
            case PROTOCOL.START_BONUSPEE:
            {
                int n = b(msg, 1);
                first_seat = seat_at(msg, 2);
                if (msg.Count < 3 + 3 * n) throw new BadRoomMessage("short replacement list");
                var cards = msg.GetRange(3, 3 * n);
                msg.RemoveRange(1, msg.Count - 1);
                msg.Add("8");
                msg.Add(first_seat.ToString(CultureInfo.InvariantCulture));
                msg.Add(n.ToString(CultureInfo.InvariantCulture));
                for (int i = 0; i < n; i++)
                {
                    msg.AddRange(cards.GetRange(3 * i, 3));
                    msg.Add("0");
                }
                return false;
            }
            case PROTOCOL.START_TURN:
                if (me > 1) throw new BadRoomMessage("a turn before the seat");
                start_turn_timer(msg.Count > 1 ? b(msg, 1) : 0);
                if (setup.test_mode)
                {
                    work = null;
                    return true;
                }
                return false;
            case PROTOCOL.ASK_GO_OR_STOP:
            case PROTOCOL.ASK_KOOKJIN_TO_PEE:
                if (setup.test_mode)
                {
                    send_value(id == (short)PROTOCOL.ASK_GO_OR_STOP ? PROTOCOL.ANSWER_GO_OR_STOP : PROTOCOL.ANSWER_KOOKJIN_TO_PEE, 0);
                    return true;
                }
                arm_ask();
                return false;
            case PROTOCOL.MOVE_KOOKJIN_TO_PEE:
                seat_at(msg, 1);
                return false;
            case PROTOCOL.GAME_RESULT:
            {
                if (!MultiGameResult.TryRead(msg, out var r)) throw new BadRoomMessage("unreadable result");
                // The room ends each dealt game once: any other result is no game of this table's.
                if (!_dealt) throw new BadRoomMessage("a result with no game dealt");
                if (!r.within_rules(book!.draws_in_row)) throw new BadRoomMessage("a result no game can have");
                _dealt = false;
                stop_timers();
                show_notice("");
                _result_taken = true;
                var booked = book!.book(r);
                record_game(booked);
                GameOver?.Invoke(r, booked);
                return true;
            }
        }
        if (id == MultiIds.GO_STOP_NOTICE)
        {
            // seat, then the go count or "101" for a stop: the table's banner reads the count.
            if (msg.Count < 3) throw new BadRoomMessage("short notice");
            seat_at(msg, 1);
            msg.RemoveAt(1);
            return false;
        }
        return ignore(msg);
    }

    // The result of a play: after the card, slot, event and the event's cards.
    private static bool choice_after_play(List<string> msg)
    {
        int i = 7;
        if (msg[6] is "SHAKING" or "BOMB") i += 1 + 3 * b(msg, 7);
        return i < msg.Count && msg[i] == RoomMessage.name(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER);
    }

    // The table's turn piece (score and bomb flips) before the events; the captures and steals stay.
    private void insert_turn_piece(List<string> msg, int at)
    {
        int i = at;
        int taken = b(msg, i);
        i += 1 + 3 * taken;
        int victims = b(msg, i);
        i++;
        for (int v = 0; v < victims; v++)
        {
            i++;
            int k = b(msg, i);
            i += 1 + 3 * k;
        }
        if (i > msg.Count) throw new FormatException("short turn block");
        msg.Insert(i, scores[acting].ToString(CultureInfo.InvariantCulture));
        msg.Insert(i + 1, bombs[acting].ToString(CultureInfo.InvariantCulture));
    }

    // The draw opens once the versus intro has ended.
    private IEnumerator open_draw()
    {
        while (intro_running) yield return null;
        Array.Clear(draw_taken);
        DrawPage?.Invoke(true);
        send_ids(PROTOCOL.READY_TO_USER_SELET_START);
    }

    private IEnumerator draw_outcome()
    {
        yield return Wait.Realtime(0.5f);
        yield return Wait.Realtime(0.5f);
        DrawOutcome?.Invoke(first_seat == me);
        yield return Wait.Realtime(1.5f);
        DrawPage?.Invoke(false);
        send_ids(PROTOCOL.READY_TO_START);
    }

    private static IEnumerator after_real(float seconds, Action then)
    {
        if (seconds > 0) yield return Wait.Realtime(seconds);
        then();
    }

    /// <summary>The lowest slot nobody took.</summary>
    public int first_free_slot()
    {
        for (int i = 0; i < draw_taken.Length; i++) if (!draw_taken[i]) return i;
        return -1;
    }

    /// <summary>The local seat picks a draw slot; a slot already taken (or out of range) is refused.</summary>
    public bool pick_draw_slot(int slot)
    {
        if (!draw_picking || slot < 0 || slot >= draw_taken.Length || draw_taken[slot]) return false;
        draw_picking = false;
        _draw_serial++;
        send_value(PROTOCOL.SET_START_USER_CARD_REQ, slot);
        DrawChosen?.Invoke(slot);
        return true;
    }

    // ---- the turn timer and the questions ----

    private void start_turn_timer(int flag)
    {
        int serial = ++_turn_serial;
        _turn_open = true;
        table?.start_routine(turn_timer(serial, flag));
    }

    private IEnumerator turn_timer(int serial, int flag)
    {
        if (setup.test_mode) yield return Wait.Realtime(1);
        else
        {
            yield return Wait.Seconds(TurnNotice);
            if (serial != _turn_serial) yield break;
            show_notice("3초 후 자동으로 카드를 선택합니다");
            yield return Wait.Seconds(TurnAuto);
            if (serial != _turn_serial) yield break;
            show_notice("자동으로 카드를 선택합니다.");
        }
        if (serial != _turn_serial) yield break;
        _auto_playing = true;
        try { auto_play(flag); }
        finally { _auto_playing = false; }
        // The automatic play's line stays a moment, unless another line has taken its place.
        int line = _notice_serial;
        yield return Wait.Realtime(AutoNoticeSeconds);
        if (line == _notice_serial) show_notice("");
    }

    /// <summary>The automatic play: the deck top when offered, else the first bonus card, else the first card
    /// whose month lies on the floor, else the first card.</summary>
    public void auto_play(int flag)
    {
        if (table is not { } t) return;
        if (flag != 0 || t.hand(t.player_me_index).Count == 0)
        {
            stop_timers();
            t.touch_off_for_auto();
            t.send_request(AI_PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        var view = pick(t);
        if (view?.card is not { } c) return;
        stop_timers();
        t.touch_off_for_auto();
        t.send_select_card(c, view.slot, 0);
    }

    private static CCardPicture? pick(ITableView t)
    {
        var cards = t.hand(t.player_me_index);
        foreach (var v in cards) if (v.card is { } c && CCard.is_bonus_card(c.number)) return v;
        foreach (var v in cards) if (v.card is { } c && t.month_on_floor(c.number)) return v;
        return cards.Count > 0 ? cards[0] : null;
    }

    /// <inheritdoc/>
    public void asked_to_shake()
    {
        // The touch chose the turn: its timer and notices stop; the question answers "shake" after its own seconds.
        stop_timers();
        show_notice("");
        arm_ask();
    }

    private void arm_ask()
    {
        int serial = ++_ask_serial;
        _ask_open = true;
        table?.start_routine(ask_timer(serial));
    }

    // From the moment the question is on screen, its seconds of real time; then its default answer.
    private IEnumerator ask_timer(int serial)
    {
        while (serial == _ask_serial && table is { question_open: false }) yield return null;
        yield return Wait.Realtime(setup.test_mode ? 1 : AskSeconds);
        if (serial == _ask_serial) table?.answer_open_question();
    }

    private void show_notice(string text)
    {
        _notice_serial++;
        Notice?.Invoke(text);
    }

    private void stop_timers()
    {
        _turn_serial++;
        _ask_serial++;
        _turn_open = _ask_open = false;
    }

    /// <inheritdoc/>
    public void send(byte seat, AI_PROTOCOL id, ReadOnlySpan<byte> fields)
    {
        // A linked table never speaks for the other seat.
        if (seat != 0) return;
        switch (id)
        {
            case AI_PROTOCOL.READY_TO_START:
                return; // the result page asks for the next game
            case AI_PROTOCOL.DISTRIBUTED_ALL_CARDS when setup.host:
            case AI_PROTOCOL.TURN_END when !setup.host:
            case AI_PROTOCOL.BONUS_START when first_seat != me:
            case AI_PROTOCOL.FLIP_DECK_CARD_REQ when acting != me:
                return;
            case AI_PROTOCOL.SELECT_CARD_REQ:
            case AI_PROTOCOL.FLIP_BOMB_CARD_REQ:
                stop_timers();
                // The seat played: the turn timer's line is over.
                if (!_auto_playing) show_notice("");
                break;
            case AI_PROTOCOL.ANSWER_GO_OR_STOP:
            case AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE:
            case AI_PROTOCOL.CHOOSE_CARD:
                _ask_serial++;
                _ask_open = false;
                break;
        }
        RoomMessage.begin(request, (short)id);
        if (id == AI_PROTOCOL.SELECT_CARD_REQ && fields.Length >= 5)
        {
            RoomMessage.add(request, fields[0]);
            request.Add(RoomMessage.name((PAE_TYPE)fields[1]));
            RoomMessage.add(request, fields[2]);
            RoomMessage.add(request, fields[3]);
            RoomMessage.add(request, fields[4]);
        }
        else if (id == AI_PROTOCOL.CHOOSE_CARD && fields.Length >= 2)
        {
            request.Add(RoomMessage.name((PLAYER_SELECT_CARD_RESULT)fields[0]));
            RoomMessage.add(request, fields[1]);
        }
        else foreach (byte f in fields) RoomMessage.add(request, f);
        send_room(request);
    }

    private void send_ids(PROTOCOL id)
    {
        RoomMessage.begin(request, (short)id);
        send_room(request);
    }

    private void send_value(PROTOCOL id, int value)
    {
        RoomMessage.begin(request, (short)id);
        RoomMessage.add(request, value);
        send_room(request);
    }
}
