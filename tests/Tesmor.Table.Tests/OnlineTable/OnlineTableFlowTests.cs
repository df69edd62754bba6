/*
 * Checks the online table in play, first as two tables joined by OnlineTablePair, where the turn
 * timer, its notices and a pause are followed frame by frame, then as a lone guest table fed by
 * hand with broken messages, questions, draws and results. The timer tests must know who starts,
 * so they run a probe pair with the same arguments and take the seat from it. The lone tests seat
 * the guest, deal, and then start a turn or feed a result, using the messages in GuestDeal, which
 * the page tests share.
 */
using Tesmor.Engine.Headless;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

public sealed class OnlineTableFlowTests
{
    // Steps until the host's table has taken its first turn start; returns its engine's game time then.
    private static double until_first_turn(OnlineTablePair pair, int seat)
    {
        // The seat asked for may be either table, and the time returned comes from that seat's own
        // engine.
        pair.start();
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            pair.step();
            // Having received 98 is not enough: the table must also be idle, meaning it has worked
            // through what it was sent, before the turn's time is read.
            if (pair.messages[seat].Any(m => m == "98" || m.StartsWith("98,", StringComparison.Ordinal)) && pair.tables[seat].idle)
                return pair.hosts[seat].Engine.Clock.GameTime;
        }
        // Throwing here makes a stalled game fail at once instead of giving the caller a
        // meaningless start time.
        throw new Xunit.Sdk.XunitException("no turn start");
    }

    private static byte first_seat(OnlineTablePair pair)
    {
        pair.start();
        // A first_seat above 1 means the draw has not settled who starts; the seats themselves are
        // 0 and 1.
        for (int frame = 0; frame < 60 * 60 && pair.tables[0].first_seat > 1; frame++) pair.step();
        return pair.tables[0].first_seat;
    }

    /// <summary>
    /// Searches all the seat has sent since the start, so once true it stays true; it can time only
    /// the seat's first play.
    /// </summary>
    private static bool played(OnlineTablePair pair, int seat) =>
        pair.sent[seat].Any(m => m.StartsWith("13,", StringComparison.Ordinal) || m == "17");

    [Fact]
    public void The_turn_timer_gives_notice_at_seven_seconds_and_plays_at_ten()
    {
        // The probe is run only to learn the starting seat; the pair measured below is new, so its
        // clock and notices are untouched by the search.
        var probe = new OnlineTablePair(5, test_mode: false);
        byte seat = first_seat(probe);
        var pair = new OnlineTablePair(5, test_mode: false);
        double start = until_first_turn(pair, seat);
        var notices = pair.notices[seat];
        // Notices from before the turn are skipped, so an earlier line with the same text cannot
        // be taken for this turn's.
        int before = notices.Count;
        double? notice = null, auto = null, play = null;
        for (int frame = 0; frame < 60 * 15 && play is null; frame++)
        {
            pair.step();
            double t = pair.hosts[seat].Engine.Clock.GameTime - start;
            if (notice is null && notices.Skip(before).Contains("3초 후 자동으로 카드를 선택합니다")) notice = t;
            if (auto is null && notices.Skip(before).Contains("자동으로 카드를 선택합니다.")) auto = t;
            if (played(pair, seat)) play = t;
        }
        // The line promises a play in three seconds, which fits 7 + 3 = 10. The margins leave room
        // for whole frames, and the -1 for a missing moment falls outside the range.
        Assert.InRange(notice ?? -1, 6.9, 7.2);
        Assert.InRange(auto ?? -1, 9.9, 10.2);
        Assert.InRange(play ?? -1, 9.9, 10.2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_turn_timer_line_goes_once_the_seat_has_played(bool pressed)
    {
        var probe = new OnlineTablePair(5, test_mode: false);
        byte seat = first_seat(probe);
        var pair = new OnlineTablePair(5, test_mode: false);
        double start = until_first_turn(pair, seat);
        var notices = pair.notices[seat];
        // Until the countdown line shows.
        for (int frame = 0; frame < 60 * 9 && !notices.Contains("3초 후 자동으로 카드를 선택합니다"); frame++) pair.step();
        Assert.Equal("3초 후 자동으로 카드를 선택합니다", notices[^1]);
        if (pressed)
        {
            // A play made on the table before the timer runs out.
            pair.hosts[seat].Engine.MakeCurrent();
            // Called between steps, outside the pair's own loop, so this seat's engine has to be
            // made current first.
            pair.tables[seat].auto_play(0);
            Assert.True(played(pair, seat));
            // An empty notice clears the line; it must come with the play itself, as no frame is
            // run in between.
            Assert.Equal("", notices[^1]);
            return;
        }
        for (int frame = 0; frame < 60 * 4 && !played(pair, seat); frame++) pair.step();
        Assert.True(played(pair, seat));
        Assert.Equal("자동으로 카드를 선택합니다.", notices[^1]);
        // After a timed play the line may stay for a moment, so up to two seconds are allowed
        // before it has to be cleared.
        for (int frame = 0; frame < 60 * 2 && notices[^1] != ""; frame++) pair.step();
        Assert.Equal("", notices[^1]);
        // Ten seconds of timer plus the two allowed for clearing, with half a second of slack.
        Assert.InRange(pair.hosts[seat].Engine.Clock.GameTime - start, 10, 12.5);
    }

    [Fact]
    public void A_paused_table_keeps_its_turn_timer_frozen()
    {
        var probe = new OnlineTablePair(5, test_mode: false);
        byte seat = first_seat(probe);
        var pair = new OnlineTablePair(5, test_mode: false);
        until_first_turn(pair, seat);
        foreach (var h in pair.hosts) h.Engine.Clock.TimeScale = 0;
        // Thirty seconds of frames, three times the timer's length, would bring a play if the
        // timer ran on real time.
        for (int frame = 0; frame < 60 * 30; frame++) pair.step();
        Assert.False(played(pair, seat));
        foreach (var h in pair.hosts) h.Engine.Clock.TimeScale = 1;
        // Eleven seconds cover a full ten-second timer, so the play comes in time however little
        // had run before the pause.
        for (int frame = 0; frame < 60 * 11 && !played(pair, seat); frame++) pair.step();
        Assert.True(played(pair, seat));
    }

    [Fact]
    public void Without_test_mode_the_timers_and_automatic_answers_finish_a_game()
    {
        // With test mode off and nobody pressing anything, the game can reach its end only through
        // the timers and automatic answers.
        var pair = new OnlineTablePair(9, test_mode: false);
        pair.start();
        pair.play(1);
        Assert.All(pair.tables, t => Assert.Equal(0, t.dropped));
    }
}

/// <summary>One online table on its own, fed by hand.</summary>
public sealed class OnlineTableFaultTests
{
    /// <summary>
    /// Booking does nothing here, so these tests look at messages and hearts, not scores.
    /// </summary>
    private sealed class Ledger : IMultiLedger
    {
        public int heart { get; set; } = 3;
        public void Multi_Win(int points) { }
        public void Multi_Lose(int points) { }
    }

    private readonly HeadlessHost host = new();
    private readonly MultiGameUI online;
    /// <summary>
    /// Gives access to the layout and the turn, which the tests below need; it can be used only
    /// once the scene has built the table.
    /// </summary>
    private CPlayRoomUI room => (CPlayRoomUI)online.table!;
    private readonly List<string> sent = new();
    private readonly Ledger ledger = new();

    public OnlineTableFaultTests()
    {
        online = new MultiGameUI(new MultiTableSetup { host = false, ranked = true, ledger = ledger }, m => sent.Add(string.Join(",", m)));
        host.FailOnError = false;
        host.Engine.MakeCurrent();
        host.Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, online));
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
    }

    private void feed(string text)
    {
        host.Engine.MakeCurrent();
        // Splitting an empty text gives one empty field, not an empty list, so the "" case reaches
        // the table as a message with a blank id.
        online.on_message([.. text.Split(',')]);
        host.Step(2);
    }

    [Theory]
    [InlineData("31337,1")]
    [InlineData("23,1,2")]
    public void An_id_the_table_does_not_know_and_short_counters_are_ignored_and_the_match_goes_on(string text)
    {
        feed(text);
        // Such a message is counted in dropped and sets no failure, unlike the misfits of the next
        // test, which stop the table.
        Assert.Equal(1, online.dropped);
        Assert.Null(online.table!.failure);
        Assert.Empty(sent);
        // The table still takes what follows.
        feed("2,1");
        Assert.Equal(["81"], sent);
    }

    /// <summary>
    /// Among the cases are a turn start before any deal, a deal cut short, a seat that is neither 0
    /// nor 1, a result with too few fields and an empty message.
    /// </summary>
    [Theory]
    [InlineData("98")]
    [InlineData("11,8,1,PEE,0")]
    [InlineData("2,7")]
    [InlineData("14,x")]
    [InlineData("27,0,1,2")]
    [InlineData("")]
    public void A_room_message_that_does_not_fit_stops_the_table_without_the_single_play_restart(string text)
    {
        feed(text);
        Assert.NotNull(online.table!.failure);
        Assert.Empty(sent);
        // Its match ends (the controller is told); the single-player table's restart popup is not offered.
        var bot = new ScreenBot(host);
        bot.Step(2);
        Assert.False(bot.ShowsPart("새 판을 시작합니다"));
        feed("2,1");
        // A working table answers this seat message with 81, so silence shows that the table stays
        // stopped.
        Assert.Empty(sent);
    }

    [Fact]
    public void A_table_routine_that_throws_is_logged_and_stops_the_table()
    {
        feed("2,1");
        host.Engine.MakeCurrent();
        online.table!.start_routine(Throws());
        host.Step(2);
        Assert.Equal("a table routine failed", online.table.failure);
        Assert.Contains(host.HeadlessPlatform.Log, l => l.Message.StartsWith("Coroutine Error: boom", StringComparison.Ordinal));

        static System.Collections.IEnumerator Throws()
        {
            // Puts the throw on a later frame, inside the engine's stepping, rather than in the
            // call that starts the routine; the two steps above reach it.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    // The guest's seat and deal (see GuestDeal).
    private void seat_and_deal()
    {
        feed(GuestDeal.Seat);
        feed(GuestDeal.Deal);
        host.RunUntil(() => online.idle, what: "the deal");
    }

    // The same deal, then the guest's turn.
    private CCardPicture deal_three_januaries_and_start_the_turn()
    {
        seat_and_deal();
        feed("98");
        Assert.True(online.table!.touch_open);
        // One of the three cards numbered 0 in the guest's hand; touching it brings up the shaking
        // question. Index 1 is the guest's seat.
        return room.layout.player_hand_card_manager[1].find_card(0, Tesmor.Core.Cards.PAE_TYPE.PEE, 2)!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shaking_question_stops_the_turn_timer_and_answers_shake_after_its_own_seconds_of_real_time(bool paused)
    {
        var notices = new List<string>();
        // Empty notices only clear the line, so they are left out and the list holds just real
        // texts.
        online.Notice += n => { if (n.Length > 0) notices.Add(n); };
        var card = deal_three_januaries_and_start_the_turn();
        // Drops the answers to the seat and the deal, so the comparison below covers only what the
        // question sends.
        sent.Clear();
        room.turn.on_card_touch(card);
        Assert.True(room.question_open);
        // A pause of the match freezes game time, not the question's own clock.
        if (paused) host.Engine.Clock.TimeScale = 0;
        // This stops 0.2 s before the deadline and the next run ends 0.2 s after it, so an answer
        // that is early or late fails.
        host.RunFor(MultiGameUI.AskSeconds - 0.2);
        Assert.Empty(sent);
        host.RunFor(0.4);
        Assert.Equal(["13,0,PEE,2," + card.slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",1"], sent);
        // No turn notice came over the question.
        Assert.Empty(notices);
    }

    /// <summary>
    /// The floor holds cards numbered 1 to 4. Number 11 has no slot there, number 1 has a slot but
    /// not PEE 2, and number 12 is looked up as a bonus card, so each case ends in its own log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("11,PEE,3", "move_after_flip_card) Can not find slot type: nomal_card")]
    [InlineData("1,PEE,2", "move_after_flip_card) Can not find card_pic type: nomal_card")]
    [InlineData("12,PEE,0", "move_after_flip_card) Can not find card_pic type: bonus_card")]
    public void A_taken_card_missing_from_the_floor_is_logged_and_the_turn_goes_on(string taken, string line)
    {
        deal_three_januaries_and_start_the_turn();
        // The other seat flips a card and is said to take one that does not lie on the floor.
        feed("19,0,10,PEE,2,COMPLETED,1," + taken + ",0,0");
        host.RunUntil(() => online.idle, what: "the turn");
        Assert.Null(online.table!.failure);
        Assert.Contains(host.HeadlessPlatform.Log, l => l.Message == line);
        // The flipped card 10 still has to be laid on the floor although the card it was said to
        // take is missing.
        Assert.Contains(room.layout.floor_ui_slots, s => s.is_same_card(10));
    }

    [Fact]
    public void The_second_picker_of_the_draw_cannot_take_the_slot_already_taken()
    {
        feed("2,1");
        feed("82,255,255,255");
        feed("84,0");
        // Refused because 84,0 gave the turn to the other seat, even though slot 1 is free.
        Assert.False(online.pick_draw_slot(1));
        feed("87,0,0,3,PEE,0");
        feed("84,1");
        Assert.False(online.pick_draw_slot(0));
        Assert.Equal(1, online.first_free_slot());
        // Left alone, the page picks the lowest free slot after its five seconds.
        host.RunFor(5.2);
        Assert.Contains("86,1", sent);
        // The seat has already picked by itself, so a second pick is refused although slot 2 is
        // free.
        Assert.False(online.pick_draw_slot(2));
    }

    [Fact]
    public void The_draw_page_hides_the_taken_card_and_a_press_on_another_picks_it()
    {
        feed("2,1");
        feed("82,255,255,255");
        feed("84,0");
        feed("87,0,0,3,PEE,0");
        feed("84,1");
        var bot = new ScreenBot(host);
        bot.Step(2);
        // Widget names count from 1 and slots from 0: the taken slot 0 is slot01, and pressing
        // slot03 sends 86,2.
        Assert.Null(bot.Widgets().FirstOrDefault(w => w.Object.Name == "slot01"));
        bot.Press("slot03");
        Assert.Contains("86,2", sent);
    }

    /// <summary>
    /// Starting with a single heart is not enough for another game after this one, and starting
    /// with none must not take the count below 0.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void The_result_page_offers_the_next_game_only_with_a_heart_for_it(int hearts, bool offered)
    {
        ledger.heart = hearts;
        seat_and_deal();
        feed("27,0,8,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0");
        var bot = new ScreenBot(host);
        bot.Step(2);
        Assert.Equal(offered, bot.TryPress("restart"));
        Assert.True(ledger.heart >= 0);
        // The whole list is compared, so a second 10 from the same press would fail.
        if (offered) Assert.Equal(["81", "12", "10"], sent);
        else
        {
            // The exit countdown runs instead; it never asks for another game.
            host.RunFor(10);
            Assert.DoesNotContain("10", sent);
        }
    }

    [Fact]
    public void A_result_is_booked_once_and_asks_for_the_next_game_once()
    {
        seat_and_deal();
        int results = 0;
        online.GameOver += (_, _) => results++;
        feed("27,1,8,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0");
        Assert.Equal(1, results);
        online.next_game();
        // The second call must change nothing: one result allows one request for the next game.
        online.next_game();
        Assert.Single(sent, "10");
    }
}

/// <summary>The room's messages that seat a guest and deal to it: the floor holds no January card, the guest's hand
/// three of them.</summary>
internal static class GuestDeal
{
    public const string Seat = "2,1";

    /// <summary>
    /// After the id come the count 8 and eight floor cards of three fields each, then two hands,
    /// each with its seat and a count of 10. Seat 0 has ten 255s in place of cards, seat 1 ten
    /// cards in full. The counts must match the cards listed, or the message no longer fits. Tests
    /// rely on the three cards numbered 0 in the hand and on which numbers the floor lacks.
    /// </summary>
    public static readonly string Deal = "11,8,1,YEOL,0,1,TEE,1,2,KWANG,0,2,TEE,1,3,YEOL,0,3,TEE,1,4,YEOL,0,4,TEE,1,2,0,10,"
        + string.Join(",", Enumerable.Repeat("255", 10))
        + ",1,10,0,KWANG,0,0,TEE,1,0,PEE,2,5,YEOL,0,5,TEE,1,6,YEOL,0,6,TEE,1,7,KWANG,0,8,YEOL,0,9,YEOL,0";
}
