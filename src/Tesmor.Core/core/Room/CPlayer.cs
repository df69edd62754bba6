using Tesmor.Core.AI;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Room;

/// <summary>The kind of a seat of the local room.</summary>
public enum PLAYER_TYPE
{
    /// <summary>The single-player table.</summary>
    HUMAN = 0,
    /// <summary>The computer opponent.</summary>
    AI = 1,
}

/// <summary>One seat of the local room: its index, its rules agent and the operation that delivers it a message.</summary>
public sealed class CPlayer
{
    private readonly LocalSendFn send_function;

    /// <summary>Makes the seat and its agent; the computer seat sends through its own opponent, ignoring
    /// <paramref name="send"/>.</summary>
    public CPlayer(byte player_index, PLAYER_TYPE player_type, LocalSendFn send, CLocalServer local_server,
        CoreServices services)
    {
        this.player_index = player_index;
        this.player_type = player_type;
        agent = new CPlayerAgent(player_index, services);
        if (player_type == PLAYER_TYPE.AI)
        {
            ai_logic = new CAIPlayer(local_server, services.table);
            send_function = ai_logic.send;
        }
        else
        {
            send_function = send;
        }
    }

    /// <summary>The seat index, 0 or 1.</summary>
    public byte player_index { get; }

    /// <summary>The seat's hand, piles, score and counters, shared with the rules engine.</summary>
    public CPlayerAgent agent { get; }

    /// <summary>Who sits here.</summary>
    public PLAYER_TYPE player_type { get; }

    /// <summary>The computer opponent of the AI seat; none for the human seat.</summary>
    public CAIPlayer? ai_logic { get; }

    /// <summary>Delivers a room message to this seat.</summary>
    public void send(LocalMessage msg) => send_function(msg);

    /// <summary>Forgets per-game state of the seat's own (only the computer keeps any).</summary>
    public void reset() => ai_logic?.reset();
}
