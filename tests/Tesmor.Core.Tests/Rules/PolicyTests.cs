/*
 * Runs the same two rules under both policies, a play out of turn and the recognition of bonus
 * cards. The policies property supplies names, of turns each name into a RulesPolicy, and the
 * table is built with it.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests.Rules;

/// <summary>Rules the table against the computer and the online match play alike, whatever their policy.</summary>
public class PolicyTests
{
    public static TheoryData<string> policies => new() { "single_player", "online" };

    private static RulesPolicy of(string name) => name == "online" ? RulesPolicy.online : RulesPolicy.single_player;

    [Theory]
    [MemberData(nameof(policies))]
    public void A_seat_whose_turn_it_is_not_plays_nothing(string policy)
    {
        // Seat 1 holds 4Y0 and it matches the floor, so the turn is the only ground for refusal.
        var t = new EngineTable(current: 0, of(policy)).hand(1, "4Y0 5P2").floor("4T1").deck("9Y0");
        var (n, k, p) = CardNotation.parse("4Y0");
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD, t.engine.player_put_card(1, n, k, p, 0, 0));
        Assert.Equal("4Y0 5P2", CardNotation.names(t.seats[1].hand_pae));
        Assert.Null(t.engine.card_from_player);
        Assert.Single(t.engine.card_queue);
    }

    [Theory]
    [MemberData(nameof(policies))]
    public void A_month_twelve_card_is_a_bonus_card_even_without_its_status(string policy)
    {
        var t = new EngineTable(current: 0, of(policy)).hand(0, "12P3 4Y0").floor("4T1");
        // The status is cleared before the play, so the number 12 alone has to identify the card.
        t.card("12P3").set_card_status(CARD_STATUS.NONE);
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.BONUSCARD, t.play("12P3"));
        Assert.Equal("", t.captures);
        Assert.Equal("4T1", CardNotation.names(t.engine.floor_manager.get_cards(4)!));
    }
}
