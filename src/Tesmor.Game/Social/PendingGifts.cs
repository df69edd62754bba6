using System.Text;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Social;

/// <summary>
/// A gift sent and not yet answered: the commit id it goes under and everything its record holds, so that sending it
/// again repeats the same writes under the same id. <see cref="HeartAfter"/> is the giver's balance once it is paid;
/// <see cref="Paid"/> is set once the save file holds that balance.
/// </summary>
public sealed record PendingGift(string CommitId, string Kind, string Receiver, string Id, string Name, int Count, string From,
    string Title, string Entry, int HeartAfter, bool Paid);

/// <summary>
/// "PendingGifts.data": the gifts whose outcome is not known yet. Layout: the magic "TSMG", a 16-bit version, the
/// count, then per gift its commit id, kind, receiver, record id, name, sender, title and entry (texts: a 16-bit byte
/// length and UTF-8), its count and the balance after it (32-bit) and whether it was paid (a byte 0 or 1). A gift that
/// does not check (its kind, ids or count) makes the whole file unreadable.
/// </summary>
public sealed class PendingGifts
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "PendingGifts.data";

    /// <summary>The format version.</summary>
    public const ushort Version = 1;

    /// <summary>Most gifts kept; longest text in bytes.</summary>
    public const int MaxCount = 1_000, MaxTextBytes = 1024;

    private static ReadOnlySpan<byte> Magic => "TSMG"u8;

    /// <summary>The gifts in the order they were sent.</summary>
    public List<PendingGift> gifts { get; } = new();

    /// <summary>Encodes the gifts.</summary>
    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(gifts.Count);
            foreach (var g in gifts)
            {
                foreach (var t in new[] { g.CommitId, g.Kind, g.Receiver, g.Id, g.Name, g.From, g.Title, g.Entry }) Text(w, t);
                w.Write(g.Count);
                w.Write(g.HeartAfter);
                w.Write(g.Paid ? (byte)1 : (byte)0);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Decodes a file's bytes; throws <see cref="InvalidDataException"/> for anything but this format.</summary>
    public static PendingGifts Decode(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a gifts file");
            var v = r.ReadUInt16();
            if (v != Version) throw new InvalidDataException($"gifts file version {v}");
            var n = r.ReadInt32();
            if (n is < 0 or > MaxCount) throw new InvalidDataException($"list of {n} gifts");
            var d = new PendingGifts();
            for (var i = 0; i < n; i++)
            {
                var g = new PendingGift(Text(r), Text(r), Text(r), Text(r), Text(r), 0, "", "", "", 0, false);
                g = g with { From = Text(r), Title = Text(r), Entry = Text(r), Count = r.ReadInt32(), HeartAfter = r.ReadInt32() };
                var paid = r.ReadByte();
                if (paid > 1) throw new InvalidDataException("paid is 0 or 1");
                g = g with { Paid = paid == 1 };
                if (Check(g) is { } why) throw new InvalidDataException(why);
                d.gifts.Add(g);
            }
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("trailing bytes");
            return d;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the gifts file is cut short"); }
    }

    /// <summary>Why a gift cannot be sent as it is, or null.</summary>
    public static string? Check(PendingGift g)
    {
        if (!Tesmor.Cloud.Engine.RequestChecks.IsCommitId(g.CommitId) || g.CommitId.Contains('/')) return "not a commit id";
        if (g.Kind is not (HeartGifts.Friend or HeartGifts.Vistrel or HeartBegging.Gift)) return "not a kind of gift: " + g.Kind;
        if (!Identity.IsValid(g.Receiver) || !Identity.IsValid(g.From) || !CloudNames.IsSegment(g.Id)) return "not a gift's ids";
        if (g.Count is < 1 or > HeartGifts.MaxGift) return $"a gift of {g.Count}";
        return null;
    }

    private static void Text(BinaryWriter w, string s) => FileText.Write(w, s, MaxTextBytes);

    private static string Text(BinaryReader r) => FileText.Read(r, MaxTextBytes);
}

/// <summary>Reads and writes "PendingGifts.data" (<see cref="KeptFile"/>).</summary>
public sealed class PendingGiftStore(string directory, EngineLog? log = null)
{
    private readonly KeptFile file = new(System.IO.Path.Combine(directory, PendingGifts.FileName), log, "no gift is kept to be sent again");

    /// <summary>The file's path.</summary>
    public string Path => file.Path;

    /// <summary>The gifts in the file; none when it is missing, empty or unreadable.</summary>
    public PendingGifts Read() => file.Read(PendingGifts.Decode) ?? new PendingGifts();

    /// <summary>Rewrites the file whole; false (logged) when it could not be written or an unreadable file holds its place.</summary>
    public bool Write(PendingGifts data) => file.Write(() => data.Encode());
}
