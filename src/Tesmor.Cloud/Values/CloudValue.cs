using System.Collections;
using System.Globalization;
using System.Text;

namespace Tesmor.Cloud;

/// <summary>The kinds of value a store keeps.</summary>
public enum CloudValueKind
{
    /// <summary>Null.</summary>
    Null,
    /// <summary>True or false.</summary>
    Boolean,
    /// <summary>A 64-bit signed integer.</summary>
    Integer,
    /// <summary>A 64-bit floating-point number.</summary>
    Double,
    /// <summary>A point in time, microseconds since 1970 UTC.</summary>
    Timestamp,
    /// <summary>A Unicode text.</summary>
    Text,
    /// <summary>A list of values.</summary>
    List,
    /// <summary>Fields by name.</summary>
    Map,
    /// <summary>A write-only placeholder for the commit time; never stored.</summary>
    ServerTimestamp,
}

/// <summary>
/// An immutable stored value: text, 64-bit integer, double, boolean, null, timestamp, list or map.
/// Order across kinds (queries, sorting): null &lt; booleans (false &lt; true) &lt; numbers &lt; timestamps &lt; text
/// &lt; lists &lt; maps. Integers and doubles are one kind for order and equality (1 equals 1.0); NaN is below every
/// other number and equal to itself. Text orders by Unicode code point, lists element by element, maps by their keys in
/// code-point order and then values. The sort keys of <see cref="ValueSortKey"/> encode the same order byte-wise.
/// </summary>
public sealed class CloudValue : IEquatable<CloudValue>, IComparable<CloudValue>
{
    /// <summary>The null value.</summary>
    public static readonly CloudValue Null = new(CloudValueKind.Null, 0, 0, null);
    /// <summary>The boolean true.</summary>
    public static readonly CloudValue True = new(CloudValueKind.Boolean, 1, 0, null);
    /// <summary>The boolean false.</summary>
    public static readonly CloudValue False = new(CloudValueKind.Boolean, 0, 0, null);
    /// <summary>The commit-time placeholder.</summary>
    public static readonly CloudValue ServerTimestamp = new(CloudValueKind.ServerTimestamp, 0, 0, null);
    /// <summary>The empty map.</summary>
    public static readonly CloudValue EmptyMap = new(CloudValueKind.Map, 0, 0, new Dictionary<string, CloudValue>(0));

    private static readonly IReadOnlyDictionary<string, CloudValue> NoFields = new Dictionary<string, CloudValue>(0);

    private readonly long _long;
    private readonly double _double;
    private readonly object? _ref;

    // A map's or list's UTF-8 JSON once made (see ValueJson.EncodeUtf8): a commit encodes its fields for its
    // digest, its size check and its rows, and the value never changes.
    internal byte[]? EncodedJson;

    private CloudValue(CloudValueKind kind, long l, double d, object? r)
    {
        Kind = kind;
        _long = l;
        _double = d;
        _ref = r;
    }

    /// <summary>What kind of value this is.</summary>
    public CloudValueKind Kind { get; }

    /// <summary>True for integers and doubles.</summary>
    public bool IsNumber => Kind is CloudValueKind.Integer or CloudValueKind.Double;

    /// <summary>A boolean.</summary>
    public static CloudValue Boolean(bool value) => value ? True : False;
    /// <summary>A 64-bit integer.</summary>
    public static CloudValue Integer(long value) => new(CloudValueKind.Integer, value, 0, null);
    /// <summary>A double (NaN and infinities included).</summary>
    public static CloudValue Double(double value) => new(CloudValueKind.Double, 0, value, null);
    /// <summary>A timestamp.</summary>
    public static CloudValue Timestamp(CloudTimestamp value) => new(CloudValueKind.Timestamp, value.Microseconds, 0, null);

    /// <summary>A text; refused when it is not well-formed UTF-16 (a lone surrogate cannot be stored).</summary>
    public static CloudValue Text(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(value))
            throw CloudException.Invalid("text is not well-formed Unicode (a lone surrogate)");
        return new CloudValue(CloudValueKind.Text, 0, 0, value);
    }

    /// <summary>A list of values.</summary>
    public static CloudValue List(IEnumerable<CloudValue> items) => new(CloudValueKind.List, 0, 0, items.ToArray());

    /// <summary>A map; keys are field names (see <see cref="CloudNames.CheckFieldName"/>).</summary>
    public static CloudValue Map(IEnumerable<KeyValuePair<string, CloudValue>> fields)
    {
        var map = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        foreach (var (k, v) in fields)
        {
            CloudNames.CheckFieldName(k);
            map[k] = v ?? Null;
        }
        return new CloudValue(CloudValueKind.Map, 0, 0, map);
    }

    /// <summary>The boolean; throws when this is not a boolean.</summary>
    public bool AsBoolean => Kind == CloudValueKind.Boolean ? _long != 0 : throw WrongKind("a boolean");
    /// <summary>The integer; throws when this is not an integer.</summary>
    public long AsInteger => Kind == CloudValueKind.Integer ? _long : throw WrongKind("an integer");
    /// <summary>The number as a double (integers converted).</summary>
    public double AsDouble => Kind switch
    {
        CloudValueKind.Double => _double,
        CloudValueKind.Integer => _long,
        _ => throw WrongKind("a number"),
    };
    /// <summary>The timestamp; throws when this is not a timestamp.</summary>
    public CloudTimestamp AsTimestamp => Kind == CloudValueKind.Timestamp ? new CloudTimestamp(_long) : throw WrongKind("a timestamp");
    /// <summary>The text; throws when this is not a text.</summary>
    public string AsText => Kind == CloudValueKind.Text ? (string)_ref! : throw WrongKind("a text");
    /// <summary>The items; throws when this is not a list.</summary>
    public IReadOnlyList<CloudValue> AsList => Kind == CloudValueKind.List ? (CloudValue[])_ref! : throw WrongKind("a list");
    /// <summary>The fields; throws when this is not a map.</summary>
    public IReadOnlyDictionary<string, CloudValue> AsMap => Kind == CloudValueKind.Map ? (Dictionary<string, CloudValue>)_ref! : throw WrongKind("a map");
    /// <summary>The fields of a map, or none for any other kind.</summary>
    public IReadOnlyDictionary<string, CloudValue> Fields => Kind == CloudValueKind.Map ? (Dictionary<string, CloudValue>)_ref! : NoFields;

    /// <summary>
    /// The value as text: integers without a decimal point ("0", "99"), doubles in their shortest round-trip form,
    /// booleans "True"/"False", text as it stands, null as "", timestamps in ISO form, lists and maps as JSON.
    /// </summary>
    public string ToText() => Kind switch
    {
        CloudValueKind.Null => "",
        CloudValueKind.Boolean => _long != 0 ? "True" : "False",
        CloudValueKind.Integer => _long.ToString(CultureInfo.InvariantCulture),
        CloudValueKind.Double => _double.ToString("R", CultureInfo.InvariantCulture),
        CloudValueKind.Timestamp => AsTimestamp.ToString(),
        CloudValueKind.Text => (string)_ref!,
        CloudValueKind.ServerTimestamp => "ServerTimestamp",
        _ => ValueJson.Encode(this),
    };

    /// <summary>The value as a plain object: long, double, bool, string, <see cref="CloudTimestamp"/>, null,
    /// <c>List&lt;object?&gt;</c> or <c>Dictionary&lt;string, object?&gt;</c>.</summary>
    public object? ToObject() => Kind switch
    {
        CloudValueKind.Null => null,
        CloudValueKind.Boolean => _long != 0,
        CloudValueKind.Integer => _long,
        CloudValueKind.Double => _double,
        CloudValueKind.Timestamp => new CloudTimestamp(_long),
        CloudValueKind.Text => (string)_ref!,
        CloudValueKind.List => AsList.Select(v => v.ToObject()).ToList(),
        CloudValueKind.Map => AsMap.ToDictionary(kv => kv.Key, kv => kv.Value.ToObject(), StringComparer.Ordinal),
        _ => FieldValue.ServerTimestamp,
    };

    /// <summary>
    /// Converts a plain value: null, bool, any integer type, float, double, decimal, string, char, DateTime,
    /// DateTimeOffset, <see cref="CloudTimestamp"/>, <see cref="CloudValue"/>, <see cref="FieldValue.ServerTimestamp"/>,
    /// dictionaries with text keys (maps) and other enumerables (lists). Anything else is refused.
    /// </summary>
    public static CloudValue From(object? value) => From(value, 0);

    private static CloudValue From(object? value, int depth)
    {
        CloudLimits.CheckDepth(depth);
        switch (value)
        {
            case null: return Null;
            case CloudValue v: return v;
            case bool b: return Boolean(b);
            case string s: return Text(s);
            case char c: return Text(c.ToString());
            case int i: return Integer(i);
            case long l: return Integer(l);
            case short s16: return Integer(s16);
            case byte u8: return Integer(u8);
            case sbyte s8: return Integer(s8);
            case ushort u16: return Integer(u16);
            case uint u32: return Integer(u32);
            case ulong u64 when u64 <= long.MaxValue: return Integer((long)u64);
            case ulong: throw CloudException.Invalid("integer out of the 64-bit signed range");
            case double d: return Double(d);
            case float f: return Double(f);
            case decimal m: return Double((double)m);
            case CloudTimestamp t: return Timestamp(t);
            case DateTime dt: return Timestamp(CloudTimestamp.FromDateTime(dt));
            case DateTimeOffset dto: return Timestamp(CloudTimestamp.FromDateTimeOffset(dto));
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return MapFrom(pairs.Select(p => (p.Key, p.Value)), depth);
            case IDictionary dict:
            {
                var items = new List<(string, object?)>();
                foreach (DictionaryEntry e in dict)
                {
                    if (e.Key is not string k)
                        throw CloudException.Invalid("map keys must be text");
                    items.Add((k, e.Value));
                }
                return MapFrom(items, depth);
            }
            case IEnumerable seq:
            {
                var items = new List<CloudValue>();
                foreach (var item in seq)
                    items.Add(From(item, depth + 1));
                return new CloudValue(CloudValueKind.List, 0, 0, items.ToArray());
            }
            default:
                if (value.GetType().IsEnum)
                    return Integer(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                throw CloudException.Invalid($"values of type {value.GetType().Name} cannot be stored");
        }
    }

    private static CloudValue MapFrom(IEnumerable<(string Key, object? Value)> items, int depth)
    {
        var map = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        foreach (var (k, v) in items)
        {
            CloudNames.CheckFieldName(k);
            map[k] = From(v, depth + 1);
        }
        return new CloudValue(CloudValueKind.Map, 0, 0, map);
    }

    /// <summary>Builds a map value from plain fields (see <see cref="From(object?)"/>).</summary>
    public static CloudValue FromFields(IEnumerable<KeyValuePair<string, object?>> fields) => MapFrom(fields.Select(p => (p.Key, p.Value)), 0);

    /// <summary>True when the value or anything inside it is the commit-time placeholder.</summary>
    public bool ContainsServerTimestamp() => Kind switch
    {
        CloudValueKind.ServerTimestamp => true,
        CloudValueKind.List => AsList.Any(v => v.ContainsServerTimestamp()),
        CloudValueKind.Map => AsMap.Values.Any(v => v.ContainsServerTimestamp()),
        _ => false,
    };

    /// <summary>The value with every commit-time placeholder replaced.</summary>
    public CloudValue ReplaceServerTimestamps(CloudValue replacement)
    {
        if (!ContainsServerTimestamp())
            return this;
        return Kind switch
        {
            CloudValueKind.ServerTimestamp => replacement,
            CloudValueKind.List => new CloudValue(CloudValueKind.List, 0, 0, AsList.Select(v => v.ReplaceServerTimestamps(replacement)).ToArray()),
            _ => new CloudValue(CloudValueKind.Map, 0, 0,
                AsMap.ToDictionary(kv => kv.Key, kv => kv.Value.ReplaceServerTimestamps(replacement), StringComparer.Ordinal)),
        };
    }

    /// <summary>Order rank of the kind (numbers share one rank).</summary>
    internal int Rank => Kind switch
    {
        CloudValueKind.Null => 0,
        CloudValueKind.Boolean => 1,
        CloudValueKind.Integer or CloudValueKind.Double => 2,
        CloudValueKind.Timestamp => 3,
        CloudValueKind.Text => 4,
        CloudValueKind.List => 5,
        CloudValueKind.Map => 6,
        _ => 7,
    };

    /// <inheritdoc />
    public int CompareTo(CloudValue? other)
    {
        if (other is null)
            return 1;
        if (ReferenceEquals(this, other))
            return 0;
        var rank = Rank.CompareTo(other.Rank);
        if (rank != 0)
            return rank;
        switch (Kind)
        {
            case CloudValueKind.Null:
            case CloudValueKind.ServerTimestamp:
                return 0;
            case CloudValueKind.Boolean:
            case CloudValueKind.Timestamp:
                return _long.CompareTo(other._long);
            case CloudValueKind.Integer:
            case CloudValueKind.Double:
                return CompareNumbers(this, other);
            case CloudValueKind.Text:
                return CompareCodePoints((string)_ref!, (string)other._ref!);
            case CloudValueKind.List:
            {
                var a = AsList;
                var b = other.AsList;
                for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
                {
                    var c = a[i].CompareTo(b[i]);
                    if (c != 0)
                        return c;
                }
                return a.Count.CompareTo(b.Count);
            }
            default:
            {
                var a = SortedFields(this);
                var b = SortedFields(other);
                for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
                {
                    var c = CompareCodePoints(a[i].Key, b[i].Key);
                    if (c != 0)
                        return c;
                    c = a[i].Value.CompareTo(b[i].Value);
                    if (c != 0)
                        return c;
                }
                return a.Length.CompareTo(b.Length);
            }
        }
    }

    internal static KeyValuePair<string, CloudValue>[] SortedFields(CloudValue map)
    {
        var fields = map.AsMap.ToArray();
        Array.Sort(fields, (x, y) => CompareCodePoints(x.Key, y.Key));
        return fields;
    }

    private static int CompareNumbers(CloudValue a, CloudValue b)
    {
        if (a.Kind == CloudValueKind.Integer && b.Kind == CloudValueKind.Integer)
            return a._long.CompareTo(b._long);
        if (a.Kind == CloudValueKind.Double && b.Kind == CloudValueKind.Double)
            return CompareDoubles(a._double, b._double);
        // One integer, one double: compare exactly, without rounding the integer through a double.
        var (l, d, sign) = a.Kind == CloudValueKind.Integer ? (a._long, b._double, 1) : (b._long, a._double, -1);
        return sign * CompareLongDouble(l, d);
    }

    private static int CompareDoubles(double x, double y)
    {
        if (double.IsNaN(x))
            return double.IsNaN(y) ? 0 : -1;
        if (double.IsNaN(y))
            return 1;
        return x.CompareTo(y) switch { < 0 => -1, > 0 => 1, _ => 0 };
    }

    internal static int CompareLongDouble(long l, double d)
    {
        if (double.IsNaN(d))
            return 1;
        if (d >= 9.2233720368547758E18)
            return -1;
        if (d < -9.2233720368547758E18)
            return 1;
        var t = Math.Truncate(d);
        var lt = (long)t;
        if (l != lt)
            return l < lt ? -1 : 1;
        var frac = d - t;
        return frac > 0 ? -1 : frac < 0 ? 1 : 0;
    }

    /// <summary>Compares two texts by Unicode code point (the order of their UTF-8 bytes).</summary>
    public static int CompareCodePoints(string a, string b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x == y)
                continue;
            // A surrogate (U+D800-DFFF) stands for a code point above U+FFFF, so it sorts above every other unit.
            var xs = char.IsSurrogate(x);
            var ys = char.IsSurrogate(y);
            if (xs != ys)
                return xs ? 1 : -1;
            return x < y ? -1 : 1;
        }
        return a.Length.CompareTo(b.Length);
    }

    /// <summary>Equality in the store's sense: numbers by value (1 equals 1.0), NaN equals NaN.</summary>
    public bool Equals(CloudValue? other) => other is not null && CompareTo(other) == 0;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is CloudValue v && Equals(v);

    /// <inheritdoc />
    public override int GetHashCode() => Kind switch
    {
        CloudValueKind.Integer => ((double)_long).GetHashCode(),
        CloudValueKind.Double => double.IsNaN(_double) ? 0 : _double.GetHashCode(),
        CloudValueKind.Text => StringComparer.Ordinal.GetHashCode((string)_ref!),
        CloudValueKind.List => AsList.Count,
        CloudValueKind.Map => AsMap.Count,
        _ => HashCode.Combine(Kind, _long),
    };

    /// <summary>The value's JSON form (see <see cref="ValueJson"/>).</summary>
    public override string ToString() => ValueJson.Encode(this);

    private CloudException WrongKind(string wanted) => new(CloudErrorCode.InvalidArgument, $"the value is {Describe(Kind)}, not {wanted}");

    internal static string Describe(CloudValueKind kind) => kind switch
    {
        CloudValueKind.Integer => "an integer",
        CloudValueKind.Double => "a double",
        CloudValueKind.Boolean => "a boolean",
        CloudValueKind.Timestamp => "a timestamp",
        CloudValueKind.Text => "a text",
        CloudValueKind.List => "a list",
        CloudValueKind.Map => "a map",
        CloudValueKind.ServerTimestamp => "a server-timestamp placeholder",
        _ => "null",
    };

    /// <summary>True when a text is well-formed UTF-16 (every surrogate in a pair).</summary>
    public static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>About what a value takes stored (its JSON form, texts counted by their characters).</summary>
    public static long StoredSize(CloudValue? v) => v switch
    {
        null => 0,
        { Kind: CloudValueKind.Text } => 2 + v.AsText.Length,
        { Kind: CloudValueKind.Map } => 2 + v.AsMap.Sum(p => 4 + p.Key.Length + StoredSize(p.Value)),
        { Kind: CloudValueKind.List } => 2 + v.AsList.Sum(x => 1 + StoredSize(x)),
        _ => 8,
    };
}
