namespace Tesmor.Core.Net;

/// <summary>
/// Message ids of the local room, both directions: room messages (lists of strings, id in decimal) and requests
/// (packets, id as 16 bits). The values are a stored format (game records): never renumber them.
/// </summary>
public enum AI_PROTOCOL : short
{
    BEGIN = 0,
    LOCAL_SERVER_STARTED = 1,
    READY_TO_RECODE = 2,
    READY_TO_START = 10,
    BEGIN_CARD_INFO = 11,
    DISTRIBUTED_ALL_CARDS = 12,
    SELECT_CARD_REQ = 13,
    SELECT_CARD_ACK = 14,
    CHOOSE_CARD = 15,
    FLIP_BOMB_CARD_REQ = 17,
    FLIP_DECK_CARD_REQ = 18,
    FLIP_DECK_CARD_ACK = 19,
    TURN_RESULT = 20,
    ASK_GO_OR_STOP = 21,
    ANSWER_GO_OR_STOP = 22,
    UPDATE_PLAYER_STATISTICS = 23,
    ASK_KOOKJIN_TO_PEE = 24,
    ANSWER_KOOKJIN_TO_PEE = 25,
    MOVE_KOOKJIN_TO_PEE = 26,
    GAME_RESULT = 27,
    PUCK_GAME_RESULT = 29,
    NAGARI_GAME = 30,
    STARTBONUSPEE = 33,
    SELECT_BONUS_CARD_ACK = 44,
    FLIP_DECK_BONUS_CARD_REQ = 45,
    FLIP_DECK_BONUS_CARD_ACK = 46,
    FLIP_PLUS_BONUS_CARD_ACK = 55,
    FLIP_BOMB_BONUS_CARD_REQ = 56,
    FLIP_BOMB_BONUS_CARD_ACK = 57,
    BONUS_START = 77,
    SET_START_USER = 81,
    ON_SET_START_USER = 82,
    HOST_SET_START_USER_REQ = 83,
    HOST_SET_START_USER_ACK = 84,
    GUEST_SET_START_USER_REQ = 85,
    GUEST_SET_START_USER_ACK = 86,
    END_SET_START_USER_REQ = 87,
    END_SET_START_USER_ACK = 88,
    END = 89,
    START_TURN = 98,
    BONUS_TURN = 99,
    TURN_END = 100,
}

/// <summary>Ids of the local protocol that belong to no enumeration.</summary>
public static class LocalProtocol
{
    /// <summary>Room message to seat 0 after a go (the go count) or a stop ("101").</summary>
    public const short GO_STOP_NOTICE = 101;

    /// <summary>The single element that stands for a card hidden from the receiver.</summary>
    public const string HIDDEN_CARD = "255";

    /// <summary>The element of <see cref="GO_STOP_NOTICE"/> that means stop.</summary>
    public const string STOP = "101";
}
