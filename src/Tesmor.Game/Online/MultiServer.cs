using Tesmor.Core.Online;
using Tesmor.Core.Ports;

namespace Tesmor.Game.Online;

/// <summary>A seat's table as the match drives it: the room's messages in, requests out through the send function
/// it was made with.</summary>
public interface IMultiTable
{
    /// <summary>A room message for the host's table (in process).</summary>
    void on_message(List<string> msg);
    /// <summary>A room message for the guest's table, as the inbox text.</summary>
    void on_text(ReadOnlySpan<char> text);
    /// <summary>Asks for the next game after a result.</summary>
    void next_game();
    /// <summary>The match the table plays: a table that can fail, or that queues the other device's messages, reports
    /// through it.</summary>
    void attach(MultiManager match) { }
    /// <summary>A message of the other device (its request to start the room, a leave reservation, a pause, its
    /// leaving, begging, the friend request): true when the table takes it into its queue and hands it to
    /// <see cref="MultiManager.on_table_device_message"/> when its turn comes; false to have it take effect at once.</summary>
    bool take_device(List<string> msg) => false;
    /// <summary>Room messages the table has taken so far (the other device's messages aside).</summary>
    long room_messages => 0;
    /// <summary>True while the guest's table has played all it took and nothing of its own seat is open (a turn, a
    /// question, the draw pick, the result page, the intro): the room's next message is the host's to send.</summary>
    bool awaits_room => false;
}

/// <summary>
/// The router of one device's match. On the host it runs the room for both seats: seat 0's messages queue for the
/// host's own table, seat 1's are written into the guest's inbox (<c>ProtocolToGuest</c>); the host table's requests
/// go straight into the room, and the guest's arrive from the host inbox as seat 1's whatever seat the text names,
/// since only the guest can write there; anything else the guest writes that is no device message ends the match.
/// On the guest the table's requests go into the host inbox (<c>Protocol</c>).
/// Device messages (the bare ids 1, 900, 901, 990, 991, 999, begging and the friend request) join the table's queue
/// and reach the <see cref="MultiManager"/> in queue order.
/// </summary>
public sealed class MultiServer : IMultiRouter
{
    private readonly MultiManager manager;
    private readonly MatchChannel channel;
    private readonly Queue<List<string>> host_table = new();
    private readonly List<string> request = new(16);
    private readonly List<string> seen = new(64);
    private bool left_seen;

    internal MultiServer(MultiManager manager, MatchChannel channel, bool host, ulong seed, int bonus_cards)
    {
        this.manager = manager;
        this.channel = channel;
        is_host = host;
        if (host)
        {
            var services = CoreServices.headless(random: new SeededRandom(seed),
                match: new HeadlessMatchIdentity { bonus_card_count = bonus_cards }, log: manager.room_log);
            gameRoom = new MultiGameRoom(this, services);
        }
        channel.Received += receive_game_room;
    }

    /// <summary>True on the hosting device.</summary>
    public bool is_host { get; }

    /// <summary>The room (host only).</summary>
    public MultiGameRoom? gameRoom { get; }

    /// <summary>The seat's table.</summary>
    public IMultiTable? gameUI { get; set; }

    /// <summary>The host starts the room once the guest's first message came: LOCAL_SERVER_STARTED to each seat.</summary>
    public void local_server_start() => gameRoom?.on_ready_start();

    /// <summary>A request of this device's table: the host's into its room as seat 0's, the guest's into the
    /// host inbox.</summary>
    public void send_to_game_room(List<string> msg)
    {
        if (gameRoom is not { } room)
        {
            channel.Send(MultiChannelText.to_host(msg, 1));
            return;
        }
        // What the room says to the guest in answer goes out as one write.
        channel.Hold();
        try
        {
            room.on_receive(0, msg);
        }
        finally
        {
            channel.Release();
        }
    }

    /// <summary>A device message to the other device ("990", "999" …).</summary>
    public void send_device(short id)
    {
        string text = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        channel.Send(is_host ? text : text + "/1");
    }

    /// <summary>A message of the players' own to the other device ("4949/3/…", "7000"): the host writes it into
    /// the guest inbox, the guest into the host inbox with its seat.</summary>
    public void send_peer(string text) => channel.Send(is_host ? text : text + "/1");

    /// <summary>The messages of the other device: its request to start the room (to the host), the leave
    /// reservation and its cancelling, its pause, return and leaving, and the players' own messages.</summary>
    public static bool is_device_message(short id) => id is (short)PROTOCOL.READY_TO_SERVER_START or MultiIds.LEAVE_RESERVED
        or MultiIds.LEAVE_RESERVE_CANCELLED or MultiIds.PLAYER_PAUSED or MultiIds.PLAYER_RESUMED or MultiIds.PLAYER_LEFT || is_peer_message(id);

    /// <summary>The ids of the players' own messages (begging, the friend request), which carry their elements to
    /// the match's pages.</summary>
    public static bool is_peer_message(short id) => id is MultiIds.HEART_REQUEST or MultiIds.HEART_REQUEST_ANSWER
        or MultiIds.FRIEND_REQUEST or MultiIds.FRIEND_REQUEST_ACCEPTED or MultiIds.FRIEND_REQUEST_REJECTED;

    /// <inheritdoc/>
    public void send_to_host(List<string> msg) => host_table.Enqueue([.. msg]);

    /// <inheritdoc/>
    public void send_to_guest(List<string> msg) => channel.Send(MultiChannelText.to_guest(msg));

    /// <summary>A text the other device wrote into this device's inbox.</summary>
    private void receive_game_room(string text)
    {
        if (text.Length == 0) return;
        if (is_host)
        {
            if (!MultiChannelText.read_from_guest(text, request, out _) || request.Count == 0) return;
            if (!short.TryParse(request[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out short id)) return;
            if (MultiIds.is_room_request(id)) gameRoom!.on_receive(1, request);
            else if (is_device_message(id)) deliver_device([.. request]);
            // Room messages are the host's room's alone: the guest's table never writes one.
            else manager.OnError("the guest sent message " + id + ", which only the room sends");
            return;
        }
        MultiChannelText.read_from_host(text, seen);
        if (seen.Count == 0 || !short.TryParse(seen[0], System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out short gid)) return;
        if (is_peer_message(gid) || gid >= MultiIds.LEAVE_RESERVED) deliver_device([.. seen]);
        else
        {
            gameUI?.on_text(text);
            manager.observe(seen);
        }
    }

    /// <summary>The other device's leave came (taken, or waiting in the table's queue).</summary>
    internal bool leave_arrived => left_seen;

    /// <summary>The other device said it left in order: its leave, unless its "999" came already.</summary>
    internal void other_left()
    {
        if (!left_seen) deliver_device([MultiIds.PLAYER_LEFT.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
    }

    // A device message joins the table's queue, or takes effect now when the table keeps none.
    private void deliver_device(List<string> msg)
    {
        if (msg[0] == "999")
        {
            if (left_seen) return;
            left_seen = true;
        }
        if (gameUI?.take_device(msg) != true) manager.on_table_device_message(msg);
    }

    /// <summary>Hands the host's queued room messages to its table.</summary>
    internal int receive_ui()
    {
        int n = 0;
        while (host_table.TryDequeue(out var msg))
        {
            gameUI?.on_message(msg);
            manager.observe(msg);
            n++;
        }
        return n;
    }
}
