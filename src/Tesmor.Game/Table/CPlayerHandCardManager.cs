using Tesmor.Core.Cards;

namespace Tesmor.Game.Table;

/// <summary>One seat's hand of card views, in layout order.</summary>
public sealed class CPlayerHandCardManager
{
    /// <summary>The hand; index i is shown at hand position i after a re-layout.</summary>
    public readonly List<CCardPicture> cards = new(12);

    /// <summary>Empties the hand.</summary>
    public void reset() => cards.Clear();
    /// <summary>Appends a view.</summary>
    public void add(CCardPicture card_picture) => cards.Add(card_picture);
    /// <summary>Removes a view.</summary>
    public void remove(CCardPicture card_picture) => cards.Remove(card_picture);
    /// <summary>Number of views.</summary>
    public int get_card_count() => cards.Count;
    /// <summary>The view at an index.</summary>
    public CCardPicture get_card(int index) => cards[index];

    /// <summary>The first view bound to that card, or null.</summary>
    public CCardPicture? find_card(byte number, PAE_TYPE pae_type, byte position)
    {
        foreach (var c in cards)
            if (c.is_same(number, pae_type, position)) return c;
        return null;
    }

    /// <summary>How many views show a card of that month.</summary>
    public int get_same_number_count(byte number)
    {
        int n = 0;
        foreach (var c in cards)
            if (c.is_same(number)) n++;
        return n;
    }

    /// <summary>Sorts by month; cards of one month keep their order (a stable sort, so a slot sent to the room
    /// still names the same view after a re-sort).</summary>
    public void sort_by_number()
    {
        // Insertion sort: stable, no allocation, ten elements.
        for (int i = 1; i < cards.Count; i++)
        {
            var v = cards[i];
            int key = v.card?.number ?? 255;
            int j = i - 1;
            while (j >= 0 && (cards[j].card?.number ?? 255) > key)
            {
                cards[j + 1] = cards[j];
                j--;
            }
            cards[j + 1] = v;
        }
    }

    /// <summary>Switches every view's touch collider.</summary>
    public void enable_all_colliders(bool flag)
    {
        foreach (var c in cards) c.enable_collider(flag);
    }
}
