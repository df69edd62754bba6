using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tesmor.Cloud;

/// <summary>
/// The exact JSON form of <see cref="CloudValue"/>, used for storage and on the wire. Integers are JSON numbers
/// without a fraction or exponent; doubles always carry one ("1.0", "2.5E+20"), and NaN and the infinities are
/// {"$d":"NaN"}; a timestamp is {"$ts":microseconds}; the server-timestamp placeholder is {"$st":true}; a map whose
/// only key is one of these tags (or "$map") is wrapped as {"$map":{...}}. Decoding refuses anything else that would
/// not round-trip: numbers out of range, invalid text, nesting deeper than the limit.
/// </summary>
public static class ValueJson
{
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = CloudLimits.MaxValueDepth * 2 + 4 };

    /// <summary>Encodes a value as JSON text.</summary>
    public static string Encode(CloudValue value) => Encoding.UTF8.GetString(EncodeUtf8(value));

    /// <summary>Encodes a value as UTF-8 JSON. The bytes of a map or a list are made once and shared: they must not be
    /// changed.</summary>
    public static byte[] EncodeUtf8(CloudValue value)
    {
        if (value.EncodedJson is { } made)
            return made;
        var bytes = JsonScratch.Encode(value, static (w, v) => Write(w, v), relaxed: true);
        if (value.Kind is CloudValueKind.Map or CloudValueKind.List)
            value.EncodedJson = bytes;
        return bytes;
    }


    /// <summary>Writes a value to a JSON writer (the wire protocol embeds values this way).</summary>
    public static void Write(Utf8JsonWriter w, CloudValue value)
    {
        switch (value.Kind)
        {
            case CloudValueKind.Null: w.WriteNullValue(); break;
            case CloudValueKind.Boolean: w.WriteBooleanValue(value.AsBoolean); break;
            case CloudValueKind.Integer: w.WriteNumberValue(value.AsInteger); break;
            case CloudValueKind.Double:
            {
                var d = value.AsDouble;
                if (double.IsFinite(d))
                {
                    var text = d.ToString("R", CultureInfo.InvariantCulture);
                    if (text.IndexOfAny(['.', 'E', 'e']) < 0)
                        text += ".0";
                    w.WriteRawValue(text, skipInputValidation: true);
                }
                else
                {
                    w.WriteStartObject();
                    w.WriteString("$d", double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                    w.WriteEndObject();
                }
                break;
            }
            case CloudValueKind.Timestamp:
                w.WriteStartObject();
                w.WriteNumber("$ts", value.AsTimestamp.Microseconds);
                w.WriteEndObject();
                break;
            case CloudValueKind.ServerTimestamp:
                w.WriteStartObject();
                w.WriteBoolean("$st", true);
                w.WriteEndObject();
                break;
            case CloudValueKind.Text: w.WriteStringValue(value.AsText); break;
            case CloudValueKind.List:
                w.WriteStartArray();
                foreach (var item in value.AsList)
                    Write(w, item);
                w.WriteEndArray();
                break;
            case CloudValueKind.Map:
            {
                var map = value.AsMap;
                var wrap = map.Count == 1 && IsTag(map.Keys.First());
                w.WriteStartObject();
                if (wrap)
                {
                    w.WritePropertyName("$map");
                    w.WriteStartObject();
                }
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    Write(w, v);
                }
                if (wrap)
                    w.WriteEndObject();
                w.WriteEndObject();
                break;
            }
        }
    }

    private static bool IsTag(string key) => key is "$d" or "$ts" or "$st" or "$map";

    /// <summary>Decodes JSON text; throws <see cref="CloudException"/> (invalid argument) on anything malformed.</summary>
    public static CloudValue Decode(string json) => DecodeUtf8(Encoding.UTF8.GetBytes(json));

    /// <summary>Decodes UTF-8 JSON; throws <see cref="CloudException"/> (invalid argument) on anything malformed.</summary>
    public static CloudValue DecodeUtf8(ReadOnlyMemory<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            return Read(doc.RootElement, 0);
        }
        catch (JsonException e)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, "malformed JSON value: " + e.Message, e);
        }
    }

    /// <summary>Reads a value from a parsed element (the wire protocol embeds values this way).</summary>
    public static CloudValue Read(JsonElement e, int depth = 0)
    {
        try
        {
            return ReadCore(e, depth);
        }
        catch (InvalidOperationException ex)
        {
            // An escaped lone surrogate in a key cannot become a .NET string.
            throw new CloudException(CloudErrorCode.InvalidArgument, "malformed JSON value: " + ex.Message, ex);
        }
    }

    private static CloudValue ReadCore(JsonElement e, int depth)
    {
        CloudLimits.CheckDepth(depth);
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return CloudValue.Null;
            case JsonValueKind.True: return CloudValue.True;
            case JsonValueKind.False: return CloudValue.False;
            case JsonValueKind.String: return CloudValue.Text(ReadString(e));
            case JsonValueKind.Number:
            {
                var raw = e.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
                {
                    if (!e.TryGetDouble(out var d) || !double.IsFinite(d))
                        throw CloudException.Invalid("number out of the double range");
                    return CloudValue.Double(d);
                }
                if (!e.TryGetInt64(out var l))
                    throw CloudException.Invalid("integer out of the 64-bit signed range");
                return CloudValue.Integer(l);
            }
            case JsonValueKind.Array:
                return CloudValue.List(e.EnumerateArray().Select(x => Read(x, depth + 1)).ToArray());
            case JsonValueKind.Object:
            {
                var props = e.EnumerateObject().ToArray();
                if (props.Length == 1)
                {
                    var p = props[0];
                    switch (p.Name)
                    {
                        case "$ts" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var us):
                            return new CloudTimestamp(us).IsSupported
                                ? CloudValue.Timestamp(new CloudTimestamp(us))
                                : throw CloudException.Invalid("timestamp outside the supported range (years 1 to 9999)");
                        case "$st" when p.Value.ValueKind == JsonValueKind.True:
                            return CloudValue.ServerTimestamp;
                        case "$d" when p.Value.ValueKind == JsonValueKind.String:
                            return p.Value.GetString() switch
                            {
                                "NaN" => CloudValue.Double(double.NaN),
                                "Infinity" => CloudValue.Double(double.PositiveInfinity),
                                "-Infinity" => CloudValue.Double(double.NegativeInfinity),
                                _ => throw CloudException.Invalid("malformed $d value"),
                            };
                        case "$map" when p.Value.ValueKind == JsonValueKind.Object:
                            return ReadMap(p.Value.EnumerateObject().ToArray(), depth + 1);
                        case "$ts" or "$st" or "$d" or "$map":
                            throw CloudException.Invalid($"malformed {p.Name} value");
                    }
                }
                return ReadMap(props, depth);
            }
            default:
                throw CloudException.Invalid("malformed JSON value");
        }
    }

    private static string ReadString(JsonElement e)
    {
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            // An escaped lone surrogate cannot become a .NET string the store would keep.
            throw new CloudException(CloudErrorCode.InvalidArgument, "text is not well-formed Unicode", ex);
        }
    }

    private static CloudValue ReadMap(JsonProperty[] props, int depth)
    {
        var fields = new List<KeyValuePair<string, CloudValue>>(props.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in props)
        {
            string name;
            try
            {
                name = p.Name;
            }
            catch (InvalidOperationException ex)
            {
                throw new CloudException(CloudErrorCode.InvalidArgument, "a key is not well-formed Unicode", ex);
            }
            if (!seen.Add(name))
                throw CloudException.Invalid($"duplicate key \"{name}\"");
            fields.Add(new(name, Read(p.Value, depth + 1)));
        }
        return CloudValue.Map(fields);
    }

    /// <summary>
    /// Plain JSON (the tree store's raw form): numbers without a fraction become integers, others doubles; objects
    /// are maps and arrays lists, with no tags. Used for raw JSON writes and snapshot text.
    /// </summary>
    public static CloudValue DecodePlain(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            return ReadPlain(doc.RootElement, 0);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, "malformed JSON: " + e.Message, e);
        }
    }

    private static CloudValue ReadPlain(JsonElement e, int depth)
    {
        CloudLimits.CheckDepth(depth);
        return e.ValueKind switch
        {
            JsonValueKind.Object => CloudValue.Map(e.EnumerateObject().Select(p => new KeyValuePair<string, CloudValue>(p.Name, ReadPlain(p.Value, depth + 1))).ToArray()),
            JsonValueKind.Array => CloudValue.List(e.EnumerateArray().Select(x => ReadPlain(x, depth + 1)).ToArray()),
            _ => Read(e, depth),
        };
    }

    /// <summary>Plain JSON text of a value: timestamps as microseconds, doubles as numbers, no tags.</summary>
    public static string EncodePlain(CloudValue value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WritePlain(w, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WritePlain(Utf8JsonWriter w, CloudValue v)
    {
        switch (v.Kind)
        {
            case CloudValueKind.List:
                w.WriteStartArray();
                foreach (var x in v.AsList)
                    WritePlain(w, x);
                w.WriteEndArray();
                break;
            case CloudValueKind.Map:
                w.WriteStartObject();
                foreach (var (k, x) in v.AsMap)
                {
                    w.WritePropertyName(k);
                    WritePlain(w, x);
                }
                w.WriteEndObject();
                break;
            case CloudValueKind.Double when !double.IsFinite(v.AsDouble):
                w.WriteNullValue();
                break;
            case CloudValueKind.Double:
                w.WriteNumberValue(v.AsDouble);
                break;
            case CloudValueKind.Timestamp:
                w.WriteNumberValue(v.AsTimestamp.Microseconds);
                break;
            case CloudValueKind.ServerTimestamp:
                w.WriteNullValue();
                break;
            default:
                Write(w, v);
                break;
        }
    }
}
