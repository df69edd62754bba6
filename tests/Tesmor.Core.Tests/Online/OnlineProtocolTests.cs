/*
 * Pins down the wire format between the room and the two tables: the message numbers, the
 * slash-separated texts, the guest's inbox buffer and the readers that take messages apart. A
 * request from the guest carries its seat as the last element, while a message to the guest is
 * only its joined elements. The text reader is checked against the list reader by running one
 * script of reads over both. The last test sends a text through a whole room to show what the seat
 * element is worth there.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Online;

namespace Tesmor.Core.Tests.Online;

/// <summary>The ids, the request list and the channel text.</summary>
public sealed class OnlineProtocolTests
{
    /// <summary>
    /// The numbers travel in the texts, so a changed value breaks the exchange even where the names
    /// still match. The order is checked as declared, not by number: 98 stands before 77, and 99
    /// and 100 before 81.
    /// </summary>
    [Fact]
    public void Ids_keep_their_values_names_and_declaration_order()
    {
        string[] expected =
        [
            "1 READY_TO_SERVER_START", "2 LOCAL_SERVER_STARTED", "10 READY_TO_START", "11 BEGIN_CARD_INFO",
            "12 DISTRIBUTED_ALL_CARDS", "13 SELECT_CARD_REQ", "14 SELECT_CARD_ACK", "15 CHOOSE_CARD",
            "17 FLIP_BOMB_CARD_REQ", "18 FLIP_DECK_CARD_REQ", "19 FLIP_DECK_CARD_ACK", "20 TURN_RESULT",
            "21 ASK_GO_OR_STOP", "22 ANSWER_GO_OR_STOP", "23 UPDATE_PLAYER_STATISTICS", "24 ASK_KOOKJIN_TO_PEE",
            "25 ANSWER_KOOKJIN_TO_PEE", "26 MOVE_KOOKJIN_TO_PEE", "27 GAME_RESULT", "33 START_BONUSPEE",
            "44 SELECT_BONUS_CARD_ACK", "45 FLIP_DECK_BONUS_CARD_REQ", "46 FLIP_DECK_BONUS_CARD_ACK",
            "55 FLIP_PLUS_BONUS_CARD_ACK", "56 FLIP_BOMB_BONUS_CARD_REQ", "57 FLIP_BOMB_BONUS_CARD_ACK",
            "98 START_TURN", "77 BONUS_START", "99 BONUS_TURN", "100 TURN_END", "81 SET_START_USER",
            "82 ON_SET_START_USER", "83 READY_TO_USER_SELET_START", "84 START_USER_SELET_START",
            "85 SET_START_USER_SELET_START", "86 SET_START_USER_CARD_REQ", "87 SET_START_USER_CARD_ACK",
            "88 SET_START_USER_TURN_END", "89 END_SET_START_USER", "90 END",
        ];
        // Reflection lists the fields in declaration order.
        var declared = typeof(PROTOCOL).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(f => $"{(short)f.GetValue(null)!} {f.Name}");
        // The cast to short unboxes the enum value, which works only while short is the enum's
        // underlying type.
        Assert.Equal(expected, declared);
        // The order of the request list is compared as well as its content, so moving an entry
        // fails here.
        Assert.Equal([10, 12, 77, 13, 15, 17, 56, 18, 45, 100, 99, 25, 22, 81, 83, 86, 88],
            MultiIds.room_requests.Select(p => (int)p));
        // None of these numbers occurs among the PROTOCOL values above, so code that turns an id
        // into a name has to treat them separately.
        Assert.Equal([101, 900, 901, 990, 991, 999, 4949, 5959, 7000, 7070, 7777],
            new[] { MultiIds.GO_STOP_NOTICE, MultiIds.LEAVE_RESERVED, MultiIds.LEAVE_RESERVE_CANCELLED,
                MultiIds.PLAYER_PAUSED, MultiIds.PLAYER_RESUMED, MultiIds.PLAYER_LEFT, MultiIds.HEART_REQUEST,
                MultiIds.HEART_REQUEST_ANSWER, MultiIds.FRIEND_REQUEST, MultiIds.FRIEND_REQUEST_REJECTED,
                MultiIds.FRIEND_REQUEST_ACCEPTED }.Select(i => (int)i));
    }

    /// <summary>
    /// The last element is cut off as the seat and the rest becomes the request: "22/1/0" gives 22
    /// and 1 with seat 0. The seat must fit a byte, so 256 fails, and a request needs a first
    /// element that is not empty, so "/1" fails. A null request marks a text that must be refused.
    /// </summary>
    [Theory]
    [InlineData("22/1/1", "22,1", 1)]
    [InlineData("22/1/0", "22,1", 0)]   // the seat element is read, but the room takes it as the guest's
    [InlineData("81/1", "81", 1)]
    [InlineData("13/3/YEOL/0/2/0/1", "13,3,YEOL,0,2,0", 1)]
    [InlineData("", null, 0)]
    [InlineData("22", null, 0)]          // no seat
    [InlineData("22/1/x", null, 0)]      // a seat that is not a byte
    [InlineData("22/1/256", null, 0)]
    [InlineData("/1", null, 0)]
    public void The_host_inbox_text_reads_as_a_request_and_a_seat(string text, string? request, int seat)
    {
        var into = new List<string>();
        // After a refusal only the return value counts; the test asks nothing of the list or the
        // seat.
        bool ok = MultiChannelText.read_from_guest(text, into, out byte read_seat);
        Assert.Equal(request is not null, ok);
        if (request is null) return;
        Assert.Equal(request.Split(','), into);
        Assert.Equal(seat, read_seat);
    }

    [Fact]
    public void Texts_both_ways()
    {
        // The seat is appended even when the request is a bare id, so "18" from seat 1 becomes
        // "18/1".
        Assert.Equal("22/1/1", MultiChannelText.to_host(["22", "1"], 1));
        Assert.Equal("18/1", MultiChannelText.to_host(["18"], 1));
        Assert.Equal("2/1", MultiChannelText.to_guest(["2", "1"]));
        var into = new List<string>();
        // An empty text is no message, yet "0" is one with a single element.
        Assert.False(MultiChannelText.read_from_host("", into));
        Assert.True(MultiChannelText.read_from_host("0", into));
        Assert.Equal(["0"], into);
        // Reading only splits the text: the unknown name XYZ and the zeros of 007 come back
        // unchanged, and their meaning is left to the typed readers.
        Assert.True(MultiChannelText.read_from_host("14/1/3/XYZ/007/COMPLETED", into));
        Assert.Equal(["14", "1", "3", "XYZ", "007", "COMPLETED"], into);
    }

    [Fact]
    public void The_guest_inbox_keeps_every_text_in_order_while_its_buffer_fills_moves_and_grows()
    {
        // Texts left waiting while more arrive: the buffer moves the waiting ones to its front and grows, and
        // each text still reads back as it was written, the unknown elements as fresh strings.
        var inbox = new MultiChannelInbox();
        var written = new Queue<List<string>>();
        var into = new List<string>();
        var random = new Random(7);
        // The fixed random seed makes every run the same. Each message has one to forty elements,
        // mixing known names, numbers and the odd "007".
        for (int i = 0; i < 600; i++)
        {
            var msg = new List<string> { RoomMessage.text(i % 300) };
            for (int e = random.Next(40); e > 0; e--)
                msg.Add(random.Next(4) switch { 0 => "PEE", 1 => "CHOICE_ONE_CARD_FROM_DECK", 2 => "007", _ => RoomMessage.text(random.Next(1100)) });
            // The return value of write is the length of the joined text, separators included.
            Assert.Equal(MultiChannelText.to_guest(msg).Length, inbox.write(msg));
            written.Enqueue(msg);
            // Up to two messages are taken after each write, but never the last one, so the buffer
            // always holds waiting text when the next write comes.
            for (int take = random.Next(3); take > 0 && written.Count > 1; take--)
            {
                Assert.True(inbox.try_take(into));
                Assert.Equal(written.Dequeue(), into);
            }
        }
        // Going through the inbox lists the waiting texts without taking them: the dequeue that
        // follows still gets the first.
        Assert.Equal(written.Select(MultiChannelText.to_guest), inbox);
        Assert.True(inbox.TryDequeue(out var text));
        Assert.Equal(MultiChannelText.to_guest(written.Dequeue()), text);
        inbox.Clear();
        // A take that finds nothing also empties the caller's list, which still held an earlier
        // message.
        Assert.False(inbox.try_take(into));
        Assert.Empty(into);
    }

    /// <summary>
    /// The span form hands out the characters without building a string, so a write that reused or
    /// overwrote their place would show up as a changed text here.
    /// </summary>
    [Fact]
    public void A_text_taken_in_place_stays_as_written_while_later_writes_fill_move_and_grow_the_buffer()
    {
        var inbox = new MultiChannelInbox();
        var long_msg = Enumerable.Range(0, 200).Select(RoomMessage.text).ToList();
        inbox.write(["5", "PEE"]);
        inbox.write(long_msg);
        Assert.True(inbox.try_take(out ReadOnlySpan<char> first));
        for (int i = 0; i < 50; i++) inbox.write(long_msg);   // starts over at the front, then moves and grows
        Assert.Equal("5/PEE", first.ToString());
        // The second message was written before the fifty others and taken after them, so it must
        // survive the buffer's moves and growth while waiting.
        Assert.True(inbox.try_take(out ReadOnlySpan<char> second));
        Assert.Equal(MultiChannelText.to_guest(long_msg), second.ToString());
        inbox.Clear();
        // A failed take sets the span to empty, so the caller is not left with the earlier text.
        Assert.False(inbox.try_take(out ReadOnlySpan<char> none));
        Assert.True(none.IsEmpty);
    }

    /// <summary>
    /// Each letter of the second argument is one read: i int, b byte, p card kind, e event, r
    /// result, c card, h card or hidden card, k peek, and s skips a card. A card is three elements,
    /// so "sss" over five elements runs past the end on the second skip. The scripts run past the
    /// end on purpose, as both readers must fail alike.
    /// </summary>
    [Theory]
    [InlineData("", "kiib")]                                  // the empty text is no message
    [InlineData("0", "kiki")]
    [InlineData("14/1/3/YEOL/2/BOMB/2/3/PEE/0/3/KWANG/1/CHOICE_ONE_CARD_FROM_PLAYER", "ibcbeiccri")]
    [InlineData("11/2/255/255/1/PEE/0/255", "ikhhkhhhh")]       // hidden cards and a real one between them
    [InlineData("11/2550/255x/255/", "ikhkhkhkh")]              // only the whole element "255" is hidden
    [InlineData("x/-/-7/-12345/12345/007/0300/99999999999/", "iiiiiiiiii")]
    [InlineData("257/-1/1000/XYZ/kiss/NOT_A_RESULT", "bbbper")]
    [InlineData("//", "kikiki")]                                // empty elements, then past the end
    [InlineData("1/2/3/4/5", "sss")]
    public void The_guest_text_reader_answers_as_the_list_reader_over_the_split_text(string text, string reads)
    {
        var list = new List<string>();
        MultiChannelText.read_from_host(text, list);
        var by_list = new MessageReader(list);
        var by_text = new MultiChannelReader(text);
        // No expected values are written down: the list reader is the reference, and the text
        // reader must match it step by step.
        Assert.Equal(read(ref by_list, reads), read(ref by_text, reads));

        // The reader is passed by reference so that the helpers advance the same reader and not a
        // copy. The "allows ref struct" constraint lets a reader that is a ref struct be used as
        // the type argument.
        static List<string> read<R>(ref R r, string reads) where R : IRoomMessageReader, allows ref struct
        {
            var seen = new List<string>();
            foreach (char op in reads)
            {
                string value = op switch
                {
                    'i' => r.next_int().ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'b' => r.next_byte().ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'p' => r.next_pae().ToString(),
                    'e' => r.next_event().ToString(),
                    'r' => r.next_result().ToString(),
                    'c' => card(ref r),
                    'h' => hidden_or_card(ref r),
                    'k' => r.peek_element().ToString(),
                    _ => skip(ref r),
                };
                // Recording both flags after each read shows the step at which the readers part,
                // even if the values agree.
                seen.Add($"{op}:{value} more={r.has_more} failed={r.failed}");
            }
            // The list starts with one element, so the readers must also agree on what copy_to
            // does with earlier content.
            var all = new List<string> { "kept" };
            r.copy_to(all);
            seen.Add(string.Join('/', all));
            return seen;
        }

        static string card<R>(ref R r) where R : IRoomMessageReader, allows ref struct
        {
            r.next_card(out byte n, out PAE_TYPE k, out byte p);
            return $"{n} {k} {p}";
        }

        static string hidden_or_card<R>(ref R r) where R : IRoomMessageReader, allows ref struct
        {
            // The three out values are recorded for a hidden card too, so both readers must leave
            // the same ones behind.
            bool shown = r.next_card_or_hidden(out byte n, out PAE_TYPE k, out byte p);
            return $"{shown} {n} {k} {p}";
        }

        static string skip<R>(ref R r) where R : IRoomMessageReader, allows ref struct
        {
            // A skip returns no value; its effect shows in the flags and in what is left to read.
            r.skip_card();
            return "";
        }
    }

    /// <summary>
    /// A field that cannot be read gives 0 and sets failed, which tells it from a real "0". Leading
    /// zeros and a plus sign are accepted; blanks, decimal points and numbers beyond an int are
    /// not.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("007", true, 7)]
    [InlineData("-7", true, -7)]
    [InlineData("+5", true, 5)]
    [InlineData("0300", true, 300)]
    [InlineData("12345", true, 12345)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("1x", false, 0)]
    [InlineData(" 1", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("99999999999", false, 0)]
    public void An_integer_field_is_a_sign_and_decimal_digits_in_both_reader_forms(string element, bool reads, int value)
    {
        var by_list = new MessageReader([element]);
        var by_text = new MultiChannelReader(element);
        // The empty channel text is no message at all: it fails for want of an element, not for its shape.
        Assert.Equal((value, !reads), (by_list.next_int(), by_list.failed));
        Assert.Equal((value, !reads), (by_text.next_int(), by_text.failed));
    }

    /// <summary>
    /// Unknown names fall back to a default without setting failed: XYZ reads as PEE and
    /// NOT_A_RESULT as COMPLETED. Numbers are stricter, since a garbled one does fail.
    /// </summary>
    [Fact]
    public void Names_that_are_not_known_read_as_junk_and_completed()
    {
        var r = new MessageReader(["3", "XYZ", "0", "NOT_A_RESULT", "255"]);
        r.next_card(out byte n, out PAE_TYPE kind, out byte p);
        Assert.Equal((3, PAE_TYPE.PEE, 0), (n, kind, p));
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, r.next_result());
        Assert.False(r.next_card_or_hidden(out _, out _, out _)); // a hidden card is one element
        Assert.False(r.failed);
    }

    [Fact]
    public void A_guest_text_naming_seat_zero_still_counts_as_the_guests()
    {
        var f = new OnlineRoomFixture().hand(0, "6P2").hand(1, "9P2").floor("5P2").deck("8P2").turn(0);
        // Without its last element this is a proper play for seat 0, whose turn it is. Had the
        // seat in the text been believed, the room would have answered and moved on to FLIP.
        f.router.from_guest("13/6/PEE/2/0/0/0");
        Assert.Empty(f.sent());
        Assert.Equal(MULTI_ROOM_PHASE.TURN_START, f.room.phase);
    }
}
