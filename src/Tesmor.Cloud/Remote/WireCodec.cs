/*
 * Converts backend records to JSON and back through paired Write and Read methods, which must
 * agree on property names and on what may be left out. Writers stream into the caller's
 * Utf8JsonWriter: some emit a whole object, others only add properties to an object the caller has
 * already opened. Readers take a parsed JsonElement and build a record from smaller readers,
 * ending in primitives such as Property, Text, Long and Array, where presence and JSON kind are
 * checked and a CloudException is thrown. No state is kept between calls; the one static field
 * holds the parse options for requests and frames.
 */
using System.Text.Json;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Remote;

/// <summary>
/// The JSON forms of the backend's records on the wire between the remote backend and the service. Values use
/// <see cref="ValueJson"/>; timestamps are microseconds. Readers refuse anything malformed with an invalid-argument
/// <see cref="CloudException"/>, so a bad request is answered clearly and stores nothing.
/// </summary>
public static class WireCodec
{
    // ---- documents -------------------------------------------------------------------------------------------

    /// <summary>Writes a stored document.</summary>
    public static void WriteDocument(Utf8JsonWriter w, StoredDocument d)
    {
        w.WriteStartObject();
        w.WriteString("project", d.Project);
        w.WriteString("path", d.Path);
        // A document without fields omits the property, while an empty map still writes it, so the
        // two stay distinct. ReadDocument turns both a missing property and a JSON null into null.
        if (d.Fields is not null)
        {
            w.WritePropertyName("fields");
            ValueJson.Write(w, d.Fields);
        }
        // The version and both times are written unconditionally because ReadDocument fetches them
        // with Long, which refuses a missing property.
        w.WriteNumber("version", d.Version);
        w.WriteNumber("created", d.CreateTime.Microseconds);
        w.WriteNumber("updated", d.UpdateTime.Microseconds);
        w.WriteEndObject();
    }

    /// <summary>Reads a stored document.</summary>
    public static StoredDocument ReadDocument(JsonElement e) => new(
        Text(e, "project"), Text(e, "path"),
        e.TryGetProperty("fields", out var f) && f.ValueKind != JsonValueKind.Null ? Map(f) : null,
        Long(e, "version"), new CloudTimestamp(Long(e, "created")), new CloudTimestamp(Long(e, "updated")));

    /// <summary>Writes a list of documents under a property name.</summary>
    public static void WriteDocuments(Utf8JsonWriter w, string name, IReadOnlyList<StoredDocument> docs)
    {
        // The array is written even when the list is empty, since ReadDocuments requires the
        // property. A caller that wants to omit an empty list has to test for it on both sides, as
        // WriteEventFields and ReadEvent do.
        w.WriteStartArray(name);
        foreach (var d in docs) WriteDocument(w, d);
        w.WriteEndArray();
    }

    /// <summary>Reads a list of documents.</summary>
    public static List<StoredDocument> ReadDocuments(JsonElement e, string name) => [.. Array(e, name).Select(ReadDocument)];

    // ---- commits ---------------------------------------------------------------------------------------------

    /// <summary>Writes a commit request's body.</summary>
    public static void WriteCommit(Utf8JsonWriter w, CommitRequest c)
    {
        // Only properties are written here, so the caller must have an object open and must close
        // it afterwards. Both "documents" and "tree" appear even when empty, because ReadCommit
        // refuses a body that lacks either.
        w.WriteStartArray("documents");
        foreach (var d in c.Documents)
        {
            w.WriteStartObject();
            w.WriteString("project", d.Project);
            w.WriteString("path", d.Path);
            // Enums travel as member names and are matched back with exact case, so renaming a
            // WriteKind member changes the wire format.
            w.WriteString("kind", d.Kind.ToString());
            if (d.Fields is not null)
            {
                w.WritePropertyName("fields");
                ValueJson.Write(w, d.Fields);
            }
            // None is expressed by absence. The version goes out only beside a Version
            // precondition: with version 7 the object gets "precondition":"Version" and
            // "version":7, while under any other precondition d.Version is dropped and reads back
            // as 0.
            if (d.Precondition != PreconditionKind.None) w.WriteString("precondition", d.Precondition.ToString());
            if (d.Precondition == PreconditionKind.Version) w.WriteNumber("version", d.Version);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (c.CommitId is not null) w.WriteString("commitId", c.CommitId);
        w.WriteStartArray("tree");
        foreach (var t in c.Tree)
        {
            w.WriteStartObject();
            w.WriteString("path", t.Path);
            w.WritePropertyName("value");
            // Unlike "fields" above, a null tree value is written as an explicit JSON null.
            // ReadCommit maps it back to null before ValueJson is involved.
            if (t.Value is null) w.WriteNullValue();
            else ValueJson.Write(w, t.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Reads a commit request.</summary>
    public static CommitRequest ReadCommit(JsonElement e)
    {
        // ToList runs the checks here, so a malformed document throws before the tree is looked at
        // and before any CommitRequest exists. "fields" may be missing or null, but "precondition"
        // and "version" are tested by presence only: if they are there they must be valid, and a
        // JSON null is refused.
        var docs = Array(e, "documents").Select(d => new DocumentWrite(
            Text(d, "project"), Text(d, "path"), Enum<WriteKind>(d, "kind"),
            d.TryGetProperty("fields", out var f) && f.ValueKind != JsonValueKind.Null ? Map(f) : null,
            d.TryGetProperty("precondition", out _) ? Enum<PreconditionKind>(d, "precondition") : PreconditionKind.None,
            d.TryGetProperty("version", out _) ? Long(d, "version") : 0)).ToList();
        // The path is required, whereas a missing value and a JSON null both become a null Value.
        var tree = Array(e, "tree").Select(t => new TreeWrite(Text(t, "path"),
            t.TryGetProperty("value", out var v) && v.ValueKind != JsonValueKind.Null ? ValueJson.Read(v) : null)).ToList();
        // An absent id gives null, but one that is present must be text, so "commitId":null is
        // refused rather than taken as absent.
        return new CommitRequest(docs, tree, e.TryGetProperty("commitId", out _) ? Text(e, "commitId") : null);
    }

    /// <summary>Writes a commit result.</summary>
    public static void WriteCommitResult(Utf8JsonWriter w, CommitResult r)
    {
        w.WriteStartObject();
        w.WriteNumber("sequence", r.Sequence);
        w.WriteNumber("commitTime", r.CommitTime.Microseconds);
        WriteDocuments(w, "documents", r.Documents);
        w.WriteEndObject();
    }

    /// <summary>Reads a commit result.</summary>
    public static CommitResult ReadCommitResult(JsonElement e) =>
        new(Long(e, "sequence"), new CloudTimestamp(Long(e, "commitTime")), ReadDocuments(e, "documents"));

    // ---- queries ---------------------------------------------------------------------------------------------

    /// <summary>Writes a <see cref="QuerySpec"/> as an object.</summary>
    public static void WriteQuery(Utf8JsonWriter w, QuerySpec q)
    {
        // A complete object is written, so the writer must be where a value is allowed, for
        // instance just after a property name as in WriteTarget.
        w.WriteStartObject();
        w.WriteString("project", q.Project);
        w.WriteString("collection", q.CollectionPath);
        w.WriteStartArray("filters");
        foreach (var f in q.Filters)
        {
            w.WriteStartObject();
            w.WriteString("field", f.Field);
            w.WriteString("op", f.Op.ToString());
            w.WritePropertyName("value");
            // The value is written for every filter because ReadQuery fetches it with Property,
            // which refuses a filter that lacks one.
            ValueJson.Write(w, f.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("orders");
        // Array position carries the order of the sort keys, and ReadQuery keeps that sequence.
        foreach (var o in q.Orders)
        {
            w.WriteStartObject();
            w.WriteString("field", o.Field);
            w.WriteBoolean("descending", o.Descending);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // The pattern tests for null, not for zero: a limit of 0 is written as "limit":0 and reads
        // back as 0, while no limit leaves the property out and reads back as null.
        if (q.Limit is int limit) w.WriteNumber("limit", limit);
        // Written only when true, as ReadQuery takes anything but a JSON true, absence included,
        // as false. "descending" above differs: its reader demands an explicit true or false.
        if (q.LimitToLast) w.WriteBoolean("limitToLast", true);
        w.WriteEndObject();
    }

    /// <summary>Reads a <see cref="QuerySpec"/>.</summary>
    public static QuerySpec ReadQuery(JsonElement e) => new(
        Text(e, "project"), Text(e, "collection"),
        [.. Array(e, "filters").Select(f => new QueryFilter(Text(f, "field"), Enum<FilterOp>(f, "op"), ValueJson.Read(Property(f, "value"))))],
        [.. Array(e, "orders").Select(o => new QueryOrder(Text(o, "field"), Bool(o, "descending")))],
        e.TryGetProperty("limit", out _) ? Int(e, "limit") : null,
        e.TryGetProperty("limitToLast", out var l) && l.ValueKind == JsonValueKind.True);

    // ---- tree ------------------------------------------------------------------------------------------------

    /// <summary>Writes a <see cref="TreeQuerySpec"/> as an object.</summary>
    public static void WriteTreeQuery(Utf8JsonWriter w, TreeQuerySpec q)
    {
        w.WriteStartObject();
        w.WriteString("order", q.Order.ToString());
        if (q.ChildKey is not null) w.WriteString("child", q.ChildKey);
        // Absence alone means no comparison value. ReadTreeQuery hands whatever is present to
        // ValueJson.Read, even a JSON null.
        if (q.EqualTo is not null)
        {
            w.WritePropertyName("equalTo");
            ValueJson.Write(w, q.EqualTo);
        }
        if (q.LimitToLast is int n) w.WriteNumber("limitToLast", n);
        w.WriteEndObject();
    }

    /// <summary>Reads a <see cref="TreeQuerySpec"/>.</summary>
    public static TreeQuerySpec ReadTreeQuery(JsonElement e) => new(
        Enum<TreeOrder>(e, "order"),
        e.TryGetProperty("child", out _) ? Text(e, "child") : null,
        e.TryGetProperty("equalTo", out var eq) ? ValueJson.Read(eq) : null,
        e.TryGetProperty("limitToLast", out _) ? Int(e, "limitToLast") : null);

    /// <summary>Writes tree children under a property name.</summary>
    public static void WriteChildren(Utf8JsonWriter w, string name, IReadOnlyList<TreeChild> children)
    {
        w.WriteStartArray(name);
        foreach (var c in children)
        {
            w.WriteStartObject();
            w.WriteString("key", c.Key);
            w.WritePropertyName("value");
            ValueJson.Write(w, c.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Reads tree children.</summary>
    public static List<TreeChild> ReadChildren(JsonElement e, string name) =>
        [.. Array(e, name).Select(c => new TreeChild(Text(c, "key"), ValueJson.Read(Property(c, "value"))))];

    /// <summary>Writes a tree read result.</summary>
    public static void WriteTreeRead(Utf8JsonWriter w, TreeReadResult r)
    {
        w.WriteStartObject();
        w.WriteString("path", r.Path);
        if (r.Value is not null)
        {
            w.WritePropertyName("value");
            ValueJson.Write(w, r.Value);
        }
        // The children list is written even when empty because ReadTreeRead requires it; only the
        // value above may be missing.
        WriteChildren(w, "children", r.Children);
        w.WriteNumber("asOf", r.AsOfSequence);
        w.WriteEndObject();
    }

    /// <summary>Reads a tree read result.</summary>
    public static TreeReadResult ReadTreeRead(JsonElement e) => new(
        Text(e, "path"), e.TryGetProperty("value", out var v) && v.ValueKind != JsonValueKind.Null ? ValueJson.Read(v) : null,
        ReadChildren(e, "children"), Long(e, "asOf"));

    // ---- listening -------------------------------------------------------------------------------------------

    /// <summary>Writes a listen target as an object.</summary>
    public static void WriteTarget(Utf8JsonWriter w, ListenTarget target)
    {
        // The runtime type selects the "kind" tag that ReadTarget switches on. A new target type
        // needs a case here and the same tag there, since ReadTarget refuses tags it does not
        // know.
        switch (target)
        {
            case ListenTarget.Document d:
                w.WriteStartObject();
                w.WriteString("kind", "doc");
                w.WriteString("project", d.Project);
                w.WriteString("path", d.Path);
                w.WriteEndObject();
                break;
            case ListenTarget.Query q:
                w.WriteStartObject();
                w.WriteString("kind", "query");
                w.WritePropertyName("query");
                WriteQuery(w, q.Spec);
                w.WriteEndObject();
                break;
            case ListenTarget.TreeChildren t:
                w.WriteStartObject();
                w.WriteString("kind", "tree");
                w.WriteString("path", t.Path);
                if (t.Spec is not null)
                {
                    // The name "query" is shared with the query target but holds a TreeQuerySpec
                    // here, so a reader has to look at "kind" before it can interpret it.
                    w.WritePropertyName("query");
                    WriteTreeQuery(w, t.Spec);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>Reads a listen target.</summary>
    public static ListenTarget ReadTarget(JsonElement e) => Text(e, "kind") switch
    {
        "doc" => new ListenTarget.Document(Text(e, "project"), Text(e, "path")),
        "query" => new ListenTarget.Query(ReadQuery(Property(e, "query"))),
        "tree" => new ListenTarget.TreeChildren(Text(e, "path"), e.TryGetProperty("query", out var q) ? ReadTreeQuery(q) : null),
        var k => throw CloudException.Invalid($"unknown listen target \"{k}\""),
    };

    /// <summary>Writes the fields of a listen event into the current object.</summary>
    public static void WriteEventFields(Utf8JsonWriter w, ListenEvent e)
    {
        // The sequence is the only property written unconditionally. An event with sequence 12 and
        // no changes adds just "seq":12, and ReadEvent fills the missing lists with the empty ones
        // from ListenEvent.
        w.WriteNumber("seq", e.Sequence);
        if (e.Reset) w.WriteBoolean("reset", true);
        if (e.Upserts.Count > 0) WriteDocuments(w, "upserts", e.Upserts);
        if (e.Removed.Count > 0)
        {
            w.WriteStartArray("removed");
            foreach (var p in e.Removed) w.WriteStringValue(p);
            w.WriteEndArray();
        }
        if (e.TreeChildren.Count > 0) WriteChildren(w, "children", e.TreeChildren);
    }

    /// <summary>Reads a listen event from its frame.</summary>
    public static ListenEvent ReadEvent(JsonElement e) => new(
        Long(e, "seq"),
        e.TryGetProperty("reset", out var r) && r.ValueKind == JsonValueKind.True,
        e.TryGetProperty("upserts", out _) ? ReadDocuments(e, "upserts") : ListenEvent.NoDocuments,
        e.TryGetProperty("removed", out var rm) ? [.. Items(rm, "removed").Select(p => String(p, "removed"))] : ListenEvent.NoPaths,
        e.TryGetProperty("children", out _) ? ReadChildren(e, "children") : ListenEvent.NoChildren);

    // ---- errors ----------------------------------------------------------------------------------------------

    /// <summary>Writes {"error":{"code","message"}} fields into the current object.</summary>
    public static void WriteError(Utf8JsonWriter w, CloudErrorCode code, string message)
    {
        // Opens "error" as a property, so the caller must be inside an object, and is still inside
        // it afterwards.
        w.WriteStartObject("error");
        w.WriteString("code", code.ToString());
        // Messages can quote text from a request, as the enum reader's does, so ill-formed
        // characters are replaced before the text is written.
        w.WriteString("message", Printable(message));
        w.WriteEndObject();
    }

    /// <summary>The error an answer carries, or null.</summary>
    public static CloudException? ReadError(JsonElement e)
    {
        // An answer that is not an object, or whose "error" is not an object, counts as carrying
        // no error. The exception is returned, not thrown, which leaves that decision to the
        // caller.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("error", out var err) || err.ValueKind != JsonValueKind.Object) return null;
        // A missing, non-text or unparsable code falls back to Internal, so an error with a code
        // unknown on this side still surfaces with its message.
        var code = err.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String
            && System.Enum.TryParse<CloudErrorCode>(c.GetString(), out var parsed) ? parsed : CloudErrorCode.Internal;
        string message = err.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "the service refused the call";
        return new CloudException(code, message);
    }

    // ---- primitives ------------------------------------------------------------------------------------------

    /// <summary>A required property.</summary>
    public static JsonElement Property(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw CloudException.Invalid($"\"{name}\" is missing");

    /// <summary>A required text property.</summary>
    public static string Text(JsonElement e, string name) => String(Property(e, name), name);

    /// <summary>A text value, refused unless it is well-formed Unicode (no lone surrogate, no invalid UTF-8).</summary>
    public static string String(JsonElement v, string name)
    {
        // GetString returns null for a JSON null, so this check is also what makes the
        // null-forgiving operator below valid.
        if (v.ValueKind != JsonValueKind.String) throw CloudException.Invalid($"\"{name}\" must be text");
        string s;
        try
        {
            s = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw CloudException.Invalid($"\"{name}\" is not well-formed Unicode text");
        }
        return CloudValue.IsWellFormed(s) ? s : throw CloudException.Invalid($"\"{name}\" is not well-formed Unicode text");
    }

    /// <summary>A property's name, refused unless it is well-formed Unicode.</summary>
    public static string Name(JsonProperty p)
    {
        string s;
        try
        {
            // Reading the name decodes its escapes and can throw just as GetString does. The
            // refusal does not quote the key, as there may be no decoded text to show.
            s = p.Name;
        }
        catch (InvalidOperationException)
        {
            throw CloudException.Invalid("a key is not well-formed Unicode text");
        }
        return CloudValue.IsWellFormed(s) ? s : throw CloudException.Invalid("a key is not well-formed Unicode text");
    }

    /// <summary>How the service parses a request or a frame: duplicate keys are refused at every level.</summary>
    public static readonly JsonDocumentOptions RequestOptions = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    /// <summary>A text made safe to echo in an error message: anything ill-formed becomes U+FFFD.</summary>
    public static string Printable(string s) => CloudValue.IsWellFormed(s) ? s
        : System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s));

    /// <summary>A required whole-number property.</summary>
    public static long Long(JsonElement e, string name)
    {
        var v = Property(e, name);
        // TryGetInt64 throws on anything but a number, so the kind is tested first. It returns
        // false for 1.5 and for 9223372036854775808, one past the largest long, and both are
        // refused instead of rounded or wrapped.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw CloudException.Invalid($"\"{name}\" must be a whole number");
    }

    /// <summary>A required 32-bit whole-number property.</summary>
    public static int Int(JsonElement e, string name)
    {
        var v = Property(e, name);
        // The range is narrower than in Long: 2147483648 passes there but is refused here.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw CloudException.Invalid($"\"{name}\" must be a whole number");
    }

    /// <summary>A required true/false property.</summary>
    public static bool Bool(JsonElement e, string name) => Property(e, name).ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw CloudException.Invalid($"\"{name}\" must be true or false"),
    };

    /// <summary>A required array property's items.</summary>
    public static JsonElement.ArrayEnumerator Array(JsonElement e, string name) => Items(Property(e, name), name);

    /// <summary>A required text-array property.</summary>
    public static List<string> TextArray(JsonElement e, string name) =>
        [.. Array(e, name).Select(p => String(p, name))];

    /// <summary>
    /// The name serves only the error message. ReadEvent calls this directly because it has already
    /// looked the property up; Array does the lookup first. The kind is checked at the call, before
    /// the first item is read.
    /// </summary>
    private static JsonElement.ArrayEnumerator Items(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw CloudException.Invalid($"\"{name}\" must be a list");

    /// <summary>
    /// Reads back what the writers produce with ToString. Case matters, so "version" does not match
    /// Version. Inside this class the method's name hides the System.Enum type in expressions,
    /// which is why the calls below are qualified.
    /// </summary>
    private static TEnum Enum<TEnum>(JsonElement e, string name) where TEnum : struct, Enum
    {
        string s = Text(e, name);
        // One name exactly: a number would parse as any value, and a list of names ("Merge,Update") as their flags.
        return System.Enum.GetNames<TEnum>().Contains(s, StringComparer.Ordinal) && System.Enum.TryParse<TEnum>(s, ignoreCase: false, out var v)
            ? v
            : throw CloudException.Invalid($"\"{name}\" cannot be \"{s}\"");
    }

    private static CloudValue Map(JsonElement e)
    {
        // Callers handle an absent or null "fields" themselves, so only a present value arrives
        // here. ValueJson accepts other kinds of value too, hence the separate check that the
        // result is a map.
        var v = ValueJson.Read(e);
        return v.Kind == CloudValueKind.Map ? v : throw CloudException.Invalid("document fields must be a map");
    }
}
