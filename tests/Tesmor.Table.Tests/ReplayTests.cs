/*
 * Checks that recorded games play back as they were played and booked, from the parts that pace
 * messages and pick the game up to the whole replay scene. Records come from a bot playing at a
 * TableHarness, from an OnlineSimulator whose messages to seat 1 are saved, or from samples
 * changed by hand. ReplayRun or the test itself then registers and loads ReplayScene, and the
 * ShowReplay screen reports through game_shown, result_shown and broken. Changes to a record and
 * its scene registration come before the load, and handlers are attached after it, before the
 * engine is stepped.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Ports;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Records;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>
/// Takes the pacer, the cursor and the tier texts on their own first, then compares whole replays
/// with the games they were recorded from.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// The first message is a "11", the rest are "98", and each carries its index as second
    /// element, so that two packets are never equal.
    /// </summary>
    private static List<AIRecode> Timed(params float[] times) =>
        times.Select((t, i) => new AIRecode { time = t, packet = [i == 0 ? "11" : "98", i.ToString()] }).ToList();

    [Fact]
    public void Delivery_hands_over_one_message_a_step_and_cuts_long_pauses_to_two_seconds()
    {
        // The times hold two messages at the same moment, a short gap, a gap of 9.5 s that must be
        // cut, and a normal gap of 0.3 s after it.
        var pacer = new ReplayPacer(Timed(0, 0, 0.5f, 10.0f, 10.3f), online: false);
        var at = new List<(int step, float clock)>();
        int step = 0;
        // The bound on steps turns a pacer that never finishes into a failed assertion in place of
        // a hanging test.
        for (; !pacer.done && step < 10_000; step++)
            if (pacer.Step(0.02f) is { } m) at.Add((step, pacer.clock));
        Assert.Equal(5, at.Count);
        // Both messages are due at time 0, yet the second one waits for the next step.
        Assert.Equal([0, 1], at.Take(2).Select(a => a.step));
        // After the 0.5 s message the clock jumps to 8.0, so the 10.0 s one comes 2.0 s (100 steps) later.
        Assert.InRange(at[2].clock, 8.0f - 0.001f, 8.0f + 0.001f);
        // At 0.02 s a step, 2.0 s are 100 steps and the 0.3 s below are 15; one step either way is
        // allowed for the rounding of the float clock.
        Assert.InRange(at[3].step - at[2].step, 99, 101);
        Assert.InRange(at[4].step - at[3].step, 14, 16);
        // With the last message on step k, the loop runs step k + 1, which yields nothing and
        // finishes the pacer, and leaves with the counter at k + 2.
        Assert.Equal(at[4].step + 2, step);
    }

    [Fact]
    public void The_online_form_starts_at_the_first_deal()
    {
        var log = new List<string>();
        var msgs = new List<MultiRecode>
        {
            new() { time = 0.1f, packet = ["2", "1"] }, new() { time = 3.0f, packet = ["84", "0"] },
            new() { time = 40f, packet = ["11"] }, new() { time = 40.5f, packet = ["98"] },
        };
        var pacer = new ReplayPacer(msgs, online: true, log.Add);
        // The two messages ahead of the "11" are reported by the constructor already, as no step
        // has been taken yet.
        Assert.Equal(2, log.Count(l => l == "문제가 있는 영상! 빠르게 처리!"));
        // The deal is stamped 40 s but comes on the first step, so the time before it is dropped
        // together with the messages.
        Assert.Equal(["11"], pacer.Step(0.02f)!.packet);
        // With no "11" at all there is nothing to start from: the pacer must finish, not wait.
        var empty = new ReplayPacer([new MultiRecode { packet = ["2"] }], online: true);
        empty.Step(0.02f);
        Assert.True(empty.done);
    }

    [Fact]
    public void A_first_message_long_after_the_start_comes_after_the_longest_pause()
    {
        var pacer = new ReplayPacer(Timed(1000f, 1000.5f), online: false);
        // Counting starts at 1 because the loop ends before its increment on the step that
        // delivers, so the count includes that step. The wait of 1000 s is cut to 2.0 s, which
        // makes 100 steps.
        int steps = 1;
        for (; pacer.Step(0.02f) is null && !pacer.done && steps < 10_000; steps++) { }
        // Tells a delivery from a pacer that gave up: the loop ends on either, and the second
        // message is still to come.
        Assert.False(pacer.done);
        Assert.InRange(steps, 99, 101);
    }

    [Theory]
    // Steps: S start, N next, P previous; the games played in order.
    [InlineData(3, "S N P N P N N", "0 1 0 1 0 1 2")]
    [InlineData(3, "S N N P P N", "0 1 2 1 0 1")]
    [InlineData(1, "S P N P", "0 0 0 0")]
    [InlineData(2, "S P N N P", "0 0 1 1 0")]
    [InlineData(4, "S N N P P P", "0 1 2 1 0 0")]
    public void The_cursor_never_leaves_the_record(int games, string steps, string played)
    {
        // Start gives the game to play and moves on by itself, so S and N are the same call and P
        // is Prev followed by Start. With 2 games, "S P N N P" gives 0, then 0 as there is none
        // before, then 1, 1 again at the end, and 0.
        var c = new ReplayCursor(games);
        var seen = new List<int>();
        foreach (var s in steps.Split(' '))
        {
            if (s == "P") c.Prev();
            seen.Add(c.Start());
            // Checked after each step, not just at the end: the cursor has to stay a valid index
            // even when the last game has been started.
            Assert.InRange(c.cursor, 0, games - 1);
        }
        Assert.Equal(played, string.Join(" ", seen));
        // The text counts from 1, and names the game that was started last, not the one the cursor
        // would start next.
        Assert.Equal($"{seen[^1] + 1}/{games}판 플레이", c.count_text);
    }

    /// <summary>
    /// Tiers 3 to 9 have a bonus; 2 and 10 lie just outside on either side and give 0 and not an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(3, 10)] [InlineData(4, 25)] [InlineData(5, 50)] [InlineData(6, 150)] [InlineData(7, 400)]
    [InlineData(8, 750)] [InlineData(9, 1000)] [InlineData(2, 0)] [InlineData(10, 0)]
    public void The_tier_bonus_table(int tier, int bonus) => Assert.Equal(bonus, ShowReplay.TierBonus(tier));

    /// <summary>
    /// A tier without a bonus gives an empty line, not a line with 0 points.
    /// </summary>
    [Theory]
    [InlineData(3, "등급 :하수  + 10점")] [InlineData(5, "등급 :고수  + 50점")] [InlineData(9, "등급 :신  + 1000점")] [InlineData(0, "")]
    public void The_tier_line_of_a_ranked_replay(int tier, string line) => Assert.Equal(line, ShowReplay.TierLine(tier));


    [Fact]
    public void A_replay_shows_each_single_player_game_as_it_was_played_and_booked()
    {
        // Filled in by the environment callback, which runs while the harness is being built; h
        // has no value yet at that point, so the callback takes the engine from Engine.Current.
        RecodePlayManager? keeper = null;
        var h = new TableHarness(11, env: e =>
        {
            keeper = RecodePlayManager.Ensure(Tesmor.Engine.Engine.Current!, TestTemp.NewPath("records"));
            keeper.identity = () => ("7o", "봇", "서울 강남구");
            return new TableEnvironment { player = e.player, random = e.random, records = keeper };
        });
        var played = new List<(GameSettlement s, List<string> piles)>();
        // The piles are read inside the callback, while the finished game still lies on the table,
        // as text that later games cannot change.
        AutoplayTests.play(h, new TableBot(h.host, 11), 4, s => played.Add((s, ReplayRun.Piles(h.table))));
        Assert.Equal(4, keeper!.my_playRecode_List.Count);
        for (int i = 0; i < 4; i++)
        {
            var record = keeper.my_playRecode_List[i];
            Assert.Equal(played[i].s.settled.points, record.ai_recode![0].final_score);
            // Each record holds one game. They can be replayed in turn on one host because
            // ReplayRun registers the scene once and hands it the current record at each load.
            var (s, piles) = Assert.Single(ReplayRun.Replay(h.host, record, 1));
            // The pile texts name each card by number, type and position in order, so the same
            // cards taken in another order would fail too.
            Assert.Equal(played[i].piles, piles);
            Assert.Equal((played[i].s.result, played[i].s.settled.points, played[i].s.settled.win), (s.result, s.settled.points, s.settled.win));
        }
    }

    [Fact]
    public void A_recorded_online_match_plays_back_like_a_single_player_game()
    {
        // The table's own server is not started: the harness serves for its engine and the later
        // replay, while the simulator plays the games.
        var h = new TableHarness(3, env: e => new TableEnvironment { player = e.player, start_server = false });
        var keeper = RecodePlayManager.Ensure(h.engine, TestTemp.NewPath("records"));
        keeper.identity = () => ("7o", "봇", "서울 강남구");
        keeper.opponent = new MatchOpponent("상대", "부산", "해운대구", "고수", host: false);
        var sim = new OnlineSimulator(21);
        // The guest's device records what it receives.
        sim.on_message = (seat, msg) =>
        {
            // Messages to the other seat are left out, since they would show the match as the
            // opponent's device saw it.
            if (seat != 1) return;
            keeper.SaveMultiRecode(msg);
            if (msg[0] == "11") keeper.StartRecode();
        };
        var results = new List<List<string>?>();
        var points = new List<int>();
        int wins = 0, losses = 0, streak = 0;
        for (int g = 0; g < 4; g++)
        {
            var outcome = sim.play_game();
            var r = new List<string>(sim.guest.result!);
            bool draw = outcome.end == Tesmor.Core.Simulation.GAME_END.NAGARI;
            // A draw is kept as null, so that the list still has one entry for each game and the
            // decided ones can be filtered out in order.
            results.Add(draw ? null : r);
            bool won = !draw && outcome.winner == 1;
            if (won) wins++; else if (!draw) losses++;
            // Booked as the online table books a ranked game.
            Assert.True(MultiGameResult.TryRead(r, out var read));
            // The streak left by one game goes into the settling of the next, so the games have to
            // be booked in the order played.
            var b = MultiScoring.settle(read, 1, ranked: true, streak, Multi_Tier.score_of("고수"), 10);
            streak = b.streak_after;
            if (!draw) points.Add(b.shown);
            // A draw is recorded with a streak of 0, while the local streak goes on as the
            // settling left it.
            keeper.AddMultiRecodeList(won, b.shown, draw ? 0 : b.streak_after);
        }
        var record = keeper.SaveMultiRecode(false, wins, losses)!;
        Assert.Equal(4, record.multi_recode!.Count);
        int decided = results.Count(r => r is not null);
        // Guards the comparison below: with fewer decided games the match would prove little, and
        // with none the loop would check nothing.
        Assert.True(decided >= 2, $"{decided} decided games");
        // Waits for as many results as there are decided games, because game_shown is matched here
        // with those and not with the draws.
        var shown = ReplayRun.Replay(h.host, record, decided);
        var expected = results.Where(r => r is not null).ToList();
        for (int i = 0; i < decided; i++)
        {
            var r = expected[i]!;
            var (s, piles) = shown[i];
            // The match numbers the recording guest as seat 1, the replay shows that player as
            // seat 0; the XOR swaps the two, so a winner 1 becomes 0.
            int winner = int.Parse(r[1]) ^ 1;
            Assert.Equal(winner, s.result.winner);
            Assert.Equal(int.Parse(r[2]), s.result.winner_score);
            Assert.Equal(points[i], s.settled.points);
            // Each seat has four pile texts in the order KWANG, YEOL, TEE, PEE, so seat 1's TEE is
            // at index 6. The part after ": " is empty for an empty pile and must count as 0,
            // because splitting an empty text would still give one element.
            int Count(int seat, string kind) => piles[seat * 4 + kind switch { "KWANG" => 0, "YEOL" => 1, "TEE" => 2, _ => 3 }].Split(": ")[1] is { Length: > 0 } l ? l.Split(',').Length : 0;
            // The winner's counts are taken from places 6, 8 and 9 of the result and the loser's,
            // below, from five places further on.
            Assert.Equal((int.Parse(r[6]), int.Parse(r[8]), int.Parse(r[9])), (Count(winner, "KWANG"), Count(winner, "YEOL"), Count(winner, "TEE")));
            Assert.Equal((int.Parse(r[11]), int.Parse(r[13]), int.Parse(r[14])), (Count(winner ^ 1, "KWANG"), Count(winner ^ 1, "YEOL"), Count(winner ^ 1, "TEE")));
        }
    }
}

/// <summary>
/// Compares what the result popup, the plates and the banners show in a replay with the bookings
/// made while the match was recorded.
/// </summary>
public class ReplayResultTests
{
    /// <summary>
    /// The opponent's tier, used both for the recorded opponent and for settling the games, so that
    /// the replay can reach the same bonus.
    /// </summary>
    private const string Tier = "고수";

    // The guest's record of an online match of the simulator's games, booked as the online table books them, the
    // last game turned into a draw; the bookings, game by game.
    private static (TableHarness h, GameRecode record, List<MultiBooking> booked) OnlineMatch(bool ranked)
    {
        var h = new TableHarness(3, env: e => new TableEnvironment { player = e.player, start_server = false });
        var keeper = RecodePlayManager.Ensure(h.engine, TestTemp.NewPath("records"));
        keeper.identity = () => ("7o", "봇", "서울 강남구");
        keeper.opponent = new MatchOpponent("상대", "부산", "해운대구", Tier, host: false);
        var sim = new OnlineSimulator(3);
        sim.on_message = (seat, msg) =>
        {
            if (seat != 1) return;
            keeper.SaveMultiRecode(msg);
            if (msg[0] == "11") keeper.StartRecode();
        };
        var booked = new List<MultiBooking>();
        int streak = 0, wins = 0, losses = 0;
        for (int g = 0; g < 5; g++)
        {
            sim.play_game();
            // A copy, so that turning the last game into a draw below does not change the
            // simulator's own list.
            var result = new List<string>(sim.guest.result!);
            if (g == 4)
            {
                // A draw: the room names no winner and counts the draw.
                result[1] = "255";
                result[15] = "1";
                // The message saved last is this game's result; it is replaced too, or the record
                // would still name a winner while the booking says draw.
                keeper.multi_play_data[^1].packet = new List<string>(result);
            }
            Assert.True(MultiGameResult.TryRead(result, out var r));
            // A friend game is settled with a tier score of 0, so no tier bonus can enter its
            // points.
            var b = MultiScoring.settle(r, 1, ranked, streak, ranked ? Multi_Tier.score_of(Tier) : 0, 10);
            streak = b.streak_after;
            booked.Add(b);
            if (b.outcome == MultiOutcome.Win) wins++; else if (b.outcome == MultiOutcome.Lose) losses++;
            // Anything but a loss is passed on as won, the draw included; the draw is told apart
            // by its own result message.
            bool won = b.outcome != MultiOutcome.Lose;
            if (ranked) keeper.AddMultiRecodeList(won, b.shown, b.outcome == MultiOutcome.Draw ? 0 : b.streak_after);
            else keeper.AddFriendRecodeList(won, b.shown);
        }
        var record = ranked ? keeper.SaveMultiRecode(false, wins, losses)! : keeper.SaveFriendRecode(false, wins, losses)!;
        return (h, record, booked);
    }

    [Fact]
    public void A_replayed_ranked_match_shows_every_game_as_it_was_booked()
    {
        var (h, record, booked) = OnlineMatch(ranked: true);
        // The simulator's games: two wins (the second at a streak of 2), a loss at a streak of 3 whose points do not
        // reach the streak bonus, a win, and the draw.
        Assert.Equal([MultiOutcome.Win, MultiOutcome.Win, MultiOutcome.Lose, MultiOutcome.Win, MultiOutcome.Draw], booked.Select(b => b.outcome));
        // Pins down that the loss is the case where the bonus eats up the points; the checks on
        // its popup below rely on a booking of 0.
        Assert.Equal(0, booked[2].shown);
        // Popups counts result_shown, which is raised for a draw as well, so all five games are
        // waited for.
        var shown = ReplayRun.Popups(h.host, record, 5);
        // Covers the four decided games; the draw at index 4 has its own checks after the loop.
        for (int i = 0; i < 4; i++)
        {
            var (b, p) = (booked[i], shown[i]);
            bool win = b.outcome == MultiOutcome.Win;
            string points = CPopupGameResult.Points(b.shown);
            Assert.Equal(win ? "승리" : "패배", p.rr);
            Assert.Equal((win ? "이번판 획득 점수 " : "이번판 잃은 점수 ") + points, p.money);
            Assert.EndsWith(" " + points, p.rows[^1]);
            Assert.EndsWith("= " + b.shown + "점", p.Stext);
            if (win)
            {
                Assert.Contains("사용자 대전 = × 4", p.rows);
                Assert.Contains("등급 보너스 = + 50점", p.rows);
                Assert.Contains(" + 등급 보너스 50", p.Stext);
                // The row has to be there exactly when a bonus was booked: a win without a streak
                // must not show one of 0 points.
                Assert.Equal(b.streak_bonus > 0, p.rows.Contains($"연승 보너스 = + {b.streak_bonus}점"));
                Assert.Equal(b.streak_bonus > 0, p.Stext.Contains($" + 연승 보너스 {b.streak_bonus}", StringComparison.Ordinal));
            }
            else
            {
                // The loss takes the streak bonus off its points and books no less than 0; its line names no bonus.
                Assert.Contains($"연승 보너스 = − {b.streak_bonus}점", p.rows);
                // The last row shows the negative sum before the cut and the 0 it was booked at,
                // so that the player can follow the step.
                Assert.Matches("^합계 = −[0-9,]+ → 0점$", p.rows[^1]);
                Assert.DoesNotContain("보너스", p.Stext);
            }
        }
        Assert.Equal(("무승부", "0 점", "이번판 획득 점수 0점"), (shown[4].rr, shown[4].Stext, shown[4].money));
        // The draw's popup shows no row of the game before it.
        Assert.Equal(["합계 = 0점"], shown[4].rows);
    }

    [Fact]
    public void A_replayed_online_game_shows_the_recorded_players_on_the_plates_and_the_names_apart_from_the_regions()
    {
        var (h, record, _) = OnlineMatch(ranked: true);
        h.engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        h.engine.Scenes.LoadSceneNow(ReplayScene.Name);
        h.host.Step();
        var screen = ShowReplay.instance!;
        // Index 0 is the plate of the player who made the record, index 1 that of the opponent.
        var plates = new[] { 0, 1 }.Select(s => screen.table!.info_slot(s)!.GameObject.GetComponent<SeatPlate>()!).ToList();
        Assert.Equal(["봇", "상대"], plates.Select(p => p.nickname!.Text));
        // No hearts of the viewer's; the opponent's recorded tier.
        Assert.All(plates, p => Assert.False(p.hearts!.ActiveSelf));
        // Badge 5 belongs to "고수", the same number that TierLine gives that name.
        Assert.Equal(Icons.Badge(5), plates[1].badge!.Sprite!.Name);
        var v = screen.view;
        Assert.Equal(("봇", "서울 강남구", "상대", "부산 해운대구"), (v.my_name!.Value, v.my_map!.Value, v.other_name!.Value, v.other_map!.Value));
        foreach (var (name, map) in new[] { (v.my_name, v.my_map), (v.other_name, v.other_map) })
        {
            // The position is taken as the middle of the label, so half its width added gives its
            // right end, and half subtracted the left end of the region's label.
            float end = name.GameObject.LocalPosition.X + name.GameObject.GetComponent<Tesmor.Engine.RectTransform>()!.Size.X / 2;
            float begin = map.GameObject.LocalPosition.X - map.GameObject.GetComponent<Tesmor.Engine.RectTransform>()!.Size.X / 2;
            Assert.True(begin - end >= 8, $"{name.Value} ends at {end}, {map.Value} begins at {begin}");
        }
    }

    [Fact]
    public void A_ranked_game_booked_for_more_than_its_result_ends_the_replay_with_a_message()
    {
        var (h, record, _) = OnlineMatch(ranked: true);
        // Changed before the scene is loaded. The messages still give the old result, so the
        // booking is 1,000 points above what the table reaches.
        record.multi_recode![0].final_score += 1_000;
        h.engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        h.engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var screen = ShowReplay.instance!;
        var shown = new List<GameSettlement>();
        string? broken = null;
        screen.broken += r => broken = r;
        screen.game_shown += (s, _) => shown.Add(s);
        // The wait ends on either outcome, so a result shown by mistake fails the next assertion
        // at once and does not run to the limit.
        h.host.RunUntil(() => broken is not null || shown.Count > 0, 400_000, "the first result");
        Assert.Empty(shown);
        // The reason given to the broken handlers names the cause, while the player reads the
        // general message on screen.
        Assert.Contains("books", broken);
        Assert.Equal("재생할 수 없는 영상입니다.", screen.view.said);
    }

    [Fact]
    public void A_ranked_games_tier_line_and_streak_banner_end_with_it_on_next_and_on_leaving()
    {
        var (h, record, _) = OnlineMatch(ranked: true);
        // The games from the second on rest on a streak, so each shows the banner beside the tier line.
        Assert.All(record.multi_recode!.Skip(1).Take(3), g => Assert.True(g.straight_bonus > 0));
        h.engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        h.engine.Scenes.Register(PlayScene.Name, e => e.CreateObject("lobby"));
        h.engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var screen = ShowReplay.instance!;
        var (tier, banner) = (screen.view.tier_popup!, StraightBonus.instance.pannle!);
        var clock = h.engine.Clock;
        // Each is shown 1.5 s of real time from the start of the game it belongs to.
        void Next()
        {
            // Presses Next once the game reports that it can be moved on from, as a press made
            // earlier might not count.
            h.host.RunUntil(() => screen.ready_move_recode, 10_000, "the game's start");
            screen.OnNext();
        }
        Next();
        h.host.RunUntil(() => tier.ActiveSelf && banner.ActiveSelf, 10_000, "the second game's tier line and banner");
        // Half of the 1.5 s passes before the next press. A hiding timer left over from the second
        // game would then strike 0.75 s into the third and take its line and banner away too
        // early.
        h.host.RunFor(0.75);
        Next();
        // Read right after the press, so it marks the start of the third game; the times below are
        // measured from it.
        double next = clock.RealTime;
        double? tierOff = null, bannerOff = null;
        h.host.RunUntil(() =>
        {
            // The first moment out of sight is kept, so even a short flicker between the two games
            // would count as gone and fail.
            if (!tier.ActiveSelf) tierOff ??= clock.RealTime;
            if (!banner.ActiveSelf) bannerOff ??= clock.RealTime;
            return tierOff is not null && bannerOff is not null;
        }, 10_000, "the third game's tier line and banner gone");
        // The 0.01 s allow for rounding to whole frames; just the lower bound is checked, and
        // RunUntil limits the other side.
        Assert.True(tierOff - next >= 1.5 - 0.01, $"the tier line went {tierOff - next:0.00} s into its game");
        Assert.True(bannerOff - next >= 1.5 - 0.01, $"the banner went {bannerOff - next:0.00} s into its game");

        // Leaving while the banner is up takes it away with the replay.
        Next();
        h.host.RunUntil(() => banner.ActiveSelf, 10_000, "the fourth game's banner");
        bool? bannerAtLoad = null;
        // Sampled at the load itself, to catch a banner that would still stand over the lobby and
        // go a little later.
        h.engine.Scenes.SceneLoaded += name => { if (name == PlayScene.Name) bannerAtLoad = banner.ActiveSelf; };
        screen.StopReplay();
        h.host.RunUntil(() => bannerAtLoad is not null, 10_000, "the lobby");
        Assert.False(bannerAtLoad);
    }

    [Fact]
    public void A_replayed_friend_game_shows_its_points_without_the_ranked_terms()
    {
        var (h, record, booked) = OnlineMatch(ranked: false);
        // One game is enough here, as the friend form is decided for the match as a whole and not
        // game by game.
        var shown = ReplayRun.Popups(h.host, record, 1);
        var p = shown[0];
        Assert.Equal("이번판 획득 점수 " + CPopupGameResult.Points(booked[0].shown), p.money);
        // Neither the multiplier for playing a user nor a row with any bonus may appear, as those
        // belong to ranked games.
        Assert.DoesNotContain(p.rows, r => r.StartsWith("사용자 대전", StringComparison.Ordinal) || r.Contains("보너스", StringComparison.Ordinal));
        Assert.EndsWith("= " + booked[0].shown + "점", p.Stext);
    }
}

/// <summary>
/// Works the controls of the replay screen, such as next, previous, speed, pause and the countdown,
/// at the moments when they could disturb a game in progress.
/// </summary>
public class ReplayControlTests
{
    // One played game, stored by the keeper.
    private static (TableHarness h, GameRecode record) OneGame(ulong seed)
    {
        // Assigned by the callback during the harness's construction, so it is set by the time the
        // bot has played and its first record is read.
        RecodePlayManager? keeper = null;
        var h = new TableHarness(seed, env: e =>
        {
            keeper = RecodePlayManager.Ensure(Tesmor.Engine.Engine.Current!, TestTemp.NewPath("records"));
            keeper.identity = () => ("7o", "봇", "서울 강남구");
            return new TableEnvironment { player = e.player, random = e.random, records = keeper };
        });
        // The same seed drives table and bot, so a test can choose a game by its number.
        AutoplayTests.play(h, new TableBot(h.host, seed), 1);
        return (h, keeper!.my_playRecode_List[0]);
    }

    // The record at x3 until its first result.
    private static ShowReplay FirstResult(TableHarness h, GameRecode record, List<GameSettlement> shown)
    {
        var screen = Open(h, record, shown);
        // Two presses take the speed from x1 through x2 to x3, which shortens the way to the
        // result.
        screen.ReplaySpeed();
        screen.ReplaySpeed();
        h.host.RunUntil(() => shown.Count == 1, 200_000, "the first result");
        // The end flag means that the result is up and the countdown has begun, which is the state
        // the callers start from.
        Assert.True(screen.end);
        return screen;
    }

    private static ShowReplay Open(TableHarness h, GameRecode record, List<GameSettlement> shown)
    {
        h.engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        h.engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var screen = ShowReplay.instance!;
        // Attached after the load, which creates the screen, and before the first step, so that no
        // result is missed.
        screen.game_shown += (s, _) => shown.Add(s);
        h.host.Step();
        return screen;
    }

    [Fact]
    public void After_the_countdown_the_next_game_plays_even_with_messages_after_the_result()
    {
        var (h, record) = OneGame(5);
        // Messages after the result keep the delivery running while the countdown ends.
        var game = record.ai_recode![0];
        // Read before messages are added, as the loop would otherwise move its own base. The forty
        // messages stretch over 20 s of recorded time; at x3 that is about 6.7 s, longer than the
        // countdown of 5 s.
        float last = game.ai_recode[^1].time;
        for (int i = 1; i <= 40; i++) game.ai_recode.Add(new AIRecode { time = last + i * 0.5f, packet = ["21"] });
        var shown = new List<GameSettlement>();
        var screen = FirstResult(h, record, shown);
        Assert.Equal("5초 후 자동재생", screen.view.countdown!.Value);
        // The strip lies under the result card, not across it, and the countdown inside the card.
        var card = h.engine.Find("Canvas/UIManager/popup_result/content")!.GetComponent<Tesmor.Engine.RectTransform>()!.CanvasRect;
        var strip = screen.view.menu!.GetComponent<Tesmor.Engine.RectTransform>()!.CanvasRect;
        var countdown = screen.view.countdown_panel!.GetComponent<Tesmor.Engine.RectTransform>()!.CanvasRect;
        Assert.True(strip.Y >= card.Y + card.Height, $"strip {strip} across the card {card}");
        Assert.True(countdown.Y >= card.Y && countdown.Y + countdown.Height <= card.Y + card.Height, $"countdown {countdown} outside the card {card}");
        // The countdown runs in real time whatever the speed.
        h.host.RunFor(1.01);
        // Just over one second of real time takes off one second. If the countdown ran at x3 it
        // would stand lower already.
        Assert.Equal("4초 후 자동재생", screen.view.countdown.Value);
        h.host.RunUntil(() => shown.Count == 2, 200_000, "the game played again after the countdown");
        // The record has one game, so what follows the countdown is the same game again, with the
        // same points and the count still at 1/1.
        Assert.Equal(shown[0].settled.points, shown[1].settled.points);
        Assert.Equal("1/1판 플레이", screen.view.count!.Value);
    }

    [Fact]
    public void Next_in_the_middle_of_a_game_starts_the_game_afresh_with_none_of_the_old_messages()
    {
        var (h, record) = OneGame(8);
        var shown = new List<GameSettlement>();
        var screen = Open(h, record, shown);
        var handled = new List<string>();
        ((CPlayRoomUI)screen.table!).on_message += m => handled.Add(m[0]);
        // Waits until the game is well under way, so that there are old messages and moves that
        // could leak into the new start.
        h.host.RunUntil(() => handled.Count(id => id == "14") >= 3, 100_000, "a few plays");
        // From here on the list holds what the table handles after the press.
        handled.Clear();
        screen.OnNext();
        h.host.RunUntil(() => shown.Count == 1, 400_000, "the result of the game played afresh");
        Assert.Equal("11", handled[0]);
        // One deal, and at the front: neither a leftover message before it nor a second start
        // after it.
        Assert.Equal(1, handled.Count(id => id == "11"));
        Assert.Single(shown);
    }

    [Fact]
    public void Next_while_a_drawn_games_end_waits_on_the_table_shows_no_draw_in_the_game_played_after_it()
    {
        // A game drawn at the deal: its end waits in the table's queue while the deal is shown.
        var record = RecordVisualScenes.Sample();
        // The game is cut down to its deal and a "30" a tenth of a second later; winner, score and
        // the summary line are changed to match, so that the record still agrees with itself.
        var game = record.ai_recode![0];
        game.ai_recode = [game.ai_recode[0], new AIRecode { time = 0.1f, packet = ["30"] }];
        (game.winner, game.final_score) = (false, 0);
        record.win_lose = RecodeCheck.SingleLine(false, 0);
        var host = new Tesmor.Engine.Headless.HeadlessHost(new Tesmor.Engine.EngineOptions { DataDirectory = TestTemp.NewPath("records"), RandomSeed = 1 });
        host.Engine.MakeCurrent();
        host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var screen = ShowReplay.instance!;
        var table = (CPlayRoomUI)screen.table!;
        var taken = new List<string>();
        table.on_message += m => taken.Add(m[0]);
        // What the table had taken of the game playing when a draw was shown.
        var draws = new List<string>();
        // A draw comes as a null settlement. The messages taken are noted at that moment, to tell
        // which game the draw belongs to.
        screen.result_shown += s => draws.Add(s is null ? string.Join(" ", taken) : "a result");
        // Both conditions are needed: the deal has been taken, and something waits behind it in
        // the table's queue.
        host.RunUntil(() => taken.Contains("11") && table.waiting_count > 0, 100_000, "the draw waiting on the deal");
        screen.OnNext();
        // Cleared after the press, so a draw left from the old game would be noted without the new
        // game's "11 30".
        taken.Clear();
        host.RunUntil(() => draws.Count > 0, 400_000, "a draw shown");
        Assert.Equal("11 30", draws[0]);
    }

    [Fact]
    public void Closing_the_tables_settings_board_keeps_the_replays_speed_and_pause()
    {
        var (h, record) = OneGame(9);
        var screen = Open(h, record, new List<GameSettlement>());
        screen.ReplaySpeed();
        screen.ReplaySpeed();
        var score = Score.instance!;
        var seen = new List<float>();
        // The first round opens and closes the board while the replay runs at x3, the second while
        // it is paused.
        foreach (bool pause in new[] { false, true })
        {
            if (pause) screen.OnPuase();
            score.Setting();
            seen.Add(h.engine.Clock.TimeScale);
            score.Back();
            seen.Add(h.engine.Clock.TimeScale);
        }
        // Open and closed without pause gives 0 and 3; with pause it gives 0 and 0, so closing
        // must restore the state and not simply start the clock.
        Assert.Equal([0f, 3f, 0f, 0f], seen);
        Assert.Equal(("x3", "재생"), (screen.view.speed!.Value, screen.view.pause!.Value));
        screen.OnPuase();
        // Ending the pause brings back x3, so the speed was kept through the pause and both visits
        // to the board.
        Assert.Equal(3f, h.engine.Clock.TimeScale);
    }

    [Fact]
    public void Previous_during_the_countdown_does_nothing_and_both_wait_for_the_next_game()
    {
        var (h, record) = OneGame(5);
        var screen = FirstResult(h, record, new List<GameSettlement>());
        // Both buttons are pressed, since either could end the countdown early or take the result
        // down.
        screen.OnPrev();
        screen.OnNext();
        // The countdown goes on and the result stays up; the game starts again only when it ends.
        Assert.True(screen.end);
        Assert.Equal("5초 후 자동재생", screen.view.countdown!.Value);
        Assert.True(CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.ActiveSelf);
        // The flag is cleared when the next game begins, and from then on the screen can be moved
        // again.
        h.host.RunUntil(() => !screen.end, 200_000, "the countdown's end");
        Assert.True(screen.start);
        Assert.True(screen.ready_move_recode);
    }

    [Fact]
    public void The_replay_view_fans_a_month_wider_pauses_after_the_deal_and_marks_half_a_second_into_a_turn()
    {
        var (h, record) = OneGame(11);
        h.engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        h.engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var table = CPlayRoomUI.instance!;
        var clock = h.engine.Clock;
        // A negative time means not seen yet; each moment that is needed once is written when its
        // mark is still negative.
        double dealt = -1, dealDone = -1, turn = -1, marked = -1;
        table.on_message += m =>
        {
            if (m[0] == "11") dealt = clock.GameTime;
            if (m[0] == "98" && turn < 0) turn = clock.GameTime;
        };
        // on_message gives the moment a message is taken and on_handled the moment its showing is
        // over, so the two differ by the length of the deal.
        table.on_handled += m => { if (m[0] == "11") dealDone = clock.GameTime; };
        h.host.RunUntil(() =>
        {
            // Looked at on each step, so the time found is at most one step late; that is why the
            // upper bound of 0.6 leaves some room.
            if (turn >= 0 && marked < 0 && table.layout.enabled_hint_arrows.Count > 0) marked = clock.GameTime;
            return marked >= 0;
        }, 100_000, "the first turn's hint marks");
        // The deal: 1 s, the cards (0.76 s of moves and steps), then 0.5 s more before the floor gathers.
        Assert.True(dealDone - dealt >= 1 + 0.76 + 0.5 - 0.05, $"the deal took {dealDone - dealt:0.00} s");
        Assert.InRange(marked - turn, 0.5 - 0.02, 0.6);
        // Needs a month with at least two cards on the floor, since the offset between cards shows
        // from the second one on.
        var slot = table.layout.floor_ui_slots.First(s => s.card_pictures.Count >= 2);
        var at = table.layout.floor_slot_position[slot.ui_slot_position];
        // The second card's target lies 18 to the side and 15 lower than the slot; the target is
        // compared, so the card need not have arrived.
        Assert.Equal(at + new System.Numerics.Vector3(18, -15, 0), slot.card_pictures[1].GetComponent<CMovingObject>()!.to);
    }

    [Fact]
    public void Speed_cycles_and_applies_at_once_even_while_paused()
    {
        var (h, record) = OneGame(9);
        var screen = Open(h, record, new List<GameSettlement>());
        // Paused first, so that each speed text and clock value below also shows that the press
        // ended the pause.
        screen.OnPuase();
        Assert.Equal(0f, h.engine.Clock.TimeScale);
        Assert.Equal("재생", screen.view.pause!.Value);
        Assert.True(screen.view.paused!.ActiveInHierarchy);
        var texts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            screen.ReplaySpeed();
            texts.Add(screen.view.speed!.Value + "@" + h.engine.Clock.TimeScale);
        }
        // Three presses go round the whole cycle back to x1, and the clock has the new value with
        // no step in between.
        Assert.Equal(["x2@2", "x3@3", "x1@1"], texts);
        Assert.False(screen.view.paused.ActiveSelf);
        screen.StopReplay();
        h.host.Step();
        Assert.Equal(1f, h.engine.Clock.TimeScale);
    }
}

/// <summary>Records from another device that the checks let through but the replay cannot play: each ends the replay
/// with its message, never a table left waiting.</summary>
public class HostileRecordTests
{
    /// <summary>
    /// Builds a friend match of one game from bare messages; each packet is copied into a list of
    /// its own.
    /// </summary>
    private static GameRecode Online(params (float time, string[] packet)[] messages) => new()
    {
        key = "k1", mode = "friend", my_data = "갑", other_data = "을",
        multi_recode = [new MultiGameRecode { multi_recode = messages.Select(m => new MultiRecode { time = m.time, packet = [.. m.packet] }).ToList() }],
    };

    // The sample game (a win of 28 points), its first messages at the times given, its points raised by a number.
    private static GameRecode Local(float[]? times = null, int raised = 0, int streak = 0)
    {
        // The summary line is rewritten from the raised score, so the record stays consistent in
        // itself: raised by 9,000, both say 9,028. The mismatch comes out when the table reaches
        // 28.
        var r = RecordVisualScenes.Sample();
        r.ai_recode![0].final_score += raised;
        r.ai_recode[0].straight_bonus = streak;
        r.win_lose = "승리 획득 점수 " + r.ai_recode[0].final_score;
        var messages = r.ai_recode[0].ai_recode;
        // Without times the loop does not run; with them the first messages alone are changed, and
        // there may be no more times than messages.
        for (int i = 0; i < (times?.Length ?? 0); i++) messages[i].time = times![i];
        return r;
    }

    // The sample game with the message at index given played twice.
    private static GameRecode Twice(int index)
    {
        var r = RecordVisualScenes.Sample();
        var messages = r.ai_recode![0].ai_recode;
        // The copy has the same time and its own list, so the table receives two equal messages
        // one after the other.
        messages.Insert(index, new AIRecode { time = messages[index].time, packet = [.. messages[index].packet] });
        return r;
    }

    /// <summary>
    /// In the case of a million seconds, neighbouring float values are 0.0625 apart, so adding a
    /// step of 0.02 rounds back to the same number and the clock stands still. The replay has to
    /// notice this and end.
    /// </summary>
    public static TheoryData<string, GameRecode> Records => new()
    {
        // The replacement of a bonus card drawn again, with no bonus card played before it: an eleventh hand card.
        { "a draw into a full hand", Twice(6) },
        // The deal shows seat 7's hand whole; the counters that follow are read for that seat.
        { "a deal of a seat past the table's two", Online((0, ["11", "0", "1", "7", "0"]), (0.5f, ["23", "1", "0", "0", "0", "1", "0", "0", "0"])) },
        // The next message lies where a step of the replay clock no longer moves it.
        { "a message a million seconds into the game", Local(times: [0, 1_000_000f]) },
        // The points booked are not what the game's result gives.
        { "a game booked for more than its result", Local(raised: 9_000) },
        // A win streak no table reaches, whose bonus no longer fits the points.
        { "a win at a streak of forty", Local(streak: 40) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_the_replay_cannot_play_ends_it_with_a_message(string why, GameRecode record)
    {
        var host = new Tesmor.Engine.Headless.HeadlessHost(new Tesmor.Engine.EngineOptions { DataDirectory = TestTemp.NewPath("records"), RandomSeed = 1 });
        host.Engine.MakeCurrent();
        host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var screen = ShowReplay.instance!;
        string? broken = null;
        bool shown = false;
        screen.broken += r => broken = r;
        screen.game_shown += (_, _) => shown = true;
        // Waits for the break or a result, whichever comes first; the case's description is passed
        // along to name the wait.
        host.RunUntil(() => broken is not null || shown, 400_000, why);
        // Checked before the message, so that a record played to its result is reported as such.
        Assert.False(shown, "a result was shown");
        Assert.Equal("재생할 수 없는 영상입니다.", screen.view.said);
    }

    [Fact]
    public void A_deal_whose_seats_lead_back_on_themselves_is_passed_on_at_the_cost_of_its_length()
    {
        // Three seat entries whose card counts (0, 0, -2) lead back to the first, under a seat count that would
        // have them read over and over (a device may give int.MaxValue).
        var deal = new List<string> { "11", "0", "20000000", "0", "0", "0", "0", "0", "-2" };
        var game = new MultiGameRecode { multi_recode = [new MultiRecode { packet = deal }] };
        // Memory is measured and not time, since it does not depend on how busy the machine is.
        // The counter covers this thread, and the two readings enclose nothing but the conversion.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var local = OnlineRecodeReader.ToLocal(game);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is 1 MiB for nine elements: generous for one message, but far too little if
        // something were kept for each of the 20,000,000 seats claimed.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated for a message of {deal.Count} elements");
        // The odd deal is neither dropped nor repaired by the conversion: one message comes out,
        // with the same elements.
        Assert.Equal(deal, Assert.Single(local).packet);
    }
}
