using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Lobby;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

/// <summary>Two running apps on one service become friends and give each other hearts from the friends page at once;
/// one of them signed in with an id and password and linked a messenger account first.</summary>
public sealed class FriendGiftServiceTests : IAsyncDisposable
{
    private readonly ServiceDevices _devices = new("friend-gift-service");

    public ValueTask DisposeAsync() => _devices.DisposeAsync();

    // A device on the service signed in to an identity; its app context runs the lobby with the real social layer.
    private async Task<Lobby> DeviceAsync(string name, Func<ServiceAccountBook, Task<string>> signIn)
    {
        var backend = await _devices.DeviceAsync(name);
        string kakao = await signIn(new ServiceAccountBook(backend));
        string me = (await new CloudConnection(backend, CloudDispatcher.Inline).SignInAsync(new CloudCredentials("device", "", ""))).UserId;
        var l = _devices.Own(new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = (me, kakao, name, 20), dataDir: _devices.Dir(name + "-app"),
            connect: d => new CloudConnection(backend, d)));
        l.Engine.MakeCurrent();
        LobbyPorts.Social = new SocialLayer();
        return l;
    }

    private static void Gift(Lobby from, string to, int count)
    {
        from.Engine.MakeCurrent();
        from.Account.MultiPageOn();
        from.Until(() => from.Account.friend_page_on && from.Account.FriendPage.View!.Loaded, "the friends page");
        Assert.True(from.Account.Gift($"gift_friend/{to}/{count}"));
        from.Until(() => from.Account.FriendPage.View!.Status.Value != "하트를 보내는 중…", "the gift's answer");
        Assert.Equal($"하트 {count}개를 보냈습니다.", from.Account.FriendPage.View!.Status.Value);
        from.Account.close_friend_page();
    }

    private static void Received(Lobby to, int count)
    {
        to.Engine.MakeCurrent();
        to.Until(() => EventManager.instance!.eventData.my_event_List.Any(e => e.server_event == SERVER_EVENT.GET_HEART && e.event_result == count), "the gift in the inbox");
    }

    [Fact]
    public async Task Two_running_apps_that_become_friends_give_each_other_hearts_at_once_also_after_a_messenger_link()
    {
        string tag = Guid.NewGuid().ToString("N")[..6];
        string account = "acc" + tag;
        var a = await DeviceAsync("a", async book => { await book.CreateAccountAsync(account, "pw12"); return account; });
        var b = await DeviceAsync("b", async book => Identity.FromMessengerId(await book.CreateMessengerAsync("msgb" + tag, "password-12")));

        // The id and password player links a messenger account: the device signs in to it, the app takes its id.
        a.Engine.MakeCurrent();
        var linked = Identity.FromMessengerId(await new ServiceAccountBook((RemoteBackend)a.Cloud.Backend).CreateMessengerAsync("msga" + tag, "password-12"));
        a.Player.kakaoData(linked);
        a.Host.Step(3);

        a.Wait(Friends.InviteAsync(a.Cloud.UserStore, a.Player, b.Player.kakao_Id));
        b.Engine.MakeCurrent();
        var invites = IFriendsManager.instance!;
        b.Until(() => invites.waiting.Count == 1, "the invitation");
        invites.Friend_Plus();
        b.Until(() => invites.answering == 0, "the accept");

        a.Engine.MakeCurrent();
        a.Until(() => a.Player.my_friends_id_list.Contains(b.Player.kakao_Id), "the new friend on the inviter's list");
        Gift(a, b.Player.kakao_Id, 2);
        Received(b, 2);
        Gift(b, linked, 3);
        Received(a, 3);
    }
}
