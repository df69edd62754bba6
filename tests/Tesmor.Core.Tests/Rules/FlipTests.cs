/*
 * Pins down what a deck flip does after a played card or on a bomb turn: captures, events, steals,
 * ppuk piles and scores. Each test lays out a table, plays, flips and compares card names, whose
 * order matters. A spare hand card such as 1Y0 keeps the seat from being on its last card, and an
 * unmatched floor card such as 9Y0 keeps the floor from being cleared, so that one rule shows at a
 * time.
 */
using Tesmor.Core.Cards;

namespace Tesmor.Core.Tests.Rules;

public class FlipTests
{
    // Kiss, ddadak and clean count only while the seat has a card or a bomb flip left after this one.
    [Theory]
    [InlineData(" 1Y0", "KISS", "0P2")]
    [InlineData("", "", "-")]
    public void Kiss_takes_both_cards_and_steals_only_before_the_last_card(string rest, string events, string stolen)
    {
        // 2K0 finds no partner and lies on the floor until 2T1 matches it. 9Y0 stays behind, so no
        // CLEAN joins the KISS.
        var t = new EngineTable().hand(0, "2K0" + rest).floor("9Y0").piles(1, "0P2").deck("2T1");
        t.play("2K0");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.flip());
        Assert.Equal("2K0 2T1", t.captures);
        Assert.Equal(events, t.events);
        Assert.Equal(stolen, t.stolen_from(1));
        Assert.Equal("", t.floor_of(2));
    }

    // A bonus card flipped before the fourth card is taken with the four, after them.
    [Theory]
    [InlineData(" 1Y0", "3T1", "DDADAK", "0P2 0P3", "3P2 3P3 3T1 3Y0")]
    [InlineData("", "3T1", "", "-", "3P2 3P3 3T1 3Y0")]
    [InlineData(" 1Y0", "12P0 3T1", "DDADAK", "0P2 0P3", "3P2 3P3 3T1 3Y0 12P0")]
    public void Ddadak_takes_all_four(string rest, string deck, string events, string stolen, string taken)
    {
        var t = new EngineTable().hand(0, "3Y0" + rest).floor("3P2 3P3 9Y0").piles(1, "0P2 0P3 1P2").deck(deck);
        t.play("3Y0");
        // Before the flip the played card has taken just the first of two equal cards; the fourth
        // card then brings in 3P3 as well.
        Assert.Equal("3Y0 3P2", t.captures);
        while (t.flip() == PLAYER_SELECT_CARD_RESULT.BONUSCARD) { }
        Assert.Equal(taken, t.captures);
        Assert.Equal(events, t.events);
        Assert.Equal(stolen, t.stolen_from(1));
        Assert.Equal("", t.floor_of(3));
        // The bonus card must leave the month's holder when it is captured, or it would lie in two
        // places.
        Assert.Equal(0, t.engine.bonus_card_give_player[3].get_card_count());
        Assert.Equal(deck.Contains("12P0"), t.pile(0, PAE_TYPE.PEE).Contains("12P0"));
    }

    /// <summary>
    /// 7P2 takes 7K0 and the flipped 9P2 takes 9Y0, which empties the floor in both cases. Without
    /// the spare 1Y0 the floor is just as empty, but there is no event and no steal.
    /// </summary>
    [Theory]
    [InlineData(" 1Y0", "CLEAN", "0P2")]
    [InlineData("", "", "-")]
    public void Clearing_the_floor_is_clean(string rest, string events, string stolen)
    {
        var t = new EngineTable().hand(0, "7P2" + rest).floor("7K0 9Y0").piles(1, "0P2").deck("9P2");
        t.play("7P2");
        t.flip();
        Assert.True(t.engine.floor_manager.is_empty());
        Assert.Equal(events, t.events);
        Assert.Equal(stolen, t.stolen_from(1));
    }

    /// <summary>
    /// 2K0 is the last hand card, as in the case above that gives no event, yet one remaining bomb
    /// turn is enough for KISS.
    /// </summary>
    [Fact]
    public void A_bomb_flip_keeps_the_seat_live_for_kiss_and_clean()
    {
        var t = new EngineTable().hand(0, "2K0").floor("9Y0").piles(1, "0P2 0P3").deck("2T1");
        t.seats[0].add_bomb_count(1);
        t.play("2K0");
        t.flip();
        Assert.Equal("KISS", t.events);
    }

    /// <summary>
    /// The third card of month 5 undoes the capture: the three cards stay on the floor under seat
    /// 0, and 12P0, already among the captures, moves to the holder of month 5. Seat 1's fourth
    /// card then collects all five. The short hand makes this a plain PPUK, with start_ppuk still
    /// 0.
    /// </summary>
    [Fact]
    public void A_ppuk_leaves_three_on_the_floor_and_its_bonus_card_goes_with_the_pile()
    {
        var t = new EngineTable().hand(0, "5T1 1Y0").hand(1, "5P3 2K0").floor("5Y0").deck("12P0 5P2 9Y0");
        t.play("5T1");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.BONUSCARD, t.flip());
        Assert.Equal("5T1 5Y0 12P0", t.captures);
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, t.flip());
        Assert.Equal("PPUK", t.events);
        Assert.Equal("", t.captures);
        Assert.Equal("5Y0 5T1 5P2", t.floor_of(5));
        Assert.Equal(0, t.engine.floor_manager.get_player_Index(5));
        Assert.Equal("12P0", CardNotation.names(t.engine.bonus_card_give_player[5].bonus_cardList));
        Assert.Equal((1, 0), ((int)t.seats[0].ppuk_count, (int)t.seats[0].start_ppuk));
        Assert.Empty(t.seats[0].floor_pae);

        t.engine.clear_turn_data();
        t.engine.move_to_next_player();
        t.play("5P3");
        Assert.Equal(CARD_EVENT_TYPE.EAT_PPUK, t.engine.card_event_type);
        Assert.Equal("5P3 5Y0 5T1 5P2 12P0", t.captures);
        // The eater is not the seat that made the pile, so nothing is logged; a seat eating its
        // own pile does log a line.
        Assert.Empty(t.log.lines);
    }

    /// <summary>
    /// The seat holds ten cards before it plays 5T1, so this is its first card. A start ppuk raises
    /// both counters, ppuk_count as well as start_ppuk.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_ppuk_with_the_first_card_is_a_start_ppuk_for_either_seat(byte seat)
    {
        var t = new EngineTable(current: seat)
            .hand(seat, "5T1 0K0 0T1 1Y0 1T1 2K0 2T1 3Y0 3T1 4Y0").floor("5Y0").deck("5P2");
        t.play("5T1");
        t.flip();
        Assert.Equal("START_PPUK", t.events);
        Assert.Equal((1, 1), ((int)t.seats[seat].ppuk_count, (int)t.seats[seat].start_ppuk));
    }

    /// <summary>
    /// Playing 12P0 leaves nine cards and the draw of 5T1 makes ten again, so the next card still
    /// counts as the first. clear_turn_data has to separate the two plays.
    /// </summary>
    [Fact]
    public void A_first_card_after_a_bonus_card_and_its_draw_can_still_make_a_start_ppuk()
    {
        var t = new EngineTable().hand(0, "12P0 0K0 0T1 1Y0 1T1 2K0 2T1 3Y0 3T1 4Y0").floor("5Y0").deck("5T1 5P2");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.BONUSCARD, t.play("12P0"));
        t.engine.player_put_bonus_card(0);
        t.engine.bonus_flip_deck_card(0);
        t.engine.clear_turn_data();
        t.play("5T1");
        t.flip();
        Assert.Equal("START_PPUK", t.events);
    }

    /// <summary>
    /// Unlike kiss, ddadak and clean, eating a pile steals even with the last card. The event
    /// belongs to the played card, so it is there before any flip.
    /// </summary>
    [Fact]
    public void The_last_card_still_eats_a_pile_and_steals()
    {
        var t = new EngineTable().hand(0, "6P3").floor("6Y0 6T1 6P2", owner: 1).piles(1, "0P2").deck("9Y0");
        t.play("6P3");
        Assert.Equal(CARD_EVENT_TYPE.EAT_PPUK, t.engine.card_event_type);
        Assert.Equal("0P2", t.stolen_from(1));
    }

    /// <summary>
    /// Different kinds cannot be settled by the engine, so the flip stops halfway. Index 1 picks
    /// 8T1, and on_choose_card then finishes the turn, moving the captures to the piles and leaving
    /// 8Y0 on the floor.
    /// </summary>
    [Fact]
    public void A_flip_onto_two_cards_of_different_kinds_asks_for_a_deck_choice()
    {
        var t = new EngineTable().hand(0, "4Y0 1Y0").floor("8Y0 8T1").deck("8P2");
        t.play("4Y0");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, t.flip());
        Assert.Equal(2, t.engine.same_card_count_with_deck);
        Assert.Equal("8Y0 8T1", CardNotation.names(t.engine.target_cards_to_choice));

        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED,
            t.engine.on_choose_card(0, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, 1));
        Assert.Equal("8P2 8T1", t.captures);
        Assert.Equal("8Y0", t.floor_of(8));
        Assert.Equal("4Y0", t.floor_of(4));
        Assert.Equal("8T1", t.pile(0, PAE_TYPE.TEE));
    }

    /// <summary>
    /// Seat 0 owns the pile it eats, so the steal is two units instead of one: 11P3 covers both and
    /// 0P2 stays with seat 1.
    /// </summary>
    [Fact]
    public void A_flipped_fourth_card_eats_a_pile_with_its_bonus_cards_and_its_maker_pays_double()
    {
        var t = new EngineTable().hand(0, "4Y0 1Y0").floor("8Y0 8T1 8P2", owner: 0).piles(1, "0P2 11P3")
            .deck("8P3");
        t.engine.bonus_card_give_player[8].add_card(t.card("12P0"));
        t.play("4Y0");
        t.flip();
        Assert.Equal("EAT_PPUK", t.events);
        Assert.Equal("8Y0 8T1 8P2 12P0 8P3", t.captures);
        Assert.Equal(0, t.engine.bonus_card_give_player[8].get_card_count());
        Assert.Equal("11P3", t.stolen_from(1));
        Assert.Equal(new[] { "자뻑! 카드를 낸 플레이어 0" }, t.log.lines);
    }

    /// <summary>
    /// With no played card there is no capture to join, so 12P0 goes straight to the seat's junk
    /// pile and must still be there once after the second flip. 2K0 matches nothing and stays on
    /// the floor.
    /// </summary>
    [Fact]
    public void A_bomb_flip_makes_no_kiss_and_keeps_its_bonus_card_out_of_the_captures()
    {
        var t = new EngineTable().hand(0, "1Y0").floor("9Y0").deck("12P0 2K0");
        t.seats[0].add_bomb_count(1);
        Assert.True(t.seats[0].decrease_bomb_count());
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.BONUSCARD,
            t.engine.flip_process(0, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD));
        Assert.Equal("", t.captures);
        Assert.Equal("12P0", t.pile(0, PAE_TYPE.PEE));

        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED,
            t.engine.flip_process(0, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD));
        Assert.Equal("", t.events);
        Assert.Equal("2K0", t.floor_of(2));
        Assert.Equal("12P0", t.pile(0, PAE_TYPE.PEE));
        Assert.Equal(0, t.seats[0].remain_bomb_count);
    }

    // A flip onto cards of a month other than the played one takes one of them; the same kind prefers the double
    // junk card. A bomb flip has no played month, so its pair or triple is never a ppuk or a ddadak.
    [Theory]
    [InlineData(false, "10P3 10P1", "10K0", "10K0 10P1", "10P3")]
    [InlineData(false, "0P2 0P3", "0K0", "0K0 0P2", "0P3")]
    [InlineData(true, "5Y0", "5T1", "5T1 5Y0", "")]
    [InlineData(true, "3P2 3P3", "3Y0", "3Y0 3P2", "3P3")]
    public void A_flip_onto_another_months_cards_takes_one_without_an_event(bool bomb, string floor, string flipped,
        string taken, string left)
    {
        // The played 4Y0 matches nothing, so captures come from the flip alone. In the first case
        // 10K0 takes 10P1 although 10P3 lies first; with two plain cards, 0P2 and 0P3, the first
        // is taken.
        var t = new EngineTable().hand(0, "4Y0 1Y0").floor("9Y0 " + floor).piles(1, "0P2 0P3").deck(flipped);
        byte month = t.card(flipped).number;
        PLAYER_SELECT_CARD_RESULT result;
        if (bomb)
        {
            t.seats[0].add_bomb_count(1);
            t.seats[0].decrease_bomb_count();
            result = t.engine.flip_process(0, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD);
        }
        else
        {
            t.play("4Y0");
            result = t.flip();
        }
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, result);
        Assert.Equal((taken, "", "-"), (t.captures, t.events, t.stolen_from(1)));
        Assert.Equal(left, t.floor_of(month));
        Assert.Equal(0, t.seats[0].ppuk_count);
    }

    /// <summary>
    /// The kiss is due a card but seat 1 has none. The entry is made all the same, so readers of
    /// other_cards_to_player must accept an empty list.
    /// </summary>
    [Fact]
    public void A_steal_from_a_seat_without_junk_leaves_an_empty_entry()
    {
        var t = new EngineTable().hand(0, "2K0 1Y0").floor("9Y0").deck("2T1");
        t.play("2K0");
        t.flip();
        Assert.Equal("KISS", t.events);
        Assert.Equal("", t.stolen_from(1));
        Assert.Single(t.engine.other_cards_to_player);
    }

    /// <summary>
    /// The bomb's two units are paid by the double card 10P1 and the clean's one unit by 0P2. Both
    /// end up in one entry, in the order taken, and 0P3 is left.
    /// </summary>
    [Fact]
    public void Several_steals_in_one_turn_share_the_victim_entry()
    {
        var t = new EngineTable().hand(0, "4Y0 4P2 4P3 1Y0").floor("4T1 9Y0").piles(1, "0P2 0P3 10P1").deck("9P2");
        t.play("4Y0");                       // bomb: 2 units
        t.flip();                            // takes 9Y0: the floor is empty, clean: 1 unit
        Assert.Equal("CLEAN", t.events);
        Assert.Equal("10P1 0P2", t.stolen_from(1));
        Assert.Equal((short)0, t.seats[1].score);
        Assert.Equal("0P3", t.pile(1, PAE_TYPE.PEE));
    }

    /// <summary>
    /// 7K0 joins 0K0 and 2K0 for three brights, worth 3. The test makes no calculate_players_score
    /// call, so the flip itself must bring the score up to date.
    /// </summary>
    [Fact]
    public void Scores_are_recomputed_at_the_end_of_the_flip()
    {
        var t = new EngineTable().hand(0, "7K0 1Y0").floor("7P2").piles(0, "0K0 2K0").deck("9Y0");
        t.play("7K0");
        t.flip();
        Assert.Equal((short)3, t.seats[0].score);
    }
}
