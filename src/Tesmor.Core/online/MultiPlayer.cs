using Tesmor.Core.Net;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Online;

/// <summary>Which device a seat of the online room is.</summary>
public enum MULTI_PLAYER_TYPE : byte
{
    /// <summary>The hosting device, seat 0: its table takes the room's messages in process.</summary>
    HOST = 0,
    /// <summary>The guest device, seat 1: its messages travel over the match channel.</summary>
    GUEST = 1,
}

/// <summary>Where the room's messages go: the host's table and the guest's inbox.</summary>
public interface IMultiRouter
{
    /// <summary>A room message for seat 0. The list is the room's: copy what is kept.</summary>
    void send_to_host(List<string> msg);

    /// <summary>A room message for seat 1. The list is the room's: copy what is kept.</summary>
    void send_to_guest(List<string> msg);
}

/// <summary>One seat of the online room: its device type, its agent and its send function.</summary>
public sealed class MultiPlayer
{
    private readonly SendFn send_fn;

    /// <summary>A seat of that type with a new agent.</summary>
    public MultiPlayer(byte player_index, MULTI_PLAYER_TYPE type, SendFn send, CoreServices services)
    {
        this.player_index = player_index;
        this.type = type;
        send_fn = send;
        agent = new MultiAgent(player_index, services);
    }

    /// <summary>The seat.</summary>
    public byte player_index { get; }

    /// <summary>Host or guest.</summary>
    public MULTI_PLAYER_TYPE type { get; }

    /// <summary>The seat's rules state, for the whole match.</summary>
    public MultiAgent agent { get; }

    /// <summary>Hands a room message to the seat's device.</summary>
    public void send(List<string> msg) => send_fn(msg);
}
