/*
 * Converts one game record to JSON and back. Writing streams the fields through Utf8JsonWriter;
 * reading parses the text into a document, then walks its elements by member name, so member order
 * does not matter on input. Both game lists share one generic path, which is told the name of the
 * message array and, when reading, how to reach the list on the concrete game type. Kinds and
 * sizes are checked before values are used, so that unsuitable content surfaces as
 * InvalidDataException.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tesmor.Game.Records;

/// <summary>
/// The record JSON: one object whose members are the record's fields by name in declaration order; the game lists
/// are arrays of objects with their own fields, each message <c>time</c> a number and <c>packet</c> an array of
/// strings. Written by hand over the fixed record types (no type names travel). A reader takes a missing member as
/// empty ("", 0, false, no list) and skips members it does not know; a member of the wrong type, a size over
/// <see cref="RecodeLimits"/> or text that is not JSON makes the whole record unreadable.
/// </summary>
public static class RecodeJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The record as JSON text.</summary>
    public static string Write(GameRecode r)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes; without that WrittenSpan could be cut short.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) Write(w, r);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the record as one JSON object.</summary>
    public static void Write(Utf8JsonWriter w, GameRecode r)
    {
        w.WriteStartObject();
        w.WriteString("key", r.key);
        w.WriteString("mode", r.mode);
        w.WriteString("win_lose", r.win_lose);
        w.WriteString("my_data", r.my_data);
        w.WriteString("my_map_data", r.my_map_data);
        w.WriteString("other_data", r.other_data);
        w.WriteString("other_map_data", r.other_map_data);
        // A null list leaves its member out, while an empty one is written as [], so the
        // difference survives a round trip. The name is passed twice because the message array
        // inside each game bears the same name as the list of games around it.
        if (r.ai_recode is { } ai) Games(w, "ai_recode", ai, "ai_recode");
        if (r.multi_recode is { } multi) Games(w, "multi_recode", multi, "multi_recode");
        w.WriteEndObject();
    }

    private static void Games<T>(Utf8JsonWriter w, string name, List<T> games, string messages) where T : PlayedGame
    {
        w.WriteStartArray(name);
        foreach (var g in games)
        {
            w.WriteStartObject();
            w.WriteString("play_time", g.play_time);
            w.WriteString("game_mode", g.game_mode);
            w.WriteBoolean("winner", g.winner);
            w.WriteBoolean("player_index", g.player_index);
            w.WriteNumber("final_score", g.final_score);
            w.WriteNumber("tier_bonus", g.tier_bonus);
            w.WriteNumber("straight_bonus", g.straight_bonus);
            w.WriteStartArray(messages);
            foreach (var m in g.messages)
            {
                w.WriteStartObject();
                // WriteNumber throws ArgumentException for NaN and the infinities, which JSON
                // cannot express.
                w.WriteNumber("time", m.time);
                w.WriteStartArray("packet");
                foreach (var e in m.packet) w.WriteStringValue(e);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Reads a record; throws <see cref="InvalidDataException"/> when the text is not one.</summary>
    public static GameRecode Read(string json)
    {
        // Checked before parsing, so an oversized text costs no parsing work.
        if (json.Length > RecodeLimits.JsonChars) throw new InvalidDataException($"a record of {json.Length} characters");
        try
        {
            // A record nests six levels deep: record, game list, game, message list, message,
            // packet. The limit of 8 leaves two levels for unknown members, and deeper nesting
            // fails as a JsonException.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            // The elements are views into the document, so the record has to be built completely
            // before the document is disposed.
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the record is not JSON: " + e.Message, e);
        }
    }

    /// <summary>Reads a record from a parsed JSON object.</summary>
    public static GameRecode Read(JsonElement o)
    {
        Expect(o, JsonValueKind.Object, "record");
        var r = new GameRecode();
        foreach (var p in o.EnumerateObject())
        {
            // Names match exactly, including case. There is no default branch, so unknown members
            // fall through unread, and a missing member leaves what the constructor set. Members
            // arrive in document order, so a repeated text keeps its last value.
            switch (p.Name)
            {
                case "key": r.key = Text(p); break;
                case "mode": r.mode = Text(p); break;
                case "win_lose": r.win_lose = Text(p); break;
                case "my_data": r.my_data = Text(p); break;
                case "my_map_data": r.my_map_data = Text(p); break;
                case "other_data": r.other_data = Text(p); break;
                case "other_map_data": r.other_map_data = Text(p); break;
                case "ai_recode": r.ai_recode = ReadGames<AIGameRecode, AIRecode>(p.Value, "ai_recode", g => g.ai_recode); break;
                case "multi_recode": r.multi_recode = ReadGames<MultiGameRecode, MultiRecode>(p.Value, "multi_recode", g => g.multi_recode); break;
            }
        }
        return r;
    }

    private static List<G>? ReadGames<G, M>(JsonElement a, string messages, Func<G, List<M>> list)
        where G : PlayedGame, new() where M : CapturedMessage, new()
    {
        // An explicit null reads the same as an absent list.
        if (a.ValueKind == JsonValueKind.Null) return null;
        Expect(a, JsonValueKind.Array, "game list");
        int n = a.GetArrayLength();
        // The limit is tested before the list below reserves its capacity.
        if (n > RecodeLimits.Games) throw new InvalidDataException($"{n} games in one record");
        var games = new List<G>(n);
        foreach (var e in a.EnumerateArray())
        {
            Expect(e, JsonValueKind.Object, "game");
            var g = new G();
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "play_time": g.play_time = Text(p); break;
                    case "game_mode": g.game_mode = Text(p); break;
                    case "winner": g.winner = Bool(p); break;
                    case "player_index": g.player_index = Bool(p); break;
                    case "final_score": g.final_score = Int(p); break;
                    case "tier_bonus": g.tier_bonus = Int(p); break;
                    case "straight_bonus": g.straight_bonus = Int(p); break;
                    default:
                        // Case labels must be constants, but the name of the message array arrives
                        // as a parameter, so it is compared here; any other name is ignored.
                        if (p.Name == messages) ReadMessages(p.Value, list(g));
                        break;
                }
            }
            games.Add(g);
        }
        return games;
    }

    private static void ReadMessages<M>(JsonElement a, List<M> into) where M : CapturedMessage, new()
    {
        if (a.ValueKind == JsonValueKind.Null) return;
        Expect(a, JsonValueKind.Array, "message list");
        int n = a.GetArrayLength();
        if (n > RecodeLimits.Messages) throw new InvalidDataException($"{n} messages in one game");
        // A member given twice reads as its last, as every other member does.
        into.Clear();
        // This has to follow Clear, since a capacity below the current count throws: with five
        // messages from an earlier duplicate and n = 2, the assignment would fail.
        into.Capacity = n;
        foreach (var e in a.EnumerateArray())
        {
            Expect(e, JsonValueKind.Object, "message");
            var m = new M();
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "time")
                {
                    // The kind is tested first because TryGetSingle throws on anything but a
                    // number. The finite test covers values too large for a float, such as 1e39,
                    // that parse to infinity. Zero is accepted, -0.5 is not.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out m.time) || !float.IsFinite(m.time) || m.time < 0)
                        throw new InvalidDataException("a message time that is not a number of seconds");
                }
                else if (p.Name == "packet")
                {
                    Expect(p.Value, JsonValueKind.Array, "packet");
                    int k = p.Value.GetArrayLength();
                    if (k > RecodeLimits.Elements) throw new InvalidDataException($"a message of {k} elements");
                    // A new list is assigned rather than extended, so a repeated packet member
                    // replaces the earlier one.
                    m.packet = new List<string>(k);
                    foreach (var s in p.Value.EnumerateArray())
                    {
                        Expect(s, JsonValueKind.String, "message element");
                        m.packet.Add(Bounded(Str(s)));
                    }
                }
            }
            into.Add(m);
        }
    }

    /// <summary>
    /// The JsonElement accessors throw InvalidOperationException on the wrong kind, which Read does
    /// not catch. Calling this first turns such a mismatch into InvalidDataException.
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind) throw new InvalidDataException($"the {what} is {e.ValueKind}, not {kind}");
    }

    private static string Text(JsonProperty p)
    {
        // Null counts as empty text, while a number or boolean is refused rather than converted.
        if (p.Value.ValueKind == JsonValueKind.Null) return "";
        if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{p.Name}\" is not text");
        return Bounded(Str(p.Value));
    }

    // A string's value; an escape of half a surrogate pair is no text.
    private static string Str(JsonElement s)
    {
        try { return s.GetString()!; }
        catch (InvalidOperationException e) { throw new InvalidDataException("a text that is not UTF-16: " + e.Message, e); }
    }

    private static string Bounded(string s) =>
        s.Length <= RecodeLimits.Text ? s : throw new InvalidDataException($"a text of {s.Length} characters");

    /// <summary>
    /// Null counts as false; 1 and "true" are refused, since only JSON's own literals are accepted.
    /// </summary>
    private static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False or JsonValueKind.Null => false,
        _ => throw new InvalidDataException($"\"{p.Name}\" is not true or false"),
    };

    private static int Int(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Null) return 0;
        // The kind test guards TryGetInt32, which throws on a non-number and returns false for 1.5
        // or 2147483648, so nothing is rounded or wrapped.
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
            throw new InvalidDataException($"\"{p.Name}\" is not a 32-bit integer");
        return v;
    }

    /// <summary>The decimal text of a number as the record texts write it.</summary>
    internal static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}
