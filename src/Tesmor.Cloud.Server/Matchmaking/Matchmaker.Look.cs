/*
 * Turns a snapshot of the followed records into an ordered list of commits and the time of the
 * next look, without writing anything itself. Plan works in stages that must keep their order: it
 * collects the rests still running, judges the offers, reduces the searches to the active ones,
 * then pairs those through Pick. Devices found busy, resting or already used in one stage are shut
 * out in the next. LookAsync tries the commits one by one, and each carries the versions that were
 * read, so a record changed meanwhile makes its commit fail and brings another look.
 */
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Server.Matchmaking;

// One look of the matchmaker: from the records it follows, the commits to try and the next deadline.
public sealed partial class Matchmaker
{
    /// <summary>The records a look works from, each collection by document id.</summary>
    internal sealed class View
    {
        public Dictionary<string, StoredDocument> Searches = new(StringComparer.Ordinal), Presences = new(StringComparer.Ordinal),
            Offers = new(StringComparer.Ordinal), Resting = new(StringComparer.Ordinal), Addresses = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the live dictionary, which the feed sinks and RunOnceAsync fill directly. The
        /// service project must differ from the match project: under one name, searches and
        /// presences would both fall through to Addresses.
        /// </summary>
        public Dictionary<string, StoredDocument> Of(string project, string collection, string serviceProject) =>
            project != serviceProject ? (collection == "MatchingRoom" ? Searches : Presences)
            : collection switch { Served => Offers, Rests => Resting, _ => Addresses };

        public void Clear()
        {
            foreach (var d in new[] { Searches, Presences, Offers, Resting, Addresses }) d.Clear();
        }

        /// <summary>
        /// Copies the dictionaries but shares the documents. FollowAsync takes the copy under the
        /// lock, so the look can run outside it while the sinks go on changing the original.
        /// </summary>
        public View Copy() => new()
        {
            Searches = new(Searches, StringComparer.Ordinal), Presences = new(Presences, StringComparer.Ordinal),
            Offers = new(Offers, StringComparer.Ordinal), Resting = new(Resting, StringComparer.Ordinal),
            Addresses = new(Addresses, StringComparer.Ordinal),
        };
    }

    /// <summary>
    /// An active search with its owner's presence. Served is the offer record left by an earlier
    /// key, or null; its version conditions the write that replaces it.
    /// </summary>
    internal sealed record Search(StoredDocument Doc, StoredDocument Presence, StoredDocument? Served, string Key);

    /// <summary>
    /// Each Writes list is one commit. Pairing marks those LookAsync counts as pairings, and Next
    /// is null when no deadline is known.
    /// </summary>
    private sealed record LookPlan(List<(List<DocumentWrite> Writes, bool Pairing)> Commits, DateTimeOffset? Next);

    private LookPlan Plan(View v, DateTimeOffset now)
    {
        var s = _settings;
        var commits = new List<(List<DocumentWrite>, bool)>();
        DateTimeOffset? next = null;
        // Keeps the earliest deadline: after 12:00:20 and then 12:00:05, next is 12:00:05.
        void Due(DateTimeOffset at)
        {
            if (next is null || at < next) next = at;
        }

        var resting = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        // An ended rest no longer blocks its device, but its record stays in v.Resting with its
        // strikes, so a later lapse still continues the run.
        foreach (var (id, r) in v.Resting)
            if (Micros(r.Fields!, "until") is { } until && until > now) resting[id] = until;
        // A renewal rests the device too, and the later of the two ends wins. With the default 30
        // s, a renewal 10 s ago blocks for 20 s more, unless a stored rest lasts longer.
        foreach (var (id, a) in v.Addresses)
            if (Micros(a.Fields!, "renewed") is { } renewed && renewed + s.RenewalRest > now
                && (!resting.TryGetValue(id, out var until) || until < renewed + s.RenewalRest))
                resting[id] = renewed + s.RenewalRest;

        // The offers under way keep both players busy; an offer that ended is judged once.
        var busy = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (searcher, served) in v.Offers)
        {
            var f = served.Fields!;
            // A record without an offered player only notes that a key was served, so there is
            // nothing to judge.
            if (Text(f, "offered") is not { Length: > 0 } offered || Flag(f, "judged")) continue;
            var at = Micros(f, "at") ?? served.UpdateTime.ToDateTimeOffset();
            // The flag and its consequences go into one commit conditioned on the offer's version.
            // An answer that arrives after the read therefore refuses the whole verdict, the rest
            // included.
            var verdict = new List<DocumentWrite>
            {
                new(_serviceProject, served.Path, WriteKind.Merge, CloudValue.FromFields([new("judged", true)]), PreconditionKind.Version, served.Version),
            };
            // Tested before the answer, so a match that moved on brings no rest whatever the
            // answer field holds.
            if (Flag(f, "moved"))
            {
                // A match started: both players' runs of lapses end.
                foreach (var who in new[] { searcher, offered })
                    if (v.Resting.TryGetValue(who, out var r))
                        verdict.Add(new(_serviceProject, r.Path, WriteKind.Delete, null, PreconditionKind.Version, r.Version));
            }
            else if (Text(f, "answer") == "3")
            {
                verdict.Add(Rest(v, offered, now, strike: false, resting));
            }
            else
            {
                // Unanswered, the offered player let it lapse; accepted and never moved on, the searcher did.
                bool accepted = Text(f, "answer") == "2";
                // With the defaults, an unanswered offer ends 10 s after it was made and an
                // accepted one after 30 s.
                var end = at + s.OfferLapse + (accepted ? s.MoveLapse : TimeSpan.Zero);
                if (now < end)
                {
                    busy.Add(searcher);
                    busy.Add(offered);
                    Due(end);
                    continue;
                }
                verdict.Add(Rest(v, accepted ? searcher : offered, now, strike: true, resting));
            }
            commits.Add((verdict, false));
        }

        var inPairing = new Dictionary<string, int>(StringComparer.Ordinal);
        // A device with no known address gets a name of its own, so such devices do not share one
        // count.
        string Address(string id) => v.Addresses.TryGetValue(id, out var a) && Text(a.Fields!, "address") is { Length: > 0 } x ? x : "device " + id;
        foreach (var id in busy) inPairing[Address(id)] = inPairing.GetValueOrDefault(Address(id)) + 1;
        bool Room(string id) => inPairing.GetValueOrDefault(Address(id)) < s.PairingsPerAddress;

        var active = new List<Search>();
        foreach (var (id, doc) in v.Searches)
        {
            var f = doc.Fields!;
            string? key = Text(f, "key"), account = Text(f, "accountID");
            // The accountID must equal the document id, so a search filed under another player's
            // id is ignored.
            if (key is null || account != id) continue;
            var served = v.Offers.GetValueOrDefault(id);
            // This key was already served. The player becomes active again only with a new key.
            if (served is not null && Text(served.Fields!, "key") == key) continue;
            // The removal also requires that the presence still does not exist, so an owner who
            // came back since the read keeps the search.
            if (!v.Presences.TryGetValue(id, out var presence))
            {
                // A search expires with its presence: stale, it could only be told that nobody was found.
                if (now - doc.UpdateTime.ToDateTimeOffset() > s.SearchLimit)
                    commits.Add(([
                        new(doc.Project, doc.Path, WriteKind.Delete, null, PreconditionKind.Version, doc.Version),
                        new(MatchGuard.MatchProject, $"OnlineUser/{id}", WriteKind.Verify, null, PreconditionKind.NotExists),
                    ], false));
                // No deadline is set for a younger search here; its removal is left to whichever
                // look comes after it has aged.
                continue;
            }
            if (!IsSearching(presence.Fields!)) continue;
            active.Add(new Search(doc, presence, served, key));
        }
        // Oldest first, so the longest wait chooses first. Expired searches thus come before the
        // live ones and are marked used before a live searcher could be given one.
        active.Sort((a, b) => a.Doc.UpdateTime.CompareTo(b.Doc.UpdateTime));

        var used = new HashSet<string>(busy, StringComparer.Ordinal);
        // Reads used and inPairing at the time of the call, so each searcher sees the pairings
        // planned before it in this look.
        bool Free(string id) => !used.Contains(id) && !resting.ContainsKey(id) && Room(id);
        // A searcher left waiting is looked at again when the first player that could take it ends its rest.
        DateTimeOffset? rested = null;
        // Only players that could be offered once rested count: idle ones and active searchers.
        foreach (var (id, until) in resting)
            if ((v.Presences.TryGetValue(id, out var p) && IsIdle(p.Fields!) || active.Any(a => a.Doc.Id == id)) && (rested is null || until < rested))
                rested = until;
        bool waiting = false;
        foreach (var searcher in active)
        {
            string id = searcher.Doc.Id;
            if (used.Contains(id)) continue;
            var limit = searcher.Doc.UpdateTime.ToDateTimeOffset() + s.SearchLimit;
            if (now > limit)
            {
                used.Add(id);
                // Recording the key with no offered player keeps this search from being told
                // again, while the Verify refuses the commit if the search was replaced since the
                // read.
                commits.Add(([Status(searcher.Presence, "5/" + Uri.EscapeDataString(searcher.Key)), Serve(searcher, null, now), Verify(searcher.Doc)], false));
                continue;
            }
            Due(limit);
            if (resting.TryGetValue(id, out var until))
            {
                Due(until);
                continue;
            }
            // Needs no deadline beyond the search's limit: a pairing that settles changes a
            // followed record, and the lapses of those under way are already due.
            if (!Room(id)) continue;
            if (Pick(searcher, active, v.Presences.Values, Free) is not { } picked)
            {
                waiting = true;
                continue;
            }
            var (presence, otherSearch) = picked;
            // Both presences, the offer record and the search stand or fall together, so neither
            // player is told of a pairing the other did not get.
            var writes = new List<DocumentWrite>
            {
                Status(presence, Offer(searcher)),
                Status(searcher.Presence, "4/" + Uri.EscapeDataString(searcher.Key) + "/" + Uri.EscapeDataString(presence.Id)),
                Serve(searcher, presence.Id, now),
                Verify(searcher.Doc),
            };
            // The other player's own search is closed as well, or its key would still count as new
            // and could be paired again.
            if (otherSearch is not null)
            {
                writes.Add(Serve(otherSearch, null, now));
                writes.Add(Verify(otherSearch.Doc));
            }
            foreach (var who in new[] { id, presence.Id })
            {
                used.Add(who);
                inPairing[Address(who)] = inPairing.GetValueOrDefault(Address(who)) + 1;
            }
            commits.Add((writes, true));
        }
        // Matters only if someone found no partner; otherwise the end of another player's rest
        // changes nothing for this look.
        if (waiting && rested is { } soonest) Due(soonest);
        return new LookPlan(commits, next);
    }

    /// <summary>The player offered to a searcher: another searcher first (both want a game), then an idle player;
    /// the same app version before another; none that is resting, busy or of an address with its pairings full.</summary>
    private static (StoredDocument presence, Search? search)? Pick(Search searcher, List<Search> active,
        IEnumerable<StoredDocument> presences, Func<string, bool> free)
    {
        // Null when the presence has no version text; two such players count as having the same
        // version.
        string? version = Text(searcher.Presence.Fields!, "version");
        (StoredDocument, Search?)? best = null;
        // Lower is better: 0 a searcher of the same version, 1 an idle player of the same version,
        // 2 a searcher of another, 3 an idle player of another. An idle player of the same version
        // thus beats a searcher of a different one.
        int bestRank = int.MaxValue;
        foreach (var other in active)
        {
            if (other.Doc.Id == searcher.Doc.Id || !free(other.Doc.Id) || !Compatible(searcher.Doc.Fields!, other.Doc.Fields!)) continue;
            int rank = Text(other.Presence.Fields!, "version") == version ? 0 : 2;
            if (rank < bestRank) (best, bestRank) = ((other.Presence, other), rank);
            // Nothing ranks below 0, so the scan can stop.
            if (rank == 0) return best;
        }
        foreach (var p in presences)
        {
            if (p.Id == searcher.Doc.Id || !IsIdle(p.Fields!) || !free(p.Id)) continue;
            int rank = Text(p.Fields!, "version") == version ? 1 : 3;
            if (rank < bestRank) (best, bestRank) = ((p, null), rank);
            // The first loop found no 0, or it would have returned, so 1 is the best left.
            if (rank == 1) return best;
        }
        return best;
    }

    // A rest for a device: after a lapse one step longer than its last, after a refusal a short one.
    private DocumentWrite Rest(View v, string who, DateTimeOffset now, bool strike, Dictionary<string, DateTimeOffset> resting)
    {
        // The strikes come from the stored record even when its rest is over. A refusal writes
        // them back unchanged, so it neither lengthens nor ends the run.
        var old = v.Resting.GetValueOrDefault(who);
        long strikes = old?.Fields is { } f && f.Fields.TryGetValue("strikes", out var n) && n.Kind == CloudValueKind.Integer ? n.AsInteger : 0;
        TimeSpan rest = _settings.RefusalRest;
        if (strike)
        {
            strikes++;
            // With the defaults the rests run 15, 30, 60, 120, 240 and 480 s, and the seventh, 960
            // s, is cut to 600. Capping the exponent at 30 keeps the power small however long the
            // run.
            double seconds = _settings.FirstRest.TotalSeconds * Math.Pow(2, Math.Min(strikes - 1, 30));
            rest = TimeSpan.FromSeconds(Math.Min(seconds, _settings.LongestRest.TotalSeconds));
        }
        var until = now + rest;
        // Updates the plan's own map too, so the device is already passed over in the pairing of
        // this same look. A longer rest there is kept.
        if (!resting.TryGetValue(who, out var was) || was < until) resting[who] = until;
        return new DocumentWrite(_serviceProject, $"{Rests}/{who}", WriteKind.Set,
            CloudValue.FromFields([new("until", CloudTimestamp.FromDateTimeOffset(until).Microseconds), new("strikes", strikes)]),
            PreconditionKind.Version, old?.Version ?? 0);
    }

    /// <summary>
    /// Compared as text, and a missing field reads as empty, so two searches that both lack a field
    /// agree on it.
    /// </summary>
    private static bool Compatible(CloudValue a, CloudValue b) =>
        Number(a, "bonus_card") == Number(b, "bonus_card") && Number(a, "per_point_money") == Number(b, "per_point_money");

    /// <summary>A presence in the lobby that may be offered a game: status "0" (text or number) and a score.</summary>
    internal static bool IsIdle(CloudValue f) =>
        Text(f, "game") == Game && f.Fields.TryGetValue("status", out var s) && s.ToText() == "0" &&
        f.Fields.TryGetValue("score", out var score) && score.Kind != CloudValueKind.Null;

    /// <summary>A presence whose owner searches: the score is null; not while another's search is offered to it
    /// (it takes that one).</summary>
    internal static bool IsSearching(CloudValue f) =>
        Text(f, "game") == Game && f.Fields.TryGetValue("score", out var score) && score.Kind == CloudValueKind.Null
        && !(Text(f, "status") is { } status && status.StartsWith("1/", StringComparison.Ordinal));

    /// <summary>The offer text, the search's fields in the order the offered player reads them.</summary>
    internal static string Offer(Search s)
    {
        // The reader goes by position, so a missing field is sent as an empty part instead of
        // being left out.
        var f = s.Doc.Fields!;
        string E(string field) => Uri.EscapeDataString(f.Fields.TryGetValue(field, out var v) ? v.ToText() : "");
        return string.Join('/', "1", Uri.EscapeDataString(s.Key), "m", E("roomID"), E("bonus_card"), E("per_point_money"),
            E("accountID"), E("name"), E("rating"), E("map"), E("tier"), E("old"), E("gender"), E("money"));
    }

    /// <summary>
    /// Merges, leaving the presence's other fields alone, and clears "from" along with each new
    /// status.
    /// </summary>
    private static DocumentWrite Status(StoredDocument presence, string status) =>
        new(MatchGuard.MatchProject, presence.Path, WriteKind.Merge, CloudValue.FromFields([new("status", status), new("from", "")]),
            PreconditionKind.Version, presence.Version);

    // The searcher's offer: its key, the player offered (none when nobody was) and when.
    private DocumentWrite Serve(Search s, string? offered, DateTimeOffset now)
    {
        var fields = new List<KeyValuePair<string, object?>> { new("key", s.Key), new("at", CloudTimestamp.FromDateTimeOffset(now).Microseconds) };
        if (offered is not null) fields.Add(new("offered", offered));
        // Set, not Merge, so that answer, moved and judged of the previous offer do not carry over
        // to this one.
        return new(_serviceProject, $"{Served}/{s.Doc.Id}", WriteKind.Set, CloudValue.FromFields(fields), PreconditionKind.Version, s.Served?.Version ?? 0);
    }

    /// <summary>
    /// Changes nothing, but makes the commit depend on the document still having the version that
    /// was read.
    /// </summary>
    private static DocumentWrite Verify(StoredDocument d) =>
        new(d.Project, d.Path, WriteKind.Verify, null, PreconditionKind.Version, d.Version);

    /// <summary>
    /// Null for a missing field and for one of another kind: an answer stored as the number 3 is
    /// not read as "3".
    /// </summary>
    private static string? Text(CloudValue f, string field) =>
        f.Fields.TryGetValue(field, out var v) && v.Kind == CloudValueKind.Text ? v.AsText : null;

    private static bool Flag(CloudValue f, string field) =>
        f.Fields.TryGetValue(field, out var v) && v.Kind == CloudValueKind.Boolean && v.AsBoolean;

    /// <summary>
    /// Null unless the field is an integer count of microseconds; callers then skip the record or
    /// use its update time.
    /// </summary>
    private static DateTimeOffset? Micros(CloudValue f, string field) =>
        f.Fields.TryGetValue(field, out var v) && v.Kind == CloudValueKind.Integer ? new CloudTimestamp(v.AsInteger).ToDateTimeOffset() : null;

    private static string Number(CloudValue f, string field) =>
        f.Fields.TryGetValue(field, out var v) ? v.ToText() : "";
}
