/*
 * Tests the life of a played game's record, from the messages taken down during play to the file
 * that keeps it. The keeper gathers messages one by one, an Add call closes them into a game with
 * its score, and a game against the AI becomes a record at once. Games of a match wait until the
 * call with the win and loss counts closes the match into one record. Finished records are then
 * read back through a separate store over the same directory. Other tests feed JSON text straight
 * to the reader and to the check that decides whether a readable record can be played.
 */
using System.Text.Json;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Records;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>A keeper on a headless engine over a fresh data directory, with a fixed player and clock.</summary>
internal sealed class KeeperHarness
{
    public HeadlessHost host { get; }
    public RecodePlayManager keeper { get; }
    public string dir { get; }
    /// <summary>
    /// The clock delegate reads this field at each call, so a test moves time by assigning it. It
    /// starts at the moment that is 1700000000 seconds after 1970 when taken as UTC, which is the
    /// number the record keys end in.
    /// </summary>
    public DateTime now = new(2023, 11, 14, 22, 13, 20);

    public KeeperHarness(string? dir = null)
    {
        // Without a given directory the harness asks for a new path, so records written by one
        // test don't turn up in another.
        this.dir = dir ?? TestTemp.NewPath("records");
        host = new HeadlessHost(new EngineOptions { DataDirectory = this.dir, RandomSeed = 1 });
        host.Engine.MakeCurrent();
        keeper = RecodePlayManager.Ensure(host.Engine, this.dir);
        // The first value opens each key: "123456o" and the clock's seconds give
        // "123456o1700000000".
        keeper.identity = () => ("123456o", "철수", "서울 강남구");
        keeper.local_now = () => now;
    }

    /// <summary>
    /// Builds a new list on each call, so a test can clear what it passed in without touching
    /// another message.
    /// </summary>
    public static List<string> Msg(params string[] e) => e.ToList();
}

public class RecordTests
{
    /// <summary>
    /// Covers the awkward cases of writing: Hangul, quotes inside a packet, an empty packet and
    /// fractional times. 0.25 and 3.5 are exact in binary, so rounding can't blur the comparison.
    /// The list of AI games stays unset.
    /// </summary>
    private static GameRecode Sample() => new()
    {
        key = "k1", mode = "multi", win_lose = "4전 3승 1패", my_data = "철수", my_map_data = "서울 강남구",
        other_data = "영희", other_map_data = "부산 해운대구",
        multi_recode =
        [
            new MultiGameRecode
            {
                play_time = "2023-11-14 9:05", game_mode = "사용자 대전 해운대구 영희", winner = true, player_index = false,
                final_score = 120, tier_bonus = 5, straight_bonus = 3,
                multi_recode = [new MultiRecode { time = 0.25f, packet = ["11", "x", "한글 \"q\""] }, new MultiRecode { time = 3.5f, packet = [] }],
            },
        ],
    };

    [Fact]
    public void A_record_reads_back_from_its_json_with_the_members_in_declaration_order()
    {
        var r = Sample();
        string json = RecodeJson.Write(r);
        // Comparing the written text covers nested games and messages too, with no need for
        // equality on the record types.
        Assert.Equal(json, RecodeJson.Write(RecodeJson.Read(json)));
        using var doc = JsonDocument.Parse(json);
        // Order counts here, and the unset list of AI games must be left out altogether, not
        // written as null.
        Assert.Equal(["key", "mode", "win_lose", "my_data", "my_map_data", "other_data", "other_map_data", "multi_recode"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        var game = doc.RootElement.GetProperty("multi_recode")[0];
        Assert.Equal(["play_time", "game_mode", "winner", "player_index", "final_score", "tier_bonus", "straight_bonus", "multi_recode"],
            game.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, game.GetProperty("multi_recode")[0].GetProperty("time").ValueKind);
    }

    /// <summary>
    /// Guards records already on disk: a renamed member or a changed type would fail here even if
    /// writing and reading still agreed with each other.
    /// </summary>
    [Fact]
    public void The_stored_form_of_a_single_player_record_keeps_reading()
    {
        var r = RecodeJson.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "record-ai.json")));
        Assert.Equal("123456o1700000000", r.key);
        Assert.Equal("승리 획득 점수 45", r.win_lose);
        Assert.Null(r.multi_recode);
        var g = Assert.Single(r.ai_recode!);
        Assert.Equal(("2023-11-14 9:13", "AI대전", true, 45, 2), (g.play_time, g.game_mode, g.winner, g.final_score, g.straight_bonus));
        Assert.Equal([0f, 0.5f, 12.25f], g.ai_recode.Select(m => m.time));
        Assert.Equal(["11", "0", "8"], g.ai_recode[1].packet);
    }

    /// <summary>
    /// Absent text becomes an empty string, absent numbers 0 and absent flags false, down to the
    /// time of a single message. The unknown member "extra" must not stop the members after it from
    /// being read.
    /// </summary>
    [Fact]
    public void Missing_members_read_as_empty_and_unknown_ones_are_skipped()
    {
        var r = RecodeJson.Read("""{"mode":"ai","extra":5,"ai_recode":[{"ai_recode":[{"packet":["11"]}]}]}""");
        Assert.Equal(("", "ai", ""), (r.key, r.mode, r.win_lose));
        var g = Assert.Single(r.ai_recode!);
        Assert.Equal((false, 0, ""), (g.winner, g.final_score, g.play_time));
        Assert.Equal(0f, g.ai_recode[0].time);
    }

    /// <summary>
    /// Each text breaks one rule of the reader: valid JSON, an object at the root, the right type
    /// for each member, a score that fits an int (1e12 doesn't), no negative time, and limits on
    /// text length, games and packet entries. The nested one goes nine objects deep, while a full
    /// record needs six levels, so depth is limited even inside a member that would otherwise be
    /// skipped.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "not json",
        "[1,2]",
        """{"key":5}""",
        """{"ai_recode":[{"final_score":"45"}]}""",
        """{"ai_recode":[{"final_score":1e12}]}""",
        """{"ai_recode":[{"ai_recode":[{"time":-1,"packet":[]}]}]}""",
        """{"ai_recode":[{"ai_recode":[{"time":1,"packet":[7]}]}]}""",
        """{"ai_recode":[{"winner":"yes"}]}""",
        "{\"key\":\"" + new string('x', 300) + "\"}",
        "{\"ai_recode\":[" + string.Join(",", Enumerable.Repeat("{}", 65)) + "]}",
        "{\"ai_recode\":[{\"ai_recode\":[{\"packet\":[" + string.Join(",", Enumerable.Repeat("\"1\"", 513)) + "]}]}]}",
        "{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":{\"f\":{\"g\":{\"h\":{\"i\":1}}}}}}}}}",
        // Half a surrogate pair, escaped.
        """{"key":"\ud800"}""",
        """{"ai_recode":[{"ai_recode":[{"packet":["\udc00"]}]}]}""",
    };

    /// <summary>
    /// Assert.Throws wants exactly this type, so a JsonException from the parser has to be turned
    /// into InvalidDataException before it reaches the caller.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_record_that_is_not_one_does_not_read(string json) =>
        Assert.Throws<InvalidDataException>(() => RecodeJson.Read(json));

    /// <summary>
    /// These all read without error and are refused only by the play check, so the two stages stay
    /// apart. The second value is a fragment of the expected reason. For example, a packet of "27",
    /// "0", "7" has three entries and is refused with "at least 14", and a time of 1e6 is reported
    /// as "at 1000000 s".
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { """{"mode":"ai"}""", "no games" },
        { """{"mode":"ai","ai_recode":[]}""", "no games" },
        { """{"mode":"bot","ai_recode":[{"ai_recode":[{"packet":["11","0"]}]}]}""", "unknown mode" },
        { """{"mode":"ai","multi_recode":[{"multi_recode":[{"packet":["11"]}]}]}""", "other layout" },
        { """{"mode":"ai","ai_recode":[{"ai_recode":[{"packet":["98"]}]}]}""", "no deal" },
        { """{"mode":"ai","ai_recode":[{"ai_recode":[{"packet":["11","0","8","x"]},{"packet":["GO"]}]}]}""", "not a number" },
        { """{"mode":"ai","ai_recode":[{"ai_recode":[{"packet":["11","0","8","x"]},{"packet":["27","0","7"]}]}]}""", "at least 14" },
        { """{"mode":"ai","ai_recode":[{"ai_recode":[{"packet":["11","0","8","x"]},{"packet":[]}]}]}""", "empty" },
        { """{"mode":"ai","ai_recode":[{"ai_recode":[{"packet":["11","0","8","x"]},{"time":1e6,"packet":["98"]}]}]}""", "at 1000000 s" },
        { """{"mode":"ai","ai_recode":[{"ai_recode":[{"packet":["11","0","8"]}]},{"ai_recode":[{"packet":["11","0","8"]}]}]}""", "2 games" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_record_that_cannot_be_played_is_refused_with_its_reason(string json, string reason)
    {
        var problem = RecodeCheck.Problem(RecodeJson.Read(json));
        Assert.NotNull(problem);
        // Only the fragment is fixed, so the wording around it may change but the fragment itself
        // may not.
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Runs two AI games and one match of two games through the same keeper. The AI games give a
    /// record each, the match gives one, so three records are expected.
    /// </summary>
    [Fact]
    public void Closing_a_game_builds_the_record_texts_and_key()
    {
        var h = new KeeperHarness();
        var k = h.keeper;
        h.now = new DateTime(2023, 11, 14, 22, 13, 20);
        k.SaveAIRecode(KeeperHarness.Msg("11", "0", "8"));
        k.AddAIRecodeList(true, 45, 2);
        h.now = new DateTime(2023, 11, 15, 9, 5, 0);
        // No message was saved since the last close, yet the game still gets its record.
        k.AddAIRecodeList(false, 12, 0);
        k.opponent = new MatchOpponent("홍길동", "서울", "강남구", "고수", true);
        k.SaveMultiRecode(KeeperHarness.Msg("11"));
        k.AddMultiRecodeList(true, 100, 3);
        k.AddFriendRecodeList(false, 30);
        // The overload with counts closes the match, unlike the one that takes a message. Its text
        // comes from the counts given, not from the games held: 3 wins and 1 loss read as 4 games,
        // though only two were added.
        k.SaveMultiRecode(false, 3, 1);
        var list = k.my_playRecode_List;
        Assert.Equal(3, list.Count);
        Assert.Equal(("123456o1700000000", "승리 획득 점수 45", "AI", ""), (list[0].key, list[0].win_lose, list[0].other_data, list[0].other_map_data));
        Assert.Equal(("2023-11-14 22:13", "AI대전", 2), (list[0].ai_recode![0].play_time, list[0].ai_recode![0].game_mode, list[0].ai_recode![0].straight_bonus));
        // The hour is written without a leading zero and the minute with one, so 9:05:00 becomes
        // "9:05".
        Assert.Equal(("패배 잃은 점수 12", "2023-11-15 9:05"), (list[1].win_lose, list[1].ai_recode![0].play_time));
        var m = list[2];
        Assert.Equal(("multi", "4전 3승 1패", "홍길동", "서울 강남구"), (m.mode, m.win_lose, m.other_data, m.other_map_data));
        Assert.Null(m.ai_recode);
        Assert.Equal(["사용자 대전 강남구 홍길동", "친구 대전 강남구 홍길동"], m.multi_recode!.Select(g => g.game_mode));
        // The tier and straight bonuses belong to the random match alone; the friend game has 0
        // for both against the same opponent.
        Assert.Equal([(5, 3, true), (0, 0, true)], m.multi_recode!.Select(g => (g.tier_bonus, g.straight_bonus, g.player_index)));
        // Closing the match must empty the list of its games, or they would be counted again in
        // the next match.
        Assert.Empty(k.multi_playRecode_List);
    }

    /// <summary>
    /// The province is put in front once, with one space, whichever way the region arrives. "서울"
    /// with "서울삼청동" loses the repeated province and is joined again as "서울 삼청동". With no province
    /// the region stands as it is, and with no region there is no trailing space.
    /// </summary>
    [Theory]
    // The opponent's province and region as a match knows them: a random match's region carries its province, a
    // friend invited from the friends page comes with both written together, an invitation's answer apart.
    [InlineData("", "서울 삼청동", "서울 삼청동")]
    [InlineData("서울", "서울삼청동", "서울 삼청동")]
    [InlineData("서울", "삼청동", "서울 삼청동")]
    [InlineData("서울", "서울 삼청동", "서울 삼청동")]
    [InlineData("세종", "", "세종")]
    public void A_match_records_the_opponents_region_with_its_province_once(string top, string map, string recorded)
    {
        var h = new KeeperHarness();
        h.keeper.StartMatch(new MatchOpponent("을", top, map, "", host: false));
        h.keeper.SaveMultiRecode(KeeperHarness.Msg("11"));
        h.keeper.AddFriendRecodeList(true, 5);
        Assert.Equal(recorded, h.keeper.SaveFriendRecode(false, 1, 0)!.other_map_data);
    }

    [Fact]
    public void A_match_against_an_opponent_with_a_long_name_is_kept_and_so_are_the_records_after_it()
    {
        // The opponent's name and region come from its own device.
        var h = new KeeperHarness();
        // 300 characters is a length the reader refuses for a key, so texts like these have to be
        // shortened before they are stored for the file to read back.
        h.keeper.StartMatch(new MatchOpponent(new string('을', 300), "부산", new string('동', 300), "고수", host: false));
        h.keeper.SaveMultiRecode(KeeperHarness.Msg("11"));
        h.keeper.AddFriendRecodeList(true, 5);
        h.keeper.SaveFriendRecode(false, 1, 0);
        h.keeper.SaveAIRecode(KeeperHarness.Msg("11", "0", "8"));
        // Keys hold whole seconds, so the step gives the AI record a second of its own.
        h.now = h.now.AddSeconds(1);
        h.keeper.AddAIRecodeList(true, 7, 0);
        var again = new RecodeStore(h.dir).Read();
        Assert.Equal(["friend", "ai"], again.Select(r => r.mode));
        // Checks only the start, which leaves the exact length of the cut open.
        Assert.StartsWith("을을을", again[0].other_data);
        Assert.StartsWith("친구 대전 ", again[0].multi_recode![0].game_mode);
    }

    /// <summary>
    /// With no game added, closing returns null and the list stays empty, so callers must expect a
    /// null record.
    /// </summary>
    [Fact]
    public void A_match_with_no_finished_game_leaves_no_record()
    {
        var h = new KeeperHarness();
        Assert.Null(h.keeper.SaveFriendRecode(true, 0, 0));
        Assert.Empty(h.keeper.my_playRecode_List);
    }

    [Fact]
    public void A_match_left_without_a_close_leaves_nothing_in_the_next_matchs_record()
    {
        var h = new KeeperHarness();
        h.keeper.StartMatch(new MatchOpponent("갑", "부산", "해운대구", "고수", host: true));
        h.keeper.SaveMultiRecode(KeeperHarness.Msg("11", "old"));
        h.keeper.AddMultiRecodeList(true, 40, 1);
        // Leaves both kinds of leftover behind: one finished game and one message of a game still
        // open. StartMatch has to drop both.
        h.keeper.SaveMultiRecode(KeeperHarness.Msg("14", "old"));
        // The next match starts: nothing of the one that never closed is carried into it.
        h.keeper.StartMatch(new MatchOpponent("을", "대구", "수성구", "하수", host: false));
        h.keeper.SaveMultiRecode(KeeperHarness.Msg("11", "new"));
        h.keeper.AddMultiRecodeList(false, 12, 1);
        var record = h.keeper.SaveMultiRecode(false, 0, 1)!;
        var game = Assert.Single(record.multi_recode!);
        Assert.Equal(["11,new"], game.multi_recode.Select(m => string.Join(",", m.packet)));
        // The texts and the bonus follow the second opponent: tier "하수" gives 3, where "고수" gives
        // 5 in the test of the record texts. The game's title has the region alone, the record's
        // map text has the province as well.
        Assert.Equal(("을", "대구 수성구", "사용자 대전 수성구 을", 3), (record.other_data, record.other_map_data, game.game_mode, game.tier_bonus));
    }

    /// <summary>
    /// Follows game time, not real time: one second at scale 1 and one at scale 3 make about 4, and
    /// a second at scale 0 adds nothing. The ranges leave room for whole frames.
    /// </summary>
    [Fact]
    public void The_play_clock_runs_in_game_time_from_each_deal_and_stops_at_a_close()
    {
        var h = new KeeperHarness();
        var k = h.keeper;
        k.SaveAIRecode(KeeperHarness.Msg("1"));
        k.StartRecode();
        // A second start must not make the clock run twice as fast, which the range around 1 would
        // catch.
        k.StartRecode();
        h.host.RunFor(1.0);
        Assert.InRange(k.PlayGameTime, 0.97f, 1.03f);
        h.host.Engine.Clock.TimeScale = 3;
        h.host.RunFor(1.0);
        Assert.InRange(k.PlayGameTime, 3.9f, 4.1f);
        h.host.Engine.Clock.TimeScale = 0;
        h.host.RunFor(1.0);
        Assert.InRange(k.PlayGameTime, 3.9f, 4.1f);
        h.host.Engine.Clock.TimeScale = 1;
        k.SaveAIRecode(KeeperHarness.Msg("98"));
        k.AddAIRecodeList(true, 7, 0);
        Assert.Equal(0f, k.PlayGameTime);
        // After the close the engine runs on, but the play clock must stay at 0 until another
        // deal.
        h.host.RunFor(0.5);
        Assert.Equal(0f, k.PlayGameTime);
        // Two messages are expected, the first at time 0.
        Assert.Equal([0f, k.my_playRecode_List[0].ai_recode![0].ai_recode[1].time],
            k.my_playRecode_List[0].ai_recode![0].ai_recode.Select(m => m.time));
    }

    [Fact]
    public void Each_deal_keeps_only_its_own_messages()
    {
        // A deal left without a close (a draw, a table left for a match) must not open the next record.
        var h = new KeeperHarness();
        var k = h.keeper;
        k.SaveAIRecode(KeeperHarness.Msg("1"));
        k.SaveAIRecode(KeeperHarness.Msg("11", "old"));
        k.StartRecode();
        k.SaveAIRecode(KeeperHarness.Msg("14", "old"));
        h.host.RunFor(2);
        // A message that starts with "11" opens a new deal: it drops what was gathered before and
        // sets the clock back, so its own time is 0 despite the two seconds just run.
        k.SaveAIRecode(KeeperHarness.Msg("11", "new"));
        k.StartRecode();
        k.SaveAIRecode(KeeperHarness.Msg("98"));
        k.AddAIRecodeList(true, 7, 0);
        var messages = k.my_playRecode_List[0].ai_recode![0].ai_recode;
        Assert.Equal(["11 new", "98"], messages.Select(m => string.Join(" ", m.packet)));
        Assert.Equal(0f, messages[0].time);
        // The same rule holds for the separate list of match messages, where "84" goes once "11"
        // arrives.
        k.SaveMultiRecode(KeeperHarness.Msg("84"));
        k.SaveMultiRecode(KeeperHarness.Msg("11", "a"));
        k.StartRecode();
        Assert.Equal(["11 a"], k.multi_play_data.Select(m => string.Join(" ", m.packet)));
    }

    [Fact]
    public void A_record_keeps_its_messages_whatever_happens_to_the_sources()
    {
        var h = new KeeperHarness();
        var msg = KeeperHarness.Msg("11", "0", "8");
        h.keeper.SaveAIRecode(msg);
        // The keeper must hold its own copy, since the caller may reuse or clear its list after
        // saving.
        msg.Clear();
        h.keeper.AddAIRecodeList(true, 7, 0);
        // The clone has to reach down to the packets; copying only the outer list would leave the
        // two sharing the packet cleared next.
        var copy = RecodePlayManager.CloneList(h.keeper.my_playRecode_List);
        h.keeper.my_playRecode_List[0].ai_recode![0].ai_recode[0].packet.Clear();
        Assert.Equal(["11", "0", "8"], copy[0].ai_recode![0].ai_recode[0].packet);
    }

    [Fact]
    public void The_local_file_keeps_the_last_fifty_records_and_reads_back_in_a_new_run()
    {
        var h = new KeeperHarness();
        for (int i = 1; i <= 51; i++)
        {
            h.keeper.SaveAIRecode(KeeperHarness.Msg("11", i.ToString()));
            // One second per game keeps the keys apart, as they count whole seconds.
            h.now = h.now.AddSeconds(1);
            h.keeper.AddAIRecodeList(i % 2 == 0, i, 0);
        }
        var again = new RecodeStore(h.dir).Read();
        Assert.Equal(50, again.Count);
        // Of records 1 to 51 the oldest goes, leaving 2 to 51 with the newest last.
        Assert.Equal(Enumerable.Range(2, 50).Select(i => i.ToString()), again.Select(r => r.ai_recode![0].ai_recode[0].packet[1]));
        Assert.Equal(RecodeJson.Write(h.keeper.my_playRecode_List[^1]), RecodeJson.Write(again[^1]));
        // No temporary file may be left beside the finished one.
        Assert.False(File.Exists(new RecodeStore(h.dir).Path + ".tmp"));
    }

    /// <summary>
    /// One file ends right after the magic and one has a different magic. The others start with the
    /// right magic and are refused for the bytes that follow it.
    /// </summary>
    public static TheoryData<byte[]> BadFiles => new()
    {
        "TSMR"u8.ToArray(),
        "XXXX\u0001\u0000\u0000\u0000\u0000\u0000"u8.ToArray(),
        Bytes("TSMR", 2, 0, 0, 0, 0, 0),
        Bytes("TSMR", 1, 0, 60, 0, 0, 0),
        Bytes("TSMR", 1, 0, 0, 0, 0, 0, 9),
    };

    private static byte[] Bytes(string magic, params byte[] rest) => [.. System.Text.Encoding.ASCII.GetBytes(magic), .. rest];

    /// <summary>
    /// A file that can't be read must not stop the game or be lost: the read gives an empty list,
    /// and the bytes move unchanged to a name ending in ".bad-1", out of the way of the next write.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_record_file_is_kept_aside_and_read_as_empty(byte[] bytes)
    {
        var h = new KeeperHarness();
        var store = new RecodeStore(h.dir);
        // Creating a directory that already exists does nothing, so this works whether or not the
        // keeper has made it.
        Directory.CreateDirectory(h.dir);
        File.WriteAllBytes(store.Path, bytes);
        Assert.Empty(store.Read());
        Assert.Equal(bytes, File.ReadAllBytes(store.Path + ".bad-1"));
        Assert.False(File.Exists(store.Path));
    }

    /// <summary>
    /// With one record in the list, index 1 is just past the end and -1 before the start. Index 0
    /// exists but holds no games, so it is refused as well. A refused pick must neither set the
    /// playback flag nor queue a scene.
    /// </summary>
    [Fact]
    public void A_pick_outside_the_list_or_of_a_record_with_no_games_changes_nothing()
    {
        var h = new KeeperHarness();
        h.keeper.my_playRecode_List.Add(new GameRecode { key = "x", mode = "ai", ai_recode = [] });
        Assert.False(h.keeper.SelectRecodeList(1));
        Assert.False(h.keeper.SelectRecodeList(-1));
        Assert.False(h.keeper.SelectRecodeList(0));
        Assert.False(h.keeper.on_play_my_recode);
        Assert.Null(h.host.Engine.Scenes.PendingScene);
    }
}
