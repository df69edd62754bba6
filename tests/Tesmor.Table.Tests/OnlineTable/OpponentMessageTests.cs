using Tesmor.Cloud;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;
using Tesmor.Core.Online;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine.Headless;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Tests;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>One honest device, host or guest, with its match controller and table on an embedded store; the other
/// device is played by writing its texts into this device's inbox by hand, as a modified device may.</summary>
public sealed class OpponentMessageTests : IAsyncDisposable
{
    private const string Room = "room1o", Token = "t1";
    // A result of seventeen fields that the winner (its first field) sets in front.
    private const string Result = "/7/0/0/0/3/10/0/0/0/0/5/0/0/0/0/0";
    private const string Floor = "1/YEOL/0/1/TEE/1/2/KWANG/0/2/TEE/1/3/YEOL/0/3/TEE/1/4/YEOL/0/4/TEE/1";
    private const string Hand = "0/KWANG/0/0/TEE/1/0/PEE/2/5/YEOL/0/5/TEE/1/6/YEOL/0/6/TEE/1/7/KWANG/0/8/YEOL/0/9/YEOL/0";
    private const string Hidden = "255/255/255/255/255/255/255/255/255/255";
    // The guest's deal as the host's room writes it.
    private const string Deal = "11/8/" + Floor + "/2/0/10/" + Hidden + "/1/10/" + Hand;

    private readonly string dir = TestTemp.NewDirectory("online-opponent");
    private readonly HeadlessHost host = new();
    private readonly ManualDispatcher queue = new();
    private readonly LateListeners store;
    private readonly CloudConnection cloud;
    private readonly DeviceContext device;
    private readonly MatchPlayer player = new() { userId = "me1o", nickname = "나" };
    private readonly List<MultiBooking> booked = new();
    private MultiManager match = null!;
    private MultiGameUI online = null!;
    // The other end whose writes this device hears only last (see the store's hold).
    private MatchChannel? late;
    private bool as_host;
    private long seq;

    public OpponentMessageTests()
    {
        store = new LateListeners(new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db"))));
        cloud = new CloudConnection(store, queue.Dispatcher);
        device = new DeviceContext(cloud, "me1o", player, MatchClock.Manual(), queue.RunPending);
        host.FailOnError = false;
    }

    // This device's match in the role given, started.
    private void Open(bool host_role)
    {
        as_host = host_role;
        (device.id.host, device.id.GameRoomID, device.id.other_id, device.id.other_name, device.id.GameSet, device.id.token) =
            (host_role, Room, "other1o", "상대", "Random", Token);
        host.Engine.MakeCurrent();
        MultiGameUI? table = null;
        match = new MultiManager(device, send => table = new MultiGameUI(MatchScene.Setup(device, new TallyLedger(device.player)), send));
        online = table!;
        host.Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, online));
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        online.GameOver += (_, b) => booked.Add(b);
        match.Start();
    }

    public async ValueTask DisposeAsync()
    {
        await cloud.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // The other device's texts, each as the next message of its channel; returns once this device has taken them
    // and its table has played them and what its own room answered (or the match has ended).
    private void Write(params string[] texts)
    {
        foreach (var text in texts)
        {
            var w = cloud.MatchStore.Document($"MultiRoom/{Room}/{(as_host ? "host" : "guest")}/protocol").SetAsync(
                new Dictionary<string, object?> { ["value"] = text, ["seq"] = ++seq, ["token"] = Token, ["user"] = "other1o" });
            Until(() => w.IsCompleted);
            Until(() => match.end != MATCH_END.NONE || match.channel.taken_count == seq && match.Pump() == 0 && online.idle);
        }
    }

    private void Until(Func<bool> done)
    {
        var limit = Waiting.Start("the opponent's message");
        while (!done())
        {
            host.Engine.MakeCurrent();
            if (device.Pump() == 0)
            {
                // Held listener events go on only once no write is on its way and nothing else is queued.
                if (late is { } other && other.backlog == 0 && match.channel.backlog == 0 && queue.Pending == 0) store.Deliver();
                queue.WaitForWork(TimeSpan.FromMilliseconds(2));
            }
            // As the match's scene does each frame: its pause freezes the table.
            MatchScene.Follow(host.Engine, match, online);
            host.Step();
            limit.Check();
        }
    }

    // Texts only the host's room writes, sent by the guest device: the host's table must not play them.
    [Theory]
    [InlineData("27/1" + Result + "/1")]
    [InlineData("27/0" + Result + "/1")]
    [InlineData("2/1/1")]
    public void A_room_message_from_the_guest_ends_the_match_on_the_host_with_nothing_booked(string text)
    {
        Open(host_role: true);
        // The guest's opening: the host's room starts and seats its own table.
        Write("1/1");
        Assert.Equal(0, online.me);
        Write(text);
        Assert.Empty(booked);
        Assert.Equal((0, 0, 10), (player.win, player.lose, player.heart));
        Assert.Equal(0, online.me);
        Assert.Equal(MATCH_END.ERROR, match.end);
    }

    // A result the host's room writes once per game, after its deal: one before any deal, or a second one for the
    // same game, is no game of this device's.
    [Theory]
    [InlineData(0, "2/1", "27/1" + Result)]
    [InlineData(1, "2/1", Deal, "27/0" + Result, "27/0" + Result)]
    [InlineData(1, "2/1", Deal, "27/0" + Result, "27/1" + Result)]
    public void A_result_outside_a_dealt_game_ends_the_match_on_the_guest_with_nothing_more_booked(int games, params string[] texts)
    {
        Open(host_role: false);
        Write(texts);
        Assert.Equal(games, booked.Count);
        Assert.Equal((0, games, 10 - games), (player.win, player.lose, player.heart));
        Assert.Equal(MATCH_END.ERROR, match.end);
    }

    // A result after the deal that no game of the rules can end with: the guest books none of it.
    [Theory]
    [InlineData("a short result", "27/1/7/0/0")]
    [InlineData("every field 255", "27/1/255/255/255/255/255/255/255/255/255/255/255/255/255/255/255/255")]
    [InlineData("a score above the deck", "27/1/200/0/0/0/3/10/0/0/0/0/5/0/0/0/0/0")]
    [InlineData("eleven goes", "27/1/7/11/0/0/3/10/0/0/0/0/5/0/0/0/0/0")]
    [InlineData("four ppuk", "27/1/30/0/4/0/0/0/0/0/0/0/0/0/0/0/0/0")]
    [InlineData("eleven shakes", "27/1/7/0/0/11/3/10/0/0/0/0/5/0/0/0/0/0")]
    [InlineData("six brights", "27/1/7/0/0/0/3/10/0/0/0/3/5/0/0/0/0/0")]
    [InlineData("a draw count with no draw", "27/1/7/0/0/0/3/10/0/0/0/0/5/0/0/8/0/0")]
    [InlineData("a negative count", "27/1/7/-1/0/0/3/10/0/0/0/0/5/0/0/0/0/0")]
    public void A_result_no_game_can_end_with_ends_the_match_on_the_guest_with_nothing_booked(string label, string result)
    {
        Assert.NotEmpty(label);
        player.heart = 10;
        Open(host_role: false);
        Write("2/1", Deal, result);
        Assert.Empty(booked);
        Assert.Equal((0, 0, 10), (player.win, player.lose, player.heart));
        Assert.Equal(MATCH_END.ERROR, match.end);
    }

    // Draws in a row double the next decided game: the count the room names follows the draws this device took.
    [Fact]
    public void A_win_after_a_draw_books_the_draw_doubling()
    {
        Open(host_role: false);
        Write("2/1", Deal, "27/255/3/0/0/0/0/5/0/0/0/0/5/0/0/1/0/0", Deal, "27/1/7/0/0/0/3/10/0/0/0/0/5/0/0/1/0/0");
        Assert.Equal(2, booked.Count);
        Assert.Equal(MATCH_END.NONE, match.end);
        Assert.Equal(56, booked[1].score.P);
    }

    // The guest as a modified device may run it: its channel end (beating on this device's clock) and the seeded
    // seat table that answers the room honestly, until its first write with the id given; from then on it writes
    // nothing of the match's own, its own beats, pauses and returns aside.
    private sealed class StallingGuest
    {
        private readonly List<string> seen = new();
        private readonly short stall_at;
        private readonly Core.Online.Simulation.OnlineTable table;

        public StallingGuest(CloudConnection cloud, MatchClock clock, PROTOCOL stall_at)
        {
            this.stall_at = (short)stall_at;
            channel = new MatchChannel(cloud.MatchStore, Room, host: false, Token, "other1o", clock);
            table = new Core.Online.Simulation.OnlineTable(5, request => write(MultiChannelText.to_host(request, 1)));
            channel.Received += text =>
            {
                // The host's device messages (its pause, its leaving) are no room message.
                if (!MultiChannelText.read_from_host(text, seen) || short.Parse(seen[0]) >= MultiIds.LEAVE_RESERVED) return;
                table.on_text(text);
                if (table.result is not null) table.next_game();
            };
            channel.Open();
            write("1/1");
        }

        public MatchChannel channel { get; }

        /// <summary>True once the guest has kept back its first write of the id given.</summary>
        public bool silent { get; private set; }

        private void write(string text)
        {
            silent |= text.StartsWith(stall_at + "/", StringComparison.Ordinal);
            if (!silent) channel.Send(text);
        }
    }

    // Both ends have written and taken everything, each has heard every write of the other (its beats too: a write is
    // answered before the change pump hands it to the listener), and this device's table has played it (or the match
    // is over).
    private bool Settled(MatchChannel other) => match.end != MATCH_END.NONE ||
        other.backlog == 0 && match.channel.backlog == 0 && match.channel.taken_count == other.sent_count &&
        other.taken_count == match.channel.sent_count && !store.Behind && queue.Pending == 0 && match.Pump() == 0 && online.idle;

    private bool Settled(StallingGuest guest) => Settled(guest.channel);

    // Moves the clock on a second at a time, both ends beating and taking what the other wrote.
    private void Pass(MatchChannel other, double seconds)
    {
        for (double left = seconds; left > 0; left--)
        {
            device.clock.Advance(Math.Min(1, left));
            Until(() => Settled(other));
        }
    }

    private void Pass(StallingGuest guest, double seconds) => Pass(guest.channel, seconds);

    // The guest keeps its channel alive but holds back its part: the host waits for it 30 s of the time the guest is
    // not reported away (a pause has its own 15 s), then the guest is gone as if away past the wait, a game under
    // way claimed on it.
    [Theory]
    [InlineData(PROTOCOL.READY_TO_SERVER_START, false)]
    [InlineData(PROTOCOL.SET_START_USER, false)]
    [InlineData(PROTOCOL.SET_START_USER_CARD_REQ, false)]
    [InlineData(PROTOCOL.DISTRIBUTED_ALL_CARDS, true)]
    [InlineData(PROTOCOL.SELECT_CARD_REQ, true)]
    [InlineData(PROTOCOL.CHOOSE_CARD, true)]
    [InlineData(PROTOCOL.ANSWER_GO_OR_STOP, true)]
    public void A_guest_alive_that_holds_back_its_part_is_gone_after_the_deadline(PROTOCOL held, bool in_game)
    {
        player.heart = 100;
        Open(host_role: true);
        // The host's own seat plays at once.
        online.SetTestMode();
        var guest = new StallingGuest(cloud, device.clock, held);
        Until(() => guest.silent && Settled(guest));
        int games = booked.Count;
        Pass(guest, 20);
        Assert.Equal(MATCH_END.NONE, match.end);
        // Away 14 s: within the pause's own wait, and none of it counts.
        guest.channel.Send("990/1");
        Until(() => match.stop && Settled(guest));
        Pass(guest, 14);
        Assert.Equal(MATCH_END.NONE, match.end);
        guest.channel.Send("991/1");
        Until(() => !match.stop && Settled(guest));
        Pass(guest, 9);
        Assert.Equal(MATCH_END.NONE, match.end);
        Pass(guest, 2);
        Assert.Equal((MATCH_END.OTHER_GONE, true, false), (match.end, match.out_panel, match.silent));
        Assert.Equal(in_game ? "other1o" : null, match.claimed);
        Assert.Equal(games, booked.Count);
    }

    // The other device's beats reach this one only once there is nothing else to do, as on a machine whose change
    // pump runs last: the other is alive all the while, and is gone at its deadline, not taken for silent before it.
    // On the host the guest holds back its part given; on the guest the host holds back the room after the deal.
    [Theory]
    [InlineData(true, PROTOCOL.READY_TO_SERVER_START)]
    [InlineData(true, PROTOCOL.SELECT_CARD_REQ)]
    [InlineData(false, PROTOCOL.SELECT_CARD_REQ)]
    public void The_other_whose_beats_this_device_hears_last_is_gone_at_the_deadline_not_for_silence(bool host_role, PROTOCOL held)
    {
        if (host_role)
        {
            store.Hold = true;
            player.heart = 100;
            Open(host_role: true);
            online.SetTestMode();
            var guest = new StallingGuest(cloud, device.clock, held);
            late = guest.channel;
            Until(() => guest.silent && Settled(guest));
        }
        else
        {
            late = SilentHost("2/1", Deal);
            store.Hold = true;
        }
        Pass(late, 30);
        Assert.Equal(MATCH_END.NONE, match.end);
        Pass(late, 1);
        Assert.Equal((MATCH_END.OTHER_GONE, true, false), (match.end, match.out_panel, match.silent));
    }

    // A guest that goes away over and over while it holds back its part, coming back in between or not: each absence
    // alone is within the pause's wait, but all its time away until the room moves on counts against that one wait.
    // Its opening sent in between moves the room on, so the next absence has the whole wait again.
    [Theory]
    [InlineData(PROTOCOL.READY_TO_SERVER_START, false, false, "991/1")]
    [InlineData(PROTOCOL.READY_TO_SERVER_START, false, true, "991/1", "1/1")]
    [InlineData(PROTOCOL.SELECT_CARD_REQ, true, false, "991/1")]
    [InlineData(PROTOCOL.SELECT_CARD_REQ, true, false)]
    public void A_guest_that_pauses_over_and_over_is_gone_once_its_time_away_fills_the_wait(PROTOCOL held, bool in_game, bool moves_on, params string[] between)
    {
        player.heart = 100;
        Open(host_role: true);
        online.SetTestMode();
        var guest = new StallingGuest(cloud, device.clock, held);
        Until(() => guest.silent && Settled(guest));
        int games = booked.Count;
        guest.channel.Send("990/1");
        Until(() => match.stop && Settled(guest));
        Pass(guest, 10);
        foreach (var text in between)
        {
            guest.channel.Send(text);
            Until(() => Settled(guest));
        }
        guest.channel.Send("990/1");
        Until(() => match.stop && Settled(guest));
        Pass(guest, 4);
        Assert.Equal(MATCH_END.NONE, match.end);
        Pass(guest, 1);
        Assert.Equal(moves_on ? MATCH_END.NONE : MATCH_END.OTHER_GONE, match.end);
        Pass(guest, 10);
        Assert.Equal((MATCH_END.OTHER_GONE, true, false), (match.end, match.out_panel, match.silent));
        Assert.Equal(in_game ? "other1o" : null, match.claimed);
        Assert.Equal(games, booked.Count);
    }

    // The host as a modified device may run it: its channel end, open before this device starts and beating on its
    // clock, writing only the texts given; then this device's table is frozen (no frame moves its time), so only the
    // match clock runs.
    private MatchChannel SilentHost(params string[] texts)
    {
        var other = new MatchChannel(cloud.MatchStore, Room, host: true, Token, "other1o", device.clock);
        other.Failed += why => throw new InvalidOperationException("the host's end failed: " + why);
        other.Open();
        Open(host_role: false);
        // The host's end takes the guest's opening before anything more is written: a listener that starts late sees
        // only the last write.
        Until(() => Settled(other));
        foreach (var text in texts)
        {
            other.Send(text);
            Until(() => Settled(other));
        }
        host.FrameStep = 0;
        return other;
    }

    // A host alive that never writes the room's next message: once the guest's table has played everything and owes
    // nothing of its own, it waits 30 s of the time neither device is away, then the host is gone, a game under way
    // claimed on it. Its own turn, draw pick or result page open, the next step is its own and it never gives up; a
    // pick named when no slot is left to pick is none.
    [Theory]
    [InlineData(false, false, "2/1")]
    [InlineData(false, true, "2/1", Deal)]
    [InlineData(true, false, "2/1", "82", "84/1")]
    [InlineData(false, false, "2/1", "82", "87/0/0", "87/0/1", "87/0/2", "84/1")]
    [InlineData(true, true, "2/1", Deal, "98")]
    [InlineData(true, false, "2/1", Deal, "27/1" + Result)]
    public void A_host_alive_that_holds_back_the_room_is_gone_after_the_deadline_unless_the_guest_owes_the_next_step(bool owes, bool in_game, params string[] texts)
    {
        var other = SilentHost(texts);
        int games = booked.Count;
        Pass(other, 20);
        // Away 14 s: within the pause's own wait, and none of it counts.
        other.Send("990/0");
        Until(() => match.stop && Settled(other));
        Pass(other, 14);
        other.Send("991/0");
        Until(() => !match.stop && Settled(other));
        Pass(other, 9);
        Assert.Equal(MATCH_END.NONE, match.end);
        Pass(other, 2);
        if (owes)
        {
            Pass(other, 60);
            Assert.Equal(MATCH_END.NONE, match.end);
            return;
        }
        Assert.Equal((MATCH_END.OTHER_GONE, true, false), (match.end, match.out_panel, match.silent));
        Assert.Equal(in_game ? "other1o" : null, match.claimed);
        Assert.Equal(games, booked.Count);
    }

    // The host going away over and over, coming back in between or not: all its time away until the guest's table
    // takes the room's next message counts against the pause's one wait.
    [Theory]
    [InlineData("991/0")]
    [InlineData]
    public void A_host_that_pauses_over_and_over_is_gone_once_its_time_away_fills_the_wait(params string[] between)
    {
        var other = SilentHost("2/1", Deal, "98");
        other.Send("990/0");
        Until(() => match.stop && Settled(other));
        Pass(other, 10);
        foreach (var text in between)
        {
            other.Send(text);
            Until(() => Settled(other));
        }
        other.Send("990/0");
        Until(() => match.stop && Settled(other));
        Pass(other, 4);
        Assert.Equal(MATCH_END.NONE, match.end);
        Pass(other, 1);
        Assert.Equal((MATCH_END.OTHER_GONE, true, false, "other1o"), (match.end, match.out_panel, match.silent, match.claimed));
    }

    // This device's own app in the background: none of that time counts for the other device's deadline, whether its
    // frames run meanwhile or stand still until it comes back.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Time_this_device_spends_in_the_background_never_counts_for_the_other_devices_deadline(bool host_role, bool frames_run)
    {
        MatchChannel other;
        if (host_role)
        {
            player.heart = 100;
            Open(host_role: true);
            online.SetTestMode();
            var guest = new StallingGuest(cloud, device.clock, PROTOCOL.SELECT_CARD_REQ);
            Until(() => guest.silent && Settled(guest));
            other = guest.channel;
        }
        else other = SilentHost("2/1", Deal);
        Pass(other, 22);
        match.ReddyMultiScene();
        // Under the watchdog's wait since the other was last heard.
        if (frames_run) Pass(other, 9);
        else device.clock.Advance(9);
        match.ReMultiScene();
        Until(() => Settled(other));
        Pass(other, 7);
        Assert.Equal(MATCH_END.NONE, match.end);
        Pass(other, 2);
        Assert.Equal((MATCH_END.OTHER_GONE, true, false, "other1o"), (match.end, match.out_panel, match.silent, match.claimed));
    }

    // The host away and back while this table still plays what came before: its return, queued behind the room's next
    // message, lifts the pause that message would otherwise wait on until the host is taken for gone.
    [Fact]
    public void A_host_back_before_its_pause_takes_effect_is_not_held_away_by_the_rooms_message_between()
    {
        var other = SilentHost("2/1", Deal);
        double step = host.FrameStep;
        // Its play is on the table; meanwhile it goes away, its table flips, and it comes back.
        foreach (var text in (ReadOnlySpan<string>)["14/0/4/PEE/2/0/NONE/COMPLETED", "990/0", "19/0/5/PEE/3/COMPLETED/0/0/0", "991/0"])
        {
            other.Send(text);
            Until(() => match.channel.taken_count == other.sent_count);
        }
        Assert.False(match.stop);
        host.FrameStep = 1.0 / 60;
        Until(() => match.stop || Settled(other));
        Assert.Equal((MATCH_END.NONE, false, false), (match.end, match.stop, match.waiting_panel));
        host.FrameStep = step;
        Pass(other, 16);
        Assert.Equal(MATCH_END.NONE, match.end);
    }

    // Moves the clock on a second at a time while this device takes what the other wrote (each write of the other
    // answered and heard before the next second), its table playing only what it can (held, or waiting on game time
    // that stands still).
    private void Run(MatchChannel other, double seconds)
    {
        for (double left = seconds; left > 0; left--)
        {
            device.clock.Advance(Math.Min(1, left));
            Until(() => match.end != MATCH_END.NONE || match.channel.taken_count == other.sent_count && other.backlog == 0 &&
                match.channel.backlog == 0 && !store.Behind && queue.Pending == 0 && match.Pump() == 0);
        }
    }

    // The host leaves in order while this table has not yet played what came before its leave: its play held on the
    // table, or its pause taken with a flip behind it that waits on the game time the pause stopped. The leave that
    // came is a leave: the opponent-left panel, no time-out, nothing claimed here (the leaver claims its own).
    [Theory]
    [InlineData(false, "14/0/4/PEE/2/0/NONE/COMPLETED")]
    [InlineData(true, "14/0/4/PEE/2/0/NONE/COMPLETED", "990/0", "19/0/5/PEE/3/COMPLETED/0/0/0")]
    public void A_host_that_leaves_behind_what_this_table_has_not_yet_played_has_left(bool frames_run, params string[] before)
    {
        var other = SilentHost("2/1", Deal);
        foreach (var text in before)
        {
            other.Send(text);
            Until(() => match.channel.taken_count == other.sent_count);
        }
        other.Send("999");
        other.Close();
        Until(() => match.end != MATCH_END.NONE || match.channel.taken_count == other.sent_count);
        if (frames_run)
        {
            host.FrameStep = 1.0 / 60;
            Until(() => match.stop || match.end != MATCH_END.NONE);
        }
        Run(other, 20);
        Assert.Equal((MATCH_END.OTHER_LEFT, true, false, false, null), (match.end, match.out_panel, match.silent, match.time_out, match.claimed));
    }

    // The host's leave rides on a write of its own after its last message, which the change pump may hand to this
    // device's listener only after this device's clock has run on 8 s: a run of the clock waits until this device has
    // heard every write, so the host has left within the watchdog's wait, as in the test above.
    [Fact]
    public void A_host_whose_leave_is_handed_on_late_has_left_within_the_wait()
    {
        var other = SilentHost("2/1", Deal);
        late = other;
        store.Hold = true;
        other.Send("14/0/4/PEE/2/0/NONE/COMPLETED");
        Until(() => match.channel.taken_count == other.sent_count);
        other.Send("999");
        other.Close();
        Until(() => match.end != MATCH_END.NONE || match.channel.taken_count == other.sent_count);
        Run(other, 8);
        store.Hold = false;
        store.Deliver();
        Run(other, 12);
        Assert.Equal((MATCH_END.OTHER_LEFT, true, false, false, null), (match.end, match.out_panel, match.silent, match.time_out, match.claimed));
    }

    // The other device silent for 14 s (no beat, no message) while this device waits for its part, then one message
    // (a reservation or a pause), beating again from then on, back at the second given (0: never). The time it was
    // silent counts for its 30 s like any other; a pause has its own full 15 s: gone at the second given, not before.
    [Theory]
    [InlineData(false, "900", 0, 30)]
    [InlineData(false, "990", 0, 29)]
    [InlineData(false, "990", 28, 44)]
    [InlineData(true, "900", 0, 30)]
    [InlineData(true, "990", 0, 29)]
    [InlineData(true, "990", 28, 44)]
    public void The_other_silent_for_a_while_then_speaking_keeps_its_deadline(bool host_role, string first, int back_at, int gone_at)
    {
        var other_clock = MatchClock.Manual();
        MatchChannel other;
        if (host_role)
        {
            player.heart = 100;
            Open(host_role: true);
            online.SetTestMode();
            var guest = new StallingGuest(cloud, other_clock, PROTOCOL.SELECT_CARD_REQ);
            Until(() => guest.silent && Settled(guest));
            other = guest.channel;
        }
        else
        {
            other = new MatchChannel(cloud.MatchStore, Room, host: true, Token, "other1o", other_clock);
            other.Open();
            Open(host_role: false);
            Until(() => Settled(other));
            foreach (var text in (ReadOnlySpan<string>)["2/1", Deal])
            {
                other.Send(text);
                Until(() => Settled(other));
            }
        }
        string seat = host_role ? "/1" : "/0";
        for (int t = 1; t <= gone_at + 1; t++)
        {
            device.clock.Advance(1);
            if (t > 14) other_clock.Advance(1);
            if (t == 14) other.Send(first + seat);
            if (t == back_at) other.Send("991" + seat);
            Until(() => Settled(other));
            Assert.Equal(t <= gone_at - 1 ? MATCH_END.NONE : match.end, match.end);
        }
        Assert.Equal((MATCH_END.OTHER_GONE, true, false), (match.end, match.out_panel, match.silent));
    }

    // This device stands still (its process stopped, a frame that hung) past both waits on the other device, which
    // wrote on meanwhile: what it wrote comes in only after this device's first frame back. That frame does not take
    // the other for gone; the other's next message is played, and a real silence from then on still ends the match.
    [Theory]
    [InlineData("host", "1/1", "900/1")]
    [InlineData("guest", "2/1", "900")]
    public void A_device_that_stood_still_does_not_take_the_other_for_gone_when_it_runs_again(string role, string opening, string later)
    {
        Open(host_role: role == "host");
        Write(opening);
        device.clock.Stall(40);
        device.Pump();
        Assert.Equal(MATCH_END.NONE, match.end);
        Write(later);
        Assert.Equal((MATCH_END.NONE, MultiManager.OTHER_RESERVED), (match.end, match.notices.Single()));
        device.clock.Advance(MultiManager.AwaySeconds + 1);
        Until(() => match.end != MATCH_END.NONE);
        Assert.Equal((MATCH_END.OTHER_GONE, true), (match.end, match.silent));
    }

    // This device in the background past the wait is timed out when it comes back, whether its frames ran meanwhile
    // or it stood still (its loop held while the window was minimised, a machine that slept): leaving then counts no
    // walk-out on it.
    [Theory]
    [InlineData("frames ran")]
    [InlineData("stood still")]
    public void This_device_away_past_the_wait_is_timed_out_when_it_comes_back(string away)
    {
        Open(host_role: false);
        Write("2/1", Deal);
        Assert.True(match.game_playing);
        match.ReddyMultiScene();
        if (away == "stood still") device.clock.Stall(MultiManager.AwaySeconds + 1);
        else device.clock.Advance(MultiManager.AwaySeconds + 1);
        match.ReMultiScene();
        Assert.True(match.time_out);
        match.DestroyGameRoom();
        Assert.Equal((MATCH_END.LEFT, (string?)null), (match.end, match.claimed));
    }
}
