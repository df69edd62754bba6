/*
 * Tests the room's rules through a real local server: readiness and refused deals, hidden hands,
 * dropped requests, the turn-end barrier, redeals, bonus cards and the ways a game ends. Most
 * tests build a RoomFixture, bring it to a known phase, often with deal_to_first_turn and
 * play_seat0_turn, then send a request as a seat or call check_game_finish and look at the
 * messages added since. The computer answers inside the same call, so one send can return with its
 * whole turn played. Seeds are chosen for the cards they deal, and a change to shuffling or
 * dealing would call for new ones.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Room;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Tests.Room;

public sealed class RoomTests
{
    [Fact]
    public void Starting_the_server_queues_one_message_for_the_table_and_records_the_computers_ready()
    {
        var f = new RoomFixture();
        Assert.Equal([PLAYER_TYPE.HUMAN, PLAYER_TYPE.AI], f.server.players.Select(p => p.player_type));
        Assert.Equal(f.server.players, f.room.players);
        f.server.start_localserver();
        Assert.Equal([["1"]], f.to_table);
        // Starting the server already records the computer's ready, so the room now waits for seat
        // 0 alone.
        Assert.True(f.room.is_received(1, AI_PROTOCOL.READY_TO_START));
        Assert.Equal(ROOM_PHASE.WAITING_READY, f.room.phase);
    }

    [Fact]
    public void A_seats_second_ready_is_dropped_and_the_deal_waits_for_the_other_seat()
    {
        // The server is not started here, so the computer's ready is missing too and the test
        // sends both by hand.
        var f = new RoomFixture();
        f.send(0, AI_PROTOCOL.READY_TO_START);
        f.send(0, AI_PROTOCOL.READY_TO_START);
        Assert.Empty(f.to_table);
        f.send(1, AI_PROTOCOL.READY_TO_START);
        Assert.Equal(["11"], f.ids);
        // Three readies arrived but the player's state was checked once, when the deal was due.
        Assert.Equal(1, f.player.check_count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(5, true)]
    public void A_refused_deal_sends_nothing_and_needs_both_seats_ready_again(int hearts, bool limited)
    {
        // A deal is refused for want of hearts or because play is limited, and the two leave
        // different marks: lacking hearts sets NonHeart and is counted, a limit does neither.
        var f = new RoomFixture();
        f.player.heart = hearts;
        f.player.limit_play = limited;
        f.server.start_localserver();
        f.send(0, AI_PROTOCOL.READY_TO_START);
        Assert.Equal([["1"]], f.to_table);
        Assert.Equal(!limited, f.score.NonHeart);
        Assert.Equal(limited ? 0 : 1, f.player.heart_lack_count);

        f.player.heart = 10;
        f.player.limit_play = false;
        f.send(0, AI_PROTOCOL.READY_TO_START); // the computer sends no second ready by itself
        Assert.Single(f.to_table);
        // The deal comes only now, which shows that the refusal had cleared the computer's earlier
        // ready as well as seat 0's.
        f.send(1, AI_PROTOCOL.READY_TO_START);
        Assert.Equal(["1", "11"], f.ids);
    }

    [Fact]
    public void Each_seat_sees_its_own_hand_and_the_other_hand_hidden()
    {
        var f = new RoomFixture(seed: 11);
        f.server.start_localserver();
        f.send(0, AI_PROTOCOL.READY_TO_START);
        // Index 0 holds the start message "1", so the deal is the second one.
        List<string> deal = f.to_table[1];
        var e = f.room.engine;
        // The expected text is built from the engine's own lists, so the test fixes the layout and
        // the order without depending on which cards seed 11 deals.
        var expected = new List<string> { "11", "0", "8" };
        foreach (CCard c in e.distributed_floor_cards)
            expected.AddRange([c.number.ToString(), c.pae_type.ToString(), c.position.ToString()]);
        expected.AddRange(["2", "0", "10"]);
        foreach (CCard c in e.distributed_players_cards[0])
            expected.AddRange([c.number.ToString(), c.pae_type.ToString(), c.position.ToString()]);
        expected.AddRange(["1", "10"]);
        // The computer's ten cards appear as a bare 255 each, so the message gives away their
        // number and nothing else.
        expected.AddRange(Enumerable.Repeat("255", 10));
        Assert.Equal(expected, deal);

        // The computer's copy, read by the computer: its own ten cards and the floor, nothing of seat 0.
        var ai = f.server.players[1].ai_logic!;
        Assert.Equal(e.distributed_players_cards[1].Select(id), ai.hand_cards.Select(id));
        Assert.Equal(e.distributed_floor_cards.Select(id), ai.floor_cards.Select(id));
        Assert.Equal(1, ai.player_index);
    }

    /// <summary>
    /// Turns a card into a tuple that compares by value, so lists match even if they hold different
    /// card objects.
    /// </summary>
    private static (byte, PAE_TYPE, byte) id(CCard c) => (c.number, c.pae_type, c.position);

    /// <summary>
    /// A property and not a field: it reads the dictionary on access, after the static fields are
    /// set, although it is declared above it. Only the names go to the test runner; the test looks
    /// up the action by name.
    /// </summary>
    public static TheoryData<string> Unusable => new(unusable.Keys);

    /// <summary>
    /// Each action gets a fixture in which seat 0 is at its first turn and has played nothing, and
    /// must leave that state as it was.
    /// </summary>
    private static readonly Dictionary<string, Action<RoomFixture>> unusable = new()
    {
        ["a card not in the hand"] = f =>
        {
            CCard other = f.room.players[1].agent.hand_pae[0];
            f.send(0, AI_PROTOCOL.SELECT_CARD_REQ, other.number, (byte)other.pae_type, other.position, 0, 1);
        },
        ["a kind out of range"] = f =>
        {
            CCard mine = f.room.players[0].agent.hand_pae[0];
            f.send(0, AI_PROTOCOL.SELECT_CARD_REQ, mine.number, 200, mine.position, 0, 1);
        },
        ["a short card request"] = f =>
        {
            // Two fields are sent where a card request has five, so the position and what follows
            // it are missing.
            CCard mine = f.room.players[0].agent.hand_pae[0];
            f.send(0, AI_PROTOCOL.SELECT_CARD_REQ, mine.number, (byte)mine.pae_type);
        },
        ["a card from the seat whose turn it is not"] = f =>
        {
            CCard theirs = f.room.players[1].agent.hand_pae[0];
            f.send(1, AI_PROTOCOL.SELECT_CARD_REQ, theirs.number, (byte)theirs.pae_type, theirs.position, 0, 1);
        },
        ["an unasked stop"] = f => f.send(0, AI_PROTOCOL.ANSWER_GO_OR_STOP, 0),
        ["an unasked kookjin answer"] = f => f.send(0, AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE, 1),
        ["a choice with none offered"] = f => f.send(0, AI_PROTOCOL.CHOOSE_CARD, 1, 0),
        ["a flip before a card"] = f => f.send(0, AI_PROTOCOL.FLIP_DECK_CARD_REQ),
        ["a bomb flip without a bomb"] = f => f.send(0, AI_PROTOCOL.FLIP_BOMB_CARD_REQ),
        ["a bonus draw without a bonus card"] = f => f.send(0, AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ),
        ["a bonus turn"] = f => f.send(1, AI_PROTOCOL.BONUS_TURN),
        ["a bomb bonus flip"] = f => f.send(0, AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ),
        ["a second bonus start"] = f => f.send(0, AI_PROTOCOL.BONUS_START),
        ["turn ends from both seats"] = f =>
        {
            // Both halves of the barrier are sent, so a room that recorded them early would have
            // them waiting when the turn really ends.
            f.send(0, AI_PROTOCOL.TURN_END);
            f.send(1, AI_PROTOCOL.TURN_END);
        },
        ["readies and deal confirmations"] = f =>
        {
            f.send(0, AI_PROTOCOL.READY_TO_START);
            f.send(1, AI_PROTOCOL.READY_TO_START);
            f.send(0, AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
            f.send(1, AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
        },
        ["ids the room does not handle"] = f =>
        {
            f.send(0, AI_PROTOCOL.NAGARI_GAME);
            f.send(0, AI_PROTOCOL.SELECT_CARD_ACK, 1, 2, 3);
            // The cast selects the overload that takes a raw id, which allows numbers with no name
            // in the protocol.
            f.send(0, (short)999);
            f.send(0, (short)-5);
        },
        ["a packet without an id"] = f => f.server.on_receive_from_client(new CPacket()),
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_request_is_dropped_without_a_trace_and_the_turn_goes_on(string request)
    {
        var f = new RoomFixture(seed: 5);
        f.deal_to_first_turn();
        // Messages and hand sizes are noted before the request, because being dropped means that
        // neither changes.
        int messages = f.to_table.Count;
        var hands = f.room.players.Select(p => p.agent.hand_pae.Count).ToArray();

        unusable[request](f);

        Assert.Equal(messages, f.to_table.Count);
        Assert.Equal(ROOM_PHASE.TURN_START, f.room.phase);
        Assert.Equal(hands, f.room.players.Select(p => p.agent.hand_pae.Count));
        // A rejected card request must not stay recorded, or the seat's real one would count as a
        // repeat and be refused.
        Assert.False(f.room.is_received(0, AI_PROTOCOL.SELECT_CARD_REQ));
        // Nothing stale is left behind: the seat's real card is played at once.
        CCard mine = f.room.players[0].agent.hand_pae[0];
        f.send(0, AI_PROTOCOL.SELECT_CARD_REQ, mine.number, (byte)mine.pae_type, mine.position, 3, 1);
        // Either 14 or 44 shows that the card was accepted; which of them comes depends on the
        // card.
        Assert.Contains(f.to_table.Skip(messages), m => m[0] is "14" or "44");
        Assert.DoesNotContain(f.log.lines, l => l.StartsWith(CLocalServer.DROPPED, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stale_request_no_longer_blocks_the_turn_end_barrier()
    {
        var f = new RoomFixture(seed: 5);
        f.deal_to_first_turn();
        // The returned card has already left the hand, which makes the request below a stale one.
        CCard mine = f.play_seat0_turn();
        Assert.Equal(ROOM_PHASE.TURN_END, f.room.phase);
        Assert.True(f.room.is_received(1, AI_PROTOCOL.TURN_END)); // the computer's half of the barrier

        // A repeated card request after the flip once stayed recorded and the barrier never completed.
        f.send(0, AI_PROTOCOL.SELECT_CARD_REQ, mine.number, (byte)mine.pae_type, mine.position, 0, 1);
        f.send(0, (short)999);
        int before = f.to_table.Count;
        // Seat 0's half is the last one missing, so this call passes the turn and runs the
        // computer's.
        f.send(0, AI_PROTOCOL.TURN_END);
        // The barrier completed: the computer has played its whole turn inside the call.
        Assert.Equal(1, f.room.engine.current_player_index);
        Assert.Contains(f.to_table.Skip(before), m => m[0] is "14" or "44" && m[1] == "1");
    }

    /// <summary>
    /// A last_go of 0 or 1 names the seat that said go last and so wins; 3 is neither seat and
    /// leads to the draw.
    /// </summary>
    [Theory]
    [InlineData((byte)0, "27", 1)]
    [InlineData((byte)1, "27", 0)]
    [InlineData((byte)3, null, 0)]
    public void With_both_hands_out_the_last_go_decides_and_without_one_the_game_is_drawn(byte last_go,
        string? result, int win)
    {
        var f = new RoomFixture(seed: 5);
        f.deal_to_first_turn();
        // Cards are taken from the front until the hand is empty, since the list shrinks with each
        // call.
        foreach (CPlayer seat in f.room.players)
            while (seat.agent.hand_pae.Count > 0)
                seat.agent.pop_card_from_hand(seat.agent.hand_pae[0].number, seat.agent.hand_pae[0].pae_type,
                    seat.agent.hand_pae[0].position);
        f.score.last_go = last_go;
        // A value that no result uses, so the check below proves that the room wrote the flag,
        // even where it expects 0.
        f.score.win = -1;
        int before = f.to_table.Count;

        f.room.check_game_finish();

        List<List<string>> sent = f.to_table.Skip(before).ToList();
        if (result is null)
        {
            // A draw is not announced to seat 0; it shows in the restart count and in the phase.
            Assert.Empty(sent);
            Assert.Equal(1, f.score.restart_count);
            Assert.Equal(ROOM_PHASE.DRAWN, f.room.phase);
            f.send(0, AI_PROTOCOL.READY_TO_START);
            f.send(1, AI_PROTOCOL.READY_TO_START);
            Assert.Equal(before, f.to_table.Count); // idle until a new server starts
        }
        else
        {
            Assert.Equal([result], sent.Select(m => m[0]));
            Assert.Equal(last_go.ToString(), sent[0][1]);
            Assert.Equal(win, f.score.win);
            Assert.Equal(0, f.score.restart_count);
            Assert.True(f.room.is_received(1, AI_PROTOCOL.READY_TO_START)); // the computer is ready at once
        }
    }

    [Theory]
    [InlineData(139UL)] // four of a month dealt to the floor
    [InlineData(318UL)] // four of a month once a floor bonus card is replaced
    public void Four_of_a_month_on_the_floor_deals_again_without_a_new_ready(ulong seed)
    {
        var sim = new Simulator(seed);
        var events = new List<string>();
        var deals = new List<List<string>>();
        // The simulator's table plays the game by itself; the hooks only note the order of
        // messages and requests and copy the deals.
        sim.table.on_message = m =>
        {
            events.Add("< " + m[0]);
            if (m[0] == "11")
                deals.Add([.. m]);
        };
        sim.table.on_request = (_, id, _) => events.Add("> " + id);
        sim.play_game();

        Assert.Equal(2, deals.Count);
        int first = events.IndexOf("< 11"), second = events.LastIndexOf("< 11");
        // One confirmation of the first deal stands between the two deals and no ready does, so
        // the room dealt again by itself.
        Assert.Equal(["> DISTRIBUTED_ALL_CARDS"], events.Skip(first + 1).Take(second - first - 1));
        // A deal starts with 11, 0 and 8, and a card takes three elements, so the floor numbers
        // are at 3, 6 and so on up to 24.
        List<int> floor = Enumerable.Range(0, 8).Select(i => int.Parse(deals[0][3 + 3 * i])).ToList();
        // Bonus cards have number 12 and are replaced after the deal, so they count as possible
        // fourth cards: three of a month and one bonus card reach 4, as do four of a month alone.
        int most = floor.Where(n => n != 12).GroupBy(n => n).Max(g => g.Count());
        Assert.True(most + floor.Count(n => n == 12) >= 4, string.Join(" ", floor));
    }

    [Theory]
    [InlineData(2UL, "this room|this room|OnstartBonus 833")] // a floor bonus card: 8 elements, id 33
    [InlineData(139UL, "this room|this room|four card restart")]
    public void The_deal_writes_its_log_lines(ulong seed, string expected)
    {
        var f = new RoomFixture(seed);
        f.deal_to_first_turn();
        // The lines about single cards are left out; the remaining ones must match in number and
        // order.
        Assert.Equal(expected.Split('|'), f.log.lines.Where(l => !l.StartsWith("Card number", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Floor_bonus_cards_go_to_the_first_seat_whose_turn_waits_for_the_bonus_start(bool seat0_first)
    {
        var f = new RoomFixture(seed: 2); // one bonus card on the dealt floor
        f.score.myturn = seat0_first;
        byte first = seat0_first ? (byte)0 : (byte)1;
        // The steps are sent by hand because deal_to_first_turn would answer the bonus start, and
        // this test has to stop before it.
        f.server.start_localserver();
        f.send(0, AI_PROTOCOL.READY_TO_START);
        f.send(0, AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);

        Assert.Equal(ROOM_PHASE.START_BONUS, f.room.phase);
        Assert.Equal(["1", "11", "33", "23"], f.ids); // the computer is told nothing of it
        Assert.Equal(["33", "8", first.ToString(), "1"], f.to_table[2].Take(4));
        CPlayerAgent owner = f.room.players[first].agent;
        Assert.Contains(owner.floor_pae[PAE_TYPE.PEE], c => CCard.is_bonus_card(c.number));
        // The score message has five numbers a seat behind its id, so the score is at 1 for seat 0
        // and at 6 for seat 1.
        Assert.Equal(owner.score.ToString(), f.to_table[3][1 + 5 * first]);
        // Seat 0 sent two of these four requests and the computer the other two. No bonus start is
        // among them, so the room is waiting for seat 0's.
        Assert.Equal([AI_PROTOCOL.READY_TO_START, AI_PROTOCOL.READY_TO_START, AI_PROTOCOL.DISTRIBUTED_ALL_CARDS,
            AI_PROTOCOL.DISTRIBUTED_ALL_CARDS], f.requests.Select(r => r.id));

        f.send(0, AI_PROTOCOL.BONUS_START);
        if (seat0_first)
            Assert.Equal(["98", "0"], f.to_table[^1]);
        else
            Assert.Contains(f.to_table.Skip(4), m => m[0] is "14" or "44" && m[1] == "1"); // the computer played
    }

    [Fact]
    public void A_flip_request_from_seat_0_in_the_computers_turn_flips_for_the_computer()
    {
        var f = new RoomFixture(seed: 3);
        f.player.my_tier = 3; // bonus cards left in the deck, none in the computer's hand
        f.deal_to_first_turn();
        f.play_seat0_turn();
        // Bring a bonus card of the deck to its top, so the computer's flip turns it up and the room waits.
        var deck = f.room.engine.card_queue;
        // The deck is copied before it is cleared. Putting the same card object back in front
        // keeps the number of cards and the order of the rest.
        List<CCard> cards = [.. deck];
        CCard bonus = cards.First(c => CCard.is_bonus_card(c.number));
        deck.Clear();
        foreach (CCard c in cards.Where(c => c != bonus).Prepend(bonus))
            deck.Enqueue(c);
        // A bonus card in the computer's hand could be played first and lead the turn down another
        // path.
        Assert.DoesNotContain(f.room.players[1].agent.hand_pae, c => CCard.is_bonus_card(c.number));

        f.send(0, AI_PROTOCOL.TURN_END);
        // The computer played its card and turned up the bonus card inside the call; 55 is the
        // last message because the room now waits for another flip.
        Assert.Equal(["55", "1"], f.to_table[^1].Take(2));
        Assert.Equal(ROOM_PHASE.FLIP, f.room.phase);

        f.send(0, AI_PROTOCOL.FLIP_DECK_CARD_REQ);
        List<string> flip = f.to_table.Last(m => m[0] == "19");
        // The request came from seat 0, but the flip is credited to the seat whose turn it is.
        Assert.Equal("1", flip[1]);
        Assert.Equal(1, f.room.engine.current_player_index);
        Assert.Contains(f.room.players[1].agent.floor_pae[PAE_TYPE.PEE], c => c == bonus);
    }

    [Fact]
    public void With_three_ppuk_on_both_sides_at_the_turn_end_seat_0_wins_the_puck_game()
    {
        var f = new RoomFixture(seed: 5);
        f.deal_to_first_turn();
        f.play_seat0_turn();
        // Both seats get three ppuk before the turn ends, so the room finds them at the same check
        // and has to pick one.
        foreach (CPlayer seat in f.room.players)
            for (int i = 0; i < 3; i++)
                seat.agent.plus_ppuk_count();
        f.score.win = -1;
        int before = f.to_table.Count;
        f.send(0, AI_PROTOCOL.TURN_END);
        // The result stands alone: no score message comes before it and no further turn after it.
        List<string> result = Assert.Single(f.to_table.Skip(before));
        // Seat 0 wins with the fixed score 7; the last two numbers are the seats' start_ppuk,
        // which the counts raised above do not touch.
        Assert.Equal(["29", "0", "7", "0", "0"], result);
        Assert.Equal(1, f.score.win);
        Assert.True(f.room.is_received(1, AI_PROTOCOL.READY_TO_START));
    }

    [Theory]
    [InlineData("last card")]
    [InlineData("go")]
    [InlineData("stop")]
    public void A_seat_that_can_stop_is_asked_unless_it_has_played_its_last_card(string course)
    {
        var f = new RoomFixture(seed: 5);
        f.deal_to_first_turn();
        CPlayerAgent human = f.room.players[0].agent;
        // The numbers run from 0 to 11 at position 2 and then from 0 to 3 at position 3, so no two
        // of the added cards are alike.
        for (int i = 0; i < 16; i++) // 16 junk units more: 7 points at least
            human.add_card_to_floor(new CCard((byte)(i % 12), PAE_TYPE.PEE, (byte)(2 + i / 12)));
        // The score is worked out again before it is read, so that the expected text includes the
        // added cards.
        human.calculate_score();
        string score = human.score.ToString();
        if (course == "last card")
            while (human.hand_pae.Count > 0)
                human.pop_card_from_hand(human.hand_pae[0].number, human.hand_pae[0].pae_type, human.hand_pae[0].position);
        int before = f.to_table.Count;

        f.room.check_game_finish();

        if (course == "last card")
        {
            // With an empty hand a go would be pointless, so the result comes at once and message
            // 21 is not sent.
            Assert.Equal(["27", "0", score], f.to_table.Skip(before).Single().Take(3));
            Assert.Equal(1, f.score.win);
            return;
        }
        Assert.Equal(["23", "21"], f.to_table.Skip(before).Select(m => m[0]));
        Assert.Equal(ROOM_PHASE.ASK_GO_OR_STOP, f.room.phase);
        f.send(1, AI_PROTOCOL.ANSWER_GO_OR_STOP, 0); // only the asked seat may answer
        Assert.Equal(ROOM_PHASE.ASK_GO_OR_STOP, f.room.phase);
        // Taken anew, because the question itself added messages 23 and 21.
        before = f.to_table.Count;
        // The answer is one byte: 1 says go, 0 says stop.
        f.send(0, AI_PROTOCOL.ANSWER_GO_OR_STOP, course == "go" ? (byte)1 : (byte)0);
        List<List<string>> sent = f.to_table.Skip(before).ToList();
        if (course == "go")
        {
            // The notice carries the go count after it was raised, so the first go reads 1.
            Assert.Equal(["101", "1"], sent[0]);
            Assert.Equal(0, f.score.last_go);
            Assert.Equal(1, human.go_count);
            Assert.Equal(1, f.room.engine.current_player_index); // the computer's turn came next
        }
        else
        {
            // A stop is announced before the result, and the score is the one the seat had when it
            // was asked.
            Assert.Equal(["101", "101"], sent[0]);
            Assert.Equal(["27", "0", score], sent[1].Take(3));
            Assert.Equal(1, f.score.win);
        }
    }
}
