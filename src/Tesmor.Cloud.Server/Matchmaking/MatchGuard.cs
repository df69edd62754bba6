using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Matchmaking;

/// <summary>What the match guard asks of the service's nodes.</summary>
public interface INodeWatch
{
    /// <summary>The node deciding the write: its id goes on the match inboxes it takes.</summary>
    string NodeId { get; }

    /// <summary>True when the node named stopped at some moment from <paramref name="from"/> to
    /// <paramref name="to"/> (the service's clock), or is not known.</summary>
    Task<bool> StoppedAsync(string node, DateTime from, DateTime to, CancellationToken ct);
}

/// <summary>
/// The finer checks on the documents of online matches, on top of the access table (which lets only the players a
/// match record lists in "members" read and write under it, and checks that "user" and "from" name the writer), and
/// the walk-out counter the service raises from its own view of a match. A player is named in these documents by one
/// of its identities (the app uses the registered device's id). In the "Third" project:
/// <list type="bullet">
/// <item>"MultiRoom/{host}" (the match record: "members", "guest", "token", "kind", "ended"): the host only. A match
/// is its token: written whole with the same token (or none) it keeps its players, token, kind and counted walk-out
/// ("out", the service's); a record with a new token (a new match) or none at all lists exactly the host and its
/// guest, and replaces the last match only once that one is over: ended, counted, never joined by its guest, left in
/// order by either player, or silent on both sides;</item>
/// <item>"MultiRoom/{host}/host/protocol": the record's guest only; "MultiRoom/{host}/guest/protocol": the host only
/// (the service adds the node that took the write in "node"); "MultiRoom/{host}/{name}/protocol" otherwise: either
/// member;</item>
/// <item>"MultiRoom/{host}/out/{who}" (a walk-out claim, with the match "token"): either member; the service counts
/// it, once a match (see <see cref="CountWalkOutAsync"/>);</item>
/// <item>"ended" on the match record: only once the host has left in order on its channel;</item>
/// <item>"MultiChatRoom/{room}" (a chat room): written whole, naming its match in "match", listing exactly that
/// match's two players, at the id the match's token gives it; never deleted by a device.</item>
/// </list>
/// The walk-out counter "Users/{id}".OutMultiGame, its day "OutMultiGameDay" and "Users/{id}/MultiGameOutHistory" in
/// the "Secondary" project are raised only here; a device's reset of its counter to 0 holds only once the service's
/// day of the count has passed.
/// </summary>
public static class MatchGuard
{
    /// <summary>A member whose device wrote nothing on the channel for this long has left the match.</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(12);

    /// <summary>How far into the accused's silence the claimer must have been heard: a device beats every few seconds,
    /// so one still in the match has written this much after the other fell silent. Two devices that fell silent
    /// together (a shared outage) are heard apart by less, and neither is counted.</summary>
    public static readonly TimeSpan ClaimerHeard = SilenceLimit - TimeSpan.FromSeconds(5);

    /// <summary>The match project.</summary>
    public const string MatchProject = CloudProjects.Third;

    /// <summary>The user project.</summary>
    public const string UserProject = CloudProjects.Secondary;

    /// <summary>The fields of an inbox the service sets on each write: the node that took it, and when (the service's
    /// clock; silences are measured on it).</summary>
    public const string NodeField = "node", HeardField = "heard";

    /// <summary>The walk-out counter of a player record.</summary>
    public const string CounterField = "OutMultiGame";

    // What a write of the record with the match's own token carries over.
    private static readonly string[] MatchKept = [AccessPolicy.MembersField, "guest", "token", "kind", "out"];

    /// <summary>Checks every match write of a device's commit (after the access table allowed it): the commit as the
    /// service applies it (fields it keeps, the node stamped on the inboxes, the versions a decision read), or why
    /// not. A walk-out claim that holds is counted here, before the claim itself is stored. The inbox writes are
    /// decided on the match's members as the access table read them (<paramref name="members"/>), when given.</summary>
    public static async Task<(CommitRequest Request, string? Refused)> CheckAsync(Caller caller, CommitRequest request, ICloudBackend backend,
        TimeProvider time, CancellationToken ct, IMemberLookup? members = null, INodeWatch? nodes = null)
    {
        if (caller.Kind == CallerKind.Operator) return (request, null);
        var guard = new Checks(caller, backend, time, members, nodes, ct);
        List<DocumentWrite>? shaped = null;
        for (int i = 0; i < request.Documents.Count; i++)
        {
            var d = request.Documents[i];
            var (write, why) = await guard.CheckAsync(d).ConfigureAwait(false);
            if (why is not null) return (request, $"\"{d.Path}\": {why}");
            if (!ReferenceEquals(write, d))
            {
                shaped ??= [.. request.Documents];
                shaped[i] = write!;
            }
        }
        return (shaped is null ? request : request with { Documents = shaped }, null);
    }

    private sealed class Checks(Caller caller, ICloudBackend backend, TimeProvider time, IMemberLookup? members, INodeWatch? nodes, CancellationToken ct)
    {
        public async Task<(DocumentWrite? Write, string? Why)> CheckAsync(DocumentWrite d)
        {
            var s = d.Path.Split('/');
            if (d.Project == UserProject)
                return s.Length == 2 && s[0] == "Users" ? await CheckCounterAsync(d).ConfigureAwait(false) : (d, null);
            if (d.Project != MatchProject) return (d, null);
            if (s[0] == "MultiRoom") return await CheckChannelWriteAsync(s, d).ConfigureAwait(false);
            if (s[0] == "MultiChatRoom" && s.Length == 2) return await CheckChatRoomAsync(s[1], d).ConfigureAwait(false);
            return (d, null);
        }

        private DateTime Now => time.GetUtcNow().UtcDateTime;

        /// <summary>The service's day, on its own clock and time zone.</summary>
        private string Today => TimeZoneInfo.ConvertTime(time.GetUtcNow(), time.LocalTimeZone).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>A device's write that touches its walk-out counter (a reset to 0, or a delete): only once the day
        /// of the count is over, pinned to the record it was decided on.</summary>
        private async Task<(DocumentWrite?, string?)> CheckCounterAsync(DocumentWrite d)
        {
            if (d.Kind != WriteKind.Delete && d.Fields?.Fields.ContainsKey(CounterField) != true) return (d, null);
            var stored = (await backend.GetDocumentsAsync(UserProject, [d.Path], ct).ConfigureAwait(false)).Documents[0];
            var f = stored.Fields;
            long count = f is not null && f.Fields.TryGetValue(CounterField, out var c) && c.Kind == CloudValueKind.Integer ? c.AsInteger : 0;
            if (count > 0 && f is not null && TextOf(f, AccessPolicy.WalkOutDayField) == Today)
                return (null, $"the walk-out counter is the service's: today's walk-outs stand until the service's next day");
            return (Pinned(d, stored), null);
        }

        private async Task<(DocumentWrite?, string?)> CheckChannelWriteAsync(string[] s, DocumentWrite d)
        {
            if (s.Length < 2) return (null, "a match is written by its members");
            string host = s[1];
            if (s.Length == 2)
            {
                if (!caller.Is(host)) return (null, "only the host writes its match record");
                return await CheckRecordAsync(host, d).ConfigureAwait(false);
            }
            // Only the match's own documents are guarded: the two inboxes, the side documents and the walk-out claims.
            if (s.Length != 4 || !(s[3] == "protocol" || s[2] == "out")) return (d, null);
            string? guest;
            if (s[3] == "protocol" && members?.MembersOf(MatchProject, $"MultiRoom/{host}") is { Count: 2 } listed && listed.Contains(host))
            {
                guest = listed[0] == host ? listed[1] : listed[0];
                if (guest == host) guest = null;
            }
            else
            {
                var read = await backend.GetDocumentsAsync(MatchProject, [$"MultiRoom/{host}"], ct).ConfigureAwait(false);
                var match = read.Documents[0].Fields;
                guest = match is null ? null : TextOf(match, "guest");
            }
            bool isHost = caller.Is(host), isGuest = guest is not null && caller.Is(guest);
            if (!isHost && !isGuest) return (null, "only the two players of a match write into it");
            switch (s[2])
            {
                case "host" when s[3] == "protocol":
                    return isGuest ? (Stamped(d), null) : (null, "only the guest writes the host's inbox");
                case "guest" when s[3] == "protocol":
                    return isHost ? (Stamped(d), null) : (null, "only the host writes the guest's inbox");
                case "out":
                    return await CountWalkOutAsync(host, guest!, s[3], d).ConfigureAwait(false) is { } why ? (null, why) : (d, null);
                default:
                    return (d, null);
            }
        }

        // An inbox names when the service heard its writer and through which node: a silence of its writer during
        // that node's outage is the node's.
        private DocumentWrite Stamped(DocumentWrite d)
        {
            if (d.Kind == WriteKind.Delete || d.Fields is null) return d;
            var fields = new Dictionary<string, CloudValue>(d.Fields.Fields, StringComparer.Ordinal)
            {
                [HeardField] = CloudValue.Timestamp(CloudTimestamp.FromDateTimeOffset(time.GetUtcNow())),
            };
            if (nodes is not null) fields[NodeField] = CloudValue.Text(nodes.NodeId);
            else fields.Remove(NodeField);
            return d with { Fields = CloudValue.Map(fields) };
        }

        /// <summary>The host's write of its match record.</summary>
        private async Task<(DocumentWrite?, string?)> CheckRecordAsync(string host, DocumentWrite d)
        {
            var fields = d.Fields?.Fields;
            if (fields?.ContainsKey("out") == true) return (null, "the service marks a counted walk-out");
            if (d.Kind is WriteKind.Merge or WriteKind.Update)
            {
                if (fields!.Keys.Any(MatchKept.Contains)) return (null, "the players, the token and the kind of a match are written once, with the whole record");
                return await CheckEndedAsync(host, d).ConfigureAwait(false) is { } no ? (null, no) : (d, null);
            }
            if (d.Kind == WriteKind.Verify) return (d, null);
            var read = await backend.GetDocumentsAsync(MatchProject, [$"MultiRoom/{host}", $"MultiRoom/{host}/host/protocol", $"MultiRoom/{host}/guest/protocol"], ct)
                .ConfigureAwait(false);
            var stored = read.Documents[0];
            string? was = stored.Fields is { } sf ? TextOf(sf, "token") : null;
            string? token = d.Kind == WriteKind.Set ? TextOf(d.Fields!, "token") : null;
            if (d.Kind == WriteKind.Set && was is not null && (token is null || token == was))
            {
                // The same match written again: its players, its token, its kind and a counted walk-out stay.
                if (fields!.ContainsKey("guest") && TextOf(d.Fields!, "guest") != TextOf(stored.Fields!, "guest")
                    || fields.ContainsKey(AccessPolicy.MembersField) && !SamePlayers(Listed(d.Fields!), Listed(stored.Fields!)))
                    return (null, "the players of a match never change once written");
                if (await CheckEndedAsync(host, d).ConfigureAwait(false) is { } no) return (null, no);
                return (d with { Keep = [.. d.Keep ?? [], .. MatchKept] }, null);
            }
            if (d.Kind == WriteKind.Set && CheckPlayers(host, d) is { } bad) return (null, bad);
            if (was is not null && !Over(stored, guestOut: read.Documents[1], hostOut: read.Documents[2], was))
                return (null, "the match under way is left on its channel before another starts");
            return (Pinned(d, stored), null);
        }

        /// <summary>The last match is over: ended or counted, never joined by its guest, left in order by either
        /// player, or silent on both sides.</summary>
        private bool Over(StoredDocument match, StoredDocument guestOut, StoredDocument hostOut, string token)
        {
            var f = match.Fields!;
            if (f.Fields.ContainsKey("out") || Flag(f, "ended")) return true;
            if (!Carries(guestOut, token)) return true;
            if (LeftInOrder(guestOut, token) || LeftInOrder(hostOut, token)) return true;
            return Silent(guestOut) && (!Carries(hostOut, token) || Silent(hostOut));
        }

        private bool Silent(StoredDocument outbound) => Now - Heard(outbound) >= SilenceLimit;

        /// <summary>"ended" (after which no walk-out counts) is the host's to write once it has left in order: its
        /// outbound inbox says so, with the match's token. Marked earlier, a host could walk out of a running game
        /// and be counted for nothing. A match whose host never wrote on its channel has had no game.</summary>
        private async Task<string?> CheckEndedAsync(string host, DocumentWrite d)
        {
            if (d.Kind == WriteKind.Delete || d.Fields is not { } fields || !Flag(fields, "ended")) return null;
            var read = await backend.GetDocumentsAsync(MatchProject, [$"MultiRoom/{host}", $"MultiRoom/{host}/guest/protocol"], ct).ConfigureAwait(false);
            var (match, outbound) = (read.Documents[0], read.Documents[1]);
            string? token = match.Fields is { } mf ? TextOf(mf, "token") : null;
            if (token is null || !Carries(outbound, token)) return null;
            return LeftInOrder(outbound, token) ? null : "a match is marked ended once its host has left it in order";
        }

        /// <summary>A chat room names its match, lies at the id the match's token gives it and lists exactly the
        /// match's two players; a device never removes one.</summary>
        private async Task<(DocumentWrite?, string?)> CheckChatRoomAsync(string room, DocumentWrite d)
        {
            if (d.Kind == WriteKind.Verify) return (d, null);
            if (d.Kind != WriteKind.Set) return (null, "a chat room is written whole, naming its match, and stays");
            if (TextOf(d.Fields!, "match") is not { } host || !CloudNames.IsSegment(host)) return (null, "a chat room names its match in \"match\"");
            var record = (await backend.GetDocumentsAsync(MatchProject, [$"MultiRoom/{host}"], ct).ConfigureAwait(false)).Documents[0].Fields;
            if (record is null || TextOf(record, "token") is not { } token || MatchRooms.ChatOf(token) != room)
                return (null, "a chat room is its match's own");
            var players = Listed(record);
            return players.Count == 2 && SamePlayers(Listed(d.Fields!), players)
                ? (d, null) : (null, $"a chat room lists its match's two players in \"{AccessPolicy.MembersField}\"");
        }

        /// <summary>
        /// A member's walk-out claim on <paramref name="accused"/> (once a match; a friend match, an ended one or a
        /// claim for another match counts nothing; refused when it does not hold, null when it may be stored):
        /// <list type="bullet">
        /// <item>on the claimer itself (it leaves a running game): counted when it walks out on an opponent that was
        /// still there (joined, heard within <see cref="SilenceLimit"/>, not left before the claimer's last write)
        /// and it was in the match itself until now;</item>
        /// <item>on the other: counted when the accused has been silent on the channel past <see cref="SilenceLimit"/>
        /// without leaving in order, the claimer was heard <see cref="ClaimerHeard"/> into that silence (and, if it
        /// left in order, only after the silence reached the limit), and the node that took the accused's last write
        /// did not stop during the silence. Of two crossing claims at most one holds, decided by the stored times
        /// alone, whichever comes first.</item>
        /// </list>
        /// </summary>
        private async Task<string?> CountWalkOutAsync(string host, string guest, string accused, DocumentWrite d)
        {
            if (accused != host && accused != guest) return "a walk-out names a player of the match";
            string matchPath = $"MultiRoom/{host}";
            // The accused's own outbound inbox: its last write is when the service last heard of it in this match;
            // the other one is its opponent's.
            string outbound = accused == host ? $"MultiRoom/{host}/guest/protocol" : $"MultiRoom/{host}/host/protocol";
            string others = accused == host ? $"MultiRoom/{host}/host/protocol" : $"MultiRoom/{host}/guest/protocol";
            for (int attempt = 0; attempt < 5; attempt++)
            {
                var read = await backend.GetDocumentsAsync(MatchProject, [matchPath, outbound, others], ct).ConfigureAwait(false);
                var match = read.Documents[0];
                var fields = match.Fields!;
                string? token = TextOf(fields, "token");
                if (token is null || Text(d, "token") != token) return "the claim is for another match";
                if (TextOf(fields, "kind") != "Random" || fields.Fields.ContainsKey("out") || Flag(fields, "ended"))
                    return null;
                var (channel, other) = (read.Documents[1], read.Documents[2]);
                if (!Carries(channel, token)) return "the player named has not joined the match";
                var last = Heard(channel);
                if (caller.Is(accused))
                {
                    // Leaving walks out on nobody when the opponent was gone first (left in order before this
                    // device's last write, or silent), or when this device had already fallen out of the match (its
                    // own writes failing: an error, not a walk-out). An opponent that left on hearing of it was not.
                    if (!Carries(other, token) || Silent(channel)) return null;
                    if (LeftInOrder(other, token) ? Heard(other) <= last : Silent(other)) return null;
                }
                else
                {
                    // One that left in order did not walk out.
                    if (LeftInOrder(channel, token)) return null;
                    if (Now - last < SilenceLimit) return "the player named is still in the match";
                    if (!Carries(other, token)) return null;
                    var heard = Heard(other) - last;
                    if (heard < (LeftInOrder(other, token) ? SilenceLimit : ClaimerHeard)) return null;
                    if (nodes is not null && TextOf(channel.Fields!, NodeField) is { } node && CloudNames.IsSegment(node)
                        && await nodes.StoppedAsync(node, last, last + SilenceLimit, ct).ConfigureAwait(false))
                        return null;
                }
                // The walk-out goes on the user record the accused's device named as its own on its outbound inbox.
                string? user = TextOf(channel.Fields!, "user");
                if (user is null || !CloudNames.IsSegment(user)) return null;
                var users = await backend.GetDocumentsAsync(UserProject, [$"Users/{user}"], ct).ConfigureAwait(false);
                var record = users.Documents[0];
                string today = Today;
                long old = record.Fields is { } rf && rf.Fields.TryGetValue(CounterField, out var o) && o.Kind == CloudValueKind.Integer
                    && TextOf(rf, AccessPolicy.WalkOutDayField) is { } day && day == today ? o.AsInteger : 0;
                var now = CloudTimestamp.FromDateTimeOffset(time.GetUtcNow());
                string name = record.Fields is { } nf ? TextOf(nf, "Name") ?? "" : "";
                try
                {
                    // One commit: the match marked counted, the counter with its day, and the history entry. A second
                    // claim, from this node or another, finds "out" set or fails on the version and counts nothing.
                    await backend.CommitAsync(new CommitRequest(
                    [
                        new DocumentWrite(MatchProject, matchPath, WriteKind.Merge, CloudValue.FromFields([new("out", accused)]),
                            PreconditionKind.Version, match.Version),
                        new DocumentWrite(UserProject, $"Users/{user}", WriteKind.Merge,
                            CloudValue.FromFields([new(CounterField, old + 1), new(AccessPolicy.WalkOutDayField, today)]), PreconditionKind.Version, record.Version),
                        new DocumentWrite(UserProject, $"Users/{user}/MultiGameOutHistory/{CollectionReference.NewId()}", WriteKind.Set,
                            CloudValue.FromFields([new("Name", name), new("DateTime", now), new("match", token)])),
                    ], []), ct).ConfigureAwait(false);
                    return null;
                }
                catch (CloudException ex) when (ex.Code is CloudErrorCode.Aborted or CloudErrorCode.FailedPrecondition)
                {
                    // Something changed in between: read again.
                }
            }
            return "the match is too busy to count a walk-out now";
        }
    }

    /// <summary>A write pinned to the version of the stored document it was decided on (0: still absent).</summary>
    private static DocumentWrite Pinned(DocumentWrite d, StoredDocument stored) =>
        d.Precondition == PreconditionKind.None ? d with { Precondition = PreconditionKind.Version, Version = stored.Exists ? stored.Version : 0 } : d;

    /// <summary>A new match record names its guest and lists exactly the host and that guest.</summary>
    private static string? CheckPlayers(string host, DocumentWrite d)
    {
        string? guest = TextOf(d.Fields!, "guest");
        if (guest is null || guest == host) return "a match record names its guest";
        var listed = Listed(d.Fields!);
        return listed.Count == 2 && listed.Contains(host) && listed.Contains(guest)
            ? null : $"a match record lists its host and its guest in \"{AccessPolicy.MembersField}\"";
    }

    private static List<string> Listed(CloudValue fields) =>
        fields.Fields.TryGetValue(AccessPolicy.MembersField, out var m) && m.Kind == CloudValueKind.List
            ? m.AsList.Select(v => v.Kind == CloudValueKind.Text ? v.AsText : "").ToList() : [];

    private static bool SamePlayers(List<string> a, List<string> b) => a.Count == b.Count && a.Order(StringComparer.Ordinal).SequenceEqual(b.Order(StringComparer.Ordinal));

    /// <summary>When the service last heard an inbox's writer.</summary>
    private static DateTime Heard(StoredDocument inbox) =>
        inbox.Fields?.Fields.GetValueOrDefault(HeardField) is { Kind: CloudValueKind.Timestamp } t ? t.AsTimestamp.ToDateTime() : inbox.UpdateTime.ToDateTime();

    private static bool Carries(StoredDocument inbox, string token) => inbox.Exists && TextOf(inbox.Fields!, "token") == token;

    private static bool LeftInOrder(StoredDocument inbox, string token) => Carries(inbox, token) && Flag(inbox.Fields!, "left");

    private static bool Flag(CloudValue fields, string name) =>
        fields.Fields.TryGetValue(name, out var v) && v.Kind == CloudValueKind.Boolean && v.AsBoolean;

    private static string? Text(DocumentWrite d, string field) => d.Fields is { } f ? TextOf(f, field) : null;

    private static string? TextOf(CloudValue fields, string field) =>
        fields.Fields.TryGetValue(field, out var v) && v.Kind == CloudValueKind.Text ? v.AsText : null;
}
