using Tesmor.Core.Cards;

namespace Tesmor.Game.Table;

/// <summary>One floor position, holding the cards of one month.</summary>
public sealed class CVisualFloorSlot(byte ui_slot_position, byte card_number, byte bonus_card_number)
{
    /// <summary>Index 0 to 11, also the index of the base position.</summary>
    public byte ui_slot_position { get; } = ui_slot_position;
    /// <summary>Month lying here; 255 when empty; 12 for dealt bonus cards.</summary>
    public byte card_number = card_number;
    /// <summary>Month of the slot's bonus cards (unused by this table).</summary>
    public byte bonus_card_number = bonus_card_number;
    /// <summary>Positions of the slot's bonus cards (unused by this table).</summary>
    public readonly List<byte> bonus_card_position = new();
    /// <summary>The cards lying here, in arrival order.</summary>
    public readonly List<CCardPicture> card_pictures = new(4);
    /// <summary>The slot's bonus cards (unused by this table).</summary>
    public readonly List<CCardPicture> bonus_card_pictures = new();

    /// <summary>Empties the slot.</summary>
    public void reset()
    {
        card_number = 255;
        card_pictures.Clear();
        bonus_card_pictures.Clear();
        bonus_card_position.Clear();
    }

    /// <summary>Adds a card; the slot takes its month.</summary>
    public void add_card(CCardPicture card_pic)
    {
        card_number = card_pic.card!.number;
        card_pictures.Add(card_pic);
    }

    /// <summary>Removes a card; an emptied slot becomes 255.</summary>
    public void start_remove_card(CCardPicture card_pic)
    {
        card_pictures.Remove(card_pic);
        if (card_pictures.Count == 0) card_number = 255;
    }

    /// <summary>Removes a card (a bonus card from the bonus lists).</summary>
    public void remove_card(CCardPicture card_pic)
    {
        if (card_pic.card is { number: CCard.BONUS_NUMBER } c)
        {
            bonus_card_pictures.Remove(card_pic);
            bonus_card_position.Remove(c.position);
            if (bonus_card_pictures.Count == 0) bonus_card_number = 0;
            return;
        }
        start_remove_card(card_pic);
    }

    /// <summary>Cards and bonus cards lying here.</summary>
    public int get_card_count() => card_pictures.Count + bonus_card_pictures.Count;

    /// <summary>The first card, or null.</summary>
    public CCardPicture? get_first_card() => get_card_count() == 0 ? null : card_pictures.Count > 0 ? card_pictures[0] : null;

    /// <summary>The view of that card lying here, or null.</summary>
    public CCardPicture? find_card(CCard card)
    {
        foreach (var c in card_pictures)
            if (c.is_same(card.number, card.pae_type, card.position)) return c;
        return null;
    }

    /// <summary>The slot's month is <paramref name="number"/>.</summary>
    public bool is_same_card(byte number) => card_number == number;

    /// <summary>The slot holds dealt bonus cards.</summary>
    public bool is_start_bonus_card(byte number) => card_number == CCard.BONUS_NUMBER;
}
