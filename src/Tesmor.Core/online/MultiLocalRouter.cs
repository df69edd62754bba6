namespace Tesmor.Core.Online;

/// <summary>
/// The room's router while both tables live in one process: seat 0's messages are queued for the host's table as
/// lists; seat 1's are encoded as the channel text the guest inbox carries and queued in write order. The guest's
/// requests come back as channel text and reach the room as seat 1's, whatever seat the text names, since only
/// the guest writes the host inbox. Both texts are written into reused buffers and read in place.
/// </summary>
public sealed class MultiLocalRouter : IMultiRouter
{
    private readonly List<string> request = new(16);
    private char[] host_inbox = new char[128];
    private readonly Stack<List<string>> free = new();

    /// <summary>The room the requests go to; set once the room is made.</summary>
    public MultiGameRoom? room { get; set; }

    /// <summary>Messages for the host's table, oldest first.</summary>
    public Queue<List<string>> host_table { get; } = new();

    /// <summary>Texts written into the guest inbox, oldest first; none is lost or merged.</summary>
    public MultiChannelInbox guest_inbox { get; } = new();

    /// <summary>Characters written into the guest inbox and the host inbox so far.</summary>
    public long channel_chars { get; private set; }

    /// <inheritdoc/>
    public void send_to_host(List<string> msg)
    {
        var copy = free.Count > 0 ? free.Pop() : new List<string>(64);
        copy.AddRange(msg);
        host_table.Enqueue(copy);
    }

    /// <summary>Gives back a message of <see cref="host_table"/> once the host's table is done with it.</summary>
    public void release(List<string> msg)
    {
        msg.Clear();
        free.Push(msg);
    }

    /// <inheritdoc/>
    public void send_to_guest(List<string> msg)
    {
        channel_chars += guest_inbox.write(msg);
    }

    /// <summary>A request of the host's own table: straight to the room as seat 0's.</summary>
    public void from_host_table(List<string> msg) => room?.on_receive(0, msg);

    /// <summary>A request of the guest's table, written into the host inbox as channel text.</summary>
    public void from_guest_table(List<string> msg)
    {
        int length = MultiChannelText.write_to_host(msg, 1, ref host_inbox, 0);
        from_guest(host_inbox.AsSpan(0, length));
    }

    /// <summary>A text the guest wrote into the host inbox. The empty text and a text whose seat does not read
    /// are dropped.</summary>
    public void from_guest(string text) => from_guest(text.AsSpan());

    /// <summary>The same, read in place.</summary>
    public void from_guest(ReadOnlySpan<char> text)
    {
        channel_chars += text.Length;
        if (!MultiChannelText.read_from_guest(text, request, out _)) return;
        room?.on_receive(1, request);
    }
}
