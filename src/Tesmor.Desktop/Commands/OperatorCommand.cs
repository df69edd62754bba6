using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Social;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The "operator" command: the operator's side of the lobby. Inquiry chats (list the conversations, show one, reply
/// as the operator), the notice board's notices, the published app version and notice version, and rewards for one
/// player or announced to all. Against the
/// embedded store of a data directory (--data DIR) or a service (--url URL, with the operator credential).
/// Answers are JSON lines.
/// </summary>
public static class OperatorCommand
{
    private const string Usage = """
          inquiry list                 conversations, newest first
          inquiry show USER            the lines of a player's conversation in time order, each with its id
          inquiry reply USER TEXT [--seen LINE]   a line from the operator, marking the conversation answered; with
                                       the id of the last line show gave, a question asked after it keeps it waiting
          notice list | notice add TITLE BODY | notice delete ID
          publish [--version V] [--notice-version N] [--event-url URL] [--store-url URL]
          reward USER hearts N TEXT    N hearts (1-9999) for one player (a user id with a user record), lasting 7 days
          reward USER box TEXT         a heart-box pick for one player
          reward all hearts N TEXT | reward all box TEXT   the same announced to every player
          reward ... | notice add ... | notice delete ... | inquiry reply ... | publish ... --commit-id ID
                                       the same sent again under the commit id printed when a send got no answer:
                                       done once, whether or not the first send was
          claim show DEVICEID          the registered device (d…) holding a device id (--url only)
          claim move DEVICEID DEVICE   give the device id to that registered device, which holds no other
          claim release DEVICEID [DEVICE]   take it from its holder; only DEVICE (else only a move) claims it next
                                       (a move or release with no answer may be run again as it was)
        """;

    public static Command Create()
    {
        var words = new Argument<string[]>("COMMAND") { Arity = ArgumentArity.ZeroOrMore, Description = "inquiry|notice|publish|reward|claim and its operands:\n" + Usage };
        var store = new OperatorStore();
        var version = Flags.Value<string?>("--version", "V", "The published app version (a version number such as 1.10).");
        var notice = Flags.Value<string?>("--notice-version", "N", "The published notice version (a whole number).");
        var eventUrl = Flags.Value<string?>("--event-url", "URL", "The address the lobby's 이벤트 button opens (http or https; \"\" hides the button).");
        var storeUrl = Flags.Value<string?>("--store-url", "URL", "The page the published version is had from, which the version-up page's 업데이트 opens (http or https).");
        var commitId = Flags.Value<string?>("--commit-id", "ID",
            "For reward, notice add, notice delete, inquiry reply and publish: send again under the commit id printed when a send got no answer (it is done once).");
        var seen = Flags.Value<string?>("--seen", "LINE",
            "For inquiry reply: the id of the last line inquiry show gave; a question asked after it keeps the conversation waiting.");
        var command = new Command("operator", "The operator's lobby tools: inquiry replies, notices, the published version, rewards, device claims.");
        command.Arguments.Add(words);
        command.With([.. store.Options, version, notice, eventUrl, storeUrl, commitId, seen]);
        command.SetAction(r => Run([.. r.GetValue(words) ?? []], r.GetValue(store.Data), r.GetValue(store.Url), r.GetValue(version), r.GetValue(notice),
            eventUrl: r.GetValue(eventUrl), storeUrl: r.GetValue(storeUrl), commitId: r.GetValue(commitId), seen: r.GetValue(seen)));
        return command;
    }

    /// <summary>Runs one operator command; 0 on success, 2 for a usage error, 1 for a store failure.
    /// <paramref name="store"/> stands in for the store the options name (tests; not for claims).</summary>
    public static int Run(IReadOnlyList<string> p, string? data, string? url, string? version, string? noticeVersion, TextWriter? output = null,
        string? eventUrl = null, string? operatorKey = null, string? storeUrl = null, ICloudBackend? store = null, string? commitId = null,
        string? seen = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        var errors = error ?? Console.Error;
        string Arg(int i, string what) => i < p.Count ? p[i] : throw new UsageException($"{what} is missing");
        void NoMore(int n)
        {
            if (p.Count > n) throw new UsageException($"unexpected '{p[n]}'");
        }
        if (p.Count == 0) { output.WriteLine(Usage); return 2; }
        OperatorStore.CheckOne(data, url);
        var op = (Arg(0, "inquiry, notice or publish"), p.Count > 1 ? p[1] : "");
        if (seen is not null && op != ("inquiry", "reply")) throw new UsageException("--seen is for inquiry reply");
        if (seen is not null && !Identity.IsValid(seen)) throw new UsageException($"'{seen}' is not a line id");
        Send? send = null;
        if (op is ("reward", _) or ("notice", "add" or "delete") or ("inquiry", "reply") or ("publish", _))
            send = commitId is null ? Send.New() : Send.Parse(commitId) ?? throw new UsageException($"'{commitId}' is not a commit id this command printed");
        else if (commitId is not null) throw new UsageException("--commit-id is for reward, notice add, notice delete, inquiry reply and publish");
        int Attempt(Func<Task<int>> run)
        {
            try
            {
                return CommandWait.For(run());
            }
            catch (CloudException e)
            {
                errors.WriteLine($"tesmor operator: {e.Message} ({e.Code})");
                if (e.Code != CloudErrorCode.Unavailable) return 1;
                // No answer: it may be done or not. The same command under the same commit id does it if it is not,
                // and is answered as the first send if it is.
                if (send is not null)
                {
                    var done = op switch { ("notice", "delete") => "deleted (and delete it if not)", ("publish", _) => "published (and publish it if not)", _ => "stored (and store it if not)" };
                    errors.WriteLine($"tesmor operator: to learn whether it was {done}, run: " + Rerun(p, data, url, send.CommitId,
                        [("--seen", seen), ("--version", version), ("--notice-version", noticeVersion), ("--event-url", eventUrl), ("--store-url", storeUrl)]));
                }
                // A claim's move or release is not a commit: run again, it ends where the first would have.
                else if (op is ("claim", "move"))
                    errors.WriteLine("tesmor operator: it may have been moved or not; running the same command again is safe (a move already made is left as it is)");
                else if (op is ("claim", "release"))
                    errors.WriteLine("tesmor operator: it may have been released or not; running the same command again is safe, but takes the id again from a device that claimed it since (claim show tells)");
                return 1;
            }
        }
        switch (op)
        {
            case ("inquiry", "list") or ("notice", "list"): NoMore(2); break;
            case ("inquiry", "show") or ("notice", "delete"): Arg(2, "the id"); NoMore(3); break;
            case ("inquiry", "reply") or ("notice", "add"): Arg(3, "the text"); NoMore(4); break;
            case ("publish", _):
                NoMore(1);
                if (version is null && noticeVersion is null && eventUrl is null && storeUrl is null)
                    throw new UsageException("publish needs --version, --notice-version, --event-url or --store-url");
                if (eventUrl is { Length: > 0 } && !NativePage.IsPageAddress(eventUrl)) throw new UsageException($"'{eventUrl}' is not an http or https address");
                if (storeUrl is not null && !NativePage.IsPageAddress(storeUrl)) throw new UsageException($"'{storeUrl}' is not an http or https address");
                if (version is not null && !ManagerPage.TryVersion(CloudValue.Text(version), out _)) throw new UsageException($"'{version}' is not a version number");
                if (noticeVersion is not null && !int.TryParse(noticeVersion, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw new UsageException($"'{noticeVersion}' is not a whole number");
                break;
            case ("reward", _):
                if (Arg(1, "the user id or 'all'") != "all" && !Identity.IsValid(p[1])) throw new UsageException($"'{p[1]}' is not a user id");
                switch (Arg(2, "hearts or box"))
                {
                    case "hearts":
                        if (!int.TryParse(Arg(3, "the hearts"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > EventManager.MaxRewardHearts)
                            throw new UsageException($"'{p[3]}' is not a count of 1 to {EventManager.MaxRewardHearts}");
                        Arg(4, "the text"); NoMore(5);
                        break;
                    case "box": Arg(3, "the text"); NoMore(4); break;
                    default: throw new UsageException($"'{p[2]}' is neither hearts nor box");
                }
                var rewardStore = store ?? OperatorStore.Open(data, url, operatorKey);
                return Attempt(() => RewardAsync(p, rewardStore, output, send!));
            case ("claim", _):
                if (url is null) throw new UsageException("device claims are the service's: give --url URL");
                if (!IsDeviceId(Arg(2, "the device id"))) throw new UsageException($"'{p[2]}' is not a device id (32 hexadecimal digits)");
                switch (p[1])
                {
                    case "show": NoMore(3); break;
                    case "release": NoMore(4); break;
                    case "move": Arg(3, "the registered device"); NoMore(4); break;
                    default: throw new UsageException($"'{p[1]}' is not show, move or release");
                }
                var service = (RemoteBackend)OperatorStore.Open(data, url, operatorKey);
                return Attempt(() => ClaimAsync(p, service, output));
            default: throw new UsageException($"unknown operation '{op.Item1} {op.Item2}'".TrimEnd());
        }
        if (op.Item1 != "publish" && p.Count > 2 && !Identity.IsValid(p[2]) && op.Item2 != "add")
            throw new UsageException($"'{p[2]}' is not an id");
        var backend = store ?? OperatorStore.Open(data, url, operatorKey);
        return Attempt(() => RunAsync(op, p, backend, version, noticeVersion, output, eventUrl, storeUrl, send, seen, errors));
    }

    private static async Task<int> RunAsync((string, string) op, IReadOnlyList<string> p, ICloudBackend backend, string? version, string? noticeVersion, TextWriter output, string? eventUrl,
        string? storeUrl, Send? send, string? seen, TextWriter errors)
    {
        await using var cloud = new CloudConnection(backend);
        var users = cloud.UserStore;
        void Line(object o) => output.WriteLine(JsonSerializer.Serialize(o, Json));
        switch (op)
        {
            case ("inquiry", "list"):
                // Newest first by when the store last wrote each conversation: a player's own clock cannot push others off the list.
                foreach (var d in (await users.Collection(ManagerPage.InquiryCollection).GetSnapshotAsync()).Documents
                             .OrderByDescending(d => d.UpdateTime.Microseconds).Take(200))
                    Line(new { user = d.Id, name = d.GetText("name") ?? "", last = d.GetText("last") ?? "", waiting = d.GetText("waiting") == "True" });
                return 0;
            case ("inquiry", "show"):
                foreach (var d in InOrder((await Qa(users, p[2]).GetSnapshotAsync()).Documents))
                    Line(new { id = d.Id, time = d.GetText("time") ?? "", player = d.GetText("player") ?? "", msg = d.GetText("msg") ?? "" });
                return 0;
            case ("inquiry", "reply"):
            {
                var convRef = users.Collection(ManagerPage.InquiryCollection).Document(p[2]);
                // The line's id and time come from the commit id: sent again, the reply writes the same line.
                var doc = Qa(users, p[2]).Document(send!.RecordId);
                var conv = await convRef.GetSnapshotAsync();
                var lines = (await Qa(users, p[2]).GetSnapshotAsync()).Documents;
                // A reply answers a conversation: an id no player wrote under (one copied short) is refused, not given one.
                if (!conv.Exists && lines.Count == 0) throw new CloudException(CloudErrorCode.NotFound, $"'{p[2]}' has no conversation");
                // A send again after the first was stored finds its line: that send answered the lines stored before
                // it, at the time it gave the line.
                var own = lines.FirstOrDefault(l => l.Id == doc.Id);
                var answered = own is null ? lines : lines.Where(l => l.Id != doc.Id && l.CreateTime.Microseconds < own.CreateTime.Microseconds).ToList();
                // With --seen: the player's lines after the line the operator saw last.
                var unseen = 0;
                if (seen is not null)
                {
                    var shown = InOrder(answered).ToList();
                    var last = shown.FindIndex(l => l.Id == seen);
                    if (last < 0)
                        throw new CloudException(CloudErrorCode.NotFound, own is null ? $"'{p[2]}' has no line '{seen}': nothing was stored; show the conversation again"
                            : $"'{p[2]}' had no line '{seen}' when this reply was stored");
                    unseen = shown.Skip(last + 1).Count(l => l.GetText("player") != "1");
                }
                if (own is null || !double.TryParse(own.GetText("time"), NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
                {
                    // The player's lines carry local-clock seconds; the reply takes the player's offset so it sorts after them.
                    var offset = long.TryParse(conv.GetText("utc_offset"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var o) ? o : 0;
                    // Time zones lie within 14 hours of UTC; a larger offset is not a clock's.
                    if (Math.Abs(offset) > 14 * 3600) offset = 0;
                    at = send.At.ToUnixTimeSeconds() + offset;
                    // A reply never sorts above the lines it answers, whatever the player's clock says.
                    // Lines the app cannot read (a time outside its 32-bit range) do not count.
                    foreach (var line in answered)
                        if (double.TryParse(line.GetText("time"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= at && t < int.MaxValue) at = Math.Floor(t) + 1;
                }
                // The line and the answered mark in one commit, guarded by the conversation record as read: a question
                // the player asks meanwhile marks it again, and the reply then stores nothing rather than mark that
                // question answered. A reply that fails stores nothing, so running it again answers once.
                var batch = users.StartBatch().VerifyUnchanged(conv).Set(doc, new Dictionary<string, object?> { ["msg"] = p[3], ["time"] = at, ["player"] = 1 });
                // A question the operator has not seen keeps the conversation waiting.
                if (unseen == 0) batch.Set(convRef, new Dictionary<string, object?> { ["waiting"] = false }, merge: true);
                try
                {
                    await batch.CommitAsync(send.CommitId);
                }
                catch (CloudException e) when (e.Code == CloudErrorCode.Aborted)
                {
                    throw new CloudException(CloudErrorCode.Aborted, $"the player wrote to '{p[2]}' while the reply was made: nothing was stored; show the conversation again", e);
                }
                if (seen is null)
                {
                    Line(new { id = doc.Id, time = at });
                    return 0;
                }
                if (unseen > 0)
                    errors.WriteLine($"tesmor operator: the player wrote {unseen} line(s) after '{seen}': the reply is stored and '{p[2]}' stays waiting; show the conversation again");
                Line(new { id = doc.Id, time = at, waiting = unseen > 0 });
                return 0;
            }
            case ("notice", "list"):
                foreach (var d in (await users.Collection(NoticeBoardPage.Collection).OrderByDescending("time").GetSnapshotAsync()).Documents)
                    Line(new { id = d.Id, title = d.GetText("title") ?? "", body = d.GetText("body") ?? "", time = d.GetText("time") ?? "" });
                return 0;
            case ("notice", "add"):
            {
                var at = send!.At.ToUnixTimeSeconds();
                var doc = users.Collection(NoticeBoardPage.Collection).Document(send.RecordId);
                await users.StartBatch().Set(doc, new Dictionary<string, object?> { ["title"] = p[2], ["body"] = p[3].Replace("\\n", "\n", StringComparison.Ordinal), ["time"] = at })
                    .CommitAsync(send.CommitId);
                Line(new { id = doc.Id, time = at });
                return 0;
            }
            case ("notice", "delete"):
                // An id that names no notice (one copied short, or one deleted already) is an error, not a deletion.
                try
                {
                    await users.StartBatch().DeleteExisting(users.Collection(NoticeBoardPage.Collection).Document(p[2])).CommitAsync(send!.CommitId);
                }
                catch (CloudException e) when (e.Code == CloudErrorCode.NotFound)
                {
                    throw new CloudException(CloudErrorCode.NotFound, $"no notice '{p[2]}'");
                }
                Line(new { deleted = p[2] });
                return 0;
            default:
            {
                var fields = new Dictionary<string, object?>();
                if (version is not null) fields["version"] = version;
                if (noticeVersion is not null) fields["notice_version"] = int.Parse(noticeVersion, CultureInfo.InvariantCulture);
                if (eventUrl is not null) fields[NativePage.EventUrlField] = eventUrl;
                if (storeUrl is not null) fields[NativePage.StoreUrlField] = storeUrl;
                await users.StartBatch().Set(users.Collection("game_manager").Document("Tesmor"), fields, merge: true).CommitAsync(send!.CommitId);
                var snap = await users.Collection("game_manager").Document("Tesmor").GetSnapshotAsync();
                Line(new { version = snap.GetText("version") ?? "", notice_version = snap.GetText("notice_version") ?? "", event_url = snap.GetText(NativePage.EventUrlField) ?? "", store_url = snap.GetText(NativePage.StoreUrlField) ?? "" });
                return 0;
            }
        }
    }

    // A reward record: announced ones carry "EventState" "on" and a timestamp deadline, a player's own a deadline in
    // Unix seconds; both the kind, the message and the hearts.
    private static async Task<int> RewardAsync(IReadOnlyList<string> p, ICloudBackend backend, TextWriter output, Send send)
    {
        await using var cloud = new CloudConnection(backend);
        var users = cloud.UserStore;
        var hearts = p[2] == "hearts";
        var deadline = send.At.AddDays(7);
        var fields = new Dictionary<string, object?>
        {
            ["EventType"] = hearts ? "GET_HEART" : "OPEN_BOX",
            ["EventMessage"] = hearts ? p[4] : p[3],
            ["EventReward"] = hearts ? int.Parse(p[3], CultureInfo.InvariantCulture) : 1,
        };
        CollectionReference at;
        if (p[1] == "all")
        {
            fields["EventState"] = "on";
            fields["EventDeadline"] = deadline;
            at = users.Collection("GameManager").Document("ServerEvent").Collection("TesmorEvent");
        }
        else
        {
            fields["EventDeadline"] = deadline.ToUnixTimeSeconds();
            at = users.Collection("Users").Document(p[1]).Collection("Event");
        }
        var doc = at.Document(send.RecordId);
        var batch = users.StartBatch();
        // One player's reward needs the player's user record, which the app writes at its first start online: an id
        // that names no player (one copied wrong) stores nothing.
        if (p[1] != "all") batch.VerifyExists(users.Collection("Users").Document(p[1]));
        try
        {
            await batch.Set(doc, fields).CommitAsync(send.CommitId);
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.NotFound)
        {
            throw new CloudException(CloudErrorCode.NotFound, $"no player '{p[1]}' (no user record Users/{p[1]}): nothing was stored", e);
        }
        output.WriteLine(JsonSerializer.Serialize(new { id = doc.Id, path = doc.Path, deadline = deadline.ToString("O", CultureInfo.InvariantCulture) }, Json));
        return 0;
    }

    private static bool IsDeviceId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigit);

    private static async Task<int> ClaimAsync(IReadOnlyList<string> p, RemoteBackend backend, TextWriter output)
    {
        await using var _ = backend;
        object line = p[1] switch
        {
            "show" => new { device = p[2], holder = await backend.ClaimHolderAsync(p[2]).ConfigureAwait(false) },
            "move" => new { device = p[2], from = await backend.MoveClaimAsync(p[2], p[3]).ConfigureAwait(false), to = p[3] },
            _ => new { device = p[2], from = await backend.MoveClaimAsync(p[2], null, next: p.Count > 3 ? p[3] : null).ConfigureAwait(false), to = (string?)null,
                next = p.Count > 3 ? p[3] : null },
        };
        output.WriteLine(JsonSerializer.Serialize(line, Json));
        return 0;
    }

    /// <summary>A send. Its commit id names the record it writes and the moment of the first send
    /// ("MICROSECONDS-RECORDID"), so the same command sent again under it writes the same record with the same times,
    /// which the store answers as the first send (a delete or a publish writes no new record: only its id counts).</summary>
    private sealed record Send(string CommitId, string RecordId, DateTimeOffset At)
    {
        public static Send New()
        {
            var now = CloudTimestamp.FromDateTime(MachineClock.UtcNow);
            var id = CollectionReference.NewId();
            return new Send($"{now.Microseconds.ToString(CultureInfo.InvariantCulture)}-{id}", id, now.ToDateTimeOffset());
        }

        /// <summary>The send a commit id of <see cref="New"/> names; null for any other text.</summary>
        public static Send? Parse(string commitId)
        {
            var dash = commitId.IndexOf('-');
            if (dash is < 1 or > 16 || !long.TryParse(commitId.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var micros)) return null;
            var id = commitId[(dash + 1)..];
            return id.Length == 20 && id.All(char.IsAsciiLetterOrDigit) ? new Send(commitId, id, new CloudTimestamp(micros).ToDateTimeOffset()) : null;
        }
    }

    // The command line that sends the same again under its commit id, with the options given, each word quoted for a
    // POSIX shell when it needs it; "--" keeps a word that starts with '-' an operand.
    private static string Rerun(IReadOnlyList<string> p, string? data, string? url, string commitId, IEnumerable<(string Flag, string? Value)> options)
    {
        string[] words = ["tesmor", "operator", data is not null ? "--data" : "--url", data ?? url!, "--commit-id", commitId,
            .. options.Where(o => o.Value is not null).SelectMany(o => new[] { o.Flag, o.Value! }), .. p.Any(w => w.StartsWith('-')) ? ["--"] : Array.Empty<string>(), .. p];
        return string.Join(' ', words.Select(ShellWord));
    }

    private static string ShellWord(string word) =>
        word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "-_./:,=@%+".Contains(c)) ? word : "'" + word.Replace("'", "'\\''") + "'";

    // A conversation's lines as show gives them and the app shows them: by time, and lines of one second in the order
    // the store took them.
    private static IEnumerable<DocumentSnapshot> InOrder(IEnumerable<DocumentSnapshot> lines) =>
        lines.OrderBy(d => double.TryParse(d.GetText("time"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : 0).ThenBy(d => d.CreateTime.Microseconds);

    private static CollectionReference Qa(DocumentStore users, string user) =>
        users.Collection(ManagerPage.InquiryCollection).Document(user).Collection("QA");

    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
