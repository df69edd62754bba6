using Tesmor.Core.Net;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Room;

/// <summary>
/// The logic of the "play" scene's network object: it makes the local server, carries seat 0's requests to it and
/// seat 0's messages to the table. The scene component wraps one of these.
/// </summary>
public sealed class CNetworkManager
{
    private readonly CoreServices services;

    /// <summary>Makes the server and subscribes to seat 0's messages.</summary>
    public CNetworkManager(CoreServices services)
    {
        this.services = services;
        received_msg = "";
        gameserver = new CLocalServer(services);
        gameserver.appcallback_on_message += on_message;
    }

    /// <summary>The local server of this scene.</summary>
    public CLocalServer gameserver { get; }

    /// <summary>Kept for the scene object; not used.</summary>
    public string received_msg { get; set; }

    /// <summary>Delivers a request of the table as seat 0, then gives the packet back to the pool.</summary>
    public void send(CPacket packet)
    {
        try
        {
            gameserver.on_receive_from_client(packet);
        }
        finally
        {
            CPacket.destroy(packet);
        }
    }

    /// <summary>Hands a seat 0 message to the table, in its text form (the table keeps it for its records).</summary>
    public void on_message(LocalMessage msg)
    {
        services.log.Write("on_message " + msg.Count);
        List<string> text = msg.to_text();
        gameserver.recycle(msg);
        services.table.on_recv(text);
    }

    /// <summary>Starts the server.</summary>
    public void start_localserver() => gameserver.start_localserver();
}
