/*
 * Drives a single seat-1 player agent directly, with no engine around it, to pin down its captured
 * piles, hand, score and counters. Cards are written in short notation, looked up in a shuffled
 * deck so that their scoring statuses are set, then laid into the agent's piles or hand; the tests
 * call the agent and compare names or numbers. The scoring tests run calculate_score after laying
 * cards down and before asking can_finish, because that question is about the computed score.
 * xUnit builds a new instance for each test case, so deck, flags and agent start fresh.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Tests.Rules;

public class AgentTests
{
    private readonly CCardManager deck = CardNotation.marked_deck();
    /// <summary>
    /// Handed to the agent's services as well as kept here, so a test can read what the agent
    /// writes into it.
    /// </summary>
    private readonly HeadlessScoreFlags flags = new();
    private readonly CPlayerAgent agent;

    public AgentTests() => agent = new CPlayerAgent(1, CoreServices.headless(seed: 1, score: flags));

    /// <summary>
    /// Adds to whatever was captured before, in the order written. The steal cases depend on that
    /// order, since "the first" card means the first one named.
    /// </summary>
    private void capture(string names)
    {
        foreach (var card in deck.cards(names)) agent.add_card_to_floor(card);
    }

    // Junk pile → cards given up to a steal of 1 or 2 units, and the pile left behind.
    [Theory]
    [InlineData("0P2 10P1 1P2 1P3", 2, "10P1", "0P2 1P2 1P3")]      // a double card alone
    [InlineData("0P2 12P0 1P2", 2, "12P0", "0P2 1P2")]               // else a bonus card
    [InlineData("12P0 0P2 11P3", 2, "11P3", "12P0 0P2")]             // a double before a bonus card
    [InlineData("0P2 0P3 1P2", 2, "0P2 0P3", "1P2")]                 // else the first two
    [InlineData("10P1 0P2 1P2", 1, "0P2", "10P1 1P2")]               // the first plain card
    [InlineData("10P1 11P3", 1, "10P1", "11P3")]                     // only doubles: the first
    [InlineData("11P3", 1, "11P3", "")]                              // one card: that card
    [InlineData("0P2", 2, "0P2", "")]
    [InlineData("0P2 0P3", 3, "", "0P2 0P3")]                        // other amounts: nothing
    [InlineData("", 2, "", "")]
    public void Steals_take_junk_in_the_rules_order(string pile, int units, string given, string left)
    {
        capture(pile);
        // An empty expected string means that no card was given up: the result is then an empty
        // sequence, not null, which names would fail on.
        Assert.Equal(given, CardNotation.names(agent.pop_card_from_floor(units)));
        // An emptied pile loses its dictionary entry, so a missing key is read as "" to match the
        // cases where nothing is left.
        Assert.Equal(left, agent.floor_pae.TryGetValue(PAE_TYPE.PEE, out var rest) ? CardNotation.names(rest) : "");
    }

    [Fact]
    public void The_last_junk_card_taken_removes_the_pile()
    {
        // One junk card and one animal: taking the junk must drop only the junk entry, and a
        // further steal must return nothing instead of failing on the absent key.
        capture("0P2 4Y0");
        agent.pop_card_from_floor(1);
        Assert.False(agent.floor_pae.ContainsKey(PAE_TYPE.PEE));
        Assert.Equal(0, agent.get_pee_count());
        Assert.Empty(agent.pop_card_from_floor(1));
        Assert.True(agent.floor_pae.ContainsKey(PAE_TYPE.YEOL));
    }

    [Fact]
    public void Can_finish_once_per_rise_from_seven()
    {
        // Three brights make 3 points; the two red ribbons add nothing until the third arrives. 3
        // is below the threshold of seven.
        capture("0K0 2K0 7K0 0T1 1T1");
        agent.calculate_score();
        Assert.Equal((short)3, agent.score);
        Assert.False(agent.can_finish());

        capture("2T1 1Y0 3Y0");                     // red set: 3 + 3 = 6
        agent.calculate_score();
        Assert.False(agent.can_finish());

        capture("7Y1");                             // godori: 11
        agent.calculate_score();
        Assert.True(agent.can_finish());
        // A successful can_finish has a side effect: it stores the score in prev_score. The same
        // question asked again therefore answers false until the score rises above 11.
        Assert.Equal((short)11, agent.prev_score);
        Assert.False(agent.can_finish());           // after a go, not again at the same score

        // Ten plain junk cards are 10 units, worth 1 point, so 11 becomes 12.
        capture("0P2 0P3 1P2 1P3 2P2 2P3 3P2 3P3 4P2 4P3");
        agent.calculate_score();
        Assert.True(agent.can_finish());            // risen to 12
    }

    [Fact]
    public void Three_ppuk_piles_score_seven_whatever_the_piles_hold()
    {
        // All five brights score 15, a value that differs from 7 in order to show the overwrite
        // below.
        capture("0K0 2K0 7K0 10K0 11K0");
        agent.calculate_score();
        agent.plus_ppuk_count();
        // Raises ppuk_count as well as start_ppuk: with the two plus_ppuk_count calls it makes the
        // final 3, while start_ppuk stays 1.
        agent.start_ppuk_on();
        Assert.False(agent.three_ppuck());
        Assert.Equal((short)15, agent.score);
        agent.plus_ppuk_count();
        Assert.True(agent.three_ppuck());
        // three_ppuck replaces the score when it succeeds; the failed call above left 15
        // untouched.
        Assert.Equal((short)7, agent.score);
        Assert.Equal(1, agent.start_ppuk);
        Assert.Equal(3, agent.ppuk_count);
    }

    [Fact]
    public void Bomb_flips_are_used_one_at_a_time_down_to_zero()
    {
        // With none left the call reports false and the counter stays at 0 instead of wrapping
        // below it.
        Assert.False(agent.decrease_bomb_count());
        Assert.Equal(0, agent.remain_bomb_count);
        agent.add_bomb_count(2);
        Assert.True(agent.decrease_bomb_count());
        Assert.True(agent.decrease_bomb_count());
        Assert.False(agent.decrease_bomb_count());
    }

    [Fact]
    public void A_go_marks_the_seat_as_last_go()
    {
        agent.plus_go_count();
        // The expected value is the seat number given to the agent in the constructor, not a
        // count.
        Assert.Equal(1, flags.last_go);
        Assert.Equal(1, agent.go_count);
    }

    [Fact]
    public void Hand_operations_keep_hand_order_and_identity()
    {
        foreach (var card in deck.cards("7K0 3Y0 7P2 1Y0 7Y1")) agent.add_card_to_hand(card);
        Assert.Equal(3, agent.get_same_card_count_from_hand(7));
        // Finding leaves the cards in the hand; the pop of month 7 further down still returns the
        // same three.
        Assert.Equal("7K0 7P2 7Y1", CardNotation.names(agent.find_same_cards_from_hand(7)));
        // Month 7 is held, but not as this kind and position, so a pop needs all three parts to
        // match and returns null otherwise.
        Assert.Null(agent.pop_card_from_hand(7, PAE_TYPE.TEE, 1));
        Assert.Same(deck.card("3Y0"), agent.pop_card_from_hand(3, PAE_TYPE.YEOL, 0));

        agent.sort_player_hand_slots();
        Assert.Equal(new byte[] { 1, 7, 7, 7 }, agent.hand_pae.Select(c => c.number));
        // The sevens keep the order in which they were dealt: sorting by month did not rearrange
        // cards of equal number.
        Assert.Equal("7K0 7P2 7Y1", CardNotation.names(agent.pop_all_cards_from_hand(7)));
        Assert.Equal("1Y0", CardNotation.names(agent.hand_pae));
    }

    [Fact]
    public void Reset_clears_everything_of_the_game()
    {
        // Includes 8Y0 so that kookjin_selected below has its card to act on, and reset has that
        // choice to undo.
        capture("0K0 2K0 7K0 8Y0");
        agent.add_card_to_hand(deck.card("4Y0"));
        agent.calculate_score();
        agent.can_finish();
        agent.plus_go_count();
        agent.plus_shaking_count();
        agent.start_ppuk_on();
        agent.add_bomb_count(2);
        agent.kookjin_selected();

        agent.reset();
        Assert.Empty(agent.hand_pae);
        Assert.Empty(agent.floor_pae);
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, false),
            ((int)agent.score, (int)agent.prev_score, (int)agent.go_count, (int)agent.shaking_count,
                (int)agent.ppuk_count, (int)agent.start_ppuk, (int)agent.remain_bomb_count, agent.is_used_kookjin));
        Assert.Equal(0, agent.get_card_count(PAE_TYPE.YEOL, CARD_STATUS.KOOKJIN));
    }
}
