using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Matchmaking;

/// <summary>
/// Who may write the documents of online matches, and the walk-out counter the service raises from its own view of a
/// match. A player is named in these documents by its service identity (the caller's device id). In the "Third"
/// project:
/// <list type="bullet">
/// <item>"OnlineUser/{id}" (presence and matching status): a merge of "status" into another player's presence is an
/// update of an existing document holding only "status" and "from", and "from" names the writer;</item>
/// <item>"MatchingRoom/{id}" (a search): the owner only;</item>
/// <item>"MultiRoom/{host}" (the match record: "guest", "token", "kind", "seed", "ended"): the host only;</item>
/// <item>"MultiRoom/{host}/host/protocol": the record's guest only; "MultiRoom/{host}/guest/protocol": the host only;
/// "MultiRoom/{host}/{name}/protocol" otherwise: either member;</item>
/// <item>"MultiRoom/{host}/out/{who}" (a walk-out claim, with the match "token"): either member; the service counts
/// it, once a match, when the one named left by itself or its device has been silent on the channel.</item>
/// </list>
/// In the "Secondary" project: "users_friend/{id}" (friend signalling) is written by any device naming itself in
/// "from"; "Users/{id}" field "OutMultiGame" is written by devices only as 0 (the reset after a sanction), and
/// "Users/{id}/MultiGameOutHistory" not at all: the service writes both.
/// </summary>
public static class MatchGuard
{
    /// <summary>A member whose device wrote nothing on the channel for this long has left the match.</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(12);

    /// <summary>The match project.</summary>
    public const string MatchProject = CloudProjects.Third;

    /// <summary>The user project.</summary>
    public const string UserProject = CloudProjects.Secondary;

    /// <summary>Checks every write of a device's commit; a refusal is the reason, null when all may go. A walk-out
    /// claim that holds is counted here, before the claim itself is stored.</summary>
    public static async Task<string?> CheckAsync(Caller caller, CommitRequest request, ICloudBackend backend, TimeProvider time,
        CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator) return null;
        foreach (var d in request.Documents)
        {
            string? why = d.Project switch
            {
                MatchProject => await CheckMatchWriteAsync(caller.DeviceId, d, backend, time, ct).ConfigureAwait(false),
                UserProject => CheckUserWrite(caller.DeviceId, d),
                _ => null,
            };
            if (why is not null) return $"\"{d.Path}\": {why}";
        }
        return null;
    }

    /// <summary>The commit with a device's merge into another player's presence turned into an update, so it never
    /// makes a presence document that its owner deleted.</summary>
    public static CommitRequest Narrowed(Caller caller, CommitRequest request)
    {
        if (caller.Kind == CallerKind.Operator || !request.Documents.Any(d => IsOthersPresence(caller.DeviceId, d))) return request;
        return request with
        {
            Documents = [.. request.Documents.Select(d => IsOthersPresence(caller.DeviceId, d) ? d with { Kind = WriteKind.Update } : d)],
        };
    }

    private static bool IsOthersPresence(string caller, DocumentWrite d)
    {
        var s = d.Path.Split('/');
        return d.Project == MatchProject && s.Length == 2 && s[0] == "OnlineUser" && s[1] != caller && d.Kind == WriteKind.Merge &&
               d.Fields is { } f && f.Fields.ContainsKey("status");
    }

    private static string? CheckUserWrite(string caller, DocumentWrite d)
    {
        var s = d.Path.Split('/');
        if (s[0] == "users_friend" && s.Length == 2)
        {
            if (d.Kind == WriteKind.Delete) return s[1] == caller ? null : "only its owner deletes a friend-match document";
            return Text(d, "from") == caller ? null : "a friend-match signal names its sender in \"from\"";
        }
        if (s[0] != "Users" || s.Length < 2) return null;
        if (s.Length >= 3 && s[2] == "MultiGameOutHistory") return "the service writes the walk-out history";
        if (s.Length == 2 && d.Fields is { } f && f.Fields.TryGetValue("OutMultiGame", out var v) &&
            !(v.Kind == CloudValueKind.Integer && v.AsInteger == 0))
            return "the service raises the walk-out counter (a device only resets it to 0)";
        return null;
    }

    private static async Task<string?> CheckMatchWriteAsync(string caller, DocumentWrite d, ICloudBackend backend, TimeProvider time,
        CancellationToken ct)
    {
        var s = d.Path.Split('/');
        switch (s[0])
        {
            case "OnlineUser" when s.Length == 2:
                // A status written into another player's presence names its sender; the owner's own writes, and
                // presences keyed by an app record id, stay as the general policy has them.
                if (s[1] == caller || d.Fields is not { } f || !f.Fields.ContainsKey("status")) return null;
                if (d.Kind != WriteKind.Merge) return null;
                if (f.Fields.Keys.Any(k => k is not ("status" or "from"))) return "another player writes only \"status\" (and \"from\") of a presence";
                return Text(d, "from") == caller ? null : "a status written to another player names its sender in \"from\"";
            case "MatchingRoom" when s.Length == 2:
                return s[1] == caller ? null : "only its owner writes a search";
            case "MultiRoom":
                return await CheckChannelWriteAsync(caller, s, d, backend, time, ct).ConfigureAwait(false);
            default:
                return null;
        }
    }

    private static async Task<string?> CheckChannelWriteAsync(string caller, string[] s, DocumentWrite d, ICloudBackend backend,
        TimeProvider time, CancellationToken ct)
    {
        if (s.Length < 2) return "a match is written by its members";
        string host = s[1];
        if (s.Length == 2) return host == caller ? null : "only the host writes its match record";
        // Only the match's own documents are guarded: the two inboxes, the side documents and the walk-out claims.
        if (s.Length != 4 || !(s[3] == "protocol" || s[2] == "out")) return null;
        var read = await backend.GetDocumentsAsync(MatchProject, [$"MultiRoom/{host}"], ct).ConfigureAwait(false);
        var match = read.Documents[0].Fields;
        string? guest = match is null ? null : TextOf(match, "guest");
        bool member = caller == host || (guest is not null && caller == guest);
        if (!member) return "only the two players of a match write into it";
        switch (s[2])
        {
            case "host" when s[3] == "protocol":
                return caller == guest ? null : "only the guest writes the host's inbox";
            case "guest" when s[3] == "protocol":
                return caller == host ? null : "only the host writes the guest's inbox";
            case "out":
                return await CountWalkOutAsync(caller, host, guest!, s[3], d, backend, time, ct).ConfigureAwait(false);
            default:
                return null;
        }
    }

    /// <summary>A member's walk-out claim: counted on the one named when it quits by itself, or when its device has
    /// been silent on the channel past <see cref="SilenceLimit"/> and did not say it left in order. Once a match; a
    /// friend match, an ended one or a claim for another match counts nothing. Refused when it does not hold.</summary>
    private static async Task<string?> CountWalkOutAsync(string caller, string host, string guest, string accused, DocumentWrite d,
        ICloudBackend backend, TimeProvider time, CancellationToken ct)
    {
        if (accused != host && accused != guest) return "a walk-out names a player of the match";
        string matchPath = $"MultiRoom/{host}";
        // The accused's own outbound inbox: its last write is when the service last heard of it in this match.
        string outbound = accused == host ? $"MultiRoom/{host}/guest/protocol" : $"MultiRoom/{host}/host/protocol";
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var read = await backend.GetDocumentsAsync(MatchProject, [matchPath, outbound], ct).ConfigureAwait(false);
            var match = read.Documents[0];
            var fields = match.Fields!;
            string? token = TextOf(fields, "token");
            if (token is null || Text(d, "token") != token) return "the claim is for another match";
            if (TextOf(fields, "kind") != "Random" || fields.Fields.ContainsKey("out") || fields.Fields.TryGetValue("ended", out var e) && e.Kind == CloudValueKind.Boolean && e.AsBoolean)
                return null;
            var channel = read.Documents[1];
            if (accused != caller)
            {
                if (!channel.Exists || TextOf(channel.Fields!, "token") != token) return "the player named has not joined the match";
                if (channel.Fields!.Fields.TryGetValue("left", out var left) && left.Kind == CloudValueKind.Boolean && left.AsBoolean)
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
