/*
 * Pins how the live player state (save) and its stored record (save.Data) follow each other:
 * roll-over of day and month, repairs while loading, booking of games, and the members each
 * operation writes. Most tests call Start, which puts a record into a fresh data directory, starts
 * a run at a fixed local time and returns the live player, whose fields are then compared with
 * run.File. A restart is a second AppRun on the same directory. The record must be stored before
 * the save is started, because starting loads it and rolls over old dates.
 */
using Tesmor.Game.Foundation.Save;

namespace Tesmor.App.Tests;

public class PlayerStateTests
{
    /// <summary>
    /// Midday leaves room on both sides of midnight: the 3 and 6 hours the tests add stay on 20
    /// May.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 5, 20, 12, 0, 0);

    /// <summary>
    /// A null record means that no file exists at all, which is a different case from a record with
    /// default values. Without a local time the run starts at Noon.
    /// </summary>
    private static (AppRun run, save player) Start(save.Data? stored, DateTime? local = null)
    {
        var run = new AppRun(AppRun.NewDataDir(), local ?? Noon);
        if (stored is not null) run.Stored(stored);
        return (run, run.StartSave());
    }

    /// <summary>
    /// A record whose dates match Noon, so loading rolls nothing over and the hearts and counters a
    /// test sets are the ones it starts from. The edit runs last and may replace the dates too.
    /// </summary>
    private static save.Data StoredToday(Action<save.Data>? edit = null)
    {
        var d = new save.Data { time = "2026-05-20", month_day = "2026-05", event_day = "2026-05-20" };
        edit?.Invoke(d);
        return d;
    }

    [Fact]
    public void Without_a_file_a_new_record_is_dated_today_and_rolls_over_only_at_the_next_day()
    {
        // Starting without a file writes none. The record lives in memory, dated today, until
        // something saves it.
        var (run, player) = Start(null);
        Assert.False(player.other_day);
        Assert.False(player.other_month);
        Assert.False(player.day_event_pending);
        Assert.Equal(0, player.heart);
        Assert.Equal("2026-05-20", player.day_time);
        Assert.False(File.Exists(run.Store.Path));
        Assert.Equal(150, player.matching_score);
        Assert.EndsWith("o", player.userId);

        // 18:00 on the same day: CheckT neither grants hearts nor creates the file.
        run.Advance(TimeSpan.FromHours(6));
        player.CheckT();
        Assert.Equal(0, player.heart);
        Assert.False(File.Exists(run.Store.Path));

        // 18:00 on the 21st: the day has changed, so CheckT adds the daily hearts to the 0 and
        // stores the record under the new date.
        run.Advance(TimeSpan.FromDays(1));
        player.CheckT();
        Assert.Equal(save.DailyHearts, player.heart);
        Assert.Equal("2026-05-21", run.File.time);
    }

    [Fact]
    public void A_record_made_during_a_run_keeps_its_day_and_month_at_a_restart_the_same_day()
    {
        var dir = AppRun.NewDataDir();
        var first = new AppRun(dir, Noon);
        var p = first.StartSave();
        // The new player has 0 hearts, so this makes 50. The two games booked below take one each,
        // which leaves the 48 expected after the restart.
        p.heart += 50;
        p.SaveHeart();
        p.id = "꽃님";
        p.SaveName();
        p.Win(12);
        p.Lose(5);
        Assert.Equal(("2026-05-20", "2026-05"), (first.File.time, first.File.month_day));

        var again = new AppRun(dir, Noon.AddHours(3));
        var q = again.StartSave();
        Assert.False(q.other_day);
        Assert.False(q.other_month);
        Assert.DoesNotContain("DayUpdate", again.Log);
        // One win of 12 and one loss of 5 make 2 plays and 12 − 5 = 7 points. Day and month agree
        // because both began with this record.
        Assert.Equal((2, 1, 1, 7), (q.day_play_count, q.day_win_count, q.day_lose_count, q.day_score));
        Assert.Equal((2, 1, 1, 7), (q.month_play_count, q.month_win_count, q.month_lose_count, q.month_score));
        Assert.Equal(48, q.heart);
        // SaveName used up the day's name change, and a restart on the same day does not give it
        // back.
        Assert.False(q.change_available);
        // A new player's first day brings no attendance either, at any start of it; the next day does.
        Assert.False(q.day_event_pending);
        // A third run on the same directory, one day later, finds the stored 48 hearts and adds
        // the daily ones.
        var tomorrow = new AppRun(dir, Noon.AddDays(1)).StartSave();
        Assert.True(tomorrow.other_day);
        Assert.True(tomorrow.day_event_pending);
        Assert.Equal(48 + save.DailyHearts, tomorrow.heart);
    }

    [Fact]
    public void A_stored_day_of_nothing_is_another_day()
    {
        // No time is set, so the record counts as one of another day: 30 + 200 hearts, day
        // counters at zero and the name change available again. Its month is the current one, so
        // the month does not roll.
        var (run, player) = Start(new save.Data { heart = 30, day_win_count = 4, day_score = 50, month_day = "2026-05", change_available = false });
        Assert.True(player.other_day);
        Assert.True(player.day_event_pending);
        Assert.False(player.other_month);
        Assert.Equal(230, player.heart);
        Assert.Equal(0, player.day_win_count);
        Assert.Equal(0, player.day_score);
        Assert.True(player.change_available);
        Assert.Equal("2026-05-20", player.day_time);
        Assert.Contains("다른 날 재접속", run.Log);
        Assert.Contains("DayUpdate", run.Log);
    }

    [Fact]
    public void Daily_hearts_go_over_the_cap_in_the_file_and_load_capped()
    {
        // 9,900 + 200 = 10,100 reaches the file uncut; only the live value is held to 9,999.
        var (run, player) = Start(new save.Data { heart = 9_900, time = "2026-05-19", month_day = "2026-05" });
        Assert.Equal(10_100, run.File.heart);
        Assert.Equal(9_999, player.heart);
    }

    [Fact]
    public void A_new_month_at_start_up_leaves_only_todays_games_in_the_month_counters()
    {
        // The day counters differ from the month counters, so a result shows which of the two it
        // came from. Members left out, such as day_score and month_play_count, are 0.
        save.Data Counters(string time, string month) => new()
        {
            time = time, month_day = month, win_count = 9, day_win_count = 3, day_play_count = 5, day_multi_score = 8,
            month_win_count = 6, month_score = 70, month_multi_play_count = 2, month_multi_lose_count = 1,
        };
        // Day and month both roll here. The month ends at 0 and not at April's 3 wins and 5 plays,
        // so the day counters have to be cleared before the month takes them over. All-time
        // counters are untouched.
        var (_, p) = Start(Counters("2026-04-30", "2026-04"));
        Assert.True(p.other_month);
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (p.day_win_count, p.day_play_count, p.day_multi_score, p.month_win_count, p.month_score, p.month_multi_play_count, p.month_multi_lose_count));
        Assert.Equal(9, p.full_win_count);

        // The day already rolled but the month did not (a restart after a roll-over on the 1st): today's games are
        // the new month's, so each month counter starts from its day counter and never falls below it.
        var (run, q) = Start(Counters("2026-05-20", "2026-04"));
        Assert.False(q.other_day);
        Assert.Equal((3, 5, 8), (q.day_win_count, q.day_play_count, q.day_multi_score));
        // The month score becomes 0 and not 70, because it too is taken from its day counter,
        // which this record leaves at 0.
        Assert.Equal((3, 5, 8, 0), (q.month_win_count, q.month_play_count, q.month_multi_score, q.month_score));
        Assert.Equal(("2026-05", 3, 5, 8), (run.File.month_day, run.File.month_win_count, run.File.month_play_count, run.File.month_multi_score));
    }

    [Fact]
    public void Loading_copies_the_listed_members_and_repairs_counters_at_the_first_frame()
    {
        var (_, p) = Start(StoredToday(d =>
        {
            d.kakao = "42o"; d.name = "꽃님"; d.gender = "여"; d.old = "30대"; d.tier = 5;
            // The stored 0 losses do not fit 10 plays with 4 wins, so loading works them out as 10
            // − 4 = 6.
            d.multi_play_count = 10; d.multi_win_count = 4; d.multi_lose_count = 0;
            // 3 plays are fewer than 5 wins and 2 losses, so the all-time plays are raised to 7.
            d.f_count = 3; d.win_count = 5; d.lose_count = 2;
            d.map_code = 1111051; d.b_map_code = 7; d.map_name = "청운효자동";
            // With set_sound at "0" the two false switches beside it are ignored.
            d.set_sound = "0"; d.back = false; d.effect = false;
            d.my_referrer = "x/y/z"; d.out_count = 9; d.heart = 12_000;
        }));
        Assert.Equal(("42o", "꽃님", "여", "30대", 5), (p.kakao_Id, p.id, p.my_gender, p.my_old, p.my_tier));
        Assert.Equal("고수", p.my_tier_level);
        Assert.Equal(6, p.multi_lose_count);                        // stored 0: plays − wins
        Assert.Equal(7, p.full_play_count);                         // repaired to wins + losses
        Assert.Equal(7, p.befor_map_code);
        Assert.True(p.background_sound && p.effect_sound);          // switches never saved: both on
        Assert.Equal(("", 0), (p.my_referrer, p.out_count));        // never loaded
        Assert.Equal(9_999, p.heart);
    }

    [Fact]
    public void After_a_restart_the_previous_code_is_the_code()
    {
        var dir = AppRun.NewDataDir();
        var first = new AppRun(dir, Noon);
        var p = first.StartSave();
        // SaveMapCode also writes b_map_code, the member befor_map_code is loaded from, so both
        // fields hold this code after the restart.
        p.my_map_code = 4113510;
        p.SaveMapCode();
        var again = new AppRun(dir, Noon).StartSave();
        Assert.Equal(4113510, again.befor_map_code);
        Assert.Equal(again.my_map_code, again.befor_map_code);
    }

    /// <summary>
    /// Each row lists the counters after one booking on the record stored by the test below. A win
    /// raises the all-time score from 30 to 55 and a loss lowers it to 5. The online score goes
    /// from 10 to 35 for Multi_Win, stops at 0 for Multi_Lose (10 − 25), and stays at 10 for the
    /// two offline games. Each booking costs one heart, 5 to 4.
    /// </summary>
    public static TheoryData<string, Action<save, int>, int[]> Bookings => new()
    {
        // plays: all-time, day, month, online; wins: day, all-time, online, online day; losses: all-time, online day;
        // scores: all-time, online; hearts. The score is 25.
        { "Win", (p, s) => p.Win(s), [21, 1, 11, 20, 1, 11, 10, 0, 10, 0, 55, 10, 4] },
        { "Lose", (p, s) => p.Lose(s), [21, 1, 11, 20, 0, 10, 10, 0, 11, 0, 5, 10, 4] },
        { "Multi_Win", (p, s) => p.Multi_Win(s), [21, 1, 11, 21, 1, 11, 11, 1, 10, 0, 55, 35, 4] },
        { "Multi_Lose", (p, s) => p.Multi_Lose(s), [21, 1, 11, 21, 0, 10, 10, 0, 11, 1, 5, 0, 4] },
    };

    [Theory, MemberData(nameof(Bookings))]
    public void A_booking_moves_its_counters_and_floors_lowered_scores(string name, Action<save, int> book, int[] expected)
    {
        // Plays equal wins plus losses, both all-time and online (20 = 10 + 10), so loading has
        // nothing to repair and any difference comes from the booking alone.
        var (run, p) = Start(StoredToday(d =>
        {
            d.f_count = 20; d.month_play_count = 10; d.multi_play_count = 20; d.month_multi_play_count = 10;
            d.win_count = 10; d.month_win_count = 10; d.multi_win_count = 10; d.lose_count = 10; d.month_lose_count = 10;
            d.multi_lose_count = 10; d.score = 30; d.day_score = 10; d.month_score = 5; d.multi_score = 10;
            d.day_multi_score = 0; d.heart = 5;
        }));
        book(p, 25);
        // The order must match the columns of Bookings, since the two arrays are compared position
        // by position.
        var got = new[]
        {
            p.full_play_count, p.day_play_count, p.month_play_count, p.multi_play_count,
            p.day_win_count, p.full_win_count, p.multi_win_count, p.day_multi_win_count,
            p.full_lose_count, p.day_multi_lose_count, p.full_score, p.multi_score, p.heart,
        };
        Assert.True(expected.SequenceEqual(got), $"{name}: [{string.Join(", ", got)}]");
        // Matches Lose and Multi_Lose, which both lower the day and month scores.
        if (name.EndsWith("Lose"))
        {
            Assert.Equal(0, p.day_score);   // 10 − 25
            Assert.Equal(0, p.month_score); // 5 − 25
        }
        // Both online scores start at 0, so without the floor they would be −25.
        if (name == "Multi_Lose") Assert.Equal((0, 0), (p.day_multi_score, p.month_multi_score));
        // The booking is in the file.
        var f = run.File;
        Assert.Equal((p.full_play_count, p.full_score, p.multi_lose_count, p.heart), (f.f_count, f.score, f.multi_lose_count, f.heart));
    }

    [Fact]
    public void Bookings_have_no_heart_floor_and_SaveHeart_caps()
    {
        var (run, p) = Start(StoredToday());
        // The record holds 0 hearts, so one game leads to −1, and that is stored as it is.
        p.Lose(0);
        Assert.Equal(-1, p.heart);
        Assert.Equal(-1, run.File.heart);
        p.heart = 12_000;
        // The cap is applied to the live value as well as to the stored one.
        p.SaveHeart();
        Assert.Equal((9_999, 9_999), (p.heart, run.File.heart));
    }

    [Fact]
    public void Friend_capacity_and_repeated_chat_lines()
    {
        var (run, p) = Start(StoredToday());
        var hub = new LoggedHubPopups();
        p.hub = hub;
        // 19 friends leave room for one more. At 20 CheckFriendCount returns false and raises the
        // hub's popup itself, and the earlier call that returned true raised none.
        p.my_friends_id_list.AddRange(Enumerable.Range(0, 19).Select(i => "f" + i));
        Assert.True(p.CheckFriendCount());
        p.my_friends_id_list.Add("f19");
        Assert.False(p.CheckFriendCount());
        Assert.Equal(1, hub.max_friend_count);

        // The newest line goes into my_emoticon1 and pushes the one before it into my_emoticon2.
        p.SaveEmoticon("ㅋㅋ");
        p.SaveEmoticon("안녕");
        // With the file gone, whatever run.File reads below was written by the repeated call. A
        // repeat of the newest line leaves both slots in place, where shifting would have put the
        // same line in both, yet it still saves.
        File.Delete(run.Store.Path);
        p.SaveEmoticon("안녕");
        Assert.Equal(("안녕", "ㅋㅋ"), (p.my_emoticon1, p.my_emoticon2));
        Assert.Equal(("안녕", "ㅋㅋ"), (run.File.my_emoticon1, run.File.my_emoticon2));
    }

    /// <summary>Each operation, run on a player whose every live field differs from the stored record, must store
    /// exactly its own members.</summary>
    public static TheoryData<string, Action<save>, string> Operations => new()
    {
        { "CallSave", p => p.CallSave(), "day_lose_count day_multi_lose_count day_multi_play_count day_multi_score day_multi_win_count day_play_count day_score day_win_count f_count heart lose_count month_lose_count month_multi_lose_count month_multi_play_count month_multi_score month_multi_win_count month_play_count month_score month_win_count multi_lose_count multi_play_count multi_score multi_win_count score win_count" },
        { "SaveHeart", p => p.SaveHeart(), "heart" },
        { "TierSave", p => p.TierSave(), "tier" },
        { "SaveSound", p => p.SaveSound(), "back effect set_sound" },
        { "SaveName", p => p.SaveName(), "change_available name" },
        { "SaveGender", p => p.SaveGender("남"), "gender" },
        { "SaveOld", p => p.SaveOld("40대"), "old" },
        { "SaveMapCode", p => p.SaveMapCode(), "b_map_code do_map_code do_map_name gu_map_code gu_map_name map_code map_name" },
        { "AllDataSave", p => p.AllDataSave(), "f_count gender heart lose_count map_code map_name multi_lose_count multi_play_count multi_score multi_win_count name old score tier win_count" },
        { "kakaoData", p => p.kakaoData("7o"), "kakao" },
        { "NoticeVerSave", p => p.NoticeVerSave(3), "checked_notice_ver" },
        { "SaveReferrer", p => p.SaveReferrer("a", "b", "c"), "my_referrer" },
        { "SaveEmoticon", p => p.SaveEmoticon("새 말"), "my_emoticon1 my_emoticon2" },
        { "SaveOutCount", p => p.SaveOutCount(), "out_count" },
        { "SaveCancleMatchingTime", p => p.SaveCancleMatchingTime(), "research_time" },
        { "DayUpdate", p => p.DayUpdate(), "change_available day_lose_count day_multi_lose_count day_multi_play_count day_multi_score day_multi_win_count day_play_count day_score day_win_count heart time" },
        { "MonthUpdate", p => p.MonthUpdate(), "month_day month_lose_count month_multi_lose_count month_multi_play_count month_multi_score month_multi_win_count month_play_count month_score month_win_count" },
        { "DayEventDone", p => p.DayEventDone(), "event_day" },
    };

    /// <summary>
    /// An operation is judged by the file alone. All live fields are made to differ from the record
    /// first, so each member the operation stores shows up as a change, and one it should leave
    /// alone shows up as well if it is written.
    /// </summary>
    [Theory, MemberData(nameof(Operations))]
    public void An_operation_stores_exactly_its_members(string name, Action<save> operation, string members)
    {
        // Stored: every member distinct; the dates are older than the run's day and month, and the new-day step last
        // ran before the record's day (as after a day rolled during a run).
        var stored = SaveFileTests.Distinct();
        stored.time = "2020-01-01"; stored.month_day = "2020-01"; stored.event_day = "2019-12-31";
        // SaveSound is expected to change set_sound, so the stored value has to differ from what
        // it writes.
        stored.set_sound = "0";
        // DayUpdate sets this to true and SaveName to false. Each starts from the opposite value,
        // or its write would not show as a difference.
        stored.change_available = name != "DayUpdate";
        var run = new AppRun(AppRun.NewDataDir(), Noon);
        run.Stored(stored);
        var p = save.instance;
        // The first frame loads the record and, its dates being old, rolls it over. That changes
        // the data and the file, so both are put back below before the operation runs.
        run.Host.Step();
        // Make every live field differ from the record, then put the file back as it was.
        p.data = stored.Clone();
        p.kakao_Id += "x"; p.id += "x"; p.my_gender += "x"; p.my_old += "x"; p.my_tier += 1;
        // Reflection picks up the public int fields with "count" or "score" in their names, so a
        // new counter named that way is covered here without an edit. Other new fields have to be
        // added by hand.
        foreach (var f in typeof(save).GetFields().Where(f => f.FieldType == typeof(int) && (f.Name.Contains("count") || f.Name.Contains("score"))))
            f.SetValue(p, (int)f.GetValue(p)! + 1000);
        p.my_map_code += 1; p.my_map_name += "x"; p.my_gu_code += "x"; p.my_gu_name += "x"; p.my_do_code += "x"; p.my_do_name += "x";
        p.background_sound = !stored.back; p.effect_sound = !stored.effect;
        p.checked_notice_ver += 1; p.my_emoticon1 += "x"; p.heart += 1000; p.out_count += 1;
        // Must come after the step and right before the operation, so that the difference holds
        // this operation's writes and nothing else.
        run.Stored(stored);

        operation(p);
        // Names are compared as one string, so a member too many fails just as one too few does,
        // and the lists in Operations must keep the order in which Diff yields them.
        Assert.Equal(members, string.Join(" ", Records.Diff(stored, run.File)));
    }
}
