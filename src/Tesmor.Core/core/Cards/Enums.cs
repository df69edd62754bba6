namespace Tesmor.Core.Cards;

// Member names and values travel as text in room messages and records: never rename or renumber them.

/// <summary>The kind of a card; also the key of a player's captured piles.</summary>
public enum PAE_TYPE : byte
{
    /// <summary>Junk card (every bonus card is one).</summary>
    PEE = 0,
    /// <summary>Bright.</summary>
    KWANG = 1,
    /// <summary>Ribbon.</summary>
    TEE = 2,
    /// <summary>Animal.</summary>
    YEOL = 3,
}

/// <summary>A card's special role in scoring, set on the deck's cards by the status table.</summary>
public enum CARD_STATUS : byte
{
    /// <summary>No special role.</summary>
    NONE = 0,
    /// <summary>One of the three godori birds.</summary>
    GODORI = 1,
    /// <summary>A double junk card, or the chrysanthemum animal once moved to the junk pile.</summary>
    TWO_PEE = 2,
    /// <summary>The blue ribbon set.</summary>
    CHEONG_DAN = 3,
    /// <summary>The red poetry ribbon set.</summary>
    HONG_DAN = 4,
    /// <summary>The grass ribbon set.</summary>
    CHO_DAN = 5,
    /// <summary>The chrysanthemum animal, which its owner may once turn into double junk.</summary>
    KOOKJIN = 6,
    /// <summary>A bonus card.</summary>
    BONUS_PEE = 7,
}

/// <summary>The special events of a turn, reported in the order they occur.</summary>
public enum CARD_EVENT_TYPE : byte
{
    /// <summary>No event.</summary>
    NONE = 0,
    /// <summary>The played card found no partner and the flip is of its month: both are taken.</summary>
    KISS = 1,
    /// <summary>The played card took one floor card and the flip is of the same month: all three stay as a pile.</summary>
    PPUK = 2,
    /// <summary>The played card matched two floor cards and the flip is the fourth of the month.</summary>
    DDADAK = 3,
    /// <summary>Three cards of a month played at once onto the fourth.</summary>
    BOMB = 4,
    /// <summary>The turn emptied the floor.</summary>
    CLEAN = 5,
    /// <summary>A pile of three was taken with the fourth card.</summary>
    EAT_PPUK = 6,
    /// <summary>Vocabulary only: the single-player engine reports EAT_PPUK for its own piles too.</summary>
    SELF_EAT_PPUK = 7,
    /// <summary>Three cards of a month shown while playing one, none of the month on the floor.</summary>
    SHAKING = 8,
    /// <summary>Vocabulary only; not reported by the single-player engine.</summary>
    BONUSCARD = 9,
    /// <summary>A ppuk made with the player's first card of the game.</summary>
    START_PPUK = 10,
}

/// <summary>The outcome of a played card, a choice or a deck flip.</summary>
public enum PLAYER_SELECT_CARD_RESULT : byte
{
    /// <summary>The step is resolved.</summary>
    COMPLETED = 0,
    /// <summary>The played card matches two floor cards of different kinds: the player chooses.</summary>
    CHOICE_ONE_CARD_FROM_PLAYER = 1,
    /// <summary>The flipped card matches two floor cards of different kinds: the player chooses.</summary>
    CHOICE_ONE_CARD_FROM_DECK = 2,
    /// <summary>The played or flipped card is a bonus card.</summary>
    BONUSCARD = 3,
    /// <summary>The played card is not in the hand; inside the engine also "no choice pending".</summary>
    ERROR_INVALID_CARD = 4,
}

/// <summary>Which kind of deck flip is being made; internal to the rules engines, never sent.</summary>
public enum TURN_RESULT_TYPE : byte
{
    /// <summary>The flip follows a card played from the hand.</summary>
    RESULT_OF_NORMAL_CARD = 0,
    /// <summary>A free flip earned by a bomb; no card was played.</summary>
    RESULT_OF_BOMB_CARD = 1,
    /// <summary>Declared, never used.</summary>
    STARTBONUSCARD = 2,
    /// <summary>Declared, never used.</summary>
    BONUSCARD = 3,
}
