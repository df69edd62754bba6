using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;

namespace Tesmor.Core.Tests.Room;

/// <summary>A local server with a table that only collects, and every request the room sees.</summary>
internal sealed class RoomFixture
{
    public readonly HeadlessScoreFlags score = new();
    public readonly HeadlessPlayerState player = new();
    public readonly HeadlessTableHooks table = new();
    public readonly MemoryLog log = new();
    public readonly List<(byte seat, AI_PROTOCOL id, byte[] fields)> requests = new();
    public readonly CLocalServer server;

    public RoomFixture(ulong seed = 1)
    {
        CPacketBufferManager.ensure(8);
        server = new CLocalServer(CoreServices.headless(seed, score, player, table, log));
        server.appcallback_on_message += m => table.on_recv(m.to_text());
        server.request_observer = (seat, p) =>
            requests.Add((seat, (AI_PROTOCOL)p.protocol_id,
                p.buffer.AsSpan(p.position + 2, Math.Max(0, p.remaining - 2)).ToArray()));
    }

    public CGameRoom room => server.game_room;

    /// <summary>Messages seat 0 has received, oldest first.</summary>
    public List<List<string>> to_table => table.received;

    /// <summary>Sends a request with byte fields as a seat.</summary>
    public void send(byte seat, AI_PROTOCOL id, params byte[] fields) => send(seat, (short)id, fields);

    public void send(byte seat, short id, params byte[] fields)
    {
        CPacket p = CPacket.create(id);
        foreach (byte f in fields)
            p.push(f);
        if (seat == 0)
            server.on_receive_from_client(p);
        else
            server.on_receive_from_ai(p);
        CPacket.destroy(p);
    }

    /// <summary>Ids of seat 0's messages, oldest first.</summary>
    public List<string> ids => to_table.Select(m => m[0]).ToList();

    /// <summary>Starts the server and plays the deal up to the first turn (seat 0 leads, as after a win).</summary>
    public void deal_to_first_turn()
    {
        score.myturn = true;
        server.start_localserver();
        send(0, AI_PROTOCOL.READY_TO_START);
        while (room.phase == ROOM_PHASE.DEALT)
            send(0, AI_PROTOCOL.DISTRIBUTED_ALL_CARDS); // a redeal asks again
        if (room.phase == ROOM_PHASE.START_BONUS)
            send(0, AI_PROTOCOL.BONUS_START);
        Assert.Equal(ROOM_PHASE.TURN_START, room.phase);
        Assert.Equal(0, room.engine.current_player_index);
    }

    /// <summary>Plays seat 0's first hand card and answers every step up to the turn-end barrier.</summary>
    public CCard play_seat0_turn()
    {
        CCard mine = room.players[0].agent.hand_pae[0];
        send(0, AI_PROTOCOL.SELECT_CARD_REQ, mine.number, (byte)mine.pae_type, mine.position, 0, 1);
        while (room.phase != ROOM_PHASE.TURN_END)
        {
            switch (room.phase)
            {
                case ROOM_PHASE.PLAYER_CHOICE or ROOM_PHASE.DECK_CHOICE:
                    send(0, AI_PROTOCOL.CHOOSE_CARD, 1, 0);
                    break;
                case ROOM_PHASE.FLIP:
                    send(0, AI_PROTOCOL.FLIP_DECK_CARD_REQ);
                    break;
                case ROOM_PHASE.BONUS_DRAW:
                    send(0, AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
                    break;
                case ROOM_PHASE.BONUS_TURN:
                    send(0, AI_PROTOCOL.BONUS_TURN);
                    CCard next = room.players[0].agent.hand_pae[0];
                    send(0, AI_PROTOCOL.SELECT_CARD_REQ, next.number, (byte)next.pae_type, next.position, 0, 1);
                    break;
                default:
                    Assert.Fail($"seat 0's turn stopped in {room.phase}");
                    break;
            }
        }
        return mine;
    }
}
