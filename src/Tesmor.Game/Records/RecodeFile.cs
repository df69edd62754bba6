/*
 * Turns a list of game records into one compact binary stream and back. Encode and Decode walk the
 * same tree (record, game, message, text element) in the same order, and no field carries a name
 * or tag. The order and width of the writes are therefore the format, and a change on one side
 * needs the same change on the other. Decode passes each size through a limit before reserving
 * room for it, and it reports bad content as InvalidDataException.
 */
using System.Text;

namespace Tesmor.Game.Records;

/// <summary>
/// "PlayRecodeData.data": the local records in a fixed-schema binary form. Layout: the magic "TSMR", a 16-bit version,
/// a 32-bit count of records, then each record's members in declaration order: texts as a 16-bit byte length and
/// UTF-8, a list as a presence byte (0 = absent) and a 32-bit count, booleans as one byte, numbers little-endian
/// (int32, float32). No type names; every count and length is bounded and anything else does not decode.
/// </summary>
public static class RecodeFile
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "PlayRecodeData.data";

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;

    private static readonly byte[] Magic = "TSMR"u8.ToArray();

    /// <summary>Encodes the records, oldest first.</summary>
    public static void Encode(IReadOnlyList<GameRecode> records, Stream output)
    {
        // Disposing the writer flushes it, and leaveOpen keeps the stream open for the caller, who
        // still owns it.
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(records.Count);
        foreach (var r in records)
        {
            // These seven texts must stay in the order of the initializer in Decode, because a
            // swapped pair would still decode, only into the wrong fields.
            Text(w, r.key); Text(w, r.mode); Text(w, r.win_lose); Text(w, r.my_data); Text(w, r.my_map_data);
            Text(w, r.other_data); Text(w, r.other_map_data);
            Games(w, r.ai_recode);
            Games(w, r.multi_recode);
        }
    }

    private static void Games<T>(BinaryWriter w, List<T>? games) where T : PlayedGame
    {
        // The presence byte keeps null and empty apart: null is the single byte 00, an empty list
        // is 01 followed by four zero bytes.
        w.Write(games is not null);
        if (games is null) return;
        w.Write(games.Count);
        foreach (var g in games)
        {
            Text(w, g.play_time); Text(w, g.game_mode);
            w.Write(g.winner); w.Write(g.player_index);
            w.Write(g.final_score); w.Write(g.tier_bonus); w.Write(g.straight_bonus);
            var ms = g.messages;
            w.Write(ms.Count);
            foreach (var m in ms)
            {
                w.Write(m.time);
                // This count takes 16 bits where the other counts take 32, and Decode reads it
                // back with ReadUInt16.
                w.Write((ushort)m.packet.Count);
                foreach (var e in m.packet) Text(w, e);
            }
        }
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is one character but is stored as 02 00
    /// C3 A9.
    /// </summary>
    private static void Text(BinaryWriter w, string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        // Both limits are tested before the length goes out, so the cast to ushort below cannot
        // wrap.
        if (s.Length > RecodeLimits.Text || n > ushort.MaxValue) throw new InvalidDataException($"a text of {s.Length} characters");
        w.Write((ushort)n);
        // Short texts are encoded on the stack to spare an allocation; above 512 bytes a heap
        // array keeps stack use bounded.
        Span<byte> b = n <= 512 ? stackalloc byte[n] : new byte[n];
        Encoding.UTF8.GetBytes(s, b);
        w.Write(b);
    }

    /// <summary>Decodes the records; throws <see cref="InvalidDataException"/> when the bytes are not a record file.</summary>
    public static List<GameRecode> Decode(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        try
        {
            // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so a
            // file shorter than four bytes fails this comparison too.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a record file");
            ushort version = r.ReadUInt16();
            if (version != Version) throw new InvalidDataException($"record file version {version}, this build reads {Version}");
            int n = Count(r, RecodeLimits.LocalRecords + 1);
            var list = new List<GameRecode>(n);
            for (int i = 0; i < n; i++)
            {
                // Initializer members are evaluated in the order written, so the order here is the
                // read order of the stream.
                var g = new GameRecode
                {
                    key = Text(r), mode = Text(r), win_lose = Text(r), my_data = Text(r), my_map_data = Text(r),
                    other_data = Text(r), other_map_data = Text(r),
                };
                g.ai_recode = Games<AIGameRecode, AIRecode>(r, x => x.ai_recode);
                g.multi_recode = Games<MultiGameRecode, MultiRecode>(r, x => x.multi_recode);
                list.Add(g);
            }
            // The records must use up the input exactly; a single leftover byte rejects the whole
            // file.
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("trailing bytes after the records");
            return list;
        }
        catch (EndOfStreamException)
        {
            // Running out of bytes in any nested read ends up here, so callers have one exception
            // type to handle for bad content.
            throw new InvalidDataException("the record file ends early");
        }
    }

    /// <summary>
    /// The selector returns the game's own message list, which is filled in place, so a newly
    /// constructed G must already hold one.
    /// </summary>
    private static List<G>? Games<G, M>(BinaryReader r, Func<G, List<M>> messages)
        where G : PlayedGame, new() where M : CapturedMessage, new()
    {
        if (!Bool(r)) return null;
        int n = Count(r, RecodeLimits.Games);
        var games = new List<G>(n);
        for (int i = 0; i < n; i++)
        {
            var g = new G
            {
                play_time = Text(r), game_mode = Text(r), winner = Bool(r), player_index = Bool(r),
                final_score = r.ReadInt32(), tier_bonus = r.ReadInt32(), straight_bonus = r.ReadInt32(),
            };
            int k = Count(r, RecodeLimits.Messages);
            var list = messages(g);
            list.Capacity = k;
            for (int j = 0; j < k; j++)
            {
                float t = r.ReadSingle();
                if (!float.IsFinite(t)) throw new InvalidDataException("a message time that is not a number");
                int e = r.ReadUInt16();
                // Tested before the list is created, so a corrupt count cannot reserve room beyond
                // the limit.
                if (e > RecodeLimits.Elements) throw new InvalidDataException($"a message of {e} elements");
                var m = new M { time = t, packet = new List<string>(e) };
                for (int x = 0; x < e; x++) m.packet.Add(Text(r));
                list.Add(m);
            }
            games.Add(g);
        }
        return games;
    }

    private static int Count(BinaryReader r, int max)
    {
        int n = r.ReadInt32();
        // The count is read as signed, so the bytes FF FF FF FF give -1 and are refused here
        // rather than reaching a list constructor.
        if (n < 0 || n > max) throw new InvalidDataException($"a count of {n}, at most {max}");
        return n;
    }

    /// <summary>
    /// Only 0 and 1 are accepted; a byte such as 2 throws, which also helps to expose a misaligned
    /// read.
    /// </summary>
    private static bool Bool(BinaryReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new InvalidDataException($"boolean byte {b}"),
    };

    private static string Text(BinaryReader r)
    {
        int n = r.ReadUInt16();
        var b = r.ReadBytes(n);
        // A short read is raised as an end of stream, which Decode translates for the caller.
        if (b.Length != n) throw new EndOfStreamException();
        string s;
        // The second constructor argument makes invalid bytes throw; Encoding.UTF8 would quietly
        // put replacement characters in their place.
        try { s = new UTF8Encoding(false, true).GetString(b); }
        catch (DecoderFallbackException) { throw new InvalidDataException("a text that is not UTF-8"); }
        if (s.Length > RecodeLimits.Text) throw new InvalidDataException($"a text of {s.Length} characters");
        return s;
    }
}
