using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests.Rules;

public class EndOfTurnTests
{
    private const string SevenPoints = "0K0 2K0 7K0 1Y0 3Y0 7Y1"; // three brights and godori: 8

    // Both hands are out; the bomb turns left to the seat whose turn ends (seat 0) and to the other seat. A new
    // high of 7 with a bomb turn left is still asked go or stop; otherwise the table against the computer forgets
    // the bomb turns left, the match plays them.
    [Theory]
    [InlineData("single_player", true, 1, 0, TURN_END.ASK_GO_OR_STOP)]
    [InlineData("single_player", false, 1, 0, TURN_END.OUT_OF_CARDS)]
    [InlineData("single_player", false, 0, 2, TURN_END.OUT_OF_CARDS)]
    [InlineData("online", false, 1, 0, TURN_END.NEXT_TURN)]
    [InlineData("online", false, 0, 2, TURN_END.NEXT_TURN)]
    public void A_turn_ends_the_game_only_when_it_may(string policy, bool can_stop, byte bombs,
        byte other_bombs, TURN_END expected)
    {
        var t = new EngineTable(current: 0, policy == "online" ? RulesPolicy.online : RulesPolicy.single_player)
            .piles(0, can_stop ? SevenPoints : "0K0 2K0");
        t.seats[0].add_bomb_count(bombs);
        t.seats[1].add_bomb_count(other_bombs);
        t.engine.calculate_players_score();
        Assert.Equal(expected, t.engine.end_of_turn());
    }
}
