namespace Tesmor.Core.Room;

/// <summary>
/// What the local room waits for next. A request that does not fit the phase (or comes from a seat that may not
/// send it now) is dropped without an answer and leaves no trace in the repeat filter.
/// </summary>
public enum ROOM_PHASE : byte
{
    /// <summary>Collecting READY_TO_START from both seats (also after a result, and after a refused deal).</summary>
    WAITING_READY,
    /// <summary>Cards sent; collecting DISTRIBUTED_ALL_CARDS from both seats.</summary>
    DEALT,
    /// <summary>Bonus cards of the deal reported to seat 0; waiting for BONUS_START.</summary>
    START_BONUS,
    /// <summary>START_TURN sent: the current seat plays a hand card, or takes a bomb flip when it has one.</summary>
    TURN_START,
    /// <summary>The played card matched two floor cards: the current seat chooses (CHOOSE_CARD).</summary>
    PLAYER_CHOICE,
    /// <summary>The deck flip is due (FLIP_DECK_CARD_REQ from any seat, for the current seat).</summary>
    FLIP,
    /// <summary>The flipped card matched two floor cards: the current seat chooses (CHOOSE_CARD).</summary>
    DECK_CHOICE,
    /// <summary>A bonus card came up in a bomb flip: the next bomb flip is due (FLIP_BOMB_BONUS_CARD_REQ).</summary>
    BOMB_BONUS_FLIP,
    /// <summary>A bonus card was played: its replacement draw is due (FLIP_DECK_BONUS_CARD_REQ).</summary>
    BONUS_DRAW,
    /// <summary>The replacement was drawn: the same seat's extra turn is due (BONUS_TURN).</summary>
    BONUS_TURN,
    /// <summary>The turn's captures are reported; collecting TURN_END from both seats.</summary>
    TURN_END,
    /// <summary>ASK_GO_OR_STOP is open at the current seat.</summary>
    ASK_GO_OR_STOP,
    /// <summary>ASK_KOOKJIN_TO_PEE is open at the current seat.</summary>
    ASK_KOOKJIN,
    /// <summary>A drawn game: no result was sent and the room stays idle until a new server starts.</summary>
    DRAWN,
}
