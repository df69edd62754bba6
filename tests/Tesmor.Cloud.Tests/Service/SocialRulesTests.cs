/*
 * Plays players' devices against the service's rules for social records and checks which writes
 * are refused, which are stored and which are stored in a changed form. SocialRulesTests runs
 * against a service with three signed-in players and an operator, and most of its tests first make
 * the forged writes and then the same write done properly. PresenceRuleTests does the like for the
 * presence and search records of the match store. SocialRulesCommitTests leaves the service out:
 * it calls CheckAsync and CommitAsync itself, so that it can change the store between the check
 * and the commit.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Storage;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Gifts, invitations, friend entries, begs, rewards and ranking records as a third device would forge them.</summary>
public sealed class SocialRulesTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit runs for every test on a new instance, so no test sees
    /// another's friendships, gifts or claims.
    /// </summary>
    private ServiceFixture _f = null!;
    /// <summary>
    /// The stores of three separate devices and of the operator. A write is judged by the store it
    /// goes through, so picking the store picks who is asking.
    /// </summary>
    private DocumentStore a = null!, b = null!, c = null!, op = null!;
    /// <summary>
    /// The messenger ids of the same three players, as they appear in paths and in fields such as
    /// From.
    /// </summary>
    private string A = "", B = "", C = "";

    public async ValueTask InitializeAsync()
    {
        _f = await ServiceFixture.StartAsync();
        (a, A) = await Player("player.a");
        (b, B) = await Player("player.b");
        (c, C) = await Player("player.c");
        // The operator's connection can write what devices may not, such as the rewards that the
        // tests set up.
        var o = new CloudConnection(_f.Operator());
        op = o.UserStore;
    }

    public async ValueTask DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Registers a device, gives it a messenger identity and returns its store with its id. The id
    /// is the returned value with an "o" appended, the form that the record paths use.
    /// </summary>
    private async Task<(DocumentStore, string)> Player(string account)
    {
        var (cloud, backend) = await _f.DeviceAsync();
        return (cloud.UserStore, await backend.CreateMessengerIdentityAsync(account, "hwatu-2026") + "o");
    }

    /// <summary>
    /// Field names must differ within one call, since ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<string, object?> F(params (string, object?)[] pairs) => pairs.ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// Demands PermissionDenied in particular. Another CloudException fails the test with the
    /// label, so a write refused for an unrelated reason does not pass as a rule at work; tests
    /// that expect another code catch it themselves.
    /// </summary>
    private static async Task Refused(Func<Task> write, string what)
    {
        var e = await Assert.ThrowsAsync<CloudException>(write);
        Assert.True(e.Code == CloudErrorCode.PermissionDenied, what + ": " + e.Code + " " + e.Message);
    }

    /// <summary>
    /// A complete invitation, with the sender in both f_id and f_key. Forged cases keep these
    /// fields valid and vary the writer, the path or the sender named.
    /// </summary>
    private Dictionary<string, object?> Invitation(string from) => F(("f_id", from), ("f_name", "n"), ("f_key", from), ("f_vip", "하수"), ("f_map", "동"), ("f_tier", "3"), ("f_old", "20대"), ("f_gender", "남"));

    /// <summary>
    /// The hearts are an object so that a test can also pass text, a fraction or a negative number.
    /// </summary>
    private static Dictionary<string, object?> Gift(string from, object? hearts) => F(("Name", "n"), ("PlusHeart", hearts), ("Time", FieldValue.ServerTimestamp), ("From", from));

    // A invites B and B accepts, as the app does it.
    private Task Befriend() => Befriend(a, A, b, B);

    /// <summary>
    /// The inviter writes under the invitee, and the invitee then answers with one batch holding an
    /// entry for each list and the invitation's removal. The invitation must be stored first,
    /// because it is what lets the invitee write into the inviter's list.
    /// </summary>
    private async Task Befriend(DocumentStore inviter, string I, DocumentStore invitee, string J)
    {
        await inviter.Document($"users_friend/{J}/invite_friend/{I}").SetAsync(Invitation(I));
        // One commit for all three, so there is no moment with an entry in one list and none in
        // the other.
        var batch = invitee.StartBatch();
        batch.Set(invitee.Document($"users_friend/{J}/my_friend/{I}"), F(("my_friend_id", I), ("my_friend_name", "a")));
        batch.Set(invitee.Document($"users_friend/{I}/my_friend/{J}"), F(("my_friend_id", J), ("my_friend_name", "b")));
        batch.Delete(invitee.Document($"users_friend/{J}/invite_friend/{I}"));
        await batch.CommitAsync();
    }

    [Fact]
    public async Task A_friendship_is_made_only_by_its_two_players_through_an_invitation()
    {
        // The path and the fields agree on A, but the writer is C.
        await Refused(() => c.Document($"users_friend/{B}/invite_friend/{A}").SetAsync(Invitation(A)), "an invitation in another's name");
        // Here the writer matches the path, and the fields name someone else. The two are checked
        // apart, so both must be right.
        await Refused(() => a.Document($"users_friend/{B}/invite_friend/{A}").SetAsync(Invitation(C)), "an invitation naming someone else");
        await Refused(() => a.Document($"users_friend/{B}/invite_friend/a..b").SetAsync(Invitation(A)), "an invitation keyed by no id");
        // C writes itself into A's list without having been invited by A.
        await Refused(() => c.Document($"users_friend/{A}/my_friend/{C}").SetAsync(F(("my_friend_id", C))), "a friend entry without an invitation");
        await Befriend();
        // A reads its own list and finds the entry that B's accept wrote there.
        Assert.True((await a.Document($"users_friend/{A}/my_friend/{B}").GetSnapshotAsync()).Exists);
        Assert.False((await b.Document($"users_friend/{B}/invite_friend/{A}").GetSnapshotAsync()).Exists);
        // C belongs to neither side of the friendship.
        await Refused(() => c.Document($"users_friend/{A}/my_friend/{B}").DeleteAsync(), "removing someone else's friend");
        // B may write to its own list, but my_friend_id has to agree with the id in the path.
        await Refused(() => b.Document($"users_friend/{B}/my_friend/{A}").SetAsync(F(("my_friend_id", C))), "a friend entry naming another friend");
        // The friend's entry in the other's list (read whole by its owner) holds what the app writes, no more.
        await Refused(() => b.Document($"users_friend/{A}/my_friend/{B}").SetAsync(F(("my_friend_id", B), ("my_friend_name", new string('x', 100_000)))),
            "a friend entry padded out in the other's list");
    }

    [Fact]
    public async Task A_player_names_its_referrer_once_and_is_listed_only_by_that_one()
    {
        // A local builder, so the list entry can be written again under another name with the rest
        // unchanged.
        Dictionary<string, object?> Referral(string name) => F(("name", name), ("map", "동"), ("tier", "3"), ("rating", "하수"), ("time", "2026-12-20 9:00"));
        // C has not named A as its referrer yet, so it may not appear in A's list.
        await Refused(() => c.Document($"users_friend/{A}/referred/{C}").SetAsync(Referral("c")), "a referral naming no referrer");
        // The app names its referrer and joins that player's list in one transaction.
        var mine = c.Document($"users_friend/{C}/referrer/mine");
        // The entry in A's list is allowed because the same commit names A as the referrer.
        // Reading first makes a later run return false instead of writing over the first choice.
        Assert.True(await c.RunTransactionAsync(async t =>
        {
            if ((await t.GetSnapshotAsync(mine)).Exists) return false;
            t.Set(mine, F(("kakao", A), ("name", "a"), ("map", "동"), ("time", "2026-12-20 9:00")));
            t.Set(c.Document($"users_friend/{A}/referred/{C}"), Referral("c"));
            return true;
        }));
        // With the referrer on record, C may rewrite its own entry in that one list.
        await c.Document($"users_friend/{A}/referred/{C}").SetAsync(Referral("c2"));
        // B is not the referrer on record, so B's list stays closed to C.
        await Refused(() => c.Document($"users_friend/{B}/referred/{C}").SetAsync(Referral("c")), "a referral in a second list");
        // Named over the first, it is only ever added: it exists already.
        Assert.Equal(CloudErrorCode.AlreadyExists, (await Assert.ThrowsAsync<CloudException>(() => mine.SetAsync(F(("kakao", B))))).Code);
        // A merge is refused as a change, with PermissionDenied, where the full write above met
        // AlreadyExists.
        await Refused(() => mine.SetAsync(F(("kakao", B)), merge: true), "the referrer changed");
        await Refused(() => mine.DeleteAsync(), "the referrer taken back");
        // Neither the overwrite, the merge nor the delete left a trace.
        Assert.Equal(A, (await mine.GetSnapshotAsync()).GetText("kakao"));
        // One entry with the later name: the rewrite replaced the first instead of adding a
        // second.
        Assert.Equal(["c2"], (await a.Collection($"users_friend/{A}/referred").GetSnapshotAsync()).Documents.Select(d => d.GetText("name")));
    }

    [Fact]
    public async Task A_gift_is_written_only_by_its_sender_to_a_friend_with_1_to_99_hearts_and_taken_only_by_its_receiver()
    {
        // Only A and B become friends; C stays a stranger to both, which several cases rely on.
        await Befriend();
        var gifts = a.Collection($"users_friend/{B}/friend_gift");
        // Each case is wrong in one respect and otherwise as the app would write it, so that its
        // label names the reason for the refusal.
        var cases = new (DocumentStore who, string path, Dictionary<string, object?> fields, string what)[]
        {
            (c, $"users_friend/{B}/friend_gift/g1", Gift(A, 5), "a gift in another's name"),
            (c, $"users_friend/{B}/friend_gift/g2", Gift(C, 5), "a gift to someone not a friend"),
            (a, $"users_friend/{B}/friend_gift/g3", Gift(A, 0), "no hearts"),
            (a, $"users_friend/{B}/friend_gift/g4", Gift(A, 100), "more than 99"),
            (a, $"users_friend/{B}/friend_gift/g5", Gift(A, -5), "negative hearts"),
            (a, $"users_friend/{B}/friend_gift/g6", Gift(A, "5"), "hearts as text"),
            (a, $"users_friend/{B}/friend_gift/g7", Gift(A, 5.5), "a fraction"),
            (a, $"users_friend/{B}/friend_gift/g8", new(Gift(A, 5)) { ["Extra"] = 1 }, "another field"),
            (a, $"users_friend/{A}/friend_gift/g9", Gift(A, 5), "a gift to oneself"),
            (a, $"users_friend/{B}/vistrel_gift/g10", Gift(C, 5), "a replay gift in another's name"),
        };
        foreach (var (who, path, fields, what) in cases) await Refused(() => who.Document(path).SetAsync(fields), what);
        // 99 hearts is the upper bound and passes, while 100 was refused above.
        await gifts.Document("ok").SetAsync(Gift(A, 99));
        // The receiver uploads an entry first, because a replay gift has to name one of its
        // receiver's.
        var upload = await c.Collection("Vistrel").AddAsync(F(("recode", "{}"), ("title", "판")));
        // A and C are not friends, so a replay gift rests on the entry it thanks for and not on a
        // friendship.
        await a.Document($"users_friend/{C}/vistrel_gift/ok").SetAsync(new Dictionary<string, object?>(Gift(A, 7)) { ["Title"] = "판", ["Entry"] = upload.Id });
        // The merge repeats the stored hearts and sender, and is refused all the same: a gift
        // cannot be written again, not even by its sender.
        await Refused(() => a.Document($"users_friend/{B}/friend_gift/ok").SetAsync(Gift(A, 99), merge: true), "changing a gift");
        await Refused(() => c.Document($"users_friend/{B}/friend_gift/ok").DeleteAsync(), "taking another's gift");
        // Deleting is how a receiver takes a gift.
        await b.Document($"users_friend/{B}/friend_gift/ok").DeleteAsync();
    }

    /// <summary>
    /// Runs once for each kind of store in TestStore.Kinds, so the once-per-giver rule is shown to
    /// hold on every one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contract.TestStore.Kinds), MemberType = typeof(Contract.TestStore))]
    public async Task A_replay_gift_thanks_an_entry_of_its_receiver_once_per_giver(string db)
    {
        // A service of its own on the given store. The players of the shared fixture take no part
        // here.
        await using var f = await AccessTableTests.ServiceOn(db);
        // Returns the store together with the id, so each player below can both write and be
        // named.
        async Task<(DocumentStore Store, string Id)> Signed()
        {
            var (cloud, backend) = await f.DeviceAsync();
            return (cloud.UserStore, await ServiceFixture.SignInAsync(backend));
        }
        var (giver, G) = await Signed();
        var (other, O) = await Signed();
        var (uploader, U) = await Signed();
        // One entry uploaded by the receiver, and one by the giver for the case that thanks for
        // somebody else's upload.
        string entry = (await uploader.Collection("Vistrel").AddAsync(F(("recode", "{}"), ("title", "역전의 한 판")))).Id;
        string mine = (await giver.Collection("Vistrel").AddAsync(F(("recode", "{}"), ("title", "내 판")))).Id;
        // The thanked entry is an object, so a number can stand where an id belongs.
        Dictionary<string, object?> Thanks(string from, object? thanked) => new(Gift(from, 99)) { ["Title"] = "역전의 한 판", ["Entry"] = thanked };
        // Document() without a name picks a new id for every gift. A second gift is therefore not
        // refused for landing on the first one's path.
        Task Give(DocumentStore who, string to, Dictionary<string, object?> gift) => who.Collection($"users_friend/{to}/vistrel_gift").Document().SetAsync(gift);

        // The fourth case names a real entry but goes to a player who did not upload it; the fifth
        // goes to the uploader but names the giver's own entry.
        foreach (var (to, gift, what) in new (string, Dictionary<string, object?>, string)[]
        {
            (U, Gift(G, 99), "a replay gift thanking nothing"),
            (U, Thanks(G, "none"), "a replay gift for an entry that is not there"),
            (U, Thanks(G, 5), "an entry that is not an id"),
            (O, Thanks(G, entry), "a replay gift to someone who did not upload the entry"),
            (U, Thanks(G, mine), "a replay gift for another's entry"),
        })
            await Refused(() => Give(giver, to, gift), what);
        await Give(giver, U, Thanks(G, entry));
        // Same giver and same entry under a new document id, so the rule follows the pair and not
        // the path.
        await Refused(() => Give(giver, U, Thanks(G, entry)), "a second gift for one entry");
        // The limit is per giver, so another player may thank for the same entry.
        await Give(other, U, Thanks(O, entry));
        var gifts = await uploader.Collection($"users_friend/{U}/vistrel_gift").GetSnapshotAsync();
        // Both sides are sorted, because the gifts' ids say nothing about who wrote first.
        Assert.Equal(new[] { G, O }.Order(), gifts.Documents.Select(d => d.GetText("From")!).Order());
        // Taking the gifts does not let the giver thank the entry again.
        foreach (var d in gifts.Documents) await uploader.Document(d.Reference.Path).DeleteAsync();
        // That an entry was thanked for is remembered apart from the gift, so emptying the list
        // does not reopen it.
        await Refused(() => Give(giver, U, Thanks(G, entry)), "a gift again after the first was taken");
    }

    [Fact]
    public async Task What_an_invitation_or_a_gift_shows_is_its_senders_own_name_and_its_entrys_title_whatever_the_device_wrote()
    {
        // One sender's player record names it; the other sender has no record.
        var (named, namedBackend) = await _f.DeviceAsync();
        // The first sender gets a name in its Users record next, and the second is left without
        // one, which gives both outcomes below.
        string N = await ServiceFixture.SignInAsync(namedBackend);
        // The record is keyed by the player id, while the social paths use the messenger id. The
        // name is looked up from one to the other.
        await named.UserStore.Document("Users/" + await ServiceFixture.PlayerIdAsync(namedBackend)).SetAsync(F(("Name", "타짜")), merge: true);
        var (nameless, namelessBackend) = await _f.DeviceAsync();
        string L = await ServiceFixture.SignInAsync(namelessBackend);
        // A new entry for each gift, uploaded by the receiver B. Reusing one would trip the rule
        // of one gift per giver and entry before the name was ever looked at.
        async Task<string> Entry() => (await b.Collection("Vistrel").AddAsync(F(("recode", "{}"), ("title", "판")))).Id;
        // Takes the name as the device would write it, so a case can pass a true or a false one.
        Dictionary<string, object?> Thanks(string from, string name, string entry) =>
            new(Gift(from, 3)) { ["Name"] = name, ["Title"] = "판", ["Entry"] = entry };
        Dictionary<string, object?> Invite(string from, string name) => new(Invitation(from)) { ["f_name"] = name };
        // B invites the named sender, whose acceptance writes its own entry in B's list.
        await b.Document($"users_friend/{N}/invite_friend/{B}").SetAsync(Invitation(B));
        // (the sender, the record, what the sender writes there, the field the receiver reads, the name it reads)
        var cases = new (string Why, CloudConnection Device, string Path, Dictionary<string, object?> Written, string Field, string? Shown)[]
        {
            ("an invitation naming another player", named, $"users_friend/{B}/invite_friend/{N}", Invite(N, "운영자"), "f_name", "타짜"),
            ("an invitation as the app writes it", named, $"users_friend/{C}/invite_friend/{N}", Invite(N, "타짜"), "f_name", "타짜"),
            ("an invitation from a player with no record", nameless, $"users_friend/{B}/invite_friend/{L}", Invite(L, "타짜"), "f_name", null),
            ("a gift naming another player", named, $"users_friend/{B}/vistrel_gift/g1", Thanks(N, "운영자", await Entry()), "Name", "타짜"),
            ("a gift as the app writes it", named, $"users_friend/{B}/vistrel_gift/g2", Thanks(N, "타짜", await Entry()), "Name", "타짜"),
            ("a gift from a player with no record", nameless, $"users_friend/{B}/vistrel_gift/g3", Thanks(L, "타짜", await Entry()), "Name", null),
            ("a replay gift's title not its entry's", named, $"users_friend/{B}/vistrel_gift/g4", new(Thanks(N, "타짜", await Entry())) { ["Title"] = "계정 정지 안내" }, "Title", "판"),
            ("a friend's entry naming another player", named, $"users_friend/{B}/my_friend/{N}", F(("my_friend_id", N), ("my_friend_name", "운영자")), "my_friend_name", "타짜"),
        };
        // The cases run in order against one service, each on a path of its own.
        foreach (var (why, device, path, written, field, shown) in cases)
        {
            // The write is expected to succeed even with a false name. The service puts the right
            // one in its place instead of refusing.
            await device.UserStore.Document(path).SetAsync(written);
            // Reads as the receiver named in the path, since that is whose view matters.
            var reader = path.StartsWith($"users_friend/{B}/", StringComparison.Ordinal) ? b : c;
            // The label sits in both tuples so that a failure shows which case it was. A null
            // means that the field holds no text, as for the sender without a record.
            Assert.Equal((why, shown), (why, (await reader.Document(path).GetSnapshotAsync()).GetText(field)));
        }
    }

    [Fact]
    public async Task A_begged_gift_answers_one_open_request_of_at_least_its_count()
    {
        // The same shape of gift is accepted further down; all that is missing here is a request
        // from A in B's list.
        await Refused(() => b.Document($"users_friend/{A}/multi_gift/m1").SetAsync(Gift(B, 5)), "a beg's gift with no request");
        await Refused(() => c.Document($"users_friend/{B}/heart_request/{A}").SetAsync(F(("Amount", 10), ("From", A))), "a request in another's name");
        // The count asked for is bounded like a gift's hearts.
        await Refused(() => a.Document($"users_friend/{B}/heart_request/{A}").SetAsync(F(("Amount", 500), ("From", A))), "a request above 99");
        // A stranger's request lies in the giver's own records: it holds what the app writes, no more.
        await Refused(() => a.Document($"users_friend/{B}/heart_request/{A}").SetAsync(F(("Amount", 10), ("From", A), ("Id", "r1"), ("pad", new string('x', 100_000)))),
            "a request padded out");
        // The same request as the padded one above without the extra field, so the padding was the
        // reason for that refusal.
        await a.Document($"users_friend/{B}/heart_request/{A}").SetAsync(F(("Amount", 10), ("From", A), ("Id", "r1")));
        // The open request asks for ten, so eleven is refused and ten passes next.
        await Refused(() => b.Document($"users_friend/{A}/multi_gift/m2").SetAsync(Gift(B, 11)), "more than asked");
        await b.Document($"users_friend/{A}/multi_gift/m3").SetAsync(Gift(B, 10));
        // B sent no delete. The gift's own commit used the request up, which is what limits it to
        // one answer.
        Assert.False((await b.Document($"users_friend/{B}/heart_request/{A}").GetSnapshotAsync()).Exists);
        // Equal in hearts and sender to the accepted gift, and refused because the request is
        // gone.
        await Refused(() => b.Document($"users_friend/{A}/multi_gift/m4").SetAsync(Gift(B, 10)), "a second gift for one request");
    }

    [Theory]
    [InlineData("a beg's gift")]
    [InlineData("a friend gift, the friendship ended")]
    public async Task A_gift_sent_again_under_its_commit_id_after_its_receiver_took_it_is_answered_as_the_first_send(string gift)
    {
        // Both kinds of gift go from B to A, and each needs one record to exist: the open request
        // for one, the friendship for the other. After the first send that record is gone, so a
        // check made afresh would find nothing to rest on.
        string path;
        if (gift == "a beg's gift")
        {
            await a.Document($"users_friend/{B}/heart_request/{A}").SetAsync(F(("Amount", 10), ("From", A), ("Id", "r1")));
            path = $"users_friend/{A}/multi_gift/m9";
        }
        else
        {
            await Befriend();
            path = $"users_friend/{A}/friend_gift/f9";
        }
        // Every call sends the same gift to the same path under the same commit id, which is how
        // the service can tell a repeat from a new gift.
        Task Send() => b.StartBatch().Set(b.Document(path), Gift(B, 10)).CommitAsync("gift-sent-0001");
        // Applied, its answer lost; the receiver takes it (and the friendship ends), then the giver sends it again.
        await Send();
        await a.Document(path).DeleteAsync();
        // Removes the friend from the sender's own list. For a begged gift nothing needs removing,
        // since the first send used the request up.
        if (gift != "a beg's gift") await b.Document($"users_friend/{B}/my_friend/{A}").DeleteAsync();
        // Must return without throwing, though the record that allowed the first send no longer
        // exists.
        await Send();
        // Being answered must not mean being applied again, or the receiver could take the hearts
        // twice.
        Assert.False((await a.Document(path).GetSnapshotAsync()).Exists, gift);
    }

    /// <summary>
    /// Each case gives the name written in the gift and the name in the sender's record at the
    /// second send. The stored name comes from the record, so in the first case the two sends would
    /// be shaped as 타짜 and then 고수, and the repeat still has to be known as the same commit.
    /// </summary>
    [Theory]
    [InlineData("the record's name, the sender renamed since", "타짜", "고수")]
    [InlineData("another name, the record unchanged", "운영자", "타짜")]
    [InlineData("another name, the sender renamed since", "운영자", "고수")]
    public async Task A_begged_gift_sent_again_under_its_commit_id_is_answered_as_the_first_send_whatever_its_name(string why, string written, string renamed)
    {
        var (giver, giverBackend) = await _f.DeviceAsync();
        string G = await ServiceFixture.SignInAsync(giverBackend);
        var record = giver.UserStore.Document("Users/" + await ServiceFixture.PlayerIdAsync(giverBackend));
        // At the first send the record says 타짜 in all three cases.
        await record.SetAsync(F(("Name", "타짜")), merge: true);
        // A asks the giver for ten hearts. The first send uses this request up, so the second has
        // none to answer.
        await a.Document($"users_friend/{G}/heart_request/{A}").SetAsync(F(("Amount", 10), ("From", A), ("Id", "r1")));
        string path = $"users_friend/{A}/multi_gift/m1";
        // The device repeats itself word for word: the written name is fixed by the case and does
        // not follow the rename.
        Task Send() => giver.UserStore.StartBatch().Set(giver.UserStore.Document(path), new Dictionary<string, object?>(Gift(G, 10)) { ["Name"] = written })
            .CommitAsync("gift-named-0001");
        // Applied, its answer lost; the receiver takes it and the sender renames, then the gift goes again.
        await Send();
        await a.Document(path).DeleteAsync();
        // In the second case this writes the same name again, so there the written name alone
        // differs from the record.
        await record.SetAsync(F(("Name", renamed)), merge: true);
        await Send();
        // The gift was taken before the second send, so finding it again would mean the repeat had
        // been applied.
        Assert.False((await a.Document(path).GetSnapshotAsync()).Exists, why);
    }

    [Fact]
    public async Task A_friend_gift_sent_again_under_its_commit_id_after_its_sender_renamed_is_answered_as_the_first_send()
    {
        var (giver, giverBackend) = await _f.DeviceAsync();
        string G = await ServiceFixture.SignInAsync(giverBackend);
        var record = giver.UserStore.Document("Users/" + await ServiceFixture.PlayerIdAsync(giverBackend));
        await record.SetAsync(F(("Name", "타짜")), merge: true);
        // Here the new player is the one invited, and its accept makes the friendship that the
        // gift needs.
        await Befriend(a, A, giver.UserStore, G);
        string path = $"users_friend/{A}/friend_gift/f1";
        // The device writes a name that is not its own, so what is stored must differ from what
        // was sent.
        Task Send() => giver.UserStore.StartBatch().Set(giver.UserStore.Document(path), new Dictionary<string, object?>(Gift(G, 10)) { ["Name"] = "운영자" })
            .CommitAsync("gift-named-0002");
        // Applied, its answer lost; the sender renames, then the gift goes again before the receiver takes it.
        await Send();
        await record.SetAsync(F(("Name", "고수")), merge: true);
        // Unlike in the tests above, the gift is still lying there. A repeat that was applied
        // would overwrite it.
        await Send();
        // The name from the first send stays: not the one the device wrote, and not the one the
        // record has now.
        Assert.Equal("타짜", (await a.Document(path).GetSnapshotAsync()).GetText("Name"));
    }

    /// <summary>
    /// Pins the service to one instant, so which days count as today cannot shift while the test
    /// runs.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Theory]
    [MemberData(nameof(Contract.TestStore.Kinds), MemberType = typeof(Contract.TestStore))]
    public async Task A_player_takes_an_announced_reward_and_a_days_attendance_once(string db)
    {
        // 20:00 UTC on the 18th: the 18th and, east of UTC+4, the 19th are today somewhere.
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { Time = new FixedTime(new DateTimeOffset(2026, 12, 18, 20, 0, 0, TimeSpan.Zero)) });
        // The third value is not needed here; dev is the id that the owner's Users record and its
        // claims are filed under.
        var (owner, dev, _) = await AccessTableTests.PlayerAsync(f);
        var (other, _, _) = await AccessTableTests.PlayerAsync(f);
        var op = new CloudConnection(f.Operator()).UserStore;
        // The announcement's document id, plus50, is what the claim event-plus50 refers to.
        await op.Document("GameManager/ServerEvent/TesmorEvent/plus50").SetAsync(F(("EventState", "on"), ("EventType", "GET_HEART"), ("EventReward", 50)));
        var mine = new CloudConnection(owner).UserStore;
        // Without fields it sends the one form that is accepted, a server timestamp alone. The
        // claims are all filed under the owner whoever writes them, so another player can be made
        // to try.
        Task Claim(DocumentStore who, string id, params (string, object?)[] fields) =>
            who.Document($"Users/{dev}/Claimed/{id}").SetAsync(fields.Length == 0 ? F(("time", FieldValue.ServerTimestamp)) : F(fields));

        // At 20:00 UTC it is 08:00 on the 18th at UTC-12 and 10:00 on the 19th at UTC+14. The 17th
        // is therefore over everywhere and the 20th has not begun anywhere. The other ids fail on
        // an unknown reward, a digit missing, a thirteenth month and an unknown kind.
        foreach (var (id, what) in new[]
        {
            ("event-none", "a reward nobody announced"), ("day-20261217", "yesterday everywhere"), ("day-20261220", "a day not yet begun anywhere"),
            ("day-2026121", "not a date"), ("day-20261318", "no such date"), ("box-1", "neither a reward nor a day"),
        })
            await Refused(() => Claim(mine, id), what);
        // The day itself is claimable, as the loop below shows; the extra field is what gets this
        // refused.
        await Refused(() => Claim(mine, "day-20261218", ("time", FieldValue.ServerTimestamp), ("hearts", 99)), "a claim holding more");
        // The reward is announced and unclaimed, so the refusal is about who is writing.
        await Refused(() => Claim(new CloudConnection(other).UserStore, "event-plus50"), "another player's claim");
        // The 18th and the 19th are both accepted, as is a second mark for the 18th with the
        // suffix -2, which is a document of its own.
        foreach (var id in new[] { "event-plus50", "day-20261218", "day-20261218-2", "day-20261219" })
            await Claim(mine, id);
        // A second claim of the same, as a device that lost its inbox file makes it, is refused; the mark stays.
        foreach (var id in new[] { "event-plus50", "day-20261218" })
            await Assert.ThrowsAsync<CloudException>(() => Claim(mine, id));
        // If a mark could be deleted, the same day could be claimed again.
        await Refused(() => mine.Document($"Users/{dev}/Claimed/day-20261218").DeleteAsync(), "a mark taken back");
        await Refused(() => new CloudConnection(other).UserStore.Document($"Users/{dev}/Claimed/day-20261218").GetSnapshotAsync(), "another player's marks read");
        // The mark outlives the second claim and the attempted delete.
        Assert.True((await mine.Document($"Users/{dev}/Claimed/day-20261218").GetSnapshotAsync()).Exists);
        await owner.DisposeAsync();
        await other.DisposeAsync();
    }

    // A nickname's claim as the app commits it: with the name written into the writer's own record.
    private static Task ClaimName(DocumentStore s, string key, Dictionary<string, object?> claim, string? record, string? recordName)
    {
        // The key, the claim's fields, the record and the record's name are separate arguments, so
        // a test can make any two of them disagree.
        var batch = s.StartBatch().Set(s.Document(NameClaims.Collection + "/" + key), claim);
        // A null record sends the claim alone, which the first case below needs.
        if (record is not null) batch.Set(s.Document("Users/" + record), F(("Name", recordName)), merge: true);
        return batch.CommitAsync();
    }

    [Fact]
    public async Task A_name_is_claimed_once_in_the_commit_naming_it_in_its_players_record_and_given_up_only_by_its_owner()
    {
        // The claim's document id is derived from the name, so two players who want one name meet
        // at one document.
        string key = NameClaims.Key("이름");
        await Refused(() => ClaimName(a, key, F(("Name", "이름"), ("owner", A)), null, null), "a claim without the record's name");
        // The claim and the record travel in one commit but disagree on the name.
        await Refused(() => ClaimName(a, key, F(("Name", "이름"), ("owner", A)), A, "다른"), "a claim of a name the record does not hold");
        // A names itself as owner and then writes the name into B's record.
        await Refused(() => ClaimName(a, key, F(("Name", "이름"), ("owner", A)), B, "이름"), "a claim with another player's record");
        // The key belongs to another name. Accepted, it would block that name and leave the
        // claimed one free.
        await Refused(() => ClaimName(a, NameClaims.Key("다른"), F(("Name", "이름"), ("owner", A)), A, "이름"), "a claim keyed by another name");
        await Refused(() => ClaimName(a, key, F(("Name", "이름"), ("owner", A), ("heart", 99)), A, "이름"), "a claim holding more");
        // The owner is the writer, whoever the claim names.
        await ClaimName(a, key, F(("Name", "이름"), ("owner", C)), A, "이름");
        var claim = a.Document(NameClaims.Collection + "/" + key);
        // C was written as the owner and A is stored: the service fills in the writer.
        Assert.Equal(A, (await claim.GetSnapshotAsync()).GetText("owner"));
        // B's commit is well formed for B itself, so what stops it is that the name is taken. That
        // gives AlreadyExists, not PermissionDenied.
        Assert.Equal(CloudErrorCode.AlreadyExists,
            (await Assert.ThrowsAsync<CloudException>(() => ClaimName(b, key, F(("Name", "이름"), ("owner", B)), B, "이름"))).Code);
        await Refused(() => b.Document(claim.Path).SetAsync(F(("owner", B)), merge: true), "another player's claim changed");
        await Refused(() => b.Document(claim.Path).DeleteAsync(), "another player's claim given up");
        // Deleting the claim frees the name, and the commit that failed for B above now passes
        // unchanged.
        await claim.DeleteAsync();
        await ClaimName(b, key, F(("Name", "이름"), ("owner", B)), B, "이름");
    }

    [Fact]
    public async Task A_player_holds_a_bounded_number_of_name_claims_and_one_given_up_makes_room()
    {
        // Index and name correspond one to one, so each index is a separate claim.
        string Name(int i) => "이름" + i;
        // Each claim also writes its name into A's record, replacing the one before. Earlier names
        // are no longer in the record, yet their claims still count until they are deleted.
        Task Take(int i) => ClaimName(a, NameClaims.Key(Name(i)), F(("Name", Name(i)), ("owner", A)), A, Name(i));
        // Takes the indexes from 0 to MaxNameClaims - 1, which is exactly as many as are allowed.
        for (int i = 0; i < Tesmor.Cloud.Server.Social.SocialRules.MaxNameClaims; i++)
            await Take(i);
        // The first index past the limit. The code is ResourceExhausted, since the claim is in
        // order and only the room is lacking.
        var past = await Assert.ThrowsAsync<CloudException>(() => Take(Tesmor.Cloud.Server.Social.SocialRules.MaxNameClaims));
        Assert.Equal(CloudErrorCode.ResourceExhausted, past.Code);
        // The refused claim left no document behind, so the name stays free.
        Assert.False((await a.Document(NameClaims.PathOf(Name(Tesmor.Cloud.Server.Social.SocialRules.MaxNameClaims))).GetSnapshotAsync()).Exists);
        // Another player's claims are its own count.
        await ClaimName(b, NameClaims.Key("남의이름"), F(("Name", "남의이름"), ("owner", B)), B, "남의이름");
        // Giving up the oldest claim makes one place, and the index refused before now fits.
        await a.Document(NameClaims.PathOf(Name(0))).DeleteAsync();
        await Take(Tesmor.Cloud.Server.Social.SocialRules.MaxNameClaims);
    }

    [Fact]
    public async Task Rewards_are_the_operators_and_a_device_only_takes_them()
    {
        // Lies under A's own Users record, where one might expect A to be allowed to write.
        string reward = $"Users/{A}/Event/e1";
        await Refused(() => a.Document(reward).SetAsync(F(("EventType", "GET_HEART"), ("EventReward", 9999))), "a reward written by its own player");
        await Refused(() => c.Document(reward).SetAsync(F(("EventType", "GET_HEART"), ("EventReward", 9999))), "a reward written by a device");
        // The operator writes the same kind of record that both devices were refused.
        await op.Document(reward).SetAsync(F(("EventType", "GET_HEART"), ("EventReward", 5)));
        // Being given a reward does not include changing its amount.
        await Refused(() => a.Document(reward).SetAsync(F(("EventReward", 9999)), merge: true), "a reward raised by its own player");
        await Refused(() => c.Document(reward).DeleteAsync(), "another player's reward taken away");
        // The owner takes its reward by deleting it, which C was refused just above.
        await a.Document(reward).DeleteAsync();
    }

    [Fact]
    public async Task A_ranking_record_takes_only_counters_of_0_to_the_largest_32_bit_value()
    {
        // This service runs on the real clock, so the accepted day and month have to be the
        // present ones. They are taken from a single reading.
        var now = DateTime.UtcNow;
        // The invariant culture keeps the digits and the calendar the same on every machine.
        string today = now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture), month = now.ToString("yyyyMM", System.Globalization.CultureInfo.InvariantCulture);
        // Each pair is merged alone into C's own record, so nothing but that value can be the
        // reason. Two days either way is outside today in every time zone. For the month the zone
        // offset is added first: in January's last hours UTC it lands in February, so March is
        // tried, because February may already have begun in the east.
        foreach (var (field, value) in new (string, object?)[]
        {
            ("Score", 1L << 62), ("Score", "999999999"), ("Month_score", -1), ("Day_score", 1.5), ("Tier", "9"), ("LastDay", "2026-1-1"), ("Name", new string('x', 65)),
            // What the rules of play bound: the top tier, the present day and month.
            ("Tier", 10), ("LastDay", now.AddDays(2).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture)),
            ("LastDay", now.AddDays(-2).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture)),
            // A month still to come everywhere: in a month's last hours the next one has begun in the zones farthest east.
            ("LastMonth", (now + Tesmor.Cloud.Server.Social.SocialRules.FarthestZone).AddMonths(1).ToString("yyyyMM", System.Globalization.CultureInfo.InvariantCulture)),
        })
            await Refused(() => c.Document($"UserRanking/{C}").SetAsync(F((field, value)), merge: true), field + " = " + value);
        // A day's counters are part of the month's.
        await Refused(() => c.Document($"UserRanking/{C}").SetAsync(F(("Day_score", 900), ("Month_score", 100)), merge: true), "a day's score above the month's");
        // A month's counter that is missing does not excuse the day's: three wins today cannot go
        // with none recorded for the month.
        await Refused(() => c.Document($"UserRanking/{C}").SetAsync(F(("Multi_Day_win", 3)), merge: true), "a day's wins without the month's");
        await Refused(() => c.Document($"UserRanking/{A}").SetAsync(F(("Score", 1)), merge: true), "another player's ranking");
        // A record under another's messenger id would take that player's row on every friends board.
        await Refused(() => c.Document($"UserRanking/{C}").SetAsync(F(("Kakao", A), ("Month_score", 9)), merge: true), "a ranking record in another's name");
        // The same field with C's own id passes, so the refusal above was about whose id it was.
        await c.Document($"UserRanking/{C}").SetAsync(F(("Kakao", C)), merge: true);
        // The record as the app writes it after a game.
        await c.Document($"UserRanking/{C}").SetAsync(F(("Kakao", C), ("time", FieldValue.ServerTimestamp), ("Score", 8), ("Win", 1), ("Lose", 2), ("Multi_score", 0),
            ("Multi_win", 0), ("Multi_lose", 0), ("Day_win", 1), ("Day_lose", 1), ("Day_score", 0), ("Month_score", 0), ("Month_win", 1), ("Month_lose", 2),
            ("Multi_Day_win", 0), ("Multi_Day_lose", 0), ("Multi_Day_score", 0), ("Multi_Month_score", 0), ("Multi_Month_win", 0), ("Multi_Month_lose", 0),
            ("Map_code", 22060570), ("Map_name", "만촌3동"), ("Middle_Map_code", "22060"), ("Middle_Map_name", "수성구"), ("Top_Map_code", "03"), ("Top_Map_name", "대구"),
            ("Name", "봇14754"), ("Tier", 3), ("LastDay", today), ("LastMonth", month)), merge: true);
        // The upper ends are accepted: the largest 32-bit value as a score, and tier 9, where 10
        // was refused.
        await c.Document($"UserRanking/{C}").SetAsync(F(("Score", (long)int.MaxValue), ("Name", "이름"), ("Tier", 9), ("LastDay", today), ("Top_Map_code", "11")), merge: true);
        // A board reads many records in one answer: none grows by padding, in one write or merge after merge.
        static Dictionary<string, object?> Pad(int from, int n) => Enumerable.Range(from, n).ToDictionary(i => "pad" + i, _ => (object?)new string('x', 64));
        // 5,000 fields of 64 characters come to 320,000 characters in a single write.
        await Refused(() => c.Document($"UserRanking/{C}").SetAsync(Pad(0, 5_000), merge: true), "a record padded out");
        // 20 fields of 64 characters, 1,280 in all, still fit beside what the record already
        // holds.
        await c.Document($"UserRanking/{C}").SetAsync(Pad(0, 20), merge: true);
        // Equal in size to the merge just accepted but under new field names, so the two add up.
        // The bound is on the record that would result and not on the single write.
        await Refused(() => c.Document($"UserRanking/{C}").SetAsync(Pad(20, 20), merge: true), "a record padded out merge by merge");
    }
}

/// <summary>
/// Covers what a device may put into its own OnlineUser and MatchingRoom records: a messenger id
/// that is its own or empty, and no more text than a bounded record holds.
/// </summary>
public sealed class PresenceRuleTests : IAsyncLifetime
{
    private ServiceFixture _f = null!;

    /// <summary>
    /// A new service for each test, so presences written by one cannot be read in the other.
    /// </summary>
    public async ValueTask InitializeAsync() => _f = await ServiceFixture.StartAsync();

    public async ValueTask DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task A_presence_carries_only_a_messenger_id_its_device_owns()
    {
        var (a, backendA) = await _f.DeviceAsync();
        var (c, backendC) = await _f.DeviceAsync();
        // Presences are filed under the player id, while the kakao field carries the messenger id.
        // The rule ties the second to the first.
        string ua = await ServiceFixture.PlayerIdAsync(backendA), uc = await ServiceFixture.PlayerIdAsync(backendC);
        var mine = await backendA.CreateMessengerIdentityAsync("player.p", "hwatu-2026") + "o";
        // A writes its own id into its own presence, which passes.
        await a.MatchStore.Document($"OnlineUser/{ua}").SetAsync(new Dictionary<string, object?> { ["user"] = ua, ["kakao"] = mine });
        // An empty id is accepted from a player who has no messenger identity.
        await c.MatchStore.Document($"OnlineUser/{uc}").SetAsync(new Dictionary<string, object?> { ["user"] = uc, ["kakao"] = "" });
        // The same document and user as the write just accepted. The one difference is an id that
        // belongs to A's device.
        var e = await Assert.ThrowsAsync<CloudException>(() => c.MatchStore.Document($"OnlineUser/{uc}").SetAsync(new Dictionary<string, object?> { ["user"] = uc, ["kakao"] = mine }));
        Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
        // An id and password account's player goes by the account id, which its sign-in makes the device's.
        var (d, backendD) = await _f.DeviceAsync();
        string ud = await ServiceFixture.PlayerIdAsync(backendD);
        // The identity is created as acct.bot42, and the presence then goes by bot42, without the
        // prefix and without the "o" that the first player's id ends in.
        await backendD.CreateMessengerIdentityAsync("acct.bot42", "tesmor-account:pw");
        await d.MatchStore.Document($"OnlineUser/{ud}").SetAsync(new Dictionary<string, object?> { ["user"] = ud, ["kakao"] = "bot42" });
        // C has not signed in to that account, so the id D may use is refused to C.
        await Assert.ThrowsAsync<CloudException>(() => c.MatchStore.Document($"OnlineUser/{uc}").SetAsync(new Dictionary<string, object?> { ["user"] = uc, ["kakao"] = "bot42" }));
    }

    [Fact]
    public async Task Presences_and_searches_stay_small_since_the_matchmaker_reads_them_all_at_once()
    {
        var (c, backend) = await _f.DeviceAsync();
        string id = (await backend.SignInAsync(new CloudCredentials("device", "", ""))).UserId;
        // One field of the given length. Different field names add up under merge, while the same
        // name would replace.
        static Dictionary<string, object?> Pad(string field, int chars) => new() { [field] = new string('x', chars) };
        var presence = c.MatchStore.Document($"OnlineUser/{id}");
        var search = c.MatchStore.Document($"MatchingRoom/{id}");
        // The app's own shapes go through, then a pad in one write, or merge after merge.
        await Matchmaking.OfferGuardTests.Search(c, id, "k1");
        // 3,000 characters fit. This is also the first half of the merge case below.
        await presence.SetAsync(Pad("a", 3_000), merge: true);
        // The writes are delegates, so each starts when its turn comes. The first two are too big
        // at 5,000 characters; the third adds 3,000 under a second name to the 3,000 already
        // stored, and the total is what fails.
        foreach (var (what, write) in new (string, Func<Task>)[]
        {
            ("a padded presence", () => presence.SetAsync(Pad("a", 5_000))),
            ("a padded search", () => search.SetAsync(Pad("a", 5_000))),
            ("a presence padded merge by merge", () => presence.SetAsync(Pad("b", 3_000), merge: true)),
        })
            Assert.True(CloudErrorCode.PermissionDenied == (await Assert.ThrowsAsync<CloudException>(write)).Code, what);
        // An ordinary search still goes through afterwards, so the refused writes did not block
        // the device's record.
        await Matchmaking.OfferGuardTests.Search(c, id, "k2");
    }
}

/// <summary>What the social checks read is verified again inside the commit they let through.</summary>
public sealed class SocialRulesCommitTests
{
    /// <summary>
    /// The project that the rules apply to. Documents, queries and reads below all have to name it
    /// to meet the same records.
    /// </summary>
    private const string P = Tesmor.Cloud.Server.Social.SocialRules.Project;

    /// <summary>
    /// Builds a write directly, without a client store in between, so the tests decide exactly what
    /// the check and the commit receive.
    /// </summary>
    private static DocumentWrite Set(string path, params (string, object?)[] f) =>
        new(P, path, WriteKind.Set, CloudValue.From(f.ToDictionary(x => x.Item1, x => x.Item2)));

    private static DocumentWrite Delete(string path) => new(P, path, WriteKind.Delete, null);

    // The rules over an embedded store of their own.
    private static async Task WithRules(Func<EmbeddedBackend, Tesmor.Cloud.Server.Social.SocialRules, Task> body)
    {
        // Each call gets a directory and database of its own, so the tests cannot see each other's
        // records.
        var dir = Directory.CreateTempSubdirectory("tesmor-social-").FullName;
        try
        {
            // The backend is disposed on leaving the try block, before the finally deletes the
            // directory, so the database is closed by then.
            await using var backend = new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db")));
            // The rules read from the same backend that the commits go to, so a change made
            // between the two is visible to the commit.
            await body(backend, new Tesmor.Cloud.Server.Social.SocialRules(backend));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public Task A_record_a_check_relied_on_and_removed_before_the_commit_refuses_the_commit() => WithRules(async (backend, rules) =>
    {
        // Two device callers. The last value is the messenger id that the paths and the From field
        // are compared with.
        var (a, b) = (new Caller(CallerKind.Device, "da", "Ao"), new Caller(CallerKind.Device, "db", "Bo"));
        // A gift from Ao to Bo. It rests on Bo being in Ao's own friend list.
        var gift = CommitRequest.Of(Set("users_friend/Bo/friend_gift/g1", ("Name", "a"), ("PlusHeart", 5L), ("From", "Ao")));
        // The accept carries a commit id for the repeat further down. In the loop it is sent
        // without one, which leaves that id unused until then.
        var accept = new CommitRequest([Set("users_friend/Bo/my_friend/Ao", ("my_friend_id", "Ao")), Set("users_friend/Ao/my_friend/Bo", ("my_friend_id", "Bo")),
            Delete("users_friend/Bo/invite_friend/Ao")], [], "accept-0001");
        // (the removal between the check and the commit, what the check relied on, the commit)
        var cases = new (DocumentWrite before, DocumentWrite removal, Caller who, CommitRequest request)[]
        {
            (Set("users_friend/Ao/my_friend/Bo", ("my_friend_id", "Bo")), Delete("users_friend/Ao/my_friend/Bo"), a, gift),
            (Set("users_friend/Bo/invite_friend/Ao", ("f_id", "Ao"), ("f_key", "Ao")), Delete("users_friend/Bo/invite_friend/Ao"), b, accept with { CommitId = null }),
        };
        // The order is the point: the record exists when the check runs and is gone when the
        // commit runs.
        foreach (var (before, removal, who, request) in cases)
        {
            await backend.CommitAsync(CommitRequest.Of(before));
            // CheckAsync passes and returns a request that carries what it relied on as
            // conditions. Committing the original request instead would lose them.
            var shaped = await rules.CheckAsync(who, request, default);
            await backend.CommitAsync(CommitRequest.Of(removal));
            // The store refuses here, not the rules, and so the code is NotFound for the missing
            // record.
            var e = await Assert.ThrowsAsync<CloudException>(() => backend.CommitAsync(shaped));
            Assert.Equal(CloudErrorCode.NotFound, e.Code);
            // The first document of the request is looked up to show that the refused commit wrote
            // nothing there.
            Assert.False((await backend.GetDocumentsAsync(P, [request.Documents[0].Path])).Documents[0].Exists, request.Documents[0].Path);
        }

        // An accept whose answer was lost is sent again under its id: checked again (the invitation is gone, the
        // entries are there), it is answered as the first send, not refused.
        await backend.CommitAsync(CommitRequest.Of(Set("users_friend/Bo/invite_friend/Ao", ("f_id", "Ao"), ("f_key", "Ao"))));
        // The accept removes the invitation it rests on, so the store looks different at the
        // second check.
        var first = await backend.CommitAsync(await rules.CheckAsync(b, accept, default));
        // The check has to let the repeat through although the invitation is gone, so that the
        // commit can recognise the id.
        var again = await backend.CommitAsync(await rules.CheckAsync(b, accept, default));
        // An equal sequence means that the first commit's result was returned and no second one
        // was made.
        Assert.Equal(first.Sequence, again.Sequence);

        // So is a begged gift (its request is gone after the first send): answered once, never refused, so the
        // giver keeps no refund of hearts the beggar has; the same gift under another id is refused.
        await backend.CommitAsync(CommitRequest.Of(Set("users_friend/Ao/heart_request/Bo", ("From", "Bo"), ("Amount", 10L))));
        // Ao answers Bo's request for ten hearts with five, which is within the count asked for.
        var begged = new CommitRequest([Set("users_friend/Bo/multi_gift/g2", ("Name", "a"), ("PlusHeart", 5L), ("From", "Ao"))], [], "gift-0001");
        var given = await backend.CommitAsync(await rules.CheckAsync(a, begged, default));
        // The request is gone by now, and the repeat still comes back with the first commit's
        // sequence.
        Assert.Equal(given.Sequence, (await backend.CommitAsync(await rules.CheckAsync(a, begged, default))).Sequence);
        // Under a new id the check still passes, and the refusal falls in the commit, where the
        // missing request gives NotFound. A caller cannot take a passed check as the final answer.
        var other = await rules.CheckAsync(a, begged with { CommitId = "gift-0002" }, default);
        Assert.Equal(CloudErrorCode.NotFound, (await Assert.ThrowsAsync<CloudException>(() => backend.CommitAsync(other))).Code);
    });

    [Fact]
    public Task A_friend_list_never_passes_its_limit_by_two_accepts_at_once_or_one_from_a_player_it_invited() => WithRules(async (backend, rules) =>
    {
        // Read from the rules, so the test follows the limit if it changes.
        const int MaxFriends = Tesmor.Cloud.Server.Social.SocialRules.MaxFriends;
        // The device id is made from the player's id, so different players are also different
        // devices.
        static Caller Device(string id) => new(CallerKind.Device, "d" + id, id);
        // The accept of an invitation by its invitee, as the app commits it.
        static CommitRequest Accept(string invitee, string inviter) => new([Set($"users_friend/{invitee}/my_friend/{inviter}", ("my_friend_id", inviter)),
            Set($"users_friend/{inviter}/my_friend/{invitee}", ("my_friend_id", invitee)), Delete($"users_friend/{invitee}/invite_friend/{inviter}")], []);
        // Takes the check as a task and awaits it inside the try, so a refusal gives null whether
        // it comes from the check or from the commit. Any other exception goes through and fails
        // the test.
        async Task<CommitResult?> Commit(Task<CommitRequest> check)
        {
            try { return await backend.CommitAsync(await check); }
            catch (Exception e) when (e is CloudException or Tesmor.Cloud.Server.Hosting.ServiceError) { return null; }
        }
        // (the list's owner, the two accepts that add to it, whether both are checked before either commits)
        var cases = new (string owner, (string invitee, string inviter) first, (string invitee, string inviter) second, bool together)[]
        {
            ("A1o", ("A1o", "C1o"), ("A1o", "D1o"), true),
            ("A2o", ("A2o", "C2o"), ("E2o", "A2o"), false),
            ("A3o", ("C3o", "A3o"), ("E3o", "A3o"), true),
        };
        // Each case uses its own ids, so the lists stay apart in the shared store. In the first
        // the owner accepts two invitations. In the second it accepts one, and then a player it
        // invited accepts, which adds to the owner's list from the other side. In the third two
        // players it invited accept.
        foreach (var (owner, first, second, together) in cases)
        {
            // Fills the owner's list to one below the limit, straight through the backend, so
            // exactly one of the two accepts can fit.
            for (var i = 0; i < MaxFriends - 1; i++)
                await backend.CommitAsync(CommitRequest.Of(Set($"users_friend/{owner}/my_friend/F{i}o", ("my_friend_id", $"F{i}o"))));
            // Both invitations are in place before any check, so a missing invitation cannot be
            // the reason for a refusal.
            foreach (var (invitee, inviter) in new[] { first, second })
                await backend.CommitAsync(CommitRequest.Of(Set($"users_friend/{invitee}/invite_friend/{inviter}", ("f_id", inviter), ("f_key", inviter))));
            // The invitee is the caller, since accepting is its move.
            var checkFirst = rules.CheckAsync(Device(first.invitee), Accept(first.invitee, first.inviter), default);
            // When the two run together, this check starts before the first commit, while the list
            // still has one place. Passing it is then no proof of room, and the commit has to hold
            // the limit.
            var checkSecond = together ? rules.CheckAsync(Device(second.invitee), Accept(second.invitee, second.inviter), default) : null;
            // The first accept takes the last place.
            Assert.NotNull(await Commit(checkFirst));
            // In the case that is not together, the check runs now and sees the list already full.
            checkSecond ??= rules.CheckAsync(Device(second.invitee), Accept(second.invitee, second.inviter), default);
            // Whichever stage refuses, the second accept must not be stored.
            Assert.Null(await Commit(checkSecond));
            var list = await backend.QueryAsync(new QuerySpec(P, $"users_friend/{owner}/my_friend", [], []));
            // Exactly the limit: the first accept was added and the second was not.
            Assert.Equal(MaxFriends, list.Documents.Count);
        }
    });
}
