/*
 * Fixes the card's notion of identity and the names and numbers of the enumerations that are
 * stored and sent. Identity is the triple of month number, kind and position, while status is left
 * out. The enumeration tests work as a pair: one checks each listed member, the other checks the
 * total per type, so a new member needs both a table row and a new count.
 */
using Tesmor.Core.Cards;

namespace Tesmor.Core.Tests.Rules;

public class CardModelTests
{
    [Fact]
    public void Identity_ignores_status_and_follows_a_kind_change()
    {
        var card = new CCard(8, PAE_TYPE.YEOL, 0);
        // Setting a status must not stop the card from being found by its identity.
        card.set_card_status(CARD_STATUS.KOOKJIN);
        Assert.True(card.is_same(8, PAE_TYPE.YEOL, 0));

        // Changing the kind changes the identity: the card stops answering to 8 YEOL 0 and answers
        // to 8 PEE 0, so a lookup under the old kind misses it.
        card.change_pae_type(PAE_TYPE.PEE);
        Assert.False(card.is_same(8, PAE_TYPE.YEOL, 0));
        Assert.True(card.is_same(8, PAE_TYPE.PEE, 0));
    }

    /// <summary>
    /// Ordinary months run from 0 to 11, so 0 is a real month and 11 is the last value below the
    /// bonus number.
    /// </summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(11, false)]
    [InlineData(0, false)]
    public void Bonus_month_is_12(byte number, bool bonus) => Assert.Equal(bonus, CCard.is_bonus_card(number));

    // Names and numbers travel in room messages and stored records: this table is the wire format.
    public static TheoryData<Type, string, int> WireNames => new()
    {
        { typeof(PAE_TYPE), "PEE", 0 }, { typeof(PAE_TYPE), "KWANG", 1 }, { typeof(PAE_TYPE), "TEE", 2 },
        { typeof(PAE_TYPE), "YEOL", 3 },
        { typeof(CARD_STATUS), "NONE", 0 }, { typeof(CARD_STATUS), "GODORI", 1 }, { typeof(CARD_STATUS), "TWO_PEE", 2 },
        { typeof(CARD_STATUS), "CHEONG_DAN", 3 }, { typeof(CARD_STATUS), "HONG_DAN", 4 },
        { typeof(CARD_STATUS), "CHO_DAN", 5 }, { typeof(CARD_STATUS), "KOOKJIN", 6 },
        { typeof(CARD_STATUS), "BONUS_PEE", 7 },
        { typeof(CARD_EVENT_TYPE), "NONE", 0 }, { typeof(CARD_EVENT_TYPE), "KISS", 1 },
        { typeof(CARD_EVENT_TYPE), "PPUK", 2 }, { typeof(CARD_EVENT_TYPE), "DDADAK", 3 },
        { typeof(CARD_EVENT_TYPE), "BOMB", 4 }, { typeof(CARD_EVENT_TYPE), "CLEAN", 5 },
        { typeof(CARD_EVENT_TYPE), "EAT_PPUK", 6 }, { typeof(CARD_EVENT_TYPE), "SELF_EAT_PPUK", 7 },
        { typeof(CARD_EVENT_TYPE), "SHAKING", 8 }, { typeof(CARD_EVENT_TYPE), "BONUSCARD", 9 },
        { typeof(CARD_EVENT_TYPE), "START_PPUK", 10 },
        { typeof(PLAYER_SELECT_CARD_RESULT), "COMPLETED", 0 },
        { typeof(PLAYER_SELECT_CARD_RESULT), "CHOICE_ONE_CARD_FROM_PLAYER", 1 },
        { typeof(PLAYER_SELECT_CARD_RESULT), "CHOICE_ONE_CARD_FROM_DECK", 2 },
        { typeof(PLAYER_SELECT_CARD_RESULT), "BONUSCARD", 3 },
        { typeof(PLAYER_SELECT_CARD_RESULT), "ERROR_INVALID_CARD", 4 },
        { typeof(TURN_RESULT_TYPE), "RESULT_OF_NORMAL_CARD", 0 }, { typeof(TURN_RESULT_TYPE), "RESULT_OF_BOMB_CARD", 1 },
        { typeof(TURN_RESULT_TYPE), "STARTBONUSCARD", 2 }, { typeof(TURN_RESULT_TYPE), "BONUSCARD", 3 },
    };

    [Theory]
    [MemberData(nameof(WireNames))]
    public void Enumerations_keep_their_wire_names_and_numbers(Type type, string name, int value)
    {
        // Parse is case-sensitive and throws for an unknown name, so a renamed member fails here
        // before its number is compared.
        var parsed = Enum.Parse(type, name);
        Assert.Equal(value, Convert.ToInt32(parsed));
        // The way back from number to name is checked too, because records may be read in either
        // direction.
        Assert.Equal(name, Enum.GetName(type, parsed));
        // A byte base keeps each value to one byte; widening it would change the size where the
        // raw value is written.
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(type));
    }

    /// <summary>
    /// Counts equal the rows per type in the table above, for example 4 for PAE_TYPE, so an added
    /// member that no row names is caught here.
    /// </summary>
    [Theory]
    [InlineData(typeof(PAE_TYPE), 4)]
    [InlineData(typeof(CARD_STATUS), 8)]
    [InlineData(typeof(CARD_EVENT_TYPE), 11)]
    [InlineData(typeof(PLAYER_SELECT_CARD_RESULT), 5)]
    [InlineData(typeof(TURN_RESULT_TYPE), 4)]
    public void Enumerations_have_no_members_beyond_the_format(Type type, int members) =>
        Assert.Equal(members, Enum.GetValues(type).Length);
}
