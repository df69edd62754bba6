/*
 * Checks the chooser's way from province to district to neighbourhood, and back again. Open fills
 * the region tables and gives the player a present region, and Pick waits for a named button and
 * presses it. The first test follows a choice into the player, the save file, the cloud record and
 * the texts on screen; the second covers a province without districts, the steps back and a
 * repeated visit. The clock stands still while the chooser is open, and closing it must set the
 * time scale back to 1.
 */
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Map;

namespace Tesmor.Lobby.Tests;

/// <summary>The lobby's region chooser, pressed as a player would, on region tables of the embedded store.</summary>
public sealed class RegionChooserTests
{
    /// <summary>
    /// The two fields change roles between tables: under map/gu they hold the province's code and
    /// the district's name, under map/dong the neighbourhood's name and its code.
    /// </summary>
    private static Dictionary<string, object?> Entry(string field2, string field3) => new() { ["FIELD2"] = field2, ["FIELD3"] = field3 };

    private static Lobby Open()
    {
        var l = new Lobby(p => (p.my_map_code, p.my_map_name, p.my_gu_code, p.my_gu_name, p.my_do_code, p.my_do_name) = (1111053, "사직동", "0101", "종로구", "01", "서울"));
        var t = l.Cloud.Tree;
        // The tables are tied by code. District 31012 names province 09, and its neighbourhoods
        // lie under map/dong/31012. Province 08 has no district entry; its neighbourhoods lie
        // directly under map/dong/08.
        l.Wait(Task.WhenAll(
            t.Reference("map/do").SetValueAsync(new Dictionary<string, object?> { ["01"] = "서울특별시", ["08"] = "세종특별자치시", ["09"] = "경기도" }),
            t.Reference("map/gu/0101").SetValueAsync(Entry("01", "종로구")),
            t.Reference("map/gu/31012").SetValueAsync(Entry("09", "수원시 권선구")),
            t.Reference("map/dong/31012").SetValueAsync(new Dictionary<string, object?> { ["a"] = Entry("구운동", "31012570"), ["b"] = Entry("서둔동", "31012580") }),
            t.Reference("map/dong/08").SetValueAsync(new Dictionary<string, object?> { ["a"] = Entry("조치원읍", "3611025") })));
        return l;
    }

    private static void Pick(Lobby l, MapManager m, string name)
    {
        // The buttons come from store answers, so the name may not be there yet when the test asks
        // for it.
        l.Until(() => m.button_list.Any(b => b.m_name == name), "the region " + name);
        l.Host.PressUi(m.button_list.First(b => b.m_name == name).GameObject);
    }

    private static string Text(GameObject popup) => Kit.PopupText(popup).Value;

    [Fact]
    public async Task The_region_button_shows_the_present_region_and_a_new_one_is_stored_written_and_confirmed()
    {
        await using var l = Open();
        var m = MapManager.instance!;
        var bar = l.Engine.Find("Lobby/lobby_bar")!;
        Assert.Equal("사직동", m.region_text!.Value);
        l.Host.PressUi(bar.Find("region")!);
        Assert.Equal("서울\n종로구\n사직동", Text(m.MapSetImage!));
        // Opening the region popup stops the game clock.
        Assert.Equal(0f, l.Engine.Clock.TimeScale);

        l.Host.PressUi(m.MapSetImage!.Find("card/map_change")!);
        Assert.False(m.MapSetImage.ActiveSelf);
        Assert.True(m.MapImage!.ActiveSelf);
        Assert.Equal("현재 거주하고 있는\n지역을 선택해주세요", m.map_text!.Value);
        Pick(l, m, "경기도");
        Pick(l, m, "수원시 권선구");
        // The lobby joins the province and the district without a space.
        Assert.Equal("경기도수원시 권선구", m.map_text.Value);
        Pick(l, m, "구운동");

        l.Until(() => m.ok_image!.ActiveSelf, "the confirmation");
        Assert.Equal("구운동", Text(m.ok_image!));
        var p = l.Player;
        // The province is stored in its short form, 경기, though the button and the chooser's text
        // say 경기도. The neighbourhood's code is text in the table and a number on the player.
        Assert.Equal((31012570, "구운동", "31012", "수원시 권선구", "09", "경기"), (p.my_map_code, p.my_map_name, p.my_gu_code, p.my_gu_name, p.my_do_code, p.my_do_name));
        var file = p.Store.Read()!;
        Assert.Equal((31012570, "구운동", "31012", "경기"), (file.map_code, file.map_name, file.gu_map_code, file.do_map_name));
        var user = l.Cloud.UserStore.Collection("Users").Document("dev1o");
        // The cloud write may end after the confirmation shows, so the record is polled until the
        // new name is there; the other fields are then read once.
        l.Until(() => l.Wait(user.GetSnapshotAsync()).GetText("Map_name") == "구운동", "the cloud record");
        var record = l.Wait(user.GetSnapshotAsync());
        Assert.Equal(("31012570", "31012", "수원시 권선구", "09", "경기"),
            (record.GetText("Map_code"), record.GetText("Middle_Map_code"), record.GetText("Middle_Map_name"), record.GetText("Top_Map_code"), record.GetText("Top_Map_name")));

        // The confirmation's OK closes the chooser; the table runs again and the button names the new neighbourhood.
        l.Host.PressUi(m.ok_image!.Find("card/ok")!);
        Assert.False(m.on_page);
        Assert.Empty(m.button_list);
        // Stage 0 and a time scale of 1 show that the chooser was reset, not just hidden.
        Assert.Equal((0, 1f), (m.chooser.stage, l.Engine.Clock.TimeScale));
        Assert.Equal("구운동", m.region_text.Value);
        l.Account.AcountOn();
        Assert.Equal("경기 수원시 권선구 구운동", l.Account.view.MapText.Value);
    }

    [Fact]
    public async Task A_later_visit_starts_at_the_provinces_without_reading_them_again_and_back_at_the_provinces_closes()
    {
        await using var l = Open();
        var m = MapManager.instance!;
        m.MapSet();
        m.OnMapChange();
        Pick(l, m, "세종특별자치시");
        // A province without districts goes straight to its neighbourhoods.
        l.Until(() => m.button_list.Any(b => b.m_name == "조치원읍"), "the neighbourhoods of 08");
        // Stage 2 is the neighbourhoods; one pick led here from the provinces.
        Assert.Equal(2, m.chooser.stage);
        // With no district step in between, one step back leads to the provinces, and the three
        // buttons are the three entries of map/do. The next step back closes the chooser.
        m.CancleMultiMapSet();
        l.Until(() => m.button_list.Count == 3, "the provinces again");
        m.CancleMultiMapSet();
        Assert.False(m.on_page);
        Assert.Equal(1f, l.Engine.Clock.TimeScale);

        // Their entries are kept: the provinces show at the next frame, from the list.
        var stale = m.chooser.stale_answers;
        m.MapSet();
        m.OnMapChange();
        // Even kept entries are not shown within the call: the chooser counts as loading until the
        // next frame.
        Assert.True(m.chooser.loading);
        l.Host.Step();
        Assert.Equal(["서울특별시", "세종특별자치시", "경기도"], m.button_list.Select(b => b.m_name));
        // The unchanged count shows that the second visit left no outdated answer to drop.
        Assert.Equal(stale, m.chooser.stale_answers);
        // Escape goes back one step at a time, as on every lobby page.
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
        Assert.False(m.on_page);
        // Walking through the lists without picking a neighbourhood leaves the player's region as
        // it was.
        Assert.Equal("사직동", l.Player.my_map_name);
    }
}
