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
}

/// <summary>
/// The router of one device's match. On the host it runs the room for both seats: seat 0's messages queue for the
/// host's own table, seat 1's are written into the guest's inbox (<c>ProtocolToGuest</c>); the host table's requests
/// go straight into the room, and the guest's arrive from the host inbox as seat 1's whatever seat the text names,
/// since only the guest can write there. On the guest the table's requests go into the host inbox (<c>Protocol</c>).
/// Device messages (the bare ids 1, 900, 901, 990, 991, 999 …) go to the <see cref="MultiManager"/>.
/// </summary>
public sealed class MultiServer : IMultiRouter
{
    private readonly MultiManager manager;
    private readonly MatchChannel channel;
    private readonly Queue<List<string>> host_table = new();
    private readonly List<string> request = new(16);
    private readonly List<string> seen = new(64);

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
        if (gameRoom is { } room) room.on_receive(0, msg);
        else channel.Send(MultiChannelText.to_host(msg, 1));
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
            else if (is_peer_message(id)) manager.on_peer_message(string.Join('/', request));
            else manager.on_device_message(id);
            return;
        }
        MultiChannelText.read_from_host(text, seen);
        if (seen.Count == 0 || !short.TryParse(seen[0], System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out short gid)) return;
        if (is_peer_message(gid)) manager.on_peer_message(string.Join('/', seen));
        else if (gid >= MultiIds.LEAVE_RESERVED) manager.on_device_message(gid);
        else
        {
            gameUI?.on_text(text);
            manager.observe(seen);
        }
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
