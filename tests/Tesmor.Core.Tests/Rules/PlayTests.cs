/*
 * Checks what playing a hand card does in the rules engine: bonus cards, bombs, shaking, choosing
 * between floor cards, eating a pile and refused plays. Each test builds a table with
 * EngineTable's chained calls, plays one card with play, and reads the result code, the pending
 * captures and the engine's own lists. Cards are written as number, kind letter and position, so
 * 4Y0 is number 4, YEOL, position 0. A capture is only pending after play; flip turns the deck
 * card and settles the captured cards into the seat's piles, so the order of the calls matters.
 */
using Tesmor.Core.Cards;

namespace Tesmor.Core.Tests.Rules;

public class PlayTests
{
    /// <summary>
    /// The play stops at BONUSCARD with the card out of the hand but in no pile yet. The caller
    /// then has to make two more calls in order: player_put_bonus_card puts it in the junk pile,
    /// and bonus_flip_deck_card draws the replacement into the hand.
    /// </summary>
    [Fact]
    public void A_bonus_card_is_recognised_before_the_floor()
    {
        var t = new EngineTable().hand(0, "12P3 4Y0").floor("4T1");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.BONUSCARD, t.play("12P3"));
        Assert.Equal(0, t.engine.same_card_count_with_player);
        Assert.Equal("", t.captures);
        Assert.Equal("4Y0", CardNotation.names(t.seats[0].hand_pae));

        t.engine.player_put_bonus_card(0);
        Assert.Equal("12P3", t.pile(0, PAE_TYPE.PEE));
        t.deck("9Y0");
        t.engine.bonus_flip_deck_card(0);
        Assert.Equal("4Y0 9Y0", CardNotation.names(t.seats[0].hand_pae));
        Assert.Equal("9Y0", CardNotation.names(t.engine.distributed_players_cards[0]));
    }

    /// <summary>
    /// Seat 0 holds three cards of number 4 and the fourth lies on the floor, so one play takes all
    /// four. Both shake values must give the same outcome.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Three_of_a_month_onto_the_fourth_is_a_bomb_whatever_the_shake_flag(byte shake)
    {
        var t = new EngineTable().hand(0, "4P2 1Y0 4Y0 4P3").floor("4T1").piles(1, "0P2 10P1 1P2").deck("5Y0");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.play("4Y0", shake));

        Assert.Equal(CARD_EVENT_TYPE.BOMB, t.engine.card_event_type);
        Assert.Equal("4Y0 4T1 4P2 4P3", t.captures);
        // The bomb list holds just the three hand cards, while the captures above also hold 4T1
        // from the floor.
        Assert.Equal("4Y0 4P2 4P3", CardNotation.names(t.engine.bomb_cards_from_player));
        Assert.Equal("10P1", t.stolen_from(1));
        // The stolen card is in the pile at once, but the captured 4P2 and 4P3 are not there until
        // the flip.
        Assert.Equal("10P1", t.pile(0, PAE_TYPE.PEE));
        // A bomb also raises shaking_count by one, even when the shake argument is 0.
        Assert.Equal((2, 1), ((int)t.seats[0].remain_bomb_count, (int)t.seats[0].shaking_count));
        Assert.Equal("1Y0", CardNotation.names(t.seats[0].hand_pae));

        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.flip());
        Assert.Equal("", t.floor_of(4));
        // Nothing on the floor matches 5Y0, so it stays there in the slot for number 5.
        Assert.Equal("5Y0", t.floor_of(5));
        Assert.Equal(0, t.engine.floor_manager.get_player_Index(5));
        Assert.Equal(("4Y0", "4T1", "10P1 4P2 4P3"),
            (t.pile(0, PAE_TYPE.YEOL), t.pile(0, PAE_TYPE.TEE), t.pile(0, PAE_TYPE.PEE)));
    }

    /// <summary>
    /// Both rows play the same card from the same hand with no number 4 on the floor; only the flag
    /// differs, and without it the play passes as an ordinary one.
    /// </summary>
    [Theory]
    [InlineData(1, CARD_EVENT_TYPE.SHAKING, "4P2 4P3 4Y0", 1)]
    [InlineData(0, CARD_EVENT_TYPE.NONE, "", 0)]
    public void Shaking_needs_the_flag_and_an_empty_month(byte shake, CARD_EVENT_TYPE expected, string shown,
        int shakes)
    {
        var t = new EngineTable().hand(0, "4P2 1Y0 4Y0 4P3").floor("1T1").deck("9Y0");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.play("4Y0", shake));
        Assert.Equal(expected, t.engine.card_event_type);
        Assert.Equal(shown, CardNotation.names(t.engine.shaking_cards));
        Assert.Equal(shakes, t.seats[0].shaking_count);
        // Shaking only shows the cards. 4P2 and 4P3 stay in the hand and just the played 4Y0
        // leaves it.
        Assert.Equal("4P2 1Y0 4P3", CardNotation.names(t.seats[0].hand_pae));

        t.flip();
        Assert.Equal("4Y0", t.floor_of(4));
    }

    /// <summary>
    /// The play halts with nothing captured until on_choose_card answers. The index counts from
    /// zero in target_cards_to_choice, so 1 picks 9T1 and leaves 9Y0 on the floor.
    /// </summary>
    [Fact]
    public void Two_floor_cards_of_different_kinds_ask_for_a_choice_used_once()
    {
        var t = new EngineTable().hand(0, "9P2 1Y0").floor("9Y0 9T1").deck("2K0");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, t.play("9P2"));
        Assert.Equal("9Y0 9T1", CardNotation.names(t.engine.target_cards_to_choice));
        Assert.Equal("", t.captures);

        // The first answer returns the same code it was given; COMPLETED here would mean that no
        // choice was waiting.
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER,
            t.engine.on_choose_card(0, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, 1));
        Assert.Equal("9P2 9T1", t.captures);
        // A repeated answer must not capture the pair a second time.
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED,
            t.engine.on_choose_card(0, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, 1));
        Assert.Equal("9P2 9T1", t.captures);

        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.flip());
        Assert.Equal("9Y0", t.floor_of(9));
        Assert.Equal("9T1", t.pile(0, PAE_TYPE.TEE));
    }

    /// <summary>
    /// Two cards are on offer, so index 7 points at neither and falls back to index 0, which is
    /// 9Y0.
    /// </summary>
    [Fact]
    public void A_choice_index_out_of_range_takes_the_first_card()
    {
        var t = new EngineTable().hand(0, "9P2 1Y0").floor("9Y0 9T1");
        t.play("9P2");
        t.engine.on_choose_card(0, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, 7);
        Assert.Equal("9P2 9Y0", t.captures);
    }

    /// <summary>
    /// The first two rows swap the floor order and still expect 10P1, so the card's status decides
    /// and not its place. Position counts only when the statuses are equal.
    /// </summary>
    [Theory]
    [InlineData("10P2 10P1", "10K0", "10K0 10P1")]   // the double junk card, never a choice
    [InlineData("10P1 10P2", "10K0", "10K0 10P1")]
    [InlineData("0P2 0P3", "0K0", "0K0 0P2")]        // equal statuses: the first
    public void Two_floor_cards_of_one_kind_are_taken_without_a_choice(string floor, string played, string taken)
    {
        var t = new EngineTable().hand(0, played + " 1Y0").floor(floor);
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.play(played));
        Assert.Equal(taken, t.captures);
        Assert.Empty(t.engine.target_cards_to_choice);
    }

    // The pile's maker pays double when someone eats it back; a dealt pile belongs to nobody.
    [Theory]
    [InlineData(0, "10P1", true)]
    [InlineData(1, "0P2", false)]
    [InlineData(3, "0P2", false)]
    public void Eating_a_pile_takes_it_with_its_bonus_cards_and_steals(byte owner, string stolen, bool self_log)
    {
        var t = new EngineTable().hand(0, "6P3 1Y0").floor("6Y0 6T1 6P2", owner).piles(1, "0P2 10P1 1P2");
        // The bonus card is put straight into the holder for number 6, as if it had been left with
        // that pile. Eating the pile must empty the holder and add the card after the floor cards.
        t.engine.bonus_card_give_player[6].add_card(t.card("12P4"));

        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.play("6P3"));
        Assert.Equal(CARD_EVENT_TYPE.EAT_PPUK, t.engine.card_event_type);
        Assert.Equal("6P3 6Y0 6T1 6P2 12P4", t.captures);
        Assert.Equal(0, t.engine.bonus_card_give_player[6].get_card_count());
        // Seat 0 eating its own pile gets the double 10P1; with owner 1 or 3 it gets the plain
        // 0P2.
        Assert.Equal(stolen, t.stolen_from(1));
        Assert.Equal(self_log ? new[] { "자뻑! 카드를 낸 플레이어 0" } : Array.Empty<string>(), t.log.lines);
    }

    /// <summary>
    /// Two refusals are tried: seat 0 plays a card that only seat 1 holds, then seat 1 plays its
    /// own card while it is seat 0's turn. Neither may set card_from_player or shorten a hand.
    /// </summary>
    [Fact]
    public void A_card_not_in_the_hand_or_out_of_turn_changes_nothing()
    {
        var t = new EngineTable().hand(0, "4Y0").hand(1, "5Y0").floor("4T1");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD, t.play("5Y0"));
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD,
            t.engine.player_put_card(1, 5, PAE_TYPE.YEOL, 0, 0, 0));
        Assert.Null(t.engine.card_from_player);
        Assert.Single(t.seats[0].hand_pae);
        Assert.Single(t.seats[1].hand_pae);
        // With no choice waiting, an answer is accepted as COMPLETED and captures nothing. The
        // literal 0 converts to the enum's zero value.
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.engine.on_choose_card(0, 0, 0));
    }
}
