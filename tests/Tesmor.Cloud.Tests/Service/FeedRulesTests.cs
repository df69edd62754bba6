/*
 * Checks what a device may write to the shared feed kept under "Vistrel", and what the service
 * fills in, rewrites or counts on its behalf. Some tests hand a built DocumentWrite straight to
 * FeedRules.Apply, alone or through Decide, which then runs AccessPolicy over the result. The
 * others send commits through a running service and read back what was stored. In those, a device
 * signs in before it posts an entry, a comment or a mark, and the entry must exist before marks or
 * comments go under it. Counters are checked by their stored value, since view and heart numbers
 * come from marks and not from what a device sends.
 */
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Cloud.Server.Records;

namespace Tesmor.Cloud.Tests.Service;

public class FeedRulesTests : IAsyncLifetime
{
    /// <summary>
    /// The fourth argument is what the caller in
    /// A_device_that_never_signed_in_adds_nothing_to_the_feed lacks, so dropping it here would have
    /// the accepted writes refused.
    /// </summary>
    private static readonly Caller Device = new(CallerKind.Device, "dev1", "u1o", "42o");
    /// <summary>
    /// Derived from the device id, this is the owner the service writes into Device's entries and
    /// the only id Device uses for its View mark. The raw "dev1" is not what gets published.
    /// </summary>
    private static readonly string Me = PublicId.Of("dev1");
    /// <summary>
    /// Null only until InitializeAsync has run; xUnit awaits that before each test, on a new
    /// instance of the class, so no two tests share a fixture.
    /// </summary>
    private ServiceFixture _f = null!;

    public async ValueTask InitializeAsync() => _f = await ServiceFixture.StartAsync();
    public async ValueTask DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Fields are null only for a delete without fields. A Set or Merge without fields still
    /// carries an empty field value, so the rules meet a present but empty document there.
    /// </summary>
    private static DocumentWrite Write(string path, WriteKind kind, params (string k, object? v)[] fields) =>
        new(CloudProjects.Secondary, path, kind, fields.Length == 0 && kind == WriteKind.Delete ? null : CloudValue.FromFields(fields.Select(f => new KeyValuePair<string, object?>(f.k, f.v))));

    /// <summary>
    /// An entry the rules accept from a signed-in device. Rows of Refused append one field to it,
    /// so that the refusal can be traced to that field.
    /// </summary>
    private static readonly (string, object?)[] Entry = [("recode", "{}"), ("title", "재밌는 판"), ("user", "7o")];

    /// <summary>
    /// Each row pairs the reason, used as the failure message, with a write that must be refused
    /// for Device yet allowed for the operator. "counter raised directly" is an Update standing
    /// alone; the same kind of Update beside a View mark is accepted further down. In the last row
    /// the record alone is MaxEntryBytes ASCII characters, so the size is used up before any other
    /// field is counted.
    /// </summary>
    public static TheoryData<string, DocumentWrite> Refused => new()
    {
        { "counter set by the uploader", Write("Vistrel/d1", WriteKind.Set, [.. Entry, ("view", 99L)]) },
        { "heart set by the uploader", Write("Vistrel/d1", WriteKind.Set, [.. Entry, ("heart", 5L)]) },
        { "device id published", Write("Vistrel/d1", WriteKind.Set, [.. Entry, ("user_device", "dev1o")]) },
        { "another owner", Write("Vistrel/d1", WriteKind.Set, [.. Entry, ("owner", "someone")]) },
        { "no record", Write("Vistrel/d1", WriteKind.Set, ("title", "x")) },
        { "banned title", Write("Vistrel/d1", WriteKind.Set, ("recode", "{}"), ("title", "이 씨발놈아")) },
        { "long title", Write("Vistrel/d1", WriteKind.Set, ("recode", "{}"), ("title", new string('가', 101))) },
        { "entry changed", Write("Vistrel/d1", WriteKind.Merge, ("title", "new")) },
        { "counter raised directly", Write("Vistrel/d1", WriteKind.Update, ("view", 100L)) },
        { "entry deleted", Write("Vistrel/d1", WriteKind.Delete) },
        { "banned comment", Write("Vistrel/d1/Chat/c1", WriteKind.Set, ("value", "서울 강남구 봇: 이 씨발놈아")) },
        { "empty comment", Write("Vistrel/d1/Chat/c1", WriteKind.Set, ("value", "")) },
        { "comment as another", Write("Vistrel/d1/Chat/c1", WriteKind.Set, ("value", "hi"), ("owner", "x")) },
        { "someone else's view", Write("Vistrel/d1/View/other", WriteKind.Set, ("owner", "other")) },
        { "deeper path", Write("Vistrel/d1/Chat/c1/More/m", WriteKind.Set, ("value", "hi")) },
        { "comment padded out", Write("Vistrel/d1/Chat/c1", WriteKind.Set, ("value", "hi"), ("pad", new string('x', 50_000))) },
        { "entry past its share of a page", Write("Vistrel/d1", WriteKind.Set, ("recode", new string('x', (int)FeedRules.MaxEntryBytes))) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_service_refuses_feed_writes_a_device_may_not_make(string why, DocumentWrite w)
    {
        // Decide yields null for an accepted write, so any text at all counts as a refusal; the
        // wording is not compared.
        Assert.True(Decide(Device, w) is not null, why);
        // The operator may.
        Assert.Null(Decide(Caller.Operator, w));
        // Same, not Equal: the operator's write must come back as the very same object, with no
        // owner, counters or time put into it.
        Assert.Same(w, FeedRules.Apply(Caller.Operator, CommitRequest.Of(w)).request.Documents[0]);
    }

    [Fact]
    public void A_device_that_never_signed_in_adds_nothing_to_the_feed()
    {
        // Without the fourth argument the caller is a device that has not signed in. The entry it
        // is refused is the one Device then gets through, which shows the entry itself is
        // acceptable.
        var anonymous = new Caller(CallerKind.Device, "dev2", "u2o");
        Assert.NotNull(Decide(anonymous, Write("Vistrel/d1", WriteKind.Set, Entry)));
        Assert.NotNull(Decide(anonymous, Write("Vistrel/d1/View/" + PublicId.Of("dev2"), WriteKind.Set, ("owner", "x"))));
        Assert.Null(Decide(Device, Write("Vistrel/d1", WriteKind.Set, Entry)));
        Assert.Null(Decide(Device, Write("Vistrel/d1/View/" + Me, WriteKind.Set, ("owner", Me))));
    }

    /// <summary>
    /// Answers null to every lookup, so AccessPolicy decides as if no document were stored, and the
    /// verdict rests on the caller and the write alone.
    /// </summary>
    private sealed class NothingStored : IMemberLookup
    {
        public IReadOnlyList<string>? MembersOf(string project, string path) => null;
        public StoredDocument? Stored(string project, string path) => null;
    }

    /// <summary>The reason the service refuses a write, as the router decides it: the feed's rules, then the table.</summary>
    private static string? Decide(Caller who, DocumentWrite w)
    {
        // A refusal arrives in two ways: FeedRules throws a ServiceError, while AccessPolicy
        // returns its reason in Refused. Both end up as the returned string.
        try
        {
            // The policy is given the documents as Apply left them, not the write as sent, so
            // fields the service adds are checked as well. The list of counters to raise plays no
            // part in the verdict.
            var (req, _) = FeedRules.Apply(who, CommitRequest.Of(w));
            foreach (var d in req.Documents)
                if (AccessPolicy.CheckDocWrite(who, d, new NothingStored(), DateTimeOffset.UtcNow).Refused is { } why) return why;
            return null;
        }
        catch (ServiceError e)
        {
            // An error with another status fails the test here instead of passing for a refusal.
            Assert.Equal(403, e.Status);
            return e.Message;
        }
    }

    [Fact]
    public void A_new_entry_gets_its_owner_counters_and_time_from_the_service()
    {
        // Entry names no owner, counter or time, so the values checked below come from Apply.
        var (req, raise) = FeedRules.Apply(Device, CommitRequest.Of(Write("Vistrel/d1", WriteKind.Set, Entry)));
        var w = req.Documents[0];
        // The added precondition requires the path to be empty, so a Set cannot replace an entry
        // that is already there.
        Assert.Equal(PreconditionKind.NotExists, w.Precondition);
        var f = w.Fields!.Fields;
        Assert.Equal(Me, f["owner"].AsText);
        Assert.Equal((0L, 0L), (f["view"].AsInteger, f["heart"].AsInteger));
        // At this stage the time is still a marker and not a clock value, so the kind is the thing
        // to compare.
        Assert.Equal(CloudValueKind.ServerTimestamp, f["time"].Kind);
        Assert.Empty(raise);
        // A mark of the caller's own, with the counter update beside it: the mark stays, the service raises.
        var (viewed, raised) = FeedRules.Apply(Device, CommitRequest.Of(
            Write("Vistrel/d1/View/" + Me, WriteKind.Set, ("owner", Me)), Write("Vistrel/d1", WriteKind.Update, ("view", 1000L))));
        // The Update of the entry is gone from the request, and with it the 1000 the device asked
        // for.
        Assert.Equal(["Vistrel/d1/View/" + Me], viewed.Documents.Select(d => d.Path));
        // The tuple holds project, entry, counter name and the mark that justifies the raise. It
        // has no amount, so nothing the device wrote can set the size of the step.
        Assert.Equal([(CloudProjects.Secondary, "Vistrel/d1", "view", "Vistrel/d1/View/" + Me)], raised);
    }

    /// <summary>
    /// Readability is tested as a whole page: if entries could grow without a bound, a query for
    /// the newest FeedPage of them might no longer be answerable.
    /// </summary>
    [Fact]
    public async Task Whatever_a_device_uploads_a_page_of_the_newest_entries_stays_readable()
    {
        var (uploader, backend) = await _f.DeviceAsync();
        var (reader, _) = await _f.DeviceAsync();
        await ServiceFixture.SignInAsync(backend);
        var feed = uploader.UserStore.Collection("Vistrel");
        // Records just within an entry's share, then the largest a device may try (the newest): each lands or is refused.
        int landed = 0;
        // The characters are ASCII, one byte each. The first size leaves 1024 bytes for the title
        // and the fields the service adds; the second is tried last, so that any such entry that
        // lands heads the page.
        foreach (int chars in new[] { (int)FeedRules.MaxEntryBytes - 1024, FeedRules.MaxRecord })
        {
            // A full page for each size, so either group could fill the page by itself.
            for (int i = 0; i < FeedRules.FeedPage; i++)
            {
                try
                {
                    // Only PermissionDenied is accepted as a refusal; any other error code escapes
                    // the catch and fails the test.
                    await feed.AddAsync(new Dictionary<string, object?> { ["recode"] = new string('x', chars), ["title"] = "t", ["time"] = FieldValue.ServerTimestamp });
                    landed++;
                }
                catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { }
            }
        }
        // Guards the check below: if nearly everything were refused, the page would be short for
        // want of entries and would prove nothing about size.
        Assert.True(landed >= FeedRules.FeedPage, $"{landed} uploads landed");
        var page = await reader.UserStore.Collection("Vistrel").OrderByDescending("time").Limit(FeedRules.FeedPage).GetSnapshotAsync();
        Assert.Equal(FeedRules.FeedPage, page.Count);
    }

    /// <summary>
    /// The order fixes the column order of the text compared in the test below.
    /// </summary>
    private static readonly string[] ShownFields = ["user_name", "user_map", "user_tier", "map_code"];

    private static Dictionary<string, object?> Shown(string name, string region, long tier, long code) =>
        new() { ["user_name"] = name, ["user_map"] = region, ["user_tier"] = tier, ["map_code"] = code };

    [Fact]
    public async Task A_new_entry_shows_its_uploaders_own_name_region_and_tier_whatever_the_device_wrote()
    {
        var (poster, posterBackend) = await _f.DeviceAsync();
        var (unknown, unknownBackend) = await _f.DeviceAsync();
        var (reader, _) = await _f.DeviceAsync();
        await ServiceFixture.SignInAsync(posterBackend);
        await ServiceFixture.SignInAsync(unknownBackend);
        // The uploader's player record as the app writes it; the other device has none.
        await poster.UserStore.Document("Users/" + await ServiceFixture.PlayerIdAsync(posterBackend)).SetAsync(new Dictionary<string, object?>
        {
            ["Name"] = "타짜", ["Top_Map_name"] = "서울", ["Map_name"] = "역삼동", ["Tier"] = 4, ["Map_code"] = 1168,
        }, merge: true);
        // What the service should derive from the record above: the region joins Top_Map_name and
        // Map_name with a space, giving "서울 역삼동", while Tier and Map_code turn up as user_tier and
        // map_code.
        var own = Shown("타짜", "서울 역삼동", 4, 1168);
        var someoneElse = Shown("고수", "부산 해운대구", 9, 2635);
        // A null Expected means none of the four fields may be stored, even though the device
        // wrote them all.
        var cases = new (string Why, CloudConnection Device, Dictionary<string, object?> Written, Dictionary<string, object?>? Expected)[]
        {
            ("another player's name, region and tier", poster, someoneElse, own),
            ("the uploader's own, as the app writes them", poster, own, own),
            ("a record of before a rename and a move", poster, Shown("옛이름", "서울 삼청동", 4, 1111), own),
            ("none written", poster, [], own),
            ("an uploader with no player record", unknown, someoneElse, null),
        };
        foreach (var (why, device, written, expected) in cases)
        {
            // The dictionary is copied before the record and title go in, so the case's own data,
            // which two cases share with the expected value, stays unchanged.
            var doc = await device.UserStore.Collection("Vistrel").AddAsync(new Dictionary<string, object?>(written) { ["recode"] = "{}", ["title"] = "t" });
            var got = await reader.UserStore.Document(doc.Path).GetSnapshotAsync();
            // Both sides become one text, such as "타짜 | 서울 역삼동 | 4 | 1168", with "-" for a missing
            // field. The reason stands in both tuples so that a failure names its case.
            Assert.Equal((why, string.Join(" | ", ShownFields.Select(k => expected?[k]?.ToString() ?? "-"))),
                (why, string.Join(" | ", ShownFields.Select(k => got.GetText(k) ?? "-"))));
        }
    }

    [Fact]
    public async Task A_comment_shows_its_writers_own_region_and_name_whatever_the_device_wrote()
    {
        var (uploader, uploaderBackend) = await _f.DeviceAsync();
        var (writer, writerBackend) = await _f.DeviceAsync();
        var (unknown, unknownBackend) = await _f.DeviceAsync();
        foreach (var b in new[] { uploaderBackend, writerBackend, unknownBackend }) await ServiceFixture.SignInAsync(b);
        // The writer's player record as the app writes it; the other device has none.
        await writer.UserStore.Document("Users/" + await ServiceFixture.PlayerIdAsync(writerBackend)).SetAsync(new Dictionary<string, object?>
        {
            ["Name"] = "타짜", ["Top_Map_name"] = "서울", ["Map_name"] = "역삼동",
        }, merge: true);
        var entry = await uploader.UserStore.Collection("Vistrel").AddAsync(new Dictionary<string, object?> { ["recode"] = "{}", ["title"] = "t" });
        // The part before the colon is replaced, or added if the line has none. With no player
        // record, region, place and name are all empty and only the two spaces between them
        // remain, hence "  : ".
        var cases = new (string Why, CloudConnection Device, string Written, string Shown)[]
        {
            ("another player's region and name", writer, "부산 해운대구 고수: 잘 봤어요", "서울 역삼동 타짜: 잘 봤어요"),
            ("the writer's own, as the app writes them", writer, "서울 역삼동 타짜: 잘 봤어요", "서울 역삼동 타짜: 잘 봤어요"),
            ("a line naming nobody", writer, "잘 봤어요", "서울 역삼동 타짜: 잘 봤어요"),
            ("a writer with no player record", unknown, "서울 역삼동 타짜: 잘 봤어요", "  : 잘 봤어요"),
        };
        foreach (var (why, device, written, shown) in cases)
        {
            var line = await device.UserStore.Collection(entry.Path + "/Chat").AddAsync(new Dictionary<string, object?>
            {
                ["value"] = written, ["server_time"] = FieldValue.ServerTimestamp,
            });
            Assert.Equal((why, shown), (why, (await uploader.UserStore.Document(line.Path).GetSnapshotAsync()).GetText("value")));
        }
    }

    /// <summary>
    /// Each line break, control or direction character becomes one space, so "\r\n" leaves two.
    /// Otherwise the text after a break could pass for a second comment by another player. The
    /// zero-width joiners inside the emoji must survive, or the sequence would fall apart.
    /// </summary>
    [Theory]
    [InlineData("line feed", "서울 역삼동 타짜: 좋네요\n부산 해운대구 고수: 사기", "서울 역삼동 타짜: 좋네요 부산 해운대구 고수: 사기")]
    [InlineData("carriage return and line feed", "서울 역삼동 타짜: 좋네요\r\n부산 해운대구 고수: 사기", "서울 역삼동 타짜: 좋네요  부산 해운대구 고수: 사기")]
    [InlineData("line and paragraph separators", "서울 역삼동 타짜: a\u2028b\u2029c\u0085d", "서울 역삼동 타짜: a b c d")]
    [InlineData("bidi override and isolate", "서울 역삼동 타짜: \u202E요네좋\u202C \u2067x\u2069", "서울 역삼동 타짜:  요네좋   x ")]
    [InlineData("tab and other controls", "서울 역삼동 타짜: a\tb\u0007c\u001Bd", "서울 역삼동 타짜: a b c d")]
    [InlineData("honest line with an emoji sequence", "서울 역삼동 타짜: 잘 봤어요 {emoji}", "서울 역삼동 타짜: 잘 봤어요 {emoji}")]
    public void A_comment_is_stored_on_one_line(string why, string written, string stored)
    {
        // The emoji sequence stands in a row's data as a token, so the test's name stays one the runner reports back.
        static string Emoji(string s) => s.Replace("{emoji}", "👍🏻 👨\u200D👩\u200D👧", StringComparison.Ordinal);
        (written, stored) = (Emoji(written), Emoji(stored));
        // Apply has no player records to look at, so the name before the colon stays as written
        // and only the replaced characters can differ.
        var (req, _) = FeedRules.Apply(Device, CommitRequest.Of(Write("Vistrel/d1/Chat/c1", WriteKind.Set, ("value", written))));
        Assert.Equal((why, stored), (why, req.Documents[0].Fields!.Fields["value"].AsText));
    }

    [Fact]
    public async Task Views_and_hearts_are_counted_by_the_service_once_per_viewer()
    {
        var (a, aBackend) = await _f.DeviceAsync();
        var (b, bBackend) = await _f.DeviceAsync();
        await ServiceFixture.SignInAsync(aBackend);
        await ServiceFixture.SignInAsync(bBackend);
        // The entry is accepted with a view of 0, whereas a view of 99 is among the refused
        // writes.
        var doc = await a.UserStore.Collection("Vistrel").AddAsync(new Dictionary<string, object?> { ["recode"] = "{}", ["title"] = "t", ["view"] = 0L });
        string bId = PublicId.Of((await b.SignInAsync(new CloudCredentials("device", "", ""))).UserId);
        // Sends the mark and the counter update in one transaction. If the mark is already there
        // it returns false without writing, so the second call below ends at the client's own
        // check.
        async Task<bool> View(CloudConnection c, string me)
        {
            var d = c.UserStore.Document(doc.Path);
            var mark = d.Collection("View").Document(me);
            return await c.UserStore.RunTransactionAsync(async t =>
            {
                if ((await t.GetSnapshotAsync(mark)).Exists) return false;
                var s = await t.GetSnapshotAsync(d);
                t.Set(mark, new Dictionary<string, object?> { ["owner"] = me });
                t.Update(d, new Dictionary<string, object?> { ["view"] = 1000L });
                return true;
            });
        }
        Assert.True(await View(b, bId));
        Assert.False(await View(b, bId));
        var got = await a.UserStore.Document(doc.Path).GetSnapshotAsync();
        // One view was marked, so the count is 1 although the transaction wrote 1000.
        Assert.Equal(1L, got.GetValue("view")!.AsInteger);
        Assert.Equal(PublicId.Of((await a.SignInAsync(new CloudCredentials("device", "", ""))).UserId), got.GetText("owner"));
        // An update with no mark beside it is refused, and so is a mark under an id that is not
        // the caller's.
        await Assert.ThrowsAsync<CloudException>(() => b.UserStore.Document(doc.Path).UpdateAsync(new Dictionary<string, object?> { ["view"] = 5L }));
        await Assert.ThrowsAsync<CloudException>(() => View(b, "someone-else"));
    }

    [Theory]
    [MemberData(nameof(Contract.TestStore.Kinds), MemberType = typeof(Contract.TestStore))]
    public async Task A_mark_sent_again_under_its_commit_id_counts_once(string db)
    {
        // A lost answer makes a device send its commit again under the same id; a hostile one does it on purpose.
        await using var f = await AccessTableTests.ServiceOn(db);
        var (_, uploader) = await f.DeviceAsync();
        var (_, fan) = await f.DeviceAsync();
        await ServiceFixture.SignInAsync(uploader);
        string fanId = await ServiceFixture.SignInAsync(fan);
        // The two marks go by different ids: a view by the id of the device sign-in, a heart by
        // the one ServiceFixture.SignInAsync returned.
        string view = PublicId.Of((await fan.SignInAsync(new CloudCredentials("device", "", ""))).UserId), heart = PublicId.Of(fanId);
        // A new entry must find its path empty, so a random id keeps it clear of whatever the
        // store already holds.
        string entry = "Vistrel/e" + Guid.NewGuid().ToString("N")[..8];
        await uploader.CommitAsync(CommitRequest.Of(Write(entry, WriteKind.Set, ("recode", "{}"), ("title", "t"))));
        // The commit id is fixed once and the same request is sent four times. Fresh ids would
        // make each sending a commit of its own.
        var marks = CommitRequest.Of(Write(entry + "/View/" + view, WriteKind.Set, ("owner", view)), Write(entry + "/Heart/" + heart, WriteKind.Set, ("owner", heart)))
            with { CommitId = Tesmor.Cloud.Engine.CommitIds.New() };
        var first = await fan.CommitAsync(marks);
        // A repeat is answered with the first commit's sequence instead of an error, so a device
        // that lost the answer still learns the outcome.
        for (int i = 0; i < 3; i++) Assert.Equal(first.Sequence, (await fan.CommitAsync(marks)).Sequence);
        var got = (await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, [entry])).Documents[0].Fields!.Fields;
        Assert.Equal((1L, 1L), (got["view"].AsInteger, got["heart"].AsInteger));
    }

    [Theory]
    [MemberData(nameof(Contract.TestStore.Kinds), MemberType = typeof(Contract.TestStore))]
    public async Task A_heart_counts_once_per_player_whatever_its_devices_and_never_from_the_uploader(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db);
        // The uploader's account, signed in on three devices; a fan's account on two.
        async Task<(RemoteBackend[] Devices, string Identity)> Account(int devices)
        {
            // The leading letter keeps the name from starting with a digit, which a GUID's hex
            // text may do.
            string name = "a" + Guid.NewGuid().ToString("N")[..20], password = "password-" + name;
            var list = new List<RemoteBackend>();
            string identity = "";
            for (int i = 0; i < devices; i++)
            {
                var (_, backend) = await f.DeviceAsync();
                // The first device creates the identity and the others sign in to it with the same
                // name and password. The "o" is appended in both cases, as the whole conditional
                // is in brackets.
                identity = (i == 0 ? await backend.CreateMessengerIdentityAsync(name, password)
                    : (await backend.SignInAsync(new CloudCredentials("messenger", name, password))).UserId) + "o";
                list.Add(backend);
            }
            return ([.. list], identity);
        }
        var (uploader, author) = await Account(3);
        var (fan, fanId) = await Account(2);
        string entry = "Vistrel/e" + Guid.NewGuid().ToString("N")[..8];
        await uploader[0].CommitAsync(CommitRequest.Of(Write(entry, WriteKind.Set, ("recode", "{}"), ("title", "t"))));
        // Sends the mark alone, with no update of the entry beside it; the heart count still has
        // to rise.
        static Task Heart(RemoteBackend who, string entry, string id) => who.CommitAsync(CommitRequest.Of(Write(entry + "/Heart/" + id, WriteKind.Set, ("owner", id))));

        foreach (var d in uploader)
        {
            // Each device is tried under the account's id and under its own, so three devices make
            // six attempts, all refused.
            string own = PublicId.Of((await d.SignInAsync(new CloudCredentials("device", "", ""))).UserId);
            foreach (var id in new[] { PublicId.Of(author), own })
                Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Heart(d, entry, id))).Code);
        }
        // The only heart on this entry that is accepted; the later refusals for the fan's second
        // device depend on it having landed first.
        await Heart(fan[0], entry, PublicId.Of(fanId));
        // The fan's second device: the player's heart is given; a mark of the device's own is not a heart.
        await Assert.ThrowsAsync<CloudException>(() => Heart(fan[1], entry, PublicId.Of(fanId)));
        string device = (await fan[1].SignInAsync(new CloudCredentials("device", "", ""))).UserId;
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Heart(fan[1], entry, PublicId.Of(device)))).Code);
        // No heart for an entry that is not there.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Heart(fan[1], "Vistrel/none", PublicId.Of(fanId)))).Code);
        var got = (await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, [entry])).Documents[0].Fields!.Fields;
        // Eight refused attempts on this entry, six by the uploader and two by the fan's second
        // device, must leave the count at the single accepted heart.
        Assert.Equal(1L, got["heart"].AsInteger);
    }
}
