/*
 * Checks the floor's bookkeeping without an engine: how months are given slots, who owns a slot,
 * and where bonus cards wait. Dealt cards gather in begin_cards until refresh_floor_cards sorts
 * them into slots by month, while played cards go to a slot directly and carry their seat. A slot
 * is reused once it is empty, so its position says nothing lasting about its month.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Tests.Rules;

public class FloorTests
{
    private readonly CCardManager deck = CardNotation.marked_deck();

    /// <summary>
    /// Month 3 gets slot 0 and month 5 slot 1. Once 3Y0 is gone, month 9 takes the free slot 0 and
    /// month 5 does not move.
    /// </summary>
    [Fact]
    public void An_emptied_slot_loses_its_month_and_takes_the_next_new_month()
    {
        var floor = new CFloorCardManager();
        floor.puton_card(deck.card("3Y0"), 0);
        floor.puton_card(deck.card("5Y0"), 0);
        floor.remove_card(deck.card("3Y0"));

        Assert.Null(floor.find_slot(3));
        floor.puton_card(deck.card("9Y0"), 1);
        Assert.Equal(0, floor.find_slot(9)!.slot_position);
        Assert.Equal(1, floor.find_slot(5)!.slot_position);
    }

    /// <summary>
    /// Seat 1's 4T1 turns the month 4 slot from NOBODY's into its own. NOBODY is also the answer
    /// for month 7, which has no slot; get_cards tells the two apart by returning null.
    /// </summary>
    [Fact]
    public void Dealt_cards_belong_to_nobody_and_a_played_card_to_its_seat()
    {
        var floor = new CFloorCardManager();
        foreach (var c in deck.cards("0K0 0T1 4Y0")) floor.put_to_begin_card(c);
        floor.refresh_floor_cards();

        Assert.Empty(floor.begin_cards);
        Assert.Equal(CFloorSlot.NOBODY, floor.get_player_Index(0));
        Assert.Equal(CFloorSlot.NOBODY, floor.get_player_Index(4));
        floor.puton_card(deck.card("4T1"), 1);
        Assert.Equal(1, floor.get_player_Index(4));
        Assert.Equal(CFloorSlot.NOBODY, floor.get_player_Index(7));
        Assert.Equal("0K0 0T1", CardNotation.names(floor.get_cards(0)!));
        Assert.Null(floor.get_cards(7));
    }

    /// <summary>
    /// Three of a month are allowed. With four, one line is logged for each card, the first for
    /// 6Y0.
    /// </summary>
    [Theory]
    [InlineData("6Y0 6T1 6P2", false)]
    [InlineData("6Y0 6T1 6P2 6P3", true)]
    public void Four_of_a_month_asks_for_a_redeal(string cards, bool redeal)
    {
        var log = new MemoryLog();
        var floor = new CFloorCardManager(log);
        foreach (var c in deck.cards(cards)) floor.put_to_begin_card(c);
        floor.refresh_floor_cards();
        Assert.Equal(redeal, floor.check_same_card());
        Assert.Equal(redeal ? 4 : 0, log.lines.Count);
        if (redeal) Assert.Equal("Card number: 6/pae_type: YEOL/position: 0", log.lines[0]);
    }

    /// <summary>
    /// Despite its name, pop_bonus_cards removes nothing: a second call finds the same two cards
    /// and begin_cards still holds three.
    /// </summary>
    [Fact]
    public void Bonus_cards_are_found_without_being_removed()
    {
        var floor = new CFloorCardManager();
        foreach (var c in deck.cards("12P1 3Y0 12P0")) floor.put_to_begin_card(c);
        var first = floor.pop_bonus_cards();
        Assert.Equal("12P1 12P0", CardNotation.names(first));
        Assert.Equal(first, floor.pop_bonus_cards());
        Assert.Equal(3, floor.begin_cards.Count);
    }

    /// <summary>
    /// The bonus card is laid under month 2 by seat 1, which also takes the slot over from seat 0.
    /// Removing 2K0 is enough for is_empty, so a bonus card does not stand in the way of a cleared
    /// floor.
    /// </summary>
    [Fact]
    public void Bonus_cards_under_a_slot_leave_the_floor_empty()
    {
        var floor = new CFloorCardManager();
        floor.puton_card(deck.card("2K0"), 0);
        floor.puton_bonus_card(deck.card("12P0"), 2, 1);
        Assert.Equal("12P0", CardNotation.names(floor.find_slot(2)!.get_bonus_card()));
        Assert.Equal(1, floor.get_player_Index(2));

        floor.remove_card(deck.card("2K0"));
        Assert.True(floor.is_empty());
    }

    /// <summary>
    /// Month 5 has no slot to lie under, so the card gets the next free one, position 1 after 2K0.
    /// </summary>
    [Fact]
    public void A_bonus_card_without_its_month_slot_opens_a_slot_of_month_12()
    {
        var floor = new CFloorCardManager();
        floor.puton_card(deck.card("2K0"), 0);
        floor.puton_bonus_card(deck.card("12P0"), 5, 1);
        Assert.Equal(1, floor.find_slot(12)!.slot_position);
    }

    /// <summary>
    /// Months 0 to 11 fill the twelve slots. A new month is then refused with false, while 3Y0
    /// still joins its own month.
    /// </summary>
    [Fact]
    public void A_full_floor_refuses_a_thirteenth_month()
    {
        var floor = new CFloorCardManager();
        for (byte m = 0; m < 12; m++) Assert.True(floor.puton_card(new CCard(m, PAE_TYPE.PEE, 2), 0));
        Assert.False(floor.puton_card(deck.card("12P0"), 0));
        Assert.True(floor.puton_card(deck.card("3Y0"), 1));
    }

    [Fact]
    public void Reset_forgets_every_card_but_keeps_the_owner()
    {
        var floor = new CFloorCardManager();
        floor.put_to_begin_card(deck.card("1Y0"));
        floor.puton_card(deck.card("3Y0"), 1);
        floor.puton_bonus_card(deck.card("12P0"), 3, 1);
        floor.reset();
        Assert.Empty(floor.begin_cards);
        Assert.All(floor.slots, s => Assert.Empty(s.cards));
        Assert.All(floor.slots, s => Assert.Empty(s.bonus_cards));
        // The old seat number survives the reset, so the owner of an empty slot means nothing.
        Assert.Equal(1, floor.slots[0].player_Index);
    }

    /// <summary>
    /// is_same_card compares with the month given to the constructor, 4, and not with the number of
    /// the cards held, 12.
    /// </summary>
    [Fact]
    public void A_bonus_holder_keeps_cards_of_its_month_in_order()
    {
        var holder = new BonusCarSlot(4);
        holder.add_card(deck.card("12P1"));
        holder.add_card(deck.card("12P0"));
        Assert.True(holder.is_same_card(4));
        Assert.False(holder.is_same_card(5));
        Assert.Equal("12P1 12P0", CardNotation.names(holder.bonus_cardList));
        holder.Allreset();
        Assert.Equal(0, holder.get_card_count());
    }
}
