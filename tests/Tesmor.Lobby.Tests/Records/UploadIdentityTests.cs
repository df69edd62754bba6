using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;

namespace Tesmor.Lobby.Tests.Records;

/// <summary>
/// The feed's "my" tab asks for the entries whose author is the player's id, and the service writes the author from
/// the identity the device signed in to. Both kinds of account sign in to the id the app keeps as the player's id
/// (an id and password account to its typed id, a messenger account to its id + "o"), so a player finds their own
/// uploads on every device they sign in on, and takes them back there.
/// </summary>
public sealed class UploadIdentityTests : IAsyncDisposable
{
    // A player keeps two uploads at most.
    private readonly ServiceDevices _devices = new("upload-identity", s => s with { MaxFeedUploadsPerPlayer = 2 });

    public ValueTask DisposeAsync() => _devices.DisposeAsync();

    private sealed record Device(HeadlessHost host, save player, RecodeCloud cloud, RemoteBackend backend, CloudConnection connection)
    {
        // The records' cloud half of a later run of the app on this device.
        public RecodeCloud Again() => new(connection.UserStore, connection.Tree, () => player, _ => { },
            () => connection.SignInAsync(new CloudCredentials("device", "", "")), a => a());
    }

    private async Task<Device> DeviceAsync(string name, Func<ICloudBackend, ICloudBackend>? through = null)
    {
        var backend = await _devices.DeviceAsync(name);
        var host = new HeadlessHost(new EngineOptions { DataDirectory = _devices.Dir(name), RandomSeed = 1 });
        host.Engine.MakeCurrent();
        var cloud = _devices.Own(new CloudConnection(through?.Invoke(backend) ?? backend, CloudDispatcher.Inline));
        var player = save.instance;
        var records = new RecodeCloud(cloud.UserStore, cloud.Tree, () => player, _ => { }, () => cloud.SignInAsync(new CloudCredentials("device", "", "")), a => a());
        return new Device(host, player, records, backend, cloud);
    }

    private static Task<T> Call<T>(Action<Action<T>> start)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(tcs.SetResult);
        return tcs.Task;
    }

    // Signs a device in the way the start screen does; returns the id the app keeps as the player's.
    private static async Task<string> SignInAsync(Device d, string kind, string account, bool create)
    {
        var book = new ServiceAccountBook(d.backend);
        if (kind == "id and password")
        {
            if (create) await book.CreateAccountAsync(account, "pw12");
            else Assert.Equal(AccountCheck.Ok, await book.CheckAccountAsync(account, "pw12"));
            return account;
        }
        long id = create ? await book.CreateMessengerAsync(account, "password-12") : (await book.SignInMessengerAsync(account, "password-12"))!.Value;
        return Identity.FromMessengerId(id);
    }

    [Theory]
    [InlineData("id and password")]
    [InlineData("messenger")]
    public async Task An_upload_shows_on_the_uploaders_my_tab_on_every_device_and_is_taken_back_there(string kind)
    {
        string account = "acc" + Guid.NewGuid().ToString("N")[..6];
        var first = await DeviceAsync("first");
        first.host.Engine.MakeCurrent();
        first.player.kakao_Id = await SignInAsync(first, kind, account, create: true);
        var record = RecordVisualScenes.Sample();
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(done => first.cloud.RecodeUploadVistrel(record, "내 한 판", done)));
        var mine = await Call<List<VistrelRecodeData>?>(done => first.cloud.Query(FeedTab.My, done));
        var entry = Assert.Single(mine!);
        Assert.Equal(first.player.kakao_Id, entry.kakao);

        // The same account on another device finds it, knows it as its own and takes it back.
        var second = await DeviceAsync("second");
        second.host.Engine.MakeCurrent();
        second.player.kakao_Id = await SignInAsync(second, kind, account, create: false);
        Assert.Equal(first.player.kakao_Id, second.player.kakao_Id);
        var there = Assert.Single((await Call<List<VistrelRecodeData>?>(done => second.cloud.Query(FeedTab.My, done)))!);
        Assert.True(second.cloud.IsOwnUpload(there));

        // Another player neither finds it on their "my" tab nor takes it back.
        var other = await DeviceAsync("other");
        other.host.Engine.MakeCurrent();
        other.player.kakao_Id = await SignInAsync(other, kind, "oth" + Guid.NewGuid().ToString("N")[..6], create: true);
        Assert.Empty((await Call<List<VistrelRecodeData>?>(done => other.cloud.Query(FeedTab.My, done)))!);
        Assert.False(other.cloud.IsOwnUpload(there));
        Assert.False(await Call<bool>(done => other.cloud.DeleteUpload(there, done)));
        // A device that claims the entry as its own is refused by the service.
        var claimed = new VistrelRecodeData(there.gameRecode, there.key, other.player.kakao_Id, there.title, there.time, "", "", "", "", 0);
        Assert.False(await Call<bool>(done => other.cloud.DeleteUpload(claimed, done)));

        second.host.Engine.MakeCurrent();
        Assert.True(await Call<bool>(done => second.cloud.DeleteUpload(there, done)));
        Assert.Empty((await Call<List<VistrelRecodeData>?>(done => second.cloud.Query(FeedTab.My, done)))!);
    }

    [Fact]
    public async Task An_upload_past_the_players_room_is_refused_as_full_and_taking_one_back_makes_room()
    {
        var d = await DeviceAsync("full");
        d.host.Engine.MakeCurrent();
        d.player.kakao_Id = await SignInAsync(d, "id and password", "acc" + Guid.NewGuid().ToString("N")[..6], create: true);
        GameRecode Record(string key)
        {
            var r = RecordVisualScenes.Sample();
            r.key = key;
            return r;
        }
        foreach (var key in new[] { "k1", "k2" })
            Assert.Equal(CloudResult.Done, await Call<CloudResult>(done => d.cloud.RecodeUploadVistrel(Record(key), "", done)));
        // Not a failure another try mends: the record may go up once one is taken back.
        Assert.Equal(CloudResult.Full, await Call<CloudResult>(done => d.cloud.RecodeUploadVistrel(Record("k3"), "", done)));
        var mine = (await Call<List<VistrelRecodeData>?>(done => d.cloud.Query(FeedTab.My, done)))!;
        Assert.Equal(["k1", "k2"], mine.Select(e => e.gameRecode.key).Order());
        Assert.True(await Call<bool>(done => d.cloud.DeleteUpload(mine[0], done)));
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(done => d.cloud.RecodeUploadVistrel(Record("k3"), "", done)));
    }

    [Fact]
    public async Task A_run_lost_once_its_entry_is_up_leaves_one_entry_of_the_players_room_when_a_later_run_uploads_the_record()
    {
        FlakyBackend? store = null;
        var d = await DeviceAsync("lost", b => store = new FlakyBackend(b));
        d.host.Engine.MakeCurrent();
        d.player.kakao_Id = await SignInAsync(d, "id and password", "acc" + Guid.NewGuid().ToString("N")[..6], create: true);
        GameRecode Record(string key)
        {
            var r = RecordVisualScenes.Sample();
            r.key = key;
            return r;
        }
        // The device is lost as soon as the entry is written: nothing after it reaches the service.
        bool gone = false;
        store!.LoseAnswers = q =>
        {
            gone |= q.Documents.Any(w => w.Path.StartsWith("Vistrel/", StringComparison.Ordinal));
            return false;
        };
        store.FailCommits = _ => gone;
        store.FailReads = _ => gone;
        await Call<CloudResult>(done => d.cloud.RecodeUploadVistrel(Record("k1"), "", done));
        Assert.True(gone);
        (store.LoseAnswers, store.FailCommits, store.FailReads) = (null, null, null);
        var again = d.Again();
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(done => again.RecodeUploadVistrel(Record("k1"), "", done)));
        // The record took one of the two places.
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(done => again.RecodeUploadVistrel(Record("k2"), "", done)));
        var mine = (await Call<List<VistrelRecodeData>?>(done => again.Query(FeedTab.My, done)))!;
        Assert.Equal(["k1", "k2"], mine.Select(e => e.gameRecode.key).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_take_back_whose_answer_was_lost_answers_taken_back_and_the_record_goes_up_again(bool readsDown)
    {
        FlakyBackend? store = null;
        var device = await DeviceAsync("first", b => store = new FlakyBackend(b));
        device.host.Engine.MakeCurrent();
        device.player.kakao_Id = await SignInAsync(device, "id and password", "acc" + Guid.NewGuid().ToString("N")[..6], create: true);
        var record = RecordVisualScenes.Sample();
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(done => device.cloud.RecodeUploadVistrel(record, "내 한 판", done)));
        var entry = Assert.Single((await Call<List<VistrelRecodeData>?>(done => device.cloud.Query(FeedTab.My, done)))!);
        bool lost = false;
        store!.LoseAnswers = c => !lost && (lost = c.Documents.Any(w => w.Kind == WriteKind.Delete && w.Path.StartsWith("Vistrel/", StringComparison.Ordinal)));
        if (readsDown) store.FailReads = paths => paths.Contains("Vistrel/", StringComparison.Ordinal);
        Assert.Equal(!readsDown, await Call<bool>(done => device.cloud.DeleteUpload(entry, done)));
        Assert.True(lost);
        // The replay screen still offers the take-back when it failed; the service refuses a delete of an entry
        // that is gone.
        store.FailReads = null;
        if (readsDown) Assert.True(await Call<bool>(done => device.cloud.DeleteUpload(entry, done)));
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(done => device.cloud.RecodeUploadVistrel(record, "내 한 판", done)));
        Assert.Single((await Call<List<VistrelRecodeData>?>(done => device.cloud.Query(FeedTab.My, done)))!);
    }
}
