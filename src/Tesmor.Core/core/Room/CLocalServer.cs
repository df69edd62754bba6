using Tesmor.Core.Net;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Room;

/// <summary>Receives one room message for seat 0.</summary>
public delegate void MessageHandler(LocalMessage msg);

/// <summary>
/// The in-process game server of single play: it makes the two seats (0 the table, 1 the computer) and the room,
/// starts play, and hands every request to the room as a copy of the sender's packet, so the room never
/// shares a buffer with a sender. Nothing is networked: every delivery is a direct call on the caller's thread,
/// and deliveries nest (the computer answers inside the room's sends).
/// </summary>
public sealed class CLocalServer
{
    /// <summary>Start of the log line written when the room failed on a request and it was dropped.</summary>
    public const string DROPPED = "room dropped request ";

    private readonly IEngineLog log;
    private readonly List<CPlayer> seats = new(2);

    /// <summary>Makes seat 0 (human), seat 1 (computer) and the room holding both, in that order.</summary>
    public CLocalServer(CoreServices services)
    {
        log = services.log;
        seats.Add(new CPlayer(0, PLAYER_TYPE.HUMAN, send, this, services));
        seats.Add(new CPlayer(1, PLAYER_TYPE.AI, send, this, services));
        game_room = new CGameRoom(this, services);
        game_room.add_player(seats[0]);
        game_room.add_player(seats[1]);
    }

    /// <summary>Where seat 0's messages go (the table, through the network object).</summary>
    public event MessageHandler? appcallback_on_message;

    /// <summary>The room.</summary>
    public CGameRoom game_room { get; }

    /// <summary>Seat 0 and seat 1.</summary>
    public IReadOnlyList<CPlayer> players => seats;

    /// <summary>Sees every request as delivered (the sending seat and the room's copy positioned at its id), before
    /// the room does; for records, tests and tools. It must not move the packet's read position.</summary>
    public Action<byte, CPacket>? request_observer { get; set; }

    /// <summary>Room messages in reuse; a receiver that keeps nothing may give seat 0's messages back.</summary>
    public MessagePool messages { get; } = new();

    /// <summary>Sends LOCAL_SERVER_STARTED to each seat in seat order; the computer answers READY_TO_START at once.</summary>
    public void start_localserver()
    {
        foreach (CPlayer seat in seats)
        {
            // Seat 0's message belongs to its receiver from here on; seat 1 reads its own at once.
            LocalMessage msg = messages.take().begin((short)AI_PROTOCOL.LOCAL_SERVER_STARTED);
            seat.send(msg);
            if (seat.player_index != 0)
                messages.give(msg);
        }
    }

    /// <summary>Passes a seat 0 message to every handler.</summary>
    public void send(LocalMessage msg) => appcallback_on_message?.Invoke(msg);

    /// <summary>Gives a message list that its receiver has finished with back for reuse.</summary>
    public void recycle(LocalMessage msg) => messages.give(msg);

    /// <summary>Delivers a request from seat 0, whatever the request says of its sender.</summary>
    public void on_receive_from_client(CPacket packet) => deliver(0, packet);

    /// <summary>Delivers a request from seat 1.</summary>
    public void on_receive_from_ai(CPacket packet) => deliver(1, packet);

    /// <summary>Sizes the packet and returns a pooled copy of it, read position 0 (at the size field).</summary>
    public static CPacket pre_send(CPacket packet)
    {
        packet.record_size();
        CPacket copy = CPacket.create(packet.protocol_id);
        copy.overwrite_prefix(packet.buffer, packet.position, 0);
        return copy;
    }

    // The copies of the requests being delivered, one for each delivery in progress (they nest), kept by the server:
    // the room keeps nothing of a copy once its delivery returns.
    private readonly List<CPacket> copies = new(4);
    private int depth;

    private void deliver(byte seat, CPacket? packet)
    {
        if (packet is null)
            return;
        if (depth == copies.Count)
            copies.Add(new CPacket());
        CPacket copy = copies[depth++];
        packet.record_size();
        packet.copy_prefix_to(copy);
        copy.pop_int16(); // past the size: the room reads from the id
        try
        {
            request_observer?.Invoke(seat, copy);
            game_room.on_receive(seat, copy);
        }
        catch (Exception e)
        {
            // Failures are not thrown between components: a request the room could not use is dropped.
            log.Write($"{DROPPED}{packet.protocol_id} from seat {seat}: {e}");
        }
        finally
        {
            depth--;
        }
    }
}
