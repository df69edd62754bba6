using Tesmor.Cloud;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine.Headless;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Records;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>The guest's online table with its match controller on an embedded store, fed the host's messages by
/// hand as the router hands them over: room messages with <see cref="MultiGameUI.on_message"/>, the other device's
/// with <see cref="MultiGameUI.take_device"/>.</summary>
public sealed class OnlineMatchTableTests : IAsyncDisposable
{
    private readonly string dir = TestTemp.NewDirectory("online-match-table");
    private readonly HeadlessHost host = new();
    private readonly ManualDispatcher queue = new();
    private readonly CloudConnection cloud;
    private readonly MultiGameUI online;
    private readonly MultiManager match;
    private readonly RecodePlayManager records;
    private readonly List<string> sent = new();

    public OnlineMatchTableTests()
    {
        cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db"), queue.Dispatcher);
        var device = new DeviceContext(cloud, "guest1o", new MatchPlayer { userId = "guest1o", nickname = "나" }, MatchClock.Manual(), queue.RunPending);
        (device.id.host, device.id.GameRoomID, device.id.other_id, device.id.other_name, device.id.GameSet, device.id.token) =
            (false, "host1o", "host1o", "상대", "Random", "t1");
        host.FailOnError = false;
        host.Engine.MakeCurrent();
        records = RecodePlayManager.Ensure(host.Engine, Path.Combine(dir, "records"));
        MultiGameUI? table = null;
        match = new MultiManager(device, _ => table = new MultiGameUI(MatchScene.Setup(device, new TallyLedger(device.player), records),
            m => sent.Add(string.Join(",", m))));
        online = table!;
        host.Engine.Scenes.Register(MultiRoomScene.Name, e =>
        {
            MultiRoomScene.Build(e, online);
            MultiMenu.Build(e, online).manager = match;
        });
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
    }

    public async ValueTask DisposeAsync()
    {
        await cloud.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private void feed(string text)
    {
        host.Engine.MakeCurrent();
        online.on_message([.. text.Split(',')]);
        host.Step(2);
    }

    // The guest's deal; its animation runs a good second of game time.
    private void deal()
    {
        feed("2,1");
        string floor = "1,YEOL,0,1,TEE,1,2,KWANG,0,2,TEE,1,3,YEOL,0,3,TEE,1,4,YEOL,0,4,TEE,1";
        string hand = "0,KWANG,0,0,TEE,1,0,PEE,2,5,YEOL,0,5,TEE,1,6,YEOL,0,6,TEE,1,7,KWANG,0,8,YEOL,0,9,YEOL,0";
        feed("11,8," + floor + ",2,0,10," + string.Join(",", Enumerable.Repeat("255", 10)) + ",1,10," + hand);
    }

    [Fact]
    public void The_other_devices_messages_take_effect_and_are_recorded_in_the_tables_queue_order()
    {
        deal();
        Assert.False(online.idle);
        // The opponent's reservation arrives while the deal is still being laid out: it waits its turn.
        online.take_device(["900"]);
        host.Step(3);
        Assert.False(match.other_out_ready);
        Assert.Empty(match.notices);
        host.RunUntil(() => online.idle, what: "the deal");
        Assert.True(match.other_out_ready);
        Assert.Equal([MultiManager.OTHER_RESERVED], match.notices);
        var recorded = records.multi_play_data.Select(m => m.packet[0]).ToList();
        Assert.Equal(["11", "900"], recorded.SkipWhile(id => id != "11"));
    }

    [Fact]
    public void A_return_is_taken_at_once_while_the_pause_holds_the_queue()
    {
        feed("2,1");
        online.take_device(["990"]);
        host.Step(2);
        Assert.True(match.stop);
        Assert.Equal(0f, match.time_scale);
        // The table is frozen (the scene follows the match's time scale): what the room sent meanwhile waits.
        host.Engine.Clock.TimeScale = 0;
        deal();
        Assert.False(online.idle);
        online.take_device(["991"]);
        Assert.False(match.stop);
        Assert.Equal(1f, match.time_scale);
    }

    [Fact]
    public void A_leave_is_taken_at_once_while_the_pause_holds_the_queue()
    {
        feed("2,1");
        online.take_device(["990"]);
        host.Step(2);
        host.Engine.Clock.TimeScale = 0;
        // The deal came while the opponent was away: frozen, it holds the queue.
        deal();
        Assert.False(online.idle);
        online.take_device(["999"]);
        host.Step(2);
        // The opponent said it left: the opponent-left panel at once, no walk-out named, nothing waiting for the
        // away wait to call it gone.
        Assert.Equal((MATCH_END.OTHER_LEFT, true, null), (match.end, match.out_panel, match.claimed));
    }

    [Fact]
    public void A_match_left_while_its_table_is_frozen_keeps_its_finished_games_when_the_scene_goes()
    {
        deal();
        host.RunUntil(() => online.idle, what: "the deal");
        feed("27,1,8,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0");
        online.take_device(["990"]);
        host.Step(2);
        host.Engine.Clock.TimeScale = 0;
        deal();
        online.take_device(["999"]);
        host.Step(2);
        // The match is over, as the scene closes its record: the opponent-left panel keeps the next deal frozen.
        online.close_match();
        host.Step(2);
        Assert.False(online.match_recorded);
        // The player leaves through the panel: the scene goes with the deal still unplayed.
        host.Engine.Scenes.Register("play", e => e.CreateObject("lobby"));
        host.Engine.Scenes.LoadSceneNow("play");
        var record = Assert.Single(records.my_playRecode_List);
        Assert.Equal(("multi", 1), (record.mode, record.multi_recode!.Count));
    }

    [Fact]
    public void The_menus_switch_puts_the_table_in_test_mode_so_the_next_turn_plays_itself()
    {
        var bot = new ScreenBot(host);
        bot.Press("multi_menu");
        bot.Step();
        bot.Press("test_mode");
        bot.Step();
        Assert.True(online.setup.test_mode);
        Assert.True(bot.ShowsPart(MultiMenu.TestOn));
        bot.Press("close");
        deal();
        host.RunUntil(() => online.idle, what: "the deal");
        sent.Clear();
        feed("98");
        // No touch: the turn plays itself after a second of real time.
        Assert.False(online.table!.touch_open);
        host.RunFor(1.1);
        Assert.Single(sent, m => m.StartsWith("13,", StringComparison.Ordinal));
        // Flipped back, the next turn waits for the player again.
        bot.Press("multi_menu");
        bot.Step();
        bot.Press("test_mode");
        Assert.False(online.setup.test_mode);
    }

    [Fact]
    public void The_leave_button_asks_first_and_a_reservation_waits_for_the_result_page()
    {
        var bot = new ScreenBot(host);
        feed("2,1");
        bot.Press("multi_menu");
        bot.Step();
        Assert.True(match.menu_panel);
        bot.Press("out_button");
        bot.Step();
        Assert.True(bot.ShowsPart("대전종료예약을\n하시겠습니까?"));
        bot.Press("out_no");
        bot.Step();
        Assert.False(match.out_ready);
        Assert.True(match.menu_panel);
        bot.Press("out_button");
        bot.Step();
        bot.Press("out_yes");
        bot.Step();
        Assert.True(match.out_ready);
        Assert.False(match.menu_panel || match.out_question);
        // Between games the match goes on: the reservation ends it on the result page.
        Assert.Equal(MATCH_END.NONE, match.end);
        bot.Press("multi_menu");
        bot.Step();
        Assert.True(bot.ShowsPart(MultiManager.CANCEL_TEXT));
        bot.Press("out_button");
        bot.Step();
        Assert.True(bot.ShowsPart("대전종료예약을\n취소하시겠습니까?"));
    }
}
