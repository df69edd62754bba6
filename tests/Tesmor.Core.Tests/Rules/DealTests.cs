/*
 * Covers the start of a game at engine level: the deal, the replacement of bonus cards on the
 * floor, what one seat may see, turn changes and the chrysanthemum question. The deal tests build
 * a real engine with two agents and call reset before start. The others use EngineTable to lay out
 * exact hands, piles and deck, then call one engine step and read the state left behind. The
 * engine, its agents and the score flags share one set of services.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests.Rules;

public class DealTests
{
    /// <summary>
    /// Counts the sound cue so that the test can require exactly one for a whole deal.
    /// </summary>
    private sealed class CountingSound : ISoundCues
    {
        public int deals;
        public void Shaw() => deals++;
    }

    /// <summary>
    /// When the human turn flag is set, seat 0 goes first; otherwise seat 1 does.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_deal_goes_four_floor_five_first_seat_five_other_twice(bool myturn, byte first)
    {
        var sound = new CountingSound();
        var flags = new HeadlessScoreFlags { myturn = myturn };
        var services = CoreServices.headless(seed: 11, score: flags, sound: sound,
            player: new HeadlessPlayerState { my_tier = 5 });
        var engine = new CGostopEngine(services);
        var seats = new[] { new CPlayerAgent(0, services), new CPlayerAgent(1, services) };
        engine.reset();
        engine.start(seats);

        var order = engine.card_manager.cards;
        byte other = (byte)(1 - first);
        Assert.Equal(first, engine.first_player_index);
        Assert.Equal(first, engine.current_player_index);
        // Offsets in the shuffled deck: 0-3 floor, 4-8 first seat, 9-13 other seat, 14-17 floor,
        // 18-22 first seat, 23-27 other seat. That is 8 + 10 + 10 = 28 cards, and the rest form
        // the draw queue.
        Assert.Equal(order.Take(4).Concat(order.Skip(14).Take(4)), engine.distributed_floor_cards);
        Assert.Equal(engine.distributed_floor_cards, engine.floor_manager.begin_cards);
        Assert.Equal(order.Skip(4).Take(5).Concat(order.Skip(18).Take(5)), engine.distributed_players_cards[first]);
        Assert.Equal(order.Skip(9).Take(5).Concat(order.Skip(23).Take(5)), engine.distributed_players_cards[other]);
        Assert.Equal(order.Skip(28), engine.card_queue);
        // Tier 5 adds five bonus cards to the 48 month cards, giving 53 and leaving 25 to draw.
        Assert.Equal(53 - 28, engine.card_queue.Count);
        foreach (var seat in seats)
        {
            Assert.Equal(10, seat.hand_pae.Count);
            // Hands are already sorted by month after the deal. The comparisons above with deck
            // order therefore have to use distributed_players_cards, not the hands.
            Assert.Equal(seat.hand_pae.Select(c => c.number).Order(), seat.hand_pae.Select(c => c.number));
        }
        // The dealt floor cards are still only staged in begin_cards; no slot holds any of them
        // yet.
        Assert.All(engine.floor_manager.slots, s => Assert.Empty(s.cards));
        Assert.Equal(1, sound.deals);
    }

    [Fact]
    public void A_new_game_starts_from_fresh_cards()
    {
        var services = CoreServices.headless(seed: 11);
        var engine = new CGostopEngine(services);
        var seats = new[] { new CPlayerAgent(0, services), new CPlayerAgent(1, services) };
        engine.reset();
        engine.start(seats);
        // Copied, so the old cards stay available for comparison even if the manager refills its
        // own list.
        var old = engine.card_manager.cards.ToList();
        // Leaves a captured card on a seat to show that starting again also clears the agents.
        seats[0].add_card_to_floor(old[0]);
        engine.reset();
        engine.start(seats);
        // Both decks contain the same months and kinds, so an empty intersection means the card
        // objects themselves are new.
        Assert.Empty(engine.card_manager.cards.Intersect(old));
        Assert.Empty(seats[0].floor_pae);
        Assert.Equal(20, seats.Sum(s => s.hand_pae.Count));
    }

    [Fact]
    public void Floor_bonus_cards_go_to_the_first_seat_and_are_replaced_until_none_is_left()
    {
        var t = new EngineTable(current: 1);
        foreach (var name in new[] { "12P0", "3Y0", "12P1", "4Y0" }) t.engine.stage_begin_card(t.card(name));
        // Two staged bonus cards draw 12P2 and 5Y0. As 12P2 is a bonus card itself, it draws 6Y0,
        // so three draws are made and 9Y0 stays in the deck.
        t.deck("12P2 5Y0 6Y0 9Y0");

        Assert.True(t.engine.check_bonus_cards());
        t.engine.bonuscardSet();

        Assert.Equal("12P0 12P1 12P2", t.pile(1, PAE_TYPE.PEE));
        Assert.Empty(t.seats[0].floor_pae);
        // Lists the replacements drawn, including the bonus card that was itself replaced, and
        // keeps them until clear_floor_bonus_card is called.
        Assert.Equal("12P2 5Y0 6Y0", CardNotation.names(t.engine.floor_bonus_card));
        Assert.Equal("3Y0 4Y0 5Y0 6Y0", CardNotation.names(t.engine.distributed_floor_cards));
        Assert.Empty(t.engine.floor_manager.begin_cards);
        Assert.Equal(CFloorSlot.NOBODY, t.engine.floor_manager.get_player_Index(6));
        Assert.Equal("9Y0", CardNotation.names(t.engine.card_queue));
        Assert.False(t.engine.check_bonus_cards());

        t.engine.clear_floor_bonus_card();
        Assert.Empty(t.engine.floor_bonus_card);
    }

    [Fact]
    public void Floor_bonus_cards_count_in_the_score_at_once()
    {
        var t = new EngineTable(current: 0);
        foreach (var name in new[] { "12P0", "12P1", "12P2", "12P3", "12P4", "3Y0" }) t.engine.stage_begin_card(t.card(name));
        t.deck("4Y0 5Y0 6Y0 7Y1 9Y0");
        t.engine.bonuscardSet();
        // Each bonus card counts as 2 junk units, so five give 10, which is worth 1 point. The
        // test does not call calculate_score: bonuscardSet must bring the score up to date itself.
        Assert.Equal(10, t.seats[0].get_pee_count());
        Assert.Equal((short)1, t.seats[0].score);
    }

    [Fact]
    public void A_seat_view_shows_its_own_hand_and_only_the_size_of_the_other()
    {
        var t = new EngineTable(current: 1).hand(0, "1Y0 2K0 3Y0").hand(1, "4Y0").floor("5Y0").piles(0, "0P2")
            .deck("6Y0 7Y1");
        var view = t.engine.view_of(1);
        Assert.True(view.is_my_turn);
        Assert.Equal("4Y0", CardNotation.names(view.hand));
        Assert.Equal((3, 2), (view.opponent_hand_count, view.deck_count));
        Assert.Equal("5Y0", CardNotation.names(view.floor_cards(5)!));
        Assert.Equal(1, view.pee_count(0));
        // Looks at the declared types of the public properties: handing out the agent or the
        // engine would expose the other hand and the deck order.
        Assert.DoesNotContain(typeof(CPlayerAgent), typeof(CSeatView).GetProperties().Select(p => p.PropertyType));
        Assert.DoesNotContain(typeof(CGostopEngine), typeof(CSeatView).GetProperties().Select(p => p.PropertyType));
    }

    [Fact]
    public void Turn_change_flips_the_human_turn_flag()
    {
        // Seat 0 is the human seat, so the flag must be true exactly when the current index is 0.
        // With two seats, the second move wraps back from 1 to 0.
        var t = new EngineTable(current: 0);
        t.flags.myturn = true;
        t.engine.move_to_next_player();
        Assert.Equal((1, false), (t.engine.current_player_index, t.flags.myturn));
        t.engine.move_to_next_player();
        Assert.Equal((0, true), (t.engine.current_player_index, t.flags.myturn));
    }

    [Fact]
    public void The_chrysanthemum_question_is_asked_once_and_only_with_the_card()
    {
        var t = new EngineTable().piles(0, "4Y0");
        Assert.False(t.engine.has_kookjin(0));
        t.piles(0, "8Y0");
        Assert.True(t.engine.has_kookjin(0));
        // The card is still captured, but recording the choice is enough to stop the question from
        // being asked again.
        t.seats[0].kookjin_selected();
        Assert.False(t.engine.has_kookjin(0));
    }
}
