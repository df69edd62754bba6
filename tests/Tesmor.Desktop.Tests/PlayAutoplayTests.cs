/*
 * Drives the autoplay command through Program.Main inside the test process and checks the JSON
 * lines it writes: booked games, replays, visited pages and the closing end line. Run and the
 * Autoplay helper build the arguments and parse the lines file once the command has returned. What
 * one run leaves behind reaches the next through the data directory, so tests that chain runs
 * reuse a directory and the others name a fresh one. Expected values come from earlier lines, from
 * the card rules or from matches played by the online simulator.
 */
using System.Text.Json;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Online;
using Tesmor.Game.Records;
using Tesmor.Game.Table;

namespace Tesmor.Desktop.Tests;

public sealed class PlayAutoplayTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("play-autoplay");

    /// <summary>
    /// Nothing is caught here, so on Windows a file that a run left open makes the test fail.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The device's clock at the start of the runs of a test that reads a day's counters across runs: the day cannot
    // turn between or during them.
    private const string Day = "2026-06-15T12:00+09:00";

    /// <summary>
    /// Plays one autoplay run and gives its exit code, its game lines in order and its last line,
    /// which is taken as the end line. It asserts nothing itself, so a test can also expect a run
    /// that stops early.
    /// </summary>
    private (int Code, List<JsonElement> Games, JsonElement End) Run(int games, int seed, string data = "data", string? clock = null)
    {
        // The name holds only seed and data directory. Two runs with the same pair use the same
        // file, as in the hearts test, whose count of one game holds only if the second run
        // replaces the first one's lines.
        string file = Path.Combine(_dir, $"lines-{seed}-{data}.jsonl");
        // Without a clock the option is left out altogether; tests that compare counters across
        // runs pass Day.
        string[] pinned = clock is null ? [] : ["--clock", clock];
        int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, data), "--games", games.ToString(), "--seed", seed.ToString(), .. pinned, "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, lines.Where(l => l.GetProperty("event").GetString() == "game").ToList(), lines[^1]);
    }

    [Fact]
    public void Games_at_the_table_are_booked_line_by_line_and_a_second_run_continues_from_the_stored_counters()
    {
        var (code, games, end) = Run(4, 12, clock: Day);
        Assert.Equal(0, code);
        Assert.Equal("ok", end.GetProperty("result").GetString());
        Assert.Equal(4, games.Count);
        foreach (var g in games)
        {
            // A game at this table costs one heart whether it is won or lost.
            Assert.Equal(g.GetProperty("hearts_before").GetInt32() - 1, g.GetProperty("hearts_after").GetInt32());
            Assert.Equal(g.GetProperty("plays_before").GetInt32() + 1, g.GetProperty("plays_after").GetInt32());
            // A loss cannot take the score below zero: with 30 before and 50 points lost the score
            // after is Max(0, -20) = 0, while a win of 50 gives 80.
            int before = g.GetProperty("full_score_before").GetInt32(), after = g.GetProperty("full_score_after").GetInt32();
            int points = g.GetProperty("points").GetInt32();
            Assert.Equal(g.GetProperty("win").GetBoolean() ? before + points : Math.Max(0, before - points), after);
            var seats = g.GetProperty("seats");
            Assert.Equal(2, seats.GetArrayLength());
            // Counts the captured cards of both seats over all their piles.
            int cards = seats.EnumerateArray().Sum(s => s.GetProperty("piles").EnumerateObject().Sum(p => p.Value.GetArrayLength()));
            Assert.InRange(cards, 1, 57);
        }
        // Starts at the second game, since each one is compared with the game before it: nothing
        // may change the play counter in between.
        for (int i = 1; i < games.Count; i++)
            Assert.Equal(games[i - 1].GetProperty("plays_after").GetInt32(), games[i].GetProperty("plays_before").GetInt32());

        // Same default data directory but another seed, so the counters carry on while the lines
        // go to a file of their own.
        var (code2, more, _) = Run(2, 13, clock: Day);
        Assert.Equal(0, code2);
        Assert.Equal(games[^1].GetProperty("plays_after").GetInt32(), more[0].GetProperty("plays_before").GetInt32());
        Assert.Equal(games[^1].GetProperty("full_score_after").GetInt32(), more[0].GetProperty("full_score_before").GetInt32());
    }

    // The statuses the rules give (the simulator's card form), by kind, month and position.
    private static string RuleStatus(string kind, int month, int position) => (kind, month, position) switch
    {
        (_, 12, _) => "BONUS_PEE",
        ("YEOL", 1 or 3, 0) or ("YEOL", 7, 1) => "GODORI",
        ("YEOL", 8, 0) => "KOOKJIN",
        ("PEE", 8, 0) or ("PEE", 10, 1) or ("PEE", 11, 3) => "TWO_PEE",
        ("TEE", 0 or 1 or 2, 1) => "HONG_DAN",
        ("TEE", 3 or 4 or 6, 1) => "CHO_DAN",
        ("TEE", 5 or 8 or 9, 1) => "CHEONG_DAN",
        _ => "NONE",
    };

    [Fact]
    public void One_seed_deals_the_same_games_and_the_lines_say_what_the_table_holds()
    {
        // Two directories, so that both runs start from a new player. In a shared one the second
        // run would continue the counters and the lines would differ in spite of the seed.
        var (code, games, end) = Run(3, 77, "first", Day);
        var (code2, again, _) = Run(3, 77, "second", Day);
        Assert.Equal((0, 0), (code, code2));
        // Compared as raw text, so the deal, the result and the stored counters all have to agree,
        // as does the order of the fields.
        Assert.Equal(games.Select(g => g.GetRawText()), again.Select(g => g.GetRawText()));

        // The end line has the record after the games.
        Assert.Equal(games[^1].GetProperty("plays_after").GetInt32(), end.GetProperty("play_count").GetInt32());
        Assert.Equal(games[^1].GetProperty("full_score_after").GetInt32(), end.GetProperty("score").GetInt32());

        // Both seats' piles carry the rules' statuses, the opponent's too.
        foreach (var g in games)
            foreach (var seat in g.GetProperty("seats").EnumerateArray())
                foreach (var pile in seat.GetProperty("piles").EnumerateObject())
                    foreach (var c in pile.Value.EnumerateArray())
                    {
                        // A card is written as an array: month at 0, kind at 1, position at 2,
                        // status at 3. Months count from 0 here.
                        int month = c[0].GetInt32(), position = c[2].GetInt32();
                        string kind = c[1].GetString()!;
                        // A pile is named after the kind of card it holds, so a card filed under
                        // the wrong kind fails here.
                        Assert.Equal(pile.Name, kind);
                        // For example a YEOL of month 7 must say GODORI at position 1 but NONE at
                        // position 0. Month 12 is matched before the kinds, so each of its cards
                        // must say BONUS_PEE.
                        Assert.Equal(RuleStatus(kind, month, position), c[3].GetString());
                    }
    }

    [Fact]
    public void A_run_that_uses_up_the_hearts_ends_with_its_own_result_and_exit_code()
    {
        // The record is today's at the second start, so it adds no daily hearts.
        Assert.Equal(0, Run(1, 31, "hearts", Day).Code);
        // Edits the save between the two runs: the first has created the record and returned, and
        // the second reads the changed one at its start.
        var store = new SaveStore(Path.Combine(_dir, "hearts"));
        var record = store.Read()!;
        record.heart = 1;
        Assert.True(store.Write(record));

        // Three games are asked for with one heart left. The first game takes it and the second
        // cannot begin, which leaves one game line and a count of 1 in the end line.
        var (code, games, end) = Run(3, 31, "hearts", Day);
        Assert.Equal(5, code);
        Assert.Single(games);
        Assert.Equal("out_of_hearts", end.GetProperty("result").GetString());
        Assert.Equal(1, end.GetProperty("games").GetInt32());
        // Running out of hearts is a result of its own, so the end line must not carry an error as
        // well.
        Assert.False(end.TryGetProperty("error", out _));
    }

    [Fact]
    public void A_run_on_a_fresh_directory_leaves_the_sign_in_event_in_the_store_and_no_chat_text()
    {
        // No clock is pinned, as nothing here is compared across days.
        var (code, games, _) = Run(2, 21, "fresh");
        Assert.Equal(0, code);
        Assert.Equal(2, games.Count);
        var events = File.ReadAllLines(Path.Combine(_dir, "fresh", "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // Two games were played but one sign-in is expected: the event belongs to the run, not to
        // a game.
        var login = Assert.Single(events, e => e.GetProperty("name").GetString() == "Login");
        // The parameters must be present and empty; a missing property would throw.
        Assert.Empty(login.GetProperty("params").EnumerateObject());
        Assert.True(DateTime.TryParse(login.GetProperty("time").GetString(), out _));
        foreach (var e in events)
            Assert.DoesNotContain(e.GetProperty("params").EnumerateObject(), p => p.Name == "chat");
    }

    [Fact]
    public void With_replay_each_game_is_watched_again_from_its_record_and_shows_what_was_played()
    {
        // Calls the command directly, because Run has no way to pass the replay option.
        string file = Path.Combine(_dir, "replay.jsonl");
        int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, "replay-data"), "--games", "6", "--seed", "31", "--replay", "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(code == 0, lines[^1].GetRawText());
        var played = lines.Where(l => l.GetProperty("event").GetString() == "game").ToList();
        // Replay lines are paired with game lines by position, so the replays have to come in the
        // order of play.
        var replayed = lines.Where(l => l.GetProperty("event").GetString() == "replay").ToList();
        Assert.Equal(6, replayed.Count);
        // Only what the table itself decides is compared, as raw text; the record's hearts and
        // counters are not in the list.
        for (int i = 0; i < played.Count; i++)
            foreach (var field in new[] { "game", "result", "winner", "win", "base", "points", "doublings", "applied", "go", "shakes", "ppuk", "seats" })
                Assert.Equal(played[i].GetProperty(field).GetRawText(), replayed[i].GetProperty(field).GetRawText());
    }

    [Fact]
    public void With_replay_the_online_matches_recorded_in_the_data_directory_are_watched_game_by_game()
    {
        // A ranked match as the guest's device recorded it: the room's messages of each game, booked as the online
        // table books them against a tier-5 opponent, and both seats' piles at each result.
        var data = Path.Combine(_dir, "online-replay");
        var sim = new Tesmor.Core.Online.Simulation.OnlineSimulator(3);
        // Gathers the messages of the game in progress that went to seat 1, the guest, whose
        // device this record stands for.
        var capture = new List<MultiRecode>();
        // An invented time that grows by 0.05 with each message (0.05, then 0.10) and restarts
        // with each game, so the messages keep their order without any real waiting.
        float clock = 0;
        // Has to be set before the first game is played. Each message is copied into a list of its
        // own, so the record does not depend on what the simulator does with its list later.
        sim.on_message = (seat, msg) =>
        {
            if (seat == 1) capture.Add(new MultiRecode { time = clock += 0.05f, packet = new List<string>(msg) });
        };
        var games = new List<MultiGameRecode>();
        var booked = new List<MultiBooking>();
        var piles = new List<string>();
        int streak = 0;
        for (int g = 0; g < 3; g++)
        {
            sim.play_game();
            Assert.True(MultiGameResult.TryRead(sim.guest.result!, out var r));
            // Settled for seat 1 with the streak so far; the streak it returns goes into the next
            // game, so the games must be settled in order.
            var b = MultiScoring.settle(r, 1, true, streak, 50, 10);
            streak = b.streak_after;
            booked.Add(b);
            // The messages are copied with ToList because the same capture list is emptied for the
            // next game; sharing it would leave the earlier records without their messages.
            games.Add(new MultiGameRecode
            {
                play_time = "2026-12-18 21:0" + g, game_mode = "사용자 대전 해운대구 상대", winner = b.outcome == MultiOutcome.Win,
                player_index = false, final_score = b.shown, tier_bonus = 5, straight_bonus = b.streak_after, multi_recode = capture.ToList(),
            });
            capture.Clear();
            clock = 0;
            // Writes the piles the way the replay line does: number/type/position per card, commas
            // between cards, a bar between the seats. The ordinal sort makes the text independent
            // of the order in which cards were taken.
            piles.Add(string.Join(" | ", sim.room.players.Select(p => string.Join(",", p.agent.floor_pae.Values.SelectMany(c => c)
                .Select(c => $"{c.number}/{c.pae_type}/{c.position}").Order(StringComparer.Ordinal)))));
        }
        // Names, key and the win-loss text are fixed and not worked out from the games; no
        // assertion below depends on them.
        var record = new GameRecode
        {
            key = "7o1700000000", mode = "multi", win_lose = "3전 2승 1패", my_data = "봇", my_map_data = "서울 강남구",
            other_data = "상대", other_map_data = "부산 해운대구", multi_recode = games,
        };
        // Must be stored before the command starts, since the replay finds the match in this data
        // directory.
        Assert.True(new RecodeStore(data).Write([record]));

        string file = Path.Combine(_dir, "online-replay.jsonl");
        // With no games to play, each replay line comes from the stored match.
        int code = Program.Main(["autoplay", "--data", data, "--games", "0", "--seed", "5", "--replay", "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(code == 0, lines[^1].GetRawText());
        var replayed = lines.Where(l => l.GetProperty("event").GetString() == "replay").ToList();
        Assert.Equal(3, replayed.Count);
        for (int g = 0; g < 3; g++)
        {
            var line = replayed[g];
            // Takes the game's last message that starts with "27": its second item is compared as
            // the winner, and the items from the third on as the result fields.
            var result = games[g].multi_recode.Last(m => m.packet[0] == "27").packet;
            // Games are counted from 1 in the lines, so index 0 is game 1. The seat is 1
            // throughout, as the record is the guest's.
            Assert.Equal((g + 1, 1, int.Parse(result[1])), (line.GetProperty("game").GetInt32(), line.GetProperty("seat").GetInt32(), line.GetProperty("winner").GetInt32()));
            Assert.Equal(result.Skip(2), line.GetProperty("fields").EnumerateArray().Select(f => f.GetString()));
            Assert.Equal(piles[g], string.Join(" | ", line.GetProperty("table_piles").EnumerateArray().Select(s => string.Join(",", s.EnumerateArray().Select(c => c.GetString())))));
            bool win = booked[g].outcome == MultiOutcome.Win;
            var popup = line.GetProperty("popup");
            // The opening words change with win or loss, while the amount is the booked value put
            // through the popup's own formatting.
            Assert.Equal((win ? "이번판 획득 점수 " : "이번판 잃은 점수 ") + CPopupGameResult.Points(booked[g].shown), popup.GetProperty("moneyText").GetString());
            // Checked both ways: a won game must show the tier bonus of 50, and a game not won
            // must not mention it.
            Assert.Equal(win, popup.GetProperty("Stext").GetString()!.Contains(" + 등급 보너스 50", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Rewards_left_pending_by_one_run_open_the_inbox_in_the_next_before_any_page_is_visited()
    {
        // Makes a run without games over the shared inbox directory and gives its visit lines in
        // order. The name only separates the lines files; what is pending passes from run to run
        // through the directory.
        List<JsonElement> Visit(string pages, string name)
        {
            string file = Path.Combine(_dir, name + ".jsonl");
            int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, "inbox-data"), "--games", "0", "--seed", "9", "--clock", Day, "--visit", pages, "--json", file]);
            var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            Assert.True(code == 0, lines[^1].GetRawText());
            return lines.Where(l => l.GetProperty("event").GetString() == "visit").ToList();
        }
        // After the first run (a new player's first day brings no attendance) the operator announces two box picks;
        // the second run opens one of them; in the third the inbox's first read comes after the lobby is up and opens
        // the inbox over it, and every visit still finds the lobby bare.
        Visit("ranking", "first");
        // Announced between two runs, so the rewards are already waiting when the next one starts.
        for (int i = 0; i < 2; i++)
            Assert.Equal(0, Program.Main(["operator", "--data", Path.Combine(_dir, "inbox-data"), "reward", "all", "box", "상자 이벤트 " + i]));
        // Two picks were announced and this visit opens one, so one must be left.
        var box = Visit("heartbox", "box")[0];
        // The property is tested before it is read, so a visit that never reached the boxes fails
        // with its whole line as the message.
        Assert.True(box.TryGetProperty("boxes_left", out var left) && left.GetInt32() == 1, box.GetRawText());
        // The ranking is visited on both sides of the inbox, so the visits stay a list here; a
        // dictionary by page would throw on the second ranking.
        var second = Visit("ranking,inbox,ranking", "second");
        Assert.Equal(["ranking", "inbox", "ranking"], second.Select(v => v.GetProperty("page").GetString()));
        // The one row is the pick that the run before left unopened.
        Assert.Single(second[1].GetProperty("rows").EnumerateArray());
    }

    // An autoplay run that must end "ok": its lines.
    private List<JsonElement> Autoplay(string name, params string[] args)
    {
        // The name is only for the lines file; the caller passes the data directory among the
        // arguments.
        string file = Path.Combine(_dir, name + ".jsonl");
        int code = Program.Main(["autoplay", .. args, "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(code == 0, lines[^1].GetRawText());
        return lines;
    }

    /// <summary>
    /// Keyed by page, so it suits tours that visit a page once: a repeated page throws.
    /// </summary>
    private static Dictionary<string, JsonElement> Visits(List<JsonElement> lines) =>
        lines.Where(l => l.GetProperty("event").GetString() == "visit").ToDictionary(l => l.GetProperty("page").GetString()!);

    [Fact]
    public void A_player_changes_the_home_region_in_the_lobby_and_the_ranking_and_friend_pages_follow_it()
    {
        // The region page comes first, because the three pages after it have to show the region
        // chosen there.
        var lines = Autoplay("region", "--data", Path.Combine(_dir, "region-data"), "--games", "0", "--seed", "7", "--visit", "region,ranking,find,friends");
        var visits = Visits(lines);
        var region = visits["region"];
        string S(JsonElement e, string key) => e.GetProperty(key).GetString()!;
        // The page shows the region with a line break where the stored name has a space, so the
        // break is turned back before comparing.
        Assert.Equal(S(region, "before"), S(region, "shown").Replace('\n', ' '));
        // The choices are listed in the order they were made; the last one is the smallest area,
        // and the other pages name it.
        var chosen = region.GetProperty("chosen").EnumerateArray().Select(c => c.GetString()!).ToList();
        var dong = chosen[^1];
        Assert.NotEqual(S(region, "before"), S(region, "after"));
        Assert.EndsWith(" " + dong, S(region, "after"));
        Assert.Equal((dong, dong), (S(region, "confirmation"), S(region, "button")));
        // The first word of the new region is its province; the ranking and the friend page show
        // it apart from the village.
        var province = S(region, "after").Split(' ')[0];
        Assert.Equal((province, dong, dong + " 랭킹"), (S(visits["ranking"], "province"), S(visits["ranking"], "village"), S(visits["ranking"], "map_tab")));
        Assert.Equal(dong + " 친구 찾기", S(visits["find"], "title"));
        Assert.Contains(province + " " + dong, S(visits["friends"], "header"));
        // The end line must report the new region too, which shows that the change outlasted the
        // page visits.
        Assert.Equal(dong, lines[^1].GetProperty("map_name").GetString());
    }

    [Fact]
    public void A_walk_out_warning_at_the_start_is_acknowledged_and_the_tour_goes_on()
    {
        var data = Path.Combine(_dir, "walk-out");
        // A run without games is enough to create the player and the device-id file, from which
        // the user's document path is built below.
        Assert.Equal(0, Run(0, 21, "walk-out").Code);
        // Another player's app counted walk-outs of this one since its last start.
        var user = "Users/" + File.ReadAllText(Path.Combine(data, "device-id")).Trim() + "o";
        // In a child: the command writes its answer straight to standard output, which in this process carries the
        // test runner's messages.
        var (code, output) = ChildProgram.Run(["cloud", "--data", data, "doc", "merge", user, """{"OutMultiGame":3}"""]);
        // If the merge failed there would be no warning to acknowledge, and the rest would pass
        // without testing anything.
        Assert.True(code == 0, output);
        // Reads the same data directory, now with three walk-outs counted. One visit line and one
        // game line prove that the run got past the warning to both.
        var lines = Autoplay("walk-out", "--data", data, "--games", "1", "--seed", "22", "--visit", "account");
        Assert.Single(lines, l => l.GetProperty("event").GetString() == "visit");
        Assert.Single(lines, l => l.GetProperty("event").GetString() == "game");
    }

    [Fact]
    public void The_replay_pages_upload_save_delete_and_comment()
    {
        string file = Path.Combine(_dir, "visit.jsonl");
        // One game is played so that there is a recording to work with. The page order matters:
        // myplay saves the recording that cloudbox then lists and removes.
        int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, "visit-data"), "--games", "1", "--seed", "5", "--visit", "feed,myplay,cloudbox,replay", "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(code == 0, lines[^1].GetRawText());
        var visits = lines.Where(l => l.GetProperty("event").GetString() == "visit").ToDictionary(l => l.GetProperty("page").GetString()!);
        Assert.Equal(5, visits["feed"].GetProperty("tabs").EnumerateObject().Count());
        Assert.Equal("영상을 올렸습니다.", visits["myplay"].GetProperty("upload").GetString());
        Assert.Equal("내 보관함에 저장했습니다.", visits["myplay"].GetProperty("save").GetString());
        // One row, the recording saved on the page before, and none in the list read after the
        // deletion.
        Assert.Single(visits["cloudbox"].GetProperty("rows").EnumerateArray());
        Assert.Empty(visits["cloudbox"].GetProperty("after").EnumerateArray());
        Assert.Equal("자동 재생 테스트 판", visits["replay"].GetProperty("watched").GetString());
        // Only the end of the comment is compared; what stands before the colon is left open.
        Assert.EndsWith(": 좋은 판이네요", visits["replay"].GetProperty("comments")[0].GetString());
    }
}
