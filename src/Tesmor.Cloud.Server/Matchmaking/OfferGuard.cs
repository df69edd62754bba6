using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Matchmaking;

/// <summary>
/// The checks on random-match statuses another device writes into a player's presence ("OnlineUser/{owner}" in the
/// match project), against the offer the <see cref="Matchmaker"/> recorded for the searcher ("matchmaker/{searcher}"
/// in the service's project: the key, the player offered, the answer, the move), on top of the access table (which
/// lets another device set only "status" in one of the app's shapes, naming itself in "from"):
/// <list type="bullet">
/// <item>"2/{key}/…" (accepted) and "3/{key}" (refused) go into the searcher's presence, only from the player its
/// offer of that key went to, and once; the answer is noted on the offer;</item>
/// <item>"6/{key}" (move) and "99/{key}" (withdrawn) go into the offered player's presence, only from the searcher
/// whose offer of that key went to it; the move only after its acceptance, and it is noted on the offer.</item>
/// </list>
/// A player's own writes of its presence or its search note the address they came from ("matchmaker_from/{id}"),
/// which bounds how many devices of one address are in a pairing at once, and when a search of its own replaced a
/// quite new one that was never served (such a device is paired with nobody for a while).
/// </summary>
public static class OfferGuard
{
    /// <summary>Checks the commit's writes; a refusal is the reason, else the writes to add to the commit.</summary>
    public static async Task<(string? Refused, IReadOnlyList<DocumentWrite> Added)> CheckAsync(Caller caller, CommitRequest request,
        ICloudBackend backend, string serviceProject, DateTimeOffset now, CancellationToken ct)
    {
        var added = new List<DocumentWrite>();
        if (caller.Kind == CallerKind.Operator) return (null, added);
        var noted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in request.Documents)
        {
            if (d.Project != MatchGuard.MatchProject || d.Kind is WriteKind.Delete or WriteKind.Verify) continue;
            var s = d.Path.Split('/');
            if (s.Length != 2 || s[0] is not ("OnlineUser" or "MatchingRoom")) continue;
            string owner = s[1];
            if (caller.Is(owner))
            {
                if (d.Kind == WriteKind.Set && noted.Add(owner))
                    added.Add(await NoteSearcherAsync(caller, owner, s[0] == "MatchingRoom", backend, serviceProject, now, ct).ConfigureAwait(false));
                continue;
            }
            if (s[0] != "OnlineUser" || d.Fields?.Fields.GetValueOrDefault("status") is not { Kind: CloudValueKind.Text } status) continue;
            var f = status.AsText.Split('/');
            string key = f.Length > 1 ? SignalFields.Unfield(f[1]) : "";
            bool answer = f[0] is "2" or "3";
            // An answer is the searcher's to read; a move or a withdrawal comes from the searcher itself.
            string searcher = answer ? owner : d.Fields.Fields.GetValueOrDefault("from") is { Kind: CloudValueKind.Text } from ? from.AsText : "";
            if (searcher.Length == 0 || !CloudNames.IsSegment(searcher)) return ($"\"{d.Path}\": a status names its searcher", added);
            var offer = (await backend.GetDocumentsAsync(serviceProject, [$"{Matchmaker.Served}/{searcher}"], ct).ConfigureAwait(false)).Documents[0];
            var o = offer.Fields;
            string? offered = o is null ? null : Text(o, "offered"), given = o is null ? null : Text(o, "answer");
            if (o is null || Text(o, "key") != key || offered is null)
                return ($"\"{d.Path}\": no offer of that key is under way", added);
            if (answer)
            {
                if (!caller.Is(offered)) return ($"\"{d.Path}\": an offer is answered by the player it went to", added);
                // The same answer sent again (its first answer lost) changes nothing; another one is refused.
                if (given == f[0]) continue;
                if (given is not null) return ($"\"{d.Path}\": the offer was answered", added);
                added.Add(Note(offer, "answer", f[0]));
                continue;
            }
            if (offered != owner) return ($"\"{d.Path}\": a move or a withdrawal goes to the player offered", added);
            if (f[0] == "6")
            {
                if (given != "2") return ($"\"{d.Path}\": a match moves on once its offer is accepted", added);
                if (!(o.Fields.TryGetValue("moved", out var m) && m.Kind == CloudValueKind.Boolean && m.AsBoolean)) added.Add(Note(offer, "moved", true));
            }
        }
        return (null, added);
    }

    /// <summary>A search written over one of the device's own, younger than this and never served, is a renewal of a
    /// flood (the app searches again only once a search was served, or after seconds of nobody found).</summary>
    public static readonly TimeSpan QuickRenewal = TimeSpan.FromSeconds(3);

    /// <summary>What the matchmaker keeps of a player's own presence or search write: the address it came from, and
    /// when a search replaced one of its own that was never served and quite new.</summary>
    private static async Task<DocumentWrite> NoteSearcherAsync(Caller caller, string owner, bool search, ICloudBackend backend,
        string serviceProject, DateTimeOffset now, CancellationToken ct)
    {
        var kept = (await backend.GetDocumentsAsync(serviceProject, [$"{Matchmaker.From}/{owner}", $"{Matchmaker.Served}/{owner}"], ct).ConfigureAwait(false)).Documents;
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (kept[0].Fields is { } was)
            foreach (var (k, v) in was.Fields) fields[k] = v.ToObject();
        if (caller.Address is { Length: > 0 } address) fields["address"] = address;
        if (search)
        {
            var old = (await backend.GetDocumentsAsync(MatchGuard.MatchProject, [$"MatchingRoom/{owner}"], ct).ConfigureAwait(false)).Documents[0];
            string? oldKey = old.Fields is { } f ? Text(f, "key") : null, servedKey = kept[1].Fields is { } sf ? Text(sf, "key") : null;
            if (oldKey is not null && oldKey != servedKey && now - old.UpdateTime.ToDateTimeOffset() < QuickRenewal)
                fields["renewed"] = CloudTimestamp.FromDateTimeOffset(now).Microseconds;
        }
        return new DocumentWrite(serviceProject, $"{Matchmaker.From}/{owner}", WriteKind.Set, CloudValue.FromFields(fields));
    }

    private static DocumentWrite Note(StoredDocument offer, string field, object value) =>
        new(offer.Project, offer.Path, WriteKind.Merge, CloudValue.FromFields([new(field, value)]), PreconditionKind.Version, offer.Version);


    private static string? Text(CloudValue fields, string field) =>
        fields.Fields.TryGetValue(field, out var v) && v.Kind == CloudValueKind.Text ? v.AsText : null;
}
