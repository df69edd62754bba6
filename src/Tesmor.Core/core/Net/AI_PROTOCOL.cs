namespace Tesmor.Core.Net;

/// <summary>
/// Message ids of the local room, both directions: room messages (lists of strings, id in decimal) and requests
/// (packets, id as 16 bits). The values are a stored format (game records): never renumber them.
/// </summary>
public enum AI_PROTOCOL : short
{
    /// <summary>Declared; never sent.</summary>
    BEGIN = 0,
    /// <summary>Room message from the local server to both seats: play can begin.</summary>
    LOCAL_SERVER_STARTED = 1,
    /// <summary>Declared; never sent.</summary>
    READY_TO_RECODE = 2,
    /// <summary>Request, both seats: ready for a deal (a barrier).</summary>
    READY_TO_START = 10,
    /// <summary>Room message to each seat: the dealt floor and hands, the others' hidden.</summary>
    BEGIN_CARD_INFO = 11,
    /// <summary>Request, both seats: the deal is shown (a barrier).</summary>
    DISTRIBUTED_ALL_CARDS = 12,
    /// <summary>Request: the current seat plays a hand card.</summary>
    SELECT_CARD_REQ = 13,
    /// <summary>Room message to both seats: the played card and its result.</summary>
    SELECT_CARD_ACK = 14,
    /// <summary>Request: the current seat picks one of two offered floor cards.</summary>
    CHOOSE_CARD = 15,
    /// <summary>Request: the current seat takes a bomb flip.</summary>
    FLIP_BOMB_CARD_REQ = 17,
    /// <summary>Request from any seat: flip the deck for the current seat.</summary>
    FLIP_DECK_CARD_REQ = 18,
    /// <summary>Room message to both seats: the flipped card and the turn's captures, or a choice.</summary>
    FLIP_DECK_CARD_ACK = 19,
    /// <summary>Room message to both seats: the captures after a choice answered the flip.</summary>
    TURN_RESULT = 20,
    /// <summary>Room message to the current seat: go or stop?</summary>
    ASK_GO_OR_STOP = 21,
    /// <summary>Request: 1 for go, anything else stops.</summary>
    ANSWER_GO_OR_STOP = 22,
    /// <summary>Room message to seat 0: both seats' score and counters.</summary>
    UPDATE_PLAYER_STATISTICS = 23,
    /// <summary>Room message to the current seat: move the kookjin card to the junk pile?</summary>
    ASK_KOOKJIN_TO_PEE = 24,
    /// <summary>Request: 1 moves the kookjin card.</summary>
    ANSWER_KOOKJIN_TO_PEE = 25,
    /// <summary>Room message to both seats: the seat whose kookjin card moved.</summary>
    MOVE_KOOKJIN_TO_PEE = 26,
    /// <summary>Room message to both seats: a decided game.</summary>
    GAME_RESULT = 27,
    /// <summary>Room message to both seats: a game ended by three ppuk.</summary>
    PUCK_GAME_RESULT = 29,
    /// <summary>Declared; never sent (a drawn game sends nothing).</summary>
    NAGARI_GAME = 30,
    /// <summary>Room message to seat 0: bonus cards of the dealt floor were replaced.</summary>
    STARTBONUSPEE = 33,
    /// <summary>Room message to both seats: a bonus card was played.</summary>
    SELECT_BONUS_CARD_ACK = 44,
    /// <summary>Request: draw the replacement for a played bonus card.</summary>
    FLIP_DECK_BONUS_CARD_REQ = 45,
    /// <summary>Room message to both seats: the card drawn after a bonus card.</summary>
    FLIP_DECK_BONUS_CARD_ACK = 46,
    /// <summary>Room message to both seats: the deck flip turned up a bonus card.</summary>
    FLIP_PLUS_BONUS_CARD_ACK = 55,
    /// <summary>Request: the current seat's next flip after a bonus card in a bomb flip.</summary>
    FLIP_BOMB_BONUS_CARD_REQ = 56,
    /// <summary>Room message to both seats: a bomb flip turned up a bonus card.</summary>
    FLIP_BOMB_BONUS_CARD_ACK = 57,
    /// <summary>Request from seat 0 after STARTBONUSPEE: start the first turn.</summary>
    BONUS_START = 77,
    /// <summary>Declared; never sent in single play.</summary>
    SET_START_USER = 81,
    /// <summary>Declared; never sent in single play.</summary>
    ON_SET_START_USER = 82,
    /// <summary>Declared; never sent in single play.</summary>
    HOST_SET_START_USER_REQ = 83,
    /// <summary>Declared; never sent in single play.</summary>
    HOST_SET_START_USER_ACK = 84,
    /// <summary>Declared; never sent in single play.</summary>
    GUEST_SET_START_USER_REQ = 85,
    /// <summary>Declared; never sent in single play.</summary>
    GUEST_SET_START_USER_ACK = 86,
    /// <summary>Declared; never sent in single play.</summary>
    END_SET_START_USER_REQ = 87,
    /// <summary>Declared; never sent in single play.</summary>
    END_SET_START_USER_ACK = 88,
    /// <summary>Declared; never sent in single play.</summary>
    END = 89,
    /// <summary>Room message to the seat whose turn begins, with its bomb flips left.</summary>
    START_TURN = 98,
    /// <summary>Request: the extra turn after a bonus card and its draw.</summary>
    BONUS_TURN = 99,
    /// <summary>Request, both seats: the turn is shown (a barrier).</summary>
    TURN_END = 100,
}

/// <summary>Ids of the local protocol that belong to no enumeration.</summary>
public static class LocalProtocol
{
    /// <summary>Room message to seat 0 after a go (the go count) or a stop ("101").</summary>
    public const short GO_STOP_NOTICE = 101;

    /// <summary>The single element that stands for a card hidden from the receiver.</summary>
    public const string HIDDEN_CARD = "255";

    /// <summary>The number a hidden card is written as.</summary>
    public const int HIDDEN = 255;

    /// <summary>The element of <see cref="GO_STOP_NOTICE"/> that means stop.</summary>
    public const string STOP = "101";

    /// <summary><see cref="STOP"/> as a number.</summary>
    public const int STOP_NUMBER = 101;
}
