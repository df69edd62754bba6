using Tesmor.Cloud;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>
/// The invitations of the lobby: a listener on "users_friend/{kakao}/invite_friend" shows one popup per inviter
/// (a key shown once, however often it is reported), and the invitation list page lists them all; accepting at the
/// limit refuses instead.
/// </summary>
public sealed partial class IFriendsManager : Component
{
    /// <summary>The current app context's manager.</summary>
    public static IFriendsManager? instance => SceneInstance<IFriendsManager>.Get();

    /// <summary>The invitations waiting for an answer, oldest first (the popup shows the first).</summary>
    public readonly List<Invitation> waiting = new();

    public GameObject invitePage = null!;
    /// <summary>The listener has answered once; answers that failed to write.</summary>
    public bool reported;
    public int failed;
    private ListenerRegistration? listener;
    private save player => save.instance;

    protected override void Awake()
    {
        SceneInstance<IFriendsManager>.Set(this);
        invitePage = Kit.Popup(GameObject, "invitePage", "", ("accept", "수락", Friend_Plus), ("reject", "거절", Friend_Delete));
        BuildList();
    }

    protected override void Start() => Listen();

    // The messenger id the invitations are listened to under.
    private string listening = "";

    /// <summary>After a messenger link the invitations of the new id are listened to.</summary>
    protected override void Update()
    {
        if ((player.kakao_Id ?? "") != listening) Listen();
    }

    private void Listen()
    {
        listener?.Stop();
        listener = null;
        listening = player.kakao_Id ?? "";
        if (AppCloud.Of(Engine) is not { } cloud || !Identity.IsValid(listening)) return;
        var id = listening;
        listener = cloud.UserStore.Collection("users_friend").Document(id).Collection("invite_friend")
            .Listen(s => Engine.Dispatcher.Post(() => { if (id == listening) Report(s.Documents); }));
    }

    /// <summary>The invitations present now: new inviters queue, answered ones leave.</summary>
    public void Report(IEnumerable<DocumentSnapshot> docs)
    {
        if (IsDestroyed) return;
        reported = true;
        var present = docs.Select(Friends.Read).OfType<Invitation>().ToList();
        waiting.RemoveAll(w => present.All(p => p.f_id != w.f_id));
        foreach (var inv in present)
            if (waiting.All(w => w.f_id != inv.f_id)) waiting.Add(inv);
        Show();
    }

    /// <summary>Shows the first waiting invitation (or hides the popup); with the list page open, the list.</summary>
    public void Show()
    {
        if (InviteListPanel.ActiveSelf) { Kit.Hide(invitePage); ShowList(); return; }
        if (waiting.Count == 0) { Kit.Hide(invitePage); return; }
        var inv = waiting[0];
        Kit.PopupText(invitePage).Value = inv.f_name + "님의 친구 요청\n" + Kit.Dotted(inv.f_map, inv.f_vip) + "\n" + Kit.Dotted(inv.f_old, inv.f_gender);
        Kit.Show(invitePage);
    }

    /// <summary>Accepts the invitation shown (refuses it at 20 friends).</summary>
    public void Friend_Plus()
    {
        if (waiting.Count > 0) Accept(waiting[0], false);
    }

    /// <summary>Refuses the invitation shown.</summary>
    public void Friend_Delete()
    {
        if (waiting.Count > 0) Refuse(waiting[0], false);
    }

    private void Accept(Invitation inv, bool listed)
    {
        if (AppCloud.Of(Engine) is not { } cloud) return;
        if (player.my_friends_id_list.Contains(inv.f_id)) { Answer(inv, Friends.RejectAsync(cloud.UserStore, player, inv)); return; }
        // Accepts still being written count toward the limit, so quick taps never pass it.
        if (player.my_friends_id_list.Count + accepting >= save.MaxFriends) { player.hub?.OnMaxFriend(); Refuse(inv, false); return; }
        analytics.Instance.EventLog("Invite_Friend_Accept", "MapName", player.my_map_name ?? "");
        var p = player;
        accepting++;
        Answer(inv, Friends.AcceptAsync(cloud.UserStore, p, inv), () => { Friends.AddId(p, inv.f_id); if (listed) Answered(accept_pannel, inv); },
            () => accepting--);
    }

    private void Refuse(Invitation inv, bool listed)
    {
        if (AppCloud.Of(Engine) is not { } cloud) return;
        analytics.Instance.EventLog("Invite_Friend_Reject", "MapName", player.my_map_name ?? "");
        Answer(inv, Friends.RejectAsync(cloud.UserStore, player, inv), listed ? () => Answered(reject_pannel, inv) : null);
    }

    private int accepting;

    /// <summary>Answers being written.</summary>
    public int answering { get; private set; }

    private void Answer(Invitation inv, Task write, Action? done = null, Action? ended = null)
    {
        waiting.Remove(inv);
        answering++;
        Show();
        var post = Engine.Dispatcher.Post;
        write.ContinueWith(t => post(() =>
        {
            answering--;
            ended?.Invoke();
            if (t.IsCompletedSuccessfully) done?.Invoke();
            else failed++;
            if (!t.IsCompletedSuccessfully) Engine.Log.LogWarning("invitation answer failed: " + t.Exception?.GetBaseException().Message);
            if (!IsDestroyed) Show();
        }), TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        listener?.Stop();
        SceneInstance<IFriendsManager>.Clear(this);
    }
}
