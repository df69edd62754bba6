// The local protocol as the room speaks it. A seat asks with a request packet; the room answers with room messages
// (lists of strings) to one seat or both, seat 0 first. A refusal is silence: a request that does not fit the room's
// phase, comes from a seat that may not send it, is shorter than its fields, has an id the room does not handle or
// names a card not in the hand is dropped without an answer and leaves nothing recorded.
//
//   phase            the room accepts                                  and answers with
//   WAITING_READY    READY_TO_START from both seats                    BEGIN_CARD_INFO, each seat its own
//   DEALT            DISTRIBUTED_ALL_CARDS from both seats             START_TURN; or STARTBONUSPEE and statistics
//                                                                      to seat 0; or a new deal (four of a month)
//   START_BONUS      BONUS_START                                       START_TURN "0"
//   TURN_START       SELECT_CARD_REQ or FLIP_BOMB_CARD_REQ, current    SELECT_CARD_ACK, SELECT_BONUS_CARD_ACK, or a
//                    seat only                                         bomb flip's FLIP_DECK_CARD_ACK /
//                                                                      FLIP_BOMB_BONUS_CARD_ACK
//   PLAYER_CHOICE    CHOOSE_CARD, current seat                         the deck flip's message
//   FLIP             FLIP_DECK_CARD_REQ, any seat, for the current     FLIP_DECK_CARD_ACK or FLIP_PLUS_BONUS_CARD_ACK
//   DECK_CHOICE      CHOOSE_CARD, current seat                         TURN_RESULT
//   BOMB_BONUS_FLIP  FLIP_BOMB_BONUS_CARD_REQ, current seat            as a bomb flip
//   BONUS_DRAW       FLIP_DECK_BONUS_CARD_REQ                          FLIP_DECK_BONUS_CARD_ACK
//   BONUS_TURN       BONUS_TURN                                        statistics, START_TURN to the same seat
//   TURN_END         TURN_END from both seats                          PUCK_GAME_RESULT, ASK_KOOKJIN_TO_PEE, or the
//                                                                      game-finish test below
//   ASK_KOOKJIN      ANSWER_KOOKJIN_TO_PEE, current seat               MOVE_KOOKJIN_TO_PEE (on 1), then the test
//   ASK_GO_OR_STOP   ANSWER_GO_OR_STOP, current seat                   GO_STOP_NOTICE, then START_TURN or GAME_RESULT
//   DRAWN            nothing (a new server starts the next game)
//
// Game-finish test: a seat that can stop is asked (or wins at once on its last card); with both hands out the seat
// that last said go wins, and without one the game is drawn; otherwise the next seat's turn.

using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Room;

/// <summary>
/// The single-player game room: sequences games between seat 0 (the table) and seat 1 (the computer), applies each
/// request to the rules engine and reports the results as room messages. It decides when to deal, whose turn it is,
/// when to ask go/stop and kookjin and how a game ends; the engine decides captures and scores.
/// Everything runs on the caller's thread and re-enters: a message to seat 1 is answered inside the send, so every
/// handler sets the next phase before it sends and reads the engine afresh afterwards.
/// </summary>
public sealed partial class CGameRoom
{
    [ThreadStatic] private static CGameRoom? last;

    private readonly CoreServices services;
    private readonly List<CPlayer> seats = new(2);
    private readonly List<CPlayerAgent> agents = new(2);
    private readonly MessagePool messages;

    // received_protocol: per seat, the first request id since the table was last emptied (null: no entry).
    private readonly AI_PROTOCOL?[] received_protocol = new AI_PROTOCOL?[CGostopEngine.SEAT_COUNT];

    /// <summary>Makes the engine and the empty seat list; the room becomes <see cref="instance"/>.</summary>
    public CGameRoom(CLocalServer server, CoreServices services)
    {
        this.server = server;
        this.services = services;
        messages = server.messages;
        engine = new CGostopEngine(services);
        last = this;
    }

    /// <summary>The room made last on this thread.</summary>
    public static CGameRoom? instance => last;

    /// <summary>The server that made the room.</summary>
    public CLocalServer server { get; }

    /// <summary>The rules engine, kept for the room's life and reset before every deal.</summary>
    public CGostopEngine engine { get; }

    /// <summary>The seats in seat order; the index is the seat.</summary>
    public IReadOnlyList<CPlayer> players => seats;

    /// <summary>What the room waits for next.</summary>
    public ROOM_PHASE phase { get; private set; } = ROOM_PHASE.WAITING_READY;

    /// <summary>Appends a seat; the server adds seat 0, then seat 1.</summary>
    public void add_player(CPlayer player)
    {
        seats.Add(player);
        agents.Add(player.agent);
    }

    // ---- repeat filter and barriers ----

    /// <summary>True when the seat's recorded request is that id.</summary>
    public bool is_received(byte player_index, AI_PROTOCOL id) =>
        player_index < received_protocol.Length && received_protocol[player_index] == id;

    /// <summary>Records the id for the seat unless the seat already has an entry.</summary>
    public void checked_protocol(byte player_index, AI_PROTOCOL id)
    {
        if (player_index < received_protocol.Length && received_protocol[player_index] is null)
            received_protocol[player_index] = id;
    }

    /// <summary>True (and the table emptied) when every seat's entry is that id.</summary>
    public bool all_received(AI_PROTOCOL id)
    {
        if (seats.Count == 0)
            return false;
        for (int s = 0; s < seats.Count; s++)
            if (received_protocol[s] != id)
                return false;
        clear_received_protocol();
        return true;
    }

    /// <summary>Empties the table of recorded requests.</summary>
    public void clear_received_protocol() => Array.Clear(received_protocol);

    // ---- requests ----

    /// <summary>
    /// The only entry for requests: <paramref name="owner"/> is the sending seat, the packet's read position stands
    /// at its id. Nothing is returned; answers are messages to seats. A request the room cannot use (short, unknown,
    /// out of phase, from the wrong seat, naming a card not in the hand) is dropped without an answer.
    /// </summary>
    public void on_receive(byte owner, CPacket packet)
    {
        if (owner >= seats.Count || packet.remaining < 2)
            return;
        var id = (AI_PROTOCOL)packet.pop_protocol_id();
        if (is_received(owner, id))
            return;
        int fields = field_count(id);
        if (fields < 0 || packet.remaining < fields || !accepts(id, owner))
            return;
        checked_protocol(owner, id);
        byte current = engine.current_player_index;
        switch (id)
        {
            case AI_PROTOCOL.READY_TO_START:
                on_ready_req();
                break;
            case AI_PROTOCOL.DISTRIBUTED_ALL_CARDS:
                if (all_received(id))
                    on_distributed();
                break;
            case AI_PROTOCOL.SELECT_CARD_REQ:
                on_player_put_card(owner, packet.pop_byte(), (PAE_TYPE)packet.pop_byte(), packet.pop_byte(),
                    packet.pop_byte(), packet.pop_byte());
                break;
            case AI_PROTOCOL.CHOOSE_CARD:
                clear_received_protocol();
                packet.pop_byte();
                on_choose(owner, packet.pop_byte());
                break;
            case AI_PROTOCOL.FLIP_BOMB_CARD_REQ:
                clear_received_protocol();
                if (agents[owner].decrease_bomb_count())
                    bomb_flip(owner);
                break;
            case AI_PROTOCOL.FLIP_DECK_CARD_REQ:
                clear_received_protocol();
                flip(current);
                break;
            case AI_PROTOCOL.ANSWER_GO_OR_STOP:
                clear_received_protocol();
                on_go_or_stop(owner, packet.pop_byte() == 1);
                break;
            case AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE:
                clear_received_protocol();
                on_kookjin(owner, packet.pop_byte() == 1);
                break;
            case AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ:
                clear_received_protocol();
                phase = ROOM_PHASE.BONUS_TURN;
                engine.bonus_flip_deck_card(current);
                engine.calculate_players_score();
                send_flip_bonus_result(current);
                break;
            case AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ:
                clear_received_protocol();
                bomb_flip(current);
                break;
            case AI_PROTOCOL.BONUS_START:
                clear_received_protocol();
                phase = ROOM_PHASE.TURN_START;
                send_start_turn(current, 0);
                break;
            case AI_PROTOCOL.BONUS_TURN:
                clear_received_protocol();
                bonus_turn();
                break;
            case AI_PROTOCOL.TURN_END:
                if (all_received(id))
                    on_turn_end();
                break;
        }
    }

    // Bytes each handled request needs after its id; -1 for ids the room does not handle.
    private static int field_count(AI_PROTOCOL id) => id switch
    {
        AI_PROTOCOL.SELECT_CARD_REQ => 5,
        AI_PROTOCOL.CHOOSE_CARD => 2,
        AI_PROTOCOL.ANSWER_GO_OR_STOP or AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE => 1,
        AI_PROTOCOL.READY_TO_START or AI_PROTOCOL.DISTRIBUTED_ALL_CARDS or AI_PROTOCOL.FLIP_BOMB_CARD_REQ
            or AI_PROTOCOL.FLIP_DECK_CARD_REQ or AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ
            or AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ or AI_PROTOCOL.BONUS_START or AI_PROTOCOL.BONUS_TURN
            or AI_PROTOCOL.TURN_END => 0,
        _ => -1,
    };

    // Whether the request fits the phase and its sender. The flip, the bonus draw, the bonus start and the bonus
    // turn act for the current seat whoever sends them: the table sends them on the computer's behalf.
    private bool accepts(AI_PROTOCOL id, byte owner)
    {
        bool by_current = owner == engine.current_player_index;
        return id switch
        {
            AI_PROTOCOL.READY_TO_START => phase == ROOM_PHASE.WAITING_READY,
            AI_PROTOCOL.DISTRIBUTED_ALL_CARDS => phase == ROOM_PHASE.DEALT,
            AI_PROTOCOL.SELECT_CARD_REQ => phase == ROOM_PHASE.TURN_START && by_current,
            AI_PROTOCOL.FLIP_BOMB_CARD_REQ => phase == ROOM_PHASE.TURN_START && by_current && deck_left(),
            AI_PROTOCOL.CHOOSE_CARD =>
                (phase == ROOM_PHASE.PLAYER_CHOICE || phase == ROOM_PHASE.DECK_CHOICE) && by_current,
            AI_PROTOCOL.FLIP_DECK_CARD_REQ => phase == ROOM_PHASE.FLIP && deck_left(),
            AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ => phase == ROOM_PHASE.BOMB_BONUS_FLIP && by_current && deck_left(),
            AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ => phase == ROOM_PHASE.BONUS_DRAW && deck_left(),
            AI_PROTOCOL.BONUS_TURN => phase == ROOM_PHASE.BONUS_TURN,
            AI_PROTOCOL.BONUS_START => phase == ROOM_PHASE.START_BONUS,
            AI_PROTOCOL.ANSWER_GO_OR_STOP => phase == ROOM_PHASE.ASK_GO_OR_STOP && by_current,
            AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE => phase == ROOM_PHASE.ASK_KOOKJIN && by_current,
            AI_PROTOCOL.TURN_END => phase == ROOM_PHASE.TURN_END,
            _ => false,
        };
    }

    private bool deck_left() => engine.card_queue.Count > 0;

    // ---- deal ----

    /// <summary>A READY_TO_START arrived: deals once both seats have sent one and the player may play.</summary>
    public void on_ready_req()
    {
        services.log.Write("this room");
        if (!all_received(AI_PROTOCOL.READY_TO_START))
            return;
        services.player.CheckT();
        if (services.player.limit_play)
            return;
        if (services.player.heart <= 0)
        {
            services.player.OnHeartLack();
            services.score.NonHeart = true;
            return;
        }
        deal();
    }

    /// <summary>Four cards of one month on the dealt floor: deals again without the ready checks.</summary>
    public void on_restart_req()
    {
        services.log.Write("four card restart");
        deal();
    }

    private void deal()
    {
        engine.reset();
        foreach (CPlayer seat in seats)
            seat.reset();
        engine.start(agents);
        phase = ROOM_PHASE.DEALT;
        send_cardinfo_to_player(0);
        send_cardinfo_to_player(1);
    }

    private void on_distributed()
    {
        if (engine.check_bonus_cards())
        {
            engine.bonuscardSet();
            // The floor's bonus cards are now in the first seat's piles; the statistics below must count them.
            engine.calculate_players_score();
            if (engine.floor_manager.check_same_card())
            {
                on_restart_req();
                return;
            }
            phase = ROOM_PHASE.START_BONUS;
            OnstartBonus();
            send_player_statistics();
            return;
        }
        engine.floor_manager.refresh_floor_cards();
        if (engine.floor_manager.check_same_card())
        {
            on_restart_req();
            return;
        }
        phase = ROOM_PHASE.TURN_START;
        send_start_turn(engine.current_player_index, null);
    }

    // ---- a turn ----

    /// <summary>A played card, for the sender.</summary>
    public void on_player_put_card(byte player_index, byte card_number, PAE_TYPE pae_type, byte position,
        byte slot_index, byte is_shaking)
    {
        PLAYER_SELECT_CARD_RESULT result =
            engine.player_put_card(player_index, card_number, pae_type, position, slot_index, is_shaking);
        // A card not in the hand changes nothing and leaves no entry, so the seat may play again at once.
        if (result == PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD)
        {
            received_protocol[player_index] = null;
            return;
        }
        clear_received_protocol();
        if (result == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
        {
            phase = ROOM_PHASE.BONUS_DRAW;
            send_select_bonus_card_ack(player_index, slot_index);
            return;
        }
        phase = result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER
            ? ROOM_PHASE.PLAYER_CHOICE
            : ROOM_PHASE.FLIP;
        send_select_card_ack(result, player_index, slot_index);
    }

    private void on_choose(byte owner, byte choice_index)
    {
        bool player_side = phase == ROOM_PHASE.PLAYER_CHOICE;
        PLAYER_SELECT_CARD_RESULT result =
            engine.on_choose_card(owner, PLAYER_SELECT_CARD_RESULT.COMPLETED, choice_index);
        if (player_side && result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
        {
            // The choice answered the played card: the deck flip follows at once.
            if (deck_left())
                flip(owner);
            return;
        }
        phase = ROOM_PHASE.TURN_END;
        send_turn_result(engine.current_player_index);
    }

    private void flip(byte player_index)
    {
        PLAYER_SELECT_CARD_RESULT result = engine.flip_process(player_index, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);
        if (result == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
        {
            phase = ROOM_PHASE.FLIP;
            send_flip_plus_bonus_result(engine.current_player_index);
            return;
        }
        report_flip(result);
    }

    private void bomb_flip(byte player_index)
    {
        PLAYER_SELECT_CARD_RESULT result = engine.flip_process(player_index, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD);
        if (result == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
        {
            byte current = engine.current_player_index;
            phase = ROOM_PHASE.BOMB_BONUS_FLIP;
            send_flip_bomb_plus_bonus_result(current);
            return;
        }
        report_flip(result);
    }

    private void report_flip(PLAYER_SELECT_CARD_RESULT result)
    {
        phase = result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK
            ? ROOM_PHASE.DECK_CHOICE
            : ROOM_PHASE.TURN_END;
        send_flip_result(result, engine.current_player_index);
    }

    // ---- end of a turn ----

    private void on_turn_end()
    {
        byte ppuk_winner = engine.three_ppuk_winner();
        if (ppuk_winner != CGostopEngine.NO_SEAT)
        {
            finish_puck(ppuk_winner);
            return;
        }
        byte current = engine.current_player_index;
        if (engine.has_kookjin(current))
        {
            phase = ROOM_PHASE.ASK_KOOKJIN;
            send_to(current, AI_PROTOCOL.ASK_KOOKJIN_TO_PEE);
            return;
        }
        check_game_finish();
    }

    /// <summary>Ends the game, asks go/stop, or starts the next turn.</summary>
    public void check_game_finish()
    {
        byte current = engine.current_player_index;
        switch (engine.end_of_turn())
        {
            case TURN_END.WON_ON_LAST_CARD:
                finish(current);
                return;
            case TURN_END.ASK_GO_OR_STOP:
                send_player_statistics();
                phase = ROOM_PHASE.ASK_GO_OR_STOP;
                send_to(current, AI_PROTOCOL.ASK_GO_OR_STOP);
                return;
            case TURN_END.OUT_OF_CARDS:
                switch (services.score.last_go)
                {
                    case 0:
                        finish(0);
                        break;
                    case 1:
                        finish(1);
                        break;
                    default:
                        phase = ROOM_PHASE.DRAWN;
                        services.score.Restart();
                        break;
                }
                return;
            default:
                next_turn();
                return;
        }
    }

    /// <summary>Statistics to seat 0, turn data cleared, the other seat's turn.</summary>
    public void next_turn()
    {
        send_player_statistics();
        engine.clear_turn_data();
        engine.move_to_next_player();
        start_turn();
    }

    /// <summary>The same seat plays again after its bonus card and draw.</summary>
    public void bonus_turn()
    {
        send_player_statistics();
        engine.clear_turn_data();
        start_turn();
    }

    private void start_turn()
    {
        byte current = engine.current_player_index;
        phase = ROOM_PHASE.TURN_START;
        send_start_turn(current, agents[current].remain_bomb_count);
    }

    private void on_go_or_stop(byte owner, bool go)
    {
        if (go)
        {
            agents[owner].plus_go_count();
            send_go_stop_notice(agents[owner].go_count);
            next_turn();
            return;
        }
        send_go_stop_notice(LocalProtocol.STOP_NUMBER);
        finish(owner);
    }

    private void on_kookjin(byte owner, bool move)
    {
        agents[owner].kookjin_selected();
        if (move)
        {
            agents[owner].move_kookjin_to_pee();
            send_player_statistics();
            broadcast_move_kookjin(owner);
        }
        check_game_finish();
    }

    private void finish(byte winner)
    {
        services.score.win = winner == 0 ? 1 : 0;
        phase = ROOM_PHASE.WAITING_READY;
        clear_received_protocol();
        broadcast_game_result(winner);
    }

    private void finish_puck(byte winner)
    {
        services.score.win = winner == 0 ? 1 : 0;
        phase = ROOM_PHASE.WAITING_READY;
        clear_received_protocol();
        broadcast_puck_game_result(winner);
    }
}
