using Tesmor.Core.Ports;

namespace Tesmor.Core.Cards;

/// <summary>The rules' model of the face-up floor: twelve month slots and the dealt cards not yet placed.</summary>
public sealed class CFloorCardManager
{
    /// <summary>The number of floor slots: room for every month at once.</summary>
    public const int SLOT_COUNT = 12;

    private readonly List<CCard> begin = new(12);
    private readonly CFloorSlot[] slot_array = new CFloorSlot[SLOT_COUNT];
    private readonly IEngineLog? log;

    /// <summary>Twelve empty slots with positions 0 to 11 and owner 3; no begin cards. Log lines go to
    /// <paramref name="log"/> when given.</summary>
    public CFloorCardManager(IEngineLog? log = null)
    {
        this.log = log;
        for (byte i = 0; i < SLOT_COUNT; i++) slot_array[i] = new CFloorSlot(i, CFloorSlot.NOBODY);
    }

    /// <summary>The dealt floor cards not yet placed, in dealing order.</summary>
    public IReadOnlyList<CCard> begin_cards => begin;

    /// <summary>Slots 0 to 11, kept for the floor's life.</summary>
    public IReadOnlyList<CFloorSlot> slots => slot_array;

    /// <summary>Empties the begin cards and every slot.</summary>
    public void reset()
    {
        begin.Clear();
        foreach (var slot in slot_array) slot.reset();
    }

    /// <summary>Appends a dealt floor card to the begin cards.</summary>
    public void put_to_begin_card(CCard card) => begin.Add(card);

    /// <summary>Removes that card object from the begin cards.</summary>
    public void pop_to_begin_card(CCard card) => begin.Remove(card);

    /// <summary>The first slot, in position order, whose first card has that month; null when none.</summary>
    public CFloorSlot? find_slot(byte card_number)
    {
        foreach (var slot in slot_array)
            if (slot.is_same(card_number)) return slot;
        return null;
    }

    /// <summary>Puts a card on its month's slot, else on the first empty slot; the slot's owner becomes player.
    /// False, and nothing placed, only when every slot holds another month.</summary>
    public bool puton_card(CCard card, byte player)
    {
        var slot = find_slot(card.number) ?? first_empty();
        if (slot == null) return false;
        slot.add_card(card, player);
        return true;
    }

    /// <summary>Puts a bonus card under the slot of month <paramref name="number"/>, or as the first card of the
    /// first empty slot when that month has none; the slot's owner becomes player. False when there is no room.</summary>
    public bool puton_bonus_card(CCard card, byte number, byte player)
    {
        var slot = find_slot(number);
        if (slot != null)
        {
            slot.add_bonus_card(card, player);
            return true;
        }
        slot = first_empty();
        if (slot == null) return false;
        slot.add_card(card, player);
        return true;
    }

    /// <summary>Places every begin card, in order, with owner 3, then empties the begin cards.</summary>
    public void refresh_floor_cards()
    {
        foreach (var card in begin) puton_card(card, CFloorSlot.NOBODY);
        begin.Clear();
    }

    /// <summary>True when some slot holds exactly four cards (a redeal); logs the first such slot's cards.</summary>
    public bool check_same_card()
    {
        foreach (var slot in slot_array)
        {
            if (slot.cards.Count != 4) continue;
            if (log != null)
                foreach (var card in slot.cards)
                    log.Write("Card number: " + card.number + "/pae_type: " + card.pae_type + "/position: " + card.position);
            return true;
        }
        return false;
    }

    /// <summary>Removes that card object from its month's slot, when there is one.</summary>
    public void remove_card(CCard card) => find_slot(card.number)?.remove_card(card);

    /// <summary>The cards of that month's slot; null when there is no such slot.</summary>
    public IReadOnlyList<CCard>? get_cards(byte number) => find_slot(number)?.cards;

    /// <summary>The owner of that month's slot; 3 when there is no such slot.</summary>
    public byte get_player_Index(byte number) => find_slot(number)?.player_Index ?? CFloorSlot.NOBODY;

    /// <summary>A new list of the bonus cards among the begin cards; removes nothing.</summary>
    public List<CCard> pop_bonus_cards() => get_bonus_cards();

    /// <summary>A new list of the bonus cards among the begin cards; removes nothing.</summary>
    public List<CCard> get_bonus_cards()
    {
        var found = new List<CCard>();
        foreach (var card in begin)
            if (CCard.is_bonus_card(card.number)) found.Add(card);
        return found;
    }

    /// <summary>True when no slot holds a card; bonus cards under slots or in holders do not count.</summary>
    public bool is_empty()
    {
        foreach (var slot in slot_array)
            if (!slot.is_empty()) return false;
        return true;
    }

    private CFloorSlot? first_empty()
    {
        foreach (var slot in slot_array)
            if (slot.is_empty()) return slot;
        return null;
    }
}
