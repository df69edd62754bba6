using Tesmor.Cloud;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.App;

namespace Tesmor.Lobby.Tests.Records;

/// <summary>
/// A player of an id and password account who links a messenger account signs the device in to the messenger
/// identity: from then on the device's listeners on the service read that identity's records, also on the listener
/// connection it opened before the link.
/// </summary>
public sealed class MessengerLinkTests : IAsyncDisposable
{
    private readonly string _dir = TestTemp.NewPath("messenger-link");
    private ServiceHost? _service;
    private CloudConnection? _cloud;

    public async ValueTask DisposeAsync()
    {
        if (_cloud is not null) await _cloud.DisposeAsync();
        if (_service is not null) await _service.DisposeAsync();
    }

    // The first snapshot of a listener, or the error it was refused with.
    private static async Task<string> FirstAnswer(CollectionReference gifts)
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var l = gifts.Listen(s => answer.TrySetResult("documents " + s.Count), e => answer.TrySetResult(e.Code + ": " + e.Message));
        try { return await answer.Task.WaitAsync(TimeSpan.FromSeconds(30)); }
        finally { l.Stop(); }
    }

    [Fact]
    public async Task After_a_messenger_link_the_device_listens_to_the_new_identitys_gifts_on_its_open_connection()
    {
        _service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(_dir, "s.db"), Urls = "http://127.0.0.1:0", PasswordIterations = 1_000 });
        var backend = await RemoteBackend.ConnectDeviceAsync(_service.Address, Path.Combine(_dir, "device"));
        _cloud = new CloudConnection(backend, CloudDispatcher.Inline);
        var book = new ServiceAccountBook(backend);
        string account = "acc" + Guid.NewGuid().ToString("N")[..6];
        await book.CreateAccountAsync(account, "pw12");
        Gifts(account, out var before);
        // The listener connection opens under the account's identity.
        Assert.Equal("documents 0", await FirstAnswer(before));

        string messenger = Identity.FromMessengerId(await book.CreateMessengerAsync("msg" + account, "password-12"));
        Gifts(messenger, out var after);
        Assert.Equal("documents 0", await FirstAnswer(after));
    }

    private void Gifts(string owner, out CollectionReference gifts) =>
        gifts = _cloud!.UserStore.Collection("users_friend").Document(owner).Collection("friend_gift");
}
