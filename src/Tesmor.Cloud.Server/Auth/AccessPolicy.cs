using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Server.Auth;

/// <summary>Who is calling: a registered device, or the operator holding the service's operator credential.</summary>
public enum CallerKind
{
    /// <summary>A device that registered and presented its own credential.</summary>
    Device,
    /// <summary>The operator (maintenance commands).</summary>
    Operator,
}

/// <summary>Which store a rule covers.</summary>
public enum RecordStore
{
    /// <summary>Documents, in any project.</summary>
    Document,
    /// <summary>The tree.</summary>
    Tree,
}

/// <summary>Who may read the records of a rule (the operator always may).</summary>
public enum ReadScope
{
    /// <summary>Every device.</summary>
    Public,
    /// <summary>The identity in the owner segment.</summary>
    Owner,
    /// <summary>Only the operator.</summary>
    Operator,
    /// <summary>The identity in the owner segment and the identities listed in the text list "members" of the
    /// document at the owner segment (a match and what lies under it).</summary>
    Members,
}

/// <summary>Who may write the records of a rule (the operator always may).</summary>
public enum WriteScope
{
    /// <summary>Only the operator.</summary>
    Operator,
    /// <summary>The identity in the owner segment.</summary>
    Owner,
    /// <summary>The operator writes; the owner may only delete the whole record (a correction once applied).</summary>
    OwnerDeletes,
    /// <summary>The identities listed in the text list "members" of the document at the owner segment (a match):
    /// a caller creates that document only listing itself, and only a member changes it or anything under it.</summary>
    Members,
    /// <summary>The owner, or the identity the last segment names (a player adding themselves to a friend list).</summary>
    SelfKeyed,
    /// <summary>The identity the last segment names writes the record (an invitation, a request or a referral keyed
    /// by its writer); it or the owner deletes it.</summary>
    KeyedWriter,
    /// <summary>Any signed-in player adds new records (a gift, an invitation, an upload); only the owner deletes one,
    /// and nobody but the operator changes one.</summary>
    SignedInAdds,
    /// <summary>Every device.</summary>
    Open,
}

/// <summary>
/// One row of the access table. <see cref="Pattern"/> is a path of segments: a literal, "*" (any one segment),
/// "{owner}" (any one segment, the key of the record's owner) and a last "**" (anything further down, or nothing).
/// </summary>
public sealed record AccessRule(RecordStore Store, string Pattern, ReadScope Read, WriteScope Write)
{
    /// <summary>Fields only the operator writes: a device's replace carries them over and its delete of a record
    /// holding one is refused.</summary>
    public IReadOnlyList<string> OperatorFields { get; init; } = [];

    /// <summary>Fields the service raises that a device's replace carries over when it leaves them out (a counter the
    /// owner may only reset by naming it).</summary>
    public IReadOnlyList<string> KeptFields { get; init; } = [];

    /// <summary>Fields another registered device may merge into an existing record of another owner (a match status,
    /// a friend-match signal); nothing else of that record. Such a write names its writer in
    /// <see cref="SenderField"/> and never creates the record (unless <see cref="OthersCreate"/>).</summary>
    public IReadOnlyList<string> OthersMayWrite { get; init; } = [];

    /// <summary>Text fields of <see cref="OthersMayWrite"/> whose value another device writes only in a shape the app
    /// writes: the whole text matches the pattern and is at most <see cref="AccessPolicy.MaxSignalLength"/> long.</summary>
    public IReadOnlyList<(string Field, string Pattern)> OthersShapes { get; init; } = [];

    /// <summary>The field of <see cref="OthersMayWrite"/> that names the writer: one of its own identities, whoever
    /// writes it.</summary>
    public string SenderField { get; init; } = "from";

    /// <summary>The record is a signal another device may also start (create): its write, whole or merged, sets only
    /// <see cref="OthersMayWrite"/>, and a whole one is applied as a merge, so the owner's other fields stay.</summary>
    public bool OthersCreate { get; init; }

    /// <summary>Text fields that, when a device writes them, must be one of its own identities (or empty).</summary>
    public IReadOnlyList<string> IdentityFields { get; init; } = [];

    /// <summary>Fields the service sets to the writer's identity (its signed-in one, else the device's).</summary>
    public IReadOnlyList<string> StampedFields { get; init; } = [];

    /// <summary>The stamped field naming a record's author: the identity it names deletes the record (an upload taken
    /// back by its uploader).</summary>
    public string? AuthorField { get; init; }

    /// <summary>The stamped field naming the author of the record this one lies under (an upload a comment answers):
    /// the identity it names also deletes this record.</summary>
    public string? ParentAuthorField { get; init; }

    /// <summary>Numeric fields holding whole seconds since 1970 on the writer's wall clock: a device's value must lie
    /// within <see cref="AccessPolicy.ClockSlack"/> of the service's clock.</summary>
    public IReadOnlyList<string> ClockFields { get; init; } = [];

    /// <summary>Numeric fields holding milliseconds since 1970 on the writer's wall clock, checked as
    /// <see cref="ClockFields"/> are.</summary>
    public IReadOnlyList<string> ClockMillisFields { get; init; } = [];

    /// <summary>Whole-number fields a device writes within a range (inclusive).</summary>
    public IReadOnlyList<(string Field, long Min, long Max)> Ranges { get; init; } = [];

    /// <summary>Counters any signed-in player raises by exactly one in an existing record (views, hearts given); such a
    /// write is pinned to the version it raised, so two at once never count as one.</summary>
    public IReadOnlyList<string> CountUpFields { get; init; } = [];

    /// <summary>A device only adds such records (must not exist yet) and never changes or deletes one.</summary>
    public bool DevicesOnlyAdd { get; init; }

    /// <summary>Most bytes a record holds stored (its fields as JSON) after a device's write, whoever writes it; 0
    /// for no bound but the store's. For records that a reader takes all of at once (the matchmaker reads every
    /// presence and search in one answer), so no player's records can make that read too large for everyone.</summary>
    public int MaxBytes { get; init; }

    internal string[] Segments { get; } = Pattern.Split('/');

    internal int OwnerIndex => Array.IndexOf(Segments, "{owner}");

    internal bool Matches(string[] path)
    {
        for (int i = 0; i < Segments.Length; i++)
        {
            if (Segments[i] == "**") return true;
            if (i >= path.Length) return false;
            if (Segments[i] is not ("*" or "{owner}") && Segments[i] != path[i]) return false;
        }
        return path.Length == Segments.Length;
    }

    /// <summary>Could a record of this rule lie at or below <paramref name="path"/>?</summary>
    internal bool LiesUnder(string[] path)
    {
        for (int i = 0; i < path.Length; i++)
        {
            if (i >= Segments.Length) return false;
            if (Segments[i] == "**") return true;
            if (Segments[i] is not ("*" or "{owner}") && Segments[i] != path[i]) return false;
        }
        return true;
    }
}

/// <summary>The checked identity of a call.</summary>
/// <param name="Kind">Device or operator.</param>
/// <param name="DeviceId">The registered device's id; "operator" for the operator.</param>
/// <param name="DeviceIdentity">The player id of the device ("…o"), which owns its "Users", "UserRanking" and like
/// records.</param>
/// <param name="SignedIn">The identity the device last signed in to (a messenger id + "o", or an id and password
/// account's id), or null.</param>
public sealed record Caller(CallerKind Kind, string DeviceId, string? DeviceIdentity = null, string? SignedIn = null)
{
    /// <summary>True when <paramref name="id"/> is one of this caller's identities: its player id, its signed-in
    /// identity, or the registered device's own id (which online matching names players by).</summary>
    public bool Is(string id) => id.Length > 0 && (id == DeviceIdentity || id == SignedIn || (Kind == CallerKind.Device && id == DeviceId));

    /// <summary>The identity the service writes into stamped fields.</summary>
    public string? Primary => SignedIn ?? DeviceIdentity;

    /// <summary>The address the call came from, as the service's limits count it (null when not known).</summary>
    public string? Address { get; init; }

    /// <summary>The operator.</summary>
    public static readonly Caller Operator = new(CallerKind.Operator, "operator");
}

/// <summary>What a write needs read before it is decided: the members of a match document, a record's stored state.</summary>
public interface IMemberLookup
{
    /// <summary>The "members" of the document at <paramref name="path"/>, or null when it does not exist.</summary>
    IReadOnlyList<string>? MembersOf(string project, string path);

    /// <summary>The stored document at <paramref name="path"/> (read when <see cref="AccessPolicy.StoredFor"/> names it).</summary>
    StoredDocument? Stored(string project, string path) => null;
}

/// <summary>
/// The one place that says what a caller may read and write: the table <see cref="Rules"/>, one row per collection
/// or tree root, the first matching row deciding. A record keyed by a player's id is written by the device or the
/// signed-in identity that id belongs to; private records are read only by their owner; the operator reads and writes
/// everything but the service's own project ("_service", any project starting with "_"), which nobody names.
/// A collection the table does not name is open to every device (scratch records of tools and tests).
/// </summary>
public static partial class AccessPolicy
{
    private static readonly string[] UsersOperatorFields = ["LimitDate", WalkOutDayField];

    /// <summary>The service's day (yyyy-MM-dd on its clock) of the walk-outs "OutMultiGame" counts; a device's reset
    /// of the counter holds only on a later day.</summary>
    public const string WalkOutDayField = "OutMultiGameDay";

    /// <summary>The counters of a ranking record: whole numbers a board can sort.</summary>
    public static readonly IReadOnlyList<string> RankingCounters =
    [
        "Score", "Win", "Lose", "Multi_score", "Multi_win", "Multi_lose", "Day_win", "Day_lose", "Day_score", "Month_score", "Month_win",
        "Month_lose", "Multi_Day_win", "Multi_Day_lose", "Multi_Day_score", "Multi_Month_score", "Multi_Month_win", "Multi_Month_lose",
        "Tier", "Map_code", "Play", "Multi_play", "Day_play", "Month_play",
    ];

    /// <summary>What another device writes into a friend-match signal: an invitation ("1", the inviter, its name, region,
    /// tier, province, store tag, nonce and bonus cards), an acceptance ("2", province, store tag, nonce), a refusal,
    /// the move or a withdrawal ("3", "4", "99" with the nonce). Clearing it ("0") is the owner's.</summary>
    private const string FriendSignal = @"1(/[^/\p{Cc}]*){8}|2(/[^/\p{Cc}]*){3}|(3|4|99)/[^/\p{Cc}]*";

    /// <summary>What another device writes into a presence's status: an acceptance of an offer ("2", the key, the
    /// guest, its name, rating, region, tier, age, gender, money), a refusal, the move or a withdrawal ("3", "6",
    /// "99" with the key). Offers ("1") are the matchmaker's, the reset ("0") the owner's.</summary>
    private const string MatchStatus = @"2(/[^/\p{Cc}]*){9}|(3|6|99)/[^/\p{Cc}]*";

    /// <summary>Most bytes a presence or a search holds (the app's are a few hundred, a status at most
    /// <see cref="MaxSignalLength"/> characters).</summary>
    public const int MatchingRecordBytes = 4 << 10;

    /// <summary>Most bytes a match chat line holds (the app's lines are at most 60 characters): the other player's
    /// connection carries every line, so none can flood it.</summary>
    public const int ChatLineBytes = 4 << 10;

    /// <summary>The documents "MultiRoom/{host}/{name}/protocol" a match holds: the host's and the guest's inboxes and
    /// the side document of a friend match ("Emoticon") or a random one ("chatting").</summary>
    public static readonly IReadOnlyList<string> MatchInboxes = ["host", "guest", "Emoticon", "chatting"];

    /// <summary>Most bytes a document of a match holds. The app's largest is an inbox carrying a full write of
    /// <c>MatchChannel.MaxBatch</c> (64) room messages of at most a few hundred characters each, under 16 KiB; its
    /// usual writes are well under 1 KiB, the record and a walk-out claim a few hundred bytes. The other player's
    /// device takes every version.</summary>
    public const int MatchDocumentBytes = 64 << 10;

    /// <summary>Longest signal text another device writes.</summary>
    public const int MaxSignalLength = 1024;

    /// <summary>Most hearts one gift or one request carries.</summary>
    public const int MaxGift = 99;

    private static readonly (string, long, long)[] GiftHearts = [("PlusHeart", 1, MaxGift)];

    /// <summary>The collections of "users_friend/{owner}" whose records other players add (an invitation, a request,
    /// a referral, a gift), each bounded per writer: no player's storage quota counts them, and nothing lies below them.</summary>
    public static readonly IReadOnlyList<string> OthersAdd = ["invite_friend", "heart_request", "referred", "friend_gift", "vistrel_gift", "multi_gift"];

    /// <summary>The access table. Adding a collection is adding a row; put a more specific row above a general one.</summary>
    public static readonly IReadOnlyList<AccessRule> Rules =
    [
        // ---- documents: the user-records project ----
        // The player record (keyed by the device's id, and by the signed-in identity for the play limit). The walk-out
        // counter is raised by the service from its own view of a match, with the service's day of the count; the
        // owner only asks for its reset to 0, which the match guard lets through on a later day. "device" names the
        // writer's own matching identity, which friends invite.
        new(RecordStore.Document, "Users/{owner}", ReadScope.Public, WriteScope.Owner)
        {
            OperatorFields = UsersOperatorFields, IdentityFields = ["Kakao", "device"], Ranges = [("OutMultiGame", 0, 0)], KeptFields = ["OutMultiGame"],
        },
        // Personal rewards: the operator's; the owner takes them (deletes) once applied.
        new(RecordStore.Document, "Users/{owner}/Event/*", ReadScope.Owner, WriteScope.OwnerDeletes),
        // Walk-outs the service counted.
        new(RecordStore.Document, "Users/{owner}/MultiGameOutHistory/*", ReadScope.Owner, WriteScope.Operator),
        // What the player took of the announced rewards and the days' attendance: added once by its owner, kept by
        // the service (the social rules check the ids), so a device that forgot it took one is refused the second time.
        new(RecordStore.Document, "Users/{owner}/Claimed/*", ReadScope.Owner, WriteScope.Owner) { DevicesOnlyAdd = true },
        new(RecordStore.Document, "Users/{owner}/**", ReadScope.Owner, WriteScope.Owner),
        // Nickname claims: a signed-in player creates one where none exists, stamped with its identity, in the commit
        // that writes the name into its own record (the social rules check that); only its owner gives it up.
        new(RecordStore.Document, NameClaims.Collection + "/*", ReadScope.Public, WriteScope.SignedInAdds)
        {
            StampedFields = [NameClaims.OwnerField], AuthorField = NameClaims.OwnerField,
        },
        // A ranking record names its own player's messenger id: the friends boards select by it.
        new(RecordStore.Document, "UserRanking/{owner}", ReadScope.Public, WriteScope.Owner)
        {
            IdentityFields = ["Kakao"], Ranges = [.. RankingCounters.Select(c => (c, 0L, (long)int.MaxValue))],
        },
        // Daily backups.
        new(RecordStore.Document, "user_Data/{owner}/**", ReadScope.Owner, WriteScope.Owner),
        // The inquiry chat: the conversation record tells the operator's list who waits; a player adds lines only.
        new(RecordStore.Document, "QAchatting/{owner}", ReadScope.Owner, WriteScope.Owner)
        {
            ClockFields = ["last"], Ranges = [("utc_offset", -14 * 3600, 14 * 3600)],
        },
        new(RecordStore.Document, "QAchatting/{owner}/QA/*", ReadScope.Owner, WriteScope.Owner)
        {
            DevicesOnlyAdd = true, ClockFields = ["time"], Ranges = [("player", 0, 0)],
        },
        new(RecordStore.Document, "QAchatting/{owner}/**", ReadScope.Owner, WriteScope.Operator),
        // Published version, notices, announced rewards.
        new(RecordStore.Document, "game_manager/**", ReadScope.Public, WriteScope.Operator),
        new(RecordStore.Document, "GameManager/**", ReadScope.Public, WriteScope.Operator),
        // Friends: the owner's list; either friend writes an entry (the service rules check it answers an
        // invitation). An invitation, a request for hearts and a referral are keyed by their writer and name it;
        // gifts come from a signed-in sender (a friend, or a begged one: service rules) and only the receiver takes
        // them. The record itself is the friend-match signal: another device sets only the signal, naming itself in
        // "from" (an invitation only from a friend, with its own name: Social.FriendSignals).
        new(RecordStore.Document, "users_friend/{owner}", ReadScope.Owner, WriteScope.Owner)
        {
            OthersMayWrite = ["Multi", "from", "time"], OthersCreate = true, IdentityFields = ["from"], OthersShapes = [("Multi", FriendSignal)],
            ClockMillisFields = ["time"],
        },
        new(RecordStore.Document, "users_friend/{owner}/my_friend/*", ReadScope.Owner, WriteScope.SelfKeyed),
        new(RecordStore.Document, "users_friend/{owner}/invite_friend/*", ReadScope.Owner, WriteScope.KeyedWriter) { IdentityFields = ["f_id", "f_key"] },
        new(RecordStore.Document, "users_friend/{owner}/heart_request/*", ReadScope.Owner, WriteScope.KeyedWriter)
        {
            IdentityFields = ["From"], Ranges = [("Amount", 1, MaxGift)],
        },
        new(RecordStore.Document, "users_friend/{owner}/referred/*", ReadScope.Owner, WriteScope.KeyedWriter),
        // The player's own referrer, named once ("mine"): the referral it writes into that player's list answers it.
        new(RecordStore.Document, "users_friend/{owner}/referrer/*", ReadScope.Owner, WriteScope.Owner) { DevicesOnlyAdd = true },
        new(RecordStore.Document, "users_friend/{owner}/friend_gift/*", ReadScope.Owner, WriteScope.SignedInAdds) { IdentityFields = ["From"], Ranges = GiftHearts },
        new(RecordStore.Document, "users_friend/{owner}/vistrel_gift/*", ReadScope.Owner, WriteScope.SignedInAdds) { IdentityFields = ["From"], Ranges = GiftHearts },
        new(RecordStore.Document, "users_friend/{owner}/multi_gift/*", ReadScope.Owner, WriteScope.SignedInAdds) { IdentityFields = ["From"], Ranges = GiftHearts },
        .. OthersAdd.Select(sub => new AccessRule(RecordStore.Document, $"users_friend/{{owner}}/{sub}/**", ReadScope.Owner, WriteScope.Operator)),
        new(RecordStore.Document, "users_friend/{owner}/**", ReadScope.Owner, WriteScope.Owner),
        // The replay feed: uploads and comments carry their author from the caller and publish no device id; views
        // and hearts start at 0; an upload is deleted by its author. A viewer adds its own mark under "View" or "Heart" and the service raises the
        // counter once per mark (Records.FeedRules, which also sets "owner", shows the uploader from its own player
        // record and filters titles and comments).
        new(RecordStore.Document, "Vistrel/*", ReadScope.Public, WriteScope.SignedInAdds)
        {
            StampedFields = ["user"], AuthorField = "user", OperatorFields = ["user_device"], Ranges = [("view", 0, 0), ("heart", 0, 0)],
        },
        // A comment is deleted by its author or by the entry's uploader.
        new(RecordStore.Document, "Vistrel/*/Chat/*", ReadScope.Public, WriteScope.SignedInAdds) { StampedFields = ["user"], AuthorField = "user", ParentAuthorField = "user" },
        new(RecordStore.Document, "Vistrel/*/View/*", ReadScope.Public, WriteScope.SignedInAdds),
        new(RecordStore.Document, "Vistrel/*/Heart/*", ReadScope.Public, WriteScope.SignedInAdds),
        new(RecordStore.Document, "Vistrel/**", ReadScope.Public, WriteScope.Operator),

        // ---- documents: the matching project ----
        // Presence and random-match status; the matched opponent sets "status", naming itself in "from" (the
        // matchmaker writes as the service); the messenger id a presence carries is its device's own.
        new(RecordStore.Document, "OnlineUser/{owner}", ReadScope.Public, WriteScope.Owner)
        {
            OthersMayWrite = ["status", "from"], IdentityFields = ["kakao", "from"], OthersShapes = [("status", MatchStatus)], MaxBytes = MatchingRecordBytes,
        },
        // A random-match search.
        new(RecordStore.Document, "MatchingRoom/{owner}", ReadScope.Public, WriteScope.Owner) { MaxBytes = MatchingRecordBytes },
        // The match channel: its document lists the two players; only they read and write it and the inboxes under it
        // (the match guard decides which of the two writes what). An inbox names its writer's user record in "user"
        // (the record a walk-out of the writer is counted on). The players write only the documents the app keeps
        // there: the record, the two inboxes, the side document of either kind of match and the walk-out claims,
        // each within MatchDocumentBytes; the other player's device takes all of it through its listeners.
        new(RecordStore.Document, "MultiRoom/{owner}", ReadScope.Members, WriteScope.Members) { IdentityFields = ["user"], MaxBytes = MatchDocumentBytes },
        .. MatchInboxes.Select(name => new AccessRule(RecordStore.Document, $"MultiRoom/{{owner}}/{name}/protocol", ReadScope.Members, WriteScope.Members)
        {
            IdentityFields = ["user"], MaxBytes = MatchDocumentBytes,
        }),
        new(RecordStore.Document, "MultiRoom/{owner}/out/*", ReadScope.Members, WriteScope.Members) { IdentityFields = ["user"], MaxBytes = MatchDocumentBytes },
        new(RecordStore.Document, "MultiRoom/{owner}/**", ReadScope.Members, WriteScope.Operator),
        // In-match chat: a room of an opaque id listing its match's two players (the match guard checks them against
        // the match record), read by nobody but the service; only they add and read lines, each naming its writer
        // in "from", never changed.
        new(RecordStore.Document, "MultiChatRoom/{owner}", ReadScope.Operator, WriteScope.Members),
        new(RecordStore.Document, "MultiChatRoom/{owner}/chatting/*", ReadScope.Members, WriteScope.Members)
        {
            IdentityFields = ["from"], ClockFields = ["time"], DevicesOnlyAdd = true, MaxBytes = ChatLineBytes,
        },
        new(RecordStore.Document, "MultiChatRoom/**", ReadScope.Operator, WriteScope.Operator),

        // ---- the tree ----
        new(RecordStore.Tree, "users/{owner}/**", ReadScope.Public, WriteScope.Owner),
        new(RecordStore.Tree, "ServerPush/{owner}/**", ReadScope.Owner, WriteScope.OwnerDeletes),
        new(RecordStore.Tree, "OnlineUser/{owner}/**", ReadScope.Public, WriteScope.Owner),
        new(RecordStore.Tree, "map/**", ReadScope.Public, WriteScope.Operator),
        new(RecordStore.Tree, "new_map/**", ReadScope.Public, WriteScope.Operator),
        // Friend entries, gifts and invitations are documents (above, checked by the social rules); the app writes
        // none of them in the tree, so a player's tree node there is its own alone.
        new(RecordStore.Tree, "users_friend/{owner}/**", ReadScope.Owner, WriteScope.Owner),
        // Saved game records.
        new(RecordStore.Tree, "recode_my_play/{owner}/**", ReadScope.Owner, WriteScope.Owner),
    ];

    /// <summary>What the table says of a path no row names: the operator's alone, so a collection is opened to devices
    /// only by a row that says who may read and write it.</summary>
    private static readonly AccessRule Unlisted = new(RecordStore.Document, "**", ReadScope.Operator, WriteScope.Operator);

    /// <summary>How far a device's wall-clock seconds may be from the service's clock: the farthest time zone
    /// (14 hours) and an hour of a wrong clock.</summary>
    public static readonly TimeSpan ClockSlack = TimeSpan.FromHours(15);

    /// <summary>The field of a match document that lists its players.</summary>
    public const string MembersField = "members";

    /// <summary>True for a project reserved to the service itself.</summary>
    public static bool IsReservedProject(string project) => project.StartsWith('_');

    /// <summary>The row deciding a path.</summary>
    public static AccessRule RuleFor(RecordStore store, string path) => First(store, Split(path));

    // ---- reads ----

    /// <summary>May the caller read the document at this path? Null when yes, else why not. A read that the members
    /// of a match decide (<see cref="MembersToRead"/>) is allowed only with <paramref name="members"/>, the members
    /// of that document as stored (null when it does not exist).</summary>
    public static string? RefuseDocRead(Caller caller, string path, IReadOnlyList<string>? members = null) =>
        RefuseRead(caller, RecordStore.Document, Split(path), members);

    /// <summary>May the caller query (or listen to) the documents directly in this collection? As
    /// <see cref="RefuseDocRead"/> for the members of a match.</summary>
    public static string? RefuseQuery(Caller caller, string collectionPath, IReadOnlyList<string>? members = null) =>
        RefuseRead(caller, RecordStore.Document, [.. Split(collectionPath), AnyDocument], members);

    /// <summary>The match document whose members decide a device's read of this document (or, with
    /// <paramref name="collection"/>, of the documents of this collection); null when no members decide it.</summary>
    public static string? MembersToRead(string path, bool collection = false)
    {
        string[] segs = collection ? [.. Split(path), AnyDocument] : Split(path);
        var rule = First(RecordStore.Document, segs);
        if (rule.Read != ReadScope.Members) return null;
        int owner = rule.OwnerIndex;
        return segs.Length > owner && segs[owner] != AnyDocument ? string.Join('/', segs[..(owner + 1)]) : null;
    }

    /// <summary>May the caller read (or listen to) the tree at this path, with everything below it?</summary>
    public static string? RefuseTreeRead(Caller caller, string path)
    {
        if (caller.Kind == CallerKind.Operator) return null;
        var segs = Split(path);
        foreach (var r in Rules)
        {
            // A read above the owner's segment would include every owner's records.
            if (r.Store != RecordStore.Tree || r.Read == ReadScope.Public || !r.LiesUnder(segs)) continue;
            int owner = r.OwnerIndex;
            if (owner < 0 || segs.Length <= owner) return $"\"{r.Pattern}\" holds private records; read your own";
        }
        // A node above listed rows that are all public (checked above) holds nothing else.
        if (segs.Length > 0 && First(RecordStore.Tree, segs) == Unlisted && Rules.Any(r => r.Store == RecordStore.Tree && r.LiesUnder(segs)))
            return null;
        return RefuseRead(caller, RecordStore.Tree, segs);
    }

    private const string AnyDocument = "\0";

    private static string? RefuseRead(Caller caller, RecordStore store, string[] segs, IReadOnlyList<string>? members = null)
    {
        if (caller.Kind == CallerKind.Operator) return null;
        var rule = First(store, segs);
        return rule.Read switch
        {
            ReadScope.Public => null,
            ReadScope.Owner or ReadScope.Members when IsOwner(caller, rule, segs) => null,
            ReadScope.Owner => $"\"{rule.Pattern}\" is read only by its owner",
            ReadScope.Members when members is not null && members.Any(caller.Is) => null,
            ReadScope.Members => $"\"{rule.Pattern}\" is read only by the players its match lists",
            _ => rule == Unlisted ? Closed(segs) : $"only the operator reads \"{rule.Pattern}\"",
        };
    }

    // ---- writes ----

    /// <summary>
    /// Decides a device's document write: null and the write as the service applies it (stamped fields set, a
    /// must-not-exist condition on an add, operator fields kept), or the reason it is refused.
    /// </summary>
    public static (DocumentWrite? Write, string? Refused) CheckDocWrite(Caller caller, DocumentWrite d, IMemberLookup members, DateTimeOffset now)
    {
        if (caller.Kind == CallerKind.Operator) return (d, null);
        var rule = First(RecordStore.Document, Split(d.Path));
        var decided = Decide(caller, d, members, now);
        if (rule.MaxBytes > 0 && decided.Write is { Kind: WriteKind.Set or WriteKind.Merge or WriteKind.Update } w && StoredBytes(w, members) > rule.MaxBytes)
            return (null, $"a \"{rule.Pattern}\" record holds at most {rule.MaxBytes} bytes");
        return decided;
    }

    // What the record would hold after the write: a merge's fields over those stored.
    private static long StoredBytes(DocumentWrite w, IMemberLookup members)
    {
        var fields = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        if (w.Kind != WriteKind.Set && members.Stored(w.Project, w.Path)?.Fields is { } stored)
            foreach (var (k, v) in stored.Fields) fields[k] = v;
        foreach (var (k, v) in w.Fields?.Fields ?? EmptyFields) fields[k] = v;
        return JsonBytes(fields);
    }

    /// <summary>The bytes of fields stored as JSON, as the record bounds count them.</summary>
    internal static long JsonBytes(Dictionary<string, CloudValue> fields) => ValueJson.EncodeUtf8(CloudValue.Map(fields)).LongLength;

    private static (DocumentWrite? Write, string? Refused) Decide(Caller caller, DocumentWrite d, IMemberLookup members, DateTimeOffset now)
    {
        var segs = Split(d.Path);
        var rule = First(RecordStore.Document, segs);
        if (d.Kind == WriteKind.Verify)
            return RefuseRead(caller, RecordStore.Document, segs) is { } no ? (null, no) : (d, null);
        bool delete = d.Kind == WriteKind.Delete;
        var fields = d.Fields?.Fields ?? EmptyFields;
        bool owner = IsOwner(caller, rule, segs);
        switch (rule.Write)
        {
            case WriteScope.Open:
                return (d, null);
            case WriteScope.Operator:
                return (null, rule == Unlisted ? Closed(segs) : $"only the operator writes \"{rule.Pattern}\"");
            case WriteScope.OwnerDeletes:
                if (owner && delete) return (d, null);
                return (null, owner ? $"a player only deletes \"{rule.Pattern}\" once applied" : NotYours(rule));
            case WriteScope.SignedInAdds:
                if (owner && delete) return (d, null);
                if (delete && rule.AuthorField is not null) return Authored(caller, rule, segs, members, d);
                if (caller.SignedIn is null) return (null, $"sign in to add to \"{rule.Pattern}\"");
                if (rule.CountUpFields.Count > 0 && d.Kind is WriteKind.Merge or WriteKind.Update && fields.Count > 0 && fields.Keys.All(rule.CountUpFields.Contains))
                    return CountUp(d, fields, members.Stored(d.Project, d.Path));
                if (d.Kind != WriteKind.Set) return (null, $"\"{rule.Pattern}\" records are added whole and never changed");
                return Finish(caller, rule, d with { Precondition = PreconditionKind.NotExists }, fields, now);
            case WriteScope.Members:
                if (!IsMember(caller, rule, segs, d, members, out string? why)) return (null, why);
                return Finish(caller, rule, d, fields, now);
            case WriteScope.SelfKeyed:
                if (!owner && !caller.Is(segs[^1])) return (null, NotYours(rule));
                return Finish(caller, rule, d, fields, now);
            case WriteScope.KeyedWriter:
                if (delete && owner) return (d, null);
                if (!caller.Is(segs[^1])) return (null, $"\"{rule.Pattern}\" is written by the player its key names");
                return Finish(caller, rule, d, fields, now);
            default:
                if (owner) return Finish(caller, rule, d, fields, now);
                if (rule.CountUpFields.Count > 0 && caller.SignedIn is not null && d.Kind is WriteKind.Merge or WriteKind.Update
                    && fields.Count > 0 && fields.Keys.All(rule.CountUpFields.Contains))
                    return CountUp(d, fields, members.Stored(d.Project, d.Path));
                if (rule.OthersMayWrite.Count > 0)
                    return OthersWrite(caller, rule, d, fields, now);
                return (null, NotYours(rule));
        }
    }

    /// <summary>May the caller write (a value, or a delete) at this tree path?</summary>
    public static string? RefuseTreeWrite(Caller caller, string path, bool isDelete)
    {
        if (caller.Kind == CallerKind.Operator) return null;
        var segs = Split(path);
        if (segs.Length == 0) return "only the operator writes the whole tree";
        // A write above a rule's owner segment would replace every owner's records.
        foreach (var r in Rules)
        {
            if (r.Store != RecordStore.Tree || !r.LiesUnder(segs)) continue;
            int owner = r.OwnerIndex;
            if (owner >= 0 && segs.Length <= owner) return $"\"{r.Pattern}\" is written one owner at a time";
        }
        var rule = First(RecordStore.Tree, segs);
        bool isOwner = IsOwner(caller, rule, segs);
        int depth = rule.Segments.Length - 1; // the record level of a pattern ending in "**"
        return rule.Write switch
        {
            WriteScope.Open => null,
            WriteScope.Owner when isOwner => null,
            WriteScope.OwnerDeletes when isOwner && isDelete && segs.Length == depth => null,
            WriteScope.OwnerDeletes when isOwner => $"a player only deletes a whole \"{rule.Pattern}\" record once applied",
            WriteScope.SelfKeyed when isOwner || segs.Length >= depth && caller.Is(segs[depth - 1]) => null,
            WriteScope.SignedInAdds when isOwner && isDelete => null,
            WriteScope.SignedInAdds when caller.SignedIn is not null && !isDelete && segs.Length > depth => null,
            WriteScope.SignedInAdds => $"sign in to add to \"{rule.Pattern}\"; only its owner deletes",
            WriteScope.Operator => rule == Unlisted ? Closed(segs) : $"only the operator writes \"{rule.Pattern}\"",
            _ => NotYours(rule),
        };
    }

    /// <summary>True when deciding this caller's write at this path needs the stored document (a counter another
    /// player raises).</summary>
    public static bool NeedsStored(Caller caller, string path)
    {
        var segs = Split(path);
        var rule = First(RecordStore.Document, segs);
        return rule.CountUpFields.Count > 0 && !IsOwner(caller, rule, segs);
    }

    /// <summary>The stored documents deciding this write needs: the record itself for a counter another player raises
    /// or a delete by its author, and the record it lies under for a delete by that one's author.</summary>
    public static IEnumerable<string> StoredFor(Caller caller, DocumentWrite d)
    {
        if (NeedsStored(caller, d.Path) || d.Kind is WriteKind.Merge or WriteKind.Update && caller.Kind == CallerKind.Device
            && RuleFor(RecordStore.Document, d.Path).MaxBytes > 0)
        {
            yield return d.Path;
            yield break;
        }
        if (d.Kind != WriteKind.Delete || caller.Kind == CallerKind.Operator) yield break;
        var segs = Split(d.Path);
        var rule = First(RecordStore.Document, segs);
        if (rule.AuthorField is null || IsOwner(caller, rule, segs)) yield break;
        yield return d.Path;
        if (rule.ParentAuthorField is not null && segs.Length > 2) yield return string.Join('/', segs[..^2]);
    }

    // A delete by the identity the stored record names as its author, or the one the record it lies under names.
    private static (DocumentWrite?, string?) Authored(Caller caller, AccessRule rule, string[] segs, IMemberLookup members, DocumentWrite d)
    {
        static bool Names(StoredDocument? doc, string? field, Caller caller) =>
            field is not null && doc?.Fields?.Fields.GetValueOrDefault(field) is { Kind: CloudValueKind.Text } a && caller.Is(a.AsText);
        var stored = members.Stored(d.Project, d.Path);
        if (stored?.Fields is null) return (null, $"only an existing \"{rule.Pattern}\" record is deleted, by its author");
        if (Names(stored, rule.AuthorField, caller)) return (d, null);
        if (rule.ParentAuthorField is not null && segs.Length > 2 && Names(members.Stored(d.Project, string.Join('/', segs[..^2])), rule.ParentAuthorField, caller))
            return (d, null);
        return (null, rule.ParentAuthorField is null
            ? $"a \"{rule.Pattern}\" record is deleted only by its author"
            : $"a \"{rule.Pattern}\" record is deleted only by its author or the author of what it answers");
    }

    private static (DocumentWrite?, string?) CountUp(DocumentWrite d, IReadOnlyDictionary<string, CloudValue> fields, StoredDocument? stored)
    {
        if (stored?.Fields is null) return (null, "only an existing record's counters go up");
        // A transaction that read an older version fails on its own condition and is tried again.
        if (d.Precondition == PreconditionKind.Version && d.Version != stored.Version) return (d, null);
        foreach (var (f, v) in fields)
        {
            var was = stored.Fields.Fields.GetValueOrDefault(f);
            long before = was is { Kind: CloudValueKind.Integer } ? was.AsInteger : 0;
            if (v.Kind != CloudValueKind.Integer || v.AsInteger != before + 1) return (null, $"\"{f}\" goes up by one");
        }
        return (d with { Precondition = PreconditionKind.Version, Version = stored.Version }, null);
    }

    /// <summary>The match document whose members decide a write, or null when the write is not a match's.</summary>
    public static string? MembersDocument(string path)
    {
        var segs = Split(path);
        var rule = First(RecordStore.Document, segs);
        if (rule.Write != WriteScope.Members) return null;
        int owner = rule.OwnerIndex;
        // The channel's own document is the record at the owner segment: collection/owner.
        return segs.Length > owner ? string.Join('/', segs[..(owner + 1)]) : null;
    }

    private static bool IsMember(Caller caller, AccessRule rule, string[] segs, DocumentWrite d, IMemberLookup lookup, out string? why)
    {
        why = null;
        string doc = string.Join('/', segs[..(rule.OwnerIndex + 1)]);
        var listed = lookup.MembersOf(d.Project, doc);
        if (doc == d.Path)
        {
            // The match document itself: created whole listing the caller, changed by a member, who stays one.
            var written = d.Fields?.Fields.GetValueOrDefault(MembersField);
            bool listsCaller = written is { Kind: CloudValueKind.List } l && l.AsList.Any(v => v.Kind == CloudValueKind.Text && caller.Is(v.AsText));
            if (listed is not null && !listed.Any(caller.Is)) why = $"\"{d.Path}\" is written only by its players";
            else if (d.Kind == WriteKind.Delete) why = null;
            else if (listed is null && d.Kind != WriteKind.Set) why = $"a match document is created whole, listing its players in \"{MembersField}\"";
            else if ((d.Kind == WriteKind.Set || written is not null) && !listsCaller) why = $"a match document lists its writer in \"{MembersField}\"";
            return why is null;
        }
        if (listed is null) why = $"\"{doc}\" does not exist; its players create it first";
        else if (!listed.Any(caller.Is)) why = $"\"{doc}\" is written only by its players";
        return why is null;
    }

    private static bool IsOwner(Caller caller, AccessRule rule, string[] segs)
    {
        int i = rule.OwnerIndex;
        return i >= 0 && i < segs.Length && caller.Is(segs[i]);
    }

    private static string Closed(string[] segs) => $"\"{(segs.Length == 0 ? "" : segs[0])}\" is not open to devices";

    private static string NotYours(AccessRule rule) => $"\"{rule.Pattern}\" is written only by its owner";

    private static AccessRule First(RecordStore store, string[] segs)
    {
        foreach (var r in Rules)
            if (r.Store == store && r.Matches(segs)) return r;
        return Unlisted;
    }

    private static string[] Split(string path)
    {
        string p = path.Trim('/');
        return p.Length == 0 ? [] : p.Split('/');
    }

    private static readonly IReadOnlyDictionary<string, CloudValue> EmptyFields = new Dictionary<string, CloudValue>();
}
