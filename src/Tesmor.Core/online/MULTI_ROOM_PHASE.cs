namespace Tesmor.Core.Online;

/// <summary>
/// Where an online match stands, and so which requests the room takes next (all others are dropped):
/// <code>
/// phase              taken next                           from
/// IDLE               nothing (the room has not started)
/// STARTED            SET_START_USER                       the guest
/// PICK_READY         READY_TO_USER_SELET_START (barrier)  each seat once
/// PICKING            SET_START_USER_CARD_REQ              the picking seat
/// PICKED             SET_START_USER_TURN_END              the seat that picked
/// WAITING_READY      READY_TO_START (barrier)             each seat once
/// DEALT              DISTRIBUTED_ALL_CARDS                the guest
/// BONUS_SHOWN        BONUS_START                          the first seat
/// TURN_START         SELECT_CARD_REQ, or FLIP_BOMB_CARD_REQ with a bomb turn left   the current seat
/// CHOOSE_FROM_PLAYER CHOOSE_CARD                          the current seat
/// FLIP               FLIP_DECK_CARD_REQ                   the current seat
/// BONUS_DRAW         FLIP_DECK_BONUS_CARD_REQ             the current seat
/// BONUS_TURN         BONUS_TURN                           the current seat
/// BOMB_BONUS         FLIP_BOMB_BONUS_CARD_REQ             the current seat
/// CHOOSE_FROM_DECK   CHOOSE_CARD                          the current seat
/// TURN_END           TURN_END                             seat 0 (the host's table)
/// ASK_KOOKJIN        ANSWER_KOOKJIN_TO_PEE                the current seat
/// ASK_GO_OR_STOP     ANSWER_GO_OR_STOP                    the current seat
/// </code>
/// </summary>
public enum MULTI_ROOM_PHASE : byte
{
    IDLE,
    STARTED,
    PICK_READY,
    PICKING,
    PICKED,
    WAITING_READY,
    DEALT,
    BONUS_SHOWN,
    TURN_START,
    CHOOSE_FROM_PLAYER,
    FLIP,
    BONUS_DRAW,
    BONUS_TURN,
    BOMB_BONUS,
    CHOOSE_FROM_DECK,
    TURN_END,
    ASK_KOOKJIN,
    ASK_GO_OR_STOP,
}
