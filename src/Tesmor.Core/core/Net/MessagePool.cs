namespace Tesmor.Core.Net;

/// <summary>
/// Reusable room-message lists. The room takes a list for every message; a message for the computer seat comes back
/// as soon as its send returns, and a receiver that keeps nothing (the headless table) may give seat 0's lists back.
/// Main thread only, like the room.
/// </summary>
public sealed class MessagePool
{
    private readonly Stack<List<string>> free = new();

    /// <summary>An empty list.</summary>
    public List<string> take() => free.Count > 0 ? free.Pop() : new List<string>(32);

    /// <summary>Gives a list back; it is emptied.</summary>
    public void give(List<string> msg)
    {
        msg.Clear();
        free.Push(msg);
    }
}
