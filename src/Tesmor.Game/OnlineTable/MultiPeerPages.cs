using System.Globalization;
using System.Numerics;
using Tesmor.Core.Online;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Online;
using Tesmor.Game.Social;

namespace Tesmor.Game.OnlineTable;

/// <summary>
/// The match's own pages in "MultiRoom": the heart dialog (begging and answering a beg) and the in-match friend
/// request, both talking through the match's channel, and the notices of the opponent's leave reservation and of a
/// beg's answer. The opponent's messages are taken on the scene's frame: "4949/…" opens the beg-answer dialog,
/// "5959/…" ends this device's beg (only the pending one, never for more than asked), 7000/7777/7070 reach the
/// friend request. A message that does not fit is dropped and logged; the match goes on.
/// </summary>
public sealed class MultiPeerPages : Component
{
    /// <summary>The notices of a beg's answer.</summary>
    public const string BegRefused = "상대방이 하트 선물을 거절했습니다.";

    /// <summary>The heart dialog and the friend request of this scene.</summary>
    public HeartSendPage hearts = null!;
    /// <inheritdoc cref="hearts"/>
    public Multi_Friend friend = null!;

    /// <summary>The match, once it runs.</summary>
    public MultiManager? manager { get; private set; }

    /// <summary>The opponent's messages dropped as not fitting.</summary>
    public int dropped { get; private set; }

    /// <summary>Notices shown so far, oldest first.</summary>
    public List<string> notices { get; } = new();

    private readonly Queue<string> inbox = new();
    private readonly object gate = new();
    private GameObject notice_root = null!;
    private int notices_seen;

    /// <summary>Builds the pages on a canvas of <paramref name="root"/>'s scene; notices go on <paramref name="notice_parent"/>.</summary>
    public static MultiPeerPages Build(GameObject root, GameObject notice_parent)
    {
        // Over the table's pages, as the lobby's dialogs are over the lobby.
        var go = Kit.Canvas(root.Engine, "multi_social", NativePage.Order + 2);
        var p = go.AddComponent<MultiPeerPages>();
        p.hearts = new GameObject(nameof(HeartSendPage), go).AddComponent<HeartSendPage>();
        p.friend = new GameObject(nameof(Multi_Friend), go).AddComponent<Multi_Friend>();
        p.notice_root = notice_parent;
        return p;
    }

    /// <summary>The match starts: both pages talk through its channel; the opponent's messenger id is resolved.</summary>
    public void StartOn(MultiManager m, MultiEmoticon? panel)
    {
        manager = m;
        var channel = new PeerChannel(m);
        hearts.channel = channel;
        friend.channel = channel;
        _ = friend.Load(m.other_id, m.kind == "Friend");
        m.PeerMessage += text =>
        {
            lock (gate) inbox.Enqueue(text);
        };
        if (panel is null) return;
        panel.heart_plz = () => hearts.OnMultiHeartSendPage(friend.other_kakao);
        var button = Multi_Friend_Button.Attach(panel.friend_button, friend);
        panel.invite_friend = button.Invite_Friend;
        panel.friend_check = button.FriendCheck;
        // A begged gift is a record under the beggar's messenger id, which the giver must know.
        panel.can_beg = () => friend.other_kakao.Length > 0;
    }

    private sealed class PeerChannel(MultiManager m) : IMatchChannel
    {
        public void Send(string message) => m.send_peer(message);
    }

    protected override void Update()
    {
        while (true)
        {
            string? text;
            lock (gate) text = inbox.Count > 0 ? inbox.Dequeue() : null;
            if (text is null) break;
            if (!Take(text)) Drop(text);
        }
        if (manager is { } m)
            while (notices_seen < m.notices.Count) Notice(m.notices[notices_seen++]);
    }

    /// <summary>Handles one message of the opponent's pages; false when it does not fit.</summary>
    public bool Take(string text)
    {
        int cut = text.IndexOf('/');
        if (!short.TryParse(cut < 0 ? text : text[..cut], NumberStyles.None, CultureInfo.InvariantCulture, out short id)) return false;
        switch (id)
        {
            case MultiIds.HEART_REQUEST:
                if (hearts.beg.OnRequest(text) is null) return false;
                hearts.OnMultiHeartPlzSendPage(text, friend.other_kakao);
                return true;
            case MultiIds.HEART_REQUEST_ANSWER:
                if (hearts.beg.OnAnswer(text, WallClock.Of(Engine).UtcNow) is not { } given) return false;
                Notice(given > 0 ? "상대방이 " + given.ToString(CultureInfo.InvariantCulture) + "개의\n하트를 선물했습니다." : BegRefused);
                return true;
            case MultiIds.FRIEND_REQUEST when cut < 0:
                friend.CheckFriendData();
                return true;
            case MultiIds.FRIEND_REQUEST_ACCEPTED when cut < 0:
                friend.OnAccept();
                return true;
            case MultiIds.FRIEND_REQUEST_REJECTED when cut < 0:
                friend.OnReject();
                return true;
            default:
                return false;
        }
    }

    private void Drop(string text)
    {
        dropped++;
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        Engine.Log.LogWarning("dropped peer message [" + shown.ReplaceLineEndings(" ") + "]");
    }

    /// <summary>A rising notice over the table.</summary>
    public void Notice(string text)
    {
        notices.Add(text);
        OtherOutMessage.Make(notice_root, text);
    }
}
