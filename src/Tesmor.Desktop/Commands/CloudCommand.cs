/*
 * Reads, writes and watches the cloud stores from the command line. Create hands the parse result
 * to Run, which settles the project and turns store errors into exit codes around RunAsync.
 * RunAsync looks at the words twice: a first switch checks their number and parses any JSON value,
 * then, with the backend open, a second one carries out the operation. Region loading branches off
 * before that, and listening stays in ListenAsync until a signal or an error ends it. Answers go
 * through JsonLines to standard output and errors to standard error, so the output can be piped.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Game.Foundation.Regions;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The "cloud" command: operator and maintenance access to the stores, against the embedded store of a data
/// directory (--data DIR) or a service (--url URL, with the operator credential from TESMOR_OPERATOR_KEY).
/// Values are JSON in the stores' exact form ({"$ts":MICROSECONDS} a timestamp, {"$st":true} the server's time).
/// Every answer is printed as JSON lines.
/// </summary>
public static class CloudCommand
{
    /// <summary>The embedded store's file inside a data directory (the game's embedded connection opens the same).</summary>
    public const string EmbeddedFileName = "cloud.db";

    /// <summary>
    /// Serves both as part of the argument's help and as the answer to a command without words, so
    /// a new operation needs a line here as well as a case in both switches of RunAsync.
    /// </summary>
    private const string Usage = """
        usage: tesmor cloud (--data DIR | --url URL) [--project Secondary|Third] COMMAND
          doc get PATH                 doc set PATH JSON          doc merge PATH JSON        doc delete PATH
          doc query COLLECTION [--where 'FIELD == JSON'|'FIELD > JSON'|'FIELD in [JSON,...]']... [--order FIELD [--desc]] [--limit N | --last N]
          tree get PATH [--order-by-child KEY | --order-by-key] [--equal-to JSON] [--limit-to-last N]
          tree set PATH JSON           tree delete PATH
          listen doc PATH              listen query COLLECTION [query options]          listen tree PATH [tree options]
          regions load [FILE]          the region tables "map" and "new_map" from a TSV file (default: the built-in one)
        """;

    public static Command Create()
    {
        // Zero words are accepted by the parser so that Run can answer a bare command with the
        // usage text and exit code 2.
        var words = new Argument<string[]>("COMMAND") { Arity = ArgumentArity.ZeroOrMore, Description = "doc|tree|listen, the operation, its PATH and JSON:\n" + Usage };
        // The same array is registered on the command and given to Parsed, which finds options by
        // name; one left out of it can't be looked up there. The counts are declared as strings
        // and converted later by GetInt, which words the error itself.
        Option[] options =
        [
            .. new OperatorStore().Options,
            Flags.Value<string?>("--project", "Secondary|Third", "The document project (default Secondary)."),
            new Option<string[]>("--where") { HelpName = "CONDITION", Description = "A query filter: 'FIELD == JSON', 'FIELD > JSON' or 'FIELD in [JSON,...]' (repeatable).", AllowMultipleArgumentsPerToken = false },
            Flags.Value<string?>("--order", "FIELD", "Order a query by this field."),
            Flags.Switch("--desc", "Order descending."),
            Flags.Value<string?>("--limit", "N", "At most N documents from the start."),
            Flags.Value<string?>("--last", "N", "At most N documents from the end."),
            Flags.Value<string?>("--order-by-child", "KEY", "Order tree children by a child key."),
            Flags.Switch("--order-by-key", "Order tree children by key."),
            Flags.Value<string?>("--equal-to", "JSON", "Only tree children whose order value equals this."),
            Flags.Value<string?>("--limit-to-last", "N", "The last N tree children."),
        ];
        var command = new Command("cloud", "Operator and maintenance commands on the cloud stores (JSON values in the stores' exact form; answers as JSON lines).");
        command.Arguments.Add(words);
        command.With(options);
        command.SetAction(r => Run(new Parsed(r, words, options)));
        return command;
    }

    private static int Run(Parsed o)
    {
        if (o.Positional.Count == 0)
        {
            Console.Out.WriteLine(Usage);
            return 2;
        }
        OperatorStore.CheckOne(o.Get("data"), o.Get("url"));
        string project = o.Get("project") ?? CloudProjects.Secondary;
        // Any other name is a store the app never reads: a misspelt one would take writes and report success.
        if (project is not (CloudProjects.Secondary or CloudProjects.Third))
            throw new UsageException($"--project takes {CloudProjects.Secondary} or {CloudProjects.Third}, not '{project}'");
        try
        {
            CloudNames.CheckProject(project);
            return CommandWait.For(RunAsync(o, o.Wheres, project));
        }
        catch (CloudException e)
        {
            Console.Error.WriteLine($"tesmor cloud: {e.Message} ({e.Code})");
            // A request the store calls invalid counts as a bad command line (2); any other store
            // error is a failed operation (1). A UsageException is not caught here and passes to
            // the caller.
            return e.Code == CloudErrorCode.InvalidArgument ? 2 : 1;
        }
    }

    /// <summary>The parsed command line, read by option name.</summary>
    private sealed class Parsed
    {
        private readonly ParseResult _result;
        private readonly Dictionary<string, Option> _options;

        public Parsed(ParseResult result, Argument<string[]> words, Option[] options)
        {
            _result = result;
            // Keys lose their leading dashes only: "--order-by-key" is looked up as
            // "order-by-key". Two options with the same name would throw here.
            _options = options.ToDictionary(o => o.Name.TrimStart('-'));
            Positional = [.. result.GetValue(words) ?? []];
            Wheres = [.. result.GetValue((Option<string[]>)_options["where"]) ?? []];
        }

        public List<string> Positional { get; }

        public List<string> Wheres { get; }

        /// <summary>
        /// True only when the user typed the option; a result the parser supplied as a default is
        /// implicit and doesn't count.
        /// </summary>
        public bool Has(string name) => _result.GetResult(_options[name]) is { Implicit: false };

        /// <summary>
        /// Reads string options only: an option of another type, such as the switch "desc", gives
        /// null, so ask Has about those. A name missing from the table throws.
        /// </summary>
        public string? Get(string name) => _options[name] is Option<string?> o ? _result.GetValue(o) : null;

        /// <summary>
        /// The fallback applies only when the option is absent; text that is not a whole number is
        /// an error. Parsing is culture-independent, so "-5" passes here and is left to Positive to
        /// refuse.
        /// </summary>
        public int GetInt(string name, int fallback)
        {
            string? v = Get(name);
            if (v is null) return fallback;
            return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
                ? n
                : throw new UsageException($"--{name} takes a whole number, not '{v}'");
        }
    }

    private static async Task<int> RunAsync(Parsed o, List<string> wheres, string project)
    {
        var p = o.Positional;
        // The description is used only in the error, when the command line has too few words.
        string Arg(int i, string what) => i < p.Count ? p[i] : throw new UsageException($"{what} is missing");
        // The count includes the group and the operation: "doc get a/b c" has four words, so
        // NoMore(3) reports 'c'.
        void NoMore(int count)
        {
            if (p.Count > count) throw new UsageException($"unexpected '{p[count]}'");
        }

        // Check the whole command line before opening anything.
        string group = Arg(0, "doc, tree, listen or regions"), verb = Arg(1, "the operation");
        if (group == "regions")
        {
            if (verb != "load") throw new UsageException($"unknown operation 'regions {verb}'");
            NoMore(3);
            return await LoadRegionsAsync(o, p.Count > 2 ? p[2] : null, output: new JsonLines()).ConfigureAwait(false);
        }
        string path = Arg(2, "PATH");
        CloudValue? value = null;
        // Decides how many words each operation takes. Only the set and merge forms parse a JSON
        // value; for the others it stays null, which the delete operations below rely on.
        switch (group, verb)
        {
            case ("doc", "get" or "delete" or "query") or ("tree", "get" or "delete") or ("listen", "doc" or "query" or "tree"):
                NoMore(3);
                break;
            case ("doc", "set" or "merge") or ("tree", "set"):
                value = ParseValue(Arg(3, "the JSON value"));
                NoMore(4);
                break;
            default:
                throw new UsageException($"unknown operation '{group} {verb}'");
        }
        // Documents and tree nodes have different path rules. Listening to a document or a query
        // uses the document rules, and only "listen tree" joins the tree group.
        if (group == "doc" || (group == "listen" && verb != "tree"))
        {
            if (verb is "query" ? !IsCollectionPath(path) : !IsDocumentPath(path))
                throw new UsageException($"'{path}' is not a {(verb is "query" ? "collection" : "document")} path");
        }
        else
        {
            // The result is dropped; the call is made here for its check, ahead of opening the
            // store.
            CloudNames.NormalizeTreePath(path);
        }
        // The value can't be null at this point, because the switch above parsed one for both
        // verbs. A tree node, unlike a document, may be set to a list or a plain value.
        if (group == "doc" && verb is "set" or "merge" && value!.Kind != CloudValueKind.Map)
            throw new UsageException("a document's value is a JSON object of its fields");

        await using var backend = OperatorStore.Open(o.Get("data"), o.Get("url"));
        var output = new JsonLines();
        switch (group, verb)
        {
            case ("doc", "get"):
            {
                var r = await backend.GetDocumentsAsync(project, [path]).ConfigureAwait(false);
                output.Write(w => WireCodec.WriteDocument(w, r.Documents[0]));
                return 0;
            }
            // The three writes differ only in their kind; a delete carries the null value left by
            // the first switch.
            case ("doc", "set" or "merge" or "delete"):
            {
                var kind = verb switch { "set" => WriteKind.Set, "merge" => WriteKind.Merge, _ => WriteKind.Delete };
                var r = await backend.CommitAsync(CommitRequest.Of(new DocumentWrite(project, path, kind, value))).ConfigureAwait(false);
                output.Write(w => WireCodec.WriteCommitResult(w, r));
                return 0;
            }
            case ("doc", "query"):
            {
                var r = await backend.QueryAsync(ParseQuery(o, wheres, project, path)).ConfigureAwait(false);
                // One line per document, so a query without matches prints nothing and still
                // returns 0.
                foreach (var d in r.Documents) output.Write(w => WireCodec.WriteDocument(w, d));
                return 0;
            }
            case ("tree", "get"):
            {
                var r = await backend.ReadTreeAsync(path, ParseTreeQuery(o)).ConfigureAwait(false);
                output.Write(w => WireCodec.WriteTreeRead(w, r));
                return 0;
            }
            // Deleting a tree node is a write of null: "tree delete" parsed no value, so the same
            // request serves both verbs.
            case ("tree", "set" or "delete"):
            {
                var r = await backend.CommitAsync(CommitRequest.OfTree(new TreeWrite(CloudNames.NormalizeTreePath(path), value))).ConfigureAwait(false);
                output.Write(w => WireCodec.WriteCommitResult(w, r));
                return 0;
            }
            // Only the listen group gets here, since the first switch refused every unknown pair;
            // the last arm of the verb switch is therefore "tree".
            default:
            {
                ListenTarget target = verb switch
                {
                    "doc" => new ListenTarget.Document(project, path),
                    "query" => new ListenTarget.Query(ParseQuery(o, wheres, project, path)),
                    _ => new ListenTarget.TreeChildren(CloudNames.NormalizeTreePath(path), ParseTreeQuery(o)),
                };
                return await ListenAsync(backend, target, output).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Loads the region tables (a TSV file, else the built-in copy) into the store, replacing those there.</summary>
    private static async Task<int> LoadRegionsAsync(Parsed o, string? file, JsonLines output)
    {
        // The table is read completely before the store is opened, so a missing or malformed file
        // changes nothing in it.
        RegionTable table;
        try
        {
            if (file is null)
            {
                table = RegionTable.Embedded;
            }
            else
            {
                using var reader = new StreamReader(file);
                table = RegionTable.Read(reader, file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"tesmor cloud: {e.Message}");
            // Malformed content returns 2, like other bad input; a file that can't be read returns
            // 1.
            return e is InvalidDataException ? 2 : 1;
        }
        await using var backend = OperatorStore.Open(o.Get("data"), o.Get("url"));
        var r = await RegionSeeding.LoadAsync(backend, table).ConfigureAwait(false);
        output.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("provinces", r.Provinces);
            w.WriteNumber("districts", r.Districts);
            w.WriteNumber("neighbourhoods", r.Neighbourhoods);
            w.WriteEndObject();
        });
        return 0;
    }

    /// <summary>
    /// Keeps the subscription alive until the task completes: with 0 on an interrupt or termination
    /// signal, with 1 when the listener fails. Whichever comes first decides, as TrySetResult
    /// ignores later calls.
    /// </summary>
    private static async Task<int> ListenAsync(ICloudBackend backend, ListenTarget target, JsonLines output)
    {
        // Without asynchronous continuations, the code after the await could run inside the signal
        // handler or sink callback that completed the task, and dispose the registrations from
        // within their own callback.
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancel stops the signal from killing the process, so the method returns normally and the
        // subscription and the backend are disposed.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(0); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(0); });
        // Declared last and so disposed first: the subscription ends while the signal handlers are
        // still registered.
        using var sub = backend.Subscribe(target, 0, new PrintingSink(output, done));
        return await done.Task.ConfigureAwait(false);
    }

    private sealed class PrintingSink(JsonLines output, TaskCompletionSource<int> done) : IListenSink
    {
        public void OnEvent(ListenEvent e) => output.Write(w =>
        {
            w.WriteStartObject();
            WireCodec.WriteEventFields(w, e);
            w.WriteEndObject();
        });

        /// <summary>
        /// Completing the task is what ends the command; without it, ListenAsync would go on
        /// waiting after the listener had stopped.
        /// </summary>
        public void OnError(CloudException error)
        {
            Console.Error.WriteLine($"tesmor cloud: the listener ended: {error.Message} ({error.Code})");
            done.TrySetResult(1);
        }
    }

    /// <summary>
    /// Builds the query from the options. --limit 5 and --last 5 both give a limit of 5, and the
    /// final flag tells that it counts from the end; with neither, the limit is null.
    /// </summary>
    private static QuerySpec ParseQuery(Parsed o, List<string> wheres, string project, string collection)
    {
        var filters = wheres.Select(ParseWhere).ToList();
        var orders = new List<QueryOrder>();
        if (o.Get("order") is { } field) orders.Add(new QueryOrder(field, o.Has("desc")));
        else if (o.Has("desc")) throw new UsageException("--desc needs --order FIELD");
        if (o.Has("limit") && o.Has("last")) throw new UsageException("give --limit or --last, not both");
        int? limit = o.Has("limit") ? Positive(o, "limit") : o.Has("last") ? Positive(o, "last") : null;
        return new QuerySpec(project, collection, filters, orders, limit, o.Has("last"));
    }

    /// <summary>
    /// Splits a condition at the first operator found, trying them in the order listed. For "age in
    /// [1,2]" the first two are absent and " in " is at 3, so the field is "age" and the value the
    /// text after position 7, "[1,2]". Trying "==" first keeps a "&gt;" inside an equality's value
    /// from being taken as the operator.
    /// </summary>
    private static QueryFilter ParseWhere(string condition)
    {
        foreach (var (token, op) in new[] { ("==", FilterOp.Equal), (">", FilterOp.GreaterThan), (" in ", FilterOp.In) })
        {
            int at = condition.IndexOf(token, StringComparison.Ordinal);
            // Position 0 would leave the field empty, so it counts as not found, like -1.
            if (at <= 0) continue;
            string field = condition[..at].Trim();
            var value = ParseValue(condition[(at + token.Length)..].Trim());
            if (op == FilterOp.In && value.Kind != CloudValueKind.List) throw new UsageException($"'{condition}': 'in' takes a JSON list");
            CloudNames.CheckFieldName(field);
            return new QueryFilter(field, op, value);
        }
        throw new UsageException($"'{condition}' is not FIELD == JSON, FIELD > JSON or FIELD in [JSON,...]");
    }

    /// <summary>
    /// Returns null when no tree option is given, meaning a read without a query. --equal-to or
    /// --limit-to-last alone orders by key, as --order-by-key does.
    /// </summary>
    private static TreeQuerySpec? ParseTreeQuery(Parsed o)
    {
        string? child = o.Get("order-by-child");
        bool byKey = o.Has("order-by-key");
        CloudValue? equal = o.Get("equal-to") is { } e ? ParseValue(e) : null;
        int? last = o.Has("limit-to-last") ? Positive(o, "limit-to-last") : null;
        if (child is not null && byKey) throw new UsageException("give --order-by-child or --order-by-key, not both");
        if (child is null && !byKey && equal is null && last is null) return null;
        return new TreeQuerySpec(child is null ? TreeOrder.Key : TreeOrder.Child, child, equal, last);
    }

    /// <summary>
    /// Callers check Has first, so the fallback of 0 only guards against a missing value: it is
    /// refused here like a typed 0 or a negative number.
    /// </summary>
    private static int Positive(Parsed o, string name)
    {
        int n = o.GetInt(name, 0);
        return n > 0 ? n : throw new UsageException($"--{name} takes a number above 0");
    }

    /// <summary>
    /// Turns a decoding failure into a usage error that quotes the text, so bad JSON is reported as
    /// a command line mistake rather than a store failure.
    /// </summary>
    private static CloudValue ParseValue(string json)
    {
        try
        {
            return ValueJson.Decode(json);
        }
        catch (CloudException e)
        {
            throw new UsageException($"'{Shorten(json)}' is not a JSON value: {e.Message}");
        }
    }

    private static bool IsDocumentPath(string path) => Try(() => CloudNames.CheckDocumentPath(path));

    private static bool IsCollectionPath(string path) => Try(() => CloudNames.CheckCollectionPath(path));

    /// <summary>
    /// Rethrows the checker's complaint as a usage error, so the user reads the specific reason a
    /// path was refused.
    /// </summary>
    private static bool Try(Action check)
    {
        try
        {
            check();
            return true;
        }
        catch (CloudException e)
        {
            throw new UsageException(e.Message);
        }
    }

    /// <summary>
    /// The result has at most 60 characters: 60 stay as they are, and 61 become the first 57 and
    /// three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

    /// <summary>Writes one JSON object a line to standard output, whole lines only, from any thread.</summary>
    private sealed class JsonLines
    {
        private readonly Stream _out = Console.OpenStandardOutput();

        public void Write(Action<Utf8JsonWriter> write)
        {
            // Each call fills its own buffer outside the lock, so an exception while writing the
            // JSON leaves no partial line in the output.
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                write(w);
            // The text and its line break are written under one lock, so listener events arriving
            // on different threads can't mix. Flushing each line lets a reader on a pipe see an
            // event at once.
            lock (_out)
            {
                _out.Write(buffer.WrittenSpan);
                _out.Write("\n"u8);
                _out.Flush();
            }
        }
    }
}
