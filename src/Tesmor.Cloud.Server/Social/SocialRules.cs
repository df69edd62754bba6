using System.Globalization;
using System.Text.RegularExpressions;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Social;

/// <summary>
/// What a device may write of the social records of the user-records project. A device owns a messenger id once it
/// has created or signed in to that messenger identity (<see cref="LinkAsync"/>). Under "users_friend/{owner}":
/// <list type="bullet">
/// <item>gifts ("friend_gift", "vistrel_gift", "multi_gift"/{id}) are only created, by the owner of their "From", with
/// "PlusHeart" a whole number of 1 to 99 and no other fields than the gift's; a friend gift needs the giver's friend
/// entry of the receiver; a beg's gift needs the receiver's open request of at least its count, which the same commit
/// removes; only the receiver deletes a gift;</item>
/// <item>an invitation ("invite_friend"/{inviter}) is written by the inviter, with "f_id" and "f_key" the inviter;
/// the invitee or the inviter deletes it;</item>
/// <item>a friend entry ("my_friend"/{friend}) is written by the owner against the friend's invitation or by the
/// friend against the owner's invitation, with "my_friend_id" the friend; only the owner deletes it;</item>
/// <item>a beg ("heart_request"/{beggar}) is written by the beggar with "From" the beggar and "Amount" 1 to 99.</item>
/// </list>
/// Personal rewards ("Users/{id}/Event") are the operator's: a device only deletes them (taking one). Ranking records
/// ("UserRanking") take only counters that are whole numbers from 0 to 2^31-1, and short texts.
/// </summary>
public sealed partial class SocialRules(EmbeddedBackend backend, ICredentialStore credentials)
{
    /// <summary>The project the rules cover.</summary>
    public const string Project = "Secondary";

    /// <summary>The matching project (presence records).</summary>
    public const string MatchProject = "Third";

    /// <summary>Most hearts one gift carries.</summary>
    public const int MaxGift = 99;

    /// <summary>The credential kind of a device's messenger link.</summary>
    public const string LinkKind = "messenger-link";

    private static readonly HashSet<string> GiftKinds = new(StringComparer.Ordinal) { "friend_gift", "vistrel_gift", "multi_gift" };

    /// <summary>Ranking counters: whole numbers of 0 to 2^31-1.</summary>
    public static readonly HashSet<string> Counters = new(StringComparer.Ordinal)
    {
        "Score", "Win", "Lose", "Multi_score", "Multi_win", "Multi_lose", "Day_win", "Day_lose", "Day_score", "Month_score", "Month_win",
        "Month_lose", "Multi_Day_win", "Multi_Day_lose", "Multi_Day_score", "Multi_Month_score", "Multi_Month_win", "Multi_Month_lose",
        "Tier", "Map_code", "Play", "Multi_play", "Day_play", "Month_play",
    };

    /// <summary>The identity table's prefix of id and password accounts, whose players go by the account id.</summary>
    public const string AccountPrefix = "acct.";

    /// <summary>Records that a device signed in to a messenger identity: its id ("{id}o") is then the device's, and
    /// for an id and password account also the account id.</summary>
    public static async Task LinkAsync(ICredentialStore credentials, string deviceId, long messengerId, string account, CancellationToken ct)
    {
        var ids = new List<string> { messengerId.ToString(CultureInfo.InvariantCulture) + "o" };
        if (account.StartsWith(AccountPrefix, StringComparison.Ordinal) && IdPattern().IsMatch(account[AccountPrefix.Length..])) ids.Add(account[AccountPrefix.Length..]);
        foreach (var id in ids)
        {
            var key = LinkKey(deviceId, id);
            if (await credentials.GetAsync(LinkKind, key, ct).ConfigureAwait(false) is null)
                await credentials.TryCreateAsync(LinkKind, key, new Dictionary<string, string> { ["linked"] = DateTime.UtcNow.ToString("O") }, ct).ConfigureAwait(false);
        }
    }

    private static string LinkKey(string deviceId, string kakao) => deviceId + "." + kakao;

    /// <summary>True when the device owns the messenger id.</summary>
    public async Task<bool> OwnsAsync(Caller caller, string kakao, CancellationToken ct) =>
        caller.Kind == CallerKind.Operator || (IdPattern().IsMatch(kakao) && await credentials.GetAsync(LinkKind, LinkKey(caller.DeviceId, kakao), ct).ConfigureAwait(false) is not null);

    /// <summary>Checks a device's commit; answers it with the writes the rules add (a beg's request removed), or
    /// throws <see cref="Hosting.ServiceError"/> with the reason.</summary>
    public async Task<CommitRequest> CheckAsync(Caller caller, CommitRequest request, CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator) return request;
        var added = new List<DocumentWrite>();
        foreach (var d in request.Documents)
        {
            if (d.Project == MatchProject && d.Path.StartsWith("OnlineUser/", StringComparison.Ordinal) && d.Fields?.Fields.TryGetValue("kakao", out var k) == true
                && !(k.Kind == CloudValueKind.Text && (k.AsText.Length == 0 || await OwnsAsync(caller, k.AsText, ct).ConfigureAwait(false))))
                throw Hosting.ServiceError.Denied($"\"{d.Path}\": a presence carries its own device's messenger id");
            if (d.Project != Project) continue;
            if (await RefuseAsync(caller, d, added, ct).ConfigureAwait(false) is { } why) throw Hosting.ServiceError.Denied($"\"{d.Path}\": {why}");
        }
        return added.Count == 0 ? request : request with { Documents = [.. request.Documents, .. added] };
    }

    private async Task<string?> RefuseAsync(Caller caller, DocumentWrite d, List<DocumentWrite> added, CancellationToken ct)
    {
        var s = d.Path.Split('/');
        var fields = d.Fields?.Fields;
        if (s[0] == "UserRanking" && s.Length == 2) return d.Kind == WriteKind.Delete ? null : Ranking(fields!);
        if (s[0] == "Users" && s.Length == 4 && s[2] == "Event") return d.Kind == WriteKind.Delete ? null : "only the operator writes rewards";
        if (s[0] != "users_friend" || s.Length != 4) return null;
        var (owner, sub, key) = (s[1], s[2], s[3]);
        if (!IdPattern().IsMatch(owner)) return "not a player id: " + owner;
        bool delete = d.Kind == WriteKind.Delete;
        if (GiftKinds.Contains(sub))
        {
            if (delete) return await OwnsAsync(caller, owner, ct).ConfigureAwait(false) ? null : "only the receiver takes a gift";
            if (d.Kind != WriteKind.Set) return "a gift is only created";
            var from = Text(fields!, "From");
            if (from is null || !await OwnsAsync(caller, from, ct).ConfigureAwait(false)) return "a gift carries its sender's own id";
            if (from == owner) return "a gift to oneself";
            if (Whole(fields!, "PlusHeart") is not { } count || count is < 1 or > MaxGift) return $"a gift carries 1 to {MaxGift} hearts";
            if (fields!.Keys.Any(k => k is not ("Name" or "PlusHeart" or "Time" or "From" or "Title")) || (Text(fields, "Name")?.Length ?? 0) > 40 || (Text(fields, "Title")?.Length ?? 0) > 100)
                return "a gift has a name, hearts, a time and a title";
            if (sub == "friend_gift" && !await ExistsAsync($"users_friend/{from}/my_friend/{owner}", ct).ConfigureAwait(false)) return "a friend gift goes to a friend";
            if (sub == "multi_gift")
            {
                var req = await GetAsync($"users_friend/{from}/heart_request/{owner}", ct).ConfigureAwait(false);
                if (req is not { Exists: true } || Whole(req.Fields!.Fields, "Amount") is not { } asked || asked < count) return "a beg's gift answers an open request of at least its count";
                added.Add(new DocumentWrite(Project, $"users_friend/{from}/heart_request/{owner}", WriteKind.Delete, null, PreconditionKind.Exists));
            }
            return null;
        }
        switch (sub)
        {
            case "invite_friend":
                if (delete) return await OwnsAsync(caller, owner, ct).ConfigureAwait(false) || await OwnsAsync(caller, key, ct).ConfigureAwait(false) ? null : "only the invitee or the inviter removes an invitation";
                if (!await OwnsAsync(caller, key, ct).ConfigureAwait(false)) return "an invitation is written by its inviter";
                if (Text(fields!, "f_id") != key || Text(fields!, "f_key") != key || key == owner) return "an invitation names its inviter";
                return ShortTexts(fields!);
            case "my_friend":
                if (delete) return await OwnsAsync(caller, owner, ct).ConfigureAwait(false) ? null : "only the owner removes a friend";
                if (Text(fields!, "my_friend_id") is { } fid && fid != key) return "a friend entry names its friend";
                if (await OwnsAsync(caller, owner, ct).ConfigureAwait(false))
                    return await ExistsAsync($"users_friend/{owner}/invite_friend/{key}", ct).ConfigureAwait(false)
                        || await ExistsAsync($"users_friend/{owner}/my_friend/{key}", ct).ConfigureAwait(false) ? null : "a friend entry answers an invitation";
                if (await OwnsAsync(caller, key, ct).ConfigureAwait(false))
                    return await ExistsAsync($"users_friend/{key}/invite_friend/{owner}", ct).ConfigureAwait(false)
                        || await ExistsAsync($"users_friend/{owner}/my_friend/{key}", ct).ConfigureAwait(false) ? null : "a friend entry answers an invitation";
                return "a friend entry is written by one of the two friends";
            case "referrer":
                // The player's own referrer, named once.
                if (!await OwnsAsync(caller, owner, ct).ConfigureAwait(false)) return "a player names their own referrer";
                return delete ? "a referrer stays named" : ShortTexts(fields!);
            case "referred":
                if (delete) return await OwnsAsync(caller, owner, ct).ConfigureAwait(false) ? null : "only the referrer removes an entry";
                return await OwnsAsync(caller, key, ct).ConfigureAwait(false) ? ShortTexts(fields!) : "a player names a referrer only for themselves";
            case "heart_request":
                if (delete) return await OwnsAsync(caller, key, ct).ConfigureAwait(false) || await OwnsAsync(caller, owner, ct).ConfigureAwait(false) ? null : "only the beggar or the begged removes a request";
                if (!await OwnsAsync(caller, key, ct).ConfigureAwait(false) || Text(fields!, "From") != key) return "a request is written by its beggar";
                return Whole(fields!, "Amount") is >= 1 and <= MaxGift ? null : $"a request asks 1 to {MaxGift} hearts";
            default:
                return null;
        }
    }

    /// <summary>Why a ranking record's fields are refused, or null.</summary>
    public static string? Ranking(IReadOnlyDictionary<string, CloudValue> fields)
    {
        foreach (var (name, v) in fields)
        {
            if (Counters.Contains(name))
            {
                if (v.Kind != CloudValueKind.Integer || v.AsInteger is < 0 or > int.MaxValue) return $"\"{name}\" is a whole number from 0 to {int.MaxValue}";
            }
            else if (name is "LastDay" or "LastMonth")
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

    private static string? ShortTexts(IReadOnlyDictionary<string, CloudValue> fields) =>
        fields.Count <= 16 && fields.Values.All(v => v.Kind == CloudValueKind.Text ? v.AsText.Length <= 64 : v.Kind == CloudValueKind.Integer) ? null : "short texts only";

    private static string? Text(IReadOnlyDictionary<string, CloudValue> f, string name) => f.TryGetValue(name, out var v) && v.Kind == CloudValueKind.Text ? v.AsText : null;

    private static long? Whole(IReadOnlyDictionary<string, CloudValue> f, string name) => f.TryGetValue(name, out var v) && v.Kind == CloudValueKind.Integer ? v.AsInteger : null;

    private async Task<StoredDocument?> GetAsync(string path, CancellationToken ct) =>
        (await backend.GetDocumentsAsync(Project, [path], ct).ConfigureAwait(false)).Documents.FirstOrDefault();

    private async Task<bool> ExistsAsync(string path, CancellationToken ct) => (await GetAsync(path, ct).ConfigureAwait(false))?.Exists == true;

    [GeneratedRegex("^-?[A-Za-z0-9]{1,32}o?$")]
    private static partial Regex IdPattern();
}
