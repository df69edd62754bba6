using System.Text;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Social;

/// <summary>The kind of a reward.</summary>
public enum SERVER_EVENT
{
    /// <summary>One pick in the heart box (also the attendance reward).</summary>
    OPEN_BOX = 0,
    /// <summary>A number of hearts.</summary>
    GET_HEART = 1,
    /// <summary>Declared, never produced.</summary>
    DAILY_HEART = 2,
}

/// <summary>One pending reward. The deadline is UTC.</summary>
public sealed record MyEvent(string key, SERVER_EVENT server_event, string event_message, int event_result, DateTime event_deadline);

/// <summary>
/// A reward or gift being taken from the cloud: written to the file before the cloud record is deleted, so a quit
/// between the two never loses it. <see cref="tries"/> counts the takes sent: once one was sent, a claim mark found
/// there was added by this device.
/// </summary>
public sealed record Claim(string key, string path, MyEvent reward, int tries);

/// <summary>
/// "EventData.data": the inbox in a fixed-schema binary form. Layout: the magic "TSME", a 16-bit version, then
/// <c>server_event_List</c> (count, texts), <c>my_event_List</c> (count, events in the order they were added), the
/// claims (count, key, path, event, tries), the keys of cloud records already paid (count, texts) and the day of the
/// last attendance reward (text). Texts are a 16-bit byte length and UTF-8; events are key, kind (32-bit), message,
/// amount (32-bit), deadline (64-bit UTC ticks). Every count and length is bounded; anything else does not decode.
/// </summary>
public sealed class EventData
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "EventData.data";

    /// <summary>The format version.</summary>
    public const ushort Version = 1;

    /// <summary>Most entries of a list; longest text in bytes.</summary>
    public const int MaxCount = 10_000, MaxTextBytes = 4096;

    /// <summary>Paid keys kept (the oldest are dropped first; a cloud record is deleted long before).</summary>
    public const int MaxTaken = 2_000;

    private static ReadOnlySpan<byte> Magic => "TSME"u8;

    /// <summary>Ids of announced rewards already taken in.</summary>
    public List<string> server_event_List { get; } = new();

    /// <summary>The pending rewards in the order they were added.</summary>
    public List<MyEvent> my_event_List { get; } = new();

    /// <summary>Rewards and gifts being taken from the cloud.</summary>
    public List<Claim> claims { get; } = new();

    /// <summary>Keys of cloud records already paid or put in the inbox.</summary>
    public List<string> taken { get; } = new();

    /// <summary>The local day ("yyyyMMdd") of the last attendance reward.</summary>
    public string last_attendance { get; set; } = "";

    /// <summary>The pending reward of a key, or null.</summary>
    public MyEvent? Pending(string key) => my_event_List.FirstOrDefault(e => e.key == key);

    /// <summary>True when a key is pending, being claimed or already paid.</summary>
    public bool Known(string key) => Pending(key) is not null || claims.Any(c => c.key == key) || taken.Contains(key);

    /// <summary>Records a paid key (bounded).</summary>
    public void Taken(string key)
    {
        if (taken.Contains(key)) return;
        taken.Add(key);
        if (taken.Count > MaxTaken) taken.RemoveRange(0, taken.Count - MaxTaken);
    }

    /// <summary>Encodes the inbox.</summary>
    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            Texts(w, server_event_List);
            w.Write(my_event_List.Count);
            foreach (var e in my_event_List) Event(w, e);
            w.Write(claims.Count);
            foreach (var c in claims) { Text(w, c.key); Text(w, c.path); Event(w, c.reward); w.Write(c.tries); }
            Texts(w, taken);
            Text(w, last_attendance);
        }
        return ms.ToArray();
    }

    /// <summary>Decodes a file's bytes; throws <see cref="InvalidDataException"/> for anything but this format.</summary>
    public static EventData Decode(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not an inbox file");
            var v = r.ReadUInt16();
            if (v != Version) throw new InvalidDataException($"inbox file version {v}");
            var d = new EventData();
            d.server_event_List.AddRange(Texts(r));
            for (int i = 0, n = Count(r); i < n; i++) d.my_event_List.Add(Event(r));
            for (int i = 0, n = Count(r); i < n; i++) d.claims.Add(new Claim(Text(r), Text(r), Event(r), r.ReadInt32()));
            d.taken.AddRange(Texts(r));
            d.last_attendance = Text(r);
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("trailing bytes");
            return d;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the inbox file is cut short"); }
    }

    private static void Event(BinaryWriter w, MyEvent e)
    {
        Text(w, e.key);
        w.Write((int)e.server_event);
        Text(w, e.event_message);
        w.Write(e.event_result);
        w.Write(DateTime.SpecifyKind(e.event_deadline.ToUniversalTime(), DateTimeKind.Utc).Ticks);
    }

    private static MyEvent Event(BinaryReader r)
    {
        var key = Text(r);
        var kind = r.ReadInt32();
        if (kind is < 0 or > 2) throw new InvalidDataException($"reward kind {kind}");
        var message = Text(r);
        var amount = r.ReadInt32();
        var ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("deadline out of range");
        return new MyEvent(key, (SERVER_EVENT)kind, message, amount, new DateTime(ticks, DateTimeKind.Utc));
    }

    private static void Texts(BinaryWriter w, List<string> list)
    {
        w.Write(list.Count);
        foreach (var s in list) Text(w, s);
    }

    private static List<string> Texts(BinaryReader r)
    {
        var n = Count(r);
        var list = new List<string>(n);
        for (var i = 0; i < n; i++) list.Add(Text(r));
        return list;
    }

    private static void Text(BinaryWriter w, string s) => FileText.Write(w, s, MaxTextBytes, Clip);

    // A text longer than the bound keeps its first characters, never half a character.
    private static string Clip(string s) => Cloud.TextCut.Start(s, MaxTextBytes / 4);

    private static string Text(BinaryReader r) => FileText.Read(r, MaxTextBytes);

    private static int Count(BinaryReader r)
    {
        var n = r.ReadInt32();
        if (n is < 0 or > MaxCount) throw new InvalidDataException($"list of {n} entries");
        return n;
    }
}

/// <summary>Reads and writes "EventData.data" (<see cref="KeptFile"/>).</summary>
public sealed class EventStore(string directory, EngineLog? log = null)
{
    private readonly KeptFile file = new(System.IO.Path.Combine(directory, EventData.FileName), log, "the inbox starts empty");

    /// <summary>The file's path.</summary>
    public string Path => file.Path;

    /// <summary>The inbox in the file; empty when it is missing, empty or unreadable (kept as .bad-N).</summary>
    public EventData Read() => file.Read(EventData.Decode) ?? new EventData();

    /// <summary>Rewrites the file whole; false (logged) when it could not be written or an unreadable file holds its place.</summary>
    public bool Write(EventData data) => file.Write(() => data.Encode());
}
