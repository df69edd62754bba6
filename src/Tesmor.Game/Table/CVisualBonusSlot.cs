using Tesmor.Core.Cards;

namespace Tesmor.Game.Table;

/// <summary>The bonus cards lying on the floor during play.</summary>
public sealed class CVisualBonusSlot
{
    /// <summary>The bonus cards.</summary>
    public readonly List<CCardPicture> bonus_card_pictures = new(4);

    /// <summary>Empties the holder.</summary>
    public void reset() => bonus_card_pictures.Clear();
    /// <summary>Appends a bonus card.</summary>
    public void add_bonus_card(CCardPicture card_pic) => bonus_card_pictures.Add(card_pic);
    /// <summary>Removes one.</summary>
    public void remove_card(CCardPicture card_pic) => bonus_card_pictures.Remove(card_pic);

    /// <summary>The view of that card, or null.</summary>
    public CCardPicture? find_bonus_card(CCard card)
    {
        foreach (var c in bonus_card_pictures)
            if (c.is_same(card.number, card.pae_type, card.position)) return c;
        return null;
    }
}
