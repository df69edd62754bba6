using System.Text.RegularExpressions;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Social;

/// <summary>
/// The checks of the social records of the user-records project that read more than the write itself; who may write
/// which record, number ranges and the writer's own id in a field are the access table's rows
/// (<see cref="AccessPolicy.Rules"/>), checked before. Under "users_friend/{owner}":
/// <list type="bullet">
/// <item>a gift, an invitation and a friend's entry its friend writes show the name the writer's player record holds
/// ("Name", "f_name", "my_friend_name"), and a replay gift the title of the entry it thanks ("Title"), whatever the
/// device wrote;</item>
/// <item>a gift ("friend_gift", "vistrel_gift", "multi_gift"/{id}) names its sender in "From", not the receiver,
/// carries its hearts as a whole number and no other fields than the gift's; a friend gift needs the sender's friend
/// entry of the receiver; a beg's gift needs the receiver's open request of at least its count, which the same commit
/// removes; a replay gift names the feed entry it thanks in "Entry", goes to that entry's uploader and is given once
/// per player and entry (the same commit adds the giver's mark "Vistrel/{entry}/Gift/{public id}");</item>
/// <item>an invitation ("invite_friend"/{inviter}) has "f_id" and "f_key" the inviter, not the invitee;</item>
/// <item>a friend entry ("my_friend"/{friend}) has "my_friend_id" the friend and answers the other's invitation of
/// its writer (or it already exists); written by the friend, it holds short texts; a new one needs its list below
/// <see cref="MaxFriends"/> at the version of "friend_list/version", which every entry's write changes in the same
/// commit;</item>
/// <item>a request for hearts ("heart_request"/{beggar}) has "From" the beggar and holds short texts;</item>
/// <item>a referrer ("referrer/mine", named once: the access table) and a referral hold short texts; a referral
/// ("referred"/{writer}) answers its writer's referrer naming the list's owner in "kakao", named in the same commit
/// or before.</item>
/// </list>
/// Under "Users/{owner}/Claimed/{id}", a player's mark of what it took: "event-{id}" an announced reward that exists,
/// "day-{yyyyMMdd}" (and "…-2", the day's second pick) the attendance of a day that is today somewhere on earth now,
/// holding nothing but its "time".
/// A nickname's claim ("UserNames/{key}", <see cref="NameClaims"/>) is keyed by the name it holds, holds only the name
/// and its owner, and comes in the commit that writes that name into the writer's "Users" record.
/// A ranking record's counters are the table's; its days, months and other fields are checked here. A record a check
/// relies on (a friend entry, an invitation) is verified to exist inside the commit itself, so removing it while the
/// write is checked refuses the write.
/// </summary>
public sealed partial class SocialRules(EmbeddedBackend backend, TimeProvider? time = null)
{
    /// <summary>The project the rules cover.</summary>
    public const string Project = "Secondary";

    private static readonly HashSet<string> GiftKinds = new(StringComparer.Ordinal) { "friend_gift", "vistrel_gift", "multi_gift" };

    private static readonly HashSet<string> Counters = new(AccessPolicy.RankingCounters, StringComparer.Ordinal);

    /// <summary>Checks a device's commit (after the access table); answers it with the writes the rules add (a beg's
    /// request removed), or throws <see cref="Hosting.ServiceError"/> with the reason. A refused commit is looked up
    /// by its id (<paramref name="resent"/>: true when the writes are those recorded under it): a gift sent again with
    /// the writes it was first sent with is not held to what its first send changed (its request gone, the gift taken,
    /// the friendship ended), since the store answers it as that first send and applies nothing. A gift, an
    /// invitation or a friend entry in another's list shows there the writer's own name, from its player record.</summary>
    public async Task<CommitRequest> CheckAsync(Caller caller, CommitRequest request, CancellationToken ct, Func<CommitRequest, Task<bool>>? resent = null)
    {
        if (caller.Kind == CallerKind.Operator) return request;
        var (shaped, why) = await ShapeAsync(caller, request, resent: false, ct).ConfigureAwait(false);
        if (why is null)
        {
            var named = await NamedAsync(caller, shaped, ct).ConfigureAwait(false);
            if (ReferenceEquals(named, shaped)) return named;
            // Sent again under its id with the writes its first send was recorded by: answered as that send.
            if (resent is not null && await resent(shaped).ConfigureAwait(false)) return shaped;
            // Recorded by the writes as sent, so a resend is known whatever the names shown have become by then.
            return request.CommitId is null ? named : named with { SentDigest = CommitGroup.Digest(shaped) };
        }
        if (resent is not null && await ShapeAsync(caller, request, resent: true, ct).ConfigureAwait(false) is (var again, null))
        {
            // Its names as the device wrote them, or as the service set them on the first send.
            if (await resent(again).ConfigureAwait(false)) return again;
            var named = await NamedAsync(caller, again, ct).ConfigureAwait(false);
            if (!ReferenceEquals(named, again) && await resent(named).ConfigureAwait(false)) return named;
        }
        throw Hosting.ServiceError.Denied(why);
    }

    /// <summary>The field of a record in another player's list that shows its writer's name there: a gift's "Name",
    /// an invitation's "f_name" (copied into the friend entry its acceptance writes), the name of a friend's entry
    /// the friend writes.</summary>
    private static string? NameField(Caller caller, string owner, string sub) => sub switch
    {
        "friend_gift" or "vistrel_gift" or "multi_gift" => "Name",
        "invite_friend" => "f_name",
        "my_friend" when !caller.Is(owner) => "my_friend_name",
        _ => null,
    };

    /// <summary>Longest name a gift, an invitation or a friend entry shows (the app's names are at most 8 characters).</summary>
    public const int MaxName = 40;

    /// <summary>Longest title a replay gift shows (that of a feed entry).</summary>
    public const int MaxTitle = 100;

    // The commit (its writes checked as the device sent them) with every name a gift, an invitation or a friend entry
    // shows in another's list set to the writer's own, as its player record "Users/{its player id}" holds it (cut to
    // MaxName), and a replay gift's title to that of the entry it thanks, whatever the device wrote there (a text the
    // record or the entry lacks is left out): the same commit when every one already is.
    private async Task<CommitRequest> NamedAsync(Caller caller, CommitRequest request, CancellationToken ct)
    {
        List<DocumentWrite>? named = null;
        (string? Name, bool Read) own = (null, false);
        for (int i = 0; i < request.Documents.Count; i++)
        {
            var d = request.Documents[i];
            if (d.Project != Project || d.Fields is null || d.Kind is not (WriteKind.Set or WriteKind.Merge or WriteKind.Update)) continue;
            if (d.Path.Split('/') is not ["users_friend", var owner, var sub, _] || NameField(caller, owner, sub) is not { } field) continue;
            var fields = d.Fields.Fields;
            if (d.Kind == WriteKind.Set || fields.ContainsKey(field))
            {
                if (!own.Read)
                {
                    var record = caller.DeviceIdentity is { } id && CloudNames.IsSegment(id) ? await GetAsync("Users/" + id, ct).ConfigureAwait(false) : null;
                    own = (record?.Fields is { } f && Text(f.Fields, "Name") is { } name ? TextCut.Start(name, MaxName) : null, true);
                }
                fields = Shown(fields, field, own.Name);
            }
            if (sub == "vistrel_gift" && Text(fields, "Entry") is { } entry && CloudNames.IsSegment(entry))
            {
                var thanked = await GetAsync(Records.FeedRules.Feed + "/" + entry, ct).ConfigureAwait(false);
                fields = Shown(fields, "Title", thanked?.Fields is { } e && Text(e.Fields, "title") is { } title ? TextCut.Start(title, MaxTitle) : null);
            }
            if (ReferenceEquals(fields, d.Fields.Fields)) continue;
            named ??= [.. request.Documents];
            named[i] = d with { Fields = CloudValue.Map(fields) };
        }
        return named is null ? request : request with { Documents = named };
    }

    // The fields with one text as the service shows it (left out for none): the same fields when it already is.
    private static IReadOnlyDictionary<string, CloudValue> Shown(IReadOnlyDictionary<string, CloudValue> fields, string field, string? shown)
    {
        var written = fields.GetValueOrDefault(field);
        if (shown is null ? written is null : written is { Kind: CloudValueKind.Text } w && w.AsText == shown) return fields;
        var set = new Dictionary<string, CloudValue>(fields, StringComparer.Ordinal);
        if (shown is null) set.Remove(field);
        else set[field] = CloudValue.Text(shown);
        return set;
    }

    // The commit with the writes the rules add, or why it is refused.
    private async Task<(CommitRequest, string?)> ShapeAsync(Caller caller, CommitRequest request, bool resent, CancellationToken ct)
    {
        var added = new List<DocumentWrite>();
        var held = new List<string>();
        foreach (var d in request.Documents)
        {
            if (d.Project != Project || d.Kind == WriteKind.Verify) continue;
            if (await RefuseAsync(caller, d, request.Documents, added, held, resent, ct).ConfigureAwait(false) is { } why) return (request, $"\"{d.Path}\": {why}");
        }
        if (added.Count == 0 && held.Count == 0) return (request, null);
        // What a check found is verified again inside the commit, ahead of its writes (one of which may remove it):
        // a friend entry or an invitation removed between the check and the commit refuses the commit.
        var verified = held.Distinct(StringComparer.Ordinal).Select(p => new DocumentWrite(Project, p, WriteKind.Verify, null, PreconditionKind.Exists));
        return (request with { Documents = [.. verified, .. request.Documents, .. added] }, null);
    }

    // A nickname's claim: keyed by the name it holds, holding nothing but the name and its owner, and committed with
    // the write of that name into a "Users" record (the access table lets a device write only its own).
    private static string? NameClaim(string key, IReadOnlyDictionary<string, CloudValue> fields, IReadOnlyList<DocumentWrite> commit)
    {
        if (Text(fields, NameClaims.NameField) is not { Length: > 0 } name || NameClaims.Key(name) != key) return "a name's claim is keyed by the name it holds";
        if (fields.Keys.Any(k => k is not (NameClaims.NameField or NameClaims.OwnerField))) return "a name's claim holds the name and its owner only";
        bool named = commit.Any(w => w.Project == Project && w.Kind is WriteKind.Set or WriteKind.Merge or WriteKind.Update
            && w.Path.Split('/') is ["Users", _] && Text(w.Fields?.Fields ?? Empty, "Name") == name);
        return named ? null : "a name is claimed in the commit that writes it into the player's record";
    }

    private async Task<string?> RefuseAsync(Caller caller, DocumentWrite d, IReadOnlyList<DocumentWrite> commit, List<DocumentWrite> added, List<string> held,
        bool resent, CancellationToken ct)
    {
        var s = d.Path.Split('/');
        bool delete = d.Kind == WriteKind.Delete;
        var fields = d.Fields?.Fields ?? Empty;
        if (s[0] == "UserRanking" && s.Length == 2)
            return delete ? null : Ranking(fields) ?? RankingBounds(fields) ?? await RankingFieldsAsync(d, fields, ct).ConfigureAwait(false);
        if (s is ["Users", _, "Claimed", var claim] && !delete) return await ClaimAsync(claim, fields, held, ct).ConfigureAwait(false);
        if (s is [NameClaims.Collection, var nameKey] && !delete) return NameClaim(nameKey, fields, commit);
        if (s[0] != "users_friend" || s.Length != 4) return null;
        var (owner, sub, key) = (s[1], s[2], s[3]);
        if (!IdPattern().IsMatch(owner)) return "not a player id: " + owner;
        if (sub == "referrer") return delete ? "a referrer stays named" : ShortTexts(fields);
        if (delete) return null;
        if (GiftKinds.Contains(sub))
        {
            var from = Text(fields, "From");
            if (string.IsNullOrEmpty(from)) return "a gift carries its sender's own id";
            if (from == owner) return "a gift to oneself";
            if (Whole(fields, "PlusHeart") is not { } count) return $"a gift carries 1 to {AccessPolicy.MaxGift} hearts";
            if (fields.Keys.Any(k => k is not ("Name" or "PlusHeart" or "Time" or "From" or "Title") && !(k == "Entry" && sub == "vistrel_gift"))
                || (Text(fields, "Name")?.Length ?? 0) > MaxName || (Text(fields, "Title")?.Length ?? 0) > MaxTitle)
                return "a gift has a name, hearts, a time and a title";
            if (sub == "vistrel_gift") return await ReplayGiftAsync(caller, d, owner, from, fields, added, held, resent, ct).ConfigureAwait(false);
            if (sub == "friend_gift" && !resent && !await HoldsAsync($"users_friend/{from}/my_friend/{owner}", held, ct).ConfigureAwait(false)) return "a friend gift goes to a friend";
            if (sub == "multi_gift")
            {
                var request = $"users_friend/{from}/heart_request/{owner}";
                var req = await GetAsync(request, ct).ConfigureAwait(false);
                // The same gift already stored is this commit sent again after its answer was lost: shaped as the
                // first time, it is answered as the first time (by its commit id); under another id the removal of
                // the request, gone by now, refuses it.
                var again = resent || req is not { Exists: true } && await GetAsync(d.Path, ct).ConfigureAwait(false) is { Exists: true } stored
                    && Text(stored.Fields!.Fields, "From") == from && Whole(stored.Fields!.Fields, "PlusHeart") == count;
                if (!again && (req is not { Exists: true } || Whole(req.Fields!.Fields, "Amount") is not { } asked || asked < count))
                    return "a beg's gift answers an open request of at least its count";
                added.Add(new DocumentWrite(Project, request, WriteKind.Delete, null, PreconditionKind.Exists));
            }
            return null;
        }
        switch (sub)
        {
            case "invite_friend":
                if (Text(fields, "f_id") != key || Text(fields, "f_key") != key || key == owner) return "an invitation names its inviter";
                return ShortTexts(fields);
            case "my_friend":
                if (Text(fields, "my_friend_id") is { } fid && fid != key) return "a friend entry names its friend";
                // The friend's entry in the other's list, which its owner reads whole: the app's short fields only.
                if (!caller.Is(owner) && ShortTexts(fields) is { } large) return large;
                // The writer answers the other's invitation of it: the owner one from the friend, the friend one from the owner.
                string invitation = caller.Is(owner) ? $"users_friend/{owner}/invite_friend/{key}" : $"users_friend/{key}/invite_friend/{owner}";
                // Every entry written changes the list's version record, the same way each time (a resend under its
                // commit id repeats the first send's writes); a new entry also needs the list below its limit at the
                // version read, so two accepts at once, on the owner's two devices or by two players the owner
                // invited, cannot both take its last place.
                string version = ListVersion(owner);
                var before = await GetAsync(version, ct).ConfigureAwait(false);
                var touch = new DocumentWrite(Project, version, WriteKind.Set, CloudValue.Map([new("time", CloudValue.ServerTimestamp)]));
                if (await HoldsAsync($"users_friend/{owner}/my_friend/{key}", held, ct).ConfigureAwait(false)) { added.Add(touch); return null; }
                if (!await HoldsAsync(invitation, held, ct).ConfigureAwait(false)) return "a friend entry answers an invitation";
                // Counted after the version was read: an entry added in between changed the version, failing the commit.
                var list = await backend.QueryAsync(new QuerySpec(Project, $"users_friend/{owner}/my_friend", [], [], MaxFriends), ct).ConfigureAwait(false);
                if (list.Documents.Count(x => x.Exists) >= MaxFriends) return $"a friend list holds at most {MaxFriends} friends";
                added.Add(new DocumentWrite(Project, version, WriteKind.Verify, null, PreconditionKind.Version, before?.Version ?? 0));
                added.Add(touch);
                return null;
            case "referred":
                if (ShortTexts(fields) is { } oversized) return oversized;
                return await NamesReferrerAsync(key, owner, commit, held, ct).ConfigureAwait(false) ? null : "a referral is written by a player that named this one its referrer";
            case "heart_request":
                // It lies in the giver's records, written by anyone: the app's few short fields only.
                return Text(fields, "From") != key ? "a request is written by its beggar" : ShortTexts(fields);
            default:
                return null;
        }
    }

    /// <summary>Most friends a player's list holds.</summary>
    public const int MaxFriends = 20;

    /// <summary>Most nickname claims one player holds: a rename gives up the claim of the name it replaces, so an
    /// honest player holds one, and a few left behind by renames whose answer was lost.</summary>
    public const int MaxNameClaims = 20;

    // The claims by their owner (a bound counts the keys that start with the owner's and go on).
    private const string ClaimsByOwner = NameClaims.OwnerField + "," + NameClaims.NameField;

    /// <summary>The commit held to <see cref="MaxNameClaims"/> claims of its writer after it (decided inside the
    /// commit), so no device takes names without end; a claim past them is refused (413).</summary>
    public static async Task<CommitRequest> BoundNameClaimsAsync(Caller caller, CommitRequest request, EmbeddedBackend backend, CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator || caller.Primary is not { } me
            || !request.Documents.Any(d => d.Project == Project && d.Kind != WriteKind.Delete && d.Path.Split('/') is [NameClaims.Collection, _]))
            return request;
        await backend.Storage.IndexedAsync(Project, NameClaims.Collection, ClaimsByOwner, ct).ConfigureAwait(false);
        return request with
        {
            Bounds = [.. request.Bounds, new CountBound(Project, NameClaims.Collection, ClaimsByOwner, CloudValue.Text(me), MaxNameClaims,
                $"a player holds at most {MaxNameClaims} names: give one up first")],
        };
    }

    /// <summary>The commit held to the bounds of friend gifts: after it, at most <paramref name="max"/> gifts from one
    /// sender ("From") wait in one receiver's list, and at most that for twice <see cref="MaxFriends"/> senders in all
    /// (decided inside the commit, so gifts sent at once cannot pass it together). A gift past them is refused (413)
    /// until the receiver takes one; a gift already stored at its path counts once.</summary>
    public static async Task<CommitRequest> BoundGiftsAsync(Caller caller, CommitRequest request, EmbeddedBackend backend, int max, CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator || max == int.MaxValue) return request;
        var gifts = request.Documents
            .Where(d => d.Project == Project && d.Kind != WriteKind.Delete && d.Path.Split('/') is ["users_friend", _, "friend_gift", _])
            .Select(d => (Collection: d.Path[..d.Path.LastIndexOf('/')], d.Path, From: Text(d.Fields?.Fields ?? Empty, "From") ?? ""))
            .DistinctBy(g => g.Path).ToList();
        if (gifts.Count == 0) return request;
        foreach (var pair in gifts.GroupBy(g => (g.Collection, g.From)))
        {
            var (collection, from) = pair.Key;
            var written = pair.Select(g => g.Path).ToHashSet(StringComparer.Ordinal);
            var stored = await backend.QueryAsync(new QuerySpec(Project, collection, [new QueryFilter("From", FilterOp.Equal, CloudValue.Text(from))], [],
                Math.Min(CloudLimits.MaxQueryLimit, max + written.Count + 1)), ct).ConfigureAwait(false);
            if (stored.Documents.Count(x => x.Exists && !written.Contains(x.Path)) + written.Count > max)
                throw new Hosting.ServiceError(413, "ResourceExhausted",
                    $"\"{collection}\" holds at most {max} gifts from one sender: they wait until the receiver takes some");
        }
        long all = Math.Min(int.MaxValue, (long)max * 2 * MaxFriends);
        return request with
        {
            Bounds = [.. request.Bounds, .. gifts.Select(g => g.Collection).Distinct().Select(c => new CountBound(Project, c, null, null, all,
                $"\"{c}\" holds at most {all} gifts: they wait until the receiver takes some"))],
        };
    }

    /// <summary>The record every write of a player's friend entries changes (its "time"), whose version a new entry
    /// is admitted against.</summary>
    public static string ListVersion(string owner) => $"users_friend/{owner}/friend_list/version";

    // The writer's referrer names the owner: added by this commit (only ever added, so it cannot be there already),
    // or stored (never changed by a device; held, so its removal meanwhile refuses the commit).
    private async Task<bool> NamesReferrerAsync(string writer, string owner, IReadOnlyList<DocumentWrite> commit, List<string> held, CancellationToken ct)
    {
        string path = $"users_friend/{writer}/referrer/mine";
        if (commit.LastOrDefault(w => w.Project == Project && w.Path == path) is { } named)
            return named.Kind == WriteKind.Set && Text(named.Fields?.Fields ?? Empty, "kakao") == owner;
        var stored = await GetAsync(path, ct).ConfigureAwait(false);
        if (stored?.Fields is null || Text(stored.Fields.Fields, "kakao") != owner) return false;
        held.Add(path);
        return true;
    }

    /// <summary>The farthest a local clock is from UTC, either way: a local day is today from 14 hours before its
    /// UTC day to 14 hours after.</summary>
    public static readonly TimeSpan FarthestZone = TimeSpan.FromHours(14);

    private async Task<string?> ClaimAsync(string claim, IReadOnlyDictionary<string, CloudValue> fields, List<string> held, CancellationToken ct)
    {
        if (fields.Keys.Any(k => k != "time")) return "a claim holds only its time";
        if (claim.StartsWith("event-", StringComparison.Ordinal))
        {
            string reward = "GameManager/ServerEvent/TesmorEvent/" + claim["event-".Length..];
            return CloudNames.IsSegment(claim["event-".Length..]) && await HoldsAsync(reward, held, ct).ConfigureAwait(false) ? null : "a claim names an announced reward";
        }
        var day = DayClaim().Match(claim);
        if (!day.Success || !DateOnly.TryParseExact(day.Groups[1].Value, "yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out var date))
            return "a claim is an announced reward's or a day's attendance";
        var now = (time ?? CloudClock.System).GetUtcNow().UtcDateTime;
        if (date < DateOnly.FromDateTime(now - FarthestZone) || date > DateOnly.FromDateTime(now + FarthestZone))
            return "an attendance is claimed on its own day";
        return null;
    }

    [GeneratedRegex("^day-([0-9]{8})(-2)?$")]
    private static partial Regex DayClaim();

    // A replay gift thanks an existing entry of its receiver, once per giver: the giver's mark under the entry is
    // added by the same commit and must not exist yet. A gift already stored at this path is the same commit sent
    // again after its answer was lost, which the commit's id answers as the first time.
    private async Task<string?> ReplayGiftAsync(Caller caller, DocumentWrite d, string owner, string from, IReadOnlyDictionary<string, CloudValue> fields,
        List<DocumentWrite> added, List<string> held, bool resent, CancellationToken ct)
    {
        const string Thanks = "a replay gift names the feed entry it thanks, and goes to its uploader";
        if (Text(fields, "Entry") is not { Length: > 0 } entry || !CloudNames.IsSegment(entry)) return Thanks;
        string path = Records.FeedRules.Feed + "/" + entry;
        string giver = PublicId.Of(caller.SignedIn ?? from);
        string mark = path + "/Gift/" + giver;
        if (!resent)
        {
            var stored = await GetAsync(path, ct).ConfigureAwait(false);
            if (stored?.Fields is null || Text(stored.Fields.Fields, "user") != owner) return Thanks;
            held.Add(path);
        }
        if (!resent && (await GetAsync(mark, ct).ConfigureAwait(false))?.Exists == true && (await GetAsync(d.Path, ct).ConfigureAwait(false))?.Exists != true)
            return "a player gives one gift for an entry";
        added.Add(new DocumentWrite(Project, mark, WriteKind.Set,
            CloudValue.Map([new("owner", CloudValue.Text(giver)), new("time", CloudValue.ServerTimestamp)]), PreconditionKind.NotExists));
        return null;
    }

    /// <summary>Why a ranking record's fields other than its counters are refused, or null.</summary>
    public static string? Ranking(IReadOnlyDictionary<string, CloudValue> fields)
    {
        foreach (var (name, v) in fields)
        {
            if (Counters.Contains(name)) continue;
            if (name is "LastDay" or "LastMonth")
            {
                if (v.Kind != CloudValueKind.Text || !v.AsText.All(char.IsAsciiDigit) || v.AsText.Length != (name == "LastDay" ? 8 : 6)) return $"\"{name}\" is a date of digits";
            }
            else if (v.Kind switch
            {
                CloudValueKind.Text => v.AsText.Length > 64,
                CloudValueKind.Integer => v.AsInteger is < 0 or > int.MaxValue,
                CloudValueKind.Timestamp or CloudValueKind.ServerTimestamp or CloudValueKind.Boolean => false,
                _ => true,
            }) return $"\"{name}\" is a short text or a whole number";
        }
        return null;
    }

    /// <summary>Most fields a ranking record holds (the app writes about thirty): a board reads up to 160 records in
    /// one answer, so no record may grow large enough to make a board unreadable for everyone.</summary>
    public const int MaxRankingFields = 64;

    // A merge adds to what is stored: the record as it would stand is counted.
    private async Task<string?> RankingFieldsAsync(DocumentWrite d, IReadOnlyDictionary<string, CloudValue> fields, CancellationToken ct)
    {
        int count = fields.Count;
        if (count <= MaxRankingFields && d.Kind != WriteKind.Set && (await GetAsync(d.Path, ct).ConfigureAwait(false))?.Fields is { } stored)
            count += stored.Fields.Keys.Count(k => !fields.ContainsKey(k));
        return count > MaxRankingFields ? $"a ranking record holds at most {MaxRankingFields} fields" : null;
    }

    /// <summary>Highest tier (신).</summary>
    public const int MaxTier = 9;

    /// <summary>Each day counter with the month counter that holds its games: a game booked today is booked in the
    /// month too, and a loss floors both at 0, so the day's never passes the month's.</summary>
    private static readonly (string Day, string Month)[] DayInMonth =
    [
        ("Day_score", "Month_score"), ("Day_win", "Month_win"), ("Day_lose", "Month_lose"), ("Day_play", "Month_play"),
        ("Multi_Day_score", "Multi_Month_score"), ("Multi_Day_win", "Multi_Month_win"), ("Multi_Day_lose", "Multi_Month_lose"),
    ];

    /// <summary>The bounds the rules of play put on one ranking write: a tier of at most <see cref="MaxTier"/>; the
    /// day and month it names ("LastDay", "LastMonth") are the present one somewhere on earth, so a write never
    /// files its counters under a day to come; a day counter at most its month counter, written together.</summary>
    private string? RankingBounds(IReadOnlyDictionary<string, CloudValue> fields)
    {
        if (Whole(fields, "Tier") is > MaxTier) return $"\"Tier\" is at most {MaxTier}";
        var now = (time ?? CloudClock.System).GetUtcNow().UtcDateTime;
        var (earliest, latest) = (now - FarthestZone, now + FarthestZone);
        foreach (var (name, format, from, to) in new[] { ("LastDay", "yyyyMMdd", earliest.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture), latest.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture)),
                     ("LastMonth", "yyyyMM", earliest.ToString("yyyyMM", System.Globalization.CultureInfo.InvariantCulture), latest.ToString("yyyyMM", System.Globalization.CultureInfo.InvariantCulture)) })
        {
            if (Text(fields, name) is { } t && (string.CompareOrdinal(t, from) < 0 || string.CompareOrdinal(t, to) > 0))
                return $"\"{name}\" is the present {(format.Length == 8 ? "day" : "month")} ({format})";
        }
        foreach (var (day, month) in DayInMonth)
        {
            if (Whole(fields, day) is { } d && d > 0 && !(Whole(fields, month) is { } m && d <= m))
                return $"\"{day}\" is at most \"{month}\", written with it";
        }
        return null;
    }

    private static string? ShortTexts(IReadOnlyDictionary<string, CloudValue> fields) =>
        fields.Count <= 16 && fields.Values.All(v => v.Kind == CloudValueKind.Text ? v.AsText.Length <= 64 : v.Kind == CloudValueKind.Integer) ? null : "short texts only";

    private static string? Text(IReadOnlyDictionary<string, CloudValue> f, string name) => f.TryGetValue(name, out var v) && v.Kind == CloudValueKind.Text ? v.AsText : null;

    private static long? Whole(IReadOnlyDictionary<string, CloudValue> f, string name) => f.TryGetValue(name, out var v) && v.Kind == CloudValueKind.Integer ? v.AsInteger : null;

    private static readonly IReadOnlyDictionary<string, CloudValue> Empty = new Dictionary<string, CloudValue>();

    private async Task<StoredDocument?> GetAsync(string path, CancellationToken ct) =>
        (await backend.GetDocumentsAsync(Project, [path], ct).ConfigureAwait(false)).Documents.FirstOrDefault();

    // True when the record exists; it is then held (verified again inside the commit).
    private async Task<bool> HoldsAsync(string path, List<string> held, CancellationToken ct)
    {
        if ((await GetAsync(path, ct).ConfigureAwait(false))?.Exists != true) return false;
        held.Add(path);
        return true;
    }

    [GeneratedRegex("^-?[A-Za-z0-9]{1,32}o?$")]
    private static partial Regex IdPattern();
}
