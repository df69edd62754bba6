/*
 * Checks how cloud values are built, encoded as JSON, ordered and turned into index keys, and
 * which document paths and field names are accepted. It also covers push keys and the reused JSON
 * writer. Most tests are tables of inputs held against one rule; the round trips pair a case name
 * with its JSON and get the value from a lookup by that name. Refusals are checked as
 * CloudException, in several tests together with its code.
 */
namespace Tesmor.Cloud.Tests.Values;

/// <summary>The value model: exact JSON round trips, malformed input, and the one order rule.</summary>
public sealed class ValueTests
{
    /// <summary>
    /// Each name must also be a case in Build, which throws for an unknown one. The tagged forms
    /// keep apart what plain JSON would mix up: a map whose own field is "$ts" is wrapped in
    /// "$map", as it would otherwise read as a timestamp.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        // value built from plain C#, its exact JSON form
        { "int 1", "1" },
        { "double 1", "1.0" },
        { "long max", "9223372036854775807" },
        { "long min", "-9223372036854775808" },
        { "double tiny", "5E-324" },
        { "nan", """{"$d":"NaN"}""" },
        { "-inf", """{"$d":"-Infinity"}""" },
        { "timestamp", """{"$ts":-1}""" },
        { "server timestamp", """{"$st":true}""" },
        { "map shaped like a tag", """{"$map":{"$ts":5}}""" },
        { "text", "\"\\uD55C\\uAE00 \\uD83C\\uDCCF\"" },
        { "nested", """{"a":[1,2.5,null,true,{"b":"c"}],"m":{}}""" },
        { "escaped and repeated names", """{"A":{"A":1,"\u0041b":2},"\u0041b":3,"Ab\u00e9":4,"Abéx":5,"B":{"A":6}}""" },
        { "fields in their written order", """{"z":1,"b":[{"y":2,"a":3}],"m":{"$map":{"$ts":1}},"k":"t","c":-2.5E+20,"x":null,"d":true,"q":[],"e":{},"a":{"only":1}}""" },
    };

    /// <summary>
    /// The C# type passed in decides the kind: the int 1 must encode as 1 and the double 1.0 as
    /// 1.0, though the two are numerically equal.
    /// </summary>
    private static CloudValue Build(string name) => name switch
    {
        "int 1" => CloudValue.From(1),
        "double 1" => CloudValue.From(1.0),
        "long max" => CloudValue.From(long.MaxValue),
        "long min" => CloudValue.From(long.MinValue),
        "double tiny" => CloudValue.From(double.Epsilon),
        "nan" => CloudValue.From(double.NaN),
        "-inf" => CloudValue.From(double.NegativeInfinity),
        "timestamp" => CloudValue.Timestamp(new CloudTimestamp(-1)),
        "server timestamp" => CloudValue.From(FieldValue.ServerTimestamp),
        "map shaped like a tag" => CloudValue.From(new Dictionary<string, object?> { ["$ts"] = 5 }),
        "text" => CloudValue.From("한글 🃏"),
        "nested" => CloudValue.From(new Dictionary<string, object?>
        {
            ["a"] = new object?[] { 1, 2.5, null, true, new Dictionary<string, object?> { ["b"] = "c" } },
            ["m"] = new Dictionary<string, object?>(),
        }),
        "escaped and repeated names" => CloudValue.From(new Dictionary<string, object?>
        {
            ["A"] = new Dictionary<string, object?> { ["A"] = 1, ["Ab"] = 2 }, ["Ab"] = 3, ["Abé"] = 4, ["Abéx"] = 5, ["B"] = new Dictionary<string, object?> { ["A"] = 6 },
        }),
        "fields in their written order" => CloudValue.From(new Dictionary<string, object?>
        {
            ["z"] = 1, ["b"] = new object?[] { new Dictionary<string, object?> { ["y"] = 2, ["a"] = 3 } },
            ["m"] = new Dictionary<string, object?> { ["$ts"] = 1 }, ["k"] = "t", ["c"] = -2.5E+20, ["x"] = null, ["d"] = true,
            ["q"] = Array.Empty<object?>(), ["e"] = new Dictionary<string, object?>(), ["a"] = new Dictionary<string, object?> { ["only"] = 1 },
        }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_round_trip_exactly_through_json(string name, string json)
    {
        var value = Build(name);
        var decoded = ValueJson.Decode(ValueJson.Encode(value));

        Assert.Equal(ValueJson.Decode(json).ToString(), ValueJson.Encode(value));
        // Integers and doubles of one value compare as equal, so the kind is checked separately;
        // reading 1.0 back as an integer would fail here.
        Assert.Equal(value.Kind, decoded.Kind);
        Assert.Equal(ValueJson.Encode(value), ValueJson.Encode(decoded));
    }

    /// <summary>
    /// The rows cover numbers out of range (1e999 is past the largest double, about 1.8E+308),
    /// broken text, a repeated field, tags with the wrong kind of content and input that stops
    /// early.
    /// </summary>
    [Theory]
    [InlineData("99999999999999999999")] // beyond 64 bits: refused, not rounded
    [InlineData("1e999")]
    [InlineData("\"\\ud800\"")] // a lone surrogate
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"$ts\":\"soon\"}")]
    [InlineData("{\"$d\":\"one\"}")]
    [InlineData("[1,")]
    [InlineData("{\"\\u0001\":1}")] // a control character in a field name
    [InlineData("{\"\\udc00x\":1}")] // a lone surrogate in a key
    public void Malformed_json_is_refused_with_a_clear_error(string json)
    {
        // Assert.Throws accepts the exact type only, so a JsonException escaping from the parser
        // would fail the test.
        var e = Assert.Throws<CloudException>(() => ValueJson.Decode(json));
        Assert.Equal(CloudErrorCode.InvalidArgument, e.Code);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused()
    {
        // The brackets balance, so the text is well-formed JSON and its depth is the only reason
        // to refuse it.
        var deep = string.Concat(Enumerable.Repeat("[", CloudLimits.MaxValueDepth + 2)) + string.Concat(Enumerable.Repeat("]", CloudLimits.MaxValueDepth + 2));
        Assert.Throws<CloudException>(() => ValueJson.Decode(deep));
        // The same depth built from C# arrays, since values made through From never pass the JSON
        // decoder and need the limit there too.
        object? nested = 1;
        for (var i = 0; i < CloudLimits.MaxValueDepth + 2; i++)
            nested = new object?[] { nested };
        Assert.Throws<CloudException>(() => CloudValue.From(nested));
    }

    [Fact]
    public void Mixed_kinds_sort_by_one_rule_and_the_index_keys_agree()
    {
        // Strictly ascending: null, booleans, numbers, timestamps, text, arrays, maps.
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so comparing through double
        // would tie it with its neighbour. U+FFFD comes before the card, U+1F0CF, which is code
        // point order; comparing UTF-16 units would put the card's surrogate 0xD83C first. "a",
        // "a\0", "ab" show that a zero character inside text must not pass for its end.
        CloudValue[] ascending =
        [
            CloudValue.Null, CloudValue.False, CloudValue.True,
            CloudValue.Double(double.NaN), CloudValue.Double(double.NegativeInfinity), CloudValue.Integer(long.MinValue),
            CloudValue.Integer(-1), CloudValue.Double(-0.5), CloudValue.Integer(0), CloudValue.Double(0.5),
            CloudValue.Integer(9007199254740992), CloudValue.Integer(9007199254740993), CloudValue.Double(1e19),
            CloudValue.Double(double.PositiveInfinity),
            CloudValue.Timestamp(new CloudTimestamp(-5)), CloudValue.Timestamp(new CloudTimestamp(7)),
            CloudValue.Text(""), CloudValue.Text("A"), CloudValue.Text("a"), CloudValue.Text("a\0"), CloudValue.Text("ab"),
            CloudValue.Text("\uFFFD"), CloudValue.Text("🃏"),
            CloudValue.From(new object[] { 1 }), CloudValue.From(new object[] { 1, 0 }), CloudValue.From(new object[] { 2 }),
            CloudValue.From(new Dictionary<string, object?> { ["a"] = 1 }), CloudValue.From(new Dictionary<string, object?> { ["a"] = 2 }),
            CloudValue.From(new Dictionary<string, object?> { ["b"] = 0 }),
        ];
        for (var i = 0; i < ascending.Length; i++)
        {
            // Goes through all pairs in both directions and each value against itself, so an order
            // that is not symmetric is caught as well.
            for (var j = 0; j < ascending.Length; j++)
            {
                // Positions give the expected sign: for i = 2 and j = 5 it is -1. Math.Sign
                // reduces the actual results to -1, 0 or 1, as a comparison may return other
                // magnitudes.
                var expected = i.CompareTo(j);
                Assert.Equal(expected, Math.Sign(ascending[i].CompareTo(ascending[j])));
                Assert.Equal(expected, Math.Sign(ValueSortKey.Compare(ValueSortKey.Encode(ascending[i]), ValueSortKey.Encode(ascending[j]))));
            }
        }
    }

    /// <summary>
    /// Negative zero has other bits than zero yet must give the same key, and 9007199254740992 is
    /// 2^53, up to which a double holds each whole number exactly.
    /// </summary>
    [Theory]
    [InlineData(3L, 3.0)]
    [InlineData(0L, -0.0)]
    [InlineData(9007199254740992L, 9007199254740992.0)]
    public void Integers_and_doubles_of_one_value_are_equal_with_equal_keys(long l, double d)
    {
        Assert.Equal(CloudValue.Integer(l), CloudValue.Double(d));
        Assert.Equal(ValueSortKey.Encode(CloudValue.Integer(l)), ValueSortKey.Encode(CloudValue.Double(d)));
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(99L, "99")]
    [InlineData(-3L, "-3")]
    public void Integers_read_as_text_without_a_decimal_point(long value, string text)
        => Assert.Equal(text, CloudValue.Integer(value).ToText());

    /// <summary>
    /// The other rows have an empty segment, a dot name, a name in double underscores or a control
    /// character.
    /// </summary>
    [Theory]
    [InlineData("Users/a/b")] // an odd path is a collection
    [InlineData("Users/")]
    [InlineData("Users//x")]
    [InlineData("Users/..")]
    [InlineData("Users/__id__")]
    [InlineData("Users/a\u0000b")]
    [InlineData("Users/a\nb")]
    public void Bad_document_paths_are_refused(string path)
        => Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => CloudNames.CheckDocumentPath(path)).Code);

    [Fact]
    public void Names_have_length_and_depth_limits()
    {
        Assert.Throws<CloudException>(() => CloudNames.CheckSegment(new string('a', CloudLimits.MaxNameLength + 1)));
        // Passing means not throwing: a name of exactly the maximum length is accepted, one
        // character more is refused.
        CloudNames.CheckSegment(new string('a', CloudLimits.MaxNameLength));
        // Adding two keeps the parity of the limit, so with an even limit the path has an even
        // number of segments and is not refused merely as a collection.
        var deep = string.Join('/', Enumerable.Repeat("a", CloudLimits.MaxPathSegments + 2));
        Assert.Throws<CloudException>(() => CloudNames.CheckDocumentPath(deep));
        // This check answers with a bool instead of throwing. Spaces and semicolons or a leading
        // digit rule a name out, while underscores and capitals are allowed.
        Assert.False(CloudNames.IsIndexableField("Score; DROP TABLE documents"));
        Assert.False(CloudNames.IsIndexableField("1st"));
        Assert.True(CloudNames.IsIndexableField("Multi_Day_score"));
    }

    [Fact]
    public void Push_keys_made_in_one_millisecond_still_increase()
    {
        // The clock is fixed, so all thousand keys fall in one millisecond and time alone cannot
        // put them in order.
        var keys = new PushKeys(() => 1_700_000_000_000);
        var made = Enumerable.Range(0, 1000).Select(_ => keys.Next()).ToList();
        Assert.Equal(made.Order(StringComparer.Ordinal), made);
        // Sorting leaves equal neighbours where they are, so the order check alone would let
        // duplicates through.
        Assert.Equal(1000, made.Distinct().Count());
        var later = new PushKeys(() => 1_700_000_000_001).Next();
        // Only the first eight characters are compared: one millisecond later they must already be
        // greater, even against the last of a thousand keys and from a separate generator.
        Assert.True(string.CompareOrdinal(made[^1][..8], later[..8]) < 0);
    }

    [Fact]
    public void A_thread_s_reused_json_writer_gives_what_a_fresh_one_gives_after_a_long_a_failed_and_a_nested_write()
    {
        // The reference result, from a writer and buffer used once. Disposing the writer flushes
        // it, so the bytes may be read only after the using block.
        static byte[] Fresh(Action<System.Text.Json.Utf8JsonWriter> write, bool relaxed)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new System.Text.Json.Utf8JsonWriter(buffer, relaxed ? JsonScratch.Relaxed : default)) write(w);
            return buffer.WrittenSpan.ToArray();
        }
        // The default encoder escapes both the Korean letter and the angle brackets, so this short
        // text also shows which writer options were in effect.
        static void small(System.Text.Json.Utf8JsonWriter w) { w.WriteStartObject(); w.WriteString("t", "한 <b>"); w.WriteEndObject(); }
        // Comes to 38,891 bytes, far more than the small object encoded after it, so bytes or
        // length left over from the long write would show up there.
        static void large(System.Text.Json.Utf8JsonWriter w) { w.WriteStartArray(); for (int i = 0; i < 5000; i++) w.WriteStringValue("x" + i); w.WriteEndArray(); }
        foreach (bool relaxed in new[] { false, true })
        {
            Assert.Equal(Fresh(large, relaxed), JsonScratch.Encode(0, (w, _) => large(w), relaxed));
            Assert.Equal(Fresh(small, relaxed), JsonScratch.Encode(0, (w, _) => small(w), relaxed));
            // A write that fails half way leaves nothing behind for the next.
            Assert.Throws<InvalidOperationException>(() => JsonScratch.Encode(0, (w, _) => { w.WriteStartObject(); w.WriteString("half", "way"); throw new InvalidOperationException(); }, relaxed));
            Assert.Equal(Fresh(small, relaxed), JsonScratch.Encode(0, (w, _) => small(w), relaxed));
            // An encoding made inside another, of either kind, spoils neither.
            byte[]? inner = null;
            // The inner encoding starts while the outer object is still open; if both used the
            // same buffer or writer state, the inner one would wipe or mix into what the outer had
            // written.
            var outer = JsonScratch.Encode(0, (w, _) =>
            {
                w.WriteStartObject();
                inner = JsonScratch.Encode(0, (w2, _) => small(w2), relaxed);
                w.WriteString("after", "inner");
                w.WriteEndObject();
            }, relaxed);
            Assert.Equal(Fresh(small, relaxed), inner);
            Assert.Equal(Fresh(w => { w.WriteStartObject(); w.WriteString("after", "inner"); w.WriteEndObject(); }, relaxed), outer);
        }
        // Trimming one byte at each end removes the braces: the seven bytes of {"a":1} become the
        // five of "a":1.
        Assert.Equal("\"a\":1"u8.ToArray(), JsonScratch.Encode(0, (w, _) => { w.WriteStartObject(); w.WriteNumber("a", 1); w.WriteEndObject(); }, trimStart: 1, trimEnd: 1));
    }
}
