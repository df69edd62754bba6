using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Matchmaking;

/// <summary>
/// The finer checks on the documents of online matches, on top of the access table (which lets only the players a
/// match record lists in "members" write under it, and checks that "user" and "from" name the writer), and the
/// walk-out counter the service raises from its own view of a match. A player is named in these documents by one of
/// its identities (the app uses the registered device's id). In the "Third" project:
/// <list type="bullet">
/// <item>"MultiRoom/{host}" (the match record: "members", "guest", "token", "kind", "seed", "ended"): the host only;
/// written whole it lists exactly the host and its guest; "out" is the service's;</item>
/// <item>"MultiRoom/{host}/host/protocol": the record's guest only; "MultiRoom/{host}/guest/protocol": the host only;
/// "MultiRoom/{host}/{name}/protocol" otherwise: either member;</item>
/// <item>"MultiRoom/{host}/out/{who}" (a walk-out claim, with the match "token"): either member; the service counts
/// it, once a match, when the one named left by itself or its device has been silent on the channel, and the
/// claimer has not quit the match itself;</item>
/// <item>"ended" on the match record: only once the host has left in order on its channel.</item>
/// </list>
/// The walk-out counter "Users/{id}".OutMultiGame and "Users/{id}/MultiGameOutHistory" in the "Secondary" project
/// are raised only here (the table lets a device write neither, but its own counter's reset to 0).
/// </summary>
public static class MatchGuard
{
    /// <summary>A member whose device wrote nothing on the channel for this long has left the match.</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(12);

    /// <summary>The match project.</summary>
    public const string MatchProject = CloudProjects.Third;

    /// <summary>The user project.</summary>
    public const string UserProject = CloudProjects.Secondary;

    /// <summary>Checks every match write of a device's commit (after the access table allowed it); a refusal is the
    /// reason, null when all may go. A walk-out claim that holds is counted here, before the claim itself is
    /// stored. The inbox writes are decided on the match's members as the access table read them
    /// (<paramref name="members"/>), when given: a match record lists exactly its host and its guest.</summary>
    public static async Task<string?> CheckAsync(Caller caller, CommitRequest request, ICloudBackend backend, TimeProvider time,
        CancellationToken ct, IMemberLookup? members = null)
    {
        if (caller.Kind == CallerKind.Operator) return null;
        foreach (var d in request.Documents)
        {
            if (d.Project != MatchProject) continue;
            var s = d.Path.Split('/');
            if (s[0] != "MultiRoom") continue;
            if (await CheckChannelWriteAsync(caller, s, d, backend, time, members, ct).ConfigureAwait(false) is { } why)
                return $"\"{d.Path}\": {why}";
        }
        return null;
    }

    /// <summary>A device's write of its own match record: the players never change once written.</summary>
    private static string? CheckRecordWrite(string host, DocumentWrite d)
    {
        if (d.Kind == WriteKind.Delete) return null;
        var fields = d.Fields?.Fields;
        if (fields is null) return null;
        if (fields.ContainsKey("out")) return "the service marks a counted walk-out";
        if (d.Kind != WriteKind.Set)
            return fields.ContainsKey("guest") || fields.ContainsKey(AccessPolicy.MembersField)
                ? "the players of a match are written once, with the whole record" : null;
        string? guest = TextOf(d.Fields!, "guest");
        if (guest is null || guest == host) return "a match record names its guest";
        var listed = fields.TryGetValue(AccessPolicy.MembersField, out var m) && m.Kind == CloudValueKind.List
            ? m.AsList.Select(v => v.Kind == CloudValueKind.Text ? v.AsText : "").ToList() : [];
        return listed.Count == 2 && listed.Contains(host) && listed.Contains(guest)
            ? null : $"a match record lists its host and its guest in \"{AccessPolicy.MembersField}\"";
    }

    /// <summary>"ended" (after which no walk-out counts) is the host's to write once it has left in order: its
    /// outbound inbox says so, with the match's token. Marked earlier, a host could walk out of a running game and
    /// be counted for nothing. A match whose host never wrote on its channel has had no game.</summary>
    private static async Task<string?> CheckEndedAsync(string host, DocumentWrite d, ICloudBackend backend, CancellationToken ct)
    {
        if (d.Kind == WriteKind.Delete || d.Fields is not { } fields
            || !(fields.Fields.TryGetValue("ended", out var e) && e.Kind == CloudValueKind.Boolean && e.AsBoolean))
            return null;
        var read = await backend.GetDocumentsAsync(MatchProject, [$"MultiRoom/{host}", $"MultiRoom/{host}/guest/protocol"], ct).ConfigureAwait(false);
        var (match, outbound) = (read.Documents[0], read.Documents[1]);
        string? token = match.Fields is { } mf ? TextOf(mf, "token") : null;
        if (token is null || !outbound.Exists || TextOf(outbound.Fields!, "token") != token) return null;
        return LeftInOrder(outbound, token) ? null : "a match is marked ended once its host has left it in order";
    }

    private static bool LeftInOrder(StoredDocument inbox, string token) =>
        inbox.Exists && TextOf(inbox.Fields!, "token") == token
        && inbox.Fields!.Fields.TryGetValue("left", out var left) && left.Kind == CloudValueKind.Boolean && left.AsBoolean;

    private static async Task<string?> CheckChannelWriteAsync(Caller caller, string[] s, DocumentWrite d, ICloudBackend backend,
        TimeProvider time, IMemberLookup? members, CancellationToken ct)
    {
        if (s.Length < 2) return "a match is written by its members";
        string host = s[1];
        if (s.Length == 2)
        {
            if (!caller.Is(host)) return "only the host writes its match record";
            return CheckRecordWrite(host, d) ?? await CheckEndedAsync(host, d, backend, ct).ConfigureAwait(false);
        }
        // Only the match's own documents are guarded: the two inboxes, the side documents and the walk-out claims.
        if (s.Length != 4 || !(s[3] == "protocol" || s[2] == "out")) return null;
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
        if (!isHost && !isGuest) return "only the two players of a match write into it";
        switch (s[2])
        {
            case "host" when s[3] == "protocol":
                return isGuest ? null : "only the guest writes the host's inbox";
            case "guest" when s[3] == "protocol":
                return isHost ? null : "only the host writes the guest's inbox";
            case "out":
                return await CountWalkOutAsync(caller, host, guest!, s[3], d, backend, time, ct).ConfigureAwait(false);
            default:
                return null;
        }
    }

    /// <summary>A member's walk-out claim: counted on the one named when it quits by itself, or when its device has
    /// been silent on the channel past <see cref="SilenceLimit"/> and did not say it left in order. Once a match; a
    /// friend match, an ended one or a claim for another match counts nothing. Refused when it does not hold.</summary>
    private static async Task<string?> CountWalkOutAsync(Caller caller, string host, string guest, string accused, DocumentWrite d,
        ICloudBackend backend, TimeProvider time, CancellationToken ct)
    {
        if (accused != host && accused != guest) return "a walk-out names a player of the match";
        string matchPath = $"MultiRoom/{host}";
        // The accused's own outbound inbox: its last write is when the service last heard of it in this match; the
        // other one is the claimer's.
        string outbound = accused == host ? $"MultiRoom/{host}/guest/protocol" : $"MultiRoom/{host}/host/protocol";
        string claimers = accused == host ? $"MultiRoom/{host}/host/protocol" : $"MultiRoom/{host}/guest/protocol";
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var read = await backend.GetDocumentsAsync(MatchProject, [matchPath, outbound, claimers], ct).ConfigureAwait(false);
            var match = read.Documents[0];
            var fields = match.Fields!;
            string? token = TextOf(fields, "token");
            if (token is null || Text(d, "token") != token) return "the claim is for another match";
            if (TextOf(fields, "kind") != "Random" || fields.Fields.ContainsKey("out") || fields.Fields.TryGetValue("ended", out var e) && e.Kind == CloudValueKind.Boolean && e.AsBoolean)
                return null;
            var channel = read.Documents[1];
            if (!caller.Is(accused))
            {
                if (!channel.Exists || TextOf(channel.Fields!, "token") != token) return "the player named has not joined the match";
                // One that left in order did not walk out, and one that quit never puts it on the other.
                if (LeftInOrder(channel, token) || LeftInOrder(read.Documents[2], token))
                    return null;
                var silent = time.GetUtcNow().UtcDateTime - channel.UpdateTime.ToDateTime();
                if (silent < SilenceLimit) return "the player named is still in the match";
            }
            // The walk-out goes on the user record the accused's device named as its own on its outbound inbox.
            string? user = channel.Exists && TextOf(channel.Fields!, "token") == token ? TextOf(channel.Fields!, "user") : null;
            if (user is null || !IsSegment(user)) return null;
            var users = await backend.GetDocumentsAsync(UserProject, [$"Users/{user}"], ct).ConfigureAwait(false);
            var record = users.Documents[0];
            long old = record.Fields is { } rf && rf.Fields.TryGetValue("OutMultiGame", out var o) && o.Kind == CloudValueKind.Integer ? o.AsInteger : 0;
            var now = CloudTimestamp.FromDateTimeOffset(time.GetUtcNow());
            string nick = record.Fields is { } nf ? TextOf(nf, "nickname") ?? "" : "";
            try
            {
                // One commit: the match marked counted, the counter, and the history entry. A second claim, from
                // this node or another, finds "out" set or fails on the version and counts nothing.
                await backend.CommitAsync(new CommitRequest(
                [
                    new DocumentWrite(MatchProject, matchPath, WriteKind.Merge, CloudValue.FromFields([new("out", accused)]),
                        PreconditionKind.Version, match.Version),
                    new DocumentWrite(UserProject, $"Users/{user}", WriteKind.Merge,
                        CloudValue.FromFields([new("OutMultiGame", old + 1)]), PreconditionKind.Version, record.Version),
                    new DocumentWrite(UserProject, $"Users/{user}/MultiGameOutHistory/{CollectionReference.NewId()}", WriteKind.Set,
                        CloudValue.FromFields([new("Name", nick), new("DateTime", now), new("match", token)])),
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

    private static bool IsSegment(string id)
    {
        try
        {
            CloudNames.CheckSegment(id);
            return true;
        }
        catch (CloudException)
        {
            return false;
        }
    }

    private static string? Text(DocumentWrite d, string field) => d.Fields is { } f ? TextOf(f, field) : null;

    private static string? TextOf(CloudValue fields, string field) =>
        fields.Fields.TryGetValue(field, out var v) && v.Kind == CloudValueKind.Text ? v.AsText : null;

}
