/*
 * Checks how a running service tells callers apart and what it lets a device change. Each test
 * gets a service of its own, started before it and disposed after it, and plays one or two devices
 * and often the operator against it. The usual course is that the operator writes a record, the
 * device tries to change it, and the test checks both the error code and what is stored
 * afterwards. Refused calls surface as a CloudException, except for listeners, which hear of the
 * refusal through their sink.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Who may call the service and what a device may write.</summary>
public sealed class AuthTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private ServiceFixture _f = null!;

    public async ValueTask InitializeAsync() => _f = await ServiceFixture.StartAsync();

    public async ValueTask DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// A field given as null stays in the dictionary with a null value, which is not the same as
    /// leaving it out; a name given twice throws.
    /// </summary>
    private static Dictionary<string, object?> Fields(params (string, object?)[] pairs) => pairs.ToDictionary(p => p.Item1, p => p.Item2);

    [Fact]
    public async Task Calls_without_a_valid_credential_are_refused()
    {
        using var http = new HttpClient { BaseAddress = _f.Address };
        // Sent by plain HttpClient with no Authorization header at all, so the bare HTTP status
        // can be checked.
        using var bare = await http.PostAsync("v1/call", new StringContent("""{"op":"whoami"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);

        // Connecting the device saved its credential in that directory; IsType also fails the test
        // if none was found.
        string real = Assert.IsType<string>(Cloud.Remote.DeviceCredential.Load(await DeviceDir(), _f.Address));
        // In turn: the real first part with a wrong second one, another first part with the real
        // second one, a word with no dot, and the real credential with one character too many.
        // Each must be turned away as unauthenticated, not as lacking permission.
        foreach (string forged in new[] { real.Split('.')[0] + ".wrong", "d1." + real.Split('.')[1], "Bearer", real + "x" })
        {
            await using var wrong = RemoteBackend.WithDeviceCredential(_f.Address, forged);
            var e = await Assert.ThrowsAsync<CloudException>(() => wrong.GetDocumentsAsync(CloudProjects.Secondary, ["Users/a"]));
            Assert.Equal(CloudErrorCode.Unauthenticated, e.Code);
        }
        await using var badOperator = RemoteBackend.ForOperator(_f.Address, _f.OperatorKey + "x");
        Assert.Equal(CloudErrorCode.Unauthenticated,
            (await Assert.ThrowsAsync<CloudException>(() => badOperator.GetDocumentsAsync(CloudProjects.Secondary, ["Users/a"]))).Code);

        await using var listener = RemoteBackend.WithDeviceCredential(_f.Address, real.Split('.')[0] + ".wrong");
        // Continuations run asynchronously so that the test does not carry on inside the sink's
        // OnError call.
        var failed = new TaskCompletionSource<CloudException>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A listener gets its refusal through the sink, not as an exception from Subscribe, so the
        // test waits for it there, within a time limit.
        using var sub = listener.Subscribe(new ListenTarget.Document(CloudProjects.Third, "MultiRoom/r/host/m"), 0, new FailSink(failed));
        Assert.Equal(CloudErrorCode.Unauthenticated, (await failed.Task.WaitAsync(ServiceFixture.SafetyNet)).Code);
    }

    private async Task<string> DeviceDir()
    {
        string dir = Path.Combine(_f.Directory, "probe");
        // The connection is made only for the credential it leaves in the directory, so it is
        // closed at once.
        await (await RemoteBackend.ConnectDeviceAsync(_f.Address, dir)).DisposeAsync();
        return dir;
    }

    [Fact]
    public async Task A_device_cannot_write_operator_records_and_the_operator_can()
    {
        var (device, backend) = await _f.DeviceAsync();
        string me = await ServiceFixture.PlayerIdAsync(backend);
        var op = new CloudConnection(_f.Operator(), ownsBackend: false);

        // The exact code matters: a write that failed for another reason, such as a malformed
        // value, would not show that the rule was applied.
        async Task Refused(Func<Task> write) =>
            Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(write)).Code);

        await Refused(() => device.UserStore.Document("game_manager/Tesmor").SetAsync(Fields(("version", "9.99"))));
        await Refused(() => device.UserStore.Document("GameManager/ServerEvent/TesmorEvent/e1").SetAsync(Fields(("EventState", "on"))));
        // Naming the limit is refused even with null, which would otherwise be a way to clear it.
        await Refused(() => device.UserStore.Document("Users/" + me).SetAsync(Fields(("LimitDate", null)), merge: true));
        // The "player" value decides here: 1 marks an operator's message and is refused, while the
        // same write with 0 is accepted further down.
        await Refused(() => device.UserStore.Collection("QAchatting/" + me + "/QA").Document("m1").SetAsync(Fields(("msg", "hi"), ("player", 1))));
        await Refused(() => device.Tree.Reference("ServerPush/" + me + "/tier").SetValueAsync("9"));
        await Refused(() => device.Tree.Reference("map/08").SetValueAsync("x"));
        // A refused batch stores nothing, not even its allowed writes.
        await Refused(() => device.UserStore.StartBatch()
            .Set(device.UserStore.Document("Users/" + me), Fields(("nickname", "a")))
            .Set(device.UserStore.Document("game_manager/Tesmor"), Fields(("version", "9.99")))
            .CommitAsync());
        // The nickname write would be allowed alone, and the earlier write to this record was
        // refused too, so the record exists only if part of the batch was stored.
        Assert.False((await device.UserStore.Document("Users/" + me).GetSnapshotAsync()).Exists);
        Assert.False((await device.UserStore.Document("game_manager/Tesmor").GetSnapshotAsync()).Exists);

        await op.UserStore.Document("game_manager/Tesmor").SetAsync(Fields(("version", "1.06")));
        await op.Tree.Reference("ServerPush/" + me).SetValueAsync(Fields(("tier", "3")));
        Assert.Equal("1.06", (await device.UserStore.Document("game_manager/Tesmor").GetSnapshotAsync()).GetText("version"));
        // What a device may do with the operator's records: read them, and delete an applied correction.
        await device.UserStore.Collection("QAchatting/" + me + "/QA").Document("m2").SetAsync(Fields(("msg", "hi"), ("player", 0)));
        // An operator's reply cannot be rewritten by posing as the player.
        await op.UserStore.Collection("QAchatting/" + me + "/QA").Document("r1").SetAsync(Fields(("msg", "answer"), ("player", 1)));
        // The forged message has an allowed shape, with "player" 0; it is refused because of what
        // is already stored at that key. The read after it shows the answer unchanged.
        await Assert.ThrowsAsync<CloudException>(() =>
            device.UserStore.Collection("QAchatting/" + me + "/QA").Document("r1").SetAsync(Fields(("msg", "forged"), ("player", 0))));
        Assert.Equal("answer", (await device.UserStore.Document("QAchatting/" + me + "/QA/r1").GetSnapshotAsync()).GetText("msg"));
        // Removing the whole correction is allowed although setting a value inside it was refused
        // above. The operator then reads it to confirm that it is gone.
        await device.Tree.Reference("ServerPush/" + me).RemoveValueAsync();
        Assert.False((await op.Tree.Reference("ServerPush/" + me).GetValueAsync()).Exists);

        // The service's own store is closed to devices even for reading, unlike the operator's
        // records above.
        var e = await Assert.ThrowsAsync<CloudException>(() => device.Backend.GetDocumentsAsync("_service", ["device/d1"]));
        Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
    }

    [Fact]
    public async Task A_device_replacing_its_record_keeps_the_operators_play_limit()
    {
        var (device, backend) = await _f.DeviceAsync();
        string me = await ServiceFixture.PlayerIdAsync(backend);
        var op = new CloudConnection(_f.Operator(), ownsBackend: false);
        // Comparing DateTime values looks at the ticks and not the kind, so the limit must also
        // come back in UTC for the checks below to hold.
        var limit = new DateTime(2024, 5, 1, 15, 0, 0, DateTimeKind.Utc);
        await op.UserStore.Document("Users/" + me).SetAsync(Fields(("LimitDate", CloudTimestamp.FromDateTime(limit)), ("nickname", "old")));

        // A set without merge replaces the whole document, which would drop a field it leaves out.
        // The service carries LimitDate over instead of refusing the write.
        await device.UserStore.Document("Users/" + me).SetAsync(Fields(("nickname", "new")));
        var s = await device.UserStore.Document("Users/" + me).GetSnapshotAsync();
        Assert.Equal("new", s.GetText("nickname"));
        Assert.Equal(limit, s.GetValue<DateTime>("LimitDate"));
        // Deleting the record would take the limit with it, so that is refused as well.
        Assert.Equal(CloudErrorCode.PermissionDenied,
            (await Assert.ThrowsAsync<CloudException>(() => device.UserStore.Document("Users/" + me).DeleteAsync())).Code);

        // Plain replaces from eight workers at once all land; none is refused for contention.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
        {
            var w = device;
            // Each worker awaits its ten writes in turn, so its "-9" write is its last. Whichever
            // worker finishes last, the stored nickname ends in "-9", and a single refused write
            // would fail WhenAll.
            for (int n = 0; n < 10; n++) await w.UserStore.Document("Users/" + me).SetAsync(Fields(("nickname", $"w{i}-{n}")));
        })));
        s = await device.UserStore.Document("Users/" + me).GetSnapshotAsync();
        Assert.EndsWith("-9", s.GetText("nickname"));
        Assert.Equal(limit, s.GetValue<DateTime>("LimitDate"));
    }

    [Fact]
    public async Task A_device_replacing_its_record_keeps_its_walk_out_counter_unless_it_resets_it()
    {
        var (device, backend) = await _f.DeviceAsync();
        string me = await ServiceFixture.PlayerIdAsync(backend);
        var op = new CloudConnection(_f.Operator(), ownsBackend: false);
        var record = device.UserStore.Document("Users/" + me);
        await record.SetAsync(Fields(("nickname", "old")));
        // Merged, so the counter joins the nickname the device has already stored.
        await op.UserStore.Document("Users/" + me).SetAsync(Fields(("OutMultiGame", 3L)), merge: true);

        // The counter is not named here, so it stays at 3. Below, naming it with 0 resets it, and
        // naming it with 2 is refused: a device may clear the counter but not choose another
        // value.
        await record.SetAsync(Fields(("nickname", "new")));
        var s = await record.GetSnapshotAsync();
        Assert.Equal(("new", 3L), (s.GetText("nickname"), s.GetValue<long>("OutMultiGame")));
        await record.SetAsync(Fields(("nickname", "new"), ("OutMultiGame", 0L)));
        Assert.Equal(0L, (await record.GetSnapshotAsync()).GetValue<long>("OutMultiGame"));
        Assert.Equal(CloudErrorCode.PermissionDenied,
            (await Assert.ThrowsAsync<CloudException>(() => record.SetAsync(Fields(("nickname", "new"), ("OutMultiGame", 2L))))).Code);
    }

    [Fact]
    public async Task A_messenger_identity_gives_the_same_id_on_another_device()
    {
        var (_, first) = await _f.DeviceAsync();
        var (_, second) = await _f.DeviceAsync();
        string id = await first.CreateMessengerIdentityAsync("player.one", "hwatu-2026");
        Assert.Equal(id, (await second.SignInAsync(new CloudCredentials("messenger", "player.one", "hwatu-2026"))).UserId);

        // The name is taken for every device, and a different password makes no difference.
        Assert.Equal(CloudErrorCode.AlreadyExists,
            (await Assert.ThrowsAsync<CloudException>(() => second.CreateMessengerIdentityAsync("player.one", "other-pass"))).Code);
        // A wrong password and an unknown account give the same code, so the answer does not tell
        // which accounts exist.
        foreach (var (account, password) in new[] { ("player.one", "hwatu-2025"), ("player.two", "hwatu-2026") })
            Assert.Equal(CloudErrorCode.Unauthenticated,
                (await Assert.ThrowsAsync<CloudException>(() => second.SignInAsync(new CloudCredentials("messenger", account, password)))).Code);
        // The password is the one accepted above, so the slash in the account name is what makes
        // the argument invalid.
        Assert.Equal(CloudErrorCode.InvalidArgument,
            (await Assert.ThrowsAsync<CloudException>(() => second.CreateMessengerIdentityAsync("a/b", "hwatu-2026"))).Code);
    }

    private sealed class FailSink(TaskCompletionSource<CloudException> failed) : IListenSink
    {
        /// <summary>
        /// Any event fails the waiting test at once instead of letting it run into the time limit.
        /// The first outcome stands, and later calls to the sink change nothing.
        /// </summary>
        public void OnEvent(ListenEvent e) => failed.TrySetException(new InvalidOperationException("an event reached a refused listener"));
        public void OnError(CloudException error) => failed.TrySetResult(error);
    }
}
