namespace Tesmor.Core.Cards;

/// <summary>One of the twelve floor slots: cards of one month (its first card's), bonus cards under them (online
/// engine) and the seat that last put a card on it.</summary>
public sealed class CFloorSlot
{
    /// <summary>The owner value meaning nobody (the cards of the deal).</summary>
    public const byte NOBODY = 3;

    private readonly List<CCard> slot_cards = new(4);
    private readonly List<CCard> slot_bonus_cards = new(2);
    // The month of the first card, -1 while empty: the floor looks a month's slot up on every card played.
    private int first_number = -1;

    /// <summary>An empty slot at that place with that owner.</summary>
    public CFloorSlot(byte position, byte player)
    {
        slot_position = position;
        player_Index = player;
    }

    /// <summary>The slot's place, 0 to 11.</summary>
    public byte slot_position { get; }

    /// <summary>The slot's cards, all of one month.</summary>
    public IReadOnlyList<CCard> cards => slot_cards;

    /// <summary>Bonus cards lying under the slot's cards.</summary>
    public IReadOnlyList<CCard> bonus_cards => slot_bonus_cards;

    /// <summary>The seat that last put a card on the slot; 3 for nobody.</summary>
    public byte player_Index { get; private set; }

    /// <summary>Empties both lists; the owner stays until the next card is put on.</summary>
    public void reset()
    {
        slot_cards.Clear();
        slot_bonus_cards.Clear();
        first_number = -1;
    }

    /// <summary>True when the slot holds a card and its first card is of that month.</summary>
    public bool is_same(byte number) => first_number == number;

    /// <summary>Appends a card; the owner becomes player.</summary>
    public void add_card(CCard card, byte player)
    {
        slot_cards.Add(card);
        if (slot_cards.Count == 1) first_number = card.number;
        player_Index = player;
    }

    /// <summary>Appends a bonus card under the slot; the owner becomes player.</summary>
    public void add_bonus_card(CCard card, byte player)
    {
        slot_bonus_cards.Add(card);
        player_Index = player;
    }

    /// <summary>Removes that card object.</summary>
    public void remove_card(CCard card)
    {
        if (slot_cards.Remove(card))
            first_number = slot_cards.Count > 0 ? slot_cards[0].number : -1;
    }

    /// <summary>Removes that bonus card object.</summary>
    public void remove_bonus_card(CCard card) => slot_bonus_cards.Remove(card);

    /// <summary>The bonus cards under the slot.</summary>
    public IReadOnlyList<CCard> get_bonus_card() => slot_bonus_cards;

    /// <summary>True when the slot holds no card.</summary>
    public bool is_empty() => slot_cards.Count == 0;
}
