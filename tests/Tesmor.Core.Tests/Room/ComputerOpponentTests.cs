/*
 * Feeds the computer player hand-made messages, lists of text fields that start with a message id,
 * and checks what it sends back. The message tests build a RoomFixture, take seat 1's ai_logic,
 * set its hand list or the room state directly, call on_receive and read the answers from the
 * fixture's requests. Where the outcome depends on who acted, an empty deal must come first, since
 * the logic learns its seat from it. The card choice and the name parsers are called directly,
 * without a message.
 */
using Tesmor.Core.AI;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;

namespace Tesmor.Core.Tests.Room;

public sealed class ComputerOpponentTests
{
    private static CCard month(int m) => new((byte)m, m == 12 ? PAE_TYPE.PEE : PAE_TYPE.TEE, 1);

    [Theory]
    [InlineData(new[] { 3, 5, 7 }, new[] { 5, 9 }, 3, new[] { 5, 9 })]
    [InlineData(new[] { 5, 7, 9 }, new[] { 5, 9, 11 }, 9, new[] { 11 })]
    [InlineData(new[] { 12, 4 }, new[] { 8 }, 12, new[] { 8 })]
    [InlineData(new[] { 6, 2 }, new int[0], 6, new int[0])]
    [InlineData(new[] { 2, 2, 8 }, new[] { 2 }, 2, new int[0])]
    public void The_computer_plays_the_last_card_that_matches_or_else_the_first(int[] hand, int[] floor,
        int played, int[] floor_after)
    {
        // The lists are filled by hand, so no deal is needed and the order of the hand is exactly
        // the order in the row.
        var ai = new RoomFixture().server.players[1].ai_logic!;
        ai.hand_cards.AddRange(hand.Select(month));
        ai.floor_cards.AddRange(floor.Select(month));
        // The choice must run before the floor is compared, because choose_card itself removes
        // entries from floor_cards. With hand 5, 7, 9 and floor 5, 9, 11 it plays 9, yet 5 is gone
        // from the floor list as well and only 11 stays.
        Assert.Equal(played, ai.hand_cards[ai.choose_card()].number);
        Assert.Equal(floor_after, ai.floor_cards.Select(c => (int)c.number));
    }

    /// <summary>
    /// The second field is the number of bomb flips left: 2 asks for a flip, 0 plays a card, and a
    /// message without the field counts as 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "98", "2" }, AI_PROTOCOL.FLIP_BOMB_CARD_REQ)]
    [InlineData(new[] { "98", "0" }, AI_PROTOCOL.SELECT_CARD_REQ)]
    [InlineData(new[] { "98" }, AI_PROTOCOL.SELECT_CARD_REQ)]
    public void A_turn_start_with_bomb_flips_left_flips_else_plays_and_always_moves_the_hand_slot(string[] msg,
        AI_PROTOCOL answer)
    {
        var f = new RoomFixture();
        var ai = f.server.players[1].ai_logic!;
        ai.hand_cards.AddRange([month(4), month(6)]);
        f.table.ai_ui_slot_index = 9;
        ai.on_receive([.. msg]);
        // The slot index drops from 9 to 8 in all three rows, so the step does not depend on which
        // request follows.
        Assert.Equal(8, f.table.ai_ui_slot_index);
        var (seat, id, fields) = Assert.Single(f.requests);
        Assert.Equal((byte)1, seat);
        Assert.Equal(answer, id);
        if (answer == AI_PROTOCOL.SELECT_CARD_REQ)
            Assert.Equal(new byte[] { 4, (byte)PAE_TYPE.TEE, 1, 0, 1 }, fields); // the first card, slot 0, shaking
    }

    [Fact]
    public void A_turn_start_with_an_empty_hand_and_no_bomb_flip_sends_nothing()
    {
        var f = new RoomFixture();
        f.server.players[1].ai_logic!.on_receive(["98", "0"]);
        Assert.Empty(f.requests);
    }

    /// <summary>
    /// The message holds nothing but its id, so the two rows can differ only through the junk on
    /// the human's agent.
    /// </summary>
    [Theory]
    [InlineData(13, 1)] // 13 junk units: 4 points, the computer goes on
    [InlineData(14, 0)] // 5 points: it stops
    public void The_computer_says_go_while_the_human_is_below_five(int junk_units, byte answer)
    {
        var f = new RoomFixture();
        var human = f.room.players[0].agent;
        // Keeps the cards distinct: units 0 to 11 get position 2 with numbers 0 to 11, and unit 12
        // starts again at number 0 with position 3.
        for (int i = 0; i < junk_units; i++)
            human.add_card_to_floor(new CCard((byte)(i % 12), PAE_TYPE.PEE, (byte)(2 + i / 12)));
        human.calculate_score();
        f.server.players[1].ai_logic!.on_receive(["21"]);
        var (_, id, fields) = Assert.Single(f.requests);
        Assert.Equal(AI_PROTOCOL.ANSWER_GO_OR_STOP, id);
        Assert.Equal(new byte[] { answer, 0, 0, 0 }, fields); // one 32-bit field
    }

    [Theory]
    [InlineData("COMPLETED", (byte)0, AI_PROTOCOL.TURN_END)]
    [InlineData("COMPLETED", (byte)1, AI_PROTOCOL.TURN_END)]
    [InlineData("CHOICE_ONE_CARD_FROM_DECK", (byte)0, null)]
    [InlineData("CHOICE_ONE_CARD_FROM_DECK", (byte)1, AI_PROTOCOL.CHOOSE_CARD)]
    public void A_flip_is_answered_with_the_turn_end_whoever_flipped_and_a_choice_only_for_its_own(string result,
        byte acting, AI_PROTOCOL? answer)
    {
        var f = new RoomFixture();
        var ai = f.server.players[1].ai_logic!;
        ai.on_receive(["11", "1", "0", "2", "0", "0", "1", "0"]); // an empty deal makes it seat 1
        // Drops whatever the deal caused to be sent, so that the asserts below see the answers to
        // the flip alone.
        f.requests.Clear();
        ai.on_receive(["19", acting.ToString(), "3", "PEE", "2", "1", result, "2", "3", "YEOL", "0", "3", "PEE", "3"]);
        // A completed flip gets TURN_END even when seat 0 made it. A pending choice is answered
        // only when the acting seat is 1; for seat 0 the list must stay empty.
        Assert.Equal(answer is null ? [] : [answer.Value], f.requests.Select(r => r.id));
        if (answer == AI_PROTOCOL.CHOOSE_CARD)
            Assert.Equal(new byte[] { 2, 0 }, f.requests[0].fields);
    }

    /// <summary>
    /// A shake lists three cards of the month but only the played 4 TEE 1 leaves the hand. A bomb
    /// removes all three listed cards, so five cards become two. In the last row seat 0 plays a
    /// card that is also in the computer's list, and the list must stay as it is.
    /// </summary>
    [Theory]
    [InlineData("4 TEE 1,6 TEE 1,9 TEE 1", "14 1 4 TEE 1 0 0 NONE COMPLETED", "6 TEE 1,9 TEE 1")]
    [InlineData("4 TEE 1,4 PEE 2,4 PEE 3,6 TEE 1", "14 1 4 TEE 1 0 0 SHAKING 3 4 PEE 2 4 PEE 3 4 TEE 1 COMPLETED",
        "4 PEE 2,4 PEE 3,6 TEE 1")]
    [InlineData("4 TEE 1,6 TEE 1,9 TEE 1,9 PEE 2,9 PEE 3", "14 1 9 PEE 3 1 4 BOMB 3 9 PEE 3 9 TEE 1 9 PEE 2 COMPLETED",
        "4 TEE 1,6 TEE 1")]
    [InlineData("4 TEE 1,6 TEE 1", "14 0 4 TEE 1 0 0 NONE COMPLETED", "4 TEE 1,6 TEE 1")]
    public void Its_own_played_card_leaves_its_hand_list(string hand, string ack, string hand_after)
    {
        var f = new RoomFixture();
        var ai = f.server.players[1].ai_logic!;
        ai.on_receive(["11", "1", "0", "2", "0", "0", "1", "0"]); // an empty deal makes it seat 1
        foreach (string c in hand.Split(','))
        {
            string[] e = c.Split(' ');
            ai.hand_cards.Add(new CCard(byte.Parse(e[0]), Enum.Parse<PAE_TYPE>(e[1]), byte.Parse(e[2])));
        }
        f.requests.Clear();
        ai.on_receive([.. ack.Split(' ')]);
        // Comparing the joined text also fixes the order of the cards that remain.
        Assert.Equal(hand_after, string.Join(",", ai.hand_cards.Select(c => $"{c.number} {c.pae_type} {c.position}")));
        bool own = ack.Split(' ')[1] == "1";
        // Field 1 of the message is the acting seat. Only after its own play does the computer go
        // on to flip the deck.
        Assert.Equal(own ? [AI_PROTOCOL.FLIP_DECK_CARD_REQ] : [], f.requests.Select(r => r.id));
    }

    /// <summary>
    /// The match is case-sensitive, and an unknown or empty name gives PEE instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("PEE", PAE_TYPE.PEE)]
    [InlineData("YEOL", PAE_TYPE.YEOL)]
    [InlineData("yeol", PAE_TYPE.PEE)]
    [InlineData("", PAE_TYPE.PEE)]
    public void Kind_names_match_exactly_and_anything_else_is_junk(string name, PAE_TYPE kind) =>
        Assert.Equal(kind, CAIPlayer.PaeType(name));

    /// <summary>
    /// Nothing is trimmed, so the trailing space in the last row is enough to give NONE.
    /// </summary>
    [Theory]
    [InlineData("SHAKING", CARD_EVENT_TYPE.SHAKING)]
    [InlineData("BONUSCARD", CARD_EVENT_TYPE.BONUSCARD)]
    [InlineData("START_PPUK", CARD_EVENT_TYPE.NONE)]
    [InlineData("KISS ", CARD_EVENT_TYPE.NONE)]
    public void Event_names_match_exactly_and_the_start_ppuk_reads_as_none(string name, CARD_EVENT_TYPE ev) =>
        Assert.Equal(ev, CAIPlayer.EventType(name));
}
