namespace Tesmor.Core.Net;

/// <summary>
/// Reusable room messages. The room takes a message for every send; a message for the computer seat comes back as
/// soon as its send returns, and a receiver that keeps nothing (the headless table) may give seat 0's messages back.
/// Main thread only, like the room.
/// </summary>
public sealed class MessagePool
{
    private readonly Stack<LocalMessage> free = new();

    /// <summary>An empty message.</summary>
    public LocalMessage take() => free.Count > 0 ? free.Pop() : new LocalMessage();

    /// <summary>Gives a message back; it is emptied.</summary>
    public void give(LocalMessage msg)
    {
        msg.clear();
        free.Push(msg);
    }
}
