using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby;

/// <summary>One row of the account page's friend list.</summary>
public sealed class MyFriends : Component
{
    public string user_id = "", user_name = "", user_map = "", tier = "", OnGame = "";
    public bool Delete_mode;
    public Image img = null!;
    /// <summary>The friend's tier badge.</summary>
    public Image? badge;
    public UIText Btn_Text = null!, name_t = null!, map = null!;
    /// <summary>The sprite name shown by <see cref="img"/>: "on" or "off".</summary>
    public string sprite = "off";

    /// <summary>Shows an entry.</summary>
    public void Add(string id, string name, string map, string tier, string OnGame)
    {
        user_id = id;
        user_name = name;
        user_map = map;
        this.tier = tier;
        this.OnGame = OnGame;
        // The friend's name and region, each on one line of its box.
        Kit.SetOneLine(name_t, name);
        Kit.SetOneLine(this.map, map);
        var on = OnGame == "on";
        sprite = on ? "on" : "off";
        Icons.Set(img, Icons.Presence(on));
        if (badge is not null)
            Icons.Set(badge, Icons.Badge(int.TryParse(tier, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var t) ? t : Icons.FirstTier));
        img.Color = on ? OnlineLook.Online : OnlineLook.Offline;
    }

    /// <summary>Enters or leaves delete mode.</summary>
    public void ChangeSet(bool delete)
    {
        Delete_mode = delete;
        img.GameObject.SetActive(!delete);
        Btn_Text.Value = delete ? "삭제" : "대전";
    }

    /// <summary>The row's profile button.</summary>
    public void OnProfile()
    {
        var a = Acount.instance;
        if (a is null) return;
        if (Delete_mode) { a.ReCkeckDeleteFriend(user_id, user_name, user_map); return; }
        if (a.onClick) return;
        a.onClick = true;
        a.GetFriendProfile(user_id, OnGame);
    }

    /// <summary>
    /// The row's match button. For a friend who is not online: the not-online notice. For an online friend: the
    /// friend-match invitation (the guard is not left set, so the rows stay usable).
    /// </summary>
    public void OnMulti()
    {
        var a = Acount.instance;
        if (a is null) return;
        if (Delete_mode) { a.ReCkeckDeleteFriend(user_id, user_name, user_map); return; }
        if (a.onClick) return;
        if (OnGame != "on")
        {
            a.onClick = true;
            a.NotOnline();
            return;
        }
        a.FriendMatch(user_id);
    }
}
