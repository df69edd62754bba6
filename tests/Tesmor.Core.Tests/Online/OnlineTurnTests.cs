using Tesmor.Core.Cards;
using Tesmor.Core.Online;

namespace Tesmor.Core.Tests.Online;

/// <summary>Plays and flips in hand-made positions, checked on the wire texts the guest receives.</summary>
public sealed class OnlineTurnTests
{
    [Fact]
    public void A_bomb_takes_four_steals_the_double_junk_and_gives_two_bomb_turns()
    {
        var f = new OnlineRoomFixture().hand(1, "3T1 3P3 3Y0 6P2").floor("3P2").pile(0, "10P1 4P2").deck("5P2")
            .turn(1);
        f.send(1, "13/3/YEOL/0/2/0");
        Assert.Equal(["14/1/3/YEOL/0/2/BOMB/3/3/YEOL/0/3/TEE/1/3/PEE/3/COMPLETED"], f.to_guest());
        f.send(1, "18");
        Assert.Equal(["19/1/5/PEE/2/COMPLETED/4/3/YEOL/0/3/PEE/2/3/TEE/1/3/PEE/3/1/0/1/10/PEE/1/0"], f.to_guest());
        Assert.Equal((byte)2, f.agent(1).remain_bomb_count);
        Assert.Equal((byte)1, f.agent(1).shaking_count);
        Assert.Equal(MULTI_ROOM_PHASE.TURN_END, f.room.phase);
        Assert.Equal(2, f.to_host().Count); // the host's table saw the same two messages
    }

    // hand of seat 0, floor (owner), deck, seat 1's junk, seat 0's finished turns, requests, the last message.
    public static TheoryData<string, string, byte, string, string, byte, string, string> Flips => new()
    {
        // A kiss on the last card takes both cards and steals nothing; with a card left it steals one.
        { "1P2", "5P2", 3, "1P3", "4P2", 1, "13/1/PEE/2/0/0 18", "19/0/1/PEE/3/COMPLETED/2/1/PEE/2/1/PEE/3/0/0" },
        { "1P2 6P2", "5P2", 3, "1P3", "4P2", 1, "13/1/PEE/2/0/0 18",
            "19/0/1/PEE/3/COMPLETED/2/1/PEE/2/1/PEE/3/1/1/1/4/PEE/2/1/KISS" },
        // A seat asked to give junk it does not have still appears in the stolen lists, with nothing.
        { "1P2 6P2", "5P2", 3, "1P3", "", 1, "13/1/PEE/2/0/0 18",
            "19/0/1/PEE/3/COMPLETED/2/1/PEE/2/1/PEE/3/1/1/0/1/KISS" },
        // A ddadak on the last card takes the four and steals nothing.
        { "1Y0", "1P2 1P3 5P2", 3, "1T1", "4P2", 1, "13/1/YEOL/0/0/0 18",
            "19/0/1/TEE/1/COMPLETED/4/1/PEE/2/1/PEE/3/1/TEE/1/1/YEOL/0/0/0" },
        // Eating one's own ppuk with the played card: EAT_PPUK at the play, 2 junk stolen.
        { "2P3 6P2", "2K0 2T1 2P2", 0, "5P2", "4P2 11P3", 1, "13/2/PEE/3/0/0 18",
            "19/0/5/PEE/2/COMPLETED/4/2/PEE/3/2/KWANG/0/2/TEE/1/2/PEE/2/1/1/1/11/PEE/3/0" },
        // A ddadak that empties the floor: two junk stolen, then a clean with nothing left to give.
        { "1Y0 6P2", "1P2 1P3", 3, "1T1", "4P2 4P3", 1, "13/1/YEOL/0/0/0 18",
            "19/0/1/TEE/1/COMPLETED/4/1/PEE/2/1/PEE/3/1/TEE/1/1/YEOL/0/1/1/2/4/PEE/2/4/PEE/3/2/DDADAK/CLEAN" },
        // A bonus card flipped before a ddadak is taken first.
        { "1Y0 6P2", "1P2 1P3 5P2", 3, "12P0 1T1", "4P2 4P3", 1, "13/1/YEOL/0/0/0 18 18",
            "19/0/1/TEE/1/COMPLETED/5/12/PEE/0/1/PEE/2/1/PEE/3/1/TEE/1/1/YEOL/0/1/1/2/4/PEE/2/4/PEE/3/1/DDADAK" },
        // Eating one's own ppuk at the flip steals 2 (a double junk), another's 1.
        { "5P2 6P2", "2K0 2T1 2P2", 0, "2P3", "4P2 11P3", 1, "13/5/PEE/2/0/0 18",
            "19/0/2/PEE/3/COMPLETED/4/2/PEE/3/2/KWANG/0/2/TEE/1/2/PEE/2/1/1/1/11/PEE/3/1/SELF_EAT_PPUK" },
        { "5P2 6P2", "2K0 2T1 2P2", 1, "2P3", "4P2 11P3", 1, "13/5/PEE/2/0/0 18",
            "19/0/2/PEE/3/COMPLETED/4/2/PEE/3/2/KWANG/0/2/TEE/1/2/PEE/2/1/1/1/4/PEE/2/1/EAT_PPUK" },
        // A ppuk on the seat's first turn is a start ppuk; later a ppuk. Nothing is taken.
        { "3P2 6P2", "3P3 5P2", 3, "3T1", "4P2", 0, "13/3/PEE/2/0/0 18", "19/0/3/TEE/1/COMPLETED/0/0/1/START_PPUK" },
        { "3P2 6P2", "3P3 5P2", 3, "3T1", "4P2", 1, "13/3/PEE/2/0/0 18", "19/0/3/TEE/1/COMPLETED/0/0/1/PPUK" },
        // Two floor junk of one kind and status: the first is taken without a choice.
        { "7K0 6P2", "7P2 7P3", 3, "5P2", "4P2", 1, "13/7/KWANG/0/0/0 18",
            "19/0/5/PEE/2/COMPLETED/2/7/KWANG/0/7/PEE/2/0/0" },
        // Two of different kinds make a choice; of a plain and a double junk, the double is taken.
        { "11K0 6P2", "11P3 11T2", 3, "5P2", "4P2", 1, "13/11/KWANG/0/0/0",
            "14/0/11/KWANG/0/0/NONE/CHOICE_ONE_CARD_FROM_PLAYER/2/11/PEE/3/11/TEE/2" },
        { "10K0 6P2", "10P2 10P1", 3, "5P2", "4P2", 1, "13/10/KWANG/0/0/0 18",
            "19/0/5/PEE/2/COMPLETED/2/10/KWANG/0/10/PEE/1/0/0" },
        // A shake is shown only with the flag and two more of the month in hand.
        { "4P2 4P3 4Y0", "5P2", 3, "6P2", "", 1, "13/4/PEE/2/0/1",
            "14/0/4/PEE/2/0/SHAKING/3/4/PEE/3/4/YEOL/0/4/PEE/2/COMPLETED" },
        { "4P2 4P3 4Y0", "5P2", 3, "6P2", "", 1, "13/4/PEE/2/0/0", "14/0/4/PEE/2/0/NONE/COMPLETED" },
        // A card not in the hand plays the card at the slot; a bonus card goes to the junk pile.
        { "4P2 12P1", "5P2", 3, "6P2", "", 1, "13/9/PEE/3/1/0", "44/0/1/12/PEE/1" },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void Flip_events_and_captures(string hand, string floor, byte owner, string deck, string junk1, byte turn,
        string requests, string last)
    {
        var f = new OnlineRoomFixture().hand(0, hand).hand(1, "9P2").floor(floor, owner).deck(deck).turn(0);
        if (junk1.Length > 0) f.pile(1, junk1);
        f.agent(0).turn = turn;
        foreach (var r in requests.Split(' ')) f.send(0, r);
        var texts = f.to_guest();
        Assert.Equal(last, texts[^1]);
        Assert.DoesNotContain(f.log.lines, l => l.StartsWith(MultiGameRoom.REFUSED));
    }

    [Fact]
    public void A_bonus_card_under_a_ppuk_goes_to_whoever_eats_it()
    {
        var f = new OnlineRoomFixture().hand(0, "3P2 6P2").hand(1, "3Y0 9P2").floor("3P3 5P2").deck("12P0 3T1 8P2")
            .turn(0);
        f.agent(0).turn = 1;
        f.send(0, "13/3/PEE/2/0/0").send(0, "18");
        Assert.Equal("55/0/3/PEE/2/0/12/PEE/0/0", f.to_guest()[^1]);
        f.send(0, "18");
        Assert.Equal("19/0/3/TEE/1/COMPLETED/0/0/1/PPUK", f.to_guest()[^1]);
        Assert.Equal(["12P0"], f.engine.floor_manager.find_slot(3)!.bonus_cards.Select(Rules.CardNotation.name));
        f.send(0, "100");
        f.send(1, "13/3/YEOL/0/0/0");
        Assert.Equal("14/1/3/YEOL/0/0/EAT_PPUK/COMPLETED", f.to_guest()[^1]);
        f.send(1, "18");
        // 8P2 finds nothing; the pile and its bonus card were taken at the play, 1 junk stolen (not its own pile).
        Assert.Equal("19/1/8/PEE/2/COMPLETED/5/3/YEOL/0/3/PEE/3/3/PEE/2/3/TEE/1/12/PEE/0/1/0/0/0", f.to_guest()[^1]);
        Assert.Empty(f.engine.floor_manager.find_slot(3)?.bonus_cards ?? []);
    }

    [Fact]
    public void Choices_follow_the_pending_kind_once_and_an_index_beyond_takes_the_first()
    {
        var f = new OnlineRoomFixture().hand(0, "11K0 6P2").hand(1, "9P2").floor("11P3 11T2 5P2").deck("8P2").turn(0);
        f.send(0, "13/11/KWANG/0/0/0");
        Assert.Equal(MULTI_ROOM_PHASE.CHOOSE_FROM_PLAYER, f.room.phase);
        f.send(0, "15/CHOICE_ONE_CARD_FROM_DECK/5"); // the kind named is overruled, index 5 takes the first
        Assert.Equal("19/0/8/PEE/2/COMPLETED/2/11/KWANG/0/11/PEE/3/0/0", f.to_guest()[^1]);
        f.to_host();
        f.send(0, "15/CHOICE_ONE_CARD_FROM_PLAYER/1"); // no choice pending: nothing is sent
        Assert.Empty(f.sent());
    }

    [Fact]
    public void A_deck_choice_finishes_the_turn_with_turn_result()
    {
        var f = new OnlineRoomFixture().hand(0, "5P2 6P2").hand(1, "9P2").floor("11P3 11T2").deck("11Y1").turn(0);
        f.send(0, "13/5/PEE/2/0/0").send(0, "18");
        Assert.Equal("19/0/11/YEOL/1/CHOICE_ONE_CARD_FROM_DECK/2/11/PEE/3/11/TEE/2", f.to_guest()[^1]);
        f.send(0, "15/CHOICE_ONE_CARD_FROM_DECK/1");
        Assert.Equal("20/0/2/11/YEOL/1/11/TEE/2/0/0", f.to_guest()[^1]);
        Assert.Equal(MULTI_ROOM_PHASE.TURN_END, f.room.phase);
    }
}
