using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>An invitation received: the inviter's values as the record carries them.</summary>
public sealed record Invitation(string f_id, string f_name, string f_key, string f_vip, string f_map, string f_tier, string f_old, string f_gender);

/// <summary>A player offered by the find-friend pages.</summary>
public sealed record FindPlusFriends(string user_id, string name, string map, string vip);

/// <summary>
/// The friend records of the document store. An invitation is "users_friend/{invitee}/invite_friend/{inviter}": its
/// key is the inviter's id, so inviting twice leaves one invitation. Accepting writes both friend entries
/// ("users_friend/{a}/my_friend/{b}" each way) and deletes the invitation; refusing deletes it; either way it does
/// not come back. Ids are checked before they become paths; the friend id list never holds an id twice.
/// </summary>
public static class Friends
{
    /// <summary>Nickname search rows and region rows read at most.</summary>
    public const int SearchRows = 7, RegionRows = 60;

    private static CollectionReference Node(DocumentStore users, string owner, string sub) => users.Collection("users_friend").Document(owner).Collection(sub);

    /// <summary>The invitation of a record, or null when it lacks "f_id"/"f_key" or its inviter id is not an id.</summary>
    public static Invitation? Read(DocumentSnapshot d)
    {
        if (!d.Exists || d.GetText("f_id") is not { } id || d.GetText("f_key") is not { } key || !Identity.IsValid(id)) return null;
        string T(string f) => d.GetValue(f) is { Kind: CloudValueKind.Text or CloudValueKind.Integer } v ? Clip(v.ToText()) : "";
        return new Invitation(id, T("f_name"), key, T("f_vip"), T("f_map"), T("f_tier"), T("f_old"), T("f_gender"));
    }

    private static string Clip(string s) => Shown.Name(s);

    /// <summary>Sends an invitation to another player.</summary>
    public static Task InviteAsync(DocumentStore users, save me, string to)
    {
        if (!Identity.IsValid(me.kakao_Id) || !Identity.IsValid(to) || to == me.kakao_Id) return Task.FromException(new ArgumentException("not a player to invite: " + to));
        return Node(users, to, "invite_friend").Document(me.kakao_Id).SetAsync(new Dictionary<string, object?>
        {
            ["f_id"] = me.kakao_Id, ["f_name"] = me.id, ["f_key"] = me.kakao_Id, ["f_vip"] = Rating(me), ["f_map"] = me.my_map_name ?? "",
            ["f_tier"] = me.my_tier.ToString(CultureInfo.InvariantCulture), ["f_old"] = me.my_old, ["f_gender"] = me.my_gender,
        });
    }

    /// <summary>The player's rating text (the tier's name).</summary>
    public static string Rating(save p) => Tier.TierCheck(p.my_tier);

    /// <summary>Accepts: both friend entries and the invitation's removal in one commit; then the id joins the list once.</summary>
    public static async Task AcceptAsync(DocumentStore users, save me, Invitation inv)
    {
        var batch = users.StartBatch();
        batch.Set(Node(users, me.kakao_Id, "my_friend").Document(inv.f_id), new Dictionary<string, object?>
        {
            ["my_friend_id"] = inv.f_id, ["my_friend_name"] = inv.f_name, ["my_friend_map"] = inv.f_map, ["my_friend_rating"] = inv.f_vip,
            ["my_friend_tier"] = inv.f_tier, ["my_friend_old"] = inv.f_old, ["my_friend_gender"] = inv.f_gender, ["my_friend_OnGame"] = "on",
        });
        batch.Set(Node(users, inv.f_id, "my_friend").Document(me.kakao_Id), new Dictionary<string, object?>
        {
            ["my_friend_id"] = me.kakao_Id, ["my_friend_name"] = me.id, ["my_friend_map"] = me.my_map_name ?? "", ["my_friend_rating"] = Rating(me),
            ["my_friend_tier"] = me.my_tier, ["my_friend_old"] = me.my_old, ["my_friend_gender"] = me.my_gender, ["my_friend_OnGame"] = "on",
        });
        batch.Delete(Node(users, me.kakao_Id, "invite_friend").Document(inv.f_id));
        await batch.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Refuses: the invitation is deleted.</summary>
    public static Task RejectAsync(DocumentStore users, save me, Invitation inv) =>
        Node(users, me.kakao_Id, "invite_friend").Document(inv.f_id).DeleteAsync();

    /// <summary>Adds a friend id to the list unless it is there.</summary>
    public static void AddId(save me, string id)
    {
        if (Identity.IsValid(id) && !me.my_friends_id_list.Contains(id)) me.my_friends_id_list.Add(id);
    }

    /// <summary>Players of the player's home region, by tier then name, without the player and the friends.</summary>
    public static async Task<List<FindPlusFriends>> RegionAsync(DocumentStore users, save me)
    {
        var snap = await users.Collection("Users").WhereEqualTo("Map_code", me.my_map_code).OrderByDescending("Tier").Limit(RegionRows).GetSnapshotAsync().ConfigureAwait(false);
        return Offer(snap.Documents, me);
    }

    /// <summary>Players with exactly this nickname, without the player and the friends.</summary>
    public static async Task<List<FindPlusFriends>> SearchAsync(DocumentStore users, save me, string name)
    {
        name = name.Trim();
        if (name.Length == 0) return new();
        var snap = await users.Collection("Users").WhereEqualTo("Name", name).Limit(SearchRows + me.my_friends_id_list.Count + 1).GetSnapshotAsync().ConfigureAwait(false);
        return Offer(snap.Documents, me).Take(SearchRows).ToList();
    }

    private static List<FindPlusFriends> Offer(IEnumerable<DocumentSnapshot> docs, save me)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<FindPlusFriends>();
        foreach (var d in docs)
        {
            var id = d.GetText("Kakao") ?? "";
            if (!Identity.IsValid(id) || id == me.kakao_Id || me.my_friends_id_list.Contains(id) || !seen.Add(id)) continue;
            var tier = d.GetValue("Tier") is { Kind: CloudValueKind.Integer } t ? (int)Math.Clamp(t.AsInteger, 0, 99) : 0;
            list.Add(new FindPlusFriends(id, Clip(d.GetText("Name") ?? ""), Clip(d.GetText("Map_name") ?? ""), Tier.TierCheck(tier)));
        }
        return list;
    }

    /// <summary>The entries of a page of rows starting at <paramref name="page"/>, and whether there are more after.</summary>
    public static (IReadOnlyList<T> rows, bool prev, bool next) Page<T>(IReadOnlyList<T> all, int page, int rows) =>
        (all.Skip(page).Take(rows).ToList(), page > 0, page + rows < all.Count);
}
