using System.Collections;
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Lobby;

public sealed partial class Acount
{
    /// <summary>One friend entry of the friend list panel.</summary>
    public sealed record MyFriendsClass(string user_id, string name, string map, string tier, string OnGame);

    /// <summary>Rows per page of the friend list panel.</summary>
    public const int PageSize = 6;

    /// <summary>Profile reads tried before the no-internet popup.</summary>
    public const int ProfileTries = 3;

    /// <summary>The six rows.</summary>
    public readonly List<MyFriends> my_friends_list = new();
    /// <summary>The entries, read from users_friend/{kakao}/my_friend when the panel opens.</summary>
    public readonly List<MyFriendsClass> my_friends_class_list = new();
    /// <summary>Index of the first entry shown.</summary>
    public int page;
    /// <summary>A page change is due.</summary>
    public bool loading;
    /// <summary>Delete mode.</summary>
    public bool delete_set;
    /// <summary>The entry to delete.</summary>
    public string delete_id = "";

    private CollectionReference? MyFriendCollection
    {
        get
        {
            var c = ManagerPage.instance.cloud;
            var k = player.kakao_Id;
            return c is null || string.IsNullOrEmpty(k) ? null : c.UserStore.Collection("users_friend").Document(k).Collection("my_friend");
        }
    }

    /// <summary>True while the friend list panel's entries are being read.</summary>
    public bool friends_loading;

    /// <summary>Opens the friend list panel and reads the entries.</summary>
    public void OpenFriendList()
    {
        MyFriendListOn();
        if (MyFriendCollection is not { } col || friends_loading) return;
        friends_loading = true;
        var post = Engine.Dispatcher.Post;
        col.GetSnapshotAsync().ContinueWith(t => post(() =>
        {
            friends_loading = false;
            // A panel closed meanwhile stays closed.
            if (IsDestroyed || !t.IsCompletedSuccessfully || !view.MultiImage.ActiveSelf) return;
            SetFriends(t.Finished().Documents.Select(d => new MyFriendsClass(
                d.GetText("my_friend_id") ?? d.Id, Shown.Name(d.GetText("my_friend_name")), Shown.Name(d.GetText("my_friend_map")),
                d.GetText("my_friend_tier") ?? "", d.GetText("my_friend_OnGame") ?? "")).Where(f => f.user_id.Length > 0));
        }), TaskScheduler.Default);
    }

    /// <summary>Replaces the entries and shows the first page.</summary>
    public void SetFriends(IEnumerable<MyFriendsClass> entries)
    {
        my_friends_class_list.Clear();
        my_friends_class_list.AddRange(entries);
        page = 0;
        MyFriendListOn();
    }

    /// <summary>Shows the panel with the page's entries.</summary>
    public void MyFriendListOn()
    {
        Kit.Show(view.MultiImage);
        foreach (var r in my_friends_list) r.GameObject.SetActive(false);
        view.next.SetActive(page + PageSize < my_friends_class_list.Count);
        view.prev.SetActive(page != 0);
        for (var i = 0; i < my_friends_list.Count; i++)
        {
            if (page + i >= my_friends_class_list.Count) break;
            var e = my_friends_class_list[page + i];
            var row = my_friends_list[i];
            row.GameObject.SetActive(true);
            row.Add(e.user_id, e.name, e.map, e.tier, e.OnGame);
            row.ChangeSet(delete_set);
        }
    }

    public void MyFriendListFalse() => CancleMyFriendList();

    public void NextPage()
    {
        if (page + PageSize >= my_friends_class_list.Count) return;
        page += PageSize;
        loading = true;
    }

    public void PrevPage()
    {
        if (page == 0) return;
        page -= PageSize;
        loading = true;
    }

    protected override void Update()
    {
        // The open page follows the balance (a reward taken, a gift received while it is open).
        if (on_page && shown_heart != player.heart) ShowHeart();
        if (FriendPage.View is FriendsPage friends) friends.Hearts = player.heart;
        if (!loading) return;
        loading = false;
        Kit.Hide(view.bp_Image);
        MyFriendListOn();
    }

    public void CancleMyFriendList()
    {
        page = 0;
        foreach (var r in my_friends_list) r.GameObject.SetActive(false);
        if (delete_set) OffDeleteFriend();
        Kit.Hide(view.MultiImage);
    }

    public void OnClickModeChange()
    {
        if (delete_set) OffDeleteFriend();
        else OnDeleteFriend();
    }

    public void OnDeleteFriend()
    {
        delete_set = true;
        Kit.Show(view.delete_panel);
        view.delete_mode_text.Value = "삭제 완료";
        foreach (var r in my_friends_list) r.ChangeSet(true);
    }

    public void OffDeleteFriend()
    {
        delete_set = false;
        Kit.Hide(view.delete_panel);
        view.delete_mode_text.Value = "친구 삭제";
        foreach (var r in my_friends_list) r.ChangeSet(false);
    }

    /// <summary>Asks to confirm deleting a friend.</summary>
    public void ReCkeckDeleteFriend(string id, string name, string map, string unused = "")
    {
        delete_id = id;
        view.delete_text.Value = name + "\n" + map;
        Kit.Show(view.delete_page);
    }

    /// <summary>Deletes the friend: from the run's list, the panel's entries and the cloud record.</summary>
    public void DeleteFriend()
    {
        var id = delete_id;
        delete_id = "";
        Kit.Hide(view.delete_page);
        if (id.Length == 0) return;
        player.my_friends_id_list.Remove(id);
        var at = my_friends_class_list.FindIndex(f => f.user_id == id);
        if (at >= 0) my_friends_class_list.RemoveAt(at);
        if (page >= my_friends_class_list.Count && page > 0) page -= PageSize;
        if (MyFriendCollection is { } col && Identity.IsValid(id))
        {
            var log = Engine.Log;
            col.Document(id).DeleteAsync().ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) log.LogWarning("friend delete failed: " + t.Exception?.GetBaseException().Message);
            }, TaskScheduler.Default);
        }
        MyFriendListOn();
    }

    public void CancleDeleteFriend()
    {
        delete_id = "";
        Kit.Hide(view.delete_page);
    }

    // ---- friend profile ----

    /// <summary>Reads a friend's profile (Users where "Kakao" = id, limit 1) behind the loading cover; a failed read
    /// is tried <see cref="ProfileTries"/> times, then the no-internet popup and the guard clears.</summary>
    public void GetFriendProfile(string id, string online)
    {
        Kit.Show(view.LoadingPage);
        StartCoroutine(ProfileRead(id, online));
    }

    private IEnumerator ProfileRead(string id, string online)
    {
        var cloud = ManagerPage.instance.cloud;
        for (var attempt = 0; attempt < ProfileTries && cloud is not null; attempt++)
        {
            if (Engine.App.InternetReachability == InternetReachability.NotReachable) break;
            var task = cloud.UserStore.Collection("Users").WhereEqualTo("Kakao", id).Limit(1).GetSnapshotAsync();
            while (!task.IsCompleted) yield return null;
            if (!task.IsCompletedSuccessfully) continue;
            var doc = task.Finished().Documents.FirstOrDefault(d => d.Exists);
            OnFriendProfile(doc is null ? null : ProfileData.From(doc, online));
            yield break;
        }
        onClick = false;
        Kit.Hide(view.LoadingPage);
        LobbyPorts.Table.ShowNetboard();
    }

    /// <summary>The profile answer: the popup with the profile, or its no-data view.</summary>
    public void OnFriendProfile(ProfileData? data)
    {
        onClick = false;
        Kit.Hide(view.LoadingPage);
        view.profile.Set(data);
        Kit.Show(view.profilePage);
    }

    public void CloseFriendProfile()
    {
        Kit.Hide(view.LoadingPage);
        Kit.Hide(view.profilePage);
    }

    /// <summary>The not-online notice for 1.5 s of real time; then the guard clears.</summary>
    public void NotOnline() => StartCoroutine(NotOnlineRoutine());

    private IEnumerator NotOnlineRoutine()
    {
        Kit.Show(view.not_online_obj);
        yield return Wait.Realtime(1.5f);
        Kit.Hide(view.not_online_obj);
        onClick = false;
    }

    // ---- web friends page ----

    private WebPageOwner? friends;

    /// <summary>The web friends page's mechanism.</summary>
    public WebPageOwner FriendPage => friends ??= new WebPageOwner(this, WebPageKind.Friends, OnFriendMessage, presenceOnProbeFailure: false);

    /// <summary>True while the web friends page is open.</summary>
    public bool friend_page_on => FriendPage.IsOpen;

    /// <summary>Opens the web friends page (online, with a messenger id).</summary>
    public void MultiPageOn()
    {
        if (FriendPage.IsOpen || FriendPage.Probing) return;
        if (LobbyPorts.ShowsOffline(Engine)) return;
        if (string.IsNullOrEmpty(player.kakao_Id)) { NotSettingKakao(); return; }
        FriendPage.Open(WebPageAddress.Friends(ManagerPage.instance.PageBase, new SavePlayer(player).Page()));
    }

    /// <summary>Closes the web friends page.</summary>
    public void close_friend_page() => FriendPage.Close();

    /// <summary>The friends page's messages, tested in the page's order.</summary>
    public void OnFriendMessage(string message)
    {
        if (FriendPage.TakeFoot(message)) return;
        if (message.Contains("gift_friend/", StringComparison.Ordinal)) { Gift(message); return; }
        if (message.Contains("friend_game/", StringComparison.Ordinal))
        {
            var id = message.Replace("friend_game/", "", StringComparison.Ordinal);
            close_friend_page();
            FriendMatch(id);
        }
    }

    /// <summary>
    /// A heart gift from the friends page: "gift_friend/{id}/{n}" with a friend's id and a count from 1 to
    /// min(99, hearts); anything else is dropped with a log line. The page stays open.
    /// </summary>
    public bool Gift(string message)
    {
        var parts = message.Split('/');
        if (parts.Length < 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return Refuse("gift message " + message, "하트를 보내지 못했습니다.");
        var id = parts[1];
        if (!player.my_friends_id_list.Contains(id)) return Refuse("gift to someone not a friend: " + id, "친구에게만 하트를 보낼 수 있습니다.");
        if (n < 1 || n > Math.Min(FriendsPage.MaxGift, player.heart))
            return Refuse($"gift of {n} hearts with {player.heart}", player.heart < 1 ? "보낼 하트가 없습니다." : $"하트는 1개부터 {Math.Min(FriendsPage.MaxGift, player.heart)}개까지 보낼 수 있습니다.");
        GiftSaid("하트를 보내는 중…");
        LobbyPorts.Social.SendFriendHeart(id, n, ok => GiftSaid(ok ? $"하트 {n}개를 보냈습니다." : "하트를 보내지 못했습니다."));
        return true;
    }

    // What became of a gift, on the friends page's status line.
    private void GiftSaid(string text)
    {
        if (FriendPage.View is { } page) page.Status.Value = text;
    }

    private bool Refuse(string what, string said)
    {
        Engine.Log.LogWarning("dropped " + what);
        GiftSaid(said);
        return false;
    }

    /// <summary>The friend the heart count dialog sends to, and the count chosen.</summary>
    public string gift_id = "";
    public int gift_count = 1;

    /// <summary>Opens the heart count dialog for a friend (from the profile).</summary>
    public void OpenHeartGift(string id)
    {
        gift_id = id;
        gift_count = 1;
        ShowGiftCount();
        Kit.Show(view.heart_gift);
    }

    /// <summary>Changes the count within 1 to min(99, hearts).</summary>
    public void StepHeartGift(int by)
    {
        gift_count = Math.Clamp(gift_count + by, 1, Math.Max(1, Math.Min(FriendsPage.MaxGift, player.heart)));
        ShowGiftCount();
    }

    private void ShowGiftCount() =>
        view.heart_gift_count.Value = gift_count.ToString(CultureInfo.InvariantCulture) + "개 (보유 " + player.heart.ToString("N0", CultureInfo.InvariantCulture) + "개)";

    /// <summary>Sends the chosen count through the same checks as the friends page, then closes the dialog.</summary>
    public void SendHeartGift()
    {
        if (Gift("gift_friend/" + gift_id + "/" + gift_count.ToString(CultureInfo.InvariantCulture))) CloseHeartGift();
        else Kit.PopupText(view.heart_gift).Value = "하트를 보낼 수 없습니다.";
    }

    public void CloseHeartGift()
    {
        gift_id = "";
        Kit.Hide(view.heart_gift);
    }

    /// <summary>A friend match from the friends page: the friend's record by messenger id, then the invitation to the
    /// matching identity that the friend's own device wrote into it ("device"; the record's id for an older record).</summary>
    public void FriendMatch(string id)
    {
        var cloud = ManagerPage.instance.cloud;
        if (cloud is null || id.Length == 0) return;
        var post = Engine.Dispatcher.Post;
        cloud.UserStore.Collection("Users").WhereEqualTo("Kakao", id).GetSnapshotAsync().ContinueWith(t => post(() =>
        {
            if (!t.IsCompletedSuccessfully) { LobbyPorts.Table.ShowNetboard(); return; }
            var docs = t.Finished().Documents.Where(x => x.Exists).ToList();
            var d = docs.FirstOrDefault(x => Identity.IsValid(x.GetText("device"))) ?? docs.FirstOrDefault();
            if (d is null) return;
            var device = d.GetText("device") is { } dev && Identity.IsValid(dev) ? dev : d.Id;
            var tier = int.TryParse(d.GetText("Tier"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var tv) ? tv : 0;
            // The friend's region alone: its province comes with the friend's acceptance, as the invitee gets the
            // inviter's, so the match names it once.
            LobbyPorts.Matching.CreateRoom(id, device, d.GetText("Name") ?? "", d.GetText("Map_name") ?? "", Tier.TierCheck(tier));
        }), TaskScheduler.Default);
    }
}
