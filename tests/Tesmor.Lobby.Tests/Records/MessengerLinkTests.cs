using Tesmor.Cloud;
using Tesmor.Cloud.Remote;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests.Records;

/// <summary>
/// A player of an id and password account who links a messenger account signs the device in to the messenger
/// identity: from then on the device's listeners on the service read that identity's records, also on the listener
/// connection it opened before the link.
/// </summary>
public sealed class MessengerLinkTests : IAsyncDisposable
{
    private readonly ServiceDevices _devices = new("messenger-link");
    private CloudConnection? _cloud;

    public ValueTask DisposeAsync() => _devices.DisposeAsync();

    // The first snapshot of a listener, or the error it was refused with.
    private static async Task<string> FirstAnswer(CollectionReference gifts)
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var l = gifts.Listen(s => answer.TrySetResult("documents " + s.Count), e => answer.TrySetResult(e.Code + ": " + e.Message));
        try { return await answer.Task.WaitAsync(Waiting.SafetyNet); }
        finally { l.Stop(); }
    }

    [Fact]
    public async Task After_a_messenger_link_the_device_listens_to_the_new_identitys_gifts_on_its_open_connection()
    {
        var backend = await _devices.DeviceAsync("device");
        _cloud = _devices.Own(new CloudConnection(backend, CloudDispatcher.Inline));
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

    [Fact]
    public async Task After_a_messenger_link_gifts_invitations_and_friends_of_the_new_id_arrive_without_a_restart()
    {
        await using var l = new Lobby(s => s.kakao_Id = "acc1");
        l.Host.Step(3);
        // The link's answer: the player's id becomes the messenger identity.
        l.Player.kakaoData("999o");
        l.Host.Step();
        var me = l.Cloud.UserStore.Collection("users_friend").Document("999o");
        l.Wait(me.Collection("friend_gift").Document("g1").SetAsync(Lobby.Fields(("Name", "친구"), ("PlusHeart", 5), ("From", "k1o"))));
        l.Wait(me.Collection("invite_friend").Document("k2o").SetAsync(Lobby.Fields(("f_id", "k2o"), ("f_key", "k2o"), ("f_name", "초대"))));
        l.Wait(me.Collection("my_friend").Document("k3o").SetAsync(Lobby.Fields(("my_friend_id", "k3o"))));
        l.Until(() => EventManager.instance!.eventData.Pending("friend_gift/g1") is not null, "the gift in the inbox");
        l.Until(() => IFriendsManager.instance!.waiting.Any(w => w.f_id == "k2o"), "the invitation");
        l.Until(() => l.Player.my_friends_id_list.Contains("k3o"), "the friend on the list");
    }
}
