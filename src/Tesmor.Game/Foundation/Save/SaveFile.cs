using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tesmor.Game.Foundation.Save;

/// <summary>
/// "SaveFile.data": the player record in a fixed-schema binary form. Layout: the magic "TSMS", a 16-bit version, then
/// the members in their declared order: integers as 32-bit little-endian, booleans as one byte 0/1, texts as a
/// presence byte (0 = no value) then a 16-bit byte length and UTF-8, the list as a 32-bit count of texts, the date as
/// 64-bit ticks and a kind byte. The booked keys follow only when there are any (a count and texts), so a record
/// without them has the layout it always had. No type names; every length is bounded, and anything else (a short file, trailing
/// bytes, a version from a newer app) does not decode.
/// </summary>
public static class SaveFile
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "SaveFile.data";

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Longest text member, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 4096;

    /// <summary>Most entries of the heart list.</summary>
    public const int MaxListCount = 100_000;

    /// <summary>Most booked keys.</summary>
    public const int MaxBooked = 1_000;

    private static ReadOnlySpan<byte> Magic => "TSMS"u8;

    /// <summary>Encodes a record.</summary>
    public static void Encode(save.Data d, IBufferWriter<byte> output)
    {
        var w = new Writer(output);
        w.Raw(Magic);
        w.U16(Version);
        w.Text(d.kakao); w.Text(d.month_day); w.Text(d.time); w.Text(d.name); w.Text(d.gender); w.Text(d.old);
        w.Bool(d.change_available);
        w.I32(d.tier); w.I32(d.win_count); w.I32(d.lose_count); w.I32(d.score);
        w.I32(d.day_win_count); w.I32(d.day_lose_count); w.I32(d.day_score);
        w.I32(d.month_win_count); w.I32(d.month_lose_count); w.I32(d.month_score);
        w.I32(d.multi_win_count); w.I32(d.multi_lose_count); w.I32(d.multi_score);
        w.I32(d.day_multi_win_count); w.I32(d.day_multi_lose_count); w.I32(d.day_multi_score);
        w.I32(d.month_multi_win_count); w.I32(d.month_multi_lose_count); w.I32(d.month_multi_score);
        w.I32(d.f_count); w.I32(d.multi_play_count); w.I32(d.month_play_count); w.I32(d.month_multi_play_count);
        w.I32(d.day_play_count); w.I32(d.day_multi_play_count);
        w.I32(d.map_code); w.I32(d.b_map_code);
        w.Text(d.map_name); w.Text(d.gu_map_code); w.Text(d.gu_map_name); w.Text(d.do_map_code); w.Text(d.do_map_name);
        w.Bool(d.back); w.Bool(d.effect);
        w.Text(d.set_sound);
        w.I32(d.checked_notice_ver); w.I32(d.my_friend_count);
        w.Text(d.my_referrer); w.Text(d.my_emoticon1); w.Text(d.my_emoticon2);
        w.I32(d.heart);
        if (d.send_heart_list.Count > MaxListCount) throw new InvalidDataException($"The heart list holds more than {MaxListCount} entries.");
        w.I32(d.send_heart_list.Count);
        foreach (var s in d.send_heart_list) w.Text(s);
        w.I64(d.research_time.Ticks); w.Byte((byte)d.research_time.Kind);
        w.I32(d.out_count);
        w.Text(d.event_day);
        if (d.booked.Count == 0) return;
        // Never a reason to lose the record's write: past the bound only the newest keys go with it.
        int skip = Math.Max(0, d.booked.Count - MaxBooked);
        w.I32(d.booked.Count - skip);
        foreach (var s in d.booked.Skip(skip)) w.Text(s);
    }

    /// <summary>Decodes a record; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static save.Data Decode(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes);
        if (!r.Raw(4).SequenceEqual(Magic)) throw new InvalidDataException("not a player file");
        var version = r.U16();
        if (version != Version) throw new InvalidDataException($"player file version {version}, this build reads {Version}");
        var d = new save.Data
        {
            kakao = r.TextNotNull(), month_day = r.TextNotNull(), time = r.TextNotNull(), name = r.TextNotNull(),
            gender = r.TextNotNull(), old = r.TextNotNull(),
            change_available = r.Bool(),
            tier = r.I32(), win_count = r.I32(), lose_count = r.I32(), score = r.I32(),
            day_win_count = r.I32(), day_lose_count = r.I32(), day_score = r.I32(),
            month_win_count = r.I32(), month_lose_count = r.I32(), month_score = r.I32(),
            multi_win_count = r.I32(), multi_lose_count = r.I32(), multi_score = r.I32(),
            day_multi_win_count = r.I32(), day_multi_lose_count = r.I32(), day_multi_score = r.I32(),
            month_multi_win_count = r.I32(), month_multi_lose_count = r.I32(), month_multi_score = r.I32(),
            f_count = r.I32(), multi_play_count = r.I32(), month_play_count = r.I32(), month_multi_play_count = r.I32(),
            day_play_count = r.I32(), day_multi_play_count = r.I32(),
            map_code = r.I32(), b_map_code = r.I32(),
            map_name = r.Text(), gu_map_code = r.TextNotNull(), gu_map_name = r.TextNotNull(),
            do_map_code = r.TextNotNull(), do_map_name = r.TextNotNull(),
            back = r.Bool(), effect = r.Bool(),
            set_sound = r.TextNotNull(),
            checked_notice_ver = r.I32(), my_friend_count = r.I32(),
            my_referrer = r.Text(), my_emoticon1 = r.TextNotNull(), my_emoticon2 = r.TextNotNull(),
            heart = r.I32(),
        };
        var count = r.I32();
        if (count < 0 || count > MaxListCount) throw new InvalidDataException($"heart list of {count} entries");
        var list = new List<string>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++) list.Add(r.TextNotNull());
        d.send_heart_list = list;
        var ticks = r.I64();
        var kind = r.Byte();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > (byte)DateTimeKind.Local)
            throw new InvalidDataException("research_time out of range");
        d.research_time = new DateTime(ticks, (DateTimeKind)kind);
        d.out_count = r.I32();
        d.event_day = r.TextNotNull();
        if (!r.AtEnd)
        {
            var booked = r.I32();
            if (booked is < 1 or > MaxBooked) throw new InvalidDataException($"{booked} booked keys");
            for (var i = 0; i < booked; i++) d.booked.Add(r.TextNotNull());
        }
        if (!r.AtEnd) throw new InvalidDataException("trailing bytes after the player record");
        return d;
    }

    private readonly ref struct Writer(IBufferWriter<byte> output)
    {
        public void Raw(ReadOnlySpan<byte> bytes) => output.Write(bytes);
        public void Byte(byte b) { output.GetSpan(1)[0] = b; output.Advance(1); }
        public void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);
        public void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(output.GetSpan(2), v); output.Advance(2); }
        public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), v); output.Advance(4); }
        public void I64(long v) { BinaryPrimitives.WriteInt64LittleEndian(output.GetSpan(8), v); output.Advance(8); }
        public void Text(string? s)
        {
            if (s is null) { Byte(0); return; }
            var n = Encoding.UTF8.GetByteCount(s);
            if (n > MaxTextBytes) throw new InvalidDataException($"A text member of {n} bytes is longer than {MaxTextBytes}.");
            var span = output.GetSpan(3 + n);
            span[0] = 1;
            BinaryPrimitives.WriteUInt16LittleEndian(span[1..], (ushort)n);
            Encoding.UTF8.GetBytes(s, span[3..]);
            output.Advance(3 + n);
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int at;

        public readonly bool AtEnd => at == bytes.Length;

        public ReadOnlySpan<byte> Raw(int n)
        {
            if (bytes.Length - at < n) throw new InvalidDataException("the player file ends early");
            var s = bytes.Slice(at, n);
            at += n;
            return s;
        }

        public byte Byte() => Raw(1)[0];
        public bool Bool() => Byte() switch
        {
            0 => false,
            1 => true,
            var b => throw new InvalidDataException($"boolean byte {b}"),
        };
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Raw(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Raw(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Raw(8));

        public string? Text()
        {
            var present = Byte();
            if (present == 0) return null;
            if (present != 1) throw new InvalidDataException($"text marker {present}");
            var n = U16();
            if (n > MaxTextBytes) throw new InvalidDataException($"text of {n} bytes");
            try { return StrictUtf8.GetString(Raw(n)); }
            catch (DecoderFallbackException) { throw new InvalidDataException("text is not UTF-8"); }
        }

        public string TextNotNull() => Text() ?? "";
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
