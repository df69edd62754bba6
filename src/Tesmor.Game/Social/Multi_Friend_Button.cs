using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>
/// The add-friend button of the match's chat panel: armed while the opponent can be asked, else covered by a panel
/// whose press floats a message up saying why (1.5 s of game time, one at a time). A press of the armed button covers
/// it at once and sends the request; the chat panel's opening and the accepted notice's close arm it again.
/// </summary>
public sealed class Multi_Friend_Button : Component
{
    /// <summary>The scene's button.</summary>
    public static Multi_Friend_Button? instance => SceneInstance<Multi_Friend_Button>.Get();

    /// <summary>Seconds the floating message rises.</summary>
    public const float MessageSeconds = 1.5f;

    /// <summary>The cover over the button, and the floating message.</summary>
    public GameObject friend_pannel = null!, messege = null!;
    /// <summary>The message's text.</summary>
    public UIText messege_text = null!;
    /// <summary>The button is armed; the floating message runs.</summary>
    public bool on, load;
    /// <summary>The request it sends.</summary>
    public Multi_Friend? friend;

    private static readonly Vector3 MessageStart = new(0, 20, 0);

    protected override void Awake() => SceneInstance<Multi_Friend_Button>.Set(this);

    protected override void OnDestroy() => SceneInstance<Multi_Friend_Button>.Clear(this);

    /// <summary>Puts the cover and the floating message on a button of the chat panel, for the request of <paramref name="friend"/>.</summary>
    public static Multi_Friend_Button Attach(Button button, Multi_Friend friend)
    {
        var go = button.GameObject;
        var b = go.GetComponent<Multi_Friend_Button>() ?? go.AddComponent<Multi_Friend_Button>();
        b.friend = friend;
        var size = go.GetComponent<RectTransform>()?.Size ?? new Vector2(320, 58);
        b.friend_pannel = Kit.Panel(go, "friend_pannel", Vector2.Zero, size, new Color(0.2f, 0.18f, 0.16f, 0.55f));
        b.friend_pannel.AddComponent<Button>().OnClickEvent.AddListener(b.messegeClick);
        b.messege = Kit.Panel(go, "messege", new Vector2(MessageStart.X, MessageStart.Y), new Vector2(320, 76), AppSkin.ToastColor);
        b.messege.GetComponent<Image>()!.RaycastTarget = false;
        b.messege_text = Kit.Label(b.messege, "text", "", Vector2.Zero, new Vector2(310, 70), 20f, AppSkin.Paper);
        b.messege.SetActive(false);
        b.FriendCheck();
        return b;
    }

    /// <summary>Arms the button when the opponent can be asked, else covers it.</summary>
    public void FriendCheck()
    {
        on = friend?.CheckFriend() == true;
        if (on) Kit.Hide(friend_pannel);
        else Kit.ShowInPlace(friend_pannel);
    }

    /// <summary>The button: the request when armed (covering the button), else the floating message.</summary>
    public void Invite_Friend()
    {
        if (!on)
        {
            messegeClick();
            return;
        }
        Kit.ShowInPlace(friend_pannel);
        on = false;
        friend?.InviteFriend();
    }

    /// <summary>Floats the message saying why the button cannot be used, unless it is already floating.</summary>
    public void messegeClick()
    {
        if (load) return;
        load = true;
        messege_text.Value = friend?.WhyNot() is { Length: > 0 } why ? why : "지금은 친구 요청을\n보낼 수 없습니다.";
        StartCoroutine(Float());
    }

    private System.Collections.IEnumerator Float()
    {
        messege.SetActive(true);
        messege.LocalPosition = MessageStart;
        float t = 0;
        while (t < MessageSeconds)
        {
            yield return Wait.FixedStep;
            t += Clock.FixedDeltaTime;
            messege.LocalPosition += new Vector3(0, 2 * t, 0);
        }
        messege.SetActive(false);
        messege.LocalPosition = MessageStart;
        load = false;
    }
}
