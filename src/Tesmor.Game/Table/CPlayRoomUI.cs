using System.Collections;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Table;

/// <summary>
/// The one table view of the single-player, online and replay tables, and what they ask of it (<see cref="ITableView"/>).
/// A component composing its parts: the layout and card containers (<see cref="TableLayout"/>), the deal, play, flip
/// and capture sequences (<see cref="TableSequences"/>), the turn flow (<see cref="TableTurn"/>: touch and the questions
/// to the player), the game over (<see cref="TableGameOver"/>); the component itself runs the message loop and sends
/// the requests.
/// </summary>
public sealed class CPlayRoomUI : Component, ITableHooks, ITableView
{
    /// <summary>Cards on the floor and in the deck.</summary>
    public static readonly Vector3 SCALE_TO_FLOOR = new(0.9f, 0.9f, 1);
    /// <summary>The opponent's hand.</summary>
    public static readonly Vector3 SCALE_TO_OTHER_HAND = new(0.5f, 0.5f, 1);
    /// <summary>The local player's hand.</summary>
    public static readonly Vector3 SCALE_TO_MY_HAND = new(1, 1, 1);
    /// <summary>The opponent's piles: large enough that a captured card's marks read at a glance.</summary>
    public static readonly Vector3 SCALE_TO_OTHER_FLOOR = new(0.56f, 0.56f, 1);
    /// <summary>The local player's piles.</summary>
    public static readonly Vector3 SCALE_TO_MY_FLOOR = new(0.56f, 0.56f, 1);

    /// <summary>The table of the running scene.</summary>
    public static CPlayRoomUI? instance => SceneInstance<CPlayRoomUI>.Get();

    /// <summary>The layout and card containers.</summary>
    public TableLayout layout { get; }

    /// <summary>The card sequences.</summary>
    public TableSequences sequences { get; }

    /// <summary>The turn flow: touch and the questions to the player.</summary>
    public TableTurn turn { get; }

    /// <inheritdoc/>
    public bool bonus_moving => sequences.bonus_moving;

    /// <summary>The game-over part: settlement, booking, the result and tier-up popups, the last counters.</summary>
    public TableGameOver game_over { get; }

    /// <inheritdoc/>
    public event Action<GameSettlement>? on_settled
    {
        add => game_over.settled += value;
        remove => game_over.settled -= value;
    }

    /// <inheritdoc/>
    public IReadOnlyList<int> last_statistics => game_over.last_statistics;

    /// <inheritdoc/>
    public void result_closed() => game_over.result_closed();

    /// <summary>The local seat.</summary>
    public byte player_me_index { get; private set; }

    /// <inheritdoc/>
    public Sprite? back_image => layout.back_image;

    /// <inheritdoc/>
    public Sprite? get_pelmar_sprite(CCard card) => layout.get_pelmar_sprite(card);

    /// <inheritdoc/>
    public IReadOnlyList<CCardPicture> hand(int seat) => layout.player_hand_card_manager[seat].cards;

    /// <inheritdoc/>
    public bool month_on_floor(byte month) => layout.find_floor_slot(month) is not null;

    /// <inheritdoc/>
    public CPlayerInfoSlot? info_slot(int seat) => layout.player_info_slots[seat];

    /// <inheritdoc/>
    public void draw_to_hand_end(byte seat) => sequences.draw_to_hand_end(seat);

    /// <summary>Hides the turn markers and zeroes both panels.</summary>
    public void clear_ui()
    {
        turn.forget_marks();
        layout.clear_panels();
    }

    private void prepare_view()
    {
        // A replay may show a deck of any tier (or a match's), so it holds every bonus card; a match's deck holds the
        // match's bonus cards; single play, the player's tier's.
        if (environment.watch_only) card_manager.make_all_vistrel_cards();
        else if (environment.match is not null) card_manager.make_Multi_all_cards();
        else card_manager.make_all_cards();
        sequences.reset_deal();
        layout.lay_new_deck(card_manager.cards);
        clear_ui();
    }

    /// <summary>The scoring status a view's face gives its card; a face that gives one writes its label ("Hong",
    /// "Godori", "Cho", "Cheong", "Two_pee", "Bonus_pee") to <paramref name="log"/>.</summary>
    public static CARD_STATUS getCardStatus(string sprite_name, Action<string>? log = null)
    {
        var (status, label) = sprite_name switch
        {
            "allcard_1" or "allcard_5" or "allcard_9" => (CARD_STATUS.HONG_DAN, "Hong"),
            "allcard_4" or "allcard_12" or "allcard_29" => (CARD_STATUS.GODORI, "Godori"),
            "allcard_13" or "allcard_17" or "allcard_25" => (CARD_STATUS.CHO_DAN, "Cho"),
            "allcard_21" or "allcard_33" or "allcard_37" => (CARD_STATUS.CHEONG_DAN, "Cheong"),
            "allcard_32" or "allcard_41" or "allcard_47" => (CARD_STATUS.TWO_PEE, "Two_pee"),
            "allcard_48" or "allcard_49" or "allcard_50" or "allcard_51" or "allcard_52" or "allcard_53" or "allcard_54"
                or "allcard_55" or "allcard_56" => (CARD_STATUS.TWO_PEE, "Bonus_pee"),
            _ => (CARD_STATUS.NONE, ""),
        };
        if (label.Length > 0) log?.Invoke(label);
        return status;
    }

    /// <summary>The status of what a view shows (NONE face down).</summary>
    public static CARD_STATUS getCardStatus(CCardPicture view, Action<string>? log = null) =>
        view.is_back_card() ? CARD_STATUS.NONE : getCardStatus(view.sprite_name, log);

    // Messages waiting to be played.
    private readonly Queue<List<string>> waiting_packets = new(64);

    /// <inheritdoc/>
    public int waiting_count => waiting_packets.Count;
    /// <summary>The table's own deck of card objects.</summary>
    public CCardManager card_manager { get; private set; } = null!;
    /// <summary>The network object: the local server with the room and the computer seat.</summary>
    public CNetworkManager network { get; private set; } = null!;
    /// <summary>The services the room runs with.</summary>
    public CoreServices services { get; private set; } = null!;
    /// <summary>What the table runs on (given by the scene's builder before the table wakes).</summary>
    public TableEnvironment environment { get; private set; } = new();
    /// <summary>The player answered go; the next go notice plays its voice.</summary>
    public bool my_go { get; private set; }

    /// <inheritdoc/>
    public void answered_go() => my_go = true;
    /// <summary>Set once a bad room message ended the game.</summary>
    public string? failure { get; private set; }
    /// <summary>Sees every request the table sends: the seat it sends as, the id and the fields.</summary>
    public event Action<byte, AI_PROTOCOL, byte[]>? on_request;
    /// <summary>Sees every message as the loop takes it (before handling).</summary>
    public event Action<List<string>>? on_message;
    /// <summary>Raised after every message has been handled (its waited animation over).</summary>
    public event Action<List<string>>? on_handled;

    /// <summary>The scene's builder gives the table what it runs on, before the table wakes.</summary>
    public void run_on(TableEnvironment env) => environment = env;
    /// <summary>Messages handled so far.</summary>
    public long handled_count { get; private set; }

    /// <inheritdoc/>
    public int ai_ui_slot_index { get; set; }

    private Coroutine? _loop;

    /// <summary>A table view with its parts.</summary>
    public CPlayRoomUI()
    {
        layout = new TableLayout(this);
        sequences = new TableSequences(this);
        turn = new TableTurn(this);
        game_over = new TableGameOver(this);
    }

    protected override void Awake()
    {
        SceneInstance<CPlayRoomUI>.Set(this);
        CEffectManager.instance.load_effects();
        turn.bind(Engine.Find("GameManager")?.GetComponent<CCardCollision>());
        player_me_index = 0;
        var score = Score.instance ?? throw new InvalidOperationException("the play scene needs its Score object");
        services = CoreServices.headless(player: environment.player, score: score, table: this,
            records: environment.records, random: environment.random, log: new EngineLogPort(Engine), sound: new SoundCues(),
            match: environment.match);
        card_manager = new CCardManager(services);
        layout.create();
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
        sequences.stop();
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
            var r = new TableReader(msg, card_manager, layout.pelmar_sprites.Count);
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
        turn.touch_off_for_failure();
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
                return sequences.on_select_card_ack(r);
            case AI_PROTOCOL.FLIP_DECK_CARD_ACK:
                return sequences.on_flip_deck_card_ack(r);
            case AI_PROTOCOL.TURN_RESULT:
                return sequences.on_turn_result(r.next_seat(), r);
            case AI_PROTOCOL.ASK_GO_OR_STOP:
                if (!environment.watch_only) turn.ask_player(UI_PAGE.POPUP_GO_STOP);
                return null;
            case AI_PROTOCOL.UPDATE_PLAYER_STATISTICS:
                game_over.update_player_statistics(r);
                return null;
            case AI_PROTOCOL.ASK_KOOKJIN_TO_PEE:
                if (!environment.watch_only) turn.ask_player(UI_PAGE.POPUP_ASK_KOOKJIN);
                return null;
            case AI_PROTOCOL.MOVE_KOOKJIN_TO_PEE:
            {
                byte seat = r.next_seat();
                if (layout.player_card_manager[seat].get_card(8, PAE_TYPE.YEOL, 0) is null)
                    throw new BadRoomMessage("the kookjin is not in the seat's animal pile");
                return sequences.move_kookjin_to_pee(seat);
            }
            case AI_PROTOCOL.GAME_RESULT:
            {
                Span<int> v = stackalloc int[13];
                for (int i = 0; i < 13; i++) v[i] = i == 0 ? r.next_seat() : r.next_int(0, short.MaxValue);
                game_over.OnGameOver((byte)v[0], v[1], v[2], v[3], v[4], v[5], v[9], v[6], v[7], v[8], v[10], v[11], v[12]);
                return null;
            }
            case AI_PROTOCOL.PUCK_GAME_RESULT:
            {
                byte w = r.next_seat();
                int score = r.next_int(0, short.MaxValue), ws = r.next_int(0, 255), ls = r.next_int(0, 255);
                game_over.PuckGameOver(w, score, ws, ls);
                return null;
            }
            case AI_PROTOCOL.STARTBONUSPEE:
                return on_start_bonus(r);
            case AI_PROTOCOL.SELECT_BONUS_CARD_ACK:
            {
                wait = false;
                byte seat = r.next_seat(), slot = r.next_byte();
                var card = r.next_card();
                sequences.on_select_bonus_card_ack(seat, slot, card);
                return null;
            }
            case AI_PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
            {
                wait = false;
                byte seat = r.next_seat();
                var card = r.next_card();
                sequences.on_flip_deck_bonus_card_ack(seat, card);
                return null;
            }
            case AI_PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                return sequences.on_flip_plus_bonus_card_ack(r);
            case AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
            {
                byte seat = r.next_seat();
                var card = r.next_card();
                if (layout.deck_cards.Count == 0) throw new BadRoomMessage("a flip from an empty deck");
                return sequences.move_bomb_flip_bonus_card(seat, card);
            }
            case AI_PROTOCOL.START_TURN:
            {
                int flag = r.has_more ? r.next_int(0, 255) : 0;
                if (!bonus_moving)
                {
                    turn.start_turn(flag);
                    return null;
                }
                // Touch opens only once the bonus card just played has reached the piles.
                return turn.start_turn_after_bonus(flag);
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
        game_over.show_streak_banner();
        reset();
        player_me_index = r.next_seat();
        int n = r.next_count(3, 8);
        if (n != 8) throw new BadRoomMessage($"the deal lists {n} floor cards, not 8");
        for (int i = 0; i < n; i++) sequences.floor_cards.Enqueue(r.next_card());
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
        yield return sequences.distribute_cards(seats);
    }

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
        if (n > layout.deck_cards.Count) throw new BadRoomMessage("more replacement cards than the deck holds");
        return start_bonus(f, seat, flips);
    }

    private IEnumerator start_bonus(int f, byte seat, List<CCard> flips)
    {
        sequences.MoveStartBonusCard(f, seat);
        foreach (var c in flips) yield return sequences.FlipDeckCard(seat, c);
        Floor();
    }

    /// <summary>Sends BONUS_START.</summary>
    public void Floor() => send_request(AI_PROTOCOL.BONUS_START);

    /// <summary>Lays seat <paramref name="seat"/> at the bottom of the screen: its anchors and counter panel are the
    /// ones the scene placed for the local player, whatever its number.</summary>
    public void seat_at_bottom(byte seat)
    {
        player_me_index = seat;
        layout.seat_at_bottom(seat);
    }

    /// <inheritdoc/>
    public bool touch_open => turn.touch_open;

    /// <inheritdoc/>
    public void touch_off_for_auto() => turn.touch_off_for_auto();

    /// <inheritdoc/>
    public bool question_open => turn.question_open;

    /// <inheritdoc/>
    public bool answer_open_question() => turn.answer_open_question();

    /// <summary>SELECT_CARD_REQ with the card, its hand slot and the shake answer.</summary>
    public void send_select_card(CCard card, byte slot, byte is_shaking) =>
        send_request(AI_PROTOCOL.SELECT_CARD_REQ, card.number, (byte)card.pae_type, card.position, slot, is_shaking);

    /// <summary>Sends a request as seat 0 through the network object.</summary>
    public void send_request(AI_PROTOCOL id, params ReadOnlySpan<byte> fields) => send_as(0, id, fields);

    /// <summary>Sends a request as <paramref name="seat"/>: seat 1 is handed in on the computer's behalf.</summary>
    public void send_as(byte seat, AI_PROTOCOL id, params ReadOnlySpan<byte> fields)
    {
        if (failure is not null || environment.watch_only) return;
        if (seat == 0 && id is AI_PROTOCOL.ANSWER_GO_OR_STOP or AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE) turn.answered();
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
        var banner = layout.goEffect is null ? null : Engine.Instantiate(layout.goEffect, layout.goEffect.Parent);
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
