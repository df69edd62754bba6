namespace Tesmor.Core.Cards;

/// <summary>Holds the bonus cards that lie under one month's ppuk pile until the pile is taken.</summary>
public sealed class BonusCarSlot
{
    private readonly List<CCard> held = new(4);

    /// <summary>An empty holder for that month.</summary>
    public BonusCarSlot(byte card_plus_slot) => this.card_plus_slot = card_plus_slot;

    /// <summary>The month (0-11) whose pile the held cards lie under.</summary>
    public byte card_plus_slot { get; }

    /// <summary>The held bonus cards, in the order they were added.</summary>
    public IReadOnlyList<CCard> bonus_cardList => held;

    /// <summary>Appends a bonus card.</summary>
    public void add_card(CCard card) => held.Add(card);

    /// <summary>True when number is this holder's month.</summary>
    public bool is_same_card(byte number) => number == card_plus_slot;

    /// <summary>Empties the holder.</summary>
    public void Allreset() => held.Clear();

    /// <summary>The number of held cards.</summary>
    public int get_card_count() => held.Count;
}
