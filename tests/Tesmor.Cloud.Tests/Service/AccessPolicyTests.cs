/*
 * Puts single reads and writes to AccessPolicy and compares the answer with the expected one,
 * where a null refusal means the request is let through. Document writes are built by Doc or Match
 * and go through Check, which adds the fixed clock and an in-memory lookup standing in for stored
 * matches and records. The theories take their rows from tables of a label, a request and the
 * expected verdict, while the facts also look at the write that comes back, since the policy may
 * change it before it is stored. Tests that need other members than the shared Rival lookup holds
 * build a lookup of their own.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>The field rules of the access table, decided without a service: a device whose player id is "u1o",
/// signed in to "42o".</summary>
public class AccessPolicyTests
{
    /// <summary>
    /// Both ids count as the device's own, depending on the record: "u1o" keys its player record
    /// and inquiries, "42o" its friend entries and gifts. The cases use both, so swapping the last
    /// two arguments would turn many verdicts round.
    /// </summary>
    private static readonly Caller Device = new(CallerKind.Device, "d1", "u1o", "42o");
    /// <summary>
    /// The sign-in id is left out, which is what makes this caller not signed in. It can still name
    /// itself as a sender by "d2" or "u2o".
    /// </summary>
    private static readonly Caller NotSignedIn = new(CallerKind.Device, "d2", "u2o");
    /// <summary>
    /// Check hands this clock to the policy in place of the real one, so the cases about past and
    /// future times give the same verdict on any day.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Must stay below Now: static fields are initialised in the order they are written, so above
    /// it this would be computed from an unset time and the time cases would be far off.
    /// </summary>
    private static readonly long Seconds = Now.ToUnixTimeSeconds();

    /// <summary>
    /// Answers the policy's questions about stored data from two dictionaries. It looks up by path
    /// alone and ignores the project, so one entry serves writes built by Doc and by Match alike.
    /// </summary>
    private sealed class NoMatches : IMemberLookup
    {
        /// <summary>
        /// Has no setter, but an object initializer can still fill it by index, as Rival does, and
        /// a test can add a match halfway through.
        /// </summary>
        public Dictionary<string, IReadOnlyList<string>> Found { get; } = [];
        public Dictionary<string, StoredDocument> Records { get; } = [];
        /// <summary>
        /// A path that was never added gives null, not an empty list; the policy then reports that
        /// the match does not exist.
        /// </summary>
        public IReadOnlyList<string>? MembersOf(string project, string path) => Found.GetValueOrDefault(path);
        public StoredDocument? Stored(string project, string path) => Records.GetValueOrDefault(path);
    }

    /// <summary>
    /// The stored counter is 4 and the device sends 5, so this is the smallest possible raise, and
    /// it is refused as a merge and as an update, signed in or not.
    /// </summary>
    [Fact]
    public void No_device_raises_another_players_counters_the_walk_out_counter_and_the_feeds_are_the_services()
    {
        // A lookup of its own, because Rival holds the same record with the counter at 2.
        var lookup = new NoMatches();
        lookup.Records["Users/rival"] = new StoredDocument("Secondary", "Users/rival",
            CloudValue.FromFields([KeyValuePair.Create<string, object?>("OutMultiGame", 4L), KeyValuePair.Create<string, object?>("Name", "t")]), 7, default, default);
        Assert.NotNull(Check(Device, Doc("Users/rival", WriteKind.Merge, ("OutMultiGame", 5L)), lookup).Refused);
        Assert.NotNull(Check(Device, Doc("Users/rival", WriteKind.Update, ("OutMultiGame", 5L)), lookup).Refused);
        Assert.NotNull(Check(NotSignedIn, Doc("Users/rival", WriteKind.Merge, ("OutMultiGame", 5L)), lookup).Refused);
        // Counting one view on a feed entry is refused to the device as well, though a whole
        // upload to the same path is accepted in the shaping test.
        Assert.NotNull(Check(Device, Doc("Vistrel/v1", WriteKind.Merge, ("view", 1L)), lookup).Refused);
        // NeedsStored tells whether the stored record must be at hand before deciding. False for
        // these three paths means the verdict rests on the caller and the write alone, even where
        // the record is another player's.
        Assert.False(AccessPolicy.NeedsStored(Device, "Vistrel/v1"));
        Assert.False(AccessPolicy.NeedsStored(Device, "Users/u1o"));
        Assert.False(AccessPolicy.NeedsStored(Device, "Users/rival"));
    }

    /// <summary>
    /// Builds a write to the "Secondary" project. A delete carries null instead of an empty set of
    /// fields, so fields given along with WriteKind.Delete are dropped.
    /// </summary>
    private static DocumentWrite Doc(string path, WriteKind kind, params (string, object?)[] fields) =>
        new("Secondary", path, kind, kind == WriteKind.Delete ? null : CloudValue.FromFields(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));

    /// <summary>
    /// Without a lookup of the test's own, Rival answers, in which "u1o" and "rival" share the chat
    /// room r1. Refused is null when the write is let through, and Write is then the form to be
    /// stored, which can differ from what was sent.
    /// </summary>
    private static (DocumentWrite? Write, string? Refused) Check(Caller who, DocumentWrite d, IMemberLookup? members = null) =>
        AccessPolicy.CheckDocWrite(who, d, members ?? Rival, Now);

    /// <summary>Another player's record, its walk-out counter at 2.</summary>
    private static readonly NoMatches Rival = new()
    {
        Records = { ["Users/rival"] = new StoredDocument("Secondary", "Users/rival", CloudValue.FromFields([KeyValuePair.Create<string, object?>("OutMultiGame", 2L)]), 3, default, default) },
        Found = { ["MultiChatRoom/r1"] = ["u1o", "rival"] },
    };

    /// <summary>
    /// Rows come in pairs around a limit where there is one. Hearts: a request of 99 passes and 100
    /// fails, a gift of 1 passes and 0 fails. A conversation 14 hours (50,400 s) ahead passes with
    /// a matching offset, 24 hours (86,400 s) ahead fails, and so does a line three days ahead. 1L
    /// &lt;&lt; 31 is 2,147,483,648, one more than a 32-bit signed integer holds. Amounts are long
    /// and chat times mostly double, so a row also fixes the type that is accepted.
    /// </summary>
    public static TheoryData<string, DocumentWrite, bool> FieldCases() => new()
    {
        { "operator field merged", Doc("Users/u1o", WriteKind.Merge, ("LimitDate", 1L)), false },
        { "own record, walk-out counter reset", Doc("Users/u1o", WriteKind.Merge, ("nickname", "a"), ("OutMultiGame", 0L)), true },
        { "own walk-out counter raised", Doc("Users/u1o", WriteKind.Merge, ("OutMultiGame", 1L)), false },
        { "walk-out counter of another raised by one", Doc("Users/rival", WriteKind.Merge, ("OutMultiGame", 3L)), false },
        { "walk-out history written by a player", Doc("Users/rival/MultiGameOutHistory/h1", WriteKind.Set, ("Name", "a")), false },
        { "own walk-out history written", Doc("Users/u1o/MultiGameOutHistory/h1", WriteKind.Set, ("Name", "a")), false },
        { "walk-out counter of another set", Doc("Users/rival", WriteKind.Merge, ("OutMultiGame", 40L)), false },
        { "anything else of another", Doc("Users/rival", WriteKind.Merge, ("OutMultiGame", 3L), ("heart", 0L)), false },
        { "another's record replaced", Doc("Users/rival", WriteKind.Set, ("OutMultiGame", 3L)), false },
        { "own messenger id", Doc("Users/u1o", WriteKind.Merge, ("Kakao", "42o")), true },
        { "someone else's messenger id", Doc("Users/u1o", WriteKind.Merge, ("Kakao", "7o")), false },
        { "a match chat line", Doc("MultiChatRoom/r1/chatting/l1", WriteKind.Set, ("msg", "안녕하세요"), ("from", "u1o"), ("time", (double)Seconds)), true },
        { "a match chat line padded out", Doc("MultiChatRoom/r1/chatting/l1", WriteKind.Set, ("msg", new string('가', 1_500)), ("from", "u1o"), ("time", (double)Seconds)), false },
        { "a player's inquiry line", Doc("QAchatting/u1o/QA/m1", WriteKind.Set, ("msg", "hi"), ("player", 0L), ("time", (double)Seconds)), true },
        { "a reply posing as the operator", Doc("QAchatting/u1o/QA/m1", WriteKind.Set, ("msg", "hi"), ("player", 1L), ("time", (double)Seconds)), false },
        { "a line merged into", Doc("QAchatting/u1o/QA/m1", WriteKind.Merge, ("msg", "hi")), false },
        { "a line deleted", Doc("QAchatting/u1o/QA/m1", WriteKind.Delete), false },
        { "a line of the far future", Doc("QAchatting/u1o/QA/m1", WriteKind.Set, ("player", 0L), ("time", (double)Seconds + 3 * 86400)), false },
        { "a line with a time that is text", Doc("QAchatting/u1o/QA/m1", WriteKind.Set, ("player", 0L), ("time", "soon")), false },
        { "a conversation on a clock 14 hours ahead", Doc("QAchatting/u1o", WriteKind.Merge, ("last", (double)Seconds + 14 * 3600), ("utc_offset", 14 * 3600L)), true },
        { "a conversation a day ahead", Doc("QAchatting/u1o", WriteKind.Merge, ("last", (double)Seconds + 24 * 3600)), false },
        { "a conversation with a huge offset", Doc("QAchatting/u1o", WriteKind.Merge, ("utc_offset", 1L << 40)), false },
        { "an upload with views", Doc("Vistrel/v1", WriteKind.Set, ("title", "t"), ("view", 5L)), false },
        { "an upload changed", Doc("Vistrel/v1", WriteKind.Merge, ("title", "t")), false },
        // Records keyed by their writer: the keyed one writes and deletes, the owner only deletes.
        { "an invitation from me", Doc("users_friend/k2/invite_friend/42o", WriteKind.Set, ("f_id", "42o"), ("f_key", "42o")), true },
        { "an invitation naming another inviter", Doc("users_friend/k2/invite_friend/42o", WriteKind.Set, ("f_id", "7o"), ("f_key", "42o")), false },
        { "an invitation keyed by another", Doc("users_friend/k2/invite_friend/7o", WriteKind.Set, ("f_id", "42o")), false },
        { "an invitation to me forged", Doc("users_friend/42o/invite_friend/7o", WriteKind.Set, ("f_id", "7o")), false },
        { "an invitation to me declined", Doc("users_friend/42o/invite_friend/7o", WriteKind.Delete), true },
        { "my invitation withdrawn", Doc("users_friend/k2/invite_friend/u1o", WriteKind.Delete), true },
        { "another's invitation deleted", Doc("users_friend/k2/invite_friend/7o", WriteKind.Delete), false },
        { "a request of 99", Doc("users_friend/k2/heart_request/42o", WriteKind.Set, ("From", "42o"), ("Amount", 99L)), true },
        { "a request of 100", Doc("users_friend/k2/heart_request/42o", WriteKind.Set, ("From", "42o"), ("Amount", 100L)), false },
        { "a request in another's name", Doc("users_friend/k2/heart_request/42o", WriteKind.Set, ("From", "7o"), ("Amount", 5L)), false },
        // Gifts: a signed-in sender adds one whole, with 1 to 99 hearts; only the receiver takes it.
        { "a gift of 1", Doc("users_friend/k2/vistrel_gift/g1", WriteKind.Set, ("From", "42o"), ("PlusHeart", 1L)), true },
        { "a gift of 0", Doc("users_friend/k2/vistrel_gift/g1", WriteKind.Set, ("From", "42o"), ("PlusHeart", 0L)), false },
        { "a gift from another", Doc("users_friend/k2/friend_gift/g1", WriteKind.Set, ("From", "7o"), ("PlusHeart", 5L)), false },
        { "a gift raised", Doc("users_friend/k2/multi_gift/g1", WriteKind.Merge, ("PlusHeart", 99L)), false },
        { "a gift taken by another", Doc("users_friend/k2/friend_gift/g1", WriteKind.Delete), false },
        { "my gift taken", Doc("users_friend/42o/friend_gift/g1", WriteKind.Delete), true },
        { "a presence with my messenger id", Doc("OnlineUser/u1o", WriteKind.Merge, ("kakao", "42o")), true },
        { "a presence with another's messenger id", Doc("OnlineUser/u1o", WriteKind.Merge, ("kakao", "7o")), false },
        { "a ranking counter beyond 32 bits", Doc("UserRanking/u1o", WriteKind.Merge, ("Score", 1L << 31)), false },
        { "a ranking counter below 0", Doc("UserRanking/u1o", WriteKind.Merge, ("Month_score", -1L)), false },
    };

    /// <summary>
    /// Runs every row of FieldCases twice: as the signed-in device, where the row's verdict must
    /// hold, and as the operator, who is let through whatever the row says.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldCases))]
    public void Device_document_writes(string what, DocumentWrite write, bool allowed)
    {
        var (_, refused) = Check(Device, write);
        // "is" binds tighter than "==", so this reads allowed == (refused is null). The message
        // carries the row's label and the reason, if any, to show which rule decided.
        Assert.True(allowed == refused is null, $"{what}: {refused}");
        // This covers the rows with odd values too, such as the huge offset: the field limits
        // checked above do not bind the operator.
        Assert.Null(Check(Caller.Operator, write).Refused);
    }

    /// <summary>
    /// Being let through is only half of the answer. These checks look at the returned write: its
    /// kind, its precondition, the stored fields it keeps and a field that the policy fills in
    /// itself.
    /// </summary>
    [Fact]
    public void The_service_shapes_what_it_lets_through()
    {
        // A line is only ever added; a replace of the player record keeps the play limit and the walk-out counter
        // with its day (a reset of the counter is the match guard's to let through); an upload names its author.
        Assert.Equal(PreconditionKind.NotExists, Check(Device, Doc("QAchatting/u1o/QA/m1", WriteKind.Set, ("player", 0L), ("time", (double)Seconds))).Write!.Precondition);
        // A Set replaces the whole record, so fields that were not sent would be lost; Keep names
        // those that must survive. The comparison is by sequence, so the order of the names counts
        // as well.
        Assert.Equal(["LimitDate", "OutMultiGameDay", "OutMultiGame"], Check(Device, Doc("Users/u1o", WriteKind.Set, ("Name", "a"))).Write!.Keep);
        // Sending the counter as 0 takes it out of Keep, otherwise the old value would win over
        // the reset. Its day stays in Keep.
        Assert.Equal(["LimitDate", "OutMultiGameDay"], Check(Device, Doc("Users/u1o", WriteKind.Set, ("Name", "a"), ("OutMultiGame", 0L))).Write!.Keep);
        // The day itself cannot be sent by the device, not even on its own record; in the two
        // replaces above it was left out and only kept.
        Assert.NotNull(Check(Device, Doc("Users/u1o", WriteKind.Merge, ("OutMultiGameDay", "2026-12-19"))).Refused);
        // The upload claims "7o" as its author and is not refused for it: the policy overwrites
        // the field with the sign-in id "42o". Invitations and gifts that name another sender are
        // refused instead.
        var upload = Check(Device, Doc("Vistrel/v1", WriteKind.Set, ("title", "t"), ("user", "7o"))).Write!;
        Assert.Equal("42o", upload.Fields!.Fields["user"].AsText);
        // With this precondition an upload under a key already in use cannot replace the earlier
        // one, which fits the refused merge into the same path in FieldCases.
        Assert.Equal(PreconditionKind.NotExists, upload.Precondition);
        // A status merged into another's presence only updates one that exists.
        var status = Check(NotSignedIn, Match("OnlineUser/rival", WriteKind.Merge, ("status", "3/k"), ("from", "u2o"))).Write!;
        // It was sent as a Merge, which could create the document. As an Update it cannot bring
        // back a presence its owner has deleted; OfferGuardTests sees the same case end in
        // NotFound through a running service.
        Assert.Equal(WriteKind.Update, status.Kind);
        // A friend signal written whole into another's record only merges the signal: the owner's fields stay.
        var signal = Check(NotSignedIn, Doc("users_friend/rival", WriteKind.Set, ("Multi", "3/n1"), ("from", "u2o"), ("time", Seconds * 1000))).Write!;
        // It was sent as a Set, which would have wiped the rest of the other player's record.
        Assert.Equal(WriteKind.Merge, signal.Kind);
        // A device that never signed in adds nothing to another's records.
        Assert.NotNull(Check(NotSignedIn, Doc("Vistrel/v1", WriteKind.Set, ("title", "t"))).Refused);
        Assert.True(AccessPolicy.IsReservedProject("_service"));
        Assert.False(AccessPolicy.IsReservedProject("Secondary"));
    }

    /// <summary>
    /// The same write as Doc builds, moved to the "Third" project by copying it with one property
    /// changed. Presences, searches and some match inboxes are tested there, friend signals in
    /// "Secondary".
    /// </summary>
    private static DocumentWrite Match(string path, WriteKind kind, params (string, object?)[] fields) =>
        Doc(path, kind, fields) with { Project = "Third" };

    /// <summary>Matching's devices need not be signed in: what a registered device ("d2", player id "u2o") writes into
    /// another's presence and friend-match signal.</summary>
    public static TheoryData<string, DocumentWrite, bool> SignalCases() => new()
    {
        { "a status naming its sender by device id", Match("OnlineUser/rival", WriteKind.Merge, ("status", "3/k"), ("from", "d2")), true },
        { "a status naming its sender by player id", Match("OnlineUser/rival", WriteKind.Update, ("status", "3/k"), ("from", "u2o")), true },
        { "a status naming someone else", Match("OnlineUser/rival", WriteKind.Merge, ("status", "6/k"), ("from", "rival")), false },
        { "a status without a sender", Match("OnlineUser/rival", WriteKind.Merge, ("status", "6/k")), false },
        { "a status with another field", Match("OnlineUser/rival", WriteKind.Merge, ("status", "6/k"), ("from", "d2"), ("score", null)), false },
        { "another's presence replaced", Match("OnlineUser/rival", WriteKind.Set, ("status", "6/k"), ("from", "d2")), false },
        { "another's presence deleted", Match("OnlineUser/rival", WriteKind.Delete), false },
        { "own presence naming someone else", Match("OnlineUser/u2o", WriteKind.Merge, ("status", "0"), ("from", "rival")), false },
        { "another's search", Match("MatchingRoom/rival", WriteKind.Set, ("MatchingKey", "k")), false },
        { "a friend signal written whole", Doc("users_friend/rival", WriteKind.Set, ("Multi", "1/d2/nick/map/3/do/docstore/n1/2"), ("from", "d2"), ("time", Seconds * 1000)), true },
        { "a friend signal from the far future", Doc("users_friend/rival", WriteKind.Set, ("Multi", "3/n1"), ("from", "d2"), ("time", (Seconds + 86_400) * 1000)), false },
        { "a friend signal timed in seconds", Doc("users_friend/rival", WriteKind.Set, ("Multi", "3/n1"), ("from", "d2"), ("time", Seconds)), false },
        { "a friend signal naming someone else", Doc("users_friend/rival", WriteKind.Set, ("Multi", "3/n"), ("from", "rival")), false },
        { "a friend signal with another field", Doc("users_friend/rival", WriteKind.Set, ("Multi", "3/n"), ("from", "d2"), ("heart", 1L)), false },
        { "another's friend signal deleted", Doc("users_friend/rival", WriteKind.Delete), false },
        { "an inbox naming another's user record", Match("MultiRoom/r1/host/protocol", WriteKind.Set, ("value", "1"), ("user", "rival")), false },
        { "an inbox naming its writer's user record", Match("MultiRoom/r1/host/protocol", WriteKind.Set, ("value", "1"), ("user", "u2o")), true },
    };

    /// <summary>The codes one device writes into another's presence status ("2" accepts an offer, "3" refuses, "6"
    /// moves, "99" withdraws) and friend signal ("1" invites, "2" accepts, "3" refuses, "4" moves, "99" withdraws), in
    /// the shapes the app writes; offers are the matchmaker's and "0" the owner's.</summary>
    public static TheoryData<string, object?, bool> SignalValueCases() => new()
    {
        { "OnlineUser", "2/k/d2/nick/r/map/3/20/m/100", true },
        { "OnlineUser", "3/k", true },
        { "OnlineUser", "6/k", true },
        { "OnlineUser", "99/k%2F", true },
        { "OnlineUser", "1/k/m/room/2/100/d2/nick/r/map/3/20/m/100", false },
        { "OnlineUser", "0", false },
        { "OnlineUser", "2/k/d2", false },
        { "OnlineUser", "2/k/d2/nick/r/map/3/20/m/100/more", false },
        { "OnlineUser", "3/k/x", false },
        { "OnlineUser", "hello", false },
        { "OnlineUser", "3/" + new string('k', 2000), false },
        { "OnlineUser", 3L, false },
        { "users_friend", "1/d2/nick/map/3/do/docstore/n1/2", true },
        { "users_friend", "2/do/docstore/n1", true },
        { "users_friend", "3/n1", true },
        { "users_friend", "4/n1", true },
        { "users_friend", "99/n1", true },
        { "users_friend", "0", false },
        { "users_friend", "1/d2", false },
        { "users_friend", "5/n1", false },
        { "users_friend", "4/n1\n", false },
        { "users_friend", null, false },
    };

    /// <summary>
    /// The number of parts between slashes matters: an acceptance "2/k/d2/nick/r/map/3/20/m/100"
    /// has ten and passes, while three or eleven fail. A slash inside a key must be escaped, so
    /// "99/k%2F" still has two parts. Overlong text, a trailing line break, a number and null are
    /// refused too. Each row is then repeated on the writer's own record, where the same value is
    /// let through.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignalValueCases))]
    public void Another_device_writes_only_the_signal_codes_the_app_writes(string collection, object? value, bool allowed)
    {
        // Everything around the value is valid for its collection, including a sender the caller
        // may use and a time in milliseconds, so a refusal can only come from the value.
        var write = collection == "OnlineUser"
            ? Match("OnlineUser/rival", WriteKind.Merge, ("status", value), ("from", "d2"))
            : Doc("users_friend/rival", WriteKind.Set, ("Multi", value), ("from", "d2"), ("time", Seconds * 1000));
        var (_, refused) = Check(NotSignedIn, write);
        Assert.True(allowed == refused is null, $"{collection} {value}: {refused}");
        // The owner writes its own signal freely (its reset, its own move).
        Assert.Null(Check(NotSignedIn, write with { Path = write.Path.Replace("rival", "u2o", StringComparison.Ordinal) }).Refused);
    }

    /// <summary>
    /// The sender may be named by device id or by player id, but must be the caller. Friend signals
    /// carry milliseconds: Seconds * 1000 passes, the bare Seconds is a thousand times too small
    /// and fails, and a day ahead fails as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignalCases))]
    public void Signals_between_registered_devices(string what, DocumentWrite write, bool allowed)
    {
        // Lists the caller under its device id, so it may write to the inbox. The two inbox rows
        // then differ only in the user they name: "u2o" passes and "rival" does not.
        var match = new NoMatches { Found = { ["MultiRoom/r1"] = ["rival", "d2"] } };
        var (_, refused) = Check(NotSignedIn, write, match);
        Assert.True(allowed == refused is null, $"{what}: {refused}");
    }

    /// <summary>
    /// Follows a match and then a chat room from missing to listed. The steps depend on their
    /// order, since each verdict reflects what the lookup holds at that moment.
    /// </summary>
    [Fact]
    public void A_match_is_written_by_the_players_its_document_lists()
    {
        // Starts empty and is filled as the test goes on. Adding to the shared Rival instead would
        // leak these rooms into other tests.
        var members = new NoMatches();
        // The same write is checked before and after the match is listed and for two callers, so
        // only the lookup or the caller can change the verdict.
        var inbox = Doc("MultiRoom/r1/host/protocol", WriteKind.Set, ("value", "1"));
        // Checks the reason and not just the refusal, to tell a missing match from one that does
        // not list the caller.
        Assert.Contains("does not exist", Check(Device, inbox, members).Refused);
        // Created only listing its writer.
        Assert.NotNull(Check(Device, Doc("MultiRoom/r1", WriteKind.Set, ("members", new[] { "rival", "other" })), members).Refused);
        // Passes while the lookup knows no such match: for a creation, the list being written is
        // what counts.
        Assert.Null(Check(Device, Doc("MultiRoom/r1", WriteKind.Set, ("members", new[] { "42o", "rival" })), members).Refused);
        // Check only decides and stores nothing, so the test must enter the match that was just
        // allowed.
        members.Found["MultiRoom/r1"] = ["42o", "rival"];
        Assert.Null(Check(Device, inbox, members).Refused);
        Assert.NotNull(Check(NotSignedIn, inbox, members).Refused);
        Assert.NotNull(Check(NotSignedIn, Doc("MultiRoom/r1", WriteKind.Set, ("members", new[] { "u2o" })), members).Refused);
        // In-match chat: a room of an opaque id listing its players; only they add lines, each naming its own writer.
        DocumentWrite line(string room, string from) => Doc($"MultiChatRoom/{room}/chatting/l1", WriteKind.Set, ("msg", "hi"), ("from", from), ("time", Seconds));
        Assert.Contains("does not exist", Check(Device, line("c9", "42o"), members).Refused);
        members.Found["MultiChatRoom/c9"] = ["42o", "rival"];
        Assert.Null(Check(Device, line("c9", "42o"), members).Refused);
        // A second line under the same id must not replace the first, even when a listed player
        // sends it.
        Assert.Equal(PreconditionKind.NotExists, Check(Device, line("c9", "42o"), members).Write!.Precondition);
        // "rival" is in the room and so is the caller, yet the line is refused because the sender
        // named is not the one writing.
        Assert.NotNull(Check(Device, line("c9", "rival"), members).Refused);
        // The opposite case: the sender is named truthfully, but the room does not list it.
        Assert.NotNull(Check(NotSignedIn, line("c9", "u2o"), members).Refused);
        Assert.NotNull(Check(Device, Doc("MultiChatRoom/c9/chatting/l1", WriteKind.Merge, ("msg", "changed")), members).Refused);
        // A room named by the two players' ids is no room.
        Assert.NotNull(Check(Device, line("42orival", "42o"), members).Refused);
        // Who plays in a room is the service's to know; the lines are read by the players the room lists, and a
        // match and its inboxes by its players.
        Assert.NotNull(AccessPolicy.RefuseDocRead(Device, "MultiChatRoom/c9"));
        // Listing the rooms would show who plays where, just as reading a single room would, so
        // both are refused to a player of the room too.
        Assert.NotNull(AccessPolicy.RefuseQuery(Device, "MultiChatRoom"));
        // Reading takes two steps: MembersToRead names the document whose players are needed, and
        // the caller passes that list on to RefuseQuery or RefuseDocRead. The flag says that the
        // path names a collection.
        Assert.Equal("MultiChatRoom/c9", AccessPolicy.MembersToRead("MultiChatRoom/c9/chatting", collection: true));
        Assert.Null(AccessPolicy.RefuseQuery(Device, "MultiChatRoom/c9/chatting", ["42o", "rival"]));
        Assert.NotNull(AccessPolicy.RefuseQuery(Device, "MultiChatRoom/c9/chatting", ["rival", "other"]));
        // Leaving the list out counts as a refusal, so a caller that skips the first step gets
        // nothing.
        Assert.NotNull(AccessPolicy.RefuseQuery(Device, "MultiChatRoom/c9/chatting"));
        // For a document deep inside a match the answer is the match itself, two segments long.
        Assert.Equal("MultiRoom/r1", AccessPolicy.MembersToRead("MultiRoom/r1/guest/protocol"));
        Assert.Null(AccessPolicy.RefuseDocRead(Device, "MultiRoom/r1/guest/protocol", ["42o", "rival"]));
        Assert.NotNull(AccessPolicy.RefuseDocRead(Device, "MultiRoom/r1/guest/protocol", null));
        // No list is needed here, unlike for r1 just above: the match is keyed by the device's own
        // id "42o".
        Assert.Null(AccessPolicy.RefuseDocRead(Device, "MultiRoom/42o/host/protocol", null));
        // The bare collection belongs to no single match, so there is no member list to fetch, and
        // the query is refused next.
        Assert.Null(AccessPolicy.MembersToRead("MultiRoom", collection: true));
        Assert.NotNull(AccessPolicy.RefuseQuery(Device, "MultiRoom"));
    }

    /// <summary>
    /// Deleting and writing are judged apart: the device may remove its own ServerPush node but not
    /// write into it. Under users_friend the id in second place decides, so "42o" may change its
    /// own gifts and friends, while an entry under "k2" is refused even when keyed "42o". As
    /// documents, invitations keyed that way are accepted.
    /// </summary>
    [Theory]
    [InlineData("ServerPush/u1o", false, false)]
    [InlineData("ServerPush/u1o", true, true)]
    [InlineData("ServerPush/rival", true, false)]
    [InlineData("ServerPush", true, false)]
    [InlineData("ServerPush/u1o/tier", false, false)]
    [InlineData("map/08", false, false)]
    [InlineData("new_map/08", true, false)]
    [InlineData("", false, false)]
    [InlineData("users", true, false)]
    [InlineData("OnlineUser/u1o", false, true)]
    [InlineData("OnlineUser/rival/play_time", false, false)]
    [InlineData("users/u1o/tier", false, true)]
    [InlineData("users/rival/tier", false, false)]
    // Gifts and friend entries are documents: in the tree nobody adds to another player's node, under any name.
    [InlineData("users_friend/k2/friend_gift/-N1/PlusHeart", false, false)]
    [InlineData("users_friend/k2/friend_gift/-N1", true, false)]
    [InlineData("users_friend/k2/friend_gift", true, false)]
    [InlineData("users_friend/42o/friend_gift", true, true)]
    [InlineData("users_friend/42o/friend_gift/-N1/PlusHeart", false, true)]
    [InlineData("users_friend/k2/vistrel_gift/-N1/PlusHeart", false, false)]
    [InlineData("users_friend/k2/vistrel_gift/-N1", true, false)]
    [InlineData("users_friend/42o/vistrel_gift/-N1", true, true)]
    [InlineData("users_friend/k2/my_friend/42o/my_friend_id", false, false)]
    [InlineData("users_friend/k2/my_friend/42o", true, false)]
    [InlineData("users_friend/k2/my_friend/k3/my_friend_id", false, false)]
    [InlineData("users_friend/42o/my_friend/k2/my_friend_id", false, true)]
    public void Device_tree_writes(string path, bool isDelete, bool allowed)
    {
        var refused = AccessPolicy.RefuseTreeWrite(Device, path, isDelete);
        Assert.True(allowed == refused is null, refused);
        // The operator passes on every row, the empty path of the tree's root included.
        Assert.Null(AccessPolicy.RefuseTreeWrite(Caller.Operator, path, isDelete));
    }

    /// <summary>
    /// A refusal on a parent does not carry down: ServerPush as a whole is closed, yet the device
    /// reads its own node in it. The root is closed although "users" below it is open.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("users", true)]
    [InlineData("ServerPush", false)]
    [InlineData("ServerPush/u1o", true)]
    [InlineData("ServerPush/rival", false)]
    [InlineData("users_friend/42o/friend_gift", true)]
    [InlineData("users_friend/k2", false)]
    [InlineData("map/do", true)]
    public void Device_tree_reads(string path, bool allowed)
    {
        var refused = AccessPolicy.RefuseTreeRead(Device, path);
        Assert.True(allowed == refused is null, refused);
    }

    /// <summary>
    /// No member list is passed, so these verdicts come from the path alone. Inquiries are open
    /// under the player id "u1o" and user_Data under the sign-in id "42o"; the same collections
    /// under "rival" are closed.
    /// </summary>
    [Theory]
    [InlineData("Users", true)]
    [InlineData("UserRanking", true)]
    [InlineData("QAchatting", false)]
    [InlineData("QAchatting/u1o/QA", true)]
    [InlineData("QAchatting/rival/QA", false)]
    [InlineData("user_Data/42o/data_History", true)]
    [InlineData("user_Data/rival/data_History", false)]
    [InlineData("Vistrel", true)]
    public void Device_queries(string collection, bool allowed)
    {
        var refused = AccessPolicy.RefuseQuery(Device, collection);
        Assert.True(allowed == refused is null, refused);
    }
}
