using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.WordFilter;

namespace Tesmor.Cloud.Server.Records;

/// <summary>
/// What the access table (<see cref="AccessPolicy.Rules"/>) cannot say of the public replay feed ("Vistrel" in the
/// user-records project); the table decides everything else (who adds, that records are added whole and never
/// changed, no "user_device", counters starting at 0, the author stamped in "user"). Run before the table:
/// <list type="bullet">
/// <item>"Vistrel/{doc}": "owner" is the uploader's public id (<see cref="PublicId"/>), written by the service;
/// "view" and "heart" start at 0 when not given; a title that passes the word filter, of at most
/// <see cref="MaxTitle"/> characters; a record text of at most <see cref="MaxRecord"/> characters; at most
/// <see cref="MaxEntryBytes"/> in all, so a page of the feed fits in one answer; the fields that show its uploader
/// (<see cref="PosterFields"/>) are the uploader's own, from its player record (<see cref="ShowPostersAsync"/>); an
/// uploader keeps a bounded number of them (<see cref="BoundAsync"/>).</item>
/// <item>"Vistrel/{doc}/Chat/{id}": "owner" written by the service; a "value" of at most <see cref="MaxComment"/>
/// characters that passes the word filter, on one line (<see cref="TextCut.OneLine"/>), starting with its writer's own region and name (<see cref="Byline"/>); at most <see cref="MaxCommentBytes"/> in all; under an entry that exists,
/// which holds a bounded number of them.</item>
/// <item>"Vistrel/{doc}/View/{id}" and ".../Heart/{id}": the caller's own mark on an existing entry, id = its public
/// id (a view the device's, a heart the signed-in player's: one heart per player however many devices it signs in
/// on, none from the entry's own uploader); a counter update beside it is dropped and the service raises the
/// entry's "view" or "heart" by one once the mark is committed, and notes on the mark that it counted (a commit
/// sent again under its id raises nothing more), so each viewer counts once.</item>
/// </list>
/// The operator may write anything.
/// </summary>
public static class FeedRules
{
    /// <summary>The feed collection.</summary>
    public const string Feed = "Vistrel";
    /// <summary>Longest title.</summary>
    public const int MaxTitle = 100;
    /// <summary>Longest comment line (author prefix included).</summary>
    public const int MaxComment = 200;
    /// <summary>Longest record text.</summary>
    public const int MaxRecord = 900_000;

    /// <summary>Most entries a page of the feed reads at once.</summary>
    public const int FeedPage = 31;

    /// <summary>Most bytes an entry or a comment holds stored: a full page of them always fits in one answer
    /// (<see cref="CloudLimits.MaxAnswerBytes"/>), so nobody's uploads can make a page unreadable for everyone.</summary>
    public const long MaxEntryBytes = (CloudLimits.MaxAnswerBytes - (512 << 10)) / FeedPage, MaxCommentBytes = 4 << 10;

    private static readonly string[] Counters = ["view", "heart"];

    /// <summary>The field the service sets on a mark once it raised the entry's counter for it.</summary>
    public const string CountedField = "counted";

    /// <summary>The fields of an entry that show its uploader: name, region, tier and region code (the region tab
    /// selects by the code).</summary>
    public static readonly IReadOnlyList<string> PosterFields = ["user_name", "user_map", "user_tier", "map_code"];

    /// <summary>Longest shown text the app reads (it skips an entry holding a longer one).</summary>
    public const int MaxShown = 256;

    /// <summary>The commit with every new feed entry showing its uploader as the uploader's own player record
    /// "Users/{its player id}" does, whatever the device wrote there: "Name", the region "Top_Map_name Map_name",
    /// "Tier" and "Map_code", as the app writes the entry from the same values; a field the record lacks (or holds in
    /// another kind, a tier past <see cref="Social.SocialRules.MaxTier"/>) is left out. A new comment's line starts
    /// with its writer's <see cref="Byline"/> from the same record. Run before <see cref="Apply"/>, which bounds the
    /// entry's and the comment's size.</summary>
    public static async Task<CommitRequest> ShowPostersAsync(Caller caller, CommitRequest request, ICloudBackend backend, CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator) return request;
        List<DocumentWrite>? shaped = null;
        var profiles = new Dictionary<string, IReadOnlyDictionary<string, CloudValue>?>(StringComparer.Ordinal);
        for (int i = 0; i < request.Documents.Count; i++)
        {
            var d = request.Documents[i];
            if (d.Kind != WriteKind.Set || d.Fields is null || !IsFeed(d)) continue;
            var seg = d.Path.Split('/');
            bool comment = seg.Length == 4 && seg[2] == "Chat";
            if (seg.Length != 2 && !comment) continue;
            if (!profiles.TryGetValue(d.Project, out var profile))
            {
                profile = caller.DeviceIdentity is { } id && CloudNames.IsSegment(id)
                    ? (await backend.GetDocumentsAsync(d.Project, ["Users/" + id], ct).ConfigureAwait(false)).Documents[0].Fields?.Fields
                    : null;
                profiles[d.Project] = profile;
            }
            // Set in place, so an entry or a comment that already shows its writer is stored as the device sent it.
            var fields = new Dictionary<string, CloudValue>(d.Fields.Fields, StringComparer.Ordinal);
            if (comment)
            {
                if (fields.GetValueOrDefault("value") is not { Kind: CloudValueKind.Text } line) continue;
                fields["value"] = CloudValue.Text(Signed(line.AsText, profile));
            }
            else
            {
                var shown = Shown(profile);
                foreach (var f in PosterFields)
                {
                    if (shown.TryGetValue(f, out var v)) fields[f] = v;
                    else fields.Remove(f);
                }
            }
            shaped ??= [.. request.Documents];
            shaped[i] = d with { Fields = CloudValue.Map(fields) };
        }
        return shaped is null ? request : request with { Documents = shaped };
    }

    // What a player record shows of its player, under the entry's field names.
    private static Dictionary<string, CloudValue> Shown(IReadOnlyDictionary<string, CloudValue>? profile)
    {
        var shown = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        if (profile is null) return shown;
        string? Text(string f) => profile.GetValueOrDefault(f) is { Kind: CloudValueKind.Text } v ? v.AsText : null;
        if (Text("Name") is { } name) shown["user_name"] = CloudValue.Text(Clip(name));
        string? top = Text("Top_Map_name"), map = Text("Map_name");
        if (top is not null || map is not null) shown["user_map"] = CloudValue.Text(Clip(((top ?? "") + " " + (map ?? "")).Trim()));
        if (profile.GetValueOrDefault("Tier") is { Kind: CloudValueKind.Integer } tier && tier.AsInteger is >= 0 and <= Social.SocialRules.MaxTier)
            shown["user_tier"] = tier;
        if (profile.GetValueOrDefault("Map_code") is { Kind: CloudValueKind.Integer } code) shown["map_code"] = code;
        return shown;
    }

    /// <summary>What starts a comment line: its writer's region and name as the app writes them, "Top_Map_name
    /// Map_name Name: ", each as the writer's player record holds it (empty when it holds none).</summary>
    public static string Byline(IReadOnlyDictionary<string, CloudValue>? profile)
    {
        string Text(string f) => profile?.GetValueOrDefault(f) is { Kind: CloudValueKind.Text } v ? Clip(v.AsText) : "";
        return Text("Top_Map_name") + " " + Text("Map_name") + " " + Text("Name") + CommentSeparator;
    }

    /// <summary>What parts a comment line's byline from its text.</summary>
    public const string CommentSeparator = ": ";

    // A comment line under its writer's own byline: one that starts with it stays as written, any other byline is
    // replaced (the text is what follows the first separator, or the whole line when it has none).
    private static string Signed(string line, IReadOnlyDictionary<string, CloudValue>? profile)
    {
        string byline = Byline(profile);
        if (line.StartsWith(byline, StringComparison.Ordinal)) return line;
        int cut = line.IndexOf(CommentSeparator, StringComparison.Ordinal);
        return byline + (cut < 0 ? line : line[(cut + CommentSeparator.Length)..]);
    }

    // The app's own cut of a long text.
    private static string Clip(string s) => TextCut.Start(s, MaxShown);

    /// <summary>The commit as the service runs it, and the counters it raises once it has committed; refuses what a
    /// device may not write.</summary>
    public static (CommitRequest request, List<(string project, string doc, string field, string mark)> raise) Apply(Caller caller, CommitRequest request)
    {
        var raise = new List<(string, string, string, string)>();
        if (caller.Kind == CallerKind.Operator || !request.Documents.Any(IsFeed)) return (request, raise);
        var me = PublicId.Of(caller.DeviceId);
        var writes = new List<DocumentWrite>(request.Documents.Count);
        // The caller's own marks created by this commit: a counter update beside its mark is the service's to make.
        var marks = request.Documents.Where(d => d.Kind == WriteKind.Set && IsFeed(d)).Select(d => d.Path.Split('/'))
            .Where(s => s.Length == 4 && s[2] is "View" or "Heart" && s[3] == MarkId(caller, s[2]))
            .Select(s => (s[0] + "/" + s[1], s[2] == "View" ? "view" : "heart")).ToHashSet();
        foreach (var d in request.Documents)
        {
            if (!IsFeed(d))
            {
                writes.Add(d);
                continue;
            }
            string[] seg = d.Path.Split('/');
            if (seg.Length == 2 && d.Kind == WriteKind.Update && d.Fields is { } counted && counted.Fields.Count == 1
                && marks.Contains((d.Path, counted.Fields.Keys.First())))
                continue;
            // Anything but an add is the table's to refuse.
            if (d.Kind != WriteKind.Set || d.Fields is null)
            {
                writes.Add(d);
                continue;
            }
            var fields = new Dictionary<string, CloudValue>(d.Fields.Fields, StringComparer.Ordinal);
            switch (seg.Length)
            {
                case 2:
                    Entry(d.Path, fields, me);
                    break;
                case 4 when seg[2] == "Chat":
                    Comment(d.Path, fields, me);
                    break;
                case 4 when seg[2] is "View" or "Heart":
                    string mark = MarkId(caller, seg[2]);
                    if (seg[3] != mark) throw ServiceError.Denied($"\"{d.Path}\": a mark is the caller's own ({mark})");
                    fields = new Dictionary<string, CloudValue>(StringComparer.Ordinal) { ["owner"] = CloudValue.Text(mark), ["time"] = CloudValue.ServerTimestamp };
                    raise.Add((d.Project, seg[0] + "/" + seg[1], seg[2] == "View" ? "view" : "heart", d.Path));
                    break;
                default:
                    writes.Add(d);
                    continue;
            }
            writes.Add(d with { Fields = CloudValue.Map(fields), Precondition = PreconditionKind.NotExists, Version = 0 });
        }
        return (request with { Documents = writes }, raise);
    }

    /// <summary>The index a player's entries are counted by (the "user" the access table stamps, then the time).</summary>
    public const string ByUploader = "user,time";

    /// <summary>The commit held, inside the storage, to the feed's bounds: a new entry to at most
    /// <paramref name="maxUploads"/> entries of its uploader (the stamped "user"), a new comment to at most
    /// <paramref name="maxComments"/> under its entry, which must exist. Run once the table has shaped the commit;
    /// deletes and the operator's writes are bounded by nothing.</summary>
    public static async Task<CommitRequest> BoundAsync(Caller caller, CommitRequest request, EmbeddedBackend backend, int maxUploads, int maxComments,
        CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator || caller.Primary is not { } me) return request;
        var bounds = new List<CountBound>();
        var entries = new List<DocumentWrite>();
        foreach (var d in request.Documents)
        {
            if (d.Kind != WriteKind.Set || !IsFeed(d)) continue;
            var seg = d.Path.Split('/');
            if (seg.Length == 2)
                bounds.Add(new CountBound(d.Project, Feed, ByUploader, CloudValue.Text(me), maxUploads,
                    $"a player keeps at most {maxUploads} uploads in the feed: delete one first"));
            else if (seg.Length == 4 && seg[2] == "Chat")
            {
                string entry = seg[0] + "/" + seg[1];
                bounds.Add(new CountBound(d.Project, entry + "/Chat", null, null, maxComments, $"a feed entry holds at most {maxComments} comments"));
                // After the writes: an entry the same commit adds counts.
                entries.Add(new DocumentWrite(d.Project, entry, WriteKind.Verify, null, PreconditionKind.Exists));
            }
        }
        if (bounds.Count == 0) return request;
        foreach (var project in bounds.Where(b => b.Index is not null).Select(b => b.Project).Distinct())
            await backend.Storage.IndexedAsync(project, Feed, ByUploader, ct).ConfigureAwait(false);
        return request with
        {
            Documents = [.. request.Documents, .. entries.DistinctBy(e => (e.Project, e.Path))],
            Bounds = [.. request.Bounds, .. bounds.DistinctBy(b => b.Key)],
        };
    }

    /// <summary>The id of the caller's own mark of a kind: a view is the device's, a heart the signed-in player's.</summary>
    public static string MarkId(Caller caller, string kind) =>
        PublicId.Of(kind == "Heart" && caller.SignedIn is { } player ? player : caller.DeviceId);

    /// <summary>Refuses (before the commit) a mark on an entry that does not exist and a heart from the entry's own
    /// uploader; the marks are those <see cref="Apply"/> shaped.</summary>
    public static async Task CheckMarksAsync(Caller caller, CommitRequest request, ICloudBackend backend, CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator) return;
        var marked = request.Documents.Where(d => d.Kind == WriteKind.Set && IsFeed(d)).Select(d => (d.Project, Seg: d.Path.Split('/')))
            .Where(m => m.Seg.Length == 4 && m.Seg[2] is "View" or "Heart").ToList();
        foreach (var group in marked.GroupBy(m => m.Project))
        {
            var entries = group.Select(m => m.Seg[0] + "/" + m.Seg[1]).Distinct().ToList();
            var got = await backend.GetDocumentsAsync(group.Key, entries, ct).ConfigureAwait(false);
            var byPath = got.Documents.ToDictionary(e => e.Path, StringComparer.Ordinal);
            foreach (var (_, seg) in group)
            {
                string entry = seg[0] + "/" + seg[1];
                if (byPath.GetValueOrDefault(entry) is not { Fields: { } f })
                    throw ServiceError.Denied($"\"{entry}\": no such feed entry");
                if (seg[2] == "Heart" && f.Fields.GetValueOrDefault("user") is { Kind: CloudValueKind.Text } author && caller.Is(author.AsText))
                    throw ServiceError.Denied($"\"{entry}\": an upload gets no heart from its own uploader");
            }
        }
    }

    /// <summary>Raises the counters of committed marks, each in its own retried read and conditional update that
    /// also marks the mark counted: a mark that already counted (its commit sent again, answered as the first time)
    /// raises nothing.</summary>
    public static async Task RaiseAsync(ICloudBackend backend, List<(string project, string doc, string field, string mark)> raise, CancellationToken ct)
    {
        foreach (var (project, doc, field, mark) in raise)
        {
            for (int attempt = 0; attempt < 25; attempt++)
            {
                var got = await backend.GetDocumentsAsync(project, [doc, mark], ct).ConfigureAwait(false);
                var (d, m) = (got.Documents[0], got.Documents[1]);
                if (!d.Exists || m.Fields is null || m.Fields.Fields.ContainsKey(CountedField)) break;
                long n = d.Fields?.Fields.TryGetValue(field, out var v) == true && v.Kind == CloudValueKind.Integer ? Math.Max(0, v.AsInteger) : 0;
                var update = new DocumentWrite(project, doc, WriteKind.Update,
                    CloudValue.Map([new(field, CloudValue.Integer(n + 1))]), PreconditionKind.Version, d.Version);
                var counted = new DocumentWrite(project, mark, WriteKind.Update,
                    CloudValue.Map([new(CountedField, CloudValue.Boolean(true))]), PreconditionKind.Version, m.Version);
                try
                {
                    await backend.CommitAsync(CommitRequest.Of(update, counted), ct).ConfigureAwait(false);
                    break;
                }
                catch (CloudException e) when (e.Code is CloudErrorCode.Aborted or CloudErrorCode.FailedPrecondition) { }
            }
        }
    }

    private static bool IsFeed(DocumentWrite d) => d.Path == Feed || d.Path.StartsWith(Feed + "/", StringComparison.Ordinal);

    private static void Entry(string path, Dictionary<string, CloudValue> f, string me)
    {
        // A counter given is checked by the table (0 only).
        foreach (var c in Counters) f.TryAdd(c, CloudValue.Integer(0));
        Owner(path, f, me);
        if (!f.TryGetValue("recode", out var r) || r.Kind != CloudValueKind.Text || r.AsText.Length > MaxRecord)
            throw ServiceError.Denied($"\"{path}\": a feed entry carries its record text of at most {MaxRecord} characters");
        if (f.TryGetValue("title", out var t))
        {
            if (t.Kind != CloudValueKind.Text || t.AsText.Length > MaxTitle) throw ServiceError.Denied($"\"{path}\": a title is a text of at most {MaxTitle} characters");
            if (BannedWords.CheckLimitUseWord(t.AsText)) throw ServiceError.Denied($"\"{path}\": the title has a word that may not be used");
        }
        f["time"] = CloudValue.ServerTimestamp;
        if (StoredBytes(f) > MaxEntryBytes)
            throw ServiceError.Denied($"\"{path}\": a feed entry holds at most {MaxEntryBytes >> 10} KiB");
    }

    // About what the fields take stored (the stamped author adds a few bytes more).
    private static long StoredBytes(Dictionary<string, CloudValue> f) => AccessPolicy.JsonBytes(f);

    private static void Comment(string path, Dictionary<string, CloudValue> f, string me)
    {
        Owner(path, f, me);
        if (!f.TryGetValue("value", out var v) || v.Kind != CloudValueKind.Text || v.AsText.Length is 0 or > MaxComment)
            throw ServiceError.Denied($"\"{path}\": a comment is a text of 1 to {MaxComment} characters");
        // Shown as one line under its byline: nothing in it starts another line or turns the text around.
        f["value"] = v = CloudValue.Text(TextCut.OneLine(v.AsText));
        if (BannedWords.CheckLimitUseWord(v.AsText)) throw ServiceError.Denied($"\"{path}\": the comment has a word that may not be used");
        f["server_time"] = CloudValue.ServerTimestamp;
        if (StoredBytes(f) > MaxCommentBytes)
            throw ServiceError.Denied($"\"{path}\": a comment holds at most {MaxCommentBytes >> 10} KiB");
    }

    private static void Owner(string path, Dictionary<string, CloudValue> f, string me)
    {
        if (f.TryGetValue("owner", out var o) && !(o.Kind == CloudValueKind.Text && o.AsText == me))
            throw ServiceError.Denied($"\"{path}\": \"owner\" is the signed-in device's public id");
        f["owner"] = CloudValue.Text(me);
    }
}
