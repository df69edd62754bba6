using System.Buffers.Binary;
using System.Text;

namespace Tesmor.Cloud;

/// <summary>
/// An order-preserving byte encoding of <see cref="CloudValue"/>: comparing two keys byte by byte (as SQLite BLOBs and
/// PostgreSQL bytea do) gives the order of <see cref="CloudValue.CompareTo"/>. Indexes keep these keys, so an ordered
/// or range query over mixed kinds behaves the same in memory and in either database.
/// </summary>
public static class ValueSortKey
{
    private const byte End = 0x00;
    private const byte NullTag = 0x05, BoolTag = 0x0A, NumberTag = 0x14, TimeTag = 0x1E, TextTag = 0x28, ListTag = 0x32, MapTag = 0x3C;

    /// <summary>The key of a value.</summary>
    public static byte[] Encode(CloudValue value)
    {
        var buf = new List<byte>(16);
        Append(buf, value);
        return buf.ToArray();
    }

    /// <summary>A key above every key of the value's kind.</summary>
    public static byte[] KindUpperBound(CloudValue value) => [(byte)(Tag(value) + 1)];

    private static byte Tag(CloudValue v) => v.Kind switch
    {
        CloudValueKind.Null => NullTag,
        CloudValueKind.Boolean => BoolTag,
        CloudValueKind.Integer or CloudValueKind.Double => NumberTag,
        CloudValueKind.Timestamp => TimeTag,
        CloudValueKind.Text => TextTag,
        CloudValueKind.List => ListTag,
        CloudValueKind.Map => MapTag,
        _ => throw CloudException.Invalid("a server-timestamp placeholder has no order"),
    };

    private static void Append(List<byte> buf, CloudValue v)
    {
        buf.Add(Tag(v));
        Span<byte> eight = stackalloc byte[8];
        switch (v.Kind)
        {
            case CloudValueKind.Boolean:
                buf.Add(v.AsBoolean ? (byte)1 : (byte)0);
                break;
            case CloudValueKind.Integer:
            {
                var l = v.AsInteger;
                AppendDouble(buf, l, eight);
                // Distinct integers can share a double; their exact value breaks the tie.
                BinaryPrimitives.WriteUInt64BigEndian(eight, (ulong)l ^ 0x8000_0000_0000_0000UL);
                buf.AddRange(eight.ToArray());
                break;
            }
            case CloudValueKind.Double:
            {
                var d = v.AsDouble;
                AppendDouble(buf, d, eight);
                // An integral double in range ties like the integer of the same value; any other double has no
                // integer equal to its double, so a fixed suffix keeps equal doubles equal.
                var exact = double.IsFinite(d) && Math.Truncate(d) == d && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18;
                ulong suffix = exact ? (ulong)(long)d ^ 0x8000_0000_0000_0000UL : 0;
                BinaryPrimitives.WriteUInt64BigEndian(eight, suffix);
                buf.AddRange(eight.ToArray());
                break;
            }
            case CloudValueKind.Timestamp:
                BinaryPrimitives.WriteUInt64BigEndian(eight, (ulong)v.AsTimestamp.Microseconds ^ 0x8000_0000_0000_0000UL);
                buf.AddRange(eight.ToArray());
                break;
            case CloudValueKind.Text:
                AppendText(buf, v.AsText);
                break;
            case CloudValueKind.List:
                foreach (var item in v.AsList)
                    Append(buf, item);
                buf.Add(End);
                break;
            case CloudValueKind.Map:
                foreach (var (k, x) in CloudValue.SortedFields(v))
                {
                    AppendText(buf, k);
                    Append(buf, x);
                }
                buf.Add(End);
                break;
        }
    }

    private static void AppendDouble(List<byte> buf, double d, Span<byte> eight)
    {
        ulong bits;
        if (double.IsNaN(d))
        {
            bits = 0; // below every other number
        }
        else
        {
            if (d == 0)
                d = 0; // -0 and +0 are one value
            var raw = (ulong)BitConverter.DoubleToInt64Bits(d);
            bits = (raw & 0x8000_0000_0000_0000UL) != 0 ? ~raw : raw | 0x8000_0000_0000_0000UL;
            if (bits == 0)
                bits = 1;
        }
        BinaryPrimitives.WriteUInt64BigEndian(eight, bits);
        buf.AddRange(eight.ToArray());
    }

    private static void AppendText(List<byte> buf, string s)
    {
        // UTF-8 bytes order by code point; 0x00 inside the text is escaped so the terminator sorts first.
        foreach (var b in Encoding.UTF8.GetBytes(s))
        {
            if (b == 0)
            {
                buf.Add(0x00);
                buf.Add(0xFF);
            }
            else
            {
                buf.Add(b);
            }
        }
        buf.Add(0x00);
        buf.Add(0x01);
    }

    /// <summary>Compares two keys byte by byte.</summary>
    public static int Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => a.SequenceCompareTo(b);
}
