/*
 * Tests one online player's captured cards: what the junk is worth, what the piles score and which
 * junk cards are given up when some is taken. Cards named in short notation are looked up in a
 * seeded deck, laid on the agent's piles and scored, then compared with values worked out by hand.
 * The table-driven tests share one static deck; the test that turns an animal into junk builds its
 * own.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;
using Tesmor.Core.Tests.Rules;

namespace Tesmor.Core.Tests.Online;

/// <summary>The online agent's junk value, score and steal choice.</summary>
public sealed class MultiAgentTests
{
    private static readonly CCardManager deck = marked();

    private static CCardManager marked()
    {
        var d = new CCardManager(CoreServices.headless(seed: 1));
        d.make_Multi_all_cards();
        d.multi_shuffle();
        return d;
    }

    private static MultiAgent with_piles(string cards)
    {
        var a = new MultiAgent(0, CoreServices.headless(seed: 1));
        foreach (var c in CardNotation.cards(deck, cards)) a.add_card_to_floor(c);
        a.calculate_score();
        return a;
    }

    [Theory]
    [InlineData("1P2 1P3 2P2 2P3 3P2 3P3 4P2 4P3 10P1", 10, 1)]          // nine junk with one double
    [InlineData("1P2 1P3 2P2 2P3 3P2 3P3 4P2 12P0", 9, 0)]               // a bonus card counts 2
    [InlineData("0K0 2K0 11K0", 0, 2)]                                   // three brights with the rain one
    [InlineData("0K0 2K0 7K0", 0, 3)]
    [InlineData("0K0 2K0 7K0 11K0", 0, 4)]
    [InlineData("0K0 2K0 7K0 10K0 11K0", 0, 15)]
    [InlineData("1Y0 3Y0 7Y1", 0, 5)]                                    // godori
    [InlineData("5T1 8T1 9T1 0T1 1T1", 0, 4)]                            // five ribbons and the blue set
    [InlineData("1Y0 4Y0 5Y0 6Y0 8Y0", 0, 1)]                            // the chrysanthemum animal is an animal
    public void Junk_value_and_score(string piles, int pee, int score)
    {
        var a = with_piles(piles);
        Assert.Equal(pee, a.get_pee_count());
        Assert.Equal(score, a.score);
    }

    /// <summary>
    /// The wanted number is a junk value, not a card count. For 2, one double goes before two
    /// singles; for 1, a single goes before a double, but a lone double is given whole. Between an
    /// ordinary double and a bonus card, the ordinary one goes first.
    /// </summary>
    [Theory]
    [InlineData("1P2 10P1 1P3", 2, "10P1")]
    [InlineData("1P2 12P0 1P3", 2, "12P0")]
    [InlineData("1P2 1P3 2P2", 2, "1P2 1P3")]
    [InlineData("10P1", 1, "10P1")]
    [InlineData("12P0", 2, "12P0")]
    [InlineData("10P1 12P0", 1, "10P1")]
    [InlineData("10P1 1P2", 1, "1P2")]
    [InlineData("", 2, "")]
    public void Robbed_junk(string junk, int wanted, string given)
    {
        var a = with_piles(junk);
        var into = new List<CCard>();
        a.pop_card_from_floor(wanted, into);
        Assert.Equal(given, CardNotation.names(into));
        // When the whole pile was taken, the PEE key itself must be gone, not left with an empty
        // list. The row without cards checks this too.
        if (junk.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length == into.Count)
            Assert.False(a.floor_pae.ContainsKey(PAE_TYPE.PEE));
    }

    [Fact]
    public void The_moved_chrysanthemum_animal_is_a_double_junk_from_then_on()
    {
        // A deck of its own, because the card added here as 8Y0 reads as 8P0 after the move.
        var services = CoreServices.headless(seed: 3);
        var d = new CCardManager(services);
        d.make_Multi_all_cards();
        d.multi_shuffle();
        var a = new MultiAgent(0, services);
        foreach (var c in CardNotation.cards(d, "8Y0 4Y0 1P2")) a.add_card_to_floor(c);
        a.move_kookjin_to_pee();
        Assert.Equal(1, a.get_yeol_count());
        // The single 1P2 counts 1 and the moved animal 2, so a steal of 2 takes just the moved
        // card.
        Assert.Equal(3, a.get_pee_count());
        var into = new List<CCard>();
        a.pop_card_from_floor(2, into);
        Assert.Equal("8P0", CardNotation.names(into));
        a.move_kookjin_to_pee(); // nothing left to move
        Assert.Equal(1, a.get_yeol_count());
    }
}
