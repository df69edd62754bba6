/*
 * Drives the start scene of a headless app from a stored record or a sign-in, through the restore
 * offer, nickname and region steps, to the loading of "play". A test prepares the record, cloud
 * documents, clocks and faults on a StartWorld before calling Open, then presses and types by
 * object path and lets Until run frames until the expected state shows. The table-driven tests on
 * days and limits set the service's clock against the device's and compare the resulting counters
 * as one line of text. Where two worlds run side by side, MakeCurrent has to switch engines before
 * the other one is used.
 */
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby.Hub;
using Tesmor.Game.Lobby.Messenger;
using Tesmor.Game.Start;

namespace Tesmor.App.Tests;

/// <summary>A messenger plug-in that signs in at once with a fixed id (answers come on a later frame).</summary>
public sealed class FakeMessenger(Engine.Engine engine, long id, bool ok = true) : IMessengerPlugin
{
    public List<string> calls { get; } = new();

    /// <summary>
    /// The callback is invoked before Call returns: Login passes the ok flag and UserID the fixed
    /// id. Other methods are recorded and get no answer.
    /// </summary>
    public void Call(string method, Kakao_Callback? callback = null)
    {
        calls.Add(method);
        if (method == "Login") callback?.Kakao_Login(ok);
        if (method == "UserID") callback?.GetUserID(id);
        _ = engine;
    }
}

public class StartFlowTests
{
    /// <summary>
    /// One instance serves the whole class, so a test that edits the record works on a Clone. Its
    /// kakao value is also the document name under which tests seed or fail the player's "Users"
    /// entry.
    /// </summary>
    private static readonly save.Data Complete = new()
    {
        kakao = "42o", name = "꽃님", gender = "여", old = "30대", map_code = 1111053, map_name = "사직동",
        gu_map_code = "0101", gu_map_name = "종로구", do_map_code = "01", do_map_name = "서울",
        time = "2026-05-20", month_day = "2026-05", event_day = "2026-05-20", heart = 70,
    };

    /// <summary>
    /// Stores one backup under user_Data/(identity)/data_History/(day). The document's name and its
    /// "time" field both come from day by default, and a case can pull them apart to show which of
    /// them decides.
    /// </summary>
    private static void Backup(StartWorld w, string kakao, string day, Action<Dictionary<string, object?>>? edit = null)
    {
        var fields = new Dictionary<string, object?>
        {
            ["day"] = day, ["id"] = "예전이름", ["tier"] = 5, ["old"] = "40대", ["gender"] = "남", ["heart"] = 0,
            ["map_code"] = "1111051", ["map_name"] = "청운효자동", ["middle_map_code"] = "0101", ["middle_map_name"] = "종로구",
            ["top_map_code"] = "01", ["top_map_name"] = "서울", ["win"] = 7, ["lose"] = 3, ["score"] = 12_900,
            ["multi_win"] = 2, ["multi_lose"] = 1, ["multi_score"] = 40, ["user_id"] = "x",
            // The service's time of the write: noon of its day, unless a case says otherwise.
            ["time"] = CloudTimestamp.FromDateTime(DateTime.SpecifyKind(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture).AddHours(12), DateTimeKind.Utc)),
        };
        // Runs after the defaults are filled in, so a case can replace a field or remove it
        // altogether.
        edit?.Invoke(fields);
        w.Wait(w.Cloud.UserStore.Collection("user_Data").Document(kakao).Collection("data_History").Document(day).SetAsync(fields));
    }

    /// <summary>
    /// An id of 7 signs in as "7o", so backups for it have to be stored under that name. The before
    /// step runs ahead of Open, which lets it place backups, clocks and faults that the scene meets
    /// from its first frame.
    /// </summary>
    private static StartWorld SignInByMessenger(long id, Action<StartWorld>? before = null, string? cloudFile = null)
    {
        var w = new StartWorld(cloudFile: cloudFile);
        w.SeedRegions();
        before?.Invoke(w);
        w.Open();
        // Put in before the press, because the press is what starts the sign-in.
        KakaoManager.instance.plugin = new FakeMessenger(w.Engine, id);
        w.Press("StartCanvas/a/kakaoBtn");
        return w;
    }

    [Fact]
    public void A_service_without_region_tables_says_so_keeps_back_and_escape_working_and_fills_on_retry()
    {
        // SeedRegions is left out here, so the chooser finds no tables until the test adds them
        // further down.
        var w = new StartWorld();
        var no_region = Complete.Clone();
        (no_region.map_code, no_region.map_name, no_region.gu_map_code, no_region.gu_map_name, no_region.do_map_code, no_region.do_map_name) = (0, null, "", "", "", "");
        w.Run.Stored(no_region);
        w.Open();
        const string page = "StartCanvas/MapImage";
        w.Until(() => w.Shown(page + "/map_notice"), "the notice");
        Assert.Equal(RegionChooser.NoRegions, w.Obj(page + "/map_notice").GetComponent<UIText>()!.Value);
        Assert.True(w.Shown(page + "/map_retry"));

        // 뒤로 and Escape at the provinces lead back to the age band, whose 확인 comes back here.
        for (int i = 0; i < 2; i++)
        {
            // The first pass goes back by button and the second by Escape. Confirming the age band
            // leads to the notice again, so both passes begin from the same page.
            if (i == 0) w.Press(page + "/map_back");
            else
            {
                // The key is queued on the headless input, and the step runs the frame that takes
                // it up.
                w.Run.Host.HeadlessInput.Key(Key.Escape);
                w.Run.Host.Step();
            }
            Assert.False(w.Shown(page));
            Assert.True(w.Shown("StartCanvas/oldSelectBoard"));
            w.Press("StartCanvas/oldSelectBoard/Card/select_button");
            w.Press("StartCanvas/oldSelectBoard/Card/old_list/old_40");
            w.Press("StartCanvas/oldSelectBoard/Card/old_ok");
            w.Until(() => w.Shown(page + "/map_notice"), "the notice again");
        }
        // The stored record said 30대, so this shows that the choice made on the way back was kept.
        Assert.Equal("40대", w.Player.my_old);
        Assert.True(w.Shown(page + "/map_skip"));

        // The regions arrive; the open chooser fills on retry.
        w.SeedRegions();
        w.Press(page + "/map_retry");
        w.PickRegion("세종특별자치시");
        Assert.False(w.Shown(page + "/map_notice"));
        Assert.False(w.Shown(page + "/map_retry"));
        // This province leads straight to its towns, so two picks are enough, with no district in
        // between.
        w.PickRegion("조치원읍");
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        Assert.Equal(3611025, w.Player.my_map_code);
    }

    [Fact]
    public void Without_region_tables_the_player_may_go_on_and_is_asked_again_at_the_next_start()
    {
        var w = new StartWorld();
        // Code and name of the town are cleared while district and province stay filled, and that
        // alone brings up the region page.
        var no_region = Complete.Clone();
        (no_region.map_code, no_region.map_name) = (0, null);
        w.Run.Stored(no_region);
        w.Open();
        w.Until(() => w.Shown("StartCanvas/MapImage/map_skip"), "the notice");
        w.Press("StartCanvas/MapImage/map_skip");
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        // The code stays 0 in the file. A stored 0 is what brought up the region page in this very
        // start, so the next start asks again.
        Assert.Equal(0, w.Run.File.map_code);
    }

    [Fact]
    public void A_returning_player_with_a_complete_profile_goes_straight_to_play()
    {
        var w = new StartWorld();
        w.Run.Stored(Complete);
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        // No "Users" document was written for this player, so there is no LimitDate to hold
        // against them.
        Assert.False(w.Player.limit_play);
        Assert.Equal(70, w.Player.heart);
    }

    [Fact]
    public void The_messenger_id_becomes_the_identity_and_the_latest_backup_is_offered_and_restored()
    {
        // The latest backup is the one with the latest "time", whatever its document is called:
        // noon on 2026-05-19 wins over the document named 2027-04-30, whose time is 2026-04-30.
        var w = SignInByMessenger(-5, w =>
        {
            Backup(w, "-5o", "2026-05-01", d => d["id"] = "오래된");
            Backup(w, "-5o", "2026-05-19");
            // Dated by a device clock a year ahead, written before the others: not the latest.
            Backup(w, "-5o", "2027-04-30", d => (d["id"], d["time"]) = ("앞선시계", CloudTimestamp.FromDateTime(new DateTime(2026, 4, 30, 12, 0, 0, DateTimeKind.Utc))));
        });
        w.Until(() => w.Shown("StartCanvas/databoard"), "the restore offer");
        Assert.Equal("-5o", w.Player.kakao_Id);
        // The offer shows name, rank title, town and score on four lines; the backup's tier 5 is
        // displayed as 고수.
        Assert.Equal("예전이름\n고수\n청운효자동\n12900", w.Script.data_text!.Value);
        w.Press("StartCanvas/databoard/Card/data_ok");
        var p = w.Player;
        // The backup holds no play counts. They come from the sums of wins and losses: 7 + 3 = 10
        // for the full games and 2 + 1 = 3 for the multi games.
        Assert.Equal(("예전이름", 5, 12_900, 7, 3, 10, 2, 1, 3, 40), (p.id, p.my_tier, p.full_score, p.full_win_count, p.full_lose_count, p.full_play_count, p.multi_win_count, p.multi_lose_count, p.multi_play_count, p.multi_score));
        Assert.Equal(50, p.heart);                           // a backup with 0 hearts gives 50
        Assert.False(p.first_login);
        // The region is completed from the tables, then the profile is complete and "play" loads.
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        // The scene change does not wait for the region lookup, so completion gets a wait of its
        // own before the codes are compared.
        w.Until(() => p.complete, "the region completion");
        Assert.Equal(("0101", "종로구", "01", "서울"), (p.my_gu_code, p.my_gu_name, p.my_do_code, p.my_do_name));
        Assert.Equal("서울", w.Run.File.do_map_name);
    }

    public static TheoryData<string, string> NewPlayerClocks => new()
    {
        // label, the device's local date in Seoul at the first start; the service's date there is 2026-05-20
        { "clock right", "2026-05-20" },
        { "clock set back a month", "2026-04-20" },
        { "clock set ahead a month", "2026-06-20" },
    };

    [Theory, MemberData(nameof(NewPlayerClocks))]
    public void A_new_players_record_is_dated_by_the_services_clock_and_its_first_start_rolls_nothing(string label, string device)
    {
        var w = SignInByMessenger(-8, w =>
        {
            Backup(w, "-8o", "2026-05-19");
            // 03:00 UTC is noon in Seoul, nine hours ahead, so the service's day there is
            // 2026-05-20.
            w.Backend.CloudNow = new DateTime(2026, 5, 20, 3, 0, 0, DateTimeKind.Utc);
            // Set last in this step, since storing the backup runs frames and those move the
            // clock.
            w.Run.SetClock(DateTime.Parse(device, System.Globalization.CultureInfo.InvariantCulture).AddHours(12), Zones.Seoul);
        });
        w.Until(() => w.Shown("StartCanvas/databoard"), "the restore offer");
        w.Press("StartCanvas/databoard/Card/data_ok");
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        // The count of day events below expects 0, which would prove nothing if it were read
        // before the new-day step had run.
        w.Until(() => CloudService.instance.day_checked, "the new-day step");
        var f = w.Run.File;
        // In order: hearts, day, month, event day and the number of day events sent. The 50 hearts
        // are what a backup with 0 hearts gives; a day roll would have added 200 to them. The
        // label sits on both sides so that a failure names its case.
        Assert.Equal((label, "50 2026-05-20 2026-05 2026-05-20 0"), (label, string.Join(" ", w.Player.heart, f.time, f.month_day, f.event_day,
            w.Neighbours.calls.Count(c => c == "EventManager.send_day_event"))));
    }

    [Fact]
    public void Declining_the_offer_starts_fresh_and_a_failed_lookup_is_retried_not_taken_for_none()
    {
        var w = SignInByMessenger(42, w =>
        {
            w.Run.Stored(new save.Data { heart = 9_990, time = "2026-05-20", month_day = "2026-05" });
            Backup(w, "42o", "2026-05-19", d => d["heart"] = 120);
            // Fails reads of the backup history alone, so the sign-in itself goes through and the
            // lookup after it breaks.
            w.Backend.FailReads = path => path.Contains("data_History");
        });
        w.Until(() => w.Shown("StartCanvas/retry_board"), "the retry");
        // A lookup that failed must not look like "no backup found": the player is not marked as
        // new and the nickname board stays closed until a retry gets an answer.
        Assert.False(w.Player.first_login);
        Assert.False(w.Shown("StartCanvas/nameboard"));

        w.Backend.FailReads = null;
        w.Press("StartCanvas/retry_board/Card/ok");
        w.Until(() => w.Shown("StartCanvas/databoard"), "the restore offer");
        w.Press("StartCanvas/databoard/Card/data_new");
        // The hearts on the device rise from 9,990 to 9,999 and stop there, where a record without
        // hearts ends up with 50. The 120 of the declined backup play no part.
        Assert.Equal(9_999, w.Player.heart);
        Assert.True(w.Player.first_login);
        Assert.True(w.Shown("StartCanvas/nameboard"));
    }

    [Fact]
    public void A_malformed_backup_is_refused_with_a_message_and_the_player_goes_on()
    {
        // Without its tier the backup is still found, but it cannot be restored, so no offer
        // appears and the player lands on the nickname board.
        var w = SignInByMessenger(7, w => Backup(w, "7o", "2026-05-19", d => d.Remove("tier")));
        w.Until(() => w.Shown("StartCanvas/nameboard"), "the fresh start");
        Assert.True(w.Shown("StartCanvas/login_info_panel"));
        Assert.Equal(50, w.Player.heart);
    }

    /// <summary>
    /// The limit includes its own instant: at 15:00:00 UTC, midnight in Seoul, play is still
    /// limited, and one second later it is free.
    /// </summary>
    public static TheoryData<string, string, string, bool> LimitCases => new()
    {
        // the cloud's time (UTC), the device's local time and zone, limited; the limit is 2024-05-01 15:00 UTC
        { "2024-05-01 15:00:00", "2024-05-02 00:00:00", "+9", true },
        { "2024-05-01 15:00:01", "2024-05-02 00:00:01", "+9", false },
        { "2024-05-01 10:00:00", "2024-05-01 05:00:00", "-5", true },
        // The device's clock decides nothing: set ahead, it does not lift the limit, and set back it does not impose it.
        { "2024-05-01 14:00:00", "2031-01-01 00:00:00", "+9", true },
        { "2024-05-02 15:00:00", "2024-04-01 00:00:00", "+9", false },
    };

    [Theory, MemberData(nameof(LimitCases))]
    public void The_play_limit_is_decided_on_the_clouds_clock_not_the_devices(string cloud, string local, string zone, bool limited)
    {
        var w = new StartWorld(local: DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture), zone: zone == "+9" ? Zones.Seoul : Zones.NewYork);
        // Parse yields a time without a zone; SpecifyKind marks it as UTC and leaves the hour as
        // written.
        w.Backend.CloudNow = DateTime.SpecifyKind(DateTime.Parse(cloud, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        w.Run.Stored(Complete.Clone());
        // The document is named after the identity in Complete, which is how the start finds this
        // player's limit.
        w.Wait(w.Cloud.UserStore.Collection("Users").Document("42o").SetAsync(new Dictionary<string, object?>
        {
            ["LimitDate"] = CloudTimestamp.FromDateTime(new DateTime(2024, 5, 1, 15, 0, 0, DateTimeKind.Utc)),
        }));
        // Seeding ran frames; the clock is set again so the scene starts at the given time.
        w.Run.SetClock(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture), zone == "+9" ? Zones.Seoul : Zones.NewYork);
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        Assert.Equal(limited, w.Player.limit_play);
        var calls = w.Neighbours.calls;
        // An unlimited start calls its neighbours twice. A limited one makes neither call and
        // shows a popup in "play" instead.
        Assert.Equal(limited ? 0 : 2, calls.Count);
        if (limited) Assert.True(HubPopups.Of(w.Engine).showing);
    }

    /// <summary>
    /// A roll adds 200 hearts and clears the day's wins, so 10 and 3 become 210 and 0. The month's
    /// wins go only when the month differs too: 2026-05-19 to 2026-05-20 keeps the 9, and
    /// 2026-06-20 to 2026-05-20 clears it.
    /// </summary>
    public static TheoryData<string, string, string, string, string?, string> DayCases => new()
    {
        // label, the stored day, the device's local date and zone at the first start, the service's date in Seoul
        // there (none: no service clock), then "hearts day-wins month-wins day" after it; a second start follows in
        // Seoul with the device's clock right (2026-05-20) and the result must not move. The stored record has 10
        // hearts, 3 day wins and 9 month wins; the real day is 2026-05-20 in Seoul. The new-day step (walk-out
        // reset, attendance) runs at the start that rolls the day and at no other.
        { "clock set back a month, service", "2026-05-20", "2026-04-30", "+9", "2026-05-20", "10 3 9 2026-05-20" },
        { "clock set ahead a month, service", "2026-05-20", "2026-06-20", "+9", "2026-05-20", "10 3 9 2026-05-20" },
        { "a day stored ahead by an earlier wrong clock, service", "2026-06-20", "2026-05-20", "+9", "2026-05-20", "210 0 0 2026-05-20" },
        { "a new day on the service, clock set back", "2026-05-19", "2026-04-30", "+9", "2026-05-20", "210 0 9 2026-05-20" },
        { "a new day on the service, clock set ahead", "2026-05-19", "2026-06-20", "+9", "2026-05-20", "210 0 9 2026-05-20" },
        // 03:00 UTC is the 19th in New York: a day that is still today somewhere does not roll back.
        { "zone moved back over the date line, service", "2026-05-20", "2026-05-19", "-5", "2026-05-20", "10 3 9 2026-05-20" },
        { "clock set back, no service clock", "2026-05-20", "2026-04-30", "+9", null, "10 3 9 2026-05-20" },
        { "clock set ahead, no service clock", "2026-05-20", "2026-06-20", "+9", null, "210 0 0 2026-06-20" },
        { "a new day, no service clock", "2026-05-19", "2026-05-20", "+9", null, "210 0 9 2026-05-20" },
    };

    /// <summary>
    /// With a service clock the stored day may also move back, as from 2026-06-20 to 2026-05-20.
    /// Without one it moves forward alone: a device at 2026-04-30 leaves 2026-05-20 standing, and a
    /// day rolled ahead to 2026-06-20 stays at the second start.
    /// </summary>
    [Theory, MemberData(nameof(DayCases))]
    public void The_daily_hearts_and_the_days_counters_roll_once_per_day_of_the_service_else_only_forward(string label,
        string stored, string device, string zone, string? service, string after)
    {
        // Noon keeps the case away from midnight, so the few frames a start takes cannot tip it
        // into another day.
        static DateTime Noon(string day) => DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture).AddHours(12);
        var record = Complete.Clone();
        (record.time, record.month_day, record.event_day) = (stored, stored[..7], stored);
        (record.heart, record.day_win_count, record.month_win_count, record.win_count) = (10, 3, 9, 20);
        foreach (var (local, in_zone, at) in new[] { (device, zone == "+9" ? Zones.Seoul : Zones.NewYork, "first start"), ("2026-05-20", Zones.Seoul, "second start") })
        {
            var w = new StartWorld(local: Noon(local), zone: in_zone);
            // Noon in Seoul is 03:00 UTC on the same date.
            if (service is not null) w.Backend.CloudNow = DateTime.SpecifyKind(Noon(service).AddHours(-9), DateTimeKind.Utc);
            w.Run.Stored(record);
            w.Open();
            w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
            // A deal's check in the run moves nothing either.
            w.Player.CheckT();
            var p = w.Player;
            Assert.Equal((label, at, after), (label, at, string.Join(" ", p.heart, p.day_win_count, p.month_win_count, w.Run.File.time)));
            w.Until(() => CloudService.instance.day_checked, "the new-day step");
            // The hearts tell whether the first start rolled, since a roll lifts them from 10. The
            // second start is expected to send no day event, whatever the first one did.
            var rolled = at == "first start" && p.heart != 10;
            Assert.Equal((label, at, rolled ? 1 : 0), (label, at, w.Neighbours.calls.Count(c => c == "EventManager.send_day_event")));
            // The total of 20 wins belongs to no day or month and has to survive each roll.
            Assert.Equal((label, at, 20), (label, at, p.full_win_count));
            // The second start gets the file the first one left, which is how a repeated or
            // reverted roll would come to light.
            record = w.Run.File;
        }
    }

    /// <summary>
    /// What counts is the service's time minus the device's at the start, added to the device's
    /// time later. In the first case that is 2 minutes, so 23:59:30 on the device is 00:01:30 on
    /// the 21st and rolls. In the second it is minus 1 minute, so 00:00:30 on June 2 is still June
    /// 1. In the third, setting the device back again gives May 20, earlier than the recorded May
    /// 21, and changes nothing.
    /// </summary>
    public static TheoryData<string, string, string, string[], string[]> RunOnServiceCases => new()
    {
        // label, the stored day, the service's local time in Seoul at start, the device's local times in Seoul (at
        // start, then at each deal's check), and "hearts day-wins month-wins day" after the start and after each
        // check. The stored record has 10 hearts, 3 day wins and 9 month wins.
        { "device a minute behind the service over midnight", "2026-05-19", "2026-05-20 00:01:00",
            ["2026-05-19 23:59:00", "2026-05-20 00:00:30", "2026-05-20 23:59:30", "2026-05-21 00:00:30"],
            ["210 0 9 2026-05-20", "210 0 9 2026-05-20", "410 0 9 2026-05-21", "410 0 9 2026-05-21"] },
        { "device a minute ahead of the service over a month's end", "2026-05-31", "2026-05-31 23:59:30",
            ["2026-06-01 00:00:30", "2026-06-01 00:01:30", "2026-06-02 00:00:30", "2026-06-02 00:01:30"],
            ["10 3 9 2026-05-31", "210 0 0 2026-06-01", "210 0 0 2026-06-01", "410 0 0 2026-06-02"] },
        { "device set back a month", "2026-05-20", "2026-05-20 12:00:00",
            ["2026-04-20 12:00:00", "2026-04-21 00:00:30", "2026-04-20 12:00:00", "2026-04-21 00:00:30"],
            ["10 3 9 2026-05-20", "210 0 9 2026-05-21", "210 0 9 2026-05-21", "210 0 9 2026-05-21"] },
    };

    [Theory, MemberData(nameof(RunOnServiceCases))]
    public void In_a_run_after_a_start_on_the_services_clock_the_records_day_turns_at_the_services_midnight(string label,
        string stored, string service, string[] device, string[] after)
    {
        static DateTime Local(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        var record = Complete.Clone();
        (record.time, record.month_day, record.event_day) = (stored, stored[..7], stored);
        (record.heart, record.day_win_count, record.month_win_count, record.win_count) = (10, 3, 9, 20);
        var w = new StartWorld(local: Local(device[0]), zone: Zones.Seoul);
        // The service's clock runs on with the device's first one, however many frames the start takes.
        var (first, serviceUtc) = (w.Run.Clock, DateTime.SpecifyKind(Local(service).AddHours(-9), DateTimeKind.Utc));
        // Read before the scene opens, so the service shows exactly the case's time at this moment
        // and then gains what the first clock gains.
        var started = first.UtcNow;
        w.Backend.CloudClock = () => serviceUtc + (first.UtcNow - started);
        // The record's read that comes with the service's clock as "play" loads answers after the device's clock has
        // run on by a minute: the offset is the one at the clock's answer all the same.
        var late = new TaskCompletionSource();
        // A task returned here blocks the read until it completes, and null lets the read pass.
        // Reads under "Users/" are held back during the "loading" state.
        w.Backend.HoldReads = paths => StartScript.instance?.state == "loading" && paths.Contains("Users/") ? late.Task : null;
        w.Run.Stored(record);
        w.Open();
        // No game time passes while the start waits on answers from other threads: the clocks read at start are the
        // ones the case gives, however long the machine takes.
        var step = w.Run.Host.FrameStep;
        w.Run.Host.FrameStep = 0;
        w.Until(() =>
        {
            // Entered once: while the read is held, the minute passes and then the read is
            // released. Releasing first would let the answer come back before the clock had moved.
            if (w.Backend.HoldReads is not null && StartScript.instance?.state == "loading" && !late.Task.IsCompleted)
            {
                w.Run.Advance(TimeSpan.FromMinutes(1));
                late.SetResult();
            }
            return w.Engine.Scenes.ActiveSceneName == "play";
        }, "play");
        // Restored so that later frames take game time again.
        w.Run.Host.FrameStep = step;
        // The task is completed nowhere but in the wait above, so this proves that the late answer
        // really took place and the case did not pass without it.
        Assert.True(late.Task.IsCompleted);
        var p = w.Player;
        p.hub = new LoggedHubPopups();
        string Now() => string.Join(" ", p.heart, p.day_win_count, p.month_win_count, w.Run.File.time);
        Assert.Equal((label, device[0], after[0]), (label, device[0], Now()));
        for (var i = 1; i < device.Length; i++)
        {
            // The clock jumps straight to the next time and no scene restarts, so CheckT alone has
            // to notice the new day.
            w.Run.SetClock(Local(device[i]), Zones.Seoul);
            p.CheckT();
            Assert.Equal((label, device[i], after[i]), (label, device[i], Now()));
        }
    }

    /// <summary>
    /// The win in the test raises 3 and 9 to 4 and 10. Where the start has already rolled the day,
    /// as from 2026-05-19 to 2026-05-20, the day's wins restart at 0 and end as 1, while the
    /// month's still reach 10.
    /// </summary>
    public static TheoryData<string, string, string?, string, string> RankingDayCases => new()
    {
        // label, the stored day, the service's local time in Seoul (none: no service clock), the device's local
        // time in Seoul, then the ranking record's "LastDay LastMonth Day_win Month_win" after a win in "play". The
        // stored record has 3 day wins and 9 month wins.
        { "clock set back a month, service", "2026-05-20", "2026-05-20 12:00:00", "2026-04-20 12:00:00", "20260520 202605 4 10" },
        { "device a minute behind the service over midnight", "2026-05-19", "2026-05-20 00:01:00", "2026-05-19 23:59:00", "20260520 202605 1 10" },
        { "device a minute ahead of the service over a month's end", "2026-05-31", "2026-05-31 23:59:30", "2026-06-01 00:00:30", "20260531 202605 4 10" },
        { "clock set back, no service clock", "2026-05-20", null, "2026-04-30 12:00:00", "20260520 202605 4 10" },
    };

    [Theory, MemberData(nameof(RankingDayCases))]
    public void The_ranking_record_files_the_days_counters_under_the_records_day_and_month(string label, string stored, string? service,
        string device, string after)
    {
        static DateTime Local(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        var record = Complete.Clone();
        (record.time, record.month_day, record.event_day) = (stored, stored[..7], stored);
        (record.day_win_count, record.month_win_count, record.win_count) = (3, 9, 20);
        var w = new StartWorld(local: Local(device), zone: Zones.Seoul);
        // Seoul's time less nine hours: 00:01 on 2026-05-20 becomes 15:01 UTC on the 19th.
        if (service is not null) w.Backend.CloudNow = DateTime.SpecifyKind(Local(service).AddHours(-9), DateTimeKind.Utc);
        w.Run.Stored(record);
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        var p = w.Player;
        p.Win(5);
        CloudService.instance.SaveWinLoseCount();
        DocumentSnapshot rank = null!;
        // Reads the document anew on each pass until the counter field is there, because the save
        // is not finished when SaveWinLoseCount returns. The last snapshot read is the one
        // compared below.
        w.Until(() => (rank = w.Get(w.Cloud.UserStore.Document("UserRanking/" + p.userId).GetSnapshotAsync())).ContainsField("Day_win"), "the ranking record");
        Assert.Equal((label, after), (label, string.Join(" ", rank.GetText("LastDay"), rank.GetText("LastMonth"), rank.GetValue<long>("Day_win"), rank.GetValue<long>("Month_win"))));
    }

    [Fact]
    public void A_failed_play_limit_read_is_no_pass_and_a_limit_that_is_not_a_time_is_none()
    {
        var w = new StartWorld();
        w.Run.Stored(Complete);
        w.Backend.FailReads = path => path == "Users/42o";
        w.Open();
        w.Until(() => w.Shown("StartCanvas/retry_board"), "the retry");
        // Thirty more frames give a start that lets the player through after a delay the chance to
        // show itself.
        w.Run.Host.Step(30);
        Assert.Equal(StartScript.SceneName, w.Engine.Scenes.ActiveSceneName);

        w.Backend.FailReads = null;
        // An empty text in place of a timestamp counts as no limit. The fault is lifted first, so
        // the retry reads this document and gets an answer.
        w.Wait(w.Cloud.UserStore.Collection("Users").Document("42o").SetAsync(new Dictionary<string, object?> { ["LimitDate"] = "" }));
        w.Press("StartCanvas/retry_board/Card/ok");
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        Assert.False(w.Player.limit_play);
    }

    [Fact]
    public void Offline_at_the_region_step_play_loads_without_a_region()
    {
        var w = new StartWorld();
        w.Run.Stored(Complete.Clone());
        // The record is read back through the store, so the edit starts from what the file really
        // holds.
        var stored = new SaveStore(w.Run.DataDir).Read()!;
        stored.map_name = ""; stored.map_code = 0;
        w.Run.Stored(stored);
        // Set before Open, so the region step finds no network and passes the player on with the
        // region still empty.
        w.Run.Host.HeadlessPlatform.Reachability = InternetReachability.NotReachable;
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        Assert.Equal("", w.Player.my_map_name);
    }

    /// <summary>
    /// The bounds are two and eight characters: one letter and nine syllables are refused, and
    /// eight letters fit.
    /// </summary>
    public static TheoryData<string, string> Nicknames => new()
    {
        // typed, outcome: "stored:NAME", "does not fit", "banned", "taken", "unreachable" (the name query fails)
        { "a", "does not fit" },
        { "가나다라마바사아자", "does not fit" },
        { "    ", "does not fit" },
        { " a ", "stored:a" },
        { "abcdefgh", "stored:abcdefgh" },
        { "씨발놈", "banned" },
        { "먼저온", "taken" },
        { "새이름", "unreachable" },
    };

    [Theory, MemberData(nameof(Nicknames))]
    public void Nickname_rules(string typed, string outcome)
    {
        var w = SignInByMessenger(11);
        w.Wait(w.Cloud.UserStore.Collection("Users").Document("other").SetAsync(new Dictionary<string, object?> { ["Name"] = "먼저온" }));
        w.Until(() => w.Shown("StartCanvas/nameboard"), "the nickname board");
        w.Type("StartCanvas/nameboard/Card/inputfield", typed);
        // Set once the board is open, so that the reads of the sign-in succeed and the name query
        // is the one that fails.
        if (outcome == "unreachable") w.Backend.FailReads = path => path == "Users";
        w.Press("StartCanvas/nameboard/Card/name_ok");
        // A name that does not fit or is banned is answered at the press itself. The others need
        // the cloud, and this wait accepts either panel so that a wrong one fails in the checks
        // below instead of running out the wait.
        if (outcome is "taken" or "unreachable")
            w.Until(() => w.Shown("StartCanvas/not_inable_name") || w.Shown("StartCanvas/login_info_panel"), "the answer");
        if (outcome.StartsWith("stored", StringComparison.Ordinal)) w.Until(() => w.Shown("StartCanvas/genderSelectBoard"), "the answer");
        var hub = HubPopups.Of(w.Engine);
        switch (outcome)
        {
            case "does not fit":
                Assert.Equal("", w.Player.id);
                // A refused name stays in the field for the player to correct, and nothing is
                // stored.
                Assert.Equal(typed, w.Obj("StartCanvas/nameboard/Card/inputfield").GetComponent<InputField>()!.Value);
                Assert.True(w.Shown("StartCanvas/login_info_panel"));
                Assert.Equal("2~8자로 입력해 주세요", w.Script.login_info_text!.Value);
                Assert.False(hub.showing);
                break;
            case "banned":
                Assert.True(hub.showing);
                Assert.Equal(typed, w.Obj("StartCanvas/nameboard/Card/inputfield").GetComponent<InputField>()!.Value);
                break;
            case "taken":
                Assert.True(w.Shown("StartCanvas/not_inable_name"));
                Assert.Equal("", w.Player.id);
                break;
            case "unreachable":
                Assert.False(w.Shown("StartCanvas/not_inable_name"));
                Assert.Equal((true, "서버에 연결할 수 없습니다."), (w.Shown("StartCanvas/login_info_panel"), w.Script.login_info_text!.Value));
                Assert.Equal("", w.Player.id);
                break;
            default:
                // Cuts the prefix off the outcome, so " a " is expected to be stored as "a".
                Assert.Equal(outcome["stored:".Length..], w.Player.id);
                Assert.True(w.Shown("StartCanvas/genderSelectBoard"));
                break;
        }
    }

    [Fact]
    public void Two_devices_asking_for_one_free_nickname_at_once_give_it_to_one_and_tell_the_other_it_is_taken()
    {
        const string name = "같은이름";
        var a = SignInByMessenger(21);
        // The second world opens the first one's cloud file, which makes both devices compete for
        // names in the same store.
        var b = SignInByMessenger(22, cloudFile: a.CloudFile);
        foreach (var w in new[] { a, b }) w.Until(() => w.Shown("StartCanvas/nameboard"), "the nickname board");
        // The first device's write of the name waits until the second has asked about the same name.
        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        // Holds the first commit that writes this name. TrySetResult succeeds once, so a later
        // commit, such as a repeated attempt after a conflict, passes without waiting.
        a.Backend.HoldCommits = r => r.Documents.Any(d => d.Fields?.Fields.GetValueOrDefault("Name") is { Kind: CloudValueKind.Text } n && n.AsText == name)
            && held.TrySetResult() ? release.Task : null;
        a.Type("StartCanvas/nameboard/Card/inputfield", name);
        a.Press("StartCanvas/nameboard/Card/name_ok");
        // Waits for the held write, or for the next board in case the name was given without such
        // a write.
        a.Until(() => held.Task.IsCompleted || a.Shown("StartCanvas/genderSelectBoard"), "the first device's write or answer");
        b.Engine.MakeCurrent();
        b.Type("StartCanvas/nameboard/Card/inputfield", name);
        b.Press("StartCanvas/nameboard/Card/name_ok");
        b.Until(() => b.Shown("StartCanvas/genderSelectBoard") || b.Shown("StartCanvas/not_inable_name"), "the second device's answer");
        // Released after the second device has its answer, so the first one's write arrives when
        // the name is already gone.
        release.SetResult();
        a.Engine.MakeCurrent();
        a.Until(() => a.Shown("StartCanvas/genderSelectBoard") || a.Shown("StartCanvas/not_inable_name"), "the first device's answer");
        var first = (a.Player.id, a.Shown("StartCanvas/not_inable_name"));
        b.Engine.MakeCurrent();
        // The device that asked first loses, because its write lands second: it keeps an empty
        // name and is told so, while the other one holds the name.
        Assert.Equal((("", true), (name, false)), (first, (b.Player.id, b.Shown("StartCanvas/not_inable_name"))));
    }

    [Fact]
    public void Account_ids_that_are_taken_or_shaped_like_a_messenger_identity_are_refused_and_sign_in_of_the_other_edition_too()
    {
        var w = new StartWorld();
        w.Open();
        w.Until(() => w.Script.state == "signed out", "the sign-in panel");
        w.Wait(w.Cloud.UserStore.Collection("Users").Document("u1").SetAsync(new Dictionary<string, object?> { ["Kakao"] = "held1" }));
        // The account exists and carries a game value, which is what makes the sign-in below
        // refuse it as belonging to the other edition.
        w.Wait(w.Cloud.UserStore.Collection("Users").Document("u2").SetAsync(new Dictionary<string, object?> { ["Kakao"] = "other1", ["game"] = "Wendro" }));
        w.Press("StartCanvas/a/create_button");
        // "held1" is in use by the first document and "123o" has the digits-and-o shape of a
        // messenger identity. Both get the same message, which does not say which rule applied.
        foreach (var id in new[] { "held1", "123o" })
        {
            w.Type("StartCanvas/create_id/Card/create_id_input", id);
            w.Type("StartCanvas/create_id/Card/create_pw_input", "pass1");
            w.Press("StartCanvas/create_id/Card/create_ok");
            w.Until(() => w.Shown("StartCanvas/login_info_panel"), "the refusal");
            Assert.Equal("사용할 수 없는\n아이디입니다", w.Script.login_info_text!.Value);
            // Closes the panel, so that the next wait for it cannot be met by the old message.
            w.Press("StartCanvas/login_info_panel/Card/ok");
        }
        // The creation fields keep ASCII letters and digits only.
        w.Type("StartCanvas/create_id/Card/create_id_input", "a-b/c 가d");
        Assert.Equal("abcd", w.Obj("StartCanvas/create_id/Card/create_id_input").GetComponent<InputField>()!.Value);
        w.Press("StartCanvas/create_id/Card/create_close");

        w.Press("StartCanvas/a/login_button");
        w.Type("StartCanvas/login_panel/Card/id_input", "other1");
        w.Type("StartCanvas/login_panel/Card/pw_input", "pass1");
        w.Press("StartCanvas/login_panel/Card/login_ok");
        w.Press("StartCanvas/login_panel/Card/login_ok");  // a second press while the first is in flight does nothing
        w.Until(() => w.Shown("StartCanvas/login_info_panel"), "the refusal");
        Assert.Equal("로그인 할 수 없는\n아이디입니다", w.Script.login_info_text!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");
        // An id shaped like a messenger identity never signs in, whatever an account book holds.
        w.Type("StartCanvas/login_panel/Card/id_input", "123o");
        w.Press("StartCanvas/login_panel/Card/login_ok");
        w.Until(() => w.Shown("StartCanvas/login_info_panel"), "the refusal");
        Assert.Equal("로그인 할 수 없는\n아이디입니다", w.Script.login_info_text!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");
        w.Type("StartCanvas/login_panel/Card/id_input", "nobody1");
        w.Press("StartCanvas/login_panel/Card/login_ok");
        w.Until(() => w.Shown("StartCanvas/login_info_panel"), "the refusal");
        Assert.Equal("존재하지 않는\n아이디입니다", w.Script.login_info_text!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");
        // A real account is needed here: with an unknown id the answer would be that the id does
        // not exist, not that the password is wrong.
        w.Wait(CloudInstance.instance.accounts!.CreateAccountAsync("tester1", "pass1"));
        w.Type("StartCanvas/login_panel/Card/id_input", "tester1");
        w.Type("StartCanvas/login_panel/Card/pw_input", "wrong1");
        // Enter in the password field submits the form just as the button does.
        w.Enter("StartCanvas/login_panel/Card/pw_input");
        w.Until(() => w.Shown("StartCanvas/login_info_panel"), "the refusal");
        Assert.Equal("잘못된 패스워드를\n입력하였습니다", w.Script.login_info_text!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");
        w.Type("StartCanvas/login_panel/Card/pw_input", "");
        w.Press("StartCanvas/login_panel/Card/login_ok");
        // Checked without a wait, since an empty password is turned down at the press and no
        // request goes out.
        Assert.Equal("아이디와 패스워드를\n입력해주세요", w.Script.login_info_text!.Value);
        // None of the refusals above may leave an identity behind.
        Assert.Equal("", w.Player.kakao_Id);
    }

    [Fact]
    public void A_sign_in_whose_panel_is_closed_before_its_answer_is_dropped_and_another_sign_in_stands()
    {
        var w = new StartWorld();
        w.Open();
        w.Until(() => w.Script.state == "signed out", "the sign-in panel");
        w.Wait(CloudInstance.instance.accounts!.CreateAccountAsync("tester1", "pass1"));
        var held = new TaskCompletionSource();
        // Holds the lookup of "Users" by Kakao, which keeps the id sign-in open while its panel is
        // closed and another way in is taken.
        w.Backend.HoldQueries = q => q.CollectionPath == "Users" && q.Filters.Any(f => f.Field == "Kakao") ? held.Task : null;
        w.Press("StartCanvas/a/login_button");
        w.Type("StartCanvas/login_panel/Card/id_input", "tester1");
        w.Type("StartCanvas/login_panel/Card/pw_input", "pass1");
        w.Press("StartCanvas/login_panel/Card/login_ok");
        w.Press("StartCanvas/login_panel/Card/login_close");
        // The player goes on with the messenger instead, to a fresh start.
        KakaoManager.instance.plugin = new FakeMessenger(w.Engine, 42);
        w.Press("StartCanvas/a/kakaoBtn");
        w.Until(() => w.Shown("StartCanvas/nameboard"), "the fresh start");

        held.SetResult();
        // Ends on the log line of a dropped sign-in or on a changed identity, so a late answer
        // that does take over fails in the next check and not in the wait.
        w.Until(() => w.Player.kakao_Id != "42o" || w.Run.Log.Contains(StartScript.SignInAbandoned), "the id sign-in's answer");
        // Identity in memory, identity on disk and hearts all stay those of the messenger sign-in.
        Assert.Equal(("42o", "42o", 50), (w.Player.kakao_Id, w.Run.File.kakao, w.Player.heart));
        Assert.Equal("onboarding", w.Script.state);
        Assert.True(w.Shown("StartCanvas/nameboard"));
    }

    [Fact]
    public void The_messenger_page_creates_an_identity_on_the_store_and_a_closed_page_changes_nothing()
    {
        // No fake plug-in is set here, so the press opens the messenger page itself.
        var w = new StartWorld();
        w.Open();
        w.Press("StartCanvas/a/kakaoBtn");
        w.Until(() => w.Shown("MessengerCanvas/messenger_page"), "the messenger page");
        w.Press("MessengerCanvas/messenger_page/Card/messenger_close");
        // A few frames pass so that an answer sent after the close would have arrived by the time
        // the state is checked.
        w.Run.Host.Step(3);
        Assert.Equal("", w.Player.kakao_Id);
        Assert.Equal("signed out", w.Script.state);

        w.Press("StartCanvas/a/kakaoBtn");
        w.Type("MessengerCanvas/messenger_page/Card/messenger_id_input", "flower.kim");
        w.Type("MessengerCanvas/messenger_page/Card/messenger_pw_input", "short");
        w.Press("MessengerCanvas/messenger_page/Card/messenger_create");
        // The password "short" is refused at the press: the page stays open and the id typed
        // earlier is used for the second attempt.
        Assert.True(w.Shown("MessengerCanvas/messenger_page"));
        w.Type("MessengerCanvas/messenger_page/Card/messenger_pw_input", "long enough");
        w.Press("MessengerCanvas/messenger_page/Card/messenger_create");
        w.Until(() => w.Player.kakao_Id != "", "the identity");
        Assert.Matches("^[0-9]+o$", w.Player.kakao_Id);
        w.Until(() => w.Shown("StartCanvas/nameboard"), "the fresh start");
        Assert.True(w.Player.first_login);
        // The password is nowhere in the records devices read.
        Assert.DoesNotContain("long enough", File.ReadAllText(Path.Combine(w.Run.DataDir, LocalAccountBook.FileName)));
    }

    [Fact]
    public void Messenger_ids_become_identities_with_an_o()
    {
        Assert.Equal("42o", Identity.FromMessengerId(42));
        Assert.Equal("0o", Identity.FromMessengerId(0));
        Assert.Equal("-5o", Identity.FromMessengerId(-5));
        // Identities serve as document names in paths such as Users/42o, so a slash, dots and
        // blanks are refused. A length of 33 is accepted and 40 is too long; a lone minus sign is
        // refused although "-5o" is fine.
        foreach (var ok in new[] { "42o", "-5o", "abc12", "0123456789abcdef0123456789abcdefo" })
            Assert.True(Identity.IsValid(ok), ok);
        foreach (var bad in new[] { "", "a/b", "..", "a b", "가나", "-", "a.b", new string('a', 40) })
            Assert.False(Identity.IsValid(bad), bad);
    }
}
