using System.Globalization;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;

namespace Tesmor.Game.Online;

/// <summary>Why a match ended on this device.</summary>
public enum MATCH_END
{
    /// <summary>Still running.</summary>
    NONE,
    /// <summary>This device left (the menu, the app quitting, the games done).</summary>
    LEFT,
    /// <summary>The opponent said it left (999).</summary>
    OTHER_LEFT,
    /// <summary>The opponent stopped answering: away past the wait, or silent on the channel.</summary>
    OTHER_GONE,
    /// <summary>The channel, the room or the table failed.</summary>
    ERROR,
}

/// <summary>
/// The controller of one match on one device, made when the device moves into "MultiRoom". The start: the channel
/// opens; the host makes the room; the guest writes "1", on which the host's room sends each seat its seat.
/// The opponent-state table:
/// <list type="table">
/// <item>990 (the opponent's app went away): time scale 0, the waiting panel, a 15-s real-time wait; at its end, if the
/// opponent has not come back, it is gone (<see cref="MATCH_END.OTHER_GONE"/>); its time away until the match moves on
/// (the host's room takes a request, the guest's table a room message), all its absences together, ends it the same
/// way once it fills the wait;</item>
/// <item>991 (back): unless already gone, time scale 1, the panel hidden, the wait stopped;</item>
/// <item>999 (it left): time scale 0, the opponent-left panel, which stays until the player leaves through it;</item>
/// <item>no message and no beat for 15 s (the watchdog): the no-answer popup and the match ends as a time-out;</item>
/// <item>on the host, the guest's part of the match (its opening, a move, an answer, a receipt, its readiness) not
/// taken by the room for <see cref="GuestSeconds"/>, not counting the time either device is away: the guest is gone
/// as after 990 with no 991 in time;</item>
/// <item>on the guest, the room's next message not come for <see cref="HostSeconds"/> while the guest's table owes
/// nothing of its own (<see cref="IMultiTable.awaits_room"/>), not counting the time either device is away: the host is
/// gone the same way.</item>
/// </list>
/// The other device's messages take effect in the table's queue order (a table without a queue hands them on at
/// once). A failure of the channel, the room or the table ends the match through <see cref="OnError"/> with the
/// match-error popup. The leave button asks first (<see cref="OutGamePopup"/>); a reservation takes effect on the
/// result page, whose exit countdown leaves the match. <see cref="DestroyGameRoom"/> runs once. A random match's
/// walk-out is claimed at the service, which counts it only when it holds: on this device when it leaves while a game
/// runs (and it was not timed out), on the opponent when the opponent is gone while a game runs. A device that quits
/// never names its opponent, one whose opponent said it left names nobody, and an error names nobody.
/// </summary>
public sealed class MultiManager
{
    /// <summary>Seconds the opponent may stay away, and the watchdog's silence.</summary>
    public const double AwaySeconds = 15;

    /// <summary>Seconds the host's room waits for the guest's part while neither device is away. The guest's own
    /// timers play for it within 10 s of game time (its turn after 7 + 3 s, a question after 7 s, the draw after 5 s,
    /// the result page's next game after 10 s), and game time runs with real time while neither device is away; the
    /// rest is for the network and for the guest's table to play what came before.</summary>
    public const double GuestSeconds = 30;

    /// <summary>Seconds the guest waits for the room's next message while its table owes nothing and neither device
    /// is away. The host's own timers play for it as the guest's do for the guest; once the guest has asked for the
    /// next game, the host's result page asks within its own 10 s, counted from about the same moment.</summary>
    public const double HostSeconds = 30;

    /// <summary>Label of the leave button: reserve, and cancel a reservation.</summary>
    public const string RESERVE_TEXT = "대전종료 예약", CANCEL_TEXT = "종료예약 취소";

    /// <summary>The floating notices of the opponent's reservation.</summary>
    public const string OTHER_RESERVED = "상대방이 나가기 예약을 하였습니다.", OTHER_CANCELLED = "상대방이 나가기 예약을 취소하였습니다.";

    private readonly DeviceContext device;
    /// <summary>The match's channel.</summary>
    public MatchChannel channel { get; }
    private MatchWait? away_wait;
    // When this app went to the background, on the clock that counts its stalls (a loop held while it is away).
    private double out_time;
    private bool room_started;
    // The other device's deadline: the match's progress it runs for, the seconds counted before the current stretch
    // of waiting, and when that stretch began (NaN while this device does not wait for the other); the same for the
    // other's time away within that progress.
    private long other_mark = -1;
    private double other_counted, other_since = double.NaN, other_away, other_away_since = double.NaN;

    /// <summary>The match of <paramref name="device"/>'s identity, with its table.</summary>
    public MultiManager(DeviceContext device, Func<Action<List<string>>, IMultiTable> make_table)
    {
        this.device = device;
        var id = device.id;
        // Creation: the identity as it stands, the document-store flag cleared, time at full speed.
        id.use_document_store = false;
        time_scale = 1;
        kind = id.GameSet;
        heart_moved = id.heart_moved;
        id.heart_moved = 0;
        other_id = id.other_id;
        other_name = id.other_name;
        channel = new MatchChannel(device.match_store, id.GameRoomID, id.host, id.token, device.player.userId, device.clock);
        channel.Failed += OnError;
        server = new MultiServer(this, channel, id.host, id.seed, id.bonus_card_count);
        channel.OtherLeft += server.other_left;
        server.gameUI = make_table(server.send_to_game_room);
        server.gameUI.attach(this);
        chat = new MatchChat(device.match_store, id.token, id.GameRoomID, device.service_id, id.other_id, log: device.log);
        my_region = device.player.do_name + " " + device.player.map_name;
        other_region = MultiID.Region(id.other_top_map, id.other_map);
        device.match = this;
    }

    /// <summary>The match's chat.</summary>
    public MatchChat chat { get; }

    /// <summary>A message of the opponent's pages (begging, the friend request), as its "/"-joined text.</summary>
    public event Action<string>? PeerMessage;

    /// <summary>Sends a message to the opponent's pages.</summary>
    public void send_peer(string text)
    {
        if (end == MATCH_END.NONE) server.send_peer(text);
    }

    internal void on_peer_message(string text)
    {
        if (end != MATCH_END.NONE) return;
        PeerMessage?.Invoke(text);
    }

    /// <summary>The router.</summary>
    public MultiServer server { get; }
    /// <summary>"Random" or "Friend".</summary>
    public string kind { get; }
    /// <summary>The hearts the move into this match gave the player (−1 on a random match's host, +1 on its guest).</summary>
    public int heart_moved { get; }
    /// <summary>The opponent.</summary>
    public string other_id { get; }
    /// <inheritdoc cref="other_id"/>
    public string other_name { get; }
    /// <summary>The region labels.</summary>
    public string my_region { get; }
    /// <inheritdoc cref="my_region"/>
    public string other_region { get; }
    /// <summary>The engine's time scale as the match sets it (0 while the opponent is away or gone).</summary>
    public float time_scale { get; private set; }
    /// <summary>A game is running (dealt, no result yet).</summary>
    public bool game_playing { get; private set; }
    /// <summary>Games decided in this match, and all games.</summary>
    public int decided { get; private set; }
    /// <inheritdoc cref="decided"/>
    public int games { get; private set; }
    /// <summary>This device was away past the limit: it is not counted for leaving.</summary>
    public bool time_out { get; private set; }
    /// <summary>The opponent is away (990 with no 991 yet).</summary>
    public bool stop { get; private set; }
    /// <summary>The opponent is gone (no 991 in time, or the watchdog).</summary>
    public bool game_out { get; private set; }
    /// <summary>The waiting panel and the opponent-left panel.</summary>
    public bool waiting_panel { get; private set; }
    /// <inheritdoc cref="waiting_panel"/>
    public bool out_panel { get; private set; }
    /// <summary>This device reserved to leave after the game.</summary>
    public bool out_ready { get; private set; }
    /// <summary>The opponent reserved to leave after the game (the match ends at its result either way).</summary>
    public bool other_out_ready { get; private set; }
    /// <summary>The leave button's label.</summary>
    public string out_button_text { get; private set; } = RESERVE_TEXT;
    /// <summary>The match menu panel is shown.</summary>
    public bool menu_panel { get; private set; }
    /// <summary>The leave question is shown, with its text.</summary>
    public bool out_question { get; private set; }
    /// <inheritdoc cref="out_question"/>
    public string OutReadyPopupText { get; private set; } = "";
    /// <summary>This app is in the background.</summary>
    public bool puase_game { get; private set; }

    /// <summary>The leave question's texts: reserve, and cancel the reservation.</summary>
    public const string ASK_RESERVE = "대전종료예약을\n하시겠습니까?", ASK_CANCEL = "대전종료예약을\n취소하시겠습니까?";
    /// <summary>Floating notices shown, oldest first.</summary>
    public List<string> notices { get; } = new();
    /// <summary>How the match ended here.</summary>
    public MATCH_END end { get; private set; }
    /// <summary>The error that ended it, if one did.</summary>
    public string? error { get; private set; }
    /// <summary>The last result message (27) this device's table took.</summary>
    public List<string>? last_result { get; private set; }
    /// <summary>Who the walk-out was claimed on, if on anyone.</summary>
    public string? claimed { get; private set; }

    /// <summary>After every result this device's table took: the GAME_RESULT message.</summary>
    public event Action<List<string>>? GameEnded;

    /// <summary>Once, when the match is over here.</summary>
    public event Action<MATCH_END>? Ended;

    internal readonly RoomLog room_log = new();

    /// <summary>The start: the channel opens; the guest asks the host to start the room.</summary>
    public void Start()
    {
        channel.Open();
        chat.Open();
        if (!device.id.host) server.send_device((short)PROTOCOL.READY_TO_SERVER_START);
        device.log("RoomID => " + device.id.GameRoomID);
    }

    /// <summary>The host table's queue, the watchdog and the room's failures.</summary>
    public int Pump()
    {
        if (end != MATCH_END.NONE) return 0;
        // The room's answers to the host table's requests go to the guest as one write.
        channel.Hold();
        int n;
        try
        {
            n = server.receive_ui();
        }
        finally
        {
            channel.Release();
        }
        if (room_log.failure is { } f) OnError(f);
        else if (!game_out && !out_panel && device.clock.now - channel.heard > AwaySeconds) no_answer();
        else watch_other();
        return n;
    }

    /// <summary>The scene's holders.</summary>
    public Multi multi { get; } = new();

    /// <summary>Both seats' piles as this device's table learned them.</summary>
    public PileTracker piles { get; } = new();

    // Draws since the last decided game.
    private int draws_in_row;

    internal void observe(List<string> msg)
    {
        piles.take(msg);
        if (msg.Count == 0 || !short.TryParse(msg[0], NumberStyles.None, CultureInfo.InvariantCulture, out short id)) return;
        if (id == (short)PROTOCOL.BEGIN_CARD_INFO) game_playing = true;
        else if (id == (short)PROTOCOL.GAME_RESULT)
        {
            // A result with no game running, or one no game of the rules ends with, is none the moves gave (the
            // table ends the match on it).
            if (!game_playing || !MultiGameResult.TryRead(msg, out var r) || !r.within_rules(draws_in_row)) return;
            game_playing = false;
            draws_in_row = r.draw ? draws_in_row + 1 : 0;
            games++;
            if (msg.Count > 1) int.TryParse(msg[1], NumberStyles.None, CultureInfo.InvariantCulture, out multi.winner);
            if (msg.Count > 1 && msg[1] != "255")
            {
                decided++;
                byte my_seat = device.id.host ? (byte)0 : (byte)1;
                // A friend game books nothing and costs no heart.
                if (kind != "Friend") device.player.Multi_Result(msg[1] == my_seat.ToString(CultureInfo.InvariantCulture));
            }
            last_result = [.. msg];
            GameEnded?.Invoke(last_result);
        }
    }

    /// <summary>A message of the other device, as its table's queue reaches it: begging and the friend request go to
    /// the match's pages, the rest to the opponent-state table.</summary>
    public void on_table_device_message(List<string> msg)
    {
        if (msg.Count == 0 || !short.TryParse(msg[0], NumberStyles.None, CultureInfo.InvariantCulture, out short id)) return;
        if (MultiServer.is_peer_message(id)) on_peer_message(string.Join('/', msg));
        else on_device_message(id);
    }

    /// <summary>A device message of the opponent.</summary>
    internal void on_device_message(short id)
    {
        if (end != MATCH_END.NONE) return;
        switch (id)
        {
            case (short)PROTOCOL.READY_TO_SERVER_START:
                if (server.is_host && !room_started)
                {
                    room_started = true;
                    server.local_server_start();
                }
                break;
            case MultiIds.LEAVE_RESERVED:
                other_out_ready = true;
                notices.Add(OTHER_RESERVED);
                break;
            case MultiIds.LEAVE_RESERVE_CANCELLED:
                other_out_ready = false;
                notices.Add(OTHER_CANCELLED);
                break;
            case MultiIds.PLAYER_PAUSED:
                // The time until now counts for the other's deadline; the time away counts against the wait.
                watch_other();
                if (end != MATCH_END.NONE) break;
                time_scale = 0;
                waiting_panel = true;
                stop = true;
                away_wait?.Stop();
                away_wait = device.clock.After(AwaySeconds, () =>
                {
                    if (stop) opponent_gone();
                });
                watch_other();
                break;
            case MultiIds.PLAYER_RESUMED:
                if (game_out) break;
                time_scale = 1;
                waiting_panel = false;
                away_wait?.Stop();
                stop = false;
                watch_other();
                break;
            case MultiIds.PLAYER_LEFT:
                time_scale = 0;
                waiting_panel = false;
                away_wait?.Stop();
                out_panel = true;
                finish(MATCH_END.OTHER_LEFT, claim_on: null);
                break;
        }
    }

    /// <summary>Shows the match menu panel.</summary>
    public void OnSetting() => menu_panel = end == MATCH_END.NONE;

    /// <summary>Hides the match menu panel.</summary>
    public void OutSetting() => menu_panel = false;

    /// <summary>The menu's leave button: asks whether to reserve leaving after this game, or to cancel the
    /// reservation.</summary>
    public void OutGamePopup()
    {
        if (end != MATCH_END.NONE) return;
        OutReadyPopupText = out_ready ? ASK_CANCEL : ASK_RESERVE;
        out_question = true;
    }

    /// <summary>The question's confirm: reserves leaving after this game, or cancels the reservation; the opponent is
    /// told either way. The reservation takes effect on the result page of the game.</summary>
    public void OutGame()
    {
        if (end != MATCH_END.NONE) return;
        out_ready = !out_ready;
        out_button_text = out_ready ? CANCEL_TEXT : RESERVE_TEXT;
        server.send_device(out_ready ? MultiIds.LEAVE_RESERVED : MultiIds.LEAVE_RESERVE_CANCELLED);
        out_question = false;
        menu_panel = false;
    }

    /// <summary>The question's cancel: only the question closes.</summary>
    public void CancleOutGame() => out_question = false;

    /// <summary>The app went to the background: the opponent is told, the menu shows, the player's realtime state
    /// goes off (its presence beat removed).</summary>
    public void ReddyMultiScene()
    {
        watch_other();
        if (end != MATCH_END.NONE) return;
        puase_game = true;
        // The other's deadline stops here, not at the next frame: none may run until this device comes back.
        watch_other();
        device.log("ReddyMultiScene");
        server.send_device(MultiIds.PLAYER_PAUSED);
        menu_panel = true;
        Stop();
        out_time = device.clock.passed;
    }

    /// <summary>The app came back: away past the limit marks this device timed out (it is not counted for leaving).</summary>
    public void ReMultiScene()
    {
        if (end != MATCH_END.NONE || !puase_game) return;
        puase_game = false;
        watch_other();
        device.log("ReMultiScene");
        if (device.clock.passed - out_time > AwaySeconds) time_out = true;
        server.send_device(MultiIds.PLAYER_RESUMED);
        menu_panel = true;
        Re();
    }

    /// <summary>The realtime state of the player: "/users/{id}/OnGame" off and the own presence beat removed, in one
    /// update.</summary>
    public void Stop() => tree_update(new KeyValuePair<string, object?>[]
    {
        new("/users/" + device.player.userId + "/OnGame", "off"), new("/OnlineUser/" + device.player.userId, null),
    }, "Stop");

    /// <summary>"/users/{id}/OnGame" on again.</summary>
    public void Re() => tree_update([new("/users/" + device.player.userId + "/OnGame", "on")], "Re");

    // Neither update is awaited; a failure is only logged.
    private void tree_update(KeyValuePair<string, object?>[] update, string what)
    {
        if (device.player.userId.Length == 0) return;
        device.cloud.Tree.UpdateChildrenAsync(update).ContinueWith(t =>
        {
            if (t.IsFaulted) device.log(what + " failed: " + t.Exception!.InnerException!.Message);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>A failure of the channel, the room or the table: the match ends as a time-out, so no walk-out is
    /// counted for it on either device, and the lobby shows the match-error popup naming the opponent.</summary>
    public void OnError(string why)
    {
        if (end != MATCH_END.NONE) return;
        time_out = true;
        error = why;
        device.log("Multi_Error " + why);
        device.Event("Multi_Error", "other_name", other_name);
        device.OnErrorMultiGame?.Invoke(other_name);
        finish(MATCH_END.ERROR, claim_on: null);
    }

    /// <summary>This device leaves the match: once; a running random game is claimed as its own walk-out.</summary>
    public void DestroyGameRoom() =>
        finish(MATCH_END.LEFT, claim_on: game_playing && !time_out ? device.service_id : null);

    // The watchdog: nothing of the other device heard for the wait. The match ends here as a time-out, with the
    // no-answer popup; a running game is still claimed on the silent opponent, which the service counts only when it
    // has not heard that device either.
    private void no_answer()
    {
        if (take_leave()) return;
        silent = true;
        time_out = true;
        game_out = true;
        device.log("Multi_Internet_Error " + other_name);
        device.Event("Multi_Internet_Error", "other_name", other_name);
        device.OnInternetErrorMultiGame?.Invoke(other_name);
        finish(MATCH_END.OTHER_GONE, claim_on: game_playing ? other_id : null);
    }

    /// <summary>The match ended because nothing of the other device was heard for <see cref="AwaySeconds"/>.</summary>
    public bool silent { get; private set; }

    // The deadline for the other device's part: on the host it counts while the room waits for the guest (before the
    // room starts, for the guest's opening), on the guest while its table owes nothing of its own; never while either
    // device is away. Each step of the match (a request the room takes, a room message the guest's table takes)
    // starts it afresh. Past it the other is gone, as one away past the wait. The other's time away counts apart,
    // against the pause's wait, and starts afresh the same way: going away and back over and over holds nothing.
    private void watch_other()
    {
        if (end != MATCH_END.NONE || game_out || server.gameUI is not { } table) return;
        var room = server.gameRoom;
        double now = device.clock.now;
        long mark = room is null ? table.room_messages : room_started ? room.taken + 1 : 0;
        if (mark != other_mark)
        {
            other_mark = mark;
            other_counted = other_away = 0;
            other_since = double.NaN;
            // An absence under way counts for the new step from here.
            if (!double.IsNaN(other_away_since)) other_away_since = now;
        }
        if (stop && double.IsNaN(other_away_since)) other_away_since = now;
        else if (!stop && !double.IsNaN(other_away_since))
        {
            other_away += now - other_away_since;
            other_away_since = double.NaN;
        }
        if (stop && other_away + now - other_away_since >= AwaySeconds)
        {
            device.log((room is null ? "host" : "guest") + " away too long in " + step(room));
            opponent_gone();
            return;
        }
        bool owed = room is null ? table.awaits_room : !room_started || room.awaits(1);
        if (!owed || stop || puase_game)
        {
            if (!double.IsNaN(other_since)) other_counted += now - other_since;
            other_since = double.NaN;
            return;
        }
        if (double.IsNaN(other_since)) other_since = now;
        if (other_counted + now - other_since <= (room is null ? HostSeconds : GuestSeconds)) return;
        device.log((room is null ? "host" : "guest") + " overdue in " + step(room));
        opponent_gone();
    }

    // Where the match stands, for the log: the room's phase on the host, the room messages taken on the guest.
    private string step(MultiGameRoom? room) =>
        room is null ? "room message " + other_mark.ToString(CultureInfo.InvariantCulture) + " of the guest's table"
        : room_started ? room.phase.ToString() : "its opening";

    private void opponent_gone()
    {
        if (take_leave()) return;
        game_out = true;
        time_scale = 0;
        waiting_panel = false;
        out_panel = true;
        finish(MATCH_END.OTHER_GONE, claim_on: game_playing ? other_id : null);
    }

    // The other's leave came and still waits in the table's queue behind what the table has not played: the other
    // left, and its silence since is no absence.
    private bool take_leave()
    {
        if (!server.leave_arrived) return false;
        on_device_message(MultiIds.PLAYER_LEFT);
        return true;
    }

    private void finish(MATCH_END how, string? claim_on)
    {
        if (end != MATCH_END.NONE) return;
        end = how;
        away_wait?.Stop();
        // A host whose guest never opened the match played nobody: the move's heart goes back.
        if (server.is_host && !room_started && heart_moved != 0) device.player.heart -= heart_moved;
        if (claim_on is not null && kind == "Random")
        {
            claimed = claim_on;
            up_out_count(claim_on);
        }
        // The leave and its "999" go out as one write (closing lets the hold go).
        channel.Hold();
        if (how is MATCH_END.LEFT or MATCH_END.ERROR) server.send_device(MultiIds.PLAYER_LEFT);
        // A host leaving between games marks the match ended, once its leaving is on the channel (the service takes
        // "ended" only then).
        string room = device.id.GameRoomID;
        channel.Close(device.id.host && how == MATCH_END.LEFT && !game_playing ? () => mark_ended(room) : null);
        chat.Dispose();
        // The opponent-left panel keeps the table stopped until the player leaves through it.
        if (!out_panel) time_scale = 1;
        menu_panel = out_question = false;
        device.id.on = false;
        if (device.match == this) device.match = null;
        Ended?.Invoke(how);
    }

    private void mark_ended(string room) =>
        device.match_store.Document($"MultiRoom/{room}").SetAsync(new Dictionary<string, object?> { ["ended"] = true }, merge: true)
            .ContinueWith(t =>
            {
                if (t.IsFaulted) device.log("match not marked ended: " + t.Exception!.InnerException!.Message);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    // The claim goes to the service, which counts it only when its own view of the match agrees.
    private void up_out_count(string who)
    {
        device.log("up_other_out_count other_id: " + who);
        device.match_store.Document($"MultiRoom/{device.id.GameRoomID}/out/{who}")
            .SetAsync(new Dictionary<string, object?> { ["from"] = device.service_id, ["token"] = device.id.token })
            .ContinueWith(t =>
            {
                if (t.IsFaulted) device.log("walk-out not counted: " + t.Exception!.InnerException!.Message);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The room's log: a failure ends the match.</summary>
    internal sealed class RoomLog : IEngineLog
    {
        public string? failure;

        public void Write(string line)
        {
            if (line.StartsWith(MultiGameRoom.FAILED, StringComparison.Ordinal)) failure ??= line;
        }
    }
}
