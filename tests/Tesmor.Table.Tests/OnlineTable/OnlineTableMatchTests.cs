/*
 * Plays whole online games in process between a host table and a guest table and checks that both
 * sides agree on results, books, ledgers and piles. The pair wires one room, a local router and
 * two tables together: what a table sends goes through the router to the room, and each step
 * drains the waiting messages into the tables before advancing their engines a frame. A test
 * builds the pair, calls start once to set the room going, then repeats step directly or through
 * play. Callbacks collect results, messages and room failures in lists shared by both seats'
 * handlers, which the tests read afterwards.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;
using Tesmor.Engine.Headless;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>Both seats' online tables, each on its own headless engine, against one room in process: the host's
/// table takes the room's lists, the guest's the channel texts.</summary>
public sealed class OnlineTablePair
{
    public sealed class Ledger : IMultiLedger
    {
        /// <summary>
        /// Every booked win or loss takes one heart, so a win and a loss leave 18 of the 20.
        /// </summary>
        public int heart { get; set; } = 20;
        public long score;
        public int wins, losses;
        public void Multi_Win(int points) { score += points; wins++; heart--; }
        /// <summary>
        /// The score stops at zero: losing 80 points from 50 leaves 0, not -30.
        /// </summary>
        public void Multi_Lose(int points) { score = Math.Max(0, score - points); losses++; heart--; }
    }

    /// <summary>
    /// The index is the seat, 0 for the host and 1 for the guest, and the other arrays here follow
    /// it.
    /// </summary>
    public readonly HeadlessHost[] hosts = [new(), new()];
    public readonly MultiGameUI[] tables = new MultiGameUI[2];
    public readonly Ledger[] ledgers = [new(), new()];
    public readonly MultiLocalRouter router = new();
    public readonly MultiGameRoom room;
    /// <summary>
    /// Both seats append here as they book, so entries interleave and a reader has to filter by
    /// seat.
    /// </summary>
    public readonly List<(int seat, MultiGameResult r, MultiBooking b)> results = new();
    public readonly List<string> room_log = new();
    public readonly List<string>[] messages = [new(), new()];
    public readonly List<string>[] notices = [new(), new()];
    public readonly List<string>[] sent = [new(), new()];

    public OnlineTablePair(ulong seed, bool ranked = true, bool test_mode = true)
    {
        var services = CoreServices.headless(random: new SeededRandom(seed), log: new Log(room_log),
            match: new HeadlessMatchIdentity { bonus_card_count = 3 });
        room = new MultiGameRoom(router, services);
        // The room takes the router in its constructor, so the link back can only be set now; it
        // must be in place before a table sends anything.
        router.room = room;
        for (int s = 0; s < 2; s++)
        {
            // The callbacks run after the loop, when s is already 2, so each needs its own copy of
            // the seat.
            int seat = s;
            var setup = new MultiTableSetup { host = s == 0, ranked = ranked, opponent_tier = "중수", ledger = ledgers[s], test_mode = test_mode };
            Action<List<string>> to_room = s == 0 ? router.from_host_table : router.from_guest_table;
            tables[s] = new MultiGameUI(setup, m =>
            {
                // Recorded before it is passed on, so the message is listed even if the room
                // throws while handling it.
                sent[seat].Add(string.Join(",", m));
                to_room(m);
            });
            tables[s].Notice += n => notices[seat].Add(n);
            hosts[s].Engine.MakeCurrent();
            var ui = tables[s];
            hosts[s].Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, ui));
            // Loaded at once because the on_message hook below dereferences the table, which has
            // to exist by then.
            hosts[s].Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
            tables[s].GameOver += (r, b) => results.Add((seat, r, b));
            ((CPlayRoomUI)tables[s].table!).on_message += m => messages[seat].Add(string.Join(",", m));
        }
    }

    private sealed class Log(List<string> lines) : IEngineLog
    {
        public void Write(string line)
        {
            // Keeps only failures and refusals, so that play can demand an empty log while
            // ordinary lines go by.
            if (line.StartsWith(MultiGameRoom.FAILED, StringComparison.Ordinal) || line.StartsWith(MultiGameRoom.REFUSED, StringComparison.Ordinal))
                lines.Add(line);
        }
    }

    /// <summary>Delivers the room's messages and steps both engines a frame.</summary>
    public void step()
    {
        // Each engine is made current before its table handles messages or steps. The host goes
        // first, so anything the guest's half queues for the host waits until the next call.
        hosts[0].Engine.MakeCurrent();
        while (router.host_table.TryDequeue(out var msg))
        {
            tables[0].on_message(msg);
            // Released only after on_message has returned, since the table reads the list during
            // that call.
            router.release(msg);
        }
        hosts[0].Step();
        hosts[1].Engine.MakeCurrent();
        while (router.guest_inbox.try_take(out ReadOnlySpan<char> text)) tables[1].on_text(text);
        hosts[1].Step();
    }

    public void start()
    {
        hosts[0].Engine.MakeCurrent();
        room.on_ready_start();
    }

    /// <summary>Steps until both tables have booked <paramref name="games"/> games (at most 20 minutes of game time).</summary>
    public void play(int games)
    {
        for (int frame = 0; frame < 60 * 60 * 20; frame++)
        {
            step();
            // Checked after each step, so a room failure stops the run in the frame where it
            // shows.
            Assert.Empty(room_log);
            // One game gives one result per seat, so three games need six; the count does not ask
            // how they are split between the seats.
            if (results.Count >= 2 * games) return;
        }
        throw new Xunit.Sdk.XunitException($"only {results.Count} results after 20 minutes; room in {room.phase}");
    }
}

public sealed class OnlineTableMatchTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(42UL)]
    public void Two_tables_play_whole_games_and_both_books_add_up(ulong seed)
    {
        var pair = new OnlineTablePair(seed);
        pair.start();
        pair.play(3);
        foreach (var t in pair.tables)
        {
            Assert.Equal(0, t.dropped);
            Assert.Null(t.table!.failure);
        }
        var host = pair.results.Where(x => x.seat == 0).ToList();
        var guest = pair.results.Where(x => x.seat == 1).ToList();
        // Only games that both seats have booked can be paired.
        for (int g = 0; g < Math.Min(host.Count, guest.Count); g++)
        {
            Assert.Equal(host[g].r, guest[g].r);
            var (h, u) = (host[g].b.outcome, guest[g].b.outcome);
            Assert.True(h == MultiOutcome.Draw ? u == MultiOutcome.Draw : h != u, $"game {g}: {h} against {u}");
        }
        var (a, b) = (pair.tables[0].book!, pair.tables[1].book!);
        // One seat's wins are the other's losses: a host at 2 wins, 1 loss and 0 draws needs a
        // guest at 1, 2 and 0.
        Assert.Equal((a.win_count, a.lose_count, a.draw_count), (b.lose_count, b.win_count, b.draw_count));
        Assert.Equal((pair.ledgers[0].wins, pair.ledgers[0].losses), (pair.ledgers[1].losses, pair.ledgers[1].wins));
    }

    [Fact]
    public void Many_matches_of_two_scene_tables_end_with_both_books_adding_up()
    {
        // 200 matches, side by side: each pair's engines are current only on the thread that steps them.
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The upper bound is exclusive, so seeds run from 100 to 299. Half the processors are
        // used, clamped: one processor still gives 1 worker, 32 give 8.
        Parallel.For(100, 300, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, i =>
        {
            ulong seed = (ulong)i;
            try
            {
                // Seeds divisible by three, such as 102, play unranked, so both kinds are covered.
                var pair = new OnlineTablePair(seed, ranked: seed % 3 != 0);
                pair.start();
                pair.play(2);
                var (a, b) = (pair.tables[0].book!, pair.tables[1].book!);
                if ((a.win_count, a.lose_count, a.draw_count) != (b.lose_count, b.win_count, b.draw_count))
                    faults.Add($"seed {seed}: books {(a.win_count, a.lose_count, a.draw_count)} against {(b.win_count, b.lose_count, b.draw_count)}");
                if (!pair.tables.All(t => t.dropped == 0 && t.table!.failure is null))
                    faults.Add($"seed {seed}: a table dropped a message or failed");
                foreach (var (seat, _, booked) in pair.results)
                {
                    // Points carry the sign of the outcome; a win or loss may be worth zero, but a
                    // draw must be.
                    bool sound = booked.outcome switch
                    {
                        MultiOutcome.Win => booked.points >= 0,
                        MultiOutcome.Lose => booked.points <= 0,
                        _ => booked.points == 0,
                    };
                    if (!sound) faults.Add($"seed {seed}, seat {seat}: {booked}");
                }
            }
            catch (Exception e)
            {
                // Failed assertions inside play land here too, so one bad seed does not hide the
                // others.
                faults.Add($"seed {seed}: {e.Message}");
            }
        });
        Assert.Empty(faults);
    }

    [Fact]
    public void The_streak_banner_at_a_deal_names_what_that_game_books()
    {
        var pair = new OnlineTablePair(1);
        pair.start();
        pair.play(1);
        Assert.NotEqual(MultiOutcome.Draw, pair.results[0].b.outcome);
        // The second game is played at streak 2: a win books 100 of streak bonus, and the banner says so.
        for (int frame = 0; frame < 60 * 60 && pair.messages[0].Count(m => m.StartsWith("11,", StringComparison.Ordinal)) < 2; frame++) pair.step();
        // The loop stops once the host's table has received its second "11," message; one more
        // frame runs before the banner is read.
        pair.step();
        var banner = pair.hosts[0].Engine.FindObjectOfType<StraightBonus>()!;
        Assert.Equal("+ 100점", banner.Score!.Text);
        Assert.Equal(100, pair.tables[0].book!.next_streak_bonus);
    }

    [Fact]
    public void Each_table_lays_the_piles_the_room_holds()
    {
        var pair = new OnlineTablePair(3);
        pair.start();
        // Between messages, once a turn has ended and both tables are idle, their piles are the room's.
        int checks = 0;
        for (int frame = 0; frame < 60 * 60 * 5 && pair.results.Count == 0; frame++)
        {
            pair.step();
            // Samples every 30th frame, and only at the start of a turn.
            if (frame % 30 != 0 || pair.room.phase != MULTI_ROOM_PHASE.TURN_START) continue;
            if (pair.tables.Any(t => !t.idle)) continue;
            for (int s = 0; s < 2; s++)
            {
                var view = (CPlayRoomUI)pair.tables[s].table!;
                for (int seat = 0; seat < 2; seat++)
                    foreach (var kind in new[] { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE })
                    {
                        // A kind with no entry counts as an empty pile.
                        int want = pair.room.players[seat].agent.floor_pae.TryGetValue(kind, out var pile) ? pile.Count : 0;
                        int got = view.layout.player_card_manager[seat].get_card_count(kind);
                        Assert.True(want == got, $"table {s}, seat {seat}, {kind}: room {want}, table {got} at frame {frame}; room {string.Join(" ", (pile ?? []).Select(c => $"{c.number}/{c.pae_type}/{c.position}"))}; messages {string.Join(" | ", pair.messages[s].TakeLast(6))}");
                    }
            }
            checks++;
        }
        // Without this, a run that never reached a comparison would pass.
        Assert.True(checks > 0);
    }
}
