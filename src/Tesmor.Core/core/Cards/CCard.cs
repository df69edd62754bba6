namespace Tesmor.Core.Cards;

/// <summary>One physical card. Every container refers to the deck's card objects, so a status or kind change is
/// seen by every holder. Identity is (number, pae_type, position); status is not part of it.</summary>
public sealed class CCard
{
    /// <summary>The month whose bright is the rain bright, which lowers the three-bright score.</summary>
    public const byte BEE_KWANG = 11;

    /// <summary>The month number of every bonus card.</summary>
    public const byte BONUS_NUMBER = 12;

    /// <summary>Makes a card with status NONE.</summary>
    public CCard(byte number, PAE_TYPE pae_type, byte position)
    {
        this.number = number;
        this.pae_type = pae_type;
        this.position = position;
        status = CARD_STATUS.NONE;
    }

    /// <summary>The month 0-11, or 12 for a bonus card.</summary>
    public byte number { get; }

    /// <summary>The card's kind; changes only when the chrysanthemum animal becomes junk.</summary>
    public PAE_TYPE pae_type { get; private set; }

    /// <summary>The card's place within its month (0-3), or among the bonus cards.</summary>
    public byte position { get; }

    /// <summary>The card's role in scoring.</summary>
    public CARD_STATUS status { get; private set; }

    /// <summary>Sets the scoring role.</summary>
    public void set_card_status(CARD_STATUS status) => this.status = status;

    /// <summary>Changes the kind, and with it the identity triple.</summary>
    public void change_pae_type(PAE_TYPE pae_type_to_change) => pae_type = pae_type_to_change;

    /// <summary>True for the bonus month 12.</summary>
    public static bool is_bonus_card(byte number) => number == BONUS_NUMBER;

    /// <summary>The identity test used for every card named in a message or request.</summary>
    public bool is_same(byte number, PAE_TYPE pae_type, byte position) =>
        this.number == number && this.pae_type == pae_type && this.position == position;

    /// <summary>True when the card is of that month.</summary>
    public bool is_same_number(byte number) => this.number == number;

    /// <summary>True when the card has that status.</summary>
    public bool is_same_status(CARD_STATUS status) => this.status == status;
}
