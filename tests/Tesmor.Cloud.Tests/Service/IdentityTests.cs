/*
 * Checks which records a device may write, by running client backends against a service started
 * anew for each test. A device registers, then may claim a device id or sign in, and the tests
 * commit records under its own identity and under foreign ones, expecting the latter to fail with
 * a given code. The match, upload and reserved-name tests put the same question to shared
 * documents. Two tests leave the service aside and drive an Authenticator over an in-memory store,
 * whose read hook lets a sign-in overtake a read halfway. The last one posts to page paths without
 * a credential.
 */
using System.Net;
using System.Text;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using static Tesmor.Cloud.Tests.Service.ServiceCalls;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>How the service knows whose records a call may write: the claimed device id and the last sign-in.</summary>
public sealed class IdentityTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so the null is replaced before a test can read it and no claims or accounts carry
    /// over from one test to the next.
    /// </summary>
    private ServiceFixture _f = null!;

    public async ValueTask InitializeAsync() => _f = await ServiceFixture.StartAsync();

    public async ValueTask DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task A_device_id_is_claimed_once_by_one_registered_device()
    {
        // The claimed id gives a player id by appending "o", which is why the records below are
        // written under local + "o".
        string local = Guid.NewGuid().ToString("N");
        await using var first = await RemoteBackend.ConnectDeviceAsync(_f.Address, Path.Combine(_f.Directory, "a"), deviceId: local);
        // Connecting again claims the same id again, which changes nothing.
        await (await RemoteBackend.ConnectDeviceAsync(_f.Address, Path.Combine(_f.Directory, "a"), deviceId: local)).DisposeAsync();
        // This write passes because of the claim: the stranger at the end sends the same one and
        // gets PermissionDenied.
        await first.CommitAsync(CommitRequest.Of(User(local + "o")));
        // A copy of the device id on another registered device is refused, and so is a second id on the first.
        Assert.Equal(CloudErrorCode.AlreadyExists, await Code(() => RemoteBackend.ConnectDeviceAsync(_f.Address, Path.Combine(_f.Directory, "b"), deviceId: local)));
        // Folder "a" already holds the first device's credential, so this connects as that same
        // registered device, now with a different id.
        Assert.Equal(CloudErrorCode.AlreadyExists, await Code(() => RemoteBackend.ConnectDeviceAsync(_f.Address, Path.Combine(_f.Directory, "a"), deviceId: Guid.NewGuid().ToString("N"))));
        // The folder is a fresh one, so no earlier claim can be the cause: the id is refused for
        // its form, hence InvalidArgument and not AlreadyExists.
        Assert.Equal(CloudErrorCode.InvalidArgument, await Code(() => RemoteBackend.ConnectDeviceAsync(_f.Address, Path.Combine(_f.Directory, "c"), deviceId: "../x")));
        // Connecting without a device id still registers a credential, so the refusal below is
        // about whose record it is and not about a missing sign-on.
        await using var stranger = await RemoteBackend.ConnectDeviceAsync(_f.Address, Path.Combine(_f.Directory, "d"));
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => stranger.CommitAsync(CommitRequest.Of(User(local + "o")))));
    }

    [Fact]
    public async Task Two_starts_registering_at_once_keep_the_credential_that_claimed_the_device_id()
    {
        // Both starts share this folder, and therefore the one stored credential.
        string dir = Path.Combine(_f.Directory, "twice"), local = Guid.NewGuid().ToString("N");
        // The second start found no credential either and registered while the first connected and claimed.
        string late = await RemoteBackend.RegisterAsync(_f.Address);
        await (await RemoteBackend.ConnectDeviceAsync(_f.Address, dir, deviceId: local)).DisposeAsync();
        string kept = DeviceCredential.Load(dir, _f.Address)!;
        // The late start now tries to store its own credential over the one that made the claim.
        // Save has to leave the stored one alone: with the late credential in place the next
        // connect would come as another registered device and its claim would fail with
        // AlreadyExists.
        DeviceCredential.Save(dir, [_f.Address], late);
        Assert.Equal(kept, DeviceCredential.Load(dir, _f.Address));
        // Every later start still holds its device id.
        await (await RemoteBackend.ConnectDeviceAsync(_f.Address, dir, deviceId: local)).DisposeAsync();
    }

    [Fact]
    public async Task A_device_writes_as_the_identity_it_last_signed_in_to()
    {
        var (_, device) = await _f.DeviceAsync();
        var (_, other) = await _f.DeviceAsync();
        await device.CreateMessengerIdentityAsync("first.player", "password-1");
        // For an account with a plain name the writing identity is the returned user id with "o"
        // appended, while a prefixed account below writes under its bare name, "second7".
        string first = (await device.SignInAsync(new CloudCredentials("messenger", "first.player", "password-1"))).UserId + "o";
        await device.CommitAsync(CommitRequest.Of(User(first)));
        await device.CreateMessengerIdentityAsync(Authenticator.AccountPrefix + "second7", "password-2");
        await device.SignInAsync(new CloudCredentials("messenger", Authenticator.AccountPrefix + "second7", "password-2"));
        // An id and password account's identity is its id; the earlier sign-in no longer counts.
        await device.CommitAsync(CommitRequest.Of(User("second7")));
        // The same device wrote this very record a few lines earlier, so the refusal comes from
        // the second sign-in having replaced the first.
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => device.CommitAsync(CommitRequest.Of(User(first)))));
        // A wrong password binds nothing.
        Assert.Equal(CloudErrorCode.Unauthenticated, await Code(() => other.SignInAsync(new CloudCredentials("messenger", "first.player", "wrong-pass"))));
        // This device has signed in to nothing else, so the failed attempt is the one thing that
        // could have given it the identity.
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => other.CommitAsync(CommitRequest.Of(User(first)))));
    }

    /// <summary>A match record: its players, the guest the last of them.</summary>
    private static DocumentWrite Match(string path, params string[] members) =>
        new(CloudProjects.Third, path, WriteKind.Set, CloudValue.Map([
            KeyValuePair.Create("members", CloudValue.List([.. members.Select(CloudValue.Text)])),
            KeyValuePair.Create("guest", CloudValue.Text(members[^1])),
        ]));

    /// <summary>
    /// The content is a fixed dummy field, since the match rules under test depend on the path and
    /// on who writes.
    /// </summary>
    private static DocumentWrite Inbox(string path) =>
        new(CloudProjects.Third, path, WriteKind.Set, CloudValue.Map([KeyValuePair.Create("value", CloudValue.Text("1"))]));

    [Fact]
    public async Task A_match_channel_is_written_only_by_the_players_its_document_lists()
    {
        var (_, host) = await _f.DeviceAsync();
        var (_, guest) = await _f.DeviceAsync();
        var (_, stranger) = await _f.DeviceAsync();
        string h = await ServiceFixture.SignInAsync(host), g = await ServiceFixture.SignInAsync(guest);
        // The room carries the host's player id, and its inboxes lie beneath it, so the member
        // list of this one document decides for the paths below it.
        string room = "MultiRoom/" + h;
        // The host opens the match and resets its outbound inbox and the side document in one commit.
        await host.CommitAsync(new CommitRequest([Match(room, h, g), Inbox(room + "/guest/protocol"), Inbox(room + "/chatting/protocol")], []));
        // The guest's right to write comes from the stored member list: the room's name holds the
        // host's id, not the guest's.
        await guest.CommitAsync(CommitRequest.Of(Inbox(room + "/host/protocol")));
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => stranger.CommitAsync(CommitRequest.Of(Inbox(room + "/host/protocol")))));
        string s = await ServiceFixture.PlayerIdAsync(stranger);
        // The stranger is the sole member in the document it sends, yet is refused, so the members
        // already stored decide and not those in the incoming write.
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => stranger.CommitAsync(CommitRequest.Of(Match(room, s)))));
        // A stranger's own match, created with the inbox, does not take over an existing one either.
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => stranger.CommitAsync(new CommitRequest(
            [Match(room, s), Inbox(room + "/guest/protocol")], []))));
        // Read as the operator, who is no member of the match. Two members show that neither of
        // the stranger's replacements, each listing one, was stored.
        var stored = (await _f.Operator().GetDocumentsAsync(CloudProjects.Third, [room])).Documents[0];
        Assert.Equal(2, stored.Fields!.Fields["members"].AsList.Count);
    }

    [Fact]
    public async Task Players_raise_an_uploads_views_once_each_and_the_upload_names_its_author()
    {
        var (uploaderCloud, uploader) = await _f.DeviceAsync();
        var viewers = new[] { await _f.DeviceAsync(), await _f.DeviceAsync() };
        string author = await ServiceFixture.SignInAsync(uploader);
        foreach (var v in viewers) await ServiceFixture.SignInAsync(v.Backend);
        var upload = await uploaderCloud.UserStore.Collection("Vistrel").AddAsync(new Dictionary<string, object?>
        {
            ["title"] = "t", ["user"] = "someone-else", ["view"] = 0, ["heart"] = 0, ["recode"] = "{}",
        });
        // Transactions from two players at once, three each, the app's way (its mark, the counter beside it): each
        // player's view counts once, however often and however many at once.
        await Task.WhenAll(viewers.SelectMany(v => Enumerable.Range(0, 3).Select(async _ =>
        {
            // The mark is named by the public form of the player's id, so the three attempts of
            // one player aim at the same document and can create it just once.
            string me = PublicId.Of((await v.Backend.SignInAsync(new CloudCredentials("device", "", ""))).UserId);
            try
            {
                await v.Cloud.UserStore.RunTransactionAsync(async tx =>
                {
                    var doc = v.Cloud.UserStore.Document(upload.Path);
                    var mark = doc.Collection("View").Document(me);
                    // Returning without a write leaves the counter as it is, which is how a
                    // repeated view counts for nothing.
                    if ((await tx.GetSnapshotAsync(mark)).Exists) return;
                    var s = await tx.GetSnapshotAsync(doc);
                    // The mark and the raised counter go into one transaction, so a refused mark
                    // takes its increment with it. Split in two, a player losing the race for the
                    // mark could still have raised the views.
                    tx.Set(mark, new Dictionary<string, object?> { ["owner"] = me });
                    tx.Update(doc, new Dictionary<string, object?> { ["view"] = s.GetValue<long>("view") + 1 });
                });
            }
            // A second mark made at the same moment as the first is refused: it exists.
            catch (CloudException e) when (e.Code is CloudErrorCode.AlreadyExists or CloudErrorCode.FailedPrecondition or CloudErrorCode.Aborted) { }
        })));
        var stored = await uploaderCloud.UserStore.Document(upload.Path).GetSnapshotAsync();
        // Two viewers with three attempts each make six transactions, yet the count is 2, one for
        // each mark. The author is the uploader's signed-in id although the upload was sent with
        // "someone-else" as its user.
        Assert.Equal((2L, author), (stored.GetValue<long>("view"), stored.GetText("user")));
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => viewers[0].Cloud.UserStore.Document(upload.Path)
            .UpdateAsync(new Dictionary<string, object?> { ["view"] = 100 })));
        // The stored count is 2, so 3 is the right next step, unlike the 100 above. It is refused
        // all the same, as the update brings no new mark with it.
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => viewers[0].Cloud.UserStore.Document(upload.Path)
            .UpdateAsync(new Dictionary<string, object?> { ["view"] = 3 })));
    }

    /// <summary>
    /// An account with the prefix writes under the rest of its name, as "second7" does above. A
    /// name ending in "123o" would therefore write as the player whose numeric id is 123, and one
    /// like "d42" would pass for an id of another kind.
    /// </summary>
    [Theory]
    [InlineData("acct.123o")]
    [InlineData("acct.-5o")]
    [InlineData("acct.d42o")]
    [InlineData("acct.a.b")]
    [InlineData("acct.d42")]
    public async Task Account_ids_that_would_take_another_players_records_are_refused_at_creation(string name)
    {
        var (_, device) = await _f.DeviceAsync();
        // The same password is accepted for other names in this class, so InvalidArgument here is
        // about the name.
        Assert.Equal(CloudErrorCode.InvalidArgument, await Code(() => device.CreateMessengerIdentityAsync(name, "password-1")));
    }

    [Fact]
    public async Task An_account_named_after_a_registered_device_takes_none_of_its_match()
    {
        var (_, host) = await _f.DeviceAsync();
        var (_, guest) = await _f.DeviceAsync();
        var (_, stranger) = await _f.DeviceAsync();
        // Online matching names players by their registered ids, which every presence and search shows.
        string h = await Registered(host), g = await Registered(guest);
        // The operator writes the match so that its members are the registered ids, without the
        // rules for players having a say in the setup.
        await _f.Operator().CommitAsync(CommitRequest.Of(Match("MultiRoom/" + h, h, g)));
        Assert.Equal(CloudErrorCode.InvalidArgument, await Code(() => stranger.CreateMessengerIdentityAsync(Authenticator.AccountPrefix + h, "password-1")));
        // The stranger stays what it was after the refused creation, so it can neither read the
        // match nor, below, write the presence record kept under the host's id.
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => stranger.GetDocumentsAsync(CloudProjects.Third, ["MultiRoom/" + h])));
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => stranger.CommitAsync(CommitRequest.Of(
            new DocumentWrite(CloudProjects.Third, "OnlineUser/" + h, WriteKind.Set, CloudValue.Map([KeyValuePair.Create("score", CloudValue.Integer(1))]))))));
        // The guest reads the same document through its registered id, which shows that the match
        // is there and that the stranger was refused for who it is.
        Assert.True((await guest.GetDocumentsAsync(CloudProjects.Third, ["MultiRoom/" + h])).Documents[0].Exists);
    }

    /// <summary>
    /// A sign-in of kind "device" returns the registered id itself, with no "o" added, in contrast
    /// to the player ids made from accounts.
    /// </summary>
    private static async Task<string> Registered(RemoteBackend device) =>
        (await device.SignInAsync(new CloudCredentials("device", "", ""))).UserId;

    [Fact]
    public async Task An_account_stored_under_a_reserved_id_signs_in_to_nothing()
    {
        var store = new MemoryCredentials();
        // The low iteration count keeps hashing quick; the record stored below is hashed with the
        // same count.
        var auth = new Authenticator(store, operatorKey: null, passwordIterations: 1_000);
        var (device, credential) = await auth.RegisterDeviceAsync("127.0.0.1", CancellationToken.None);
        // The record goes straight into the store, past the check at creation that refuses such a
        // name, so that the sign-in has to refuse it by itself.
        await store.SetAsync("messenger", Authenticator.AccountPrefix + device, new Dictionary<string, string>
        {
            ["hash"] = PasswordHasher.Hash("password-1", 1_000), ["messengerId"] = "7",
        }, CancellationToken.None);
        var caller = (await auth.CheckAsync("Bearer " + credential, CancellationToken.None))!;
        // The password matches the stored hash, which leaves the reserved name as the reason for
        // the exception.
        await Assert.ThrowsAsync<ArgumentException>(() => auth.SignInMessengerAsync(caller, Authenticator.AccountPrefix + device, "password-1", "127.0.0.1", CancellationToken.None));
        // The credential is checked anew rather than reading the old caller object, so a sign-in
        // recorded before the exception would show here.
        Assert.Null((await auth.CheckAsync("Bearer " + credential, CancellationToken.None))!.SignedIn);
    }

    [Fact]
    public async Task A_read_of_a_device_that_a_sign_in_overtakes_leaves_the_sign_in_known()
    {
        var store = new MemoryCredentials();
        // A standing clock: the node keeps what it read of the device for the whole test.
        var auth = new Authenticator(store, operatorKey: null, time: new StandingTime(), passwordIterations: 1_000);
        var (_, credential) = await auth.RegisterDeviceAsync("127.0.0.1", CancellationToken.None);
        var caller = (await auth.CheckAsync("Bearer " + credential, CancellationToken.None))!;
        // Two signals order the race: "read" says the old record is in hand, "go" lets its reader
        // continue. Continuations run asynchronously so that SetResult does not run the waiting
        // side inside the caller's own stack.
        var read = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        store.AfterRead = async kind =>
        {
            // Reads of other kinds pass through, as it is the session record that says who the
            // device is signed in as.
            if (kind != "session") return;
            // The hook removes itself before it waits. Otherwise a session read made by the
            // sign-in would stop here too, and a second SetResult would throw.
            store.AfterRead = null;
            read.SetResult();
            await go.Task;
        };
        // A read of the device (a refused call's) has read its sign-in when the device signs in.
        var overtaken = auth.RefreshAsync(caller, CancellationToken.None);
        // Without this wait the sign-in could finish before the read began, and nothing would be
        // overtaken.
        await read.Task.WaitAsync(ServiceFixture.SafetyNet);
        // Creating the account also signs the device in, so this stores a session while the
        // earlier read still holds the state from before it.
        long id = (await auth.CreateMessengerAsync(caller, "late.reader", "password-1", "127.0.0.1", CancellationToken.None))!.Value;
        go.SetResult();
        await overtaken.WaitAsync(ServiceFixture.SafetyNet);
        // With an id of 7 the expected identity is "7o". Had the late read put its old answer
        // back, SignedIn would be null here, and the standing clock would keep it from aging out.
        Assert.Equal(id + "o", (await auth.CheckAsync("Bearer " + credential, CancellationToken.None))!.SignedIn);
    }

    /// <summary>
    /// Just the time of day stands still; timers made through this provider still run on the
    /// system's, as nothing else is overridden.
    /// </summary>
    private sealed class StandingTime : TimeProvider
    {
        private readonly DateTimeOffset _now = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => _now;
    }

    /// <summary>
    /// Keeps records by the pair of kind and key, so equal names under different kinds do not meet.
    /// It holds the dictionaries it is handed without copying them.
    /// </summary>
    private sealed class MemoryCredentials : ICredentialStore
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), IReadOnlyDictionary<string, string>> _records = new();

        /// <summary>Runs after a read of a kind of record, before its answer is given.</summary>
        public Func<string, Task>? AfterRead { get; set; }

        public async Task<IReadOnlyDictionary<string, string>?> GetAsync(string kind, string key, CancellationToken ct)
        {
            // The record is fetched before the hook runs, so a write made while the hook waits
            // does not change this answer. That is what makes a read stale on demand.
            var record = _records.GetValueOrDefault((kind, key));
            // The pattern copies the hook to a local, so a hook may clear AfterRead while it is
            // running.
            if (AfterRead is { } after) await after(kind);
            return record;
        }

        /// <summary>
        /// An existing record stays untouched and the result is false, which gives creation its
        /// first-come rule; SetAsync overwrites instead.
        /// </summary>
        public Task<bool> TryCreateAsync(string kind, string key, IReadOnlyDictionary<string, string> record, CancellationToken ct) =>
            Task.FromResult(_records.TryAdd((kind, key), record));

        public Task SetAsync(string kind, string key, IReadOnlyDictionary<string, string> record, CancellationToken ct)
        {
            _records[(kind, key)] = record;
            return Task.CompletedTask;
        }

        public Task DeleteAsync(string kind, string key, CancellationToken ct)
        {
            // Removing a record that is not there does nothing and reports no error.
            _records.TryRemove((kind, key), out _);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task Probing_no_page_answers_404()
    {
        using var http = new HttpClient { BaseAddress = _f.Address };
        // The bare folder, with and without its slash, and a file name beneath it are tried, as
        // routing may treat each differently.
        foreach (string path in new[] { "pages/", "pages", "pages/secret.html" })
        {
            using var r = await http.PostAsync(path, new StringContent("", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
    }
}
