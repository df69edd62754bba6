using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Core.Online;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>
/// The friend request inside a random match. The opponent's messenger id comes from their player record
/// ("Users/{user}" "Kakao", which the service accepts only from a device that owns that messenger id), which stays
/// through the match (their matching presence goes when the match starts). A request
/// is the ordinary invitation ("users_friend/{opponent}/invite_friend/{me}"); "7000" is sent only once it is written,
/// and the receiver shows it only when the invitation names the opponent. Accepting ("7777") makes both friend
/// entries; refusing ("7070") deletes the invitation. Nothing runs in a friend match.
/// </summary>
public sealed class Multi_Friend : Component
{
    public static readonly string FRIEND_REQUEST = Id(MultiIds.FRIEND_REQUEST), FRIEND_REQUEST_ACCEPTED = Id(MultiIds.FRIEND_REQUEST_ACCEPTED),
        FRIEND_REQUEST_REJECTED = Id(MultiIds.FRIEND_REQUEST_REJECTED);

    private static string Id(short id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Multi_Friend? instance => SceneInstance<Multi_Friend>.Get();

    /// <summary>The opponent's user id and messenger id ("" until resolved).</summary>
    public string other_user_id = "", other_kakao = "";
    /// <summary>The request read, waiting for an answer.</summary>
    public Invitation? request;
    /// <summary>The match's messages.</summary>
    public IMatchChannel? channel;
    /// <summary>True while a request of this player waits for the opponent's answer.</summary>
    public bool asked;

    public GameObject invite_friend_pannel = null!, accept_pannel = null!, reject_pannel = null!;
    public UIText other_text = null!;
    private save player => save.instance;

    protected override void Awake()
    {
        SceneInstance<Multi_Friend>.Set(this);
        invite_friend_pannel = Kit.Popup(GameObject, "invite_friend_pannel", "", ("accept", "수락", AcceptFriend), ("reject", "거절", RejectFriend));
        other_text = Kit.PopupText(invite_friend_pannel);
        // The request says what it asks in its band; the requester's five lines under it, the answers at the foot.
        var card = invite_friend_pannel.Find("card")!;
        Kit.Resize(invite_friend_pannel, new Vector2(PopupFit.Width, 460));
        Kit.TitleInBand(card, Kit.Label(card, "Title", "친구 요청", Vector2.Zero, Vector2.One, AppSkin.Title));
        other_text.GameObject.LocalPosition = new Vector3(0, Kit.BodyTop(card) - 95, 0);
        other_text.RectTransform.Size = new Vector2(540, 190);
        foreach (var answer in card.Children.Where(c => c.GetComponent<Button>() is not null))
            answer.LocalPosition = answer.LocalPosition with { Y = -460 / 2 + PopupFit.Margin + PopupFit.ButtonHeight / 2 };
        accept_pannel = Kit.Popup(GameObject, "accept_pannel", "친구 요청이 수락되었습니다.", ("close", "확인", OnAccept));
        reject_pannel = Kit.Popup(GameObject, "reject_pannel", "친구 요청이 거절되었습니다.", ("close", "확인", OnReject));
    }

    protected override void OnDestroy() => SceneInstance<Multi_Friend>.Clear(this);

    /// <summary>True in a friend match: the opponent is a friend already, no request is offered.</summary>
    public bool friend_match;

    /// <summary>Resolves the opponent's messenger id (a beg's gift goes there; in a random match it also arms the
    /// friend request).</summary>
    public Task Load(string opponentUserId, bool friendMatch)
    {
        other_user_id = other_kakao = "";
        friend_match = friendMatch;
        if (!Identity.IsValid(opponentUserId) || AppCloud.Of(Engine) is not { } cloud) return Task.CompletedTask;
        other_user_id = opponentUserId;
        var post = Engine.Dispatcher.Post;
        return cloud.UserStore.Collection("Users").Document(opponentUserId).GetSnapshotAsync().ContinueWith(t => post(() =>
        {
            if (!t.IsCompletedSuccessfully) { Engine.Log.LogWarning("LoadMyFriendDataFalse"); return; }
            var k = t.Finished().GetText("Kakao") ?? "";
            other_kakao = Identity.IsValid(k) && k != player.kakao_Id ? k : "";
        }), TaskScheduler.Default);
    }

    /// <summary>True when the opponent can be asked: known, not a friend, not asked already, and the player has a messenger id.</summary>
    public bool CheckFriend() => !friend_match && other_kakao.Length > 0 && !player.my_friends_id_list.Contains(other_kakao) && !asked && Identity.IsValid(player.kakao_Id);

    /// <summary>Sends the request: the invitation written first, then "7000".</summary>
    public void InviteFriend()
    {
        if (!CheckFriend() || AppCloud.Of(Engine) is not { } cloud) return;
        if (player.my_friends_id_list.Count >= save.MaxFriends) { player.hub?.OnMaxFriend(); return; }
        analytics.Instance.EventLog("Multi_InviteFriend", "MapName", player.my_map_name ?? "");
        asked = true;
        var post = Engine.Dispatcher.Post;
        Friends.InviteAsync(cloud.UserStore, player, other_kakao).ContinueWith(t => post(() =>
        {
            if (t.IsCompletedSuccessfully) channel?.Send(FRIEND_REQUEST);
            else { asked = false; Engine.Log.LogWarning("PlusFriend False"); }
        }), TaskScheduler.Default);
    }

    /// <summary>"7000": reads the opponent's invitation and shows it (only one naming the opponent).</summary>
    public void CheckFriendData()
    {
        if (friend_match || other_kakao.Length == 0 || AppCloud.Of(Engine) is not { } cloud || !Identity.IsValid(player.kakao_Id)) return;
        var post = Engine.Dispatcher.Post;
        cloud.UserStore.Collection("users_friend").Document(player.kakao_Id).Collection("invite_friend").Document(other_kakao).GetSnapshotAsync().ContinueWith(t => post(() =>
        {
            if (!t.IsCompletedSuccessfully || Friends.Read(t.Finished()) is not { } inv || inv.f_id != other_kakao) { Engine.Log.LogWarning("CheckProtocolData False"); return; }
            request = inv;
            other_text.Value = RequestText(inv);
            Kit.Show(invite_friend_pannel);
        }), TaskScheduler.Default);
    }

    /// <summary>The request's lines: what the opponent's invitation says of them, each line on one line of the popup.</summary>
    public string RequestText(Invitation inv) => string.Join('\n', new[]
    {
        "이름 : " + inv.f_name, "등급 : " + inv.f_vip, "동네 : " + inv.f_map, "성별 : " + inv.f_gender, "나이 : " + inv.f_old,
    }.Select(line => Kit.OneLine(Engine, line, other_text.FontSize, other_text.RectTransform.Size.X)));

    /// <summary>Accepts (refuses at the limit): both entries, then "7777".</summary>
    public void AcceptFriend()
    {
        if (request is not { } inv || AppCloud.Of(Engine) is not { } cloud) return;
        if (player.my_friends_id_list.Count >= save.MaxFriends) { player.hub?.OnMaxFriend(); RejectFriend(); return; }
        analytics.Instance.EventLog("Multi_InviteFriend_Accept", "MapName", player.my_map_name ?? "");
        Kit.Hide(invite_friend_pannel);
        request = null;
        var p = player;
        var post = Engine.Dispatcher.Post;
        Friends.AcceptAsync(cloud.UserStore, p, inv).ContinueWith(t => post(() =>
        {
            if (!t.IsCompletedSuccessfully) { Engine.Log.LogWarning("LoadMyFriendDataFalse"); return; }
            Friends.AddId(p, inv.f_id);
            channel?.Send(FRIEND_REQUEST_ACCEPTED);
        }), TaskScheduler.Default);
    }

    /// <summary>Refuses: the invitation deleted, then "7070".</summary>
    public void RejectFriend()
    {
        if (request is not { } inv || AppCloud.Of(Engine) is not { } cloud) return;
        analytics.Instance.EventLog("Multi_InviteFriend_Reject", "MapName", player.my_map_name ?? "");
        Kit.Hide(invite_friend_pannel);
        request = null;
        DataBaseSave.Forget(() => Friends.RejectAsync(cloud.UserStore, player, inv), "RejectFriend");
        channel?.Send(FRIEND_REQUEST_REJECTED);
    }

    /// <summary>Why the opponent cannot be asked now ("" when they can): the text of the button's floating message.</summary>
    public string WhyNot() =>
        CheckFriend() ? ""
        : !Identity.IsValid(player.kakao_Id) ? "메신저 계정을 연결해야\n친구 요청을 보낼 수 있습니다."
        : other_kakao.Length > 0 && player.my_friends_id_list.Contains(other_kakao) ? "이미 친구입니다."
        : asked ? "이미 친구 요청을 보냈습니다."
        : "지금은 친구 요청을\n보낼 수 없습니다.";

    /// <summary>"7777": the opponent accepted (the notice; its close control calls this again, which re-arms the
    /// add-friend button).</summary>
    public void OnAccept()
    {
        if (accept_pannel.ActiveSelf)
        {
            Multi_Friend_Button.instance?.FriendCheck();
            Kit.Hide(accept_pannel);
            return;
        }
        asked = false;
        Friends.AddId(player, other_kakao);
        Kit.Show(accept_pannel);
    }

    /// <summary>"7070": the opponent refused.</summary>
    public void OnReject()
    {
        if (reject_pannel.ActiveSelf) { Kit.Hide(reject_pannel); return; }
        asked = false;
        Kit.Show(reject_pannel);
    }
}
