using System.Collections;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>Where a table's requests go when no local server plays the other seat: a match's room elsewhere.</summary>
public interface ITableLink
{
    /// <summary>The table's message loop has started.</summary>
    void start();
    /// <summary>A request of the table: <paramref name="seat"/> 0 is the table's own seat, 1 the other's (which a
    /// linked table never speaks for).</summary>
    void send(byte seat, AI_PROTOCOL id, ReadOnlySpan<byte> fields);
    /// <summary>Offered each message as the loop takes it, before the table's own handling: true when the link
    /// handled it (with <paramref name="work"/> to wait for, or null).</summary>
    bool take(List<string> msg, out IEnumerator? work);
    /// <summary>The player's touch opened the shaking question: the turn is chosen, the question answers itself.</summary>
    void asked_to_shake() { }
}

/// <summary>
/// The numbers the one table view differs in between the tables that use it: where each further card of a floor
/// month lies (the fan), how long the deal waits once the cards are out, how long after a turn starts the hint marks
/// show and whether marks still shown are cleared first.
/// </summary>
public sealed record TableViewParams(System.Numerics.Vector2 floor_fan, float deal_end_wait, float hint_delay, bool hint_clears)
{
    /// <summary>The single-player table (and the online table on its view).</summary>
    public static readonly TableViewParams Table = new(new System.Numerics.Vector2(12, -12), 0f, 0.1f, false);

    /// <summary>The replay table: a wider fan, a pause after the deal and the marks half a second into a turn.</summary>
    public static readonly TableViewParams Replay = new(new System.Numerics.Vector2(18, -15), 0.5f, 0.5f, true);
}

/// <summary>What the table runs on: the player's data, the record keeper and the shuffle's random source.</summary>
public sealed class TableEnvironment
{
    /// <summary>The numbers of the view (the single-player table's by default).</summary>
    public TableViewParams view { get; init; } = TableViewParams.Table;

    /// <summary>The room the table plays against (null: the local server with the computer seat).</summary>
    public ITableLink? link { get; init; }
    /// <summary>The match whose deck the table lays (null: single play's deck).</summary>
    public IMatchIdentity? match { get; init; }
    /// <summary>Hearts and tier.</summary>
    public IPlayerState player { get; init; } = new MemoryTableBook();
    /// <summary>Where the settlement is booked.</summary>
    public ITableBook? book { get; init; }
    /// <summary>The game-record keeper.</summary>
    public IRecordKeeper records { get; init; } = new NullRecordKeeper();
    /// <summary>The shuffle source (null: seeded from the tick count, so every deal differs).</summary>
    public IRandomSource? random { get; init; }
    /// <summary>False for a still sample: the server and the message loop are not started.</summary>
    public bool start_server { get; init; } = true;
    /// <summary>Called when the table meets a bad room message.</summary>
    public Action<string>? on_bad_message { get; init; }
    /// <summary>A routine each deal waits for before the cards go out (the account page's after-match step).</summary>
    public Func<IEnumerator?>? before_deal { get; init; }
    /// <summary>Watch only: the game as it was booked (its points and the sum the result page shows), given the
    /// table's own settlement, the result and whether three ppuk ended it; null keeps the table's.</summary>
    public Func<Settled, GameResult, bool, Settled>? as_booked { get; init; }
    /// <summary>Where the card-hit sound goes (null: the scene's sound player).</summary>
    public Action? card_sound { get; init; }
    /// <summary>Watch only (a replay): no local server, no touch, no popup asks anything, no request is sent and no
    /// game is booked; messages come from <see cref="CPlayRoomUI.on_recv"/> alone.</summary>
    public bool watch_only { get; init; }

    /// <summary>The names and tier the plates show: the player's nickname, the opponent's name and tier (null: the
    /// player's own tier, the computer playing at the player's level).</summary>
    public string nickname { get; init; } = "나";
    public string opponent_name { get; init; } = "컴퓨터";
    public int? opponent_tier { get; init; }

    /// <summary>The book: the given one, else the player state when it is one.</summary>
    public ITableBook table_book => book ?? player as ITableBook ?? throw new InvalidOperationException("the table needs a book");
}

public sealed partial class CPlayRoomUI : ITableHooks
{
    /// <summary>Messages waiting to be played.</summary>
    public readonly Queue<List<string>> waiting_packets = new(64);
    /// <summary>The table's own deck of card objects.</summary>
    public CCardManager card_manager = null!;
    /// <summary>The network object: the local server with the room and the computer seat.</summary>
    public CNetworkManager network = null!;
    /// <summary>The services the room runs with.</summary>
    public CoreServices services = null!;
    /// <summary>What the table runs on.</summary>
    public TableEnvironment environment = new();
    /// <summary>The player answered go; the next go notice plays its voice.</summary>
    public bool my_go;
    /// <summary>The go/stop banner template.</summary>
    public GameObject? goEffect;
    /// <summary>Set once a bad room message ended the game.</summary>
    public string? failure { get; private set; }
    /// <summary>Sees every request the table sends: the seat it sends as, the id and the fields.</summary>
    public Action<byte, AI_PROTOCOL, byte[]>? on_request;
    /// <summary>Sees every message as the loop takes it (before handling).</summary>
    public Action<List<string>>? on_message;
    /// <summary>Raised after every message has been handled (its waited animation over).</summary>
    public Action<List<string>>? on_handled;
    /// <summary>Messages handled so far.</summary>
    public long handled_count { get; private set; }

    /// <inheritdoc/>
    public int ai_ui_slot_index { get; set; }

    private int _turn_serial;
    private Coroutine? _loop;

    protected override void Awake()
    {
        SceneInstance<CPlayRoomUI>.Set(this);
        CEffectManager.instance.load_effects();
        card_collision_manager = Engine.Find("GameManager")?.GetComponent<CCardCollision>();
        if (card_collision_manager is not null)
        {
            card_collision_manager.callback_on_touch = on_card_touch;
            card_collision_manager.Enabled = false;
        }
        player_me_index = 0;
        var score = Score.instance ?? throw new InvalidOperationException("the play scene needs its Score object");
        services = CoreServices.headless(player: environment.player, score: score, table: this,
            records: environment.records, random: environment.random, log: new EngineLogPort(Engine), sound: new SoundCues(),
            match: environment.match);
        card_manager = new CCardManager(services);
        create_view();
        CPacketBufferManager.ensure(32);
        network = new CNetworkManager(services);
        score.on_restart = () => environment.records.StartRecode();
    }

    protected override void Start()
    {
        if (environment.start_server) enter();
    }

    protected override void OnDestroy()
    {
        SceneInstance<CPlayRoomUI>.Clear(this);
    }

    /// <summary>Delivers a room message: queued for the loop and given to the game record.</summary>
    public void on_recv(List<string> msg)
    {
        waiting_packets.Enqueue(msg);
        environment.records.SaveAIRecode(msg);
    }

    /// <summary>Clears the panels, starts the local server and the message loop.</summary>
    public void enter()
    {
        clear_ui();
        _loop = start_routine(sequential_packet_handler());
        if (environment.watch_only) return;
        if (environment.link is { } link) link.start();
        else network.start_localserver();
    }

    /// <summary>Drops every message not yet played and whatever is playing, and starts the loop afresh: a replay
    /// moving to another game never plays the old game's messages into the new one.</summary>
    public void restart_loop()
    {
        StopAllCoroutines();
        waiting_packets.Clear();
        _bonus_moves = 0;
        _loop = start_routine(sequential_packet_handler());
    }

    /// <summary>One message per frame, each animation to its end.</summary>
    public IEnumerator sequential_packet_handler()
    {
        while (failure is null)
        {
            if (waiting_packets.Count == 0)
            {
                yield return null;
                continue;
            }
            var msg = waiting_packets.Dequeue();
            on_message?.Invoke(msg);
            var work = dispatch(msg, out bool wait);
            if (work is not null)
            {
                if (wait) yield return start_routine(guard(work, msg));
                else start_routine(guard(work, msg));
            }
            if (failure is not null) yield break;
            handled_count++;
            on_handled?.Invoke(msg);
            yield return null;
        }
    }

    // Runs a message's routine, and the table routines it yields, as one, stopping at the first bad step instead of
    // throwing into the scheduler (which would leave the loop waiting).
    private IEnumerator guard(IEnumerator work, List<string> msg) => RoutineUtils.RunNested(work, e =>
    {
        if (e is not BadRoomMessage bad) return false;
        fail(msg, bad.Message);
        return true;
    });

    /// <summary>Starts one of the table's routines. A linked table's routines run through
    /// <see cref="RoutineUtils.RunThrowingIterator"/>: any step that throws is logged and ends the match there.</summary>
    public Coroutine start_routine(IEnumerator routine) =>
        StartCoroutine(environment.link is null ? routine : RoutineUtils.RunThrowingIterator(routine));

    private IEnumerator? dispatch(List<string> msg, out bool wait)
    {
        wait = true;
        try
        {
            if (environment.link is { } link && link.take(msg, out var own)) return own;
            var r = new TableReader(msg, card_manager, pelmar_sprites.Count);
            return handle(r.next_int(0, short.MaxValue), r, out wait);
        }
        catch (BadRoomMessage e)
        {
            fail(msg, e.Message);
            return null;
        }
    }

    /// <summary>Ends the game on a bad room message: one clear log line, touch off, the loop stopped, the restart
    /// popup offered.</summary>
    public void fail(List<string> msg, string reason)
    {
        if (failure is not null) return;
        failure = msg.Count > 0 ? $"bad room message [{string.Join(",", msg.Take(40))}]: {reason}" : reason;
        // A replay's record comes from outside (another player's upload): a bad one is that record's problem.
        if (environment.watch_only) Engine.Log.LogWarning("table: " + failure + "; the replay ends");
        else Engine.Log.LogError("table: " + failure + "; the game ends");
        if (card_collision_manager is not null) card_collision_manager.Enabled = false;
        foreach (var h in player_hand_card_manager) h.enable_all_colliders(false);
        waiting_packets.Clear();
        environment.on_bad_message?.Invoke(failure);
        // A linked table's failure ends its match (the handler); only single play offers the restart.
        if (!environment.watch_only && environment.link is null) Score.instance?.Restart();
    }

    private IEnumerator? handle(int id, TableReader r, out bool wait)
    {
        wait = true;
        switch ((AI_PROTOCOL)id)
        {
            case AI_PROTOCOL.LOCAL_SERVER_STARTED:
                send_request(AI_PROTOCOL.READY_TO_START);
                return null;
            case AI_PROTOCOL.BEGIN_CARD_INFO:
                return on_begin_card_info(r);
            case AI_PROTOCOL.SELECT_CARD_ACK:
                return on_select_card_ack(r);
            case AI_PROTOCOL.FLIP_DECK_CARD_ACK:
                return on_flip_deck_card_ack(r);
            case AI_PROTOCOL.TURN_RESULT:
                return on_turn_result(r.next_seat(), r);
            case AI_PROTOCOL.ASK_GO_OR_STOP:
                if (!environment.watch_only) ask_player(UI_PAGE.POPUP_GO_STOP);
                return null;
            case AI_PROTOCOL.UPDATE_PLAYER_STATISTICS:
                update_player_statistics(r);
                return null;
            case AI_PROTOCOL.ASK_KOOKJIN_TO_PEE:
                if (!environment.watch_only) ask_player(UI_PAGE.POPUP_ASK_KOOKJIN);
                return null;
            case AI_PROTOCOL.MOVE_KOOKJIN_TO_PEE:
            {
                byte seat = r.next_seat();
                if (player_card_manager[seat].get_card(8, PAE_TYPE.YEOL, 0) is null)
                    throw new BadRoomMessage("the kookjin is not in the seat's animal pile");
                return move_kookjin_to_pee(seat);
            }
            case AI_PROTOCOL.GAME_RESULT:
            {
                Span<int> v = stackalloc int[13];
                for (int i = 0; i < 13; i++) v[i] = i == 0 ? r.next_seat() : r.next_int(0, short.MaxValue);
                OnGameOver((byte)v[0], v[1], v[2], v[3], v[4], v[5], v[9], v[6], v[7], v[8], v[10], v[11], v[12]);
                return null;
            }
            case AI_PROTOCOL.PUCK_GAME_RESULT:
            {
                byte w = r.next_seat();
                int score = r.next_int(0, short.MaxValue), ws = r.next_int(0, 255), ls = r.next_int(0, 255);
                PuckGameOver(w, score, ws, ls);
                return null;
            }
            case AI_PROTOCOL.STARTBONUSPEE:
                return on_start_bonus(r);
            case AI_PROTOCOL.SELECT_BONUS_CARD_ACK:
            {
                wait = false;
                byte seat = r.next_seat(), slot = r.next_byte();
                var card = r.next_card();
                on_select_bonus_card_ack(seat, slot, card);
                return null;
            }
            case AI_PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
            {
                wait = false;
                byte seat = r.next_seat();
                var card = r.next_card();
                on_flip_deck_bonus_card_ack(seat, card);
                return null;
            }
            case AI_PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                return on_flip_plus_bonus_card_ack(r);
            case AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
            {
                byte seat = r.next_seat();
                var card = r.next_card();
                if (deck_cards.Count == 0) throw new BadRoomMessage("a flip from an empty deck");
                return move_bomb_flip_bonus_card(seat, card);
            }
            case AI_PROTOCOL.START_TURN:
            {
                int flag = r.has_more ? r.next_int(0, 255) : 0;
                if (!bonus_moving)
                {
                    start_turn(flag);
                    return null;
                }
                // Touch opens only once the bonus card just played has reached the piles.
                return start_turn_after_bonus(flag);
            }
            case (AI_PROTOCOL)101:
                go_stop_notice(r.next_byte());
                return null;
            default:
                return null;
        }
    }

    // The account page's check first (after a match it reopens a page and pauses the table), then the streak banner,
    // then the new game's record and view, and the cards read into it.
    private IEnumerator on_begin_card_info(TableReader r)
    {
        Engine.Log.Log("BEGIN_CARD_INFO");
        if (Score.instance is { NonHeart: true } score) score.NonHeart = false;
        if (environment.before_deal?.Invoke() is { } check) yield return check;
        // The win-streak banner once per game, not again on a redeal of the same game.
        if (environment.link is null && StraightBonus.instance.straight_win > 0 && !_banner_shown)
        {
            _banner_shown = true;
            StraightBonus.instance.StraightWin();
        }
        reset();
        player_me_index = r.next_seat();
        int n = r.next_count(3, 8);
        if (n != 8) throw new BadRoomMessage($"the deal lists {n} floor cards, not 8");
        for (int i = 0; i < n; i++) floor_cards.Enqueue(r.next_card());
        int m = r.next_count(2, 2);
        var seats = new List<(byte, Queue<CCard>)>(2);
        for (int s = 0; s < m; s++)
        {
            byte seat = r.next_seat();
            int k = r.next_count(1, 10);
            if (k != 10) throw new BadRoomMessage($"the deal gives seat {seat} {k} cards, not 10");
            var q = new Queue<CCard>(10);
            for (int i = 0; i < k; i++)
                if (r.next_card_or_hidden() is { } c) q.Enqueue(c);
            if (seat == player_me_index && q.Count != 10) throw new BadRoomMessage("the own hand is not shown whole");
            seats.Add((seat, q));
        }
        if (seats.Count != 2 || seats[0].Item1 == seats[1].Item1) throw new BadRoomMessage("the deal does not name both seats");
        yield return distribute_cards(seats);
    }

    private bool _banner_shown;

    /// <summary>The per-game reset: a new record, then the view's preparation.</summary>
    public void reset()
    {
        environment.records.StartRecode();
        prepare_view();
    }

    private IEnumerator on_start_bonus(TableReader r)
    {
        int f = r.next_int(0, 8);
        byte seat = r.next_seat();
        int n = r.next_count(4, 12);
        var flips = new List<CCard>(n);
        for (int i = 0; i < n; i++)
        {
            flips.Add(r.next_card());
            r.next_text();
        }
        if (n > deck_cards.Count) throw new BadRoomMessage("more replacement cards than the deck holds");
        return start_bonus(f, seat, flips);
    }

    private IEnumerator start_bonus(int f, byte seat, List<CCard> flips)
    {
        MoveStartBonusCard(f, seat);
        foreach (var c in flips) yield return FlipDeckCard(seat, c);
        Floor();
    }

    /// <summary>Sends BONUS_START.</summary>
    public void Floor() => send_request(AI_PROTOCOL.BONUS_START);

    private void start_turn(int flag)
    {
        my_turn?.SetActive(true);
        ai_turn?.SetActive(false);
        _turn_serial++;
        start_routine(refresh_hint_mark(_turn_serial));
        if (environment.watch_only) return;
        if (card_collision_manager is not null) card_collision_manager.Enabled = true;
        player_hand_card_manager[player_me_index].enable_all_colliders(true);
        _deck_touchable = null;
        if (flag != 0 && deck_cards.Count > 0)
        {
            _deck_touchable = deck_cards.Peek();
            _deck_touchable.enable_collider(true);
            show_hint_mark(_deck_touchable.GameObject.LocalPosition);
        }
    }

    private CCardPicture? _deck_touchable;

    private IEnumerator start_turn_after_bonus(int flag)
    {
        yield return new WaitWhile(() => bonus_moving);
        start_turn(flag);
    }

    /// <summary>True while the player may touch a card.</summary>
    public bool touch_open => card_collision_manager is { Enabled: true };

    /// <summary>The views the player may touch now (own hand, and the deck top when flagged).</summary>
    public IEnumerable<CCardPicture> touchable_cards()
    {
        if (!touch_open) yield break;
        foreach (var v in player_hand_card_manager[player_me_index].cards) yield return v;
        if (_deck_touchable is not null) yield return _deck_touchable;
    }

    /// <summary>The touch on a card view.</summary>
    public void on_card_touch(CCardPicture card_picture)
    {
        if (!touch_open) return;
        var hand = player_hand_card_manager[player_me_index];
        // Only the own hand and the flagged deck top answer; any other card (one flipped earlier and still
        // carrying its collider) is ignored and touch stays open.
        bool in_hand = hand.cards.Contains(card_picture);
        if (!in_hand && card_picture != _deck_touchable) return;
        if (card_collision_manager is not null) card_collision_manager.Enabled = false;
        foreach (var h in player_hand_card_manager) h.enable_all_colliders(false);
        _deck_touchable?.enable_collider(false);
        bool deck = !in_hand;
        _deck_touchable = null;
        _turn_serial++;
        hide_hint_mark();
        if (deck || card_picture.is_back_card())
        {
            player_ui_slot_index--;
            send_request(AI_PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        var c = card_picture.card!;
        int in_hand_count = hand.get_same_number_count(c.number);
        bool on_floor = find_floor_slot(c.number) is not null;
        player_ui_slot_index--;
        if (!CCard.is_bonus_card(c.number) && in_hand_count == 3 && !on_floor)
        {
            var page = CUIManager.instance.get(UI_PAGE.POPUP_ASK_SHAKING);
            page?.GetComponent<CPopupShaking>()?.refresh(c, card_picture.slot);
            CUIManager.instance.show(UI_PAGE.POPUP_ASK_SHAKING);
            environment.link?.asked_to_shake();
            return;
        }
        send_select_card(c, card_picture.slot, 0);
    }

    /// <summary>Lays seat <paramref name="seat"/> at the bottom of the screen: its anchors and counter panel are the
    /// ones the scene placed for the local player, whatever its number.</summary>
    public void seat_at_bottom(byte seat)
    {
        player_me_index = seat;
        if (seat == 0 || _bottom_swapped) return;
        _bottom_swapped = true;
        (player_card_positions[0], player_card_positions[1]) = (player_card_positions[1], player_card_positions[0]);
        (player_info_slots[0], player_info_slots[1]) = (player_info_slots[1], player_info_slots[0]);
    }

    private bool _bottom_swapped;

    /// <summary>Closes touch for a play the table makes by itself (a turn timer's).</summary>
    public void touch_off_for_auto()
    {
        if (card_collision_manager is not null) card_collision_manager.Enabled = false;
        foreach (var h in player_hand_card_manager) h.enable_all_colliders(false);
        _deck_touchable?.enable_collider(false);
        _deck_touchable = null;
        _turn_serial++;
        hide_hint_mark();
        CUIManager.instance.hide(UI_PAGE.POPUP_ASK_SHAKING);
    }

    /// <summary>True while a question to the player is on screen.</summary>
    public bool question_open
    {
        get
        {
            var ui = CUIManager.instance;
            foreach (var p in (ReadOnlySpan<UI_PAGE>)[UI_PAGE.POPUP_GO_STOP, UI_PAGE.POPUP_ASK_KOOKJIN, UI_PAGE.POPUP_ASK_SHAKING, UI_PAGE.POPUP_CHOICE_CARD])
                if (ui.get(p) is { ActiveSelf: true }) return true;
            return false;
        }
    }

    /// <summary>Answers the question on screen with its default (stop, the kookjin as pee, shake, the first card);
    /// false when none is open.</summary>
    public bool answer_open_question()
    {
        var ui = CUIManager.instance;
        bool open(UI_PAGE p) => ui.get(p) is { ActiveSelf: true };
        if (open(UI_PAGE.POPUP_GO_STOP)) ui.get(UI_PAGE.POPUP_GO_STOP)!.GetComponent<CPopupGoStop>()?.on_choice_go_or_stop(0);
        else if (open(UI_PAGE.POPUP_ASK_KOOKJIN)) ui.get(UI_PAGE.POPUP_ASK_KOOKJIN)!.GetComponent<CPopupKookjin>()?.on_choice_kookjin(1);
        else if (open(UI_PAGE.POPUP_ASK_SHAKING)) ui.get(UI_PAGE.POPUP_ASK_SHAKING)!.GetComponent<CPopupShaking>()?.on_choice_shaking(1);
        else if (open(UI_PAGE.POPUP_CHOICE_CARD)) ui.get(UI_PAGE.POPUP_CHOICE_CARD)!.GetComponent<CPopupChoiceCard>()?.on_choice_card(0);
        else return false;
        return true;
    }

    /// <summary>SELECT_CARD_REQ with the card, its hand slot and the shake answer.</summary>
    public void send_select_card(CCard card, byte slot, byte is_shaking) =>
        send_request(AI_PROTOCOL.SELECT_CARD_REQ, card.number, (byte)card.pae_type, card.position, slot, is_shaking);

    // The turn marks as they were before a question to the player, put back when the answer goes out.
    private (bool mine, bool other)? _marks_before_ask;

    // A question the player must answer: the turn mark says it is the player's move meanwhile.
    private void ask_player(UI_PAGE page)
    {
        _marks_before_ask ??= (my_turn is { ActiveSelf: true }, ai_turn is { ActiveSelf: true });
        my_turn?.SetActive(true);
        ai_turn?.SetActive(false);
        CUIManager.instance.show(page);
    }

    /// <summary>Sends a request as seat 0 through the network object.</summary>
    public void send_request(AI_PROTOCOL id, params ReadOnlySpan<byte> fields) => send_as(0, id, fields);

    /// <summary>Sends a request as <paramref name="seat"/>: seat 1 is handed in on the computer's behalf.</summary>
    public void send_as(byte seat, AI_PROTOCOL id, params ReadOnlySpan<byte> fields)
    {
        if (failure is not null || environment.watch_only) return;
        if (seat == 0 && id is AI_PROTOCOL.ANSWER_GO_OR_STOP or AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE && _marks_before_ask is { } marks)
        {
            _marks_before_ask = null;
            my_turn?.SetActive(marks.mine);
            ai_turn?.SetActive(marks.other);
        }
        if (environment.link is { } link)
        {
            on_request?.Invoke(seat, id, fields.ToArray());
            link.send(seat, id, fields);
            return;
        }
        var p = CPacket.create((short)id);
        foreach (byte f in fields) p.push(f);
        on_request?.Invoke(seat, id, fields.ToArray());
        if (seat == 0) network.send(p);
        else
        {
            network.gameserver.on_receive_from_ai(p);
            CPacket.destroy(p);
        }
    }

    private void go_stop_notice(byte v)
    {
        Engine.Log.Log("GO");
        var banner = goEffect is null ? null : Engine.Instantiate(goEffect, goEffect.Parent);
        banner?.SetActive(true);
        var effect = banner?.GetComponent<MultiGoStopEffect>();
        if (v == 101)
        {
            effect?.StopEffect();
            return;
        }
        if (my_go)
        {
            my_go = false;
            string voice = v switch { 0 => "", 1 => "1GO", 2 => "2GO", 3 => "3GO", _ => "GO" };
            EffectSound.instance.OnPlaySound(voice);
        }
        effect?.GoEffect(v);
    }

    private sealed class EngineLogPort(Engine.Engine engine) : IEngineLog
    {
        public void Write(string line)
        {
            if (line.StartsWith(CLocalServer.DROPPED, StringComparison.Ordinal)) engine.Log.LogError(line);
        }
    }
}
