/*
 * Drives three lobby features on a StartWorld, an app run together with its cloud store: choosing
 * a region, restoring a dated backup, and the rename forced by a banned nickname. A test places
 * the stored record before Open, seeds or writes cloud data, acts on the chooser, panel or rename
 * object, and then waits with Until, because cloud answers arrive in later frames. Results are
 * read from the live player and, where they must survive a restart, from w.Run.File as well. The
 * shared helpers, Choosers with Ready and Panel, bring each feature to the point where a press
 * makes sense.
 */
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Backup;
using Tesmor.Game.Lobby.Hub;
using Tesmor.Game.Lobby.Profile;

namespace Tesmor.App.Tests;

/// <summary>
/// The chooser walks three levels: stage 0 lists provinces in Do_list, stage 1 districts in
/// Gu_list, stage 2 neighbourhoods in Dong_list. Press goes down a level, Back goes up, and Store
/// writes the chosen neighbourhood with its parents to the player.
/// </summary>
public class RegionChooserTests
{
    /// <summary>
    /// Both choosers read the same seeded tables and differ only in the lobby flag, which changes
    /// the title.
    /// </summary>
    private static (StartWorld w, RegionChooser first, RegionChooser lobby) Choosers()
    {
        var w = new StartWorld();
        w.Open();
        w.SeedRegions();
        return (w, new RegionChooser(() => w.Cloud.Tree, lobby: false), new RegionChooser(() => w.Cloud.Tree, lobby: true));
    }

    /// <summary>
    /// loading turns true once a level's answer has landed, and whoever shows the list sets it
    /// back. The test does that here; a flag left true would let the next wait end at once, before
    /// the new level is there.
    /// </summary>
    private static void Ready(StartWorld w, RegionChooser c)
    {
        w.Until(() => c.loading, "the level");
        c.loading = false;
    }

    [Fact]
    public void Province_08_goes_straight_to_its_neighbourhoods_and_stands_in_as_its_own_district()
    {
        var (w, c, lobby) = Choosers();
        c.OnMultiMap();
        Ready(w, c);
        Assert.Equal(["서울특별시", "세종특별자치시"], c.Do_list.Select(r => r.name));
        // The second province has no districts of its own, so this press goes from stage 0
        // straight to stage 2.
        c.Press(c.Do_list[1]);
        Assert.Equal(2, c.stage);
        Ready(w, c);
        Assert.Equal("세종특별자치시", c.Title);
        // Back from its neighbourhoods goes to the provinces, not to an empty district level.
        Assert.True(c.Back());
        Assert.Equal((0, "현재 거주하고 있는\n지역을 선택해주세요"), (c.stage, c.Title));
        Ready(w, c);
        c.Press(c.Do_list[1]);
        Ready(w, c);
        Assert.True(c.Press(c.Dong_list[0]));
        Assert.True(c.Store(w.Player, c.Dong_list[0]));
        var p = w.Player;
        // The neighbourhood's code is stored as a number. The district fields repeat the
        // province's code 08 and full name, while the province's own name is stored in its short
        // form.
        Assert.Equal((3611025, "조치원읍", "08", "세종특별자치시", "08", "세종"), (p.my_map_code, p.my_map_name, p.my_gu_code, p.my_gu_name, p.my_do_code, p.my_do_name));
        Assert.Equal("세종", w.Run.File.do_map_name);

        // In the lobby the title at stage 2 joins the province and district names, so a province
        // standing in as its own district appears twice.
        lobby.stage = 2;
        lobby.My_select_Do_name = lobby.My_select_Gu_name = "세종특별자치시";
        Assert.Equal("세종특별자치시세종특별자치시", lobby.Title);
        // Back at stage 0: the first scene stays, the lobby closes.
        Assert.False(new RegionChooser(() => null, lobby: false).Back());
    }

    [Fact]
    public void The_chooser_waits_for_tables_still_being_seeded_beside_the_first_scene()
    {
        var w = new StartWorld();
        w.Open();
        // Not awaited: the chooser opens while the tables may still be on their way, and no other
        // seeding has been done in this world.
        var seeding = RegionSeeding.StartSeeding(w.Cloud);
        var c = new RegionChooser(() => w.Cloud.Tree, lobby: false);
        c.OnMultiMap();
        Ready(w, c);
        // The first level is not announced before the seeding has ended, so the full list of 17 is
        // there and nothing is reported missing.
        Assert.True(seeding.IsCompleted);
        Assert.Equal("", c.missing);
        Assert.Equal(17, c.Do_list.Count);
        Assert.Equal("서울특별시", c.Do_list[0].name);
    }

    [Fact]
    public void Every_level_is_listed_by_code_whatever_order_the_store_keeps()
    {
        var w = new StartWorld();
        w.Open();
        // Written out of order on purpose; the list must come out as 01, 09, 10, 17.
        w.Wait(w.Cloud.Tree.Reference("map/do").SetValueAsync(new Dictionary<string, object?>
            { ["17"] = "제주특별자치도", ["10"] = "경상북도", ["09"] = "경기도", ["01"] = "서울특별시" }));
        // The key is the district's code, FIELD2 the code of its province and FIELD3 the name
        // shown. The higher code is written first, and 0901 must still be listed before 0902.
        w.Wait(
            w.Cloud.Tree.Reference("map/gu/0902").SetValueAsync(new Dictionary<string, object?> { ["FIELD2"] = "09", ["FIELD3"] = "용인시" }),
            w.Cloud.Tree.Reference("map/gu/0901").SetValueAsync(new Dictionary<string, object?> { ["FIELD2"] = "09", ["FIELD3"] = "수원시" }));
        var c = new RegionChooser(() => w.Cloud.Tree, lobby: false);
        c.OnMultiMap();
        Ready(w, c);
        Assert.Equal(["01", "09", "10", "17"], c.Do_list.Select(r => r.code));
        c.Press(c.Do_list[1]);
        Ready(w, c);
        Assert.Equal(["수원시", "용인시"], c.Gu_list.Select(r => r.name));
    }

    [Fact]
    public void A_slow_answer_for_a_district_the_player_left_is_dropped()
    {
        var (w, c, _) = Choosers();
        c.OnMultiMap();
        Ready(w, c);
        c.Press(c.Do_list[0]);
        Ready(w, c);
        var jongno = c.Gu_list.Single();
        // District A is asked for, the player goes back and chooses it again before the first answer lands.
        c.Press(jongno);
        // Goes back while the answer for 0101 is still under way, which makes that answer stale
        // when it lands.
        c.Back();
        Assert.Equal(1, c.stage);
        c.Press(new Region("0202", "다른구"));
        w.Until(() => c.stale_answers > 0, "the old answer");
        // Further frames give both answers time to land, so the empty list below is not just a
        // list read too early.
        w.Run.Host.Step(30);
        Assert.Empty(c.Dong_list);       // 0202 has no neighbourhoods: nothing of 0101's landed in its list
        c.Back();
        // The answer for 0202 may have set the flag, and the next Ready must wait for 0101 alone.
        c.loading = false;
        c.Press(jongno);
        Ready(w, c);
        Assert.Equal(["청운효자동", "사직동"], c.Dong_list.Select(r => r.name));
        // A code that is not a number is refused, and the player's region stays unset.
        Assert.False(c.Store(w.Player, new Region("12a", "잘못된")));
        Assert.Equal(0, w.Player.my_map_code);
    }

    /// <summary>
    /// The lookup matches the full official name exactly. A name that is already short, one with a
    /// trailing space, and null all give an empty string instead of an exception.
    /// </summary>
    [Fact]
    public void Province_short_names()
    {
        Assert.Equal("서울", MyMapData.DoMapSet("서울특별시"));
        Assert.Equal("제주", MyMapData.DoMapSet("제주특별자치도"));
        Assert.Equal("", MyMapData.DoMapSet("서울"));
        Assert.Equal("", MyMapData.DoMapSet("서울특별시 "));
        Assert.Equal("", MyMapData.DoMapSet(null));
    }

    [Fact]
    public void A_missing_new_map_entry_leaves_the_region_fields_and_a_code_that_is_not_a_number_reads_nothing()
    {
        var w = new StartWorld();
        // No seeded entry has the code 999, and the other region fields hold marker values that
        // show whether anything overwrote them.
        w.Run.Stored(new save.Data { map_code = 999, gu_map_code = "g", gu_map_name = "gn", do_map_code = "d", do_map_name = "dn", time = "2026-05-20", month_day = "2026-05" });
        w.Open();
        w.SeedRegions();
        var p = w.Player;
        p.GetMyMapData();
        // There is no event to wait for, as complete stays false, so a fixed number of frames
        // gives the lookup time to end.
        w.Run.Host.Step(200);
        Assert.False(p.complete);
        Assert.Equal(("g", "gn", "d", "dn"), (p.my_gu_code, p.my_gu_name, p.my_do_code, p.my_do_name));
        // A code that is not a number needs no read: complete is true at once, with no frame in
        // between.
        MyMapData.GetMyGu(p, "1/../x");
        Assert.True(p.complete);
    }
}

public class RestorePanelTests
{
    /// <summary>
    /// Counts what the panel asks of its account page, so a test can tell a finished restore from a
    /// failed listing.
    /// </summary>
    private sealed class Page : IAccountPage
    {
        public int closed, net, no_id;
        public void NotSettingKakao() => no_id++;
        public void AcountClose() => closed++;
        public void Netboard() => net++;
    }

    /// <summary>
    /// Opens the app with a linked player and writes one backup for each of the first days of May
    /// 2026. Wins, score, hearts and name are built from the day's number, so a restored value
    /// shows which backup it came from: day 9 has 9 wins, 90 points and 109 hearts. The player's
    /// stored kakao id must be the one in the backup path.
    /// </summary>
    private static (StartWorld w, DataChange panel, Page page) Panel(int days, Action<int, Dictionary<string, object?>>? edit = null)
    {
        var w = new StartWorld();
        w.Run.Stored(new save.Data { kakao = "42o", name = "지금", gender = "여", old = "20대", heart = 300, time = "2026-05-20", month_day = "2026-05", event_day = "2026-05-20", map_code = 1, map_name = "x" });
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        for (var i = 1; i <= days; i++)
        {
            var day = new DateTime(2026, 5, i).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            var fields = new Dictionary<string, object?>
            {
                ["day"] = day, ["id"] = "이름" + i, ["tier"] = 3, ["old"] = "50대", ["gender"] = "남", ["heart"] = 100 + i,
                ["map_code"] = "1111051", ["map_name"] = "청운효자동", ["middle_map_code"] = "0101", ["middle_map_name"] = "종로구",
                ["top_map_code"] = "01", ["top_map_name"] = "서울", ["win"] = i, ["lose"] = 1, ["score"] = 10 * i,
                ["multi_win"] = 0, ["multi_lose"] = 0, ["multi_score"] = 0, ["user_id"] = "u",
                ["time"] = Tesmor.Cloud.CloudTimestamp.FromDateTime(new DateTime(2026, 5, i, 12, 0, 0, DateTimeKind.Utc)),
            };
            // Runs before the write, so a test can change or remove members of a single day.
            edit?.Invoke(i, fields);
            w.Wait(w.Cloud.UserStore.Collection("user_Data").Document("42o").Collection("data_History").Document(day).SetAsync(fields));
        }
        var canvas = Kit.Canvas(w.Engine, "AccountCanvas");
        var panel = DataChange.Build(canvas);
        var page = new Page();
        panel.account = page;
        w.Run.Host.Step();
        return (w, panel, page);
    }

    [Fact]
    public void The_panel_lists_the_three_latest_days_newest_first_and_restores_one_once()
    {
        var (w, panel, page) = Panel(10, (i, f) =>
        {
            // 0 hearts and an empty gender are not restored: the player keeps 300 and 여, and the
            // age group stays 20대 although this backup says 50대.
            if (i == 9) { f["heart"] = 0; f["gender"] = ""; }
            if (i == 10) { f["win"] = 1_204; f["score"] = 12_345; }
        });
        // A backup dated by a device clock that was a year ahead on the 2nd is as old as its write.
        w.Wait(w.Cloud.UserStore.Document("user_Data/42o/data_History/2027-05-02").SetAsync(new Dictionary<string, object?>
        {
            ["day"] = "2027-05-02", ["tier"] = 3, ["heart"] = 1, ["win"] = 1, ["lose"] = 0, ["score"] = 1, ["multi_win"] = 0, ["multi_lose"] = 0, ["multi_score"] = 0,
            ["time"] = Tesmor.Cloud.CloudTimestamp.FromDateTime(new DateTime(2026, 5, 2, 12, 0, 0, DateTimeKind.Utc)),
        }));
        // The second call comes before the first has been answered, and the panel must still list
        // each backup once.
        panel.ReadyLoadUserData();
        panel.ReadyLoadUserData();
        w.Until(() => panel.dataPannel!.ActiveSelf, "the panel");
        Assert.Equal(["2026-05-10", "2026-05-09", "2026-05-08"], panel.data_class.Select(s => s.Day_Text!.Value));
        Assert.Equal("이름 : 이름10", panel.data_class[0].id_Text!.Value);
        Assert.Equal("등급 : 하수", panel.data_class[0].tier_Text!.Value);
        // The numbers are written plain.
        Assert.Equal(("승리 : 1204", "점수 : 12345"), (panel.data_class[0].win_Text!.Value, panel.data_class[0].score_Text!.Value));

        panel.data_class[1].DataChangeOn();   // the 9th: 0 hearts and no gender
        panel.data_class[0].DataChangeOn();   // a second press in the same opening does nothing
        var p = w.Player;
        // The values are those of the 9th, 9 wins + 1 loss = 10 plays; had the second press
        // counted, the name would be 이름10.
        Assert.Equal(("이름9", 300, "여", "20대"), (p.id, p.heart, p.my_gender, p.my_old));
        Assert.Equal((9, 10, 90), (p.full_win_count, p.full_play_count, p.full_score));
        Assert.Equal(1, page.closed);
        // Every region member is in the file, so a restart keeps the restored region whole.
        var f = w.Run.File;
        Assert.Equal((1111051, "청운효자동", "0101", "종로구", "01", "서울"), (f.map_code, f.map_name, f.gu_map_code, f.gu_map_name, f.do_map_code, f.do_map_name));
        var today = w.Cloud.UserStore.Document("user_Data/42o/data_History/2026-05-20");
        // A restore also writes a backup for the current day under the restored name. That write
        // is asynchronous, so the test keeps reading until it shows.
        w.Until(() => w.Get(today.GetSnapshotAsync()).GetText("id") == "이름9", "today's backup");
    }

    [Fact]
    public void A_restore_that_changes_the_name_gives_up_the_present_one_and_holds_the_restored_one()
    {
        var (w, panel, _) = Panel(1);
        var p = w.Player;
        // The present name is the player's claim, as the nickname question left it.
        w.Wait(w.Cloud.UserStore.Document(Tesmor.Cloud.NameClaims.PathOf("지금")).SetAsync(new Dictionary<string, object?>
        {
            [Tesmor.Cloud.NameClaims.NameField] = "지금", [Tesmor.Cloud.NameClaims.OwnerField] = p.kakao_Id,
        }));
        panel.ReadyLoadUserData();
        w.Until(() => panel.dataPannel!.ActiveSelf, "the panel");
        panel.data_class[0].DataChangeOn();
        bool restored = false;
        // The listener only ever turns the flag on, so a later snapshot cannot hide that the
        // restored name was seen.
        var listener = w.Cloud.UserStore.Document("Users/" + p.userId).Listen(s => restored |= s.GetText("Name") == "이름1");
        w.Until(() => restored, "the restored name in the player's record");
        listener.Dispose();
        // Another player asks for each name.
        string Ask(string name) => w.Get(HubQueries.Claim(w.Cloud, "222o", "dev2o", "", name));
        // Asked under another player's id: the name given up can be claimed again, and the
        // restored one is held.
        Assert.Equal((HubQueries.Free, HubQueries.Taken), (Ask("지금"), Ask("이름1")));
    }

    [Fact]
    public void Fewer_backups_leave_empty_slots_and_values_are_clamped()
    {
        // One backup fills the first slot and leaves two empty. 1,000,000 hearts are cut to 9,999
        // and −5 wins are raised to 0.
        var (w, panel, _) = Panel(1, (_, f) => { f["heart"] = 1_000_000; f["win"] = -5; });
        panel.ReadyLoadUserData();
        w.Until(() => panel.dataPannel!.ActiveSelf, "the panel");
        Assert.Equal("저장된 정보가 없습니다.", panel.data_class[1].Day_Text!.Value);
        Assert.False(panel.data_class[2].SetButton!.ActiveSelf);
        panel.data_class[0].DataChangeOn();
        Assert.Equal((9_999, 0), (w.Player.heart, w.Player.full_win_count));
    }

    /// <summary>
    /// Edits that each take something away from a full backup. They are looked up by label because
    /// an attribute argument cannot be a delegate.
    /// </summary>
    private static readonly Dictionary<string, Action<Dictionary<string, object?>>> partial = new()
    {
        ["id missing"] = f => f.Remove("id"),
        ["id a number"] = f => f["id"] = 12345,
        ["no district or province"] = f =>
        {
            foreach (var k in new[] { "middle_map_code", "middle_map_name", "top_map_code", "top_map_name" }) f.Remove(k);
        },
    };

    /// <summary>
    /// A missing name, or one that is not text, keeps the player's name while the region is
    /// restored. Without district and province the whole region stays the player's, even though the
    /// backup has a map code, so old and new levels are never mixed. The single win shows that the
    /// rest is restored in each case.
    /// </summary>
    [Theory]
    [InlineData("id missing", "지금", 1111051, "0101")]
    [InlineData("id a number", "지금", 1111051, "0101")]
    [InlineData("no district or province", "이름1", 1, "g")]
    public void A_member_the_backup_lacks_keeps_the_players_own(string label, string name, int map, string gu)
    {
        var (w, panel, _) = Panel(1, (_, f) => partial[label](f));
        var p = w.Player;
        (p.my_gu_code, p.my_gu_name, p.my_do_code, p.my_do_name) = ("g", "구", "d", "도");
        // Puts the player's own region into the file first, so the file can be checked for kept
        // values as well as the live fields.
        p.SaveMapCode();
        panel.ReadyLoadUserData();
        w.Until(() => panel.dataPannel!.ActiveSelf, "the panel");
        panel.data_class[0].DataChangeOn();
        var f = w.Run.File;
        Assert.Equal((name, map, gu, 1), (p.id, p.my_map_code, p.my_gu_code, p.full_win_count));
        Assert.Equal((name, map, gu), (f.name, f.map_code, f.gu_map_code));
        Assert.False(string.IsNullOrEmpty(f.do_map_code));
    }

    [Fact]
    public void A_failed_listing_is_a_message_and_the_button_works_again()
    {
        var (w, panel, page) = Panel(2);
        // Only reads of the backup history fail; other reads still work.
        w.Backend.FailReads = path => path.Contains("data_History");
        panel.ReadyLoadUserData();
        w.Until(() => page.net == 1, "the failure");
        // The panel must not stay marked as open after the failure, or the next press would have
        // no effect.
        Assert.False(panel.page);
        w.Backend.FailReads = null;
        panel.ReadyLoadUserData();
        w.Until(() => panel.dataPannel!.ActiveSelf, "the panel");
    }
}

public class RenameTests
{
    /// <summary>
    /// The stored nickname is banned, so the play scene opens with the rename panel up and
    /// MultiID_on set. Both end when a new name has been saved, not when it is typed or confirmed.
    /// </summary>
    [Fact]
    public void A_banned_stored_nickname_forces_a_rename_that_ends_when_a_new_name_is_saved()
    {
        var w = new StartWorld();
        w.Run.Stored(new save.Data { kakao = "42o", name = "씨발놈", gender = "여", old = "20대", map_name = "x", map_code = 1, gu_map_name = "g", do_map_name = "d", time = "2026-05-20", month_day = "2026-05" });
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        w.Run.Host.Step(2);
        var rename = w.Engine.FindObjectOfType<InputName>()!;
        Assert.True(rename.reset_name);
        Assert.True(Neighbours.Of(w.Engine).MultiID_on);
        Assert.True(rename.rename_panel!.ActiveSelf);
        rename.rename_inputfield!.Value = "새이름";
        // Only asks for confirmation and fills in the question; the name is not changed before
        // OnChecked.
        rename.SaveCUserSet();
        Assert.Equal("새이름 로\n이름을 변경하시겠습니까?", rename.change_check_text!.Value);
        rename.OnChecked();
        // The new name reaches the player some frames after the confirmation, so the state below
        // can only be read after this wait.
        w.Until(() => w.Player.id == "새이름", "the rename");
        Assert.False(Neighbours.Of(w.Engine).MultiID_on);
        Assert.False(rename.rename_panel.ActiveSelf);
        Assert.False(rename.reset_name);
        Assert.Equal("새이름", w.Run.File.name);
    }
}
