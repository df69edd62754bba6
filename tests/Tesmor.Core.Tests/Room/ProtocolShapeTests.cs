/*
 * Checks the text messages sent to seat 0 in two ways while seeded games run. The first test
 * collects a game's messages and lets check walk each one with a Cursor, which consumes the
 * elements in order and fails on a wrong, missing or surplus one; it then checks how messages
 * follow one another. The second test subscribes to the server itself, so that check_values can
 * compare a message with the room's counts at the moment it is sent. Layout and values are kept
 * apart: check knows the ranges and lengths, check_values the sources of the numbers.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Tests.Room;

/// <summary>Every message the table receives in seeded games follows its documented layout to the last element.</summary>
public sealed class ProtocolShapeTests
{
    private static readonly string[] kinds = ["PEE", "KWANG", "TEE", "YEOL"];
    private static readonly string[] play_events = ["NONE", "BOMB", "EAT_PPUK", "SHAKING"];
    private static readonly string[] flip_events = ["KISS", "PPUK", "DDADAK", "CLEAN", "EAT_PPUK", "START_PPUK"];

    /// <summary>
    /// Reads one message from left to right. Each read checks the element and moves on, so the
    /// calls in check spell out a layout in order.
    /// </summary>
    private sealed class Cursor(List<string> msg)
    {
        /// <summary>
        /// Starts behind the message id, which check has already used to choose the layout.
        /// </summary>
        private int i = 1;
        public int number(int min = 0, int max = 255)
        {
            Assert.True(i < msg.Count, $"message {string.Join(' ', msg)} ends early");
            string s = msg[i++];
            // Accepts plain decimal text alone: "0", "12" and "-1" pass, while "007", "+5" and ""
            // fail before they are parsed.
            Assert.Matches("^(0|-?[1-9][0-9]*)$", s);
            int v = int.Parse(s);
            Assert.InRange(v, min, max);
            return v;
        }
        public string name(params string[] allowed)
        {
            Assert.True(i < msg.Count, $"message {string.Join(' ', msg)} ends early");
            string s = msg[i++];
            Assert.Contains(s, allowed);
            return s;
        }
        public void card() { number(0, 12); name(kinds); number(0, 11); }
        /// <summary>
        /// A count comes first and then that many cards; a count of 0 is valid and consumes nothing
        /// more.
        /// </summary>
        public void cards() { int n = number(); for (int k = 0; k < n; k++) card(); }
        /// <summary>
        /// A card followed by a floor count. At most 3 other cards of its month can lie there.
        /// </summary>
        public void flipped() { card(); number(0, 3); }
        public void end() => Assert.True(i == msg.Count, $"message {string.Join(' ', msg)} has {msg.Count - i} extra elements");
        /// <summary>
        /// Looks at the next element without consuming it and gives "" at the end, which lets a
        /// layout have an optional last field.
        /// </summary>
        public string peek => i < msg.Count ? msg[i] : "";
        public void hidden() { Assert.Equal("255", msg[i++]); }
    }

    private static void check(List<string> m)
    {
        var c = new Cursor(m);
        switch (m[0])
        {
            case "1": case "21": case "24": break;
            case "11":
                // The deal lists the floor cards, then the number of seats, then seat 0's hand in
                // the open and seat 1's as bare 255s. With 8 floor cards and ten in each hand that
                // makes 3 + 24 + 3 + 30 + 2 + 10 = 72 elements.
                c.number(0, 0); c.cards();
                Assert.Equal(2, c.number());
                c.number(0, 0); int k = c.number(); for (int n = 0; n < k; n++) c.card();
                c.number(1, 1); k = c.number(); for (int n = 0; n < k; n++) c.hidden();
                break;
            case "14":
            {
                // Seat, played card, floor count and one more number come before the event; a
                // shake or a bomb then inserts its three cards, and a pending choice adds the two
                // candidates at the end.
                c.number(0, 1); c.card(); c.number(0, 3); c.number();
                string ev = c.name(play_events);
                if (ev is "SHAKING" or "BOMB")
                {
                    Assert.Equal(3, c.number()); // the shown or bombed cards, the played one among them
                    c.card(); c.card(); c.card();
                }
                if (c.name("COMPLETED", "CHOICE_ONE_CARD_FROM_PLAYER") == "CHOICE_ONE_CARD_FROM_PLAYER")
                { Assert.Equal(2, c.number()); c.card(); c.card(); }
                break;
            }
            case "19":
                c.number(0, 1); c.flipped();
                // The turn piece follows only a completed flip. While the seat still has to
                // choose, the message ends with the two cards on offer.
                if (c.name("COMPLETED", "CHOICE_ONE_CARD_FROM_DECK") == "CHOICE_ONE_CARD_FROM_DECK")
                { Assert.Equal(2, c.number()); c.card(); c.card(); }
                else turn(c);
                break;
            case "20": c.number(0, 1); turn(c); break;
            // Five numbers for seat 0 and then five for seat 1, with no seat index in between.
            case "23": for (int s = 0; s < 2; s++) { c.number(0, 200); c.number(); c.number(); c.number(); c.number(); } break;
            case "26": c.number(0, 1); break;
            case "27": c.number(0, 1); c.number(0, 200); for (int n = 0; n < 11; n++) c.number(); break;
            case "29": c.number(0, 1); Assert.Equal(7, c.number()); c.number(0, 1); c.number(0, 1); break;
            case "33":
            {
                Assert.Equal(8, c.number()); c.number(0, 1); int b = c.number(1, 12);
                for (int n = 0; n < b; n++) { c.card(); Assert.Equal(0, c.number()); }
                break;
            }
            case "44": c.number(0, 1); c.number(); c.card(); break;
            case "46": c.number(0, 1); c.flipped(); break;
            case "55": c.number(0, 1); c.flipped(); c.flipped(); break;
            case "57": c.number(0, 1); c.flipped(); break;
            // This message may come bare or with one number, so the field is read only if it is
            // there.
            case "98": if (c.peek != "") c.number(0, 2); break;
            // One id serves two notices: 1 to 10 is a go count, and 101 says that the seat
            // stopped.
            case "101": if (c.number(1, 101) is > 10 and not 101) Assert.Fail("go count out of range"); break;
            default: Assert.Fail($"unexpected message {string.Join(' ', m)}"); break;
        }
        // Reaching the end of the layout is not enough; elements left over fail the message too.
        c.end();
    }

    /// <summary>
    /// The closing piece shared by messages 19 and 20: the cards taken, at most one robbed seat
    /// with its cards, the score, the bomb flips left, and the counted event names.
    /// </summary>
    private static void turn(Cursor c)
    {
        c.cards();
        int robbed = c.number(0, 1);
        for (int n = 0; n < robbed; n++) { c.number(0, 1); c.cards(); }
        c.number(-1, 200); c.number(0, 2);
        int e = c.number(0, 6);
        for (int n = 0; n < e; n++) c.name(flip_events);
    }

    [Theory]
    [InlineData(3UL, 2)]
    [InlineData(19UL, 9)]
    public void Messages_to_the_table_follow_their_layouts_and_stops_end_the_game(ulong seed, int tier)
    {
        var sim = new Simulator(seed, tier);
        var game = new List<List<string>>();
        sim.table.on_message = m => game.Add([.. m]);
        int stops = 0;
        for (int g = 0; g < 200; g++)
        {
            // The list must hold a single game, since the checks below count results and look for
            // the game's first go.
            game.Clear();
            GameOutcome o = sim.play_game();
            foreach (var m in game)
                check(m);
            for (int i = 0; i < game.Count; i++)
            {
                if (game[i] is ["101", "101"])
                {
                    stops++;
                    // The stopping seat wins; seat 0 stops only when it was just asked.
                    Assert.Equal("27", game[i + 1][0]);
                    Assert.Equal(game[i - 1][0] == "21" ? "0" : "1", game[i + 1][1]);
                }
                // Bonus cards handed out at the start change a score, so the score message has to
                // come directly after them.
                if (game[i][0] == "33")
                    Assert.Equal("23", game[i + 1][0]);
                if (game[i] is ["101", var go] && go != "101" && !game.Take(i).Any(m => m[0] == "101"))
                    Assert.Equal("1", go); // the game's first go
            }
            // A game sends one result message, either 27 or 29, and a drawn game sends neither.
            Assert.Equal(o.end == GAME_END.NAGARI ? 0 : 1, game.Count(m => m[0] is "27" or "29"));
            Assert.True(o.end == GAME_END.NAGARI || sim.room.is_received(1, Tesmor.Core.Net.AI_PROTOCOL.READY_TO_START));
        }
        // The checks on a stop sit inside a condition; this proves that they ran at least once.
        Assert.True(stops > 0);
    }

    // What seat 0's message says, against the room as it stands when the message is sent.
    private static void check_values(List<string> m, CGameRoom room, IScoreFlags score)
    {
        IReadOnlyList<CPlayer> seats = room.players;
        // Right only while the message is being sent: after the call the turn may have passed to
        // the other seat.
        CPlayerAgent current = seats[room.engine.current_player_index].agent;
        static List<string> texts(params int[] v) => v.Select(n => n.ToString()).ToList();
        static List<string> card(CCard c) => [c.number.ToString(), c.pae_type.ToString(), c.position.ToString()];
        switch (m[0])
        {
            case "14" or "44":
                // The played card (after the echoed slot in 44); in 14 then its month's floor count.
                Assert.Equal(card(room.engine.card_from_player!), m.Skip(m[0] == "44" ? 3 : 2).Take(3));
                if (m[0] == "14")
                    Assert.Equal(room.engine.same_card_count_with_player.ToString(), m[5]);
                break;
            case "19":
                Assert.Equal([.. card(room.engine.card_from_deck!), room.engine.same_card_count_with_deck.ToString()],
                    m.Skip(2).Take(4));
                // A completed flip ends with the same turn piece as message 20, and that case
                // reads it from the back, so the different start does not matter.
                if (m[6] == "COMPLETED")
                    goto case "20";
                break;
            case "23":
                // For each seat the order is score, go, shaking, ppuk and junk units, seat 0
                // first.
                Assert.Equal(seats.SelectMany(s => texts(s.agent.score, s.agent.go_count, s.agent.shaking_count,
                    s.agent.ppuk_count, s.agent.get_pee_count())), m.Skip(1));
                break;
            case "27":
            {
                // The message names the winner; with two seats, 1 minus its index is the loser.
                CPlayerAgent w = seats[int.Parse(m[1])].agent, l = seats[1 - int.Parse(m[1])].agent;
                Assert.Equal(texts(w.score, w.go_count, w.shaking_count, w.get_kwang_count(), w.get_pee_count(),
                    l.go_count, l.get_kwang_count(), l.get_pee_count(), w.get_yeol_count(), l.get_yeol_count(),
                    w.start_ppuk, l.start_ppuk), m.Skip(2));
                // The win flag is seen from seat 0: 1 if it won, 0 if the computer did.
                Assert.Equal(m[1] == "0" ? 1 : 0, score.win);
                break;
            }
            case "29":
            {
                CPlayerAgent w = seats[int.Parse(m[1])].agent, l = seats[1 - int.Parse(m[1])].agent;
                Assert.Equal(texts(w.score, w.start_ppuk, l.start_ppuk), m.Skip(2));
                break;
            }
            case "98":
                Assert.Equal(0, room.engine.current_player_index); // seat 0 is told only of its own turns
                // A bare message and a 0 are not compared; another number must be the bomb flips
                // the seat has left.
                if (m.Count > 1 && m[1] != "0")
                    Assert.Equal(current.remain_bomb_count.ToString(), m[1]);
                break;
            case "20":
                // The turn piece closes the message: score, bomb flips left, events.
            {
                // The front of the message varies in length, so the names are counted from the
                // back. For an ending of 3, 1, 2, KISS, PPUK there are 2 names, at points to the
                // 2, and before it stand the score 3 and the 1 bomb flip.
                int names = m.Skip(1).Reverse().TakeWhile(e => char.IsLetter(e[0])).Count();
                int at = m.Count - 1 - names;
                Assert.Equal(names.ToString(), m[at]);
                Assert.Equal(current.score.ToString(), m[at - 2]);
                Assert.Equal(current.remain_bomb_count.ToString(), m[at - 1]);
                break;
            }
            case "33":
                // Cards start at index 4 and take four elements each, so their closing zeros are
                // at 7, 11, 15 and so on.
                Assert.All(Enumerable.Range(0, int.Parse(m[3])), i => Assert.Equal("0", m[4 + 4 * i + 3]));
                break;
            case "46" or "57":
                Assert.Equal("0", m[5]); // only an ordinary deck flip sets the floor count
                break;
            case "55":
                Assert.Equal("0", m[5]); // the played card carries the deck-side count, and no flip set it yet
                Assert.Equal("0", m[9]);
                break;
            case "101" when m[1] != "101":
                // The room must have stored who said go before it sends the notice, or the wrong
                // seat's count would be read here.
                Assert.Equal(seats[score.last_go].agent.go_count.ToString(), m[1]);
                break;
        }
    }

    [Theory]
    [InlineData(5UL, 2)]
    [InlineData(23UL, 9)]
    public void Messages_carry_the_rooms_counts_in_their_order(ulong seed, int tier)
    {
        var sim = new Simulator(seed, tier);
        CLocalServer? watched = null;
        var seen = new HashSet<string>();
        // A later game can run on a new server, which has no handler yet. The hook notices the
        // change and subscribes once per server; a second handler would repeat the checks for each
        // message.
        sim.after_step = s =>
        {
            if (s.server == watched)
                return;
            watched = s.server;
            // Local copies tie the handler to the room and flags of this server, even after the
            // simulator has moved on to another.
            CGameRoom room = s.room;
            IScoreFlags score = s.score;
            watched.appcallback_on_message += local =>
            {
                List<string> m = local.to_text();
                check_values(m, room, score);
                seen.Add(m[0]);
            };
        };
        for (int g = 0; g < 150; g++)
            sim.play_game();
        // Makes sure that these messages really occurred and were compared; other ids may be in
        // the set as well.
        Assert.Superset(new HashSet<string> { "19", "20", "23", "27", "33", "46", "55", "98", "101" }, seen);
    }
}
