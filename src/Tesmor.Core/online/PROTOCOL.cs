namespace Tesmor.Core.Online;

// Member names and values travel in room messages, on the match channel and in game records: never rename or
// renumber them, and keep the declaration order.

/// <summary>The ids of an online match's room messages and requests. Element 0 of every message is the id in
/// decimal; requests name the sender only through the channel they arrive on.</summary>
public enum PROTOCOL : short
{
    /// <summary>Guest device to host table: the guest entered the match (the channel's first message, "1").</summary>
    READY_TO_SERVER_START = 1,
    /// <summary>Room to each seat: the room is running; carries the receiver's seat.</summary>
    LOCAL_SERVER_STARTED = 2,
    /// <summary>Request, two-seat barrier: ready for a game.</summary>
    READY_TO_START = 10,
    /// <summary>Room to each seat, built per receiver: the deal.</summary>
    BEGIN_CARD_INFO = 11,
    /// <summary>Request, guest: the deal is shown.</summary>
    DISTRIBUTED_ALL_CARDS = 12,
    /// <summary>Request, current seat: play a hand card.</summary>
    SELECT_CARD_REQ = 13,
    /// <summary>Room to both: the result of the play.</summary>
    SELECT_CARD_ACK = 14,
    /// <summary>Request, current seat: which of two floor cards to take.</summary>
    CHOOSE_CARD = 15,
    /// <summary>Request, current seat: use a bomb turn.</summary>
    FLIP_BOMB_CARD_REQ = 17,
    /// <summary>Request, current seat: flip the deck after a play.</summary>
    FLIP_DECK_CARD_REQ = 18,
    /// <summary>Room to both: the result of a deck flip.</summary>
    FLIP_DECK_CARD_ACK = 19,
    /// <summary>Room to both: the result of a turn finished by a deck choice.</summary>
    TURN_RESULT = 20,
    /// <summary>Room to the current seat: go or stop?</summary>
    ASK_GO_OR_STOP = 21,
    /// <summary>Request, current seat: 1 = go, else stop.</summary>
    ANSWER_GO_OR_STOP = 22,
    /// <summary>Room to both: both seats' counters.</summary>
    UPDATE_PLAYER_STATISTICS = 23,
    /// <summary>Room to the current seat: count the chrysanthemum animal as double junk?</summary>
    ASK_KOOKJIN_TO_PEE = 24,
    /// <summary>Request, current seat: 1 = move it to the junk pile.</summary>
    ANSWER_KOOKJIN_TO_PEE = 25,
    /// <summary>Room to both: the seat moved its chrysanthemum animal.</summary>
    MOVE_KOOKJIN_TO_PEE = 26,
    /// <summary>Room to both: the game's result (seventeen fields).</summary>
    GAME_RESULT = 27,
    /// <summary>Room to both: the first floor's bonus cards went to the first seat.</summary>
    START_BONUSPEE = 33,
    /// <summary>Room to both: a bonus card was played from the hand.</summary>
    SELECT_BONUS_CARD_ACK = 44,
    /// <summary>Request, current seat: draw the replacement for a played bonus card.</summary>
    FLIP_DECK_BONUS_CARD_REQ = 45,
    /// <summary>Room to both: the replacement drawn into the hand.</summary>
    FLIP_DECK_BONUS_CARD_ACK = 46,
    /// <summary>Room to both: a flip after a play showed a bonus card.</summary>
    FLIP_PLUS_BONUS_CARD_ACK = 55,
    /// <summary>Request, current seat: flip again after a bonus card in a bomb turn.</summary>
    FLIP_BOMB_BONUS_CARD_REQ = 56,
    /// <summary>Room to both: a bomb-turn flip showed a bonus card.</summary>
    FLIP_BOMB_BONUS_CARD_ACK = 57,
    /// <summary>Room to the current seat: your turn (remaining bomb turns; no field at a game's first turn).</summary>
    START_TURN = 98,
    /// <summary>Request, the first seat: the first floor's bonus cards are shown.</summary>
    BONUS_START = 77,
    /// <summary>Request, current seat: the bonus draw is shown; the seat plays again.</summary>
    BONUS_TURN = 99,
    /// <summary>Request, host only: the turn is shown.</summary>
    TURN_END = 100,
    /// <summary>Request, guest: start the first-player draw.</summary>
    SET_START_USER = 81,
    /// <summary>Room to both: the three face-down draw cards.</summary>
    ON_SET_START_USER = 82,
    /// <summary>Request, two-seat barrier: the draw page is shown.</summary>
    READY_TO_USER_SELET_START = 83,
    /// <summary>Room to both: the seat that picks now.</summary>
    START_USER_SELET_START = 84,
    /// <summary>Declared, never sent.</summary>
    SET_START_USER_SELET_START = 85,
    /// <summary>Request, picking seat: the picked slot.</summary>
    SET_START_USER_CARD_REQ = 86,
    /// <summary>Room to both: a seat picked a slot.</summary>
    SET_START_USER_CARD_ACK = 87,
    /// <summary>Request, the seat that picked: its pick is shown.</summary>
    SET_START_USER_TURN_END = 88,
    /// <summary>Room to both: the seat that plays first.</summary>
    END_SET_START_USER = 89,
    /// <summary>Declared, never sent.</summary>
    END = 90,
}

/// <summary>Ids of the match that lie outside <see cref="PROTOCOL"/>.</summary>
public static class MultiIds
{
    /// <summary>Room to both: a go (with the new go count) or a stop ("101").</summary>
    public const short GO_STOP_NOTICE = 101;
    /// <summary>Device message: the opponent reserved to leave after this game.</summary>
    public const short LEAVE_RESERVED = 900;
    /// <summary>Device message: the leave reservation was cancelled.</summary>
    public const short LEAVE_RESERVE_CANCELLED = 901;
    /// <summary>Device message: the opponent's app went to the background.</summary>
    public const short PLAYER_PAUSED = 990;
    /// <summary>Device message: the opponent's app came back.</summary>
    public const short PLAYER_RESUMED = 991;
    /// <summary>Device message: the opponent left the match.</summary>
    public const short PLAYER_LEFT = 999;
    /// <summary>Heart begging: the request.</summary>
    public const short HEART_REQUEST = 4949;
    /// <summary>Heart begging: the answer.</summary>
    public const short HEART_REQUEST_ANSWER = 5959;
    /// <summary>In-match friend request.</summary>
    public const short FRIEND_REQUEST = 7000;
    /// <summary>In-match friend request refused.</summary>
    public const short FRIEND_REQUEST_REJECTED = 7070;
    /// <summary>In-match friend request accepted.</summary>
    public const short FRIEND_REQUEST_ACCEPTED = 7777;

    /// <summary>The go count field of <see cref="GO_STOP_NOTICE"/> after a stop.</summary>
    public const string STOP_TEXT = "101";

    /// <summary>A seat field meaning nobody: the winner of a drawn game.</summary>
    public const byte NO_SEAT = 255;

    /// <summary>The requests the room reads, in the router's order; every other id goes to the table.</summary>
    public static readonly PROTOCOL[] room_requests =
    {
        PROTOCOL.READY_TO_START, PROTOCOL.DISTRIBUTED_ALL_CARDS, PROTOCOL.BONUS_START, PROTOCOL.SELECT_CARD_REQ,
        PROTOCOL.CHOOSE_CARD, PROTOCOL.FLIP_BOMB_CARD_REQ, PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ,
        PROTOCOL.FLIP_DECK_CARD_REQ, PROTOCOL.FLIP_DECK_BONUS_CARD_REQ, PROTOCOL.TURN_END, PROTOCOL.BONUS_TURN,
        PROTOCOL.ANSWER_KOOKJIN_TO_PEE, PROTOCOL.ANSWER_GO_OR_STOP, PROTOCOL.SET_START_USER,
        PROTOCOL.READY_TO_USER_SELET_START, PROTOCOL.SET_START_USER_CARD_REQ, PROTOCOL.SET_START_USER_TURN_END,
    };

    /// <summary>True for the seventeen ids the room reads.</summary>
    public static bool is_room_request(short id) => Array.IndexOf(room_requests, (PROTOCOL)id) >= 0;
}
