/*
 * Tests the online room from the first-player draw to the end of a game, and below that the
 * engine's deal and the deck's bonus cards. Room tests lay out a position with the fixture, set
 * seat and phase, send requests as channel texts and compare the answers and the phase. Reading
 * the sent messages also removes them, so each check sees only what came since the last read of
 * that seat. The deal and deck tests use the engine and the card manager directly, without a room.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Tests.Online;

/// <summary>The room's checks, barriers and end-of-game rules.</summary>
public sealed class OnlineRoomTests
{
    /// <summary>
    /// The fixture clears the log once the position is laid out, so only refusals of the test's own
    /// requests are counted.
    /// </summary>
    private static int refusals(OnlineRoomFixture f) => f.log.lines.Count(l => l.StartsWith(MultiGameRoom.REFUSED));

    /// <summary>
    /// Each row is sent into the same position: seat 0 to play, one floor card, two cards in the
    /// deck. Each must leave exactly one refusal in the log and no message to either seat.
    /// </summary>
    [Theory]
    [InlineData(1, "13/6/PEE/2/0/0")]   // the other seat's turn
    [InlineData(0, "17")]               // no bomb turn left
    [InlineData(0, "18")]               // a flip before the play
    [InlineData(0, "99")]               // a bonus turn (clearing the turn data) out of its step
    [InlineData(0, "22/0")]             // an unasked stop
    [InlineData(0, "25/1")]             // an unasked chrysanthemum answer
    [InlineData(0, "45")]               // a draw into the hand without a bonus card
    [InlineData(0, "56")]               // a free bomb flip
    [InlineData(0, "100")]              // a turn end before the turn
    [InlineData(1, "12")]               // the deal shown again
    [InlineData(1, "81")]               // the draw page reopened mid-game
    [InlineData(0, "10")]               // ready mid-game
    [InlineData(0, "13/6/PEE")]         // short
    [InlineData(0, "13/6/PEE/2/x/0")]   // garbled
    [InlineData(0, "13/9/PEE/3/7/0")]   // neither the card nor the slot in the hand
    [InlineData(0, "13/9/PEE/3/256/0")] // a slot past a byte is not slot 0
    [InlineData(0, "x")]
    [InlineData(0, "777")]
    public void Requests_out_of_turn_phase_or_shape_change_nothing(int seat, string request)
    {
        var f = new OnlineRoomFixture().hand(0, "6P2 6P3").hand(1, "9P2").floor("5P2").deck("8P2 8P3").turn(0);
        f.send(seat, request);
        Assert.Empty(f.sent());
        Assert.Equal(1, refusals(f));
        Assert.Equal(MULTI_ROOM_PHASE.TURN_START, f.room.phase);
        Assert.Equal(2, f.agent(0).hand_pae.Count);
        Assert.Equal(2, f.engine.card_queue.Count);
        // A refused request must not be noted as received, or it could count towards a later step
        // that waits for both seats.
        Assert.Empty(f.room.received_protocol);
        // The seat's proper request is still taken.
        f.send(0, "13/6/PEE/2/0/0");
        Assert.Equal(MULTI_ROOM_PHASE.FLIP, f.room.phase);
    }

    /// <summary>
    /// Walks one turn through its phases, with a surplus request at each step: a second play of
    /// another card, then a second flip.
    /// </summary>
    [Fact]
    public void After_the_play_only_the_flip_is_taken_and_only_once()
    {
        var f = new OnlineRoomFixture().hand(0, "6P2 6P3").hand(1, "9P2").floor("5P2").deck("8P2 8P3").turn(0);
        f.send(0, "13/6/PEE/2/0/0").send(0, "13/6/PEE/3/0/0");
        // One message for each seat, both from the first play; the second play adds none.
        Assert.Equal(2, f.sent().Count);
        f.send(0, "18").send(0, "18");
        Assert.Equal(2, f.sent().Count);
        // The deck held two cards, so one left proves that only one flip was carried out.
        Assert.Single(f.engine.card_queue);
        // Seat 1's turn end sends nothing by itself; seat 0's is what moves the room on.
        f.send(1, "100");
        Assert.Empty(f.sent());
        f.send(0, "100");
        Assert.Equal(["23/0/0/0/0/0/0/0/0", "98/0"], f.to_guest()); // seat 1's turn, no bomb turn
    }

    [Fact]
    public void Ready_is_a_barrier_and_a_repeat_from_one_seat_opens_nothing()
    {
        var f = new OnlineRoomFixture().turn(0, MULTI_ROOM_PHASE.WAITING_READY);
        f.send(0, "10").send(0, "10");
        Assert.Empty(f.sent());
        Assert.Equal(MULTI_ROOM_PHASE.WAITING_READY, f.room.phase);
        // Only the other seat's ready completes the pair; seat 0's two requests count as one.
        f.send(1, "10");
        var sent = f.sent();
        // The host's message comes first in the list, so the guest's deal is the second entry.
        Assert.Equal(2, sent.Count);
        Assert.Equal(MULTI_ROOM_PHASE.DEALT, f.room.phase);
        // The guest's deal shows its own ten cards and seat 0's ten as one "255" each.
        var deal = sent[1][2..].Split('/');
        Assert.Equal("11", deal[0]);
        // Eight floor cards of three elements each fill places 2 to 25. Place 26 starts the hands:
        // two of them, then seat 0 with ten cards at one element each, places 29 to 38. Seat 1's
        // header follows at 39 and 40, and its ten open cards take 30 elements, which makes 71.
        Assert.Equal("8", deal[1]);
        Assert.Equal(["2", "0", "10"], deal[26..29]);
        Assert.All(deal[29..39], e => Assert.Equal("255", e));
        Assert.Equal(["1", "10"], deal[39..41]);
        Assert.Equal(41 + 30, deal.Length);
    }

    /// <summary>
    /// The draw runs in fixed steps: 81 from both seats shows the hidden cards, 83 from both opens
    /// the first pick, then each seat picks with 86 and closes its pick with 88. Seat 0 picks
    /// first.
    /// </summary>
    [Fact]
    public void The_first_player_draw_shows_no_card_before_it_is_picked()
    {
        var f = new OnlineRoomFixture();
        f.room.phase = MULTI_ROOM_PHASE.IDLE;
        f.room.on_ready_start();
        Assert.Equal(["0 2/0", "1 2/1"], f.sent());
        f.send(0, "81");
        Assert.Empty(f.sent());
        f.send(1, "81");
        // Three hidden cards are on offer, so the slots run from 0 to 2 and slot 3 is refused
        // below.
        Assert.Equal(["0 82/255/255/255", "1 82/255/255/255"], f.sent());
        f.send(0, "83").send(0, "83");
        Assert.Empty(f.sent());
        f.send(1, "83");
        Assert.Equal(["0 84/0", "1 84/0"], f.sent());
        f.send(1, "86/0");           // not seat 1's pick
        f.send(0, "86/3");           // no such slot
        f.send(0, "86/x");
        // 256 does not fit a byte; it must not wrap round to slot 0, which is still free.
        f.send(0, "86/256");
        Assert.Empty(f.sent());
        f.send(0, "86/1/11/KWANG/0"); // a claimed card is not read: the room reveals its own
        var first = f.to_guest().Single().Split('/');
        // The answer repeats the seat and the slot, and the card revealed follows from element 3
        // on.
        Assert.Equal(["87", "0", "1"], first[..3]);
        f.to_host();
        f.send(0, "86/2");           // a second pick
        Assert.Empty(f.sent());
        // The seat that picked closes its own pick; no 88 from the other seat is needed.
        f.send(0, "88");
        Assert.Equal(["0 84/1", "1 84/1"], f.sent());
        f.send(1, "86/1");           // taken by seat 0
        Assert.Empty(f.sent());
        f.send(1, "86/2");
        var second = f.to_guest().Single().Split('/');
        Assert.Equal(["87", "1", "2"], second[..3]);
        f.to_host();
        f.send(1, "88");
        // The expected leader is worked out from the two months the room revealed, as the test
        // does not fix the cards.
        int higher = int.Parse(first[3]) > int.Parse(second[3]) ? 0 : 1;
        Assert.Equal([$"0 89/{higher}", $"1 89/{higher}"], f.sent());
        Assert.Equal(higher, f.engine.first_player_index);
        Assert.Equal(MULTI_ROOM_PHASE.WAITING_READY, f.room.phase);
    }

    [Fact]
    public void Equal_months_in_the_draw_keep_seat_order()
    {
        var e = new OnlineRoomFixture().engine;
        // Seat 1 is saved first and still comes second in the result, so equal months are ordered
        // by seat and not by time of picking.
        e.save_player_select_card(1, 0, new CCard(4, PAE_TYPE.YEOL, 0));
        e.save_player_select_card(0, 1, new CCard(4, PAE_TYPE.YEOL, 0));
        // Seat 0 already has a card, so its second pick is turned down even though the month is
        // higher.
        Assert.False(e.save_player_select_card(0, 2, new CCard(11, PAE_TYPE.KWANG, 0)));
        Assert.Equal([0, 1], e.get_first_player().Select(p => (int)p.player));
        Assert.Equal(0, e.first_player_index);
    }

    /// <summary>
    /// All four cards of month 2 lie on the first floor, which makes the deal unplayable.
    /// </summary>
    [Fact]
    public void A_floor_with_a_month_four_times_is_dealt_again_with_only_a_new_deal()
    {
        var f = new OnlineRoomFixture().turn(0, MULTI_ROOM_PHASE.DEALT);
        f.agent(0).add_card_to_hand(f.card("9P2"));
        foreach (var c in f.cards_of("2K0 2T1 2P2 2P3 5P2 6P2 7P2 8P2"))
            f.engine.floor_manager.put_to_begin_card(c);
        f.send(1, "12");
        var sent = f.sent();
        // One new deal for each seat and nothing else: no bonus message and no statistics come
        // before it.
        Assert.Equal(2, sent.Count);
        Assert.All(sent, s => Assert.StartsWith("11/", s[2..]));
        Assert.Equal(MULTI_ROOM_PHASE.DEALT, f.room.phase);
    }

    [Fact]
    public void First_floor_bonus_cards_go_to_the_first_seat_then_the_first_turn_has_no_field()
    {
        var f = new OnlineRoomFixture().turn(1, MULTI_ROOM_PHASE.DEALT);
        foreach (var c in f.cards_of("12P0 5P2 6P2 7P2 8P2 9P2 10P2 11T2"))
            f.engine.floor_manager.put_to_begin_card(c);
        // The deck is laid out in drawing order, and its first card is itself a bonus card, so one
        // gap on the floor needs two draws.
        f.deck("12P1 1P2 4P2");
        f.send(1, "12");
        // 12P0 is replaced by 12P1, which is replaced in turn by 1P2; both bonus cards are seat 1's.
        Assert.Equal(["33/2/1/12/PEE/1/1/PEE/2", "23/0/0/0/0/0/0/0/4"], f.to_guest());
        // Two bonus cards at a value of 2 each. The statistics text has four fields for each seat,
        // score first and junk value last, so the 4 at its end is seat 1's.
        Assert.Equal(4, f.agent(1).get_pee_count());
        f.to_host();
        // Only the seat that leads may open its turn here; seat 0's request is dropped.
        f.send(0, "77");
        Assert.Empty(f.sent());
        f.send(1, "77");
        // This first turn start is the bare id, while later ones carry a field, as in "98/0".
        Assert.Equal(["98"], f.to_guest());
    }

    [Fact]
    public void Draws_count_up_keep_the_leader_and_a_win_carries_the_count_then_clears_it()
    {
        var f = new OnlineRoomFixture();
        f.engine.first_player_index = 1;
        // Neither seat has cards in hand, so each turn end closes the game as a draw.
        for (int draw = 1; draw <= 2; draw++)
        {
            f.turn(1, MULTI_ROOM_PHASE.TURN_END);
            f.send(0, "100");
            var result = f.to_guest().Single().Split('/');
            // The winner's place holds 255 when nobody has won, and element 15 carries the number
            // of draws so far.
            Assert.Equal("255", result[1]);
            Assert.Equal(17, result.Length - 1);
            Assert.Equal(draw.ToString(), result[15]);
            Assert.Equal(1, f.engine.first_player_index);
        }
        // A stop wins: the result carries the run of draws, which then ends.
        f.turn(0, MULTI_ROOM_PHASE.ASK_GO_OR_STOP);
        // The stop wins although seat 0's piles are empty: the phase alone makes the answer valid.
        f.send(0, "22/0");
        var texts = f.to_guest();
        // The notice names the seat and its answer: 101 stands for a stop, while a first go is
        // sent as 1.
        Assert.Equal("101/0/101", texts[0]);
        Assert.Equal("0", texts[1].Split('/')[1]);
        // The result still shows the two draws, though the engine's own count is back to 0 once
        // the stop has been handled.
        Assert.Equal("2", texts[1].Split('/')[15]);
        Assert.Equal(0, f.engine.nagari_value);
        Assert.Equal(0, f.engine.first_player_index);
        f.to_host();
        f.send(0, "10").send(1, "10");
        // The winner became first player, so the next deal starts with seat 0 instead of seat 1.
        Assert.Equal(0, f.engine.current_player_index);
    }

    // Three brights, five ribbons and the red ribbon set: 3 + 1 + 3 = 7.
    private const string SEVEN = "0K0 2K0 7K0 0T1 1T1 2T1 3T1 11T2";

    [Fact]
    public void Seven_on_the_last_card_wins_at_once_and_otherwise_asks()
    {
        // Seat 0's hand is empty while seat 1 still holds a card, so there is no go left to call
        // and the game ends without a question.
        var f = new OnlineRoomFixture().hand(1, "9P2").pile(0, SEVEN).turn(0, MULTI_ROOM_PHASE.TURN_END);
        Assert.Equal(7, f.agent(0).score);
        f.send(0, "100");
        var texts = f.to_guest();
        Assert.Single(texts);
        Assert.StartsWith("27/0/7/", texts[0]);

        var g = new OnlineRoomFixture().hand(0, "8P2").hand(1, "9P2").pile(0, SEVEN).turn(0, MULTI_ROOM_PHASE.TURN_END);
        g.send(0, "100");
        Assert.Equal(["23/7/0/0/0/0/0/0/0"], g.to_guest());
        // Only the seat that must decide gets the question; the guest sees just the statistics.
        Assert.Equal(["23/7/0/0/0/0/0/0/0", "21"], g.to_host());
        g.send(0, "22/1");
        // After a go the score stays 7, the go count beside it becomes 1, and the turn passes to
        // seat 1.
        Assert.Equal(["101/0/1", "23/7/1/0/0/0/0/0/0", "98/0"], g.to_guest());
        Assert.Equal(1, g.engine.current_player_index);
        // Asked again only above the score it had when asked.
        g.turn(0, MULTI_ROOM_PHASE.TURN_END);
        g.send(0, "100");
        Assert.DoesNotContain("21", g.to_host());
        // The sixth ribbon lifts the score above the seven at which the question was last put, so
        // it is put again.
        g.pile(0, "4T1");
        g.turn(0, MULTI_ROOM_PHASE.TURN_END);
        g.send(0, "100");
        Assert.Equal("21", g.to_host()[^1]);
    }

    [Fact]
    public void The_chrysanthemum_question_comes_once_and_one_moves_the_card()
    {
        var f = new OnlineRoomFixture().hand(0, "6P2").hand(1, "9P2").pile(0, "8Y0").turn(0, MULTI_ROOM_PHASE.TURN_END);
        f.send(0, "100");
        // The question comes alone and only to the seat concerned; the statistics wait until it is
        // answered.
        Assert.Equal(["24"], f.to_host());
        f.send(0, "25/1");
        // The first statistics already count the moved card as junk worth 2, before 26 tells the
        // table of the move.
        Assert.Equal(["23/0/0/0/2/0/0/0/0", "26/0", "23/0/0/0/2/0/0/0/0", "98/0"], f.to_guest());
        Assert.Equal(0, f.agent(0).get_yeol_count());
        Assert.Equal(2, f.agent(0).get_pee_count());

        // Any other answer still counts as answered.
        var g = new OnlineRoomFixture().hand(0, "6P2").hand(1, "9P2").pile(0, "8Y0").turn(0, MULTI_ROOM_PHASE.TURN_END);
        g.send(0, "100").send(0, "25/0");
        Assert.Equal(1, g.agent(0).get_yeol_count());
        // Puts the same seat back at its turn end with the animal still in its pile. The room must
        // go straight to the next turn, as the question has been answered.
        g.turn(0, MULTI_ROOM_PHASE.TURN_END);
        g.send(0, "100");
        Assert.Equal(MULTI_ROOM_PHASE.TURN_START, g.room.phase);
    }

    /// <summary>
    /// The piles are empty, so the 30 comes from the three ppuk alone. A go count and a shaking
    /// count are set to show that they do not raise it.
    /// </summary>
    [Fact]
    public void A_third_ppuk_wins_at_the_turn_end_with_thirty()
    {
        var f = new OnlineRoomFixture().hand(0, "6P2").hand(1, "9P2").turn(1, MULTI_ROOM_PHASE.TURN_END);
        var a = f.agent(1);
        a.ppuk_count = 3;
        a.go_count = 2;
        a.shaking_count = 1;
        f.send(1, "100");
        // Even at the end of its own turn, seat 1's request brings no answer; the result follows
        // seat 0's.
        Assert.Empty(f.sent());
        f.send(0, "100");
        var result = f.to_guest().Single().Split('/');
        Assert.Equal(["27", "1", "30", "0", "3", "0"], result[..6]);
        Assert.Equal(1, f.engine.first_player_index);
    }
}

/// <summary>The deal of the online engine.</summary>
public sealed class OnlineDealTests
{
    /// <summary>
    /// The leading seat changes who gets which cards, but not the order in which the deck is dealt.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Floor_four_first_seat_five_other_five_twice_and_sorted_hands(byte first)
    {
        var services = CoreServices.headless(seed: 9);
        var engine = new MultiGameEngine(services) { first_player_index = first };
        var agents = new List<MultiAgent> { new(0, services), new(1, services) };
        engine.reset();
        // The deal takes the shuffled deck from the top: replay the same shuffle to know the order.
        var twin = new CCardManager(CoreServices.headless(seed: 9));
        twin.make_Multi_all_cards();
        twin.multi_shuffle();
        var order = twin.cards.Select(Rules.CardNotation.name).ToList();
        engine.on_multi_start(agents);
        byte second = MultiGameEngine.other_of(first);
        // The slices follow the deal: four to the floor, five to the first seat, five to the
        // other, then the same again, 4 + 5 + 5 + 4 + 5 + 5 = 28 cards. These lists keep the order
        // of dealing.
        var expected_floor = order[0..4].Concat(order[14..18]);
        var expected_first = order[4..9].Concat(order[18..23]);
        var expected_second = order[9..14].Concat(order[23..28]);
        Assert.Equal(expected_floor, engine.distributed_floor_cards.Select(Rules.CardNotation.name));
        Assert.Equal(expected_first, engine.distributed_players_cards[first].Select(Rules.CardNotation.name));
        Assert.Equal(expected_second, engine.distributed_players_cards[second].Select(Rules.CardNotation.name));
        // The deck has 48 cards and three bonus cards; what was not dealt stays in the queue.
        Assert.Equal(51 - 28, engine.card_queue.Count);
        foreach (var a in agents)
        {
            Assert.Equal(10, a.hand_pae.Count);
            // Unlike the lists of dealt cards, the hands are sorted by month; equal months may
            // stand in either order.
            Assert.True(a.hand_pae.Zip(a.hand_pae.Skip(1)).All(p => p.First.number <= p.Second.number));
        }
        Assert.Equal(first, engine.current_player_index);
    }
}

/// <summary>The online deck's bonus cards.</summary>
public sealed class OnlineDeckTests
{
    /// <summary>
    /// The count asked for is held between 0 and 10, so -5 gives a plain deck of 48 and 99 gives 58
    /// cards.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(10, 10)]
    [InlineData(99, 10)]
    public void The_match_count_of_bonus_cards_is_clamped_alike_for_build_and_marks(int asked, int built)
    {
        var deck = new CCardManager(CoreServices.headless(seed: 2, match: new HeadlessMatchIdentity { bonus_card_count = asked }));
        deck.make_Multi_all_cards();
        deck.multi_shuffle();
        Assert.Equal(48 + built, deck.cards.Count);
        // The marked cards are counted apart from the deck's size, because a limit applied to only
        // one of them would leave added cards unmarked or mark ordinary ones.
        Assert.Equal(built, deck.cards.Count(c => c.status == CARD_STATUS.BONUS_PEE));
    }
}
