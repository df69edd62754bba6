/*
 * Tests how the game reads time, when the player's day and month roll over, and how tiers rise. An
 * AppRun supplies a headless engine with an installed wall clock and a data directory; a test
 * writes a record with Stored, calls StartSave to load it, moves time with Advance or SetClock,
 * and lets CheckT act on the new date. Stored has to come before StartSave, because the player
 * state is built from the file. A second AppRun over the same directory plays the part of a
 * restart and shows what was really persisted.
 */
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.App.Tests;

public class ClockTests
{
    [Fact]
    public void Local_seconds_read_the_local_wall_clock_in_any_zone()
    {
        foreach (var zone in new[] { Zones.Seoul, Zones.NewYork, TimeZoneInfo.Utc })
        {
            var run = new AppRun(AppRun.NewDataDir(), new DateTime(2024, 1, 1, 0, 0, 0), zone);
            // The count treats the local reading as if it were UTC, so midnight on 2024-01-01
            // gives 1,704,067,200 in the three zones alike, although the true instants differ by
            // hours.
            Assert.Equal(1_704_067_200d, Count.ConvertToUnixTimestamp());
            Assert.Equal("1704067200000", Count.ConvertToUnixMilliTimestamp());
            run.Advance(TimeSpan.FromMilliseconds(1500));
            // After 1.5 seconds the seconds count is cut down to ...201, while the millisecond
            // text keeps the half second.
            Assert.Equal(1_704_067_201d, Count.ConvertToUnixTimestamp());
            Assert.Equal("1704067201500", Count.ConvertToUnixMilliTimestamp());
        }
    }

    [Fact]
    public void True_seconds_convert_to_the_local_clock()
    {
        _ = new AppRun(AppRun.NewDataDir(), new DateTime(2024, 1, 1, 0, 0, 0), Zones.Seoul);
        Assert.Equal(new DateTime(1970, 1, 1, 9, 0, 0), Count.TimeStampToDateTime(0));
        // At UTC+9 the local count is true Unix time + 32,400.
        var trueNow = (WallClock.Current.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        Assert.Equal(Math.Floor(trueNow) + 32_400, Count.ConvertToUnixTimestamp());
    }

    // The host clock stands for the window host's (it stops while the machine sleeps) or for a clock moved by hand;
    // the machine's clock is moved apart from it by seconds.
    [Theory]
    [InlineData("a night's suspend", true, 0, 9 * 3600, 9 * 3600)]
    [InlineData("awake, half a second apart", true, 3600, 3600.5, 3600)]
    [InlineData("machine clock set back", true, 3600, 0, 3600)]
    [InlineData("clock moved by hand", false, 0, 9 * 3600, 0)]
    public void The_wall_clock_takes_the_machines_time_after_a_suspend_and_then_runs_on_the_host_clock(string label, bool realTime,
        double host, double machine, double wall)
    {
        var start = new DateTime(2026, 5, 20, 14, 0, 0, DateTimeKind.Utc);
        // 14:00 UTC is 23:00 in Seoul, so the run's local time is given as start plus nine hours.
        var run = new AppRun(AppRun.NewDataDir(), start.AddHours(9));
        run.Host.ManualClock.KeepsRealTime = realTime;
        var now = start;
        // This is a separate clock on the run's engine. It reads the machine's time through the
        // captured variable now, so assigning now later moves the machine clock without moving the
        // host clock.
        var clock = new WallClock(run.Engine, () => now, Zones.Seoul);
        run.Advance(TimeSpan.FromSeconds(host));
        now = start.AddSeconds(machine);
        // With a real-time host, 9 hours of machine time against 0 of host time is taken over as a
        // suspend. Half a second of difference, or a machine clock that went back, leaves the
        // host's 3,600 seconds standing, and a manual host ignores the machine altogether.
        Assert.Equal((label, start.AddSeconds(wall)), (label, clock.UtcNow));
        run.Advance(TimeSpan.FromMinutes(1));
        now = now.AddMinutes(1);
        // Both clocks moved by a minute, so the result must grow by exactly 60 seconds; a
        // correction applied a second time would show here.
        Assert.Equal((label, start.AddSeconds(wall + 60)), (label, clock.UtcNow));
    }

    [Fact]
    public void A_game_after_midnight_is_booked_into_the_old_day_then_the_day_rolls()
    {
        var run = new AppRun(AppRun.NewDataDir(), new DateTime(2026, 5, 31, 23, 59, 0));
        run.Stored(new save.Data { time = "2026-05-31", month_day = "2026-05", event_day = "2026-05-31", heart = 10, day_win_count = 2, month_win_count = 7 });
        var p = run.StartSave();
        var hub = new LoggedHubPopups();
        p.hub = hub;
        var count = run.Engine.CreateObject("Count").AddComponent<Count>();
        Assert.Same(count, Count.instance);
        count.CheckT();
        Assert.Equal(2, p.day_win_count);

        run.Advance(TimeSpan.FromMinutes(2));   // 2026-06-01 00:01
        // The date has already changed but CheckT has not run, so the win still counts for the old
        // day: 2 + 1 = 3 wins, and one heart is spent, 10 - 1 = 9.
        p.Win(10);
        Assert.Equal(3, p.day_win_count);
        Assert.Equal(9, p.heart);
        count.CheckT();
        // The roll clears the day's wins and adds 200 hearts to the 9 left.
        Assert.Equal((0, 209, "2026-06-01"), (p.day_win_count, p.heart, p.day_time));
        Assert.Equal(0, p.month_win_count);           // the month turned with the day
        Assert.Equal(1, hub.get_heart_count);
        // A second check on the same date must change nothing, or the hearts would be granted
        // again.
        count.CheckT();
        Assert.Equal(1, hub.get_heart_count);

        // The new-day step (walk-out reset, attendance) stays due: in this run and after a restart the same day.
        Assert.True(p.day_event_pending);
        var again = new AppRun(run.DataDir, new DateTime(2026, 6, 1, 8, 0, 0)).StartSave();
        // The roll was saved during the first run, so the restart sees no new day, yet the pending
        // step survives until DayEventDone is called.
        Assert.False(again.other_day);
        Assert.False(again.other_month);
        Assert.Equal(0, again.month_win_count);
        Assert.True(again.day_event_pending);
        again.DayEventDone();
        // A third run shows that DayEventDone is written to the file and not just held in memory.
        Assert.False(new AppRun(run.DataDir, new DateTime(2026, 6, 1, 9, 0, 0)).StartSave().day_event_pending);
    }

    public static TheoryData<string, DateTime, bool> Midnights => new()
    {
        // label, last minute of the old day, whether the month turns at midnight
        { "mid-month", new DateTime(2026, 5, 20, 23, 59, 0), false },
        { "28-day February", new DateTime(2026, 2, 28, 23, 59, 0), true },
        { "leap February", new DateTime(2028, 2, 29, 23, 59, 0), true },
        { "30-day month", new DateTime(2026, 4, 30, 23, 59, 0), true },
        { "year's turn", new DateTime(2026, 12, 31, 23, 59, 0), true },
    };

    [Theory, MemberData(nameof(Midnights))]
    public void A_run_over_midnight_books_the_new_days_games_into_its_own_day_and_month(string label, DateTime before, bool newMonth)
    {
        var run = new AppRun(AppRun.NewDataDir(), before);
        var day = before.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // The first seven characters of the day are its month, as in "2026-05" from "2026-05-20".
        run.Stored(new save.Data { time = day, month_day = day[..7], event_day = day, heart = 10, day_win_count = 2, month_win_count = 7, month_score = 70 });
        var p = run.StartSave();
        p.hub = new LoggedHubPopups();
        var count = run.Engine.CreateObject("Count").AddComponent<Count>();

        run.Advance(TimeSpan.FromMinutes(2));
        // Here the check comes before the win, so the game belongs to the new day.
        count.CheckT();
        p.Win(10);
        // If the month turns, only the new game counts: 1 win and 10 points. Otherwise it adds to
        // the stored month: 7 + 1 = 8 wins and 70 + 10 = 80 points.
        var month = newMonth ? (1, 10) : (8, 80);
        Assert.Equal((label, 1, month), (label, p.day_win_count, (p.month_win_count, p.month_score)));
        Assert.Equal(run.Clock.LocalNow.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture), run.File.month_day);

        // A restart the same day keeps them: the day's games are never more than the month's.
        var again = new AppRun(run.DataDir, before.AddHours(8)).StartSave();
        // Eight hours after 23:59 is 07:59 on the new day, so the restart falls on the date
        // already booked.
        Assert.Equal((label, 1, month), (label, again.day_win_count, (again.month_win_count, again.month_score)));
    }

    public static TheoryData<string, string, string[], string> RunDays => new()
    {
        // label, the stored day, the device's local times (the first at start, each later one set in the run and
        // followed by a deal's check), then "hearts day" after the last; the record has 10 hearts.
        { "midnight with the clock set back a month", "2026-05-20", ["2026-04-30 23:59", "2026-05-01 00:01"], "210 2026-05-21" },
        { "clock set back and forward again", "2026-05-20", ["2026-05-20 12:00", "2026-04-30 12:00", "2026-05-20 13:00"], "10 2026-05-20" },
        { "a suspend over two midnights", "2026-05-20", ["2026-05-20 23:00", "2026-05-22 08:00"], "210 2026-05-22" },
        { "clock set ahead in the run: taken, as offline", "2026-05-20", ["2026-05-20 12:00", "2026-06-20 12:00", "2026-05-20 13:00"], "210 2026-06-20" },
    };

    [Theory, MemberData(nameof(RunDays))]
    public void In_a_run_the_records_day_moves_on_by_the_days_the_devices_date_moves_forward(string label, string stored, string[] times, string after)
    {
        static DateTime Local(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        var run = new AppRun(AppRun.NewDataDir(), Local(times[0]));
        run.Stored(new save.Data { time = stored, month_day = stored[..7], event_day = stored, heart = 10, day_win_count = 2 });
        var p = run.StartSave();
        p.hub = new LoggedHubPopups();
        // The first check sees the starting date before the clock is moved, so later dates are
        // compared with one the run has already met.
        p.CheckT();
        foreach (var t in times[1..])
        {
            run.SetClock(Local(t), Zones.Seoul);
            p.CheckT();
        }
        // From 04-30 to 05-01 is one day, so the record goes from 05-20 to 05-21. Two midnights at
        // once move it by two days but still grant 200 hearts once: 10 + 200 = 210.
        Assert.Equal((label, after), (label, p.heart + " " + run.File.time));
    }
}

/// <summary>
/// Checks promotion by score and online wins, and the mapping between tier numbers and names.
/// </summary>
public class TierTests
{
    /// <summary>
    /// The rows sit around the limits. 6,000 points lift tier 3 to 4 and a further check lifts 4 to
    /// 5, while at tier 5 a score of 80,000 is not enough with 19 wins but is with 20. Tier 9 stays
    /// put even at the largest int.
    /// </summary>
    public static TheoryData<int, int, int, int> Steps => new()
    {
        // tier, all-time score, online wins → tier after one check
        { 2, 0, 0, 2 },
        { 2, 10, 0, 3 },
        { 3, 449, 0, 3 },
        { 3, 6_000, 0, 4 },
        { 4, 6_000, 0, 5 },
        { 5, 80_000, 19, 5 },
        { 5, 80_000, 20, 6 },
        { 6, 1_000_000, 99, 6 },
        { 7, 5_000_000, 500, 8 },
        { 8, 10_000_000, 1_000, 8 },
        { 8, 100_000_000, 1_000, 9 },
        { 9, int.MaxValue, 100_000, 9 },
    };

    [Theory, MemberData(nameof(Steps))]
    public void One_check_raises_at_most_one_tier(int tier, int score, int wins, int after)
    {
        var run = new AppRun(AppRun.NewDataDir(), new DateTime(2026, 5, 20, 12, 0, 0));
        run.Stored(new save.Data { time = "2026-05-20", month_day = "2026-05", tier = tier, score = score, multi_win_count = wins, multi_play_count = wins });
        var p = run.StartSave();
        var t = Tier.instance;
        t.TierBoard = run.Engine.CreateObject("TierBoard");
        // The board and its badges start inactive, so an active one afterwards was switched on by
        // TierUp.
        t.TierBoard.SetActive(false);
        t.UpTierText = t.TierBoard.AddComponent<UIText>();
        GameObject Badge(string name)
        {
            var b = run.Engine.CreateObject(name, t.TierBoard);
            b.SetActive(false);
            return b;
        }
        (t.c, t.j, t.s, t.jh, t.l, t.g, t.god) = (Badge("c"), Badge("j"), Badge("s"), Badge("jh"), Badge("l"), Badge("g"), Badge("god"));
        t.TierUp();
        Assert.Equal(after, p.my_tier);
        Assert.Equal(after, run.File.tier);
        Assert.Equal(Tier.TierCheck(after), p.my_tier_level);
        Assert.Equal(after != tier, t.TierBoard.ActiveSelf);
        // Closing the popup is traced for one row only: DownPaege hides the board, while the badge
        // keeps its own active flag.
        if (tier == 2 && after == 3)
        {
            Assert.Equal("하수", t.UpTierText.Value);
            Assert.True(t.c.ActiveSelf);
            t.DownPaege();
            Assert.False(t.TierBoard.ActiveSelf);
            Assert.True(t.c.ActiveSelf);
        }
    }

    [Fact]
    public void Names_and_their_inverse()
    {
        string[] names = ["", "", "", "하수", "중수", "고수", "장인", "전설", "신선", "신", ""];
        for (var tier = 0; tier <= 10; tier++)
        {
            Assert.Equal(names[tier], Tier.TierCheck(tier));
            // Tiers without a name share the empty text, so they cannot be mapped back and are
            // left out of the round trip.
            if (names[tier] != "") Assert.Equal(tier, Tier.StringTierCheck(names[tier]));
        }
        Assert.Equal(8, Tier.StringTierCheck("신선"));
        // The match is exact: a trailing space is enough to give 0, the same result as for empty
        // or null text.
        Assert.Equal(0, Tier.StringTierCheck("신선 "));
        Assert.Equal(0, Tier.StringTierCheck(""));
        Assert.Equal(0, Tier.StringTierCheck(null));
    }
}
