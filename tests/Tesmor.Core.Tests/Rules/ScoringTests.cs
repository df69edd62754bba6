/*
 * Checks how captured cards become points in CPlayerAgent, and what moving the kookjin card, 8Y0,
 * to junk does to counts and score. Cards come from a marked deck and go to the agent one by one
 * through add_card_to_floor. Adding does not replace scoring: calculate_score is called once the
 * pile is complete, and score is read after it.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Tests.Rules;

/// <summary>
/// Each group has a threshold and then gains a point a step: junk gives 1 at 10 units and 3 at 12,
/// ribbons 1 at five and 5 at nine, animals 1 at five and 2 at six. Complete sets add to that, so
/// nine ribbons with three sets give 5 + 9 = 14.
/// </summary>
public class ScoringTests
{
    // Captured cards → rule score. Junk: P (double: 10P1, 11P3; bonus: 12Pn).
    [Theory]
    [InlineData("", 0)]
    [InlineData("0P2 0P3 1P2 1P3 2P2 2P3 3P2 3P3 4P2", 0)]                  // 9 units
    [InlineData("0P2 0P3 1P2 1P3 2P2 2P3 3P2 3P3 4P2 4P3", 1)]              // 10 units
    [InlineData("0P2 0P3 1P2 1P3 2P2 2P3 3P2 3P3 4P2 4P3 5P2 5P3", 3)]      // 12 units
    [InlineData("10P1 11P3 0P2 0P3 1P2 1P3 2P2 2P3", 1)]                     // two doubles + six plain = 10
    [InlineData("12P0 12P1 12P2 12P3 0P2 0P3", 1)]                           // bonus cards are 2 units
    [InlineData("0K0 2K0 7K0", 3)]
    [InlineData("0K0 2K0 11K0", 2)]                                          // the rain bright lowers three
    [InlineData("0K0 2K0", 0)]
    [InlineData("0K0 2K0 7K0 11K0", 4)]
    [InlineData("0K0 2K0 7K0 10K0", 4)]
    [InlineData("0K0 2K0 7K0 10K0 11K0", 15)]
    [InlineData("3T1 5T1 9T1 11T2", 0)]
    [InlineData("3T1 5T1 9T1 11T2 4T1", 1)]
    [InlineData("3T1 5T1 9T1 11T2 4T1 6T1", 2 + 3)]                          // six ribbons with the grass set
    [InlineData("0T1 1T1 2T1", 3)]                                           // red set alone
    [InlineData("0T1 1T1 2T1 3T1 11T2", 1 + 3)]
    [InlineData("0T1 1T1 2T1 5T1 8T1 9T1 3T1 4T1 6T1", 5 + 9)]               // all three sets
    [InlineData("0T1 1T1 5T1 8T1 3T1 4T1", 2)]                               // no set complete
    [InlineData("1Y0 3Y0 7Y1", 5)]                                           // godori
    [InlineData("1Y0 3Y0 4Y0 5Y0", 0)]                                       // two birds add nothing
    [InlineData("1Y0 3Y0 7Y1 4Y0 5Y0", 1 + 5)]
    [InlineData("4Y0 5Y0 6Y0 8Y0 9Y0 11Y1", 2)]                              // kookjin counts as an animal
    [InlineData("0K0 2K0 7K0 1Y0 3Y0 7Y1 0T1 1T1 2T1", 3 + 5 + 3)]
    public void Piles_score(string captured, int points)
    {
        var deck = CardNotation.marked_deck();
        var agent = new CPlayerAgent(0, CoreServices.headless(seed: 1));
        foreach (var card in deck.cards(captured)) agent.add_card_to_floor(card);
        agent.calculate_score();
        Assert.Equal(points, agent.score);
    }

    /// <summary>
    /// The point changes its source while the total stays at 1: five animals give it before the
    /// move, ten junk units after it.
    /// </summary>
    [Fact]
    public void Kookjin_moved_to_junk_counts_two_units_and_leaves_the_animals()
    {
        var deck = CardNotation.marked_deck();
        var agent = new CPlayerAgent(0, CoreServices.headless(seed: 1));
        foreach (var card in deck.cards("8Y0 4Y0 5Y0 6Y0 9Y0 0P2 0P3 1P2 1P3 2P2 2P3 3P2 3P3")) agent.add_card_to_floor(card);
        agent.calculate_score();
        Assert.Equal((short)1, agent.score);                                  // five animals, 8 units

        agent.move_kookjin_to_pee();
        Assert.Equal(4, agent.get_yeol_count());
        // The count is in units and not cards: eight plain junk cards plus the moved one are nine
        // cards but 10 units.
        Assert.Equal(10, agent.get_pee_count());
        Assert.Equal((short)1, agent.score);                                  // 10 units, four animals
        // The deck finds the card under its new kind, so the move changes the card object itself
        // and does not swap in another.
        var moved = deck.find_card(8, PAE_TYPE.PEE, 0)!;
        Assert.Equal(CARD_STATUS.TWO_PEE, moved.status);
        Assert.Contains(moved, agent.floor_pae[PAE_TYPE.PEE]);
    }

    [Fact]
    public void Kookjin_move_without_the_card_changes_nothing()
    {
        var deck = CardNotation.marked_deck();
        var agent = new CPlayerAgent(0, CoreServices.headless(seed: 1));
        foreach (var card in deck.cards("4Y0 0P2")) agent.add_card_to_floor(card);
        agent.move_kookjin_to_pee();
        Assert.Equal(1, agent.get_yeol_count());
        Assert.Equal(1, agent.get_pee_count());
        // The agent does not hold 8Y0, so the deck's card must keep its kind.
        Assert.Equal(PAE_TYPE.YEOL, deck.card("8Y0").pae_type);
    }
}
