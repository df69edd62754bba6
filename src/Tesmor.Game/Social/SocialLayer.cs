using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Social;

/// <summary>
/// The social layer in the lobby: the reward inbox (one for the run), the heart dialog and the gift collector, the
/// invitation popups, the find-friend pages and the attendance popup, and the lobby's port to them.
/// </summary>
public sealed class SocialLayer : ILobbySocial
{
    /// <summary>Adds the layer's objects under the lobby's root.</summary>
    public static void AddTo(Engine.Engine engine, GameObject lobby)
    {
        EventManager.Ensure(engine);
        FriendIds.Ensure(engine);
        var root = new GameObject("social", lobby);
        root.AddComponent<Canvas>().SortingOrder = NativePage.Order + 2;
        root.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        new GameObject(nameof(HeartPage), root).AddComponent<HeartPage>();
        new GameObject(nameof(HeartSendPage), root).AddComponent<HeartSendPage>();
        new GameObject(nameof(GetHeartPage), root).AddComponent<GetHeartPage>();
        var invites = new GameObject(nameof(IFriendsManager), root).AddComponent<IFriendsManager>();
        var find = new GameObject(nameof(PFriendsManager), root).AddComponent<PFriendsManager>();
        var referrer = new GameObject(nameof(ReferrerManager), root).AddComponent<ReferrerManager>();
        // The friend list panel offers the find-friend pages.
        if (lobby.GetComponentInChildren<Acount>(true) is { } a)
        {
            Kit.Button(a.view.MultiImage, "invite_list", "받은 친구 요청", new Vector2(0, 400), invites.OnInviteList, new Vector2(240, 64), fontSize: 22f);
            Kit.Button(a.view.MultiImage, "find_friend", "친구 찾기", new Vector2(-230, -560), find.PlusFriendOn, new Vector2(200, 64), fontSize: 22f);
            Kit.Button(a.view.MultiImage, "referrer", "추천인 등록", new Vector2(0, -560), referrer.ReddyShowReferrerPage, new Vector2(200, 64), fontSize: 22f);
            Kit.Button(a.view.MultiImage, "referred", "나를 추천한 친구", new Vector2(230, -560), referrer.ReddyShowReferrerListPage, new Vector2(200, 64), fontSize: 20f);
        }
    }

    /// <summary>A friend gift of the web friends page (the lobby checked it): sent through the gift record;
    /// <paramref name="done"/> hears on the frame loop whether it went out.</summary>
    public void SendFriendHeart(string kakao, int count, Action<bool>? done = null)
    {
        if (Engine.Engine.Current is not { } e || AppCloud.Of(e) is not { } cloud)
        {
            done?.Invoke(false);
            return;
        }
        var post = e.Dispatcher.Post;
        HeartGifts.SendAsync(save.instance, cloud.UserStore, HeartGifts.Friend, kakao, count)
            .ContinueWith(t => post(() => done?.Invoke(t.IsCompletedSuccessfully && t.Finished())), TaskScheduler.Default);
    }

    /// <summary>The heart-count dialog.</summary>
    public void OnHeartSendPage(string mode, string target) => HeartSendPage.instance?.OnHeartSendPage(mode, target);

    /// <summary>The inbox.</summary>
    public void OnMyEventPage()
    {
        if (Engine.Engine.Current is { } e) EventManager.Ensure(e).OnMyEventPage();
    }

    /// <summary>The attendance popup, when the scene has it.</summary>
    public bool OnHeartPage()
    {
        if (HeartPage.instance is not { } page) return false;
        page.OnPage();
        return true;
    }
}
